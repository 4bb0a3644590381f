using System.Diagnostics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// Opens a web address in the system's browser. Only absolute http and https addresses are
/// opened; the address goes to the system opener as one argument, never through a shell.
/// </summary>
public static class AddressOpener
{
    /// <summary>
    /// Where accepted addresses go, answering whether the address could be opened; the system opener
    /// unless a host or test replaces it.
    /// </summary>
    public static Func<Uri, bool> Opener { get; set; } = OpenWithSystem;

    /// <summary>Opens <paramref name="address"/>; anything but an http or https address is refused with a warning.</summary>
    /// <returns>True when the opener took the address; false when it was refused or no opener could be started.</returns>
    public static bool Open(string? address)
    {
        if (!TryParse(address, out var uri))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        return Opener(uri);
    }

    /// <summary>True when <paramref name="address"/> is an absolute http or https address.</summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    private static bool OpenWithSystem(Uri uri)
    {
        var program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}' with {program}: {e.Message}");
            return false;
        }
    }
}
