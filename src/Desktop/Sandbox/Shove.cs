using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>Gives its rigid body one push after <see cref="After"/> seconds (to topple the ragdoll).</summary>
public sealed class Shove : Behaviour
{
    public Vector3 Impulse = new(0, 0, 2);
    public float After = 0.5f;

    private float _wait;
    private bool _done;

    protected override void Start() => _wait = After;

    protected override void FixedUpdate()
    {
        if (_done) return;
        _wait -= GameTime.FixedDeltaTime;
        if (_wait > 0) return;
        _done = true;
        GetComponent<Rigidbody>()?.AddForce(Impulse, ForceMode.Impulse);
    }
}
