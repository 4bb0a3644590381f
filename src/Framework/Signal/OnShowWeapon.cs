using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Signal;

/// <summary>Switches between the default gun and the bazooka.</summary>
public struct OnShowWeapon : ISignal
{
    /// <summary>True puts the default gun back in use; false puts it away for the bazooka.</summary>
    public bool Show;

    /// <summary>The transform whose local pose is the pose of the weapon in use.</summary>
    public Transform WeaponPosition;

    public OnShowWeapon(bool show, Transform weaponPosition)
    {
        Show = show;
        WeaponPosition = weaponPosition;
    }
}
