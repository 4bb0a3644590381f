using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Replay;

/// <summary>
/// A 64-bit fingerprint of the running game: the clock, the active scene's name, and every object of
/// it (active or not) with its active flag, local position, rotation and scale, and which of its
/// behaviours are enabled. Two runs that agree on it agree on where everything is. FNV-1a over the
/// exact bits; walks the tree without allocating.
/// </summary>
public static class StateChecksum
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The fingerprint of <see cref="World.Current"/> now.</summary>
    public static ulong Compute()
    {
        ulong h = Offset;
        h = Mix(h, (ulong)GameTime.FrameCount);
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(GameTime.TimeExact));
        var scene = World.Current.ActiveScene;
        h = Mix(h, scene.Name);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) h = Object(h, roots[i].Transform);
        return h;
    }

    private static ulong Object(ulong h, Transform t)
    {
        var o = t.SceneObject;
        h = Mix(h, o.ActiveSelf ? 1UL : 2UL);
        h = Mix(h, t.LocalPosition);
        var r = t.LocalRotation;
        h = Mix(h, new Vector3(r.X, r.Y, r.Z));
        h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(r.W));
        h = Mix(h, t.LocalScale);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) h = Mix(h, b.Enabled ? 3UL : 4UL);
        h = Mix(h, (ulong)t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) h = Object(h, t.GetChild(i));
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, string s)
    {
        for (int i = 0; i < s.Length; i++) h = Mix(h, s[i]);
        return h;
    }

    private static ulong Mix(ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (value >> (i * 8)) & 0xff;
            h *= Prime;
        }
        return h;
    }
}
