using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Fuzz;

/// <summary>Mutated settings files opened by the settings store: they load, or are kept aside whole with one warning.</summary>
public static class FuzzSettings
{
    /// <summary>A settings file as the game leaves it after a few levels.</summary>
    public static byte[] RealFile(string work)
    {
        var dir = Path.Combine(work, "seed");
        var path = Path.Combine(dir, "settings.json");
        SettingsStore.Open(path);
        SettingsStore.SetInt("CurrentScene", 2);
        SettingsStore.SetInt("TotalFinishedScenes", 7);
        SettingsStore.SetInt("PlayerMoney", 1234);
        SettingsStore.SetInt("Haptic", 1);
        SettingsStore.SetInt("Sound", 0);
        SettingsStore.UseMemory();
        return File.ReadAllBytes(path);
    }

    public static void Run(int runs, Random random, string work, Outcomes outcomes)
    {
        var original = RealFile(work);
        var dir = Path.Combine(work, "settings");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        for (int i = 0; i < runs; i++)
        {
            var bytes = Mutation.Apply(original, Mutation.Random(random));
            var outcome = Open(bytes, path);
            if (outcome.StartsWith("ESCAPE ", StringComparison.Ordinal)) outcomes.Escape(outcome[7..], bytes, outcome);
            else outcomes.Count(outcome);
        }
    }

    /// <summary>
    /// Opens <paramref name="bytes"/> as the settings file at <paramref name="path"/>: "loaded",
    /// "damaged, kept aside", or "ESCAPE ..." saying how the documented outcome was missed.
    /// </summary>
    public static string Open(byte[] bytes, string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        foreach (var f in Directory.GetFiles(dir, "settings.json*")) File.Delete(f);
        File.WriteAllBytes(path, bytes);
        using var log = Log.Capture();
        try
        {
            SettingsStore.Open(path);
        }
        catch (Exception e)
        {
            return $"ESCAPE {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            SettingsStore.UseMemory();
        }
        var entries = log.Entries;
        if (entries.Count == 0) return File.Exists(path) ? "loaded" : "ESCAPE file vanished";
        if (entries.Count > 1 || entries[0].Level != LogLevel.Warning) return $"ESCAPE {entries.Count} log lines";
        var aside = Directory.GetFiles(dir, "settings.json.damaged-*");
        if (aside.Length != 1 || File.Exists(path)) return "ESCAPE not kept aside";
        if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes)) return "ESCAPE kept copy differs";
        return "damaged, kept aside";
    }
}
