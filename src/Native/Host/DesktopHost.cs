/*
 * Answers the game's host calls through tables of handlers keyed by method name, filled once in
 * the constructor. Call runs a plain handler, while GetService hands out a Service object with a
 * table of its own. Handlers that owe the game a reply message schedule it by frame number, and
 * Tick, run once per frame, moves due messages into the queue. Analytics go through a static
 * journal whose writer calls back into WriteAnalytics, so that state is shared by all hosts in the
 * process. Argument helpers check types before a handler acts, and links, mail and error reports
 * each have their own path.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine.App;
using Engine.Diagnostics;
using Engine.Host;
using Engine.Loop;
using Engine.Prefs;
using Engine.Timing;
using Raylib_cs;

namespace Native.Host;

/// <summary>
/// Each setting may stay null. The constructor settles most defaults once, but the backend file
/// path is looked up again on each request for it.
/// </summary>
public sealed class DesktopHostOptions
{
    /// <summary>Language and country from the command line; the user's locale otherwise.</summary>
    public string? Language { get; init; }
    /// <summary>
    /// A blank value counts as unset, and each half falls back alone: giving only a language keeps
    /// the machine's country. Here " de " becomes "DE", while the language is lower-cased.
    /// </summary>
    public string? Country { get; init; }
    public string? AppVersion { get; init; }
    /// <summary>The optional backend configuration file; default: TAPET_BACKEND_CONFIG, else the user data folder's "backend-config.json".</summary>
    public string? BackendConfigPath { get; init; }
    public IDesktopOpener? Opener { get; init; }
    /// <summary>The game's install folder, whose files may be opened; default: the executable's folder.</summary>
    public string? InstallDir { get; init; }
    /// <summary>Ends the process after a fatal report; injectable for tests.</summary>
    public Action<int>? Exit { get; init; }
    /// <summary>
    /// Serves both the locale lookup and TAPET_BACKEND_CONFIG, so a test can replace the
    /// environment without changing the process.
    /// </summary>
    public Func<string, string?>? GetEnvironment { get; init; }
}

/// <summary>
/// The desktop in place of the mobile host: answers every call the game makes, by method name,
/// from the machine, the user data folder and fixed answers; sends the host messages the game
/// waits for on later frames; draws the loading screen. Nothing leaves the machine.
/// </summary>
public sealed partial class DesktopHost : INativeHost
{
    public const string Receiver = "NativeInterface";
    public const int FatalExitCode = 70;
    public const long MaxBackendConfigBytes = 4 * 1024 * 1024;

    /// <summary>
    /// A host message waiting for its frame; it carries a method name and no payload.
    /// </summary>
    private readonly struct Scheduled
    {
        /// <summary>
        /// An absolute value of the host's frame counter, not a delay.
        /// </summary>
        public readonly long Frame;
        public readonly string Method;

        public Scheduled(long frame, string method)
        {
            Frame = frame;
            Method = method;
        }
    }

    /// <summary>
    /// Names match by exact case, so "getuid" does not find "getUid".
    /// </summary>
    private readonly Dictionary<string, Func<object?[], object?>> _calls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, INativeService> _services = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in the order of scheduling, not of due frame, so Tick has to look through the whole
    /// list.
    /// </summary>
    private readonly List<Scheduled> _scheduled = new();
    private readonly GameLoop? _loop;
    private readonly NativeMessageQueue _messages;
    private readonly DesktopHostOptions _options;
    private readonly IDesktopOpener _opener;
    private readonly string _installDir;
    private readonly Func<string, string?> _env;
    private readonly DesktopLocale _locale;
    private readonly string _appVersion;
    /// <summary>
    /// Raised only by Tick; it is the clock that scheduled messages are measured against.
    /// </summary>
    private long _frame;

    /// <summary>
    /// With no loop, nothing drives the host: the caller must run Tick itself, and the queue is not
    /// attached to anything here. An injected queue replaces the shared one.
    /// </summary>
    public DesktopHost(GameLoop? loop = null, DesktopHostOptions? options = null, NativeMessageQueue? messages = null)
    {
        _loop = loop;
        _options = options ?? new DesktopHostOptions();
        _messages = messages ?? NativeHost.Messages;
        _opener = _options.Opener ?? new ProcessOpener();
        _installDir = _options.InstallDir ?? AppContext.BaseDirectory;
        _env = _options.GetEnvironment ?? Environment.GetEnvironmentVariable;
        // Reads through _env, so that field has to be assigned before this line.
        var machine = DesktopLocale.FromEnvironment(_env);
        _locale = new DesktopLocale(
            string.IsNullOrWhiteSpace(_options.Language) ? machine.Language : _options.Language.Trim().ToLowerInvariant(),
            string.IsNullOrWhiteSpace(_options.Country) ? machine.Country : _options.Country.Trim().ToUpperInvariant());
        _appVersion = _options.AppVersion ?? EntryVersion();

        LoadingScreen = new LoadingScreen();
        Compliance = new Service("getComplianceManagerWrapper");
        Compliance.Add("collectUserCompliancePreferences", _ =>
        {
            // The two replies are a frame apart to keep their order: a request made while the
            // counter is 10 gets the first at 11 and the second at 12. Neither is queued inside
            // the call itself.
            SendLater(1, "_OnCompliancePreferenceCollectionReady");
            SendLater(2, "_OnUserCompliancePreferencesCollected");
            return null;
        });
        Compliance.Add("showCompliancePreferencesSettings", _ =>
        {
            Log.Info("Consent settings: nothing is collected on the desktop, so there is nothing to show.");
            return null;
        });
        Compliance.Add("canShowCompliancePreferencesSettings", _ => false);
        // No consent is asked for, so nothing that needs it is done.
        Compliance.Add("isCompliant", a => { Text(a, 0); Text(a, 1); return false; });

        var loading = new Service("getLoadingScreen");
        loading.Add("setProgress", a => { LoadingScreen.SetProgress(Float(a, 0)); return null; });
        loading.Add("setProgressText", a => { LoadingScreen.SetProgressText(Text(a, 0), Int(a, 1), Int(a, 2)); return null; });
        loading.Add("showPostLoadingDialog", _ => { LoadingScreen.ShowDialog(GameTime.RealtimeSinceStartup); return null; });
        loading.Add("hide", _ => { LoadingScreen.Hide(); return null; });
        _services.Add(Compliance.Name, Compliance);
        _services.Add(loading.Name, loading);

        RegisterCalls();
        RegisterDormantServices();

        if (loop != null)
        {
            // Tick is registered ahead of the queue so that messages falling due this frame are
            // enqueued before the drain; swapping the two could hold them back a frame.
            loop.AddBeforeUpdate(Tick);
            _messages.AttachTo(loop);
            loop.AddRenderer(LoadingScreen);
        }
    }

    /// <summary>Makes a host for the loop and installs it as the running host.</summary>
    public static DesktopHost Install(GameLoop loop, DesktopHostOptions? options = null)
    {
        // The host is fully built, tables included, before it becomes the running one, so a
        // constructor that throws leaves the installed host as it was.
        var host = new DesktopHost(loop, options);
        NativeHost.Install(host);
        return host;
    }

    public LoadingScreen LoadingScreen { get; }
    internal Service Compliance { get; }
    public NativeMessageQueue Messages => _messages;

    /// <summary>Every host method this host answers.</summary>
    public IReadOnlyCollection<string> Methods => _calls.Keys;

    public IReadOnlyCollection<string> ServiceGetters => _services.Keys;

    /// <summary>
    /// Looks the name up and runs its handler on the caller's thread. An unknown name throws,
    /// whereas GetService answers null for an unknown getter. Null arguments become an empty array,
    /// so a handler that needs one reports it as missing instead of failing on the null.
    /// </summary>
    public object? Call(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!_calls.TryGetValue(method, out var call)) throw new MissingNativeMethodException("the desktop host", method);
        return call(args ?? Array.Empty<object?>());
    }

    public INativeService? GetService(string getter)
        => _services.TryGetValue(getter, out var s) ? s : null;

    /// <summary>One frame: due messages go out, and the post-loading dialog may close. Runs before the message drain.</summary>
    public void Tick()
    {
        // The counter moves before the scan, so a message scheduled with a delay of 1 between two
        // ticks goes out on the very next one.
        _frame++;
        for (var i = 0; i < _scheduled.Count; i++)
        {
            if (_scheduled[i].Frame > _frame) continue;
            _messages.Enqueue(Receiver, _scheduled[i].Method);
            _scheduled.RemoveAt(i);
            // Removal shifts the next entry into this index; stepping back makes the loop look at
            // it too. Without this, the second of two messages due together would wait another
            // frame.
            i--;
        }

        if (LoadingScreen.DialogOpen)
        {
            // A host without a loop counts as headless. Input is then not polled at all, and the
            // loading screen is told so when it decides whether the dialog closes.
            var headless = _loop == null || _loop.Platform.IsHeadless;
            var confirm = !headless && ConfirmPressed();
            if (LoadingScreen.Tick(headless, GameTime.RealtimeSinceStartup, confirm))
                _messages.Enqueue(Receiver, "_OnPostLoadingDialogClosed");
        }
    }

    private static bool ConfirmPressed()
    {
        // The window check comes first and short-circuits, so input is queried only when a window
        // exists. If the native library cannot be loaded, the answer is simply "not pressed".
        try
        {
            return Raylib.IsWindowReady()
                && (Raylib.IsMouseButtonPressed(MouseButton.Left)
                    || Raylib.IsKeyPressed(KeyboardKey.Enter)
                    || Raylib.IsKeyPressed(KeyboardKey.KpEnter)
                    || Raylib.IsKeyPressed(KeyboardKey.Space));
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Sends a host message on a later frame.</summary>
    private void SendLater(int frames, string method) => _scheduled.Add(new Scheduled(_frame + frames, method));

    private void RegisterCalls()
    {
        _calls["readyToReceiveMessages"] = _ => { _messages.Release(); return null; };

        _calls["getUid"] = _ => UserId();
        _calls["getAppVersion"] = _ => _appVersion;
        _calls["getLibraryVersion"] = _ => "1.0.0";
        _calls["getUserAgentName"] = _ => "Tapet";
        _calls["getAppLanguage"] = _ => _locale.Language;
        _calls["getAppLocale"] = _ => _locale.Locale;
        _calls["getCountryCode"] = _ => _locale.Country;
        _calls["getServerBaseUrl"] = _ => string.Empty;
        _calls["getCommonQueryParamsString"] = _ => string.Empty;
        _calls["getStoreGroup"] = _ => "googleplay";
        _calls["onAdjustmentChange"] = _ => null;

        // Tests for the key first so that no override is reported as null, not as whatever default
        // GetString has.
        _calls["getUserCountryCodeOverride"] = _ => EnginePrefs.HasKey(CountryOverrideKey) ? EnginePrefs.GetString(CountryOverrideKey) : null;
        _calls["setUserCountryCodeOverride"] = a => { SetCountryOverride(Text(a, 0)); return null; };

        _calls["loadGridData"] = _ => LoadGridData();
        // An event comes as its own array or lent (copied into the journal's buffer before returning).
        _calls["addBqEvent"] = a =>
        {
            // Lent bytes must be tested before Bytes, which accepts only an array or null and
            // would throw on them. A null event passes both tests and records nothing.
            if (Arg(a, 0, "byte array") is LentBytes lent) AppendAnalytics(lent.Span);
            else if (Bytes(a, 0) is { } data) AppendAnalytics(data);
            return null;
        };

        _calls["openUrl"] = a => OpenUrl(Text(a, 0));
        _calls["showSettingsActivity"] = _ => { Log.Info("System settings are not available on the desktop."); return null; };
        // The window-close path: pause and save first, as a mobile app is paused before it ends.
        _calls["applicationQuit"] = _ => { _loop?.RequestClose(); return null; };

        // Needs both an opener and a loop with a display; with no loop the fallback counts as
        // headless and the answer is false.
        _calls["canSendEmail"] = _ => _opener.IsAvailable && !(_loop?.Platform.IsHeadless ?? true);
        _calls["startSendingLogsViaEmail"] = a => { StartEmail(Text(a, 0), Text(a, 1), Text(a, 2), Texts(a, 3)); return null; };
        _calls["startSendingEmail"] = a => { StartEmail(Text(a, 0), Text(a, 1), Text(a, 2), Texts(a, 3)); return null; };

        // The trace may be left out by the caller, but the message and the entries must be
        // present, even if null.
        _calls["reportNonFatalError"] = a => { ReportNonFatal(Text(a, 0), Texts(a, 1), OptionalText(a, 2)); return null; };
        _calls["dispatchException"] = a => { ReportFatal(Text(a, 0), Texts(a, 1), OptionalText(a, 2)); return null; };
    }

    // ---- app facts ----

    private static string EntryVersion()
    {
        var v = Assembly.GetEntryAssembly()?.GetName().Version;
        // A version made of two parts has a Build of -1, which the Max turns into 0: 2.3 becomes
        // "2.3.0".
        return v == null ? "1.0.0" : string.Create(CultureInfo.InvariantCulture, $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}");
    }

    private static string UidPath => Path.Combine(AppPaths.EnsureUserData(), "uid");
    public const string CountryOverrideKey = "UserCountryCodeOverride";

    /// <summary>Made once and kept in the user data folder; a damaged file is replaced.</summary>
    private static string UserId()
    {
        var path = UidPath;
        // Trimming lets a file that ends in a line break still pass the exact check on the next
        // line.
        var stored = ReadSmallFile(path)?.Trim();
        // Only the hyphenated form without braces is accepted. A missing file gives null and leads
        // to a new id without a warning.
        if (stored != null && Guid.TryParseExact(stored, "D", out _)) return stored;
        if (stored != null) Log.Warning($"The stored user id in '{path}' is not valid; making a new one.");
        var uid = Guid.NewGuid().ToString("D");
        try { WriteAtomically(path, uid); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not store the user id in '{path}' ({ex.Message}); this run uses a new one.");
        }
        return uid;
    }

    /// <summary>Null removes the override.</summary>
    private static void SetCountryOverride(string? value)
    {
        if (value == null) EnginePrefs.DeleteKey(CountryOverrideKey);
        else EnginePrefs.SetString(CountryOverrideKey, value);
        // Saved at once after either branch, so the change does not depend on a later save.
        EnginePrefs.Save();
    }

    /// <summary>
    /// Tries the option, then the environment variable, then the default file, and a blank value
    /// counts as unset. It does not move on when the chosen file is missing: that gives null
    /// quietly, while other read failures give null with a warning.
    /// </summary>
    private string? LoadGridData()
    {
        var path = _options.BackendConfigPath;
        if (string.IsNullOrWhiteSpace(path)) path = _env("TAPET_BACKEND_CONFIG");
        if (string.IsNullOrWhiteSpace(path)) path = Path.Combine(AppPaths.UserData, "backend-config.json");
        // The cap counts the bytes actually read: a device reports a length of 0 and never ends.
        switch (SafeFile.TryRead(path, MaxBackendConfigBytes, out var bytes, out var problem))
        {
            case ReadFailure.None:
                return Encoding.UTF8.GetString(bytes);
            case ReadFailure.Missing:
                return null;
            default:
                Log.Warning($"Backend configuration '{path}' {problem}; ignored.");
                return null;
        }
    }

    // ---- analytics: kept on this machine ----

    private static readonly AnalyticsJournal Journal = new(WriteAnalytics);

    /// <summary>Waits until every analytics event handed over so far is in the journal file.</summary>
    public static bool FlushAnalytics(TimeSpan timeout) => Journal.Flush(timeout);

    private static void AppendAnalytics(ReadOnlySpan<byte> data)
    {
        // The journal compares folders by reference, not by text, so a different string instance
        // makes the line wait until the current batch has been taken.
        var dir = AppPaths.UserData;
        // Example: the three bytes of "a", a line feed and "b" fail the test and are stored as
        // {"raw_base64":"YQpi"}. Empty data fails it as well.
        if (IsOneLine(data))
        {
            Journal.Append(dir, data);
            return;
        }
        // A record that would break the one-line-per-event form goes in as base64.
        Journal.Append(dir, Encoding.UTF8.GetBytes("{\"raw_base64\":\"" + Convert.ToBase64String(data) + "\"}"));
    }

    /// <summary>On the journal's writer thread: appends whole lines to the journal of <paramref name="dir"/>.</summary>
    private static void WriteAnalytics(string dir, ReadOnlyMemory<byte> lines)
    {
        var path = Path.Combine(dir, AnalyticsFileName);
        try
        {
            // The folder is created only when it is still the current one; lines queued for an
            // earlier folder do not bring that folder back.
            if (ReferenceEquals(dir, AppPaths.UserData)) AppPaths.EnsureUserData();
            // A folder or FIFO at the journal's name would fail every event or block the game for good.
            var aside = SafeFile.SetAsideIfNotRegular(path);
            if (aside != null) Log.Warning($"The analytics journal '{path}' was not a regular file; it was moved to '{aside}' and a new journal started.");
            // Must run before the file is opened, so that this batch lands in the new journal and
            // not in the one moved away.
            RotateAnalyticsWhenFull(path);
            using var fs = SafeFile.OpenPrivate(path, FileMode.Append, FileShare.Read);
            fs.Write(lines.Span);
            // Reached only after a write that did not throw; clearing the flag lets the next
            // failure warn again.
            _analyticsWriteFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The journal is local only: losing an event is a warning, once until writing works again.
            if (!_analyticsWriteFailed) Log.Warning($"Could not write the analytics journal '{path}' ({ex.Message}); events are dropped.");
            _analyticsWriteFailed = true;
        }
    }

    /// <summary>
    /// Needs no lock of its own: the journal makes its write calls one at a time, even when an
    /// oversized line is written on the posting thread.
    /// </summary>
    private static bool _analyticsWriteFailed;

    /// <summary>At this size the journal becomes "analytics.jsonl.1" (replacing the previous one) and a new one starts.</summary>
    public const long MaxAnalyticsBytes = 5 * 1024 * 1024;
    public const string AnalyticsFileName = "analytics.jsonl";

    private static void RotateAnalyticsWhenFull(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // The size is checked before the batch is added, so a journal can end up larger than
            // the limit: at 5,242,879 bytes it is one short and still takes a whole batch.
            if (!info.Exists || info.Length < MaxAnalyticsBytes) return;
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // After a failed move the caller goes on and appends to the full file, so the events
            // are kept and the move is tried again with the next batch.
            Log.Warning($"Could not rotate the analytics journal '{path}': {ex.Message}");
        }
    }

    /// <summary>
    /// The journal ends each record with a line feed, so a break inside the data would split it in
    /// two; invalid UTF-8 would spoil the text file.
    /// </summary>
    private static bool IsOneLine(ReadOnlySpan<byte> data) =>
        data.Length > 0 && data.IndexOfAny((byte)'\n', (byte)'\r') < 0 && System.Text.Unicode.Utf8.IsValid(data);

    // ---- links and mail ----

    /// <summary>
    /// Web links (http, https) and files of the game's own install (its documents) reach the
    /// opener; nothing else does.
    /// </summary>
    public static bool TryGetOpenableUrl(string? url, string installDir, out string normalized)
    {
        // Stays empty on each refusal, so the result is usable only when true is returned.
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile)
        {
            // A file link naming another machine, as in a network share, is refused; an empty host
            // or the local one passes.
            if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback) return false;
            // Full paths resolve ".." before the comparison, and the separator is added back to
            // the trimmed root. With the root "/game", "/game/help.html" passes while
            // "/game2/help.html" and "/game/../help.html" do not.
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(installDir));
            var full = Path.GetFullPath(uri.LocalPath);
            // The target must also be an existing file; a folder inside the install is refused.
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return false;
            normalized = uri.AbsoluteUri;
            return true;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        normalized = uri.AbsoluteUri;
        return true;
    }

    private bool OpenUrl(string? url)
    {
        if (!TryGetOpenableUrl(url, _installDir, out var target))
        {
            Log.Warning($"Refused to open '{url}': only web links and the game's own files are opened.");
            return false;
        }
        if (!_opener.IsAvailable)
        {
            Log.Warning($"No desktop opener for '{target}'.");
            return false;
        }
        // The opener gets the normalized form that was checked, not the game's text. The true that
        // follows means the link was handed over, not that something opened.
        _opener.Open(target);
        return true;
    }

    /// <summary>
    /// A desktop has no mail composer with attachments: the message and the game's own log files
    /// are copied into a folder of the user data folder, the folder is opened, and the mail
    /// program gets the address, subject and body.
    /// </summary>
    private void StartEmail(string? recipient, string? subject, string? body, string[]? attachments)
    {
        // The milliseconds in the name give mails started at different moments folders of their
        // own.
        var folder = AppPaths.EnsureSubfolder(Path.Combine("outbox", DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss-fff", CultureInfo.InvariantCulture)));
        var own = Path.GetFullPath(AppPaths.UserData);
        foreach (var a in attachments ?? Array.Empty<string>())
        {
            if (string.IsNullOrEmpty(a)) continue;
            var full = Path.GetFullPath(a);
            var name = Path.GetFileName(full);
            // Three conditions together: directly in the user data folder, the log prefix, and the
            // ".log" ending. A log in a subfolder fails the first, and a crash report fails the
            // second.
            var isOwnLog = string.Equals(Path.GetDirectoryName(full), own, StringComparison.Ordinal)
                && name.StartsWith("QvAppLog_", StringComparison.Ordinal) && name.EndsWith(".log", StringComparison.Ordinal);
            if (!isOwnLog || !File.Exists(full))
            {
                Log.Warning($"Mail attachment '{a}' skipped: only existing log files of the game are attached.");
                continue;
            }
            // Overwriting is allowed so that the same log listed twice does not throw.
            File.Copy(full, Path.Combine(folder, name), true);
            SafeFile.Tighten(Path.Combine(folder, name));
        }
        var message = new StringBuilder()
            .Append("To: ").Append(recipient).Append('\n')
            .Append("Subject: ").Append(subject).Append("\n\n")
            .Append(body).Append('\n');
        // Written before the opener is checked, so the message is kept even where nothing can open
        // it.
        WriteAtomically(Path.Combine(folder, "message.txt"), message.ToString());

        if (!_opener.IsAvailable)
        {
            Log.Warning($"No desktop opener; the mail was saved in '{folder}'.");
            return;
        }
        _opener.Open(folder);
        // These characters could end the address part of the link and start other fields. Such a
        // recipient, or a blank one, skips the mail program, but the folder has been opened by
        // then.
        if (!string.IsNullOrWhiteSpace(recipient) && recipient.IndexOfAny(new[] { '?', '&', '\n', '\r', ' ' }) < 0)
        {
            // Escaping also turns the @ into %40, which is put back so that the address stays in
            // its usual form. A subject of "Hi there" goes in as "Hi%20there".
            _opener.Open("mailto:" + Uri.EscapeDataString(recipient).Replace("%40", "@", StringComparison.Ordinal)
                + "?subject=" + Uri.EscapeDataString(subject ?? string.Empty)
                + "&body=" + Uri.EscapeDataString(body ?? string.Empty));
        }
    }

    // ---- crash reports ----

    private static void ReportNonFatal(string? message, string[]? entries, string? rawTrace)
    {
        // A failed write throws out of the call here; ReportFatal catches it, because it still has
        // to end the process.
        var path = CrashReports.Write("nonfatal", message ?? string.Empty, entries ?? Array.Empty<string>(), rawTrace);
        Log.Warning($"Non-fatal error reported: {message} (report: {path})");
    }

    /// <summary>Writes the report, tells stderr, and ends the process with a failure code; never returns normally.</summary>
    private void ReportFatal(string? message, string[]? entries, string? rawTrace)
    {
        // Stays null when the report could not be written, and the line naming the report is then
        // left out.
        string? path = null;
        try
        {
            path = CrashReports.Write("fatal", message ?? string.Empty, entries ?? Array.Empty<string>(), rawTrace);
        }
        catch (Exception ex)
        {
            TryStderr($"Could not write the crash report: {ex.Message}");
        }
        TryStderr($"Fatal error: {message}");
        if (path != null) TryStderr($"Crash report: {path}");
        if (entries != null)
            foreach (var e in entries) TryStderr("  " + e.Trim());
        if (!string.IsNullOrEmpty(rawTrace)) TryStderr(rawTrace);
        // Each flush has its own try, so a broken stream stops neither the other flush nor the
        // exit below.
        try { Console.Out.Flush(); } catch { /* nothing left to flush to */ }
        try { Console.Error.Flush(); } catch { /* nothing left to flush to */ }
        (_options.Exit ?? Environment.Exit)(FatalExitCode);
    }

    private static void TryStderr(string line)
    {
        // Swallowing the failure keeps ReportFatal going to its exit when stderr is closed.
        try { Console.Error.WriteLine(line); } catch { /* stderr closed */ }
    }

    // ---- helpers ----

    private const long MaxSmallFileBytes = 64 * 1024;

    /// <summary>
    /// Gives null both for a missing file and for one that is unreadable or over the limit; only
    /// the second logs. UserId therefore treats an unreadable id like a first run.
    /// </summary>
    private static string? ReadSmallFile(string path)
    {
        switch (SafeFile.TryRead(path, MaxSmallFileBytes, out var bytes, out var problem))
        {
            case ReadFailure.None:
                return Encoding.UTF8.GetString(bytes);
            case ReadFailure.Missing:
                return null;
            default:
                Log.Warning($"'{path}' {problem}; ignored.");
                return null;
        }
    }

    /// <summary>
    /// Written without a byte order mark: read back, it would stay at the front of the stored user
    /// id, survive the trim and make the id invalid.
    /// </summary>
    private static void WriteAtomically(string path, string text) => SafeFile.WriteAtomically(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Tells a missing argument from a null one: an index past the end throws, while null is
    /// returned for the typed helper to judge.
    /// </summary>
    private static object? Arg(object?[] args, int i, string what)
    {
        if (i >= args.Length) throw new ArgumentException($"Missing argument {i} ({what}).");
        return args[i];
    }

    /// <summary>
    /// Null is a valid text and is passed on; a value of any other type throws with its type name.
    /// </summary>
    private static string? Text(object?[] a, int i) => Arg(a, i, "text") switch
    {
        null => null,
        string s => s,
        var o => throw new ArgumentException($"Argument {i} is {o.GetType().Name}, not text."),
    };

    /// <summary>
    /// Unlike Text, this does not throw for an index past the end or a value of another type; both
    /// give null.
    /// </summary>
    private static string? OptionalText(object?[] a, int i) => i < a.Length ? a[i] as string : null;

    private static string[]? Texts(object?[] a, int i) => Arg(a, i, "text array") switch
    {
        null => null,
        string[] s => s,
        var o => throw new ArgumentException($"Argument {i} is {o.GetType().Name}, not a text array."),
    };

    private static byte[]? Bytes(object?[] a, int i) => Arg(a, i, "byte array") switch
    {
        null => null,
        byte[] b => b,
        var o => throw new ArgumentException($"Argument {i} is {o.GetType().Name}, not a byte array."),
    };

    /// <summary>
    /// Only a boxed float matches: a boxed double 0.5 or int 1 throws, and so does null.
    /// </summary>
    private static float Float(object?[] a, int i) => Arg(a, i, "float") switch
    {
        float f => f,
        var o => throw new ArgumentException($"Argument {i} is {o?.GetType().Name ?? "null"}, not a float."),
    };

    private static int Int(object?[] a, int i) => Arg(a, i, "int") switch
    {
        int n => n,
        var o => throw new ArgumentException($"Argument {i} is {o?.GetType().Name ?? "null"}, not an int."),
    };

    /// <summary>A host service object answering by method name.</summary>
    internal sealed class Service : INativeService
    {
        private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);

        public Service(string name) => Name = name;

        public string Name { get; }
        public IReadOnlyCollection<string> Methods => _methods.Keys;

        /// <summary>
        /// A second handler under the same name throws, so a clash shows up while the host is being
        /// built.
        /// </summary>
        public void Add(string method, Func<object?[], object?> call) => _methods.Add(method, call);

        public object? Call(string method, object?[] args)
        {
            // Works like the host's own Call, but the exception carries the service's name, which
            // tells where the method was looked for.
            if (!_methods.TryGetValue(method, out var call)) throw new MissingNativeMethodException(Name, method);
            return call(args ?? Array.Empty<object?>());
        }
    }
}
