/*
 * Components and a plain data class that the scene tests name in their YAML and then inspect.
 * Kinds keeps its settable fields private and shows them through getters, so a test can only see
 * values the loader wrote. Links records what its references and bound event reached, and Counter
 * records how its Awake and Update calls were ordered.
 */
using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tests.Scenes;

public enum Mood { Calm, Angry }

public sealed class Tuning
{
    public float Speed;
    public List<int> Steps = new();
}

public abstract class KindsBase : Behaviour
{
    private int _inherited;
    public int Inherited => _inherited;
}

/// <summary>A component with one field of every kind a scene file can set.</summary>
public sealed class Kinds : KindsBase
{
    private int _int;
    private float _float;
    private bool _bool;
    private string _text = "";
    private Mood _mood;
    private Vector2 _v2;
    private Vector3 _v3;
    private Quaternion _rotation = Quaternion.Identity;
    private Color _colour;
    private Color _hex;
    private List<float> _list = new();
    private int[] _array = [];
    private Curve? _curve;
    private Tuning? _tuning;
    private ushort _small;

    public int Int => _int;
    public float Float => _float;
    public bool Bool => _bool;
    public string Text => _text;
    public Mood Mood => _mood;
    public Vector2 V2 => _v2;
    public Vector3 V3 => _v3;
    public Quaternion Rotation => _rotation;
    public Color Colour => _colour;
    public Color Hex => _hex;
    public List<float> List => _list;
    public int[] Array => _array;
    public Curve? Curve => _curve;
    public Tuning? Tuning => _tuning;
    public ushort Small => _small;
}

/// <summary>Reference fields of every shape, and a bound event.</summary>
public sealed class Links : Behaviour
{
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Kinds? TargetKinds;
    public List<Transform> Route = new();
    public SceneObject? Template;
    public Links? TemplateLinks;
    public BoundEvent OnFire = new();
    /// <summary>
    /// Stays at -1 until Awake runs, so a test can tell a component that never woke from one that
    /// found nothing.
    /// </summary>
    public int FoundInAwake = -1;

    /// <summary>
    /// Fire adds 0 and FireWith adds its argument, so the list shows both which methods ran and in
    /// what order.
    /// </summary>
    public readonly List<int> Calls = new();

    public void Fire() => Calls.Add(0);
    public void FireWith(int n) => Calls.Add(n);

    protected override void Awake()
    {
        // Every object of the file exists, fields set, before the first Awake.
        FoundInAwake = World.Current.ActiveScene.FindObjectsOfType<Kinds>(includeInactive: true).Count;
    }
}

/// <summary>Counts its Awake and Update calls, for scene-load order checks.</summary>
public sealed class Counter : Behaviour
{
    /// <summary>
    /// Shared by all counters and not cleared here: a test sets it to 0 just before the load it
    /// wants to count.
    /// </summary>
    public static int AwakeSeen;
    public int Updates;
    public bool AwakeBeforeFirstUpdate;
    private bool _awake;

    protected override void Awake()
    {
        _awake = true;
        AwakeSeen++;
    }

    protected override void Update()
    {
        // Only the first Update records the flag, so an Awake that came late could not hide the
        // wrong order.
        if (Updates == 0) AwakeBeforeFirstUpdate = _awake;
        Updates++;
    }
}
