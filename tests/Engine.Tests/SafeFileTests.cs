/*
 * Checks how SafeFile reads files and repairs folders, and how AppPaths applies it to the user
 * data folder, using real entries on a Unix file system. Each test works in its own temporary
 * directory, where Make puts an ordinary file or something awkward such as a pipe, a device link
 * or a folder. The test then calls SafeFile or AppPaths and looks at the result, the modes and the
 * names left on disk. Warnings reach the tests through a Sink registered with the static Log, so
 * the class joins the serial collection and undoes its static changes in Dispose.
 */
using System.Diagnostics;
using Engine.App;
using Engine.Diagnostics;

namespace Engine.Tests;

[Collection(StaticStateCollection.Name)]
public sealed class SafeFileTests : StaticStateTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tapet-safefile").FullName;
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Kept in a field because Dispose must pass RemoveSink the same instance that was added.
    /// </summary>
    private readonly Sink _sink;

    private sealed class Sink(List<string> into) : ILogSink
    {
        public void Write(string message, string stackTrace, LogKind kind)
        {
            // Only warnings are kept, so other log traffic cannot upset the tests that count
            // entries. The list itself is the lock, which keeps concurrent writers from corrupting
            // it.
            if (kind == LogKind.Warning) lock (into) into.Add(message);
        }
    }

    /// <summary>
    /// The base constructor has already reset Log by the time this body runs, so the sink added
    /// here survives into the test.
    /// </summary>
    public SafeFileTests()
    {
        Log.EchoToStderr = false;
        _sink = new Sink(_warnings);
        Log.AddSink(_sink);
    }

    /// <summary>
    /// The user data override is cleared before the directory it may point to is deleted. The
    /// delete is recursive because tests leave nested folders and set-aside entries behind.
    /// </summary>
    public override void Dispose()
    {
        Log.RemoveSink(_sink);
        AppPaths.OverrideUserData(null);
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>Puts something at <paramref name="path"/> that a game file must never be read as.</summary>
    internal static void Make(string kind, string path)
    {
        // "folder" gets a child, so it is not empty and a later test can recognise it after a
        // move. "fifo" waits for mkfifo to exit, so the pipe exists on return. "oversize" is 1025
        // bytes, one more than the 1024 cap used below. An unknown kind throws, so a mistyped test
        // case cannot pass unnoticed.
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "{}"); break;
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "fifo": Process.Start("mkfifo", new[] { path })!.WaitForExit(); break;
            case "link-to-dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link-to-dev-urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "dangling-link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "oversize": File.WriteAllBytes(path, new byte[1025]); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("regular", ReadFailure.None, "")]
    [InlineData("folder", ReadFailure.NotRegular, "is a directory")]
    [InlineData("fifo", ReadFailure.NotRegular, "not a regular file")]
    [InlineData("link-to-dev-zero", ReadFailure.NotRegular, "not a regular file")]
    [InlineData("link-to-dev-urandom", ReadFailure.NotRegular, "not a regular file")]
    [InlineData("dangling-link", ReadFailure.Missing, "does not exist")]
    [InlineData("oversize", ReadFailure.TooLarge, "larger than 1024 bytes")]
    public void Only_a_regular_file_within_the_cap_is_read(string kind, ReadFailure expected, string problem)
    {
        var path = Path.Combine(_dir, "f");
        Make(kind, path);
        Assert.Equal(expected, SafeFile.TryRead(path, 1024, out var bytes, out var why));
        // The empty text of the "regular" case is contained in every string, so that row puts no
        // condition on the message.
        Assert.Contains(problem, why);
        // The regular file holds "{}", which is 2 bytes; a failed read must hand back an empty
        // array, not a partial one.
        Assert.Equal(expected == ReadFailure.None ? 2 : 0, bytes.Length);
    }

    [Fact]
    public void The_cap_counts_bytes_read_not_the_reported_length()
    {
        // /proc files report a length of 0 and still hold bytes.
        Assert.Equal(ReadFailure.TooLarge, SafeFile.TryRead("/proc/self/maps", 16, out _, out _));
        Assert.Equal(ReadFailure.None, SafeFile.TryRead("/proc/self/maps", 16 * 1024 * 1024, out var all, out _));
        Assert.NotEmpty(all);
    }

    [Theory]
    [InlineData("regular")]
    [InlineData("fifo")]
    [InlineData("link-to-dev-zero")]
    [InlineData("dangling-link")]
    public void A_subfolder_whose_name_is_taken_by_something_else_is_made_and_the_entry_set_aside(string kind)
    {
        AppPaths.OverrideUserData(_dir);
        Make(kind, Path.Combine(_dir, "prefs"));

        var made = AppPaths.EnsureSubfolder("prefs");

        Assert.Equal(FileKind.Directory, SafeFile.KindOf(made));
        Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(made));
        // A dangling link has no target to find, so its LinkTarget is accepted as proof that the
        // entry was moved and not deleted.
        Assert.True(new FileInfo(made + ".corrupt") is { Exists: true } or { LinkTarget: not null });
        Assert.Single(_warnings, w => w.Contains("'" + made + "' was not a folder", StringComparison.Ordinal));
        // The next start finds a folder and says nothing.
        AppPaths.EnsureSubfolder("prefs");
        Assert.Single(_warnings);
    }

    [Fact]
    public void Nested_folders_set_aside_what_blocks_any_level_but_never_outside_the_root()
    {
        var root = Path.Combine(_dir, "data");
        Directory.CreateDirectory(root);
        Make("regular", Path.Combine(root, "DLC"));
        var set = SafeFile.EnsureFolder(root, Path.Combine(root, "DLC", "android"));
        // The returned list names only what was moved: the file "DLC" blocked the path, while
        // "android" was merely absent and is created without an entry.
        Assert.Equal(new[] { Path.Combine(root, "DLC.corrupt") }, set);
        Assert.Equal(FileKind.Directory, SafeFile.KindOf(Path.Combine(root, "DLC", "android")));

        // The root itself, or anything above it, is not ours to move.
        var file = Path.Combine(_dir, "not-a-root");
        Make("regular", file);
        Assert.ThrowsAny<IOException>(() => SafeFile.EnsureFolder(file, Path.Combine(file, "x")));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(file));
    }

    [Fact]
    public void Setting_aside_twice_keeps_the_first_one()
    {
        var path = Path.Combine(_dir, "j");
        Make("folder", path);
        // The three calls build on each other: the folder takes ".corrupt", the pipe finds that
        // name in use and takes ".corrupt.2", and the regular file stays put, which null reports.
        // The "inside" child shows that the first folder was not replaced.
        Assert.Equal(path + ".corrupt", SafeFile.SetAsideIfNotRegular(path));
        Make("fifo", path);
        Assert.Equal(path + ".corrupt.2", SafeFile.SetAsideIfNotRegular(path));
        Assert.True(Directory.Exists(Path.Combine(path + ".corrupt", "inside")));
        Make("regular", path);
        Assert.Null(SafeFile.SetAsideIfNotRegular(path));
    }

    [Fact]
    public void The_data_folder_is_made_private_whoever_made_it_and_nothing_is_loosened()
    {
        var root = Path.Combine(_dir, "old");
        Directory.CreateDirectory(Path.Combine(root, "prefs"));
        Directory.CreateDirectory(Path.Combine(root, "DLC", "android"));
        // These are modes 644 for files and 755 for folders, so group and others start with access
        // that has to disappear.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var openFolder = open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        foreach (var f in new[] { "uid", "analytics.jsonl", "QvAppLog_1.log", "prefs/engine.json", "DLC/android/b" })
        {
            File.WriteAllText(Path.Combine(root, f), "x");
            File.SetUnixFileMode(Path.Combine(root, f), open);
        }
        File.WriteAllText(Path.Combine(root, "read-only"), "x");
        // Mode 440 must become 400: the group bit goes, but the owner gains no write bit, so
        // tightening only removes permissions.
        File.SetUnixFileMode(Path.Combine(root, "read-only"), UnixFileMode.UserRead | UnixFileMode.GroupRead);
        // The empty name stands for the root itself, since Path.Combine(root, "") returns root.
        foreach (var d in new[] { "", "prefs", "DLC", "DLC/android" }) File.SetUnixFileMode(Path.Combine(root, d), openFolder);

        AppPaths.OverrideUserData(root);
        AppPaths.EnsureUserData();

        foreach (var d in new[] { "", "prefs", "DLC", "DLC/android" })
            Assert.Equal(SafeFile.PrivateFolder, File.GetUnixFileMode(Path.Combine(root, d)));
        foreach (var f in new[] { "uid", "analytics.jsonl", "QvAppLog_1.log", "prefs/engine.json", "DLC/android/b" })
            Assert.Equal(SafeFile.PrivateFile, File.GetUnixFileMode(Path.Combine(root, f)));
        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(Path.Combine(root, "read-only")));
    }
}
