using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// Writes the game's version ("v0.9.0") into its label, the start screen's small print, so a
/// screenshot or a player's report says which build it came from.
/// </summary>
public sealed class VersionText : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<TextLabel>() is { } label) label.Text = "v" + BuildInfo.Version;
    }
}
