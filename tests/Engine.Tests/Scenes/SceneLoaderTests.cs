/*
 * Checks how YAML scenes, prefabs and assets become live objects, and how broken content is
 * reported. Each test writes its files into a temporary content folder, then either loads them
 * through SceneLoader.Prepare and the world, or goes through SceneManager with a build list.
 * Prepare does the reading and raises ContentException, so the error tests stop there and never
 * reach the world. Fixture components such as Kinds, Links and Counter hold the values and call
 * counts that the tests compare.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Tests.Scenes;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Made by a field initializer, so the content root already points at the temporary folder when
    /// the constructor body resets the world.
    /// </summary>
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public SceneLoaderTests()
    {
        World.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Prepares the text and makes it the active scene at once, with no frame in between: objects
    /// have had their Awake on return, but no Update until the host steps. Every call writes the
    /// same file name, which is also the one the expected error messages start with.
    /// </summary>
    private Scene Load(string sceneText)
    {
        var file = _content.Write("scenes/test.scene.yaml", sceneText);
        World.Current.LoadScene(SceneLoader.Prepare(file));
        return World.Current.ActiveScene;
    }

    /// <summary>
    /// One object sets each field of Kinds, the private one of its base class included. Some values
    /// are short forms: scale 2 stands for (2, 2, 2), and a colour of three numbers gets alpha 1.
    /// </summary>
    [Fact]
    public void Every_value_kind_lands_in_its_field_private_and_inherited_ones_too()
    {
        var scene = Load("""
            objects:
              - name: A
                layer: 7
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: 2
                components:
                  - Kinds:
                      _inherited: 5
                      _int: -3
                      _float: 1.5
                      _bool: true
                      _text: hello world
                      _mood: Angry
                      _v2: [1, 2]
                      _v3: [1, 2, 3]
                      _rotation: [90, 0, 0]
                      _colour: [1, 0.5, 0]
                      _hex: "#FF000080"
                      _list: [0.5, 1]
                      _array: [4, 5, 6]
                      _curve: [[0, 0, 1, 1], [1, 1, 1, 1]]
                      _tuning: { Speed: 4, Steps: [1, 2] }
                      _small: 65535
            """);
        var a = scene.Find("A")!;
        var k = a.GetComponent<Kinds>()!;
        Assert.Equal((7, new Vector3(1, 2, 3), new Vector3(2)), (a.Layer, a.Transform.Position, a.Transform.LocalScale));
        // Rotations are written in degrees, so the Y angle is read back as 90, to three decimals
        // because it has been through a quaternion.
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        Assert.Equal((5, -3, 1.5f, true, "hello world", Mood.Angry), (k.Inherited, k.Int, k.Float, k.Bool, k.Text, k.Mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (k.V2, k.V3));
        Assert.Equal(90f, Transform.ToEuler(k.Rotation).X, 3);
        Assert.Equal(new Color(1, 0.5f, 0, 1), k.Colour);
        // The last two hex digits are alpha: 80 in hex is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, k.Hex.A, 4);
        Assert.Equal(new[] { 0.5f, 1 }, k.List);
        Assert.Equal(new[] { 4, 5, 6 }, k.Array);
        Assert.Equal(0.5f, k.Curve!.Evaluate(0.5f), 4);
        Assert.Equal(4f, k.Tuning!.Speed);
        Assert.Equal(new[] { 1, 2 }, k.Tuning.Steps);
        // 65535 is the largest ushort, so this is the upper edge of the accepted range;
        // BrokenScenes has 70000 being refused.
        Assert.Equal(65535, k.Small);
    }

    [Fact]
    public void References_by_path_reach_objects_transforms_components_lists_prefabs_and_bound_events()
    {
        _content.Write("prefabs/thing.yaml", """
            name: Thing
            components:
              - Links: { Target: { ref: Inner } }
            children:
              - name: Inner
            """);
        // Shooter comes first and refers to Routes and Data further down, so references can only
        // be resolved once all objects of the file exist. One path form serves several field
        // types: the field's own type decides whether it receives the object, its transform or a
        // component on it.
        var scene = Load("""
            objects:
              - name: Shooter
                components:
                  - Links:
                      Target: { ref: Routes/B }
                      TargetTransform: { ref: Routes/A }
                      TargetKinds: { ref: Data }
                      Route: [ { ref: Routes/A }, { ref: Routes/B } ]
                      Template: { prefab: prefabs/thing.yaml }
                      TemplateLinks: { prefab: prefabs/thing.yaml }
                      OnFire:
                        - { target: Shooter, method: Fire }
                        - { target: Shooter, component: Links, method: FireWith, arg: 7 }
              - name: Routes
                children:
                  - name: A
                  - name: B
              - name: Data
                components: [ Kinds: {} ]
            """);
        var links = scene.Find("Shooter")!.GetComponent<Links>()!;
        Assert.Same(scene.Find("Routes/B"), links.Target);
        Assert.Same(scene.Find("Routes/A")!.Transform, links.TargetTransform);
        Assert.Same(scene.Find("Data")!.GetComponent<Kinds>(), links.TargetKinds);
        Assert.Equal(new[] { "A", "B" }, links.Route.Select(t => t.Name));
        // The only Kinds in the scene sits on Data, listed after Shooter, so a count of 1 shows
        // that Data existed when Shooter woke.
        Assert.Equal(1, links.FoundInAwake);

        // Both prefab fields get the same template, which stays outside the scene and never wakes.
        Assert.Same(links.Template, links.TemplateLinks!.SceneObject);
        Assert.Null(links.Template!.Scene);
        Assert.Equal(-1, links.TemplateLinks.FoundInAwake);
        // The prefab's own { ref: Inner } is looked up from the prefab's root, not from the scene
        // that uses it.
        Assert.Same(links.Template.Transform.Find("Inner")!.SceneObject, links.TemplateLinks.Target);

        // Handlers run in the order listed: Fire takes no argument and adds 0, then FireWith adds
        // the 7 given as arg.
        links.OnFire.Invoke();
        Assert.Equal(new[] { 0, 7 }, links.Calls);

        // A clone of the template points at its own child.
        var clone = EngineObject.Instantiate(links.TemplateLinks);
        // A plain copy of the field would still point at the template's Inner, so references
        // inside the cloned tree have to be moved over to the clone.
        Assert.Same(clone.Transform.Find("Inner")!.SceneObject, clone.Target);
    }

    /// <summary>
    /// Overrides are keyed by component name, with a child path in front for components further
    /// down, as in Shard/Kinds. They replace single fields and leave the others as the prefab set
    /// them.
    /// </summary>
    [Fact]
    public void A_prefab_instance_takes_its_overrides_and_keeps_its_inner_references()
    {
        _content.Write("prefabs/pane.yaml", """
            name: Pane
            components:
              - Kinds: { _int: 10, _text: glass }
              - Links: { Target: { ref: Shard } }
            children:
              - name: Shard
                components: [ Kinds: { _int: 1 } ]
            """);
        var scene = Load("""
            objects:
              - name: Hero
              - prefab: prefabs/pane.yaml
                name: Pane 3
                position: [1.5, 1, 10]
                override:
                  Kinds: { _int: 30 }
                  Shard/Kinds: { _int: 2 }
                  Links: { TargetTransform: { ref: Hero } }
            """);
        var pane = scene.Find("Pane 3")!;
        Assert.Equal(new Vector3(1.5f, 1, 10), pane.Transform.Position);
        // _int goes from 10 to 30 while _text, which no override names, is still "glass".
        Assert.Equal((30, "glass"), (pane.GetComponent<Kinds>()!.Int, pane.GetComponent<Kinds>()!.Text));
        Assert.Equal(2, scene.Find("Pane 3/Shard")!.GetComponent<Kinds>()!.Int);
        var links = pane.GetComponent<Links>()!;
        // Two scopes meet in one component: Shard was named in the prefab and resolves inside this
        // instance, while Hero was named in the scene's override and resolves in the scene.
        Assert.Same(scene.Find("Pane 3/Shard"), links.Target);
        Assert.Same(scene.Find("Hero")!.Transform, links.TargetTransform);
    }

    public static TheoryData<string, string> BrokenScenes() => new()
    {
        {
            "objects:\n  - name: A\n    components:\n      - Nope: {}\n",
            "scenes/test.scene.yaml:4:9: object 'A': unknown component 'Nope'"
        },
        {
            "objects:\n  - name: A\n    components:\n      - Kinds: { _speed: 1 }\n",
            "scenes/test.scene.yaml:4:18: object 'A', component Kinds: unknown field '_speed'; Kinds has: _int, _float, _bool, _text, _mood, _v2, _v3, _rotation, _colour, _hex, _list, _array, _curve, _tuning, _small, _inherited"
        },
        {
            "objects:\n  - name: A\n    components:\n      - Kinds: { _int: fast }\n",
            "scenes/test.scene.yaml:4:24: object 'A', component Kinds, field _int: expected a whole number (Int32), found \"fast\""
        },
        {
            "objects:\n  - name: A\n    components:\n      - Kinds: { _v3: [1, 2] }\n",
            "scenes/test.scene.yaml:4:23: object 'A', component Kinds, field _v3: expected [x, y, z], found a list of 2"
        },
        {
            "objects:\n  - name: A\n    children:\n      - name: B\n        components:\n          - Links: { Target: { ref: Nowhere } }\n",
            "scenes/test.scene.yaml:6:37: object 'A/B', component Links, field Target: missing reference: no object at path 'Nowhere' in the scene"
        },
        {
            "objects:\n  - prefab: prefabs/missing.yaml\n",
            "scenes/test.scene.yaml:2:13: missing prefab file 'prefabs/missing.yaml'"
        },
        {
            "objects:\n  - name: A\n    components: [ Kinds: { _int: 1 }\n",
            "scenes/test.scene.yaml:4:1: malformed YAML"
        },
        {
            "objects:\n  - name: A\n    colour: red\n",
            "scenes/test.scene.yaml:3:5: object 'A': unknown key 'colour' on an object"
        },
        {
            "objects:\n  - name: A\n    components:\n      - Kinds: { _mood: Happy }\n",
            "scenes/test.scene.yaml:4:25: object 'A', component Kinds, field _mood: expected one of Calm, Angry for Mood, found \"Happy\""
        },
        {
            "objects:\n  - name: A\n    components:\n      - Links: { OnFire: [ { target: A, method: Explode } ] }\n",
            "scenes/test.scene.yaml:4:28: object 'A', component Links, field OnFire: object 'A' has no component with a method 'Explode' with no parameters"
        },
        {
            "objects:\n  - name: A\n    components:\n      - Kinds: { _small: 70000 }\n",
            "scenes/test.scene.yaml:4:26: object 'A', component Kinds, field _small: 70000 is out of range for UInt16"
        },
        {
            "objects: " + new string('[', 100_000),
            "scenes/test.scene.yaml:1:73: lists and mappings nest more than 64 deep"
        },
        {
            "objects:\n" + string.Concat(Enumerable.Range(0, 100).Select(i => new string(' ', i) + "- \n")),
            "scenes/test.scene.yaml:65:64: lists and mappings nest more than 64 deep"
        },
        {
            "objects:\n  - [a, b]: 1\n",
            "scenes/test.scene.yaml:2:5: a key must be a plain name, found a list used as a key"
        },
        {
            "? { name: A }\n: 1\n",
            "scenes/test.scene.yaml:1:3: a key must be a plain name, found a mapping used as a key"
        },
        {
            "objects:\n  - name: A\n    components:\n      - { [x]: 1 }\n",
            "scenes/test.scene.yaml:4:11: a key must be a plain name, found a list used as a key"
        },
        {
            "objects: []\nobjects: []\n",
            "scenes/test.scene.yaml:2:1: malformed YAML: Duplicate key objects"
        },
        {
            "objects: *nowhere\n",
            "scenes/test.scene.yaml:1:1: malformed YAML: The anchor 'nowhere'"
        },
        {
            "objects:\n  - name: \"\\uD800\"\n",
            "scenes/test.scene.yaml:2:11: malformed YAML: While scanning a quoted scalar, found invalid Unicode surrogates."
        },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_names_file_line_column_object_component_field_and_what_was_expected(string text, string expected)
    {
        var file = _content.Write("scenes/test.scene.yaml", text);
        // Only Prepare is inside the lambda, which shows that the fault is found before any world
        // or scene is involved.
        var error = Assert.Throws<ContentException>(() => SceneLoader.Prepare(file));
        // Only the start is compared, because some cases, such as malformed YAML, leave out the
        // parser's wording that may follow.
        Assert.StartsWith(expected, error.Message);
    }

    /// <summary>
    /// The prefab lists itself as a child, so expanding it would never end; the loader has to
    /// notice the cycle and report it as a content error.
    /// </summary>
    [Fact]
    public void A_prefab_that_contains_itself_is_refused()
    {
        _content.Write("prefabs/loop.yaml", "name: Loop\nchildren:\n  - prefab: prefabs/loop.yaml\n");
        var file = _content.Write("scenes/test.scene.yaml", "objects:\n  - prefab: prefabs/loop.yaml\n");
        var error = Assert.Throws<ContentException>(() => SceneLoader.Prepare(file));
        Assert.Contains("contains itself", error.Message);
    }

    /// <summary>
    /// Follows three scenes through SceneManager: an immediate load, one that waits for the end of
    /// the frame, and one that fails. Two points are easy to upset: when AwakeSeen is cleared, and
    /// which step runs the first Update of the new scene.
    /// </summary>
    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_a_broken_scene_leaves_the_old_one()
    {
        _content.Write("scenes/one.scene.yaml", "objects:\n  - name: One\n    components: [ Counter: {} ]\n");
        _content.Write("scenes/two.scene.yaml", "objects:\n  - name: Two\n    components: [ Counter: {} ]\n  - name: Three\n    components: [ Counter: {} ]\n");
        _content.Write("scenes/bad.scene.yaml", "objects:\n  - name: Bad\n    components: [ Nope: {} ]\n");
        // The order here sets the build indices: one is 0, two is 1 and bad is 2.
        _content.Build("one.scene.yaml", "two.scene.yaml", "bad.scene.yaml");
        Assert.Equal(3, SceneManager.SceneCountInBuildSettings);

        SceneManager.LoadSceneNow(0);
        var one = SceneManager.ActiveScene;
        Assert.Equal(0, one.BuildIndex);
        _host.Step();

        SceneManager.LoadScene(1);
        Assert.Same(one, SceneManager.ActiveScene); // still this frame
        // Cleared after scene one has woken, so the 2 expected below counts just Two and Three.
        Counter.AwakeSeen = 0;
        _host.Step();
        var two = SceneManager.ActiveScene;
        Assert.Equal(("two", 1, 2), (two.Name, two.BuildIndex, Counter.AwakeSeen));
        // Passes if One can no longer be found in the old scene, or is found but no longer alive.
        Assert.Null(one.Find("One")?.IsAlive() == true ? one.Find("One") : null);
        // Scene two arrived at the end of the previous step, so its counters need this further one
        // for an Update; without it AwakeBeforeFirstUpdate would still be false.
        _host.Step();
        Assert.All(two.FindObjectsOfType<Counter>(), c => Assert.True(c.AwakeBeforeFirstUpdate));

        // Asking for the broken scene does not throw by itself; the error comes out of the step
        // that carries out the load.
        SceneManager.LoadScene(2);
        Assert.Throws<ContentException>(() => _host.Step());
        Assert.Same(two, SceneManager.ActiveScene);
        Assert.Equal(2, two.FindObjectsOfType<Counter>().Count);
        // Three scenes make 0 to 2 the valid indices. A bad index is refused at the call, without
        // waiting for the frame to end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(3));
    }

    [Fact]
    public void A_named_asset_loads_into_its_type()
    {
        _content.Write("assets/Tuning.yaml", "Speed: 2.5\nSteps: [3]\n");
        // The name carries neither folder nor extension: "Tuning" is read from assets/Tuning.yaml.
        var t = Assets.Load<Tuning>("Tuning");
        Assert.Equal((2.5f, 3), (t.Speed, t.Steps[0]));
        // A second load returns the same instance, so a change made to a loaded asset is seen by
        // everyone who holds it.
        Assert.Same(t, Assets.Load<Tuning>("Tuning"));
        _content.Write("assets/Bad.yaml", "Speed: quick\n");
        var e = Assert.Throws<ContentException>(() => Assets.Load<Tuning>("Bad"));
        Assert.StartsWith("assets/Bad.yaml:1:8: asset Bad.Speed: expected a number", e.Message);
    }
}
