/*
 * Decides whether a pop-up may be prepared or shown, and keeps the show counters those decisions
 * read. Init must run first: it takes the session, clock and version sources, loads the counters
 * and drops a close time left by another session. CanPrepare and CanShow then only read config and
 * prefs, while OnPopUpShow and OnPopUpClose change prefs and store them. LastClosedSessionTime
 * links the two sides: zero means no close to wait for, TimeSpan.MaxValue means the pop-up is
 * showing, and any other value is the session's running time at the last close.
 */
using System.Globalization;
using System.Text;
using Engine.Content;
using Quorvel.Corvane;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Preferences;
using Quorvel.Verdane.PopUpLogic.Data;
using Quorvel.Verdane.Timers;
using Quorvel.Verdane.Utils;

namespace Quorvel.Verdane.PopUpLogic;

/// <summary>
/// One interstitial pop-up's rules and counters: whether it may be prepared and shown now
/// (silences, caps, allowed scene transitions), naming the first rule that forbids a show.
/// The counters live as JSON under "InternalPopUp." and the pop-up's id. Main thread only.
/// </summary>
public class PopUp : DataAsset
{
    public const string PrefsKeyPrefix = "InternalPopUp.";

    /// <summary>Stands for every place in a transition rule.</summary>
    public static readonly IReadOnlyList<string> anyTransition = new[] { "*" };

    [Authored("config")] public PopUpBEConfig config = new();
    public PopUpBEConfig defaultConfig = new();
    public PopUpPrefs prefs = new();

    private Func<int> _sessionId = static () => 0;
    private Func<TimeSpan> _runningTime = static () => TimeSpan.Zero;
    private Func<DateTime> _localNow = static () => AppTiming.Now;
    private Func<string?> _appVersion = static () => AppPlugin.AppVersion;

    public AppSession? AppSession { get; private set; }
    public IPreferences? Preferences { get; private set; }

    public void Init(AppSession appSession, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(appSession);
        AppSession = appSession;
        Init(() => appSession.SessionId, () => appSession.CurrentSessionRunningDuration,
            static () => AppTiming.Now, static () => AppPlugin.AppVersion, preferences);
    }

    /// <summary>The same over given sources of the session, the local clock and the app version; for tests.</summary>
    internal void Init(Func<int> sessionId, Func<TimeSpan> runningTime, Func<DateTime> localNow, Func<string?> appVersion, IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        _sessionId = sessionId;
        _runningTime = runningTime;
        _localNow = localNow;
        _appVersion = appVersion;
        Preferences = preferences;
        // The rules in force at Init become the fallback that UpdateGrid returns to when given
        // null.
        defaultConfig = config;

        prefs = LoadPrefs(preferences.GetString(PrefsKey, string.Empty));
        var running = _runningTime();
        // The stored time can exceed the present running time: it may come from a longer run, or
        // be TimeSpan.MaxValue if the app ended during a show. A stored 300 s read at 2 s of
        // running becomes 2 s, and the reset below then makes it zero if the last show was in
        // another session.
        if (prefs.LastClosedSessionTime > running) prefs.LastClosedSessionTime = running;
        ResetSessionParameters();
    }

    public string? GetId() => config.Id;

    /// <summary>
    /// Built from the current config on each use, so the id must be set before Init loads the
    /// counters and stay the same for later stores to reach them.
    /// </summary>
    private string PrefsKey => PrefsKeyPrefix + config.Id;

    /// <summary>New rules from the backend; none brings back the authored ones.</summary>
    public void UpdateGrid(PopUpBEConfig? newConfig) => config = newConfig ?? defaultConfig;

    /// <summary>
    /// Caps and transitions are left to CanShow. While the pop-up is showing, TimeSinceClose is
    /// TimeSpan.MinValue, which is below any configured number of seconds, so the last test gives
    /// false.
    /// </summary>
    public bool CanPrepare()
    {
        if (IsInFirstStartSilence()) return false;
        if (_runningTime() < Seconds(config.PrepareSessionSilenceDuration)) return false;
        if (prefs.LastClosedSessionTime <= TimeSpan.Zero) return true;
        return TimeSinceClose() >= Seconds(config.PrepareLastShowSilenceDuration);
    }

    /// <summary>At most one fail word is appended: the first rule that forbids the show.</summary>
    public bool CanShow(StringBuilder? failReason)
    {
        if (IsInFirstStartSilence()) return Fail(failReason, "first-start-silence");
        if (IsInSessionSilence()) return Fail(failReason, "session-silence");

        if (_runningTime() < Seconds(config.ShowSessionSilenceDuration)) return Fail(failReason, "session-time-silence");
        // While the pop-up is showing the time since close is the smallest duration, so this holds.
        if (prefs.LastClosedSessionTime > TimeSpan.Zero && TimeSinceClose() < Seconds(config.ShowLastShowSilenceDuration))
            return Fail(failReason, "last-show-time");

        // TodayShowCount is reset only by the next show, not at midnight, so the date must be
        // compared too: with a cap of 3 and 3 shows yesterday, today's first show passes. A cap of
        // zero or less is off, here and in the two caps below.
        if (config.DailyCap > 0 && prefs.TodayShowCount >= config.DailyCap && Today() == prefs.LastShowDay.Date)
            return Fail(failReason, "daily-cap");
        if (config.FirstStartCap > 0 && prefs.TotalShowCount >= config.FirstStartCap)
            return Fail(failReason, "first-start-cap");
        if (config.AppUpdateCap > 0 && prefs.SinceAppUpdateShowCount >= config.AppUpdateCap
            && string.Equals(CurrentVersionText(), prefs.LastShowAppVersion, StringComparison.Ordinal))
            return Fail(failReason, "app-update-cap");
        return true;
    }

    /// <summary>The same, at a move from the places <paramref name="from"/> to the places <paramref name="to"/>.</summary>
    public bool CanShow(IReadOnlyCollection<string> from, IReadOnlyCollection<string> to, StringBuilder? failReason)
    {
        if (!CanShow(failReason)) return false;
        var transitions = config.Transitions;
        if (transitions == null || transitions.Count == 0) return true;
        // A rule may hold "*" on either side, so the real places and the wildcard are tried in all
        // four pairings. A rule from "*" to "shop" is found by the third: anyTransition contains
        // its From and the target places contain "shop".
        if (Matches(transitions, from, to) || Matches(transitions, from, anyTransition)
            || Matches(transitions, anyTransition, to) || Matches(transitions, anyTransition, anyTransition))
            return true;
        return Fail(failReason, "transition-disabled");
    }

    public void OnPopUpShow()
    {
        // Read first: a version the parser rejects then leaves the counters as they were.
        var version = CurrentVersionText();
        var today = Today();
        if (today != prefs.LastShowDay.Date)
        {
            prefs.LastShowDay = today;
            prefs.TodayShowCount = 0;
        }
        prefs.TodayShowCount++;

        // Only major and minor count as an update: going from 2.7.13 to 2.7.14 keeps the count,
        // while 2.8.0 starts it again, with this show as the first.
        if (!string.Equals(version, prefs.LastShowAppVersion, StringComparison.Ordinal))
        {
            prefs.LastShowAppVersion = version;
            prefs.SinceAppUpdateShowCount = 0;
        }
        prefs.SinceAppUpdateShowCount++;

        prefs.LastShowSessionID = _sessionId();
        prefs.TotalShowCount++;
        prefs.LastClosedSessionTime = TimeSpan.MaxValue;
        StorePrefs();
    }

    public void OnPopUpClose()
    {
        prefs.LastClosedSessionTime = _runningTime();
        // If the session number changed while the pop-up was open, the close time just set goes
        // back to zero, so the new session has no wait since the last close.
        ResetSessionParameters();
        StorePrefs();
    }

    public static string GetTransitionsString(IEnumerable<string?> transitions) => string.Join(", ", transitions);

    private static PopUpPrefs LoadPrefs(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new PopUpPrefs();
        try
        {
            return JsonChain.Deserialize<PopUpPrefs?>(text) ?? new PopUpPrefs();
        }
        catch (Exception)
        {
            // Damaged counters start over; they only pace a promotion.
            return new PopUpPrefs();
        }
    }

    private void ResetSessionParameters()
    {
        if (prefs.LastShowSessionID != _sessionId() && prefs.LastClosedSessionTime > TimeSpan.Zero)
        {
            prefs.LastClosedSessionTime = TimeSpan.Zero;
            StorePrefs();
        }
    }

    private void StorePrefs()
    {
        if (Preferences == null) throw new InvalidOperationException($"Pop-up '{config.Id}' is used before Init.");
        Preferences.Set(PrefsKey, JsonChain.SerializeToString(prefs));
    }

    private TimeSpan TimeSinceClose() =>
        prefs.LastClosedSessionTime == TimeSpan.MaxValue ? TimeSpan.MinValue : _runningTime() - prefs.LastClosedSessionTime;

    /// <summary>
    /// A negative limit is switched off, and with both off there is no silence. With both set, the
    /// silence ends as soon as either runs out: for 60 s and 2 sessions, session 1 is silent up to
    /// and including 60 s, and session 2 is not silent at all.
    /// </summary>
    private bool IsInFirstStartSilence()
    {
        var duration = config.FirstStartSilenceDuration;
        var sessions = config.FirstStartSilenceSessionCount;
        if (duration < 0 && sessions < 0) return false;
        var inTime = duration < 0 || _runningTime() <= Seconds(duration);
        var inSessions = sessions < 0 || _sessionId() < sessions;
        return inTime && inSessions;
    }

    /// <summary>
    /// A LastShowSessionID of -1 means no show is recorded. The session of the show itself counts:
    /// after a show in session 5 with a count of 2, sessions 5 and 6 are silent and 7 is free. A
    /// session number below the stored one is treated as distance zero.
    /// </summary>
    private bool IsInSessionSilence()
    {
        if (prefs.LastShowSessionID == -1) return false;
        return Math.Max(0L, _sessionId() - prefs.LastShowSessionID) < config.LastShowSilenceSessionCount;
    }

    private static bool Matches(List<PopUpTransition?> transitions, IReadOnlyCollection<string> from, IReadOnlyCollection<string> to)
    {
        foreach (var t in transitions)
        {
            if (t?.From == null || t.To == null) continue;
            if (from.Contains(t.From) && to.Contains(t.To)) return true;
        }
        return false;
    }

    private DateTime Today() => _localNow().Date;

    /// <summary>"major.minor" of the app version ("2.7" for "2.7.13").</summary>
    private string CurrentVersionText()
    {
        var v = VersionUtils.ParseMissingToZero(_appVersion()!);
        return v.Major.ToString(CultureInfo.InvariantCulture) + "." + v.Minor.ToString(CultureInfo.InvariantCulture);
    }

    private static TimeSpan Seconds(int seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>
    /// Returns false in every case so that a rule can report and refuse in one statement. Text
    /// already in the builder is kept and parted by an underscore: "menu" becomes "menu_daily-cap".
    /// </summary>
    private static bool Fail(StringBuilder? failReason, string word)
    {
        if (failReason != null)
        {
            if (failReason.Length > 0) failReason.Append('_');
            failReason.Append(word);
        }
        return false;
    }
}
