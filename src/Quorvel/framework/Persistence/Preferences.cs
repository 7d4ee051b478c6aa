using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Prefs;

namespace Quorvel.Verdane.Persistence.Preferences;

/// <summary>A named, persistent store of text values.</summary>
public interface IPreferences
{
    void Remove(string key);
    void Save();
    bool GetBool(string key, bool defaultValue);
    int GetInt(string key, int defaultValue);
    long GetLong(string key, long defaultValue);
    string? GetString(string key, string? defaultValue);
    DateTime GetDateTime(string key, DateTime defaultValue);
    void Set(string key, bool value);
    void Set(string key, int value);
    void Set(string key, string value);
    void Set(string key, DateTime value);
}

/// <summary>
/// A whole store held in memory, loaded once when opened; every change is forwarded at once
/// to the durable store of the same name. Values are texts: "True"/"False", invariant
/// integers, dates in their packed 64-bit form. A value that does not read as the asked type,
/// or is out of its range, reads as the caller's default.
/// </summary>
public sealed class Preferences : IPreferences, IDisposable
{
    private static readonly object AllGate = new();
    private static readonly List<Preferences> allPreferences = new();

    private readonly string name;
    private readonly Dictionary<string, string> storedValues;
    private readonly PrefsFile store;
    private bool disposed;

    /// <summary>Opens the store under the user data folder.</summary>
    public Preferences(string name) : this(name, PrefsFile.Open(name)) { }

    /// <summary>Opens a store over a given durable file.</summary>
    public Preferences(string name, PrefsFile store)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (AllGate) allPreferences.Add(this);
        this.name = name;
        this.store = store;
        storedValues = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in store.Load()) storedValues[k] = v;
    }

    public string Name => name;

    public static IReadOnlyList<Preferences> AllPreferences
    {
        get { lock (AllGate) return allPreferences.ToArray(); }
    }

    public string? GetString(string key, string? defaultValue) =>
        storedValues.TryGetValue(key, out var text) ? text : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        storedValues.TryGetValue(key, out var text) && bool.TryParse(text, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        storedValues.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        storedValues.TryGetValue(key, out var text) && long.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public DateTime GetDateTime(string key, DateTime defaultValue)
    {
        if (!storedValues.ContainsKey(key)) return defaultValue;
        var packed = GetLong(key, defaultValue.ToBinary());
        try
        {
            return DateTime.FromBinary(packed);
        }
        catch (ArgumentException)
        {
            Log.Warning($"Preference \"{key}\" of store \"{name}\" holds a date out of range; the default is used.");
            return defaultValue;
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        storedValues[key] = value;
        store.Set(key, value);
    }

    /// <summary>
    /// Sets a text given as UTF-8 (a record just encoded into a reused buffer). When the durable
    /// store already holds exactly that text nothing is made or written, so an unchanged autosave
    /// costs no allocation; otherwise it is set as a string, written, and retried after a failed write.
    /// </summary>
    public void SetUtf8(string key, ReadOnlySpan<byte> utf8Value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (storedValues.ContainsKey(key) && store.Holds(key, utf8Value)) return;
        Set(key, Encoding.UTF8.GetString(utf8Value));
    }

    public void Set(string key, bool value) => Set(key, value ? "True" : "False");

    public void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void Set(string key, long value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void Set(string key, DateTime value) => Set(key, value.ToBinary());

    public void Remove(string key)
    {
        storedValues.Remove(key);
        store.Remove(key);
    }

    public bool HasKey(string key) => storedValues.ContainsKey(key);

    public void Clear()
    {
        storedValues.Clear();
        store.Clear();
    }

    /// <summary>Nothing to do: every write has already reached the durable store.</summary>
    public void Save() { }

    public void Dispose()
    {
        disposed = true;
    }

    public bool IsDisposed => disposed;
}
