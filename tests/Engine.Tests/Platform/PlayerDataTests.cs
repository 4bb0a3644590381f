/*
 * Checks which folder PlayerData picks for the player's files on Linux, Windows and macOS. The
 * platform, the environment lookup and the special-folder lookup are all passed in, so each row
 * gives the same answer on whatever machine runs it.
 */
using System.Runtime.InteropServices;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.Tests.Platform;

public sealed class PlayerDataTests
{
    /// <summary>
    /// Roaming and Local get different answers, so picking the wrong one shows in the result. A
    /// request for a folder not listed throws and fails the test.
    /// </summary>
    private static string Folder(Environment.SpecialFolder f) => f switch
    {
        Environment.SpecialFolder.UserProfile => "/home/ana",
        Environment.SpecialFolder.ApplicationData => "C:/Users/ana/AppData/Roaming",
        Environment.SpecialFolder.LocalApplicationData => "C:/Users/ana/AppData/Local",
        _ => throw new ArgumentOutOfRangeException(nameof(f), f, "not a folder the player's data may use"),
    };

    [Theory]
    [InlineData("linux", null, "/home/ana/.local/share/RopeRescue")]
    [InlineData("linux", "", "/home/ana/.local/share/RopeRescue")]
    [InlineData("linux", "/data/xdg", "/data/xdg/RopeRescue")]
    [InlineData("linux", "relative/xdg", "/home/ana/.local/share/RopeRescue")]
    [InlineData("windows", null, "C:/Users/ana/AppData/Roaming/RopeRescue")]
    [InlineData("windows", "/data/xdg", "C:/Users/ana/AppData/Roaming/RopeRescue")]
    [InlineData("osx", null, "/home/ana/Library/Application Support/RopeRescue")]
    [InlineData("osx", "/data/xdg", "/home/ana/Library/Application Support/RopeRescue")]
    public void Player_data_lives_in_the_platforms_user_data_folder(string platform, string? xdgDataHome, string expected)
    {
        // Upper case gives the names that OSPlatform.Linux, Windows and OSX carry.
        var os = OSPlatform.Create(platform.ToUpperInvariant());
        var dir = PlayerData.DefaultDirectoryFor(os, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, Folder);
        // The separator depends on the machine running the test, so it is evened out before
        // comparing.
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }
}
