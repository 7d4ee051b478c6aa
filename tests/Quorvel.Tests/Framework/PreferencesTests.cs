/*
 * Tests the preference stores, which keep string values in one JSON file per store name. Most
 * tests write through one Preferences object and open a second on the same name to see what
 * reached the disk. Others plant damaged, special or leftover files first and check that the store
 * opens empty or intact and can save again. The last test kills a separate writer process and
 * checks that completed writes survive. Every test works inside a FrameworkSandbox, which supplies
 * the folder and captures the warnings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.App;
using Engine.Prefs;
using Quorvel.Verdane.Persistence.Preferences;

namespace Quorvel.Tests.Framework;

[Collection(FrameworkStatic.Name)]
public class PreferencesTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Builds a new Preferences object at each call; tests use a second one to read back what the
    /// first has saved.
    /// </summary>
    private Preferences Open(string name = "com.quorvel.tapet.game") => new(name);

    private string FileOf(string name) => Path.Combine(_box.PrefsDir, name + ".json");

    /// <summary>
    /// Typed setters store plain text: a bool as "True", a number as its digits, a UTC date as the
    /// packed number that also holds its kind. The last check shows that non-ASCII letters stand
    /// unescaped in the file.
    /// </summary>
    [Fact]
    public void Values_are_stored_as_texts_and_survive_reopening()
    {
        var p = Open();
        p.Set("b", true);
        p.Set("i", -5);
        p.Set("l", long.MinValue);
        p.Set("s", "Grüße 日本");
        var date = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        p.Set("d", date);

        var q = Open();
        Assert.Equal("True", q.GetString("b", null));
        Assert.Equal("-5", q.GetString("i", null));
        Assert.Equal("5250083632877387904", q.GetString("d", null));
        Assert.True(q.GetBool("b", false));
        Assert.Equal(-5, q.GetInt("i", 0));
        Assert.Equal(long.MinValue, q.GetLong("l", 0));
        Assert.Equal("Grüße 日本", q.GetString("s", null));
        var back = q.GetDateTime("d", DateTime.MinValue);
        Assert.Equal(date, back);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
        Assert.Contains("Grüße 日本", File.ReadAllText(FileOf("com.quorvel.tapet.game")));
    }

    /// <summary>
    /// The open store does not notice the planted text and still compares against the "1" it holds
    /// in memory, so the mark stays until a real write replaces the whole file.
    /// </summary>
    [Fact]
    public void Setting_the_value_the_store_already_holds_writes_nothing_and_a_new_value_writes_again()
    {
        var p = Open();
        p.Set("a", "1");
        var path = FileOf("com.quorvel.tapet.game");
        // A mark in the file shows whether it was written again.
        File.WriteAllText(path, "{\"a\":\"1\",\"mark\":\"x\"}");

        // Setting an unchanged value must not allocate a single byte on this thread, so a
        // temporary string or closure on that path would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        p.Set("a", "1");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains("mark", File.ReadAllText(path));

        p.Set("a", "2");
        Assert.DoesNotContain("mark", File.ReadAllText(path));
        Assert.Equal("2", Open().GetString("a", null));
    }

    /// <summary>
    /// Covers the same rule for UTF-8 input: the bytes are compared with the held text without
    /// allocating. It also covers the state after a failed write, when memory and file differ.
    /// </summary>
    [Fact]
    public void A_text_given_as_utf8_is_written_only_when_it_differs_and_again_after_a_failed_write()
    {
        var p = Open();
        var first = Encoding.UTF8.GetBytes("{\"k\":\"Grüße\"}");
        p.SetUtf8("a", first);
        Assert.Equal("{\"k\":\"Grüße\"}", Open().GetString("a", null));
        var path = FileOf("com.quorvel.tapet.game");
        // A mark in the file shows whether it was written again.
        File.WriteAllText(path, "{\"a\":\"{\\\"k\\\":\\\"Grüße\\\"}\",\"mark\":\"x\"}");

        var before = GC.GetAllocatedBytesForCurrentThread();
        p.SetUtf8("a", first);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains("mark", File.ReadAllText(path));

        // A folder where the temporary file goes makes the write fail: the change stays in memory,
        // and setting the same text again retries the write.
        Directory.CreateDirectory(path + ".tmp");
        var second = Encoding.UTF8.GetBytes("{\"k\":2}");
        p.SetUtf8("a", second);
        // The new text can be read from memory while the file still has the old content, and the
        // failure shows up as one warning.
        Assert.Equal("{\"k\":2}", p.GetString("a", null));
        Assert.Contains("mark", File.ReadAllText(path));
        Assert.Single(_box.Warnings, w => w.Contains("could not be written"));
        Directory.Delete(path + ".tmp");
        // Memory already equals this text, so comparing with it is not enough to skip the write;
        // the store must also know that its last write failed.
        p.SetUtf8("a", second);
        Assert.DoesNotContain("mark", File.ReadAllText(path));
        Assert.Equal("{\"k\":2}", Open().GetString("a", null));
    }

    // A held text and UTF-8 bytes that do or do not decode to it; long ones cross the compare's 256-char pieces.
    public static TheoryData<string, byte[], bool> HeldTexts()
    {
        // The "é" is character 256, the last of the first piece, and takes two bytes in UTF-8, so
        // byte and character positions drift apart from there on. The surrogate pair and the final
        // "z" fall in the third piece.
        var longText = new string('a', 255) + "é" + new string('b', 300) + "\U0001F404" + "z";
        var utf8 = Encoding.UTF8.GetBytes(longText);
        // The rows include texts one character short on either side and one that differs in its
        // last character. The row of 255 letters and an emoji splits a surrogate pair across two
        // pieces. The byte 0xFF is not valid UTF-8 and decodes to U+FFFD, so it matches a held
        // U+FFFD but is not simply dropped.
        return new()
        {
            { "", Array.Empty<byte>(), true },
            { "abc", Encoding.UTF8.GetBytes("abc"), true },
            { longText, utf8, true },
            { longText, utf8[..^1], false },
            { longText[..^1], utf8, false },
            { longText, Encoding.UTF8.GetBytes(longText[..^1] + "y"), false },
            { new string('a', 255) + "\U0001F404", Encoding.UTF8.GetBytes(new string('a', 255) + "\U0001F404"), true },
            { "a\uFFFDb", new byte[] { (byte)'a', 0xFF, (byte)'b' }, true },
            { "ab", new byte[] { (byte)'a', 0xFF, (byte)'b' }, false },
            { "", Encoding.UTF8.GetBytes("x"), false },
        };
    }

    [Theory]
    [MemberData(nameof(HeldTexts))]
    public void The_store_holds_a_utf8_text_only_when_it_decodes_to_exactly_the_held_text(string held, byte[] utf8, bool holds)
    {
        var store = new PrefsFile(_box.PrefsDir, "held");
        store.Set("k", held);
        Assert.Equal(holds, store.Holds("k", utf8));
        // An absent key holds nothing, not even the empty text, which the rows with empty bytes
        // confirm.
        Assert.False(store.Holds("absent", utf8));
    }

    /// <summary>A stored text read as each type: the parsed value, or the caller's default (7, or the default date).</summary>
    public static TheoryData<string, string, object> StoredTexts => new()
    {
        { "True", "bool", true }, { "TRUE", "bool", true }, { "  true ", "bool", true }, { "False", "bool", false }, { "yes", "bool", "default" }, { "1", "bool", "default" },
        { "-5", "int", -5 }, { " +12 ", "int", 12 }, { "2147483648", "int", "default" }, { "1,000", "int", "default" }, { "1.0", "int", "default" }, { "", "int", "default" },
        { "1,000", "long", 1000L }, { "12.0", "long", 12L }, { "12.5", "long", "default" }, { "9223372036854775808", "long", "default" }, { "abc", "long", "default" }, { "5-", "long", -5L },
        { "5250083632877387904", "date", new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc) },
        { "not a number", "date", "default" },
        // Ticks beyond the last representable date.
        { "4611686018427387903", "date", "default" },
        { "9223372036854775807", "date", "default" },
    };

    /// <summary>
    /// The types differ in strictness: int refuses "1,000" and "1.0", while long accepts "1,000",
    /// "12.0" and a trailing minus as in "5-". A text that does not parse or is out of range gives
    /// the default and does not throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_stored_text_reads_as_its_value_or_the_default(string stored, string type, object expected)
    {
        var defaultDate = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Open("typed").Set("k", stored);
        var p = Open("typed");
        // A bool has no spare value to mark the default, so it is read with both defaults. "yes"
        // gives true and then false, which differ, so the result is "default"; "False" gives false
        // twice and counts as parsed. The numbers use 7 as the mark, so no row may store 7.
        object actual = type switch
        {
            "bool" => p.GetBool("k", true) is var b && p.GetBool("k", false) == b ? b : "default",
            "int" => p.GetInt("k", 7) is var i && i == 7 ? "default" : i,
            "long" => p.GetLong("k", 7) is var l && l == 7 ? "default" : l,
            _ => p.GetDateTime("k", defaultDate) is var d && d == defaultDate ? "default" : d,
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Removing a key that was never set is allowed, and removals are visible both in the open
    /// store and after reopening. A null key or value throws before anything is stored.
    /// </summary>
    [Fact]
    public void Absent_keys_give_the_default_and_remove_clear_and_has_key_agree()
    {
        var p = Open();
        Assert.Null(p.GetString("x", null));
        Assert.Equal(DateTime.MaxValue, p.GetDateTime("x", DateTime.MaxValue));
        p.Set("x", "1");
        p.Set("y", "2");
        Assert.True(p.HasKey("x"));
        p.Remove("x");
        p.Remove("never");
        Assert.False(p.HasKey("x"));
        Assert.False(Open().HasKey("x"));
        Assert.True(Open().HasKey("y"));
        p.Clear();
        Assert.False(p.HasKey("y"));
        Assert.False(Open().HasKey("y"));
        // The cast selects the string overload of Set.
        Assert.Throws<ArgumentNullException>(() => p.Set("z", (string)null!));
        Assert.Throws<ArgumentNullException>(() => p.Set(null!, "v"));
        Assert.False(Open().HasKey("z"));
    }

    /// <summary>
    /// Needs a Unix system, because File.GetUnixFileMode is not supported on Windows. A name that
    /// would lead out of the preferences folder is refused by the constructor.
    /// </summary>
    [Fact]
    public void Stores_do_not_see_each_other_and_files_are_user_only()
    {
        Open("one").Set("k", "1");
        Assert.False(Open("two").HasKey("k"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FileOf("one")));
        Assert.False(File.Exists(FileOf("one") + ".tmp"));
        Assert.Throws<ArgumentException>(() => new Preferences("../escape"));
    }

    /// <summary>File contents that must open as an empty store, kept aside as "name.json.corrupt".</summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Array.Empty<byte>(),
        "{"u8.ToArray(),
        "{\"a\":\"b\""u8.ToArray(),
        "[]"u8.ToArray(),
        "null"u8.ToArray(),
        "{\"a\":1}"u8.ToArray(),
        "{\"a\":null}"u8.ToArray(),
        "{\"a\":{\"b\":\"c\"}}"u8.ToArray(),
        "{\"a\":\"b\",}"u8.ToArray(),
        "{\"a\":\"b\"} {}"u8.ToArray(),
        "not json at all"u8.ToArray(),
        new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xFF, 0xFE, 0x22, 0x7D },
        new byte[] { 0, 0, 0, 0 },
    };

    /// <summary>
    /// Well-formed JSON counts as damaged too when the root is not an object or a value is not a
    /// string, as with {"a":1}. The file's bytes must be kept exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_opens_empty_with_a_warning_and_is_kept_aside(byte[] content)
    {
        Directory.CreateDirectory(_box.PrefsDir);
        File.WriteAllBytes(FileOf("broken"), content);

        var p = Open("broken");
        Assert.False(p.HasKey("a"));
        Assert.Contains(_box.Warnings, w => w.Contains("\"broken\"") && w.Contains("damaged"));
        Assert.Equal(content, File.ReadAllBytes(FileOf("broken") + ".corrupt"));

        p.Set("fresh", "1");
        // Saving the new store must leave the copy that was set aside untouched.
        Assert.Equal(content, File.ReadAllBytes(FileOf("broken") + ".corrupt"));
        Assert.Equal("1", Open("broken").GetString("fresh", null));
    }

    public static readonly TheoryData<string> SpecialStores = new() { "folder", "fifo", "link-to-dev-zero", "link-to-dev-urandom", "oversize" };

    /// <summary>Puts something that is not a sane store file at <paramref name="path"/>.</summary>
    internal static void MakeSpecial(string kind, string path)
    {
        switch (kind)
        {
            // The inner folder makes this one non-empty, so a plain non-recursive delete could not
            // clear it away.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // Opening a pipe for reading normally blocks until a writer appears, so a store that
            // simply opened it would hang the test.
            case "fifo": Process.Start("mkfifo", new[] { path })!.WaitForExit(); break;
            // This device never reaches an end, so reading until end of file would not finish.
            case "link-to-dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link-to-dev-urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            // The wrapping adds 8 characters to MaxStoreBytes letters, so the file is 8 bytes over
            // the limit.
            case "oversize":
                // Valid JSON, only too large to be a store.
                File.WriteAllText(path, "{\"a\":\"" + new string('x', (int)PrefsFile.MaxStoreBytes) + "\"}");
                break;
            // A misspelled kind fails here and does not let the test pass on an ordinary empty
            // store.
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The store has to judge the file before reading it, since some of these would block or never
    /// end. After the save the path holds a regular file, so the pipe or link was replaced and not
    /// written through.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialStores))]
    public void A_store_that_is_a_special_or_oversized_file_opens_empty_with_one_warning_and_saves_again(string kind)
    {
        Directory.CreateDirectory(_box.PrefsDir);
        MakeSpecial(kind, FileOf("odd"));

        var p = Open("odd");
        Assert.False(p.HasKey("a"));
        Assert.Single(_box.Warnings, w => w.Contains(FileOf("odd"), StringComparison.Ordinal));

        p.Set("fresh", "1");
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(FileOf("odd")));
        Assert.Equal("1", Open("odd").GetString("fresh", null));
        // A copy set aside is required for the folder and the oversized file; the test makes no
        // demand for the pipe and the links.
        if (kind is "folder" or "oversize") Assert.True(Path.Exists(FileOf("odd") + ".corrupt"));
    }

    /// <summary>
    /// The leftover holds a half-written value for the same key. Opening must use the main file and
    /// delete the leftover.
    /// </summary>
    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored()
    {
        Open("t").Set("a", "1");
        File.WriteAllText(FileOf("t") + ".tmp", "{\"a\":\"half");
        Assert.Equal("1", Open("t").GetString("a", null));
        Assert.False(File.Exists(FileOf("t") + ".tmp"));
    }

    [Fact]
    public void Engine_preferences_are_one_more_store()
    {
        EnginePrefs.SetFloat("f", 0.1f);
        EnginePrefs.SetString("s", "x");
        // Dropping the loaded state makes the following reads come from the file, which shows that
        // the values were saved without a call to Save.
        EnginePrefs.ResetForTests();
        Assert.Equal(0.1f, EnginePrefs.GetFloat("f", 9f));
        Assert.Equal("x", EnginePrefs.GetString("s", ""));
        Assert.True(EnginePrefs.HasKey("s"));
        EnginePrefs.DeleteKey("s");
        Assert.False(EnginePrefs.HasKey("s"));
        EnginePrefs.SetString("bad", "nope");
        Assert.Equal(9f, EnginePrefs.GetFloat("bad", 9f));
        EnginePrefs.DeleteAll();
        EnginePrefs.Save();
        EnginePrefs.ResetForTests();
        Assert.False(EnginePrefs.HasKey("f"));
        // Deleting all keys leaves the store's file in place.
        Assert.True(File.Exists(FileOf("engine")));
    }

    /// <summary>
    /// Starts the probe as a child process, which reports each finished write as "done N", and
    /// kills it without warning once N reaches 150. It needs the dotnet command on the path.
    /// </summary>
    [Fact]
    public void Killing_the_writer_mid_way_loses_no_completed_write()
    {
        var dir = Path.Combine(_box.Dir, "crash");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Probe.ProbeLocator.DllPath);
        psi.ArgumentList.Add("prefs-writer");
        psi.ArgumentList.Add(dir);

        var lastDone = -1;
        using (var child = Process.Start(psi)!)
        {
            try
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null)
                {
                    Assert.StartsWith("done ", line);
                    // Skips the five characters of "done " and parses the index that follows.
                    lastDone = int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
                    if (lastDone >= 150) break;
                }
            }
            finally
            {
                // Placed in finally so that a failed check cannot leave the child running. Waiting
                // for its exit ensures that nothing writes to the store while it is inspected.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }
        Assert.True(lastDone >= 150, "the writer stopped early: " + lastDone);

        // Opened from an explicit folder, since the child wrote to "crash" in the sandbox and not
        // to the usual preferences folder.
        var store = new PrefsFile(dir, "crash");
        Assert.False(store.WasDamaged);
        var reopened = new Preferences("crash", store);
        var count = reopened.GetInt("count", 0);
        // Indexes start at 0, so "done 150" means at least 151 entries. There may be more, because
        // the child keeps writing until the kill takes effect.
        Assert.True(count >= lastDone + 1);
        // Checks every entry the stored count promises, so a count saved ahead of its values would
        // fail here.
        for (var i = 0; i < count; i++)
            Assert.Equal(Probe.PrefsCommands.ValueFor(i), reopened.GetString("k" + i.ToString(CultureInfo.InvariantCulture), null));
    }
}
