/*
 * Checks the name table through which scene files find component types. ComponentTypes reads names
 * from metadata, and the first test rebuilds the same table by reflection and compares both. The
 * others look up the probe types declared at the end, which cover nesting, generics, abstract
 * classes and shared simple names. Each test calls Refresh before it looks anything up.
 */
using System.Reflection;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Tests.Scenes;

public sealed class ComponentTypesTests
{
    [Fact]
    public void The_names_read_from_metadata_are_the_names_reflection_lists_and_mean_the_same_types()
    {
        ComponentTypes.Refresh();
        var map = ComponentTypes.Snapshot();
        var expected = new Dictionary<string, HashSet<Type>>();
        var ours = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name is { } n && (n.StartsWith("RopeRescue", StringComparison.Ordinal) || n == "roperescue"))
            .ToArray();
        // Guards the filter above: if it matched too few assemblies, the comparison would pass
        // over a table missing the types that matter.
        Assert.Contains(typeof(Component).Assembly, ours);
        Assert.Contains(typeof(ComponentTypesTests).Assembly, ours);
        foreach (var t in ours.SelectMany(a => a.GetTypes()))
        {
            // Static classes are abstract and sealed at once in metadata, so the sealed check
            // keeps them in the table while plain abstract classes drop out.
            if (t.IsAbstract && !t.IsSealed || t.IsGenericTypeDefinition || t.IsInterface) continue;
            foreach (var key in new[] { t.Name, t.FullName! })
            {
                // A key maps to a set because two types may share a simple name. A type without a
                // namespace gives the same key twice, which the set absorbs.
                if (!expected.TryGetValue(key, out var set)) expected[key] = set = new HashSet<Type>();
                set.Add(t);
            }
        }

        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), map.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, types) in expected) Assert.True(types.SetEquals(map[key]), $"'{key}' names {string.Join(", ", map[key].Select(t => t.FullName))}");
    }

    /// <summary>
    /// A nested type's full name joins it to its holder with a plus sign. Names that lead to no
    /// usable type give null and do not throw.
    /// </summary>
    [Theory]
    [InlineData("NestedInStatic", typeof(StaticHolder.NestedInStatic))]
    [InlineData("RopeRescue.Engine.Tests.Scenes.StaticHolder+NestedInStatic", typeof(StaticHolder.NestedInStatic))]
    [InlineData("InnerOfGeneric", null)]
    [InlineData("AbstractProbe", null)]
    [InlineData("NoSuchProbeComponent", null)]
    public void Components_are_found_by_simple_and_full_name_and_open_or_abstract_types_never(string name, Type? expected)
    {
        ComponentTypes.Refresh();
        Assert.Equal(expected, ComponentTypes.Find(name));
    }

    [Fact]
    public void A_simple_name_two_components_share_is_refused_and_each_full_name_still_works()
    {
        ComponentTypes.Refresh();
        var e = Assert.Throws<AmbiguousMatchException>(() => ComponentTypes.Find("SameNameProbe"));
        Assert.Contains("use the full name", e.Message);
        Assert.Equal(typeof(FirstHome.SameNameProbe), ComponentTypes.Find(typeof(FirstHome.SameNameProbe).FullName!));
        Assert.Equal(typeof(SecondHome.SameNameProbe), ComponentTypes.Find(typeof(SecondHome.SameNameProbe).FullName!));
    }
}

public static class StaticHolder
{
    public sealed class NestedInStatic : Component;
}

/// <summary>
/// A type nested in a generic class takes on its type parameter, so InnerOfGeneric is itself an
/// open generic and cannot be created by name.
/// </summary>
public class GenericHolder<T>
{
    public sealed class InnerOfGeneric : Component;
}

public abstract class AbstractProbe : Component;

/// <summary>
/// Together with SecondHome, gives two components one simple name, so only their full names tell
/// them apart.
/// </summary>
public static class FirstHome
{
    public sealed class SameNameProbe : Component;
}

public static class SecondHome
{
    public sealed class SameNameProbe : Component;
}
