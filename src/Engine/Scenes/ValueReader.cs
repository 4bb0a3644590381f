/*
 * Converts one YAML node into a value of a requested type and hands it to a callback. Read is the
 * entry: it deals with null, references, events, curves, arrays and lists itself and leaves the
 * rest to ReadPlain, which may come back to Read through ReadObject for nested fields. Object
 * references and event calls are queued in the LoadContext, so their callbacks run only when the
 * loader resolves them, while prefab templates are assigned straight away. Where is mutable state
 * that the caller sets before a read; queued work copies it first, since it will have changed by
 * the time that work runs. Failures are thrown as a ContentException tied to the offending node.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using RopeRescue.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Turns YAML nodes into field values: numbers, bools, strings, enums by name, vectors, colours,
/// lists, curves, nested plain objects, references by path, prefab templates and bound events.
/// References are recorded and resolved once every object of the file exists.
/// </summary>
internal sealed class ValueReader
{
    private readonly LoadContext _ctx;

    public ValueReader(LoadContext ctx) => _ctx = ctx;

    /// <summary>Where a value is being read, for messages: "object 'A/B', component C, field _f".</summary>
    public string Where = "";

    /// <summary>Reads <paramref name="node"/> as <paramref name="type"/>; <paramref name="assign"/> gets the value now, or later for references.</summary>
    public void Read(YamlNode node, Type type, RefScope scope, Action<object?> assign)
    {
        // Null is accepted only for reference types. For an int or a Vector3 an empty value goes
        // on to the parser below, which reports what was expected.
        if (IsNull(node) && !type.IsValueType)
        {
            assign(null);
            return;
        }
        // From here on an int? field is read exactly like an int; boxing makes the two the same
        // for the callback.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null) type = nullable;

        // Runs before the type cases, so a mapping with a 'ref' or 'prefab' key is taken as a
        // reference whatever the field type. Mappings without either key fall through.
        if (node is YamlMappingNode refMap && TryReference(refMap, type, scope, assign)) return;

        if (type == typeof(BoundEvent))
        {
            assign(ReadBoundEvent(node, scope));
            return;
        }
        if (type == typeof(Curve))
        {
            assign(ReadCurve(node));
            return;
        }
        // Engine objects cannot be written inline, and an interface gives no class to create from
        // a mapping, so both need a reference.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface && node is YamlMappingNode)
            throw Fail(node, $"expected a reference {{ ref: path }} or {{ prefab: file }} for {type.Name}, found {node.Describe()}");

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var seq = Sequence(node, $"a list of {elementType.Name}");
            var array = Array.CreateInstance(elementType, seq.Children.Count);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                int index = i;
                // An element that is a reference is filled in later, after the array has been
                // assigned. That works because the field and this callback share the same array
                // instance. The index is copied since the loop variable will have moved on by
                // then.
                Read(seq.Children[i], elementType, scope, v => array.SetValue(v, index));
            }
            assign(array);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var seq = Sequence(node, $"a list of {elementType.Name}");
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // Reserves the slot before reading, so that a reference resolved later can be
                // written by index without changing the order. Value types need a real default
                // here, because a List<int> refuses null.
                list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
                int index = i;
                Read(seq.Children[i], elementType, scope, v => list[index] = v);
            }
            assign(list);
            return;
        }
        assign(ReadPlain(node, type, scope));
    }

    /// <summary>
    /// Reads types that need no callback of their own. The order of tests matters: enums, decimal,
    /// vectors and colours are value types but not primitives, so each must be caught before the
    /// last case, which would read them as mappings of fields.
    /// </summary>
    private object? ReadPlain(YamlNode node, Type type, RefScope scope)
    {
        if (type == typeof(string)) return Scalar(node, "a string").Value ?? "";
        if (type == typeof(bool))
        {
            var s = Scalar(node, "true or false").Value;
            // Only these spellings count, and case matters: "TRUE" or "on" is an error.
            return s switch
            {
                "true" or "True" or "yes" => true,
                "false" or "False" or "no" => false,
                _ => throw Fail(node, $"expected true or false, found {node.Describe()}"),
            };
        }
        if (type.IsEnum)
        {
            var s = Scalar(node, $"one of {EnumNames(type)}").Value ?? "";
            // Enum.TryParse also accepts numbers, so "7" would pass even where no member has that
            // value. The digit test turns away "7" and "-7" and leaves names as the way to write
            // an enum.
            if (Enum.TryParse(type, s, ignoreCase: false, out var e) && !char.IsDigit(s.TrimStart('-').FirstOrDefault())) return e;
            throw Fail(node, $"expected one of {EnumNames(type)} for {type.Name}, found {node.Describe()}");
        }
        if (IsNumber(type)) return ReadNumber(node, type);
        if (type == typeof(Vector2))
        {
            var v = Floats(node, 2, 2, "[x, y]");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            // A single number fills all three components, so 0.5 gives (0.5, 0.5, 0.5).
            if (node is YamlScalarNode) { var k = (float)ReadNumber(node, typeof(float)); return new Vector3(k); }
            var v = Floats(node, 3, 3, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(node, 4, 4, "[x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Takes three angles, not the four components of a quaternion; a list of four is
            // refused.
            var v = Floats(node, 3, 3, "Euler degrees [x, y, z]");
            return Transform.FromEuler(new Vector3(v[0], v[1], v[2]));
        }
        if (type == typeof(Color))
        {
            if (node is YamlScalarNode hex)
            {
                try { return Color.FromHex(hex.Value ?? ""); }
                catch (FormatException) { throw Fail(node, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {node.Describe()}"); }
            }
            var v = Floats(node, 3, 4, "[r, g, b] or [r, g, b, a] (0..1)");
            // Alpha is 1 when the list has only three numbers.
            return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        }
        // Takes classes and the remaining structs. Primitives without a case above, such as char,
        // end in the error below.
        if (type.IsClass || type.IsValueType && !type.IsPrimitive)
            return ReadObject(node, type, scope);
        throw Fail(node, $"cannot read a value of type {type.Name}");
    }

    /// <summary>A plain class or struct written as a mapping of its fields.</summary>
    private object ReadObject(YamlNode node, Type type, RefScope scope)
    {
        var map = node as YamlMappingNode ?? throw Fail(node, $"expected a mapping of {type.Name} fields, found {node.Describe()}");
        object instance;
        try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw Fail(node, $"{type.Name} cannot be created from a file: it has no parameterless constructor"); }
        // Nested reads extend Where, so a field 'b' inside '_a' is reported as "_a.b". It is
        // rebuilt from the outer text for each field and put back after the loop, so the caller's
        // next message does not carry a stale suffix.
        var outer = Where;
        foreach (var (keyNode, valueNode) in map.Children)
        {
            var name = ((YamlScalarNode)keyNode).Value ?? "";
            var field = FindField(type, name) ?? throw Fail(keyNode, $"{type.Name} has no field '{name}'; its fields are: {FieldList(type)}");
            Where = outer + "." + name;
            var target = instance;
            Read(valueNode, field.FieldType, scope, v => field.SetValue(target, v));
        }
        Where = outer;
        return instance;
    }

    /// <summary>
    /// Finds the field that a YAML key names, or null. Components go through ComponentFields, while
    /// other types are searched from the class itself up to its bases, so a derived field hides a
    /// base field of the same name. Fields marked RuntimeState are passed over as if they did not
    /// exist.
    /// </summary>
    public static FieldInfo? FindField(Type type, string name)
    {
        if (typeof(Component).IsAssignableFrom(type)) return ComponentFields.Find(type, name);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Looks at one class at a time because reflection does not return the private fields
            // of a base class from a derived type. The second lookup lets an auto-property be set
            // by its own name: "Speed" finds "<Speed>k__BackingField".
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    ?? t.GetField($"<{name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsDefined(typeof(RuntimeStateAttribute), false)) return f;
        }
        return null;
    }

    public static string FieldList(Type type)
    {
        IEnumerable<FieldInfo> fields = typeof(Component).IsAssignableFrom(type)
            ? ComponentFields.For(type)
            : type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // Shows a property's backing field under the name used in the file:
        // "<Speed>k__BackingField" is cut between the angle brackets to "Speed". Distinct removes
        // names that occur at more than one level.
        var names = fields.Select(f => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name).Distinct().ToList();
        return names.Count == 0 ? "(none)" : string.Join(", ", names);
    }

    // ---- references ----

    private bool TryReference(YamlMappingNode map, Type type, RefScope scope, Action<object?> assign)
    {
        // Returns false only when neither key is present, which tells Read to go on with the
        // mapping as an ordinary value. Once one of them is found, the mapping is either handled
        // here or fails.
        var refNode = Get(map, "ref");
        var prefabNode = Get(map, "prefab");
        if (refNode is null && prefabNode is null) return false;
        // Interfaces and plain object fields are allowed too, since Pick can fill them with a
        // component or with the object itself.
        if (!typeof(EngineObject).IsAssignableFrom(type) && !type.IsInterface && type != typeof(object))
            throw Fail(map, $"a reference cannot fill a field of type {type.Name}");
        var componentName = (Get(map, "component") as YamlScalarNode)?.Value;
        foreach (var (k, _) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value;
            if (key is not ("ref" or "prefab" or "component")) throw Fail(k, $"unknown key '{key}' in a reference; expected ref or prefab, and optionally component");
        }
        // Copied to a local because the queued action runs after Where has moved on to other
        // fields.
        var where = Where;
        if (prefabNode is not null)
        {
            var file = Scalar(prefabNode, "a prefab file path").Value ?? "";
            // A template does not depend on the objects of this file, so it is loaded and assigned
            // now instead of being queued.
            var template = _ctx.LoadTemplate(file, prefabNode, where);
            assign(Pick(template, type, componentName, map, where, $"prefab '{file}'"));
            return true;
        }
        var path = Scalar(refNode!, "an object path").Value ?? "";
        // Waits until the objects exist. The lookup, the choice of component and the assignment
        // happen together, so a missing path or component is reported only at that stage.
        _ctx.Defer(() =>
        {
            var target = scope.Resolve(path) ?? throw _ctx.Fail(refNode!, where, $"missing reference: no object at path '{path}'{scope.Describe()}");
            assign(Pick(target, type, componentName, map, where, $"object '{path}'"));
        });
        return true;
    }

    /// <summary>
    /// Chooses what to assign from the object that was found: the object itself, its Transform, or
    /// the first component that fits. A 'component' name narrows the field's type, which matters
    /// for interface or base-class fields where several components would fit.
    /// </summary>
    private object Pick(SceneObject target, Type type, string? componentName, YamlNode node, string where, string what)
    {
        Type wanted = type;
        if (componentName is not null)
        {
            wanted = ComponentTypes.Find(componentName) ?? throw _ctx.Fail(node, where, $"unknown component '{componentName}'");
            // The named component must be assignable to the field, or the later SetValue would
            // throw without a file position. A field of type object takes any component.
            if (!type.IsAssignableFrom(wanted) && type != typeof(object)) throw _ctx.Fail(node, where, $"{componentName} does not fit a field of type {type.Name}");
        }
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject) || wanted == typeof(object)) return target;
        if (wanted == typeof(Transform)) return target.Transform;
        foreach (var c in target.Components)
            if (wanted.IsInstanceOfType(c)) return c;
        throw _ctx.Fail(node, where, $"{what} has no {wanted.Name} component");
    }

    /// <summary>
    /// Returns the event before its calls are bound: each item is checked for shape now, and its
    /// target and method are looked up in a queued action that adds the binding to this same
    /// instance.
    /// </summary>
    private BoundEvent ReadBoundEvent(YamlNode node, RefScope scope)
    {
        var ev = new BoundEvent();
        var seq = Sequence(node, "a list of calls { target: path, method: Name }");
        var where = Where;
        foreach (var item in seq.Children)
        {
            var map = item as YamlMappingNode ?? throw Fail(item, $"expected a call {{ target: path, method: Name }}, found {item.Describe()}");
            string? target = null, method = null, component = null;
            YamlNode? arg = null;
            foreach (var (k, v) in map.Children)
            {
                switch (((YamlScalarNode)k).Value)
                {
                    case "target": target = Scalar(v, "an object path").Value; break;
                    case "method": method = Scalar(v, "a method name").Value; break;
                    case "component": component = Scalar(v, "a component name").Value; break;
                    case "arg": arg = v; break;
                    default: throw Fail(k, $"unknown key '{((YamlScalarNode)k).Value}' in a call; expected target, method, component, arg");
                }
            }
            // Checked per call while reading, so the queued action can rely on both being present.
            if (target is null || method is null) throw Fail(item, "a call needs both target and method");
            var callNode = item;
            _ctx.Defer(() =>
            {
                var obj = scope.Resolve(target) ?? throw _ctx.Fail(callNode, where, $"missing reference: no object at path '{target}'{scope.Describe()}");
                var (comp, argument) = FindCallTarget(obj, component, method, arg, callNode, where);
                ev.Bind(comp, method, argument);
            });
        }
        return ev;
    }

    /// <summary>
    /// Finds the component and method for one call. Components are tried in order, and the first
    /// method with the right name and parameter count wins: none without 'arg', exactly one with
    /// it. Parameter types play no part in the choice, so an argument that does not fit the chosen
    /// method fails in Read and no other overload is tried.
    /// </summary>
    private (Component, object?) FindCallTarget(SceneObject obj, string? componentName, string method, YamlNode? arg, YamlNode node, string where)
    {
        Type? only = null;
        if (componentName is not null)
            only = ComponentTypes.Find(componentName) ?? throw _ctx.Fail(node, where, $"unknown component '{componentName}'");
        foreach (var c in obj.Components)
        {
            if (only is not null && !only.IsInstanceOfType(c)) continue;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != method) continue;
                var ps = m.GetParameters();
                if (arg is null && ps.Length == 0) return (c, null);
                if (arg is not null && ps.Length == 1)
                {
                    object? value = null;
                    // The parameter type decides how the argument is parsed. It is read without a
                    // reference scope, so it is meant for plain values, whose callback sets the
                    // local before Read returns.
                    Read(arg, ps[0].ParameterType, RefScope.None, v => value = v);
                    return (c, value);
                }
            }
        }
        var shape = arg is null ? "with no parameters" : "with one parameter";
        throw _ctx.Fail(node, where, $"object '{obj.Path}' has no {(componentName ?? "component")} with a method '{method}' {shape}");
    }

    // ---- scalars ----

    private Curve ReadCurve(YamlNode node)
    {
        // Accepts both a bare list of keys and a mapping that holds the list under 'keys'.
        if (node is YamlMappingNode m && Get(m, "keys") is { } keys) node = keys;
        var seq = Sequence(node, "a list of keys [time, value] or [time, value, inTangent, outTangent]");
        var list = new List<CurveKey>();
        foreach (var k in seq.Children)
        {
            var v = Floats(k, 2, 4, "[time, value] or [time, value, inTangent, outTangent]");
            // Missing tangents are 0. A key [0, 1, 2] has time 0, value 1, in-tangent 2 and
            // out-tangent 0.
            list.Add(new CurveKey(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
        }
        return new Curve(list.ToArray());
    }

    /// <summary>
    /// Parses with the invariant culture, so "1.5" means the same on every machine. The result is
    /// boxed as exactly the requested type, which callers rely on when they unbox it or set it
    /// through reflection.
    /// </summary>
    private object ReadNumber(YamlNode node, Type type)
    {
        var s = Scalar(node, "a number").Value ?? "";
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        object? value;
        if (type == typeof(float)) { ok = float.TryParse(s, NumberStyles.Float, inv, out var f); value = f; }
        else if (type == typeof(double)) { ok = double.TryParse(s, NumberStyles.Float, inv, out var d); value = d; }
        else if (type == typeof(decimal)) { ok = decimal.TryParse(s, NumberStyles.Float, inv, out var d); value = d; }
        else
        {
            // Whole numbers are parsed as long and then narrowed, so 300 for a byte or -1 for a
            // uint fails as out of range instead of wrapping. Values above long.MaxValue fail this
            // parse and get a second try as ulong, for ulong fields only. Text such as "1.5" is
            // refused for these types.
            ok = long.TryParse(s, NumberStyles.Integer, inv, out var l);
            value = null;
            if (ok)
            {
                try { value = Convert.ChangeType(l, type, inv); }
                catch (OverflowException) { throw Fail(node, $"{s} is out of range for {type.Name}"); }
            }
            else if (ulong.TryParse(s, NumberStyles.Integer, inv, out var ul) && type == typeof(ulong)) { ok = true; value = ul; }
            if (!ok) throw Fail(node, $"expected a whole number ({type.Name}), found {node.Describe()}");
        }
        if (!ok) throw Fail(node, $"expected a number, found {node.Describe()}");
        return value!;
    }

    /// <summary>
    /// Reads a list of min to max numbers and returns as many as the file gives, so callers with
    /// optional entries must check the length. For a list of the wrong size the message includes
    /// its count.
    /// </summary>
    private float[] Floats(YamlNode node, int min, int max, string shape)
    {
        var seq = node as YamlSequenceNode;
        if (seq is null || seq.Children.Count < min || seq.Children.Count > max)
            throw Fail(node, $"expected {shape}, found {node.Describe()}{(seq is null ? "" : $" of {seq.Children.Count}")}");
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (float)ReadNumber(seq.Children[i], typeof(float));
        return result;
    }

    private YamlScalarNode Scalar(YamlNode node, string expected) =>
        node as YamlScalarNode ?? throw Fail(node, $"expected {expected}, found {node.Describe()}");

    private YamlSequenceNode Sequence(YamlNode node, string expected) =>
        node as YamlSequenceNode ?? throw Fail(node, $"expected {expected}, found {node.Describe()}");

    /// <summary>
    /// Returns null when the key is absent. Keys that are not scalars are skipped here and do not
    /// cause a failure.
    /// </summary>
    private static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>
    /// Only unquoted text counts as null, so "" and "null" in quotes stay ordinary strings.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: not YamlDotNet.Core.ScalarStyle.SingleQuoted and not YamlDotNet.Core.ScalarStyle.DoubleQuoted } s
        && (s.Value is null or "" or "~" or "null");

    /// <summary>
    /// The types ReadNumber can produce. Apart from float, double and decimal they take its
    /// whole-number path.
    /// </summary>
    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong)
        || t == typeof(sbyte) || t == typeof(decimal);

    private static string EnumNames(Type t) => string.Join(", ", Enum.GetNames(t));

    private ContentException Fail(YamlNode node, string message) => _ctx.Fail(node, Where, message);
}
