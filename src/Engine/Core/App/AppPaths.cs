namespace Engine.App;

/// <summary>
/// Where the game keeps its files. The user data folder holds preference stores, logs and
/// crash reports; it defaults to $XDG_DATA_HOME/tapet (or ~/.local/share/tapet) and can be
/// moved with the TAPET_DATA_DIR variable or <see cref="OverrideUserData"/> (tests, CI).
/// </summary>
public static class AppPaths
{
    private static string? _userData;
    private static string? _streamingAssets;

    public static string UserData
    {
        get
        {
            if (_userData != null) return _userData;
            var env = Environment.GetEnvironmentVariable("TAPET_DATA_DIR");
            if (!string.IsNullOrWhiteSpace(env)) return _userData = Path.GetFullPath(env);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrWhiteSpace(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return _userData = Path.Combine(root, "tapet");
        }
    }

    /// <summary>Read-only content shipped beside the executable.</summary>
    public static string StreamingAssets
    {
        get => _streamingAssets ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streamingAssets = value;
    }

    public static void OverrideUserData(string? path) => _userData = path == null ? null : Path.GetFullPath(path);

    private static string? _tightened;

    /// <summary>
    /// The user data folder, created on first use, readable by the user only. The first use in a
    /// process also tightens what an older version or another tool left there (files 0600, folders 0700).
    /// </summary>
    public static string EnsureUserData()
    {
        var dir = UserData;
        if (!Directory.Exists(dir))
        {
            var parent = Path.GetDirectoryName(dir);
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, SafeFile.PrivateFolder);
        }
        if (!string.Equals(Volatile.Read(ref _tightened), dir, StringComparison.Ordinal))
        {
            SafeFile.TightenTree(dir);
            Volatile.Write(ref _tightened, dir);
        }
        return dir;
    }

    /// <summary>A folder under the user data folder, made private; a file or FIFO in its way is set aside with a warning.</summary>
    public static string EnsureSubfolder(string name)
    {
        var root = EnsureUserData();
        var dir = Path.Combine(root, name);
        foreach (var aside in SafeFile.EnsureFolder(root, dir))
            Engine.Diagnostics.Log.Warning($"'{aside[..^".corrupt".Length]}' was not a folder; it was moved to '{aside}' and a new folder made.");
        return dir;
    }
}
