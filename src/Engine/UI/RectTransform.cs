using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.UI;

/// <summary>
/// The layout of a widget inside its parent's rectangle: anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), the anchored position (pivot relative to the anchors)
/// and the size delta (size beyond the anchors' span). It places the object's transform, so a
/// widget's world position is its pivot's screen position in pixels (origin bottom left, y up).
/// It lays the widget out when the widget first wakes; after that, moving the transform directly is
/// taken as a new anchored position.
/// </summary>
public sealed class RectTransform : Behaviour
{
    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that the position refers to, as a fraction of its size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size beyond the span between the anchors; with anchors together, the size itself.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    [RuntimeState] private bool _laidOut;
    [RuntimeState] private Vector2 _appliedLocal;

    /// <summary>Position of the pivot relative to the anchors, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (DrivenByCanvas()) return field;
            var anchor = AnchorReference(ParentRect());
            var local = Transform.LocalPosition;
            // Someone moved the transform itself since the last layout: that is the new position.
            if (_laidOut && (local.X != _appliedLocal.X || local.Y != _appliedLocal.Y))
                field = new Vector2(local.X, local.Y) - anchor;
            Place(anchor, field);
            return field;
        }
        set
        {
            if (DrivenByCanvas()) return;
            field = value;
            Place(AnchorReference(ParentRect()), value);
        }
    }

    /// <summary>The rectangle in the object's own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in the object's own units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas is not null) return canvas.Size;
            var parent = ParentRect();
            return parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle on the screen in pixels (origin bottom left, y up).</summary>
    public Rect WorldRect
    {
        get
        {
            Sync();
            var r = Rect;
            var t = Transform;
            var a = t.TransformPoint(new Vector3(r.X, r.Y, 0));
            var b = t.TransformPoint(new Vector3(r.XMax, r.Y, 0));
            var c = t.TransformPoint(new Vector3(r.X, r.YMax, 0));
            var d = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
            var min = Vector2.Min(Vector2.Min(Flat(a), Flat(b)), Vector2.Min(Flat(c), Flat(d)));
            var max = Vector2.Max(Vector2.Max(Flat(a), Flat(b)), Vector2.Max(Flat(c), Flat(d)));
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>The pivot's screen position in pixels.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            Sync();
            return Flat(Transform.Position);
        }
    }

    /// <summary>
    /// Brings the transform in line with the layout: adopts a position set on the transform directly,
    /// then re-applies the anchored position against the parent's current rectangle (after a resize).
    /// </summary>
    public void Sync() => _ = AnchoredPosition;

    /// <summary>Places the widget as soon as it is in the world, so code that reads or moves its transform sees its layout.</summary>
    protected override void Awake() => Sync();

    private bool DrivenByCanvas()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null) return false;
        canvas.Layout();
        return true;
    }

    private void Place(Vector2 anchor, Vector2 anchored)
    {
        var want = anchor + anchored;
        var local = Transform.LocalPosition;
        if (local.X != want.X || local.Y != want.Y) Transform.LocalPosition = new Vector3(want.X, want.Y, local.Z);
        _appliedLocal = want;
        _laidOut = true;
    }

    /// <summary>Where the anchored position is measured from, in the parent's units relative to its pivot.</summary>
    private Vector2 AnchorReference(Rect parent)
    {
        var min = parent.Min + AnchorMin * parent.Size;
        var max = parent.Min + AnchorMax * parent.Size;
        return Vector2.Lerp(min, max, Pivot);
    }

    /// <summary>The parent's rectangle (laid out first); an empty one at its origin when it has none.</summary>
    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null) return default;
        var canvas = parent.SceneObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.Layout();
            return canvas.Rect;
        }
        var rt = parent.SceneObject.GetComponent<RectTransform>();
        if (rt is null) return default;
        rt.Sync();
        return rt.Rect;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
