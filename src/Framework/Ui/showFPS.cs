using System.Globalization;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Ui;

/// <summary>A frame-rate label: "FPS: " and the frames per second of the smoothed frame time.</summary>
[RunsWhilePaused]
public sealed class showFPS : Behaviour
{
    private const string Prefix = "FPS: ";

    [RuntimeState] private TextLabel? m_text;
    [RuntimeState] private readonly char[] _buffer = new char[48];

    protected override void Start() => m_text = GetComponent<TextLabel>();

    protected override void Update()
    {
        var s = GameTime.SmoothDeltaTime;
        if (m_text is null || s <= 0f) return;
        Prefix.CopyTo(_buffer);
        if (!(1f / s).TryFormat(_buffer.AsSpan(Prefix.Length), out var written, "G7", CultureInfo.CurrentCulture)) return;
        var text = _buffer.AsSpan(0, Prefix.Length + written);
        // A new string only when the shown value changes: a steady frame rate allocates nothing.
        if (!text.SequenceEqual(m_text.Text)) m_text.Text = new string(text);
    }
}
