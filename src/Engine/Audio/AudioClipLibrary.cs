using Engine.App;
using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Decoded clips by file name, relative to the audio content folder, each decoded once.
/// Names come from content, so they are confined to that folder.
/// </summary>
public static class AudioClipLibrary
{
    private static readonly Dictionary<string, AudioClip?> Cache = new(StringComparer.Ordinal);
    private static readonly List<string> ExtraRoots = new();

    /// <summary>Reads a clip file's bytes by relative name; null when absent. Replaces the folder search when set.</summary>
    public static Func<string, byte[]?>? Source { get; set; }

    /// <summary>The folders searched, in order: added roots, then StreamingAssets/audio.</summary>
    public static IEnumerable<string> Roots
    {
        get
        {
            foreach (var r in ExtraRoots) yield return r;
            yield return Path.Combine(AppPaths.StreamingAssets, "audio");
        }
    }

    public static void AddRoot(string directory)
    {
        var full = Path.GetFullPath(directory);
        lock (Cache)
            if (!ExtraRoots.Contains(full)) ExtraRoots.Add(full);
    }

    /// <summary>Registers a clip made in code under a name.</summary>
    public static void Add(string name, AudioClip clip)
    {
        lock (Cache) Cache[name] = clip;
    }

    private static readonly Dictionary<(ulong, int), AudioClip> ByContent = new();

    /// <summary>Decodes WAV bytes; identical files (two events naming one sound) share one clip.</summary>
    public static AudioClip Decode(byte[] wav, string name)
    {
        var key = (Fnv1a(wav), wav.Length);
        lock (Cache)
        {
            if (ByContent.TryGetValue(key, out var clip)) return clip;
            clip = WavReader.Read(wav, name);
            ByContent[key] = clip;
            return clip;
        }
    }

    private static ulong Fnv1a(ReadOnlySpan<byte> bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    /// <summary>The clip of that file, decoded on first use; null (logged once) when missing or unreadable.</summary>
    public static AudioClip? Load(string fileName)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(fileName, out var cached)) return cached;
            AudioClip? clip = null;
            try
            {
                clip = Decode(fileName);
                if (clip == null) Log.Warning($"Audio clip '{fileName}' was not found.");
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning($"Audio clip '{fileName}' could not be read: {ex.Message}");
            }
            Cache[fileName] = clip;
            return clip;
        }
    }

    private static AudioClip? Decode(string fileName)
    {
        if (!IsSafeRelativeName(fileName)) throw new ArgumentException($"'{fileName}' is not a file name inside the audio folder.");
        var source = Source;
        if (source != null)
        {
            var bytes = source(fileName);
            return bytes == null ? null : WavReader.Read(bytes, fileName);
        }
        foreach (var root in Roots)
        {
            var path = Path.GetFullPath(Path.Combine(root, fileName));
            if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(path)) return WavReader.ReadFile(path);
        }
        return null;
    }

    internal static bool IsSafeRelativeName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>Forgets every clip, root and source; for tests.</summary>
    public static void Reset()
    {
        lock (Cache)
        {
            Cache.Clear();
            ByContent.Clear();
            ExtraRoots.Clear();
            Source = null;
        }
    }
}
