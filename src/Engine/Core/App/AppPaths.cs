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

    /// <summary>The user data folder, created on first use, readable by the user only.</summary>
    public static string EnsureUserData()
    {
        var dir = UserData;
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return dir;
    }

    public static string EnsureSubfolder(string name)
    {
        var dir = Path.Combine(EnsureUserData(), name);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
