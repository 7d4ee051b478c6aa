using System.Globalization;

namespace Engine.Prefs;

/// <summary>
/// The engine's own key-value preferences (floats and texts), kept in the store "engine".
/// Every change is on disk when the call returns, so <see cref="Save"/> has nothing left to do.
/// </summary>
public static class EnginePrefs
{
    public const string StoreName = "engine";

    private static readonly object Gate = new();
    private static PrefsFile? _file;

    private static PrefsFile File
    {
        get
        {
            lock (Gate) return _file ??= PrefsFile.Open(StoreName);
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        File.TryGet(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetFloat(string key, float value) => File.Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static string GetString(string key, string defaultValue = "") =>
        File.TryGet(key, out var text) ? text : defaultValue;

    public static void SetString(string key, string value) => File.Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static int GetInt(string key, int defaultValue = 0) =>
        File.TryGet(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => File.Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static bool HasKey(string key) => File.Contains(key);

    public static void DeleteKey(string key) => File.Remove(key);

    public static void DeleteAll() => File.Clear();

    public static void Save() { }

    /// <summary>Forgets the open store so the next use reopens it (after moving the user data folder); for tests.</summary>
    public static void ResetForTests()
    {
        lock (Gate) _file = null;
    }
}
