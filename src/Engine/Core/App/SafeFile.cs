using System.Runtime.InteropServices;
using System.Text;

namespace Engine.App;

/// <summary>What a path names once symbolic links are followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, socket or device: never opened, since reading one can block for good or never end.</summary>
    Special,
}

/// <summary>Why <see cref="SafeFile.TryRead"/> gave no bytes.</summary>
public enum ReadFailure
{
    None,
    Missing,
    NotRegular,
    TooLarge,
    Unreadable,
}

/// <summary>
/// Reads and writes the game's own files defensively. A file is opened for reading only when
/// it is a regular file (links followed, then checked), and at most a cap of bytes actually
/// read is taken, whatever length the file reports (devices report 0). Files written in the
/// user data folder are private to the user: 0600 for files, 0700 for folders, tightened and
/// never loosened when they already exist.
/// </summary>
public static class SafeFile
{
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int SFmt = 0xF000, SReg = 0x8000, SDir = 0x4000;
    private static bool _noStatx;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern unsafe int Statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);

    /// <summary>The kind of <paramref name="path"/>, following links; a dangling link is missing.</summary>
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try { return StatxKind(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noStatx = true; }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    private static unsafe FileKind StatxKind(string path)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        var buffer = stackalloc byte[256];
        fixed (byte* p = bytes)
        {
            if (Statx(AtFdCwd, p, 0, StatxType, buffer) != 0)
            {
                // ENOSYS: a kernel without statx; fall back to the managed checks.
                if (Marshal.GetLastPInvokeError() == 38) throw new EntryPointNotFoundException();
                return FileKind.Missing;
            }
        }
        var mode = *(ushort*)(buffer + ModeOffset) & SFmt;
        return mode switch
        {
            SReg => FileKind.Regular,
            SDir => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. On failure,
    /// <paramref name="problem"/> says why in words that follow the path ("is a directory").
    /// </summary>
    public static ReadFailure TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = string.Empty;
        switch (KindOf(path))
        {
            case FileKind.Missing:
                problem = "does not exist";
                return ReadFailure.Missing;
            case FileKind.Directory:
                problem = "is a directory, not a file";
                return ReadFailure.NotRegular;
            case FileKind.Special:
                problem = "is not a regular file (a FIFO, socket or device)";
                return ReadFailure.NotRegular;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            using var ms = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                var want = (int)Math.Min(chunk.Length, maxBytes + 1 - ms.Length);
                var n = stream.Read(chunk, 0, want);
                if (n == 0) break;
                ms.Write(chunk, 0, n);
                if (ms.Length > maxBytes)
                {
                    problem = $"is larger than {maxBytes} bytes";
                    return ReadFailure.TooLarge;
                }
            }
            bytes = ms.ToArray();
            return ReadFailure.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not be read (" + e.Message + ")";
            return ReadFailure.Unreadable;
        }
    }

    /// <summary>Opens a regular file for streaming, or throws an <see cref="IOException"/> that names the path.</summary>
    public static FileStream OpenRegular(string path)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: throw new FileNotFoundException($"'{path}' does not exist", path);
            case FileKind.Directory: throw new IOException($"'{path}' is a directory, not a file");
            case FileKind.Special: throw new IOException($"'{path}' is not a regular file (a FIFO, socket or device)");
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    /// <summary>Options that create a file readable and writable by the user only.</summary>
    public static FileStreamOptions PrivateOptions(FileMode mode, FileAccess access = FileAccess.Write, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        return options;
    }

    /// <summary>Opens <paramref name="path"/> private to the user, tightening a file that already existed.</summary>
    public static FileStream OpenPrivate(string path, FileMode mode, FileShare share = FileShare.None)
    {
        var stream = new FileStream(path, PrivateOptions(mode, FileAccess.Write, share));
        Tighten(path);
        return stream;
    }

    /// <summary>Writes <paramref name="bytes"/> to a temporary file, flushes it to disk and renames it over <paramref name="path"/>.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        using (var stream = OpenPrivate(tmp, FileMode.Create))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> (0700, with any missing parents up to <paramref name="root"/>).
    /// An entry in the way under <paramref name="root"/> that is not a folder (a file, a FIFO, a
    /// link to a device) is renamed to "name.corrupt" first; the renamed paths are returned so
    /// the caller can say so. Throws an <see cref="IOException"/> when the folder cannot be made.
    /// </summary>
    public static List<string> EnsureFolder(string root, string folder)
    {
        var setAside = new List<string>();
        EnsureFolder(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)), setAside);
        return setAside;
    }

    private static void EnsureFolder(string root, string folder, List<string> setAside)
    {
        if (KindOf(folder) == FileKind.Directory) return;
        var inside = folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (inside)
        {
            EnsureFolder(root, Path.GetDirectoryName(folder)!, setAside);
            // Anything at the name, a dangling link included, is moved out of the way.
            if (new FileInfo(folder) is { } entry && (entry.Exists || entry.LinkTarget != null))
            {
                var aside = AsideName(folder);
                File.Move(folder, aside);
                setAside.Add(aside);
            }
        }
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, PrivateFolder);
    }

    /// <summary>
    /// Renames an entry that is not a regular file (a folder, a FIFO, a link to a device) to
    /// "name.corrupt" so a regular file can take its place. Returns the new path, or null when
    /// the entry is missing or regular.
    /// </summary>
    public static string? SetAsideIfNotRegular(string path)
    {
        var kind = KindOf(path);
        if (kind is FileKind.Missing or FileKind.Regular) return null;
        var aside = AsideName(path);
        if (kind == FileKind.Directory && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    /// <summary>"name.corrupt", or "name.corrupt.2" and on when that is taken: nothing set aside before is overwritten.</summary>
    private static string AsideName(string path)
    {
        var aside = path + ".corrupt";
        for (var n = 2; Path.Exists(aside) || new FileInfo(aside).LinkTarget != null; n++)
            aside = path + ".corrupt." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>Drops the group and other permission bits of a file or folder (no link is followed); never adds a bit.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return;
            var isFolder = (info.Attributes & FileAttributes.Directory) != 0;
            var mode = File.GetUnixFileMode(path);
            var tight = mode & (isFolder ? PrivateFolder : PrivateFile);
            if (tight != mode) File.SetUnixFileMode(path, tight);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to change (another owner) or gone: nothing to tighten.
        }
    }

    /// <summary>Tightens a folder and everything under it, without following links.</summary>
    public static void TightenTree(string folder, int depth = 3)
    {
        Tighten(folder);
        if (depth <= 0) return;
        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget != null) continue;
                if (entry is DirectoryInfo) TightenTree(entry.FullName, depth - 1);
                else Tighten(entry.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot list keeps what it has.
        }
    }
}
