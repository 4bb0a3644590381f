using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Game.Weapons;

/// <summary>A rocket: launched straight along its forward without gravity, it explodes on its first collision.</summary>
public sealed class Rocket : Explosible
{
    protected override void Start()
    {
        _rigidbody = GetComponent<Rigidbody>()
            ?? throw new InvalidOperationException($"Rocket on '{SceneObject.Path}' needs a Rigidbody on its object.");
        _rigidbody.UseGravity = false;
        _rigidbody.AddForce(Transform.Forward * _speed, ForceMode.VelocityChange);
    }

    protected override void OnCollisionEnter(Collision collision) => Explode();
}
