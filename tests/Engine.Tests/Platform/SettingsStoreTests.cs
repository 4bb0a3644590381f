using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-settings-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "settings.json");

    public SettingsStoreTests() => World.Reset();

    public void Dispose()
    {
        SettingsStore.UseMemory();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_value_is_on_disk_as_soon_as_SetInt_returns()
    {
        SettingsStore.Open(File_);
        SettingsStore.SetInt("CurrentScene", 3);
        SettingsStore.SetInt("PlayerMoney", -7);
        SettingsStore.DeleteKey("Nope");

        // A new process would open the file afresh: nothing is held back in memory.
        SettingsStore.UseMemory();
        SettingsStore.Open(File_);
        Assert.Equal((3, -7, false), (SettingsStore.GetInt("CurrentScene"), SettingsStore.GetInt("PlayerMoney"), SettingsStore.HasKey("Nope")));
        SettingsStore.DeleteKey("PlayerMoney");
        SettingsStore.Open(File_);
        Assert.Equal((false, 5), (SettingsStore.HasKey("PlayerMoney"), SettingsStore.GetInt("PlayerMoney", 5)));
    }

    [Fact]
    public void A_write_cut_off_by_a_kill_leaves_the_previous_value()
    {
        SettingsStore.Open(File_);
        SettingsStore.SetInt("CurrentScene", 2);
        // A process killed mid-write leaves a partial temporary file; the real file is untouched.
        File.WriteAllText(File_ + ".tmp", "{\"CurrentScene\": 9");
        using var log = Log.Capture();
        SettingsStore.Open(File_);
        Assert.Equal(2, SettingsStore.GetInt("CurrentScene"));
        Assert.Empty(log.Entries);
        SettingsStore.SetInt("CurrentScene", 4); // and the next write goes through over the leftover
        SettingsStore.Open(File_);
        Assert.Equal(4, SettingsStore.GetInt("CurrentScene"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"CurrentScene\": \"three\"}")]
    [InlineData("{\"CurrentScene\": 1.5}")]
    [InlineData("{\"CurrentScene\": 99999999999}")]
    [InlineData("{\"CurrentScene\": 1")]
    public void A_damaged_file_gives_defaults_one_warning_and_is_kept_aside(string garbage)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, garbage);
        using var log = Log.Capture();
        SettingsStore.Open(File_);

        Assert.False(SettingsStore.HasKey("CurrentScene"));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("damaged", warning.Message);
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"));
        Assert.Equal(garbage, File.ReadAllText(aside));
        Assert.False(File.Exists(File_));
    }
}
