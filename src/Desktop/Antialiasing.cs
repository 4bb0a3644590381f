namespace RopeRescue.Desktop;

/// <summary>Whether the window smooths the edges of what it draws with 4x multisampling.</summary>
public enum Antialiasing
{
    /// <summary>On where a GPU draws; off where GL runs in software, which pays for every sample on the CPU.</summary>
    Auto,
    On,
    Off,
}
