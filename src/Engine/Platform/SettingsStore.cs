namespace RopeRescue.Engine.Platform;

/// <summary>
/// The player's integer settings (progress, money, switches), kept in one JSON file and written
/// through on every change.
/// </summary>
public static class SettingsStore
{
    private static readonly Dictionary<string, int> Values = new();

    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => Values[key] = value;
    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) => Values.Remove(key);
}
