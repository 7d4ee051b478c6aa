/*
 * Drives DesktopHost through the string-named calls the game uses, then checks return values,
 * files in the temporary data folder, captured log lines and messages sent back on later frames.
 * NewHost wires in a fake opener, an exit recorder and a dictionary as the environment, so a test
 * can watch these effects without launching a browser or ending the process. Analytics are written
 * away from the posting thread, so FlushAnalytics has to come before the journal is read. Messages
 * to the game need the readyToReceiveMessages handshake and then further loop steps. The class
 * sits in the non-parallel collection because host, log and path state is static and HostTestBase
 * resets it around each test.
 */
using Engine.Diagnostics;
using System.Text;
using Engine.Host;
using Engine.Loop;
using Native.Host;

namespace Native.Tests;

[Collection(HostStateCollection.Name)]
public sealed class DesktopHostTests : HostTestBase
{
    /// <summary>
    /// Records targets in call order instead of launching anything; a test clears IsAvailable to
    /// imitate a machine that has no opener.
    /// </summary>
    private sealed class FakeOpener : IDesktopOpener
    {
        public readonly List<string> Opened = new();
        public bool IsAvailable { get; set; } = true;
        public void Open(string target) => Opened.Add(target);
    }

    private readonly FakeOpener _opener = new();
    /// <summary>
    /// The exit hook given to the host only adds the code here and returns, so a test keeps running
    /// after a fatal report and can inspect what was written.
    /// </summary>
    private readonly List<int> _exits = new();

    /// <summary>
    /// When options are passed they replace the defaults whole, so env is then ignored and the
    /// caller must supply its own opener, exit hook and environment. A variable missing from env
    /// reads as null, as it does with the real environment.
    /// </summary>
    private DesktopHost NewHost(GameLoop? loop = null, Dictionary<string, string>? env = null, DesktopHostOptions? options = null)
        => new(loop, options ?? new DesktopHostOptions
        {
            Opener = _opener,
            Exit = _exits.Add,
            GetEnvironment = name => env != null && env.TryGetValue(name, out var v) ? v : null,
        });

    // Every host call the game makes, with arguments of the types the bridge passes.
    public static TheoryData<string, object?[]> HostCalls => new()
    {
        { "getUid", Array.Empty<object?>() },
        { "getAppVersion", Array.Empty<object?>() },
        { "getLibraryVersion", Array.Empty<object?>() },
        { "getUserAgentName", Array.Empty<object?>() },
        { "getAppLanguage", Array.Empty<object?>() },
        { "getAppLocale", Array.Empty<object?>() },
        { "getCountryCode", Array.Empty<object?>() },
        { "getServerBaseUrl", Array.Empty<object?>() },
        { "getCommonQueryParamsString", Array.Empty<object?>() },
        { "openUrl", new object?[] { "https://example.com/" } },
        { "showSettingsActivity", Array.Empty<object?>() },
        { "applicationQuit", Array.Empty<object?>() },
        { "onAdjustmentChange", Array.Empty<object?>() },
        { "addBqEvent", new object?[] { Encoding.UTF8.GetBytes("{\"gid\":\"session\"}") } },
        { "getUserCountryCodeOverride", Array.Empty<object?>() },
        { "setUserCountryCodeOverride", new object?[] { "DE" } },
        { "startSendingLogsViaEmail", new object?[] { "dev@example.com", "Logs", "Body", Array.Empty<string>() } },
        { "canSendEmail", Array.Empty<object?>() },
        { "startSendingEmail", new object?[] { "dev@example.com", "Hi", "Body", Array.Empty<string>() } },
        { "loadGridData", Array.Empty<object?>() },
        { "getStoreGroup", Array.Empty<object?>() },
        { "readyToReceiveMessages", Array.Empty<object?>() },
        { "reportNonFatalError", new object?[] { "oops", new[] { "A.B;()" } } },
        { "dispatchException", new object?[] { "fatal", new[] { "A.B;()" }, "raw" } },
    };

    /// <summary>
    /// Passing means the name is listed and the call does not throw; the result is dropped. The
    /// host has no loop here, so applicationQuit must cope with a null one, and dispatchException
    /// reaches the recording exit hook instead of ending the test run.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostCalls))]
    public void Every_host_call_the_game_makes_is_answered(string method, object?[] args)
    {
        var host = NewHost();
        // Checked apart from the call, so that a method which is answered but left out of the list
        // fails too.
        Assert.Contains(method, host.Methods);
        _ = host.Call(method, args);
    }

    /// <summary>
    /// Calls take two steps, as in the game: a getter name yields a service object, which is then
    /// called by method name. Rows without trailing values arrive as an empty args array.
    /// </summary>
    [Theory]
    [InlineData("getComplianceManagerWrapper", "collectUserCompliancePreferences")]
    [InlineData("getComplianceManagerWrapper", "showCompliancePreferencesSettings")]
    [InlineData("getComplianceManagerWrapper", "canShowCompliancePreferencesSettings")]
    [InlineData("getComplianceManagerWrapper", "isCompliant", "check", "id")]
    [InlineData("getLoadingScreen", "setProgress", 0.5f)]
    [InlineData("getLoadingScreen", "setProgressText", "Loading", -1, -16777216)]
    [InlineData("getLoadingScreen", "showPostLoadingDialog")]
    [InlineData("getLoadingScreen", "hide")]
    public void Every_service_call_is_answered(string getter, string method, params object?[] args)
    {
        var service = NewHost().GetService(getter);
        Assert.NotNull(service);
        _ = service!.Call(method, args);
    }

    /// <summary>
    /// The two lookups fail differently: an unknown method throws with its name in the message,
    /// while an unknown service getter returns null for the caller to test.
    /// </summary>
    [Fact]
    public void Unknown_methods_and_getters_fail_clearly()
    {
        var host = NewHost();
        var ex = Assert.Throws<MissingNativeMethodException>(() => host.Call("getNothing", Array.Empty<object?>()));
        Assert.Contains("getNothing", ex.Message);
        Assert.Null(host.GetService("getNoService"));
    }

    [Fact]
    public void App_facts_come_from_the_machine_and_the_user_id_is_made_once()
    {
        // One variable feeds three answers: de_AT.UTF-8 loses its charset to give the locale
        // de_AT, which splits into language de and country AT.
        var host = NewHost(env: new() { ["LANG"] = "de_AT.UTF-8" });
        Assert.Equal("de", host.Call<string>("getAppLanguage"));
        Assert.Equal("de_AT", host.Call<string>("getAppLocale"));
        Assert.Equal("AT", host.Call<string>("getCountryCode"));
        Assert.Equal("googleplay", host.Call<string>("getStoreGroup"));
        Assert.Matches(@"^\d+\.\d+\.\d+$", host.Call<string>("getAppVersion"));

        var uid = host.Call<string>("getUid");
        Assert.True(Guid.TryParse(uid, out _));
        // A second host must give the same id, and the file must hold exactly that text without a
        // trailing newline, so the id belongs to the data folder and not to one host instance.
        Assert.Equal(uid, NewHost().Call<string>("getUid"));
        Assert.Equal(uid, File.ReadAllText(Path.Combine(DataDir, "uid")));
    }

    [Fact]
    public void Command_line_language_and_country_win_over_the_locale()
    {
        // The variable alone would give en and GB, so ja and JP can only come from the options.
        // The odd casing of the inputs shows that language is lowered and country raised.
        var host = NewHost(options: new DesktopHostOptions
        {
            Language = "JA", Country = "jp", Opener = _opener,
            GetEnvironment = n => n == "LANG" ? "en_GB.UTF-8" : null,
        });
        Assert.Equal("ja", host.Call<string>("getAppLanguage"));
        Assert.Equal("JP", host.Call<string>("getCountryCode"));
    }

    /// <summary>
    /// The charset after the dot and the modifier after the at sign are cut off, so
    /// zh_CN.GB18030@stroke gives zh and CN. A language without a country falls back to US. C,
    /// POSIX, empty and malformed values give no language and no country.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "en", "US")]
    [InlineData("pt_BR", "pt", "BR")]
    [InlineData("fr", "fr", "US")]
    [InlineData("zh_CN.GB18030@stroke", "zh", "CN")]
    [InlineData("C", null, null)]
    [InlineData("POSIX", null, null)]
    [InlineData("", null, null)]
    [InlineData("1x_!!", null, null)]
    public void Posix_locales_parse_invariantly(string value, string? language, string? country)
    {
        var parsed = DesktopLocale.ParsePosix(value);
        Assert.Equal(language, parsed?.Language);
        Assert.Equal(country, parsed?.Country);
    }

    [Fact]
    public void Country_override_is_stored_and_null_removes_it()
    {
        var host = NewHost();
        Assert.Null(host.Call<string?>("getUserCountryCodeOverride"));
        host.Call("setUserCountryCodeOverride", new object?[] { "FR" });
        Assert.Equal("FR", host.Call<string?>("getUserCountryCodeOverride"));
        // The null is an argument inside the array, not a missing argument list; it must clear the
        // stored value so that the getter returns null again.
        host.Call("setUserCountryCodeOverride", new object?[] { null });
        Assert.Null(host.Call<string?>("getUserCountryCodeOverride"));
    }

    /// <summary>
    /// Each lookup uses a new host, so a value that one host might keep cannot hide a change on
    /// disk.
    /// </summary>
    [Fact]
    public void Backend_configuration_comes_from_the_variable_or_the_user_data_file_else_null()
    {
        Assert.Null(NewHost().Call<string?>("loadGridData"));

        File.WriteAllText(Path.Combine(DataDir, "backend-config.json"), "{\"local\":1}");
        Assert.Equal("{\"local\":1}", NewHost().Call<string?>("loadGridData"));

        // The default file still exists at this point, so getting the other content proves that
        // the variable takes precedence over it.
        var other = Path.Combine(DataDir, "other.json");
        File.WriteAllText(other, "{\"env\":2}");
        Assert.Equal("{\"env\":2}", NewHost(env: new() { ["TAPET_BACKEND_CONFIG"] = other }).Call<string?>("loadGridData"));
    }

    [Fact]
    public void Analytics_events_are_appended_as_one_json_line_each()
    {
        var host = NewHost();
        host.Call("addBqEvent", new object?[] { Encoding.UTF8.GetBytes("{\"gid\":\"a\"}") });
        host.Call("addBqEvent", new object?[] { Encoding.UTF8.GetBytes("{\"gid\":\"b\"}") });
        // This payload cannot be written as it is: 0x0A would split the line and 0xFF never occurs
        // in valid UTF-8. The host must wrap it as base64 inside a JSON object to keep one event
        // per line.
        host.Call("addBqEvent", new object?[] { new byte[] { 0x7B, 0x0A, 0xFF } });
        // True means that the pending events were written within the time limit. Reading the file
        // without this wait would race with the writer.
        Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));

        var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"gid\":\"a\"}", lines[0]);
        Assert.Equal("{\"gid\":\"b\"}", lines[1]);
        Assert.StartsWith("{\"raw_base64\":", lines[2]);
        // Parsing throws on bad JSON, so this covers the wrapped third line as well as the two
        // plain ones.
        foreach (var l in lines) System.Text.Json.JsonDocument.Parse(l).Dispose();
    }

    [Fact]
    public void Posting_an_event_does_no_file_work_and_allocates_nothing_on_the_posting_thread()
    {
        var host = NewHost();
        // The warm-up event takes the one-time costs, such as JIT compilation and first-use
        // buffers, before allocation is measured. The args array is then reused so that the loop
        // itself allocates nothing.
        var args = new object?[] { Encoding.UTF8.GetBytes("{\"gid\":\"warm\"}") };
        host.Call("addBqEvent", args);
        Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));

        args[0] = Encoding.UTF8.GetBytes("{\"gid\":\"steady\",\"p1\":\"\u00e9t\u00e9\"}");
        // This counter covers the current thread alone, so whatever the journal writer allocates
        // on another thread does not disturb the zero expected below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) host.Call("addBqEvent", args);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));
        var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl"));
        // 201 is the warm-up event plus the 200 posted in a burst, so none may be dropped when
        // posting outruns the writer.
        Assert.Equal(201, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Equal("{\"gid\":\"steady\",\"p1\":\"\u00e9t\u00e9\"}", l));
    }

    [Fact]
    public void A_lent_event_is_journaled_as_its_bytes_and_copied_before_the_call_returns()
    {
        var host = NewHost();
        // All the events below share this one buffer, and Set replaces its contents. A host that
        // kept a reference instead of copying would journal the text of a later event.
        var lent = new LentBytes(64);
        var args = new object?[] { lent };
        lent.Set("{\"gid\":\"warm\"}"u8);
        host.Call("addBqEvent", args);
        Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));

        // The poster writes the next event over the same buffer as soon as each call returns.
        var a = "{\"gid\":\"a\",\"p1\":\"\u00e9t\u00e9\"}"u8.ToArray();
        // The two payloads differ in length, so a stale length or leftover tail bytes from the
        // previous event would show up in the journal. Both arrays are made before counting
        // starts.
        var b = "{\"gid\":\"bb\"}"u8.ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            lent.Set(i % 2 == 0 ? a : b);
            host.Call("addBqEvent", args);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The newline forces the base64 form, which must encode exactly these bytes. The buffer is
        // overwritten right after the call with no flush between, so the last journal line also
        // proves the copy on this path.
        lent.Set("{\"gid\":\n\"two lines\"}"u8);
        host.Call("addBqEvent", args);
        lent.Set("{\"gid\":\"overwritten\"}"u8);

        Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));
        var lines = File.ReadAllLines(Path.Combine(DataDir, "analytics.jsonl"));
        // One warm-up event, 100 alternating ones and the one with a newline make 102 lines. Event
        // i of the loop is therefore at index 1 + i, and the last line is at 101.
        Assert.Equal(102, lines.Length);
        for (var i = 0; i < 100; i++) Assert.Equal(Encoding.UTF8.GetString(i % 2 == 0 ? a : b), lines[1 + i]);
        Assert.Equal("{\"raw_base64\":\"" + Convert.ToBase64String("{\"gid\":\n\"two lines\"}"u8) + "\"}", lines[101]);
    }

    /// <summary>Puts something at <paramref name="path"/> that is not a sane file of the game.</summary>
    private static void MakeSpecial(string kind, string path)
    {
        // Each kind upsets a plain read in its own way: a folder cannot be read as a file, and its
        // child keeps a simple delete from removing it; a fifo blocks until someone writes to it;
        // the device links never reach an end. The oversize file is valid JSON of 4,194,304
        // characters plus 8 of wrapping, so only its size can rule it out.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "fifo": System.Diagnostics.Process.Start("mkfifo", new[] { path })!.WaitForExit(); break;
            case "link-to-dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link-to-dev-urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "oversize": File.WriteAllText(path, "{\"a\":\"" + new string('x', 4 * 1024 * 1024) + "\"}"); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Both routes to the configuration are covered, the default file and the variable. That the
    /// call returns at all is part of the test, since reading a fifo or an endless device to its
    /// end would hang.
    /// </summary>
    [Theory]
    [InlineData("folder", false)]
    [InlineData("fifo", false)]
    [InlineData("link-to-dev-zero", false)]
    [InlineData("link-to-dev-urandom", true)]
    [InlineData("oversize", true)]
    public void A_backend_configuration_that_is_not_a_sane_file_is_ignored_with_a_warning(string kind, bool fromVariable)
    {
        var path = fromVariable ? Path.Combine(DataDir, "elsewhere.json") : Path.Combine(DataDir, "backend-config.json");
        MakeSpecial(kind, path);
        var env = fromVariable ? new Dictionary<string, string> { ["TAPET_BACKEND_CONFIG"] = path } : null;
        Assert.Null(NewHost(env: env).Call<string?>("loadGridData"));
        // Exactly one warning may name the path, so a rejection is neither silent nor repeated.
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains($"'{path}'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link-to-dev-zero")]
    public void A_journal_that_is_not_a_regular_file_is_set_aside_and_a_new_one_started(string kind)
    {
        var path = Path.Combine(DataDir, "analytics.jsonl");
        MakeSpecial(kind, path);
        // The bad path exists before the host does, so the first event has to deal with it. Both
        // events must still end up in the new journal, including the one that triggered the
        // replacement.
        var host = NewHost();
        host.Call("addBqEvent", new object?[] { Encoding.UTF8.GetBytes("{\"gid\":\"a\"}") });
        host.Call("addBqEvent", new object?[] { Encoding.UTF8.GetBytes("{\"gid\":\"b\"}") });
        Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "{\"gid\":\"a\"}", "{\"gid\":\"b\"}" }, File.ReadAllLines(path));
        // LinkTarget reads the link itself, so a link that was moved aside counts whether or not
        // its target resolves.
        Assert.True(Path.Exists(path + ".corrupt") || new FileInfo(path + ".corrupt").LinkTarget != null);
        // Two events were posted but one warning is expected, because the path is a regular file
        // again after the first.
        Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_journal_rotates_at_its_cap_keeping_one_previous_file()
    {
        var path = Path.Combine(DataDir, "analytics.jsonl");
        var host = NewHost();
        // Flushes after every event, so the writer is done with the file before the test appends
        // to it or reads it.
        void Event(string gid)
        {
            host.Call("addBqEvent", new object?[] { Encoding.UTF8.GetBytes("{\"gid\":\"" + gid + "\"}") });
            Assert.True(DesktopHost.FlushAnalytics(TimeSpan.FromSeconds(10)));
        }
        // Grows the journal past the cap without going through the host. The filler is ASCII, one
        // byte per character, so its length alone equals the cap and the newline goes beyond it.
        void Fill() => File.AppendAllText(path, new string('x', (int)DesktopHost.MaxAnalyticsBytes) + "\n");

        Event("first");
        Fill();
        // The file now holds the first event and the filler, so this post must move it to the .1
        // name and start a new journal with the second event alone.
        Event("second");
        Assert.Equal(new[] { "{\"gid\":\"second\"}" }, File.ReadAllLines(path));
        Assert.StartsWith("{\"gid\":\"first\"}", File.ReadAllText(path + ".1"));

        // A second rotation replaces the .1 file: it now starts with the second event, the first
        // is gone, and no .2 file appears. Disk use therefore stays at two files.
        Fill();
        Event("third");
        Assert.Equal(new[] { "{\"gid\":\"third\"}" }, File.ReadAllLines(path));
        Assert.StartsWith("{\"gid\":\"second\"}", File.ReadAllText(path + ".1"));
        Assert.False(File.Exists(path + ".2"));
    }

    /// <summary>
    /// INSTALL in a row stands for the temporary install folder, which is known only at run time.
    /// The last two rows point at files that do exist, so they must be refused for where they are
    /// and not for being absent. The sibling folder shares the install folder's leading characters,
    /// so comparing bare path prefixes would let it through.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?x=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData("INSTALL/Documents/privacy.html", true)]
    [InlineData("INSTALL/Documents/privacy.html#links", true)]
    [InlineData("INSTALL/Documents/missing.html", false)]
    [InlineData("INSTALL/../outside.html", false)]
    [InlineData("INSTALL-sibling/privacy.html", false)]
    public void Links_open_only_for_the_web_and_existing_files_of_the_install(string url, bool opened)
    {
        var install = Path.Combine(DataDir, "install");
        Directory.CreateDirectory(Path.Combine(install, "Documents"));
        Directory.CreateDirectory(install + "-sibling");
        File.WriteAllText(Path.Combine(install, "Documents", "privacy.html"), "<p>notice</p>");
        File.WriteAllText(Path.Combine(DataDir, "outside.html"), "<p>not ours</p>");
        File.WriteAllText(install + "-sibling/privacy.html", "<p>not ours</p>");
        if (url.StartsWith("INSTALL", StringComparison.Ordinal))
        {
            var path = url["INSTALL".Length..];
            // The fragment is split off before the path becomes a URI, because Uri would otherwise
            // escape the # as part of the file name. It is put back afterwards, so
            // privacy.html#links keeps its anchor.
            var hash = path.IndexOf('#');
            var file = Path.GetFullPath(install + (hash < 0 ? path : path[..hash]));
            url = new Uri(file).AbsoluteUri + (hash < 0 ? "" : path[hash..]);
            // GetFullPath has already folded the dots away, so this row is rebuilt by hand to make
            // the host see the literal /../ segment.
            if (path.Contains("..")) url = "file://" + install + path;
        }
        var host = NewHost(options: new DesktopHostOptions { Opener = _opener, Exit = _exits.Add, InstallDir = install, GetEnvironment = _ => null });

        var answer = host.Call("openUrl", new object?[] { url });

        Assert.Equal(opened, answer);
        Assert.Equal(opened ? new[] { new Uri(url).AbsoluteUri } : Array.Empty<string>(), _opener.Opened.ToArray());
        if (!opened) Assert.True(LoggedWarning("only web links and the game's own files"));
    }

    [Fact]
    public void A_link_without_a_desktop_opener_is_not_opened_and_says_so()
    {
        // The link used here is one the host accepts otherwise, so the refusal and its warning can
        // only come from the missing opener.
        _opener.IsAvailable = false;
        Assert.Equal(false, NewHost().Call("openUrl", new object?[] { "https://example.com/" }));
        Assert.Empty(_opener.Opened);
        Assert.True(LoggedWarning("No desktop opener"));
    }

    [Fact]
    public void The_opener_passes_the_target_as_one_argument_without_a_shell()
    {
        var outFile = Path.Combine(DataDir, "args.txt");
        var script = Path.Combine(DataDir, "fake-open");
        // The script writes its argument count and then its first argument, one per line, which is
        // what the assertions read back.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > \"" + outFile + "\"\n");
        // The execute bit is needed because the script is started directly as a program.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var canary = Path.Combine(DataDir, "canary");
        // The separators, expansions and quotes would change the text or create the canary file if
        // a shell parsed it. Passed as a single argument they come through unchanged.
        var url = "https://example.com/?q=1;touch${IFS}" + canary + "&x=$(id) 'quoted'";

        new ProcessOpener(script).Open(url);
        // The script may still be running when Open returns, so this waits up to 200 times 25 ms,
        // or 5 seconds, for its output.
        for (var i = 0; i < 200 && !File.Exists(outFile); i++) Thread.Sleep(25);

        var lines = File.ReadAllLines(outFile);
        Assert.Equal("1", lines[0]);
        Assert.Equal(url, lines[1]);
        Assert.False(File.Exists(canary));
    }

    [Fact]
    public void Mail_copies_only_existing_game_logs_and_opens_through_the_opener()
    {
        var log = Path.Combine(DataDir, "QvAppLog_2024-01-01-00-00-00_1.log");
        File.WriteAllText(log, "log");
        // This file exists but is not named like a log, while the third attachment has a log name
        // but does not exist. Only the first meets both conditions and may be copied.
        var secret = Path.Combine(DataDir, "uid");
        File.WriteAllText(secret, "x");
        NewHost().Call("startSendingLogsViaEmail", new object?[] { "dev@example.com", "Logs", "Hello", new[] { log, secret, Path.Combine(DataDir, "QvAppLog_missing.log") } });

        var outbox = Directory.GetDirectories(Path.Combine(DataDir, "outbox")).Single();
        // Ordinal order puts the capital Q before the small m, so the log comes first. message.txt
        // is written by the host beside the copied attachments.
        Assert.Equal(new[] { "QvAppLog_2024-01-01-00-00-00_1.log", "message.txt" }, Directory.GetFiles(outbox).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Two things are opened: the folder, where the user finds the attachments, and a mailto
        // link carrying the address and subject.
        Assert.Contains(outbox, _opener.Opened);
        Assert.Contains(_opener.Opened, o => o.StartsWith("mailto:dev@example.com?subject=Logs", StringComparison.Ordinal));
    }

    [Fact]
    public void Consent_collection_sends_ready_then_collected_on_later_frames()
    {
        var loop = new GameLoop(new HeadlessPlatform());
        var host = NewHost(loop);
        var got = new List<(string, int)>();
        // Each message is stored with the frame on which it arrived, so the assertions can compare
        // timing as well as order.
        NativeHost.Messages.Register("NativeInterface", new LambdaReceiver((m, _) => got.Add((m, Engine.Timing.GameTime.FrameCount))));
        host.Call("readyToReceiveMessages", Array.Empty<object?>());

        // Takes the loop past its first frame, so the frame noted next is the one on which the
        // request is made.
        loop.Step(1 / 60f);
        var frame = Engine.Timing.GameTime.FrameCount;
        host.GetService("getComplianceManagerWrapper")!.Call("collectUserCompliancePreferences", Array.Empty<object?>());
        // Nothing may arrive inside the call itself. The ready message must come on a later frame,
        // and the collected message on a frame after that.
        Assert.Empty(got);
        for (var i = 0; i < 3; i++) loop.Step(1 / 60f);

        Assert.Equal(new[] { "_OnCompliancePreferenceCollectionReady", "_OnUserCompliancePreferencesCollected" }, got.Select(g => g.Item1));
        Assert.True(got[0].Item2 > frame);
        Assert.True(got[1].Item2 > got[0].Item2);
    }

    [Fact]
    public void The_post_loading_dialog_closes_by_itself_headless_and_says_so_on_a_later_frame()
    {
        var loop = new GameLoop(new HeadlessPlatform());
        var host = NewHost(loop);
        var got = new List<string>();
        NativeHost.Messages.Register("NativeInterface", new LambdaReceiver((m, _) => got.Add(m)));
        host.Call("readyToReceiveMessages", Array.Empty<object?>());
        var screen = host.GetService("getLoadingScreen")!;
        screen.Call("setProgress", new object?[] { 1f });
        screen.Call("showPostLoadingDialog", Array.Empty<object?>());
        // The dialog is open as soon as the call returns, yet its closing is reported only through
        // the queue on a later frame.
        Assert.True(host.LoadingScreen.DialogOpen);
        Assert.Empty(got);

        // Five steps are about 0.08 seconds of game time, so without a window the dialog must
        // close without waiting for a person or a long count.
        for (var i = 0; i < 5; i++) loop.Step(1 / 60f);
        Assert.Equal(new[] { "_OnPostLoadingDialogClosed" }, got);
        Assert.False(host.LoadingScreen.DialogOpen);

        screen.Call("hide", Array.Empty<object?>());
        Assert.False(host.LoadingScreen.Visible);
    }

    [Fact]
    public void A_windowed_dialog_closes_on_confirm_or_after_its_time_out()
    {
        // The times are passed in, so no real waiting is needed. Shown at 10.0 with 3 seconds, the
        // dialog runs out at 13.0.
        var screen = new LoadingScreen { AutoCloseSeconds = 3f };
        screen.ShowDialog(10.0);
        // It says what it does: it counts down to starting by itself, and a click starts now.
        Assert.Equal("Starting in 3... Click or press Enter to start now", screen.DialogLine(10.0));
        // Half a second is left here and is rounded up to 1; at 13.0 nothing is left, so the
        // number disappears.
        Assert.Equal("Starting in 1... Click or press Enter to start now", screen.DialogLine(12.5));
        Assert.Equal("Starting...", screen.DialogLine(13.0));
        // Drawn every frame: within one second of the count the line costs no allocation.
        _ = screen.DialogLine(10.1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 10.1 leaves 2.9 seconds and 10.6 leaves 2.4, and both round up to 3. The text built by
        // the earlier call can therefore be reused.
        var again = screen.DialogLine(10.6);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Starting in 3... Click or press Enter to start now", again);
        // Tick returns true on the call that closes the dialog. At 11.0 there is neither a
        // confirmation nor a time-out; at 11.5 the confirmation closes it ahead of 13.0.
        Assert.False(screen.Tick(false, 11.0, false));
        Assert.True(screen.Tick(false, 11.5, true));

        // Showing it again starts a new count ending at 23.0. The limit is inclusive: 22.9 keeps
        // the dialog open and 23.0 closes it.
        screen.ShowDialog(20.0);
        Assert.False(screen.Tick(false, 22.9, false));
        Assert.True(screen.Tick(false, 23.0, false));
    }

    [Fact]
    public void Quit_ends_the_loop()
    {
        var loop = new GameLoop(new HeadlessPlatform());
        var host = NewHost(loop);
        // Quitting goes through the loop given to the host: its flag is set by the time the call
        // returns, and a later Run returns 0.
        host.Call("applicationQuit", Array.Empty<object?>());
        Assert.True(loop.IsQuitting);
        Assert.Equal(0, loop.Run(10));
    }

    [Fact]
    public void Reports_write_crash_files_and_a_fatal_one_exits_with_a_failure_code()
    {
        var host = NewHost();
        host.Call("reportNonFatalError", new object?[] { "soft", new[] { "A.B;(int)" } });
        Assert.Empty(_exits);
        // The two file patterns do not overlap: the fatal one needs an underscore directly before
        // the word, so it cannot match a nonfatal file.
        var soft = Directory.GetFiles(DataDir, "QvCrash_*_nonfatal.txt").Single();
        Assert.Contains("soft", File.ReadAllText(soft));
        Assert.True(LoggedWarning("Non-fatal error reported: soft"));

        host.Call("dispatchException", new object?[] { "hard", new[] { "\n  at X.Y;()" }, "  at X.Y() in Z.cs:line 3" });
        // The exit code is recorded once, and the crash file is complete by the time the call
        // returns. It must hold the message, the managed frames and the raw trace.
        Assert.Equal(new[] { DesktopHost.FatalExitCode }, _exits);
        var hard = File.ReadAllText(Directory.GetFiles(DataDir, "QvCrash_*_fatal.txt").Single());
        Assert.Contains("Message: hard", hard);
        Assert.Contains("X.Y;()", hard);
        Assert.Contains("Z.cs:line 3", hard);
    }

    /// <summary>
    /// Adapts a lambda to the receiver interface. It accepts every method, since returning false
    /// would make the queue log the message as unknown.
    /// </summary>
    private sealed class LambdaReceiver : INativeMessageReceiver
    {
        private readonly Action<string, string?> _on;
        public LambdaReceiver(Action<string, string?> on) => _on = on;
        public bool ReceiveNativeMessage(string method, string? payload)
        {
            _on(method, payload);
            return true;
        }
    }
}
