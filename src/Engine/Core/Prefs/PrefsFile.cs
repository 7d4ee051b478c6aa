using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Engine.App;
using Engine.Diagnostics;

namespace Engine.Prefs;

/// <summary>
/// One durable text map, kept as one JSON object file ("name.json") readable by the user
/// only. Every change replaces the file atomically: the new content goes to a temporary file
/// that is flushed to disk and then renamed over the old one, so a crash at any moment leaves
/// either the old or the new file, never a mix. A damaged file opens empty with a warning and
/// is copied to "name.json.corrupt" before anything can overwrite it.
/// </summary>
public sealed class PrefsFile
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly object _lock = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>A store larger than this is taken as damaged: nothing the game keeps comes near it.</summary>
    public const long MaxStoreBytes = 1024 * 1024;

    private bool _writeFailed;

    public string Name { get; }
    public string Path { get; }
    public string CorruptPath => Path + ".corrupt";
    private string TempPath => Path + ".tmp";

    /// <summary>True when the file existed but could not be read at open.</summary>
    public bool WasDamaged { get; }

    /// <summary>
    /// Keeps a stored value that could not be read, as "store.key.corrupt" beside the stores,
    /// before the caller replaces it with defaults. Returns the path, or null when it could not be written.
    /// </summary>
    public static string? KeepAside(string storeName, string key, string text)
    {
        try
        {
            var safe = new StringBuilder(key.Length);
            foreach (var c in key) safe.Append(Array.IndexOf(System.IO.Path.GetInvalidFileNameChars(), c) >= 0 ? '_' : c);
            var path = System.IO.Path.Combine(AppPaths.EnsureSubfolder("prefs"), storeName + "." + safe + ".corrupt");
            using (var stream = SafeFile.OpenPrivate(path, FileMode.Create))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Could not keep the unreadable value of \"{key}\" aside ({e.Message}).");
            return null;
        }
    }

    /// <summary>The store under the user data folder's "prefs" folder.</summary>
    public static PrefsFile Open(string name) => new(AppPaths.EnsureSubfolder("prefs"), name);

    public PrefsFile(string directory, string name)
    {
        ValidateName(name);
        Name = name;
        Directory.CreateDirectory(directory);
        Path = System.IO.Path.Combine(directory, name + ".json");
        WasDamaged = !TryLoad();
    }

    private static void ValidateName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name == ".." ||
            name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\'))
            throw new ArgumentException($"\"{name}\" is not a valid preference store name.", nameof(name));
    }

    private bool TryLoad()
    {
        // A temporary file left by a crash mid-write is incomplete by definition.
        try { File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        switch (SafeFile.TryRead(Path, MaxStoreBytes, out var bytes, out var problem))
        {
            case ReadFailure.None:
                break;
            case ReadFailure.Missing:
                return true;
            case ReadFailure.NotRegular when SafeFile.KindOf(Path) == FileKind.Directory:
                // A folder in the store's place would make every save fail: move it out of the way.
                SetAside($"Preference store \"{Name}\" at {Path} {problem}", move: true);
                return false;
            case ReadFailure.NotRegular:
                // The next save renames a regular file over the entry, replacing it.
                Log.Warning($"Preference store \"{Name}\" at {Path} {problem}; it is ignored and opens empty.");
                return false;
            case ReadFailure.TooLarge:
                SetAside($"Preference store \"{Name}\" at {Path} {problem} and is taken as damaged", move: true);
                return false;
            default:
                Log.Warning($"Preference store \"{Name}\" at {Path} {problem}; it opens empty.");
                return false;
        }

        if (TryParse(bytes, out var pairs))
        {
            foreach (var (k, v) in pairs) Put(k, v);
            return true;
        }

        SetAside($"Preference store \"{Name}\" is damaged", move: false);
        return false;
    }

    /// <summary>Keeps the unreadable store as "name.json.corrupt" (moved when large or a folder, copied otherwise) with one warning.</summary>
    private void SetAside(string what, bool move)
    {
        try
        {
            var target = CorruptPath;
            for (var n = 2; Directory.Exists(target); n++) target = CorruptPath + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!move) File.Copy(Path, target, overwrite: true);
            else if (SafeFile.KindOf(Path) == FileKind.Directory) Directory.Move(Path, target);
            else File.Move(Path, target, overwrite: true);
            SafeFile.Tighten(target);
            Log.Warning($"{what}; it opens empty and the old {(move && Directory.Exists(target) ? "folder" : "file")} was kept as {target}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} and could not be set aside ({e.Message}); it opens empty.");
        }
    }

    /// <summary>Reads a JSON object whose values are all strings; anything else is damage.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, out List<KeyValuePair<string, string>> pairs)
    {
        pairs = new List<KeyValuePair<string, string>>();
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (true)
            {
                if (!reader.Read()) return false;
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String) return false;
                pairs.Add(new(key, reader.GetString()!));
            }
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void Put(string key, string value)
    {
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
    }

    /// <summary>Every pair, in the order the keys were first set.</summary>
    public List<KeyValuePair<string, string>> Load()
    {
        lock (_lock)
        {
            var list = new List<KeyValuePair<string, string>>(_order.Count);
            foreach (var k in _order) list.Add(new(k, _values[k]));
            return list;
        }
    }

    public bool TryGet(string key, out string value)
    {
        lock (_lock) return _values.TryGetValue(key, out value!);
    }

    public bool Contains(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>
    /// True when setting <paramref name="utf8Value"/> would write nothing: the file holds exactly
    /// that text under the key. False after a failed write, so the next set retries it. Makes nothing.
    /// </summary>
    public bool Holds(string key, ReadOnlySpan<byte> utf8Value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return !_writeFailed && _values.TryGetValue(key, out var held) && TextEquals(held, utf8Value);
    }

    /// <summary>Whether <paramref name="utf8"/> decodes (bad bytes as U+FFFD) to exactly <paramref name="text"/>, decoded a piece at a time on the stack.</summary>
    internal static bool TextEquals(string text, ReadOnlySpan<byte> utf8)
    {
        Span<char> piece = stackalloc char[256];
        var rest = text.AsSpan();
        while (true)
        {
            var status = Utf8.ToUtf16(utf8, piece, out var read, out var written);
            if (written > rest.Length || !piece[..written].SequenceEqual(rest[..written])) return false;
            rest = rest[written..];
            utf8 = utf8[read..];
            if (status == OperationStatus.Done) return rest.IsEmpty;
            if (read == 0) return false;
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            // The file already holds this value: an autosave of unchanged data writes nothing.
            if (!_writeFailed && _values.TryGetValue(key, out var held) && string.Equals(held, value, StringComparison.Ordinal)) return;
            Put(key, value);
            Write();
        }
    }

    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key)) _order.Remove(key);
            Write();
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _values.Clear();
            _order.Clear();
            Write();
        }
    }

    private void Write()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var k in _order)
                writer.WriteString(k, _values[k]);
            writer.WriteEndObject();
        }

        try
        {
            SafeFile.WriteAtomically(Path, buffer.WrittenSpan);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; one warning until a write works again.
            if (!_writeFailed) Log.Warning($"Preference store \"{Name}\" could not be written to {Path} ({e.Message}); changes are kept in memory only.");
            _writeFailed = true;
        }
    }
}
