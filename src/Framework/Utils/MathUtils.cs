namespace RopeRescue.Framework.Utils;

/// <summary>Angle wrapping in degrees.</summary>
public static class MathUtils
{
    /// <summary>
    /// The remainder of <paramref name="angle"/> by 360 with the sign of the angle, shifted down by 360
    /// when above 180: 190 gives −170, 540 gives 180, −190 stays −190.
    /// </summary>
    public static float WrapAngle(float angle)
    {
        var r = angle % 360f;
        return r > 180f ? r - 360f : r;
    }

    /// <summary>The angle itself when not negative, else 360 minus the remainder of its magnitude by 360: −90 gives 270, −360 gives 360.</summary>
    public static float UnwrapAngle(float angle) => angle >= 0 ? angle : 360f - (-angle % 360f);
}
