/*
 * Tests when a pop-up may be prepared or shown, and which fail word explains a refusal. A World
 * supplies the session number, running time, wall clock, app version and preferences, and the
 * tests move these by hand between calls. OnPopUpShow and OnPopUpClose update the pop-up's
 * counters, which CanPrepare and CanShow weigh against the rules in its config. A new pop-up built
 * from the same World reads the stored counters back, which is how the tests play a restart.
 */
using System.Text;
using Quorvel.Verdane.Persistence.Preferences;
using Quorvel.Verdane.PopUpLogic;
using Quorvel.Verdane.PopUpLogic.Data;

namespace Quorvel.Tests.Analytics;

public class PopUpTests
{
    /// <summary>
    /// Only string values are really stored. The other getters return the given default and the
    /// other setters throw, so a pop-up that began saving its state as separate typed values would
    /// fail the tests at once.
    /// </summary>
    private sealed class MemoryPreferences : IPreferences
    {
        public readonly Dictionary<string, string> Values = new();
        public void Remove(string key) => Values.Remove(key);
        public void Save() { }
        public bool GetBool(string key, bool defaultValue) => defaultValue;
        public int GetInt(string key, int defaultValue) => defaultValue;
        public long GetLong(string key, long defaultValue) => defaultValue;
        public string? GetString(string key, string? defaultValue) => Values.TryGetValue(key, out var v) ? v : defaultValue;
        public DateTime GetDateTime(string key, DateTime defaultValue) => defaultValue;
        public void Set(string key, bool value) => throw new NotSupportedException();
        public void Set(string key, int value) => throw new NotSupportedException();
        public void Set(string key, string value) => Values[key] = value;
        public void Set(string key, DateTime value) => throw new NotSupportedException();
    }

    /// <summary>The session, the local clock and the app version a pop-up sees.</summary>
    private sealed class World
    {
        public int Session;
        public TimeSpan Running;
        public DateTime Now = new(2026, 12, 26, 10, 0, 0);
        public string? Version = "2.7.13";
        public readonly MemoryPreferences Prefs = new();

        /// <summary>
        /// The lambdas read the World's fields on each call, so changing Running, Session, Now or
        /// Version affects pop-ups that already exist. Prefs is shared by all pop-ups of one World,
        /// so counters carry over to the next pop-up with the same Id.
        /// </summary>
        public PopUp NewPopUp(PopUpBEConfig config)
        {
            var p = new PopUp { config = config };
            p.Init(() => Session, () => Running, () => Now, () => Version, Prefs);
            return p;
        }

        /// <summary>A later session begins, as after a restart.</summary>
        public void NextSession(int sessions = 1)
        {
            Session += sessions;
            Running = TimeSpan.Zero;
        }
    }

    /// <summary>
    /// Returns null when the pop-up may show, otherwise the fail word. The builder is new each
    /// time, so the word comes without the underscore that follows earlier text.
    /// </summary>
    private static string? Why(PopUp p)
    {
        var sb = new StringBuilder();
        return p.CanShow(sb) ? null : sb.ToString();
    }

    /// <summary>
    /// Each call makes a separate config, but the Id is the same unless the action changes it, so
    /// pop-ups built from these rules share one stored record.
    /// </summary>
    private static PopUpBEConfig Rules(Action<PopUpBEConfig> set)
    {
        var c = new PopUpBEConfig { Id = "promo" };
        set(c);
        return c;
    }

    // Rules, session number, seconds into the session, and the expected fail word (null: may show).
    public static TheoryData<string, PopUpBEConfig, int, int, string?> Silences => new()
    {
        { "defaults, first frame", Rules(_ => { }), 0, 0, null },
        { "time silence, inside", Rules(c => c.FirstStartSilenceDuration = 60), 4, 59, "first-start-silence" },
        { "time silence, second 60 itself", Rules(c => c.FirstStartSilenceDuration = 60), 9, 60, "first-start-silence" },
        { "time silence, after", Rules(c => c.FirstStartSilenceDuration = 60), 0, 61, null },
        { "session silence, session 2", Rules(c => c.FirstStartSilenceSessionCount = 3), 2, 9999, "first-start-silence" },
        { "session silence, session 3", Rules(c => c.FirstStartSilenceSessionCount = 3), 3, 0, null },
        { "both, early session but late", Rules(c => { c.FirstStartSilenceDuration = 30; c.FirstStartSilenceSessionCount = 2; }), 1, 31, null },
        { "both, early session and early", Rules(c => { c.FirstStartSilenceDuration = 30; c.FirstStartSilenceSessionCount = 2; }), 1, 30, "first-start-silence" },
        { "session start silence", Rules(c => c.ShowSessionSilenceDuration = 20), 0, 19, "session-time-silence" },
        { "session start silence over", Rules(c => c.ShowSessionSilenceDuration = 20), 0, 20, null },
    };

    /// <summary>
    /// The limits differ at their edge: a first-start silence of 60 still holds at second 60 and
    /// ends after it, while a session-start silence of 20 is over at second 20. When both
    /// first-start limits are set, the pop-up is held back only while both apply: in session 1 of
    /// 2, second 30 is refused but second 31 is allowed. The case name is passed as the assert
    /// message, so a failure tells which row broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(Silences))]
    public void Silences_hold_a_new_pop_up_back(string name, PopUpBEConfig rules, int session, int seconds, string? expected)
    {
        var w = new World { Session = session, Running = TimeSpan.FromSeconds(seconds) };
        Assert.True(expected == Why(w.NewPopUp(rules)), name);
    }

    /// <summary>
    /// No rule is set here, so the refusal comes from the open state alone, and closing lifts it at
    /// once.
    /// </summary>
    [Fact]
    public void While_showing_every_show_is_refused_as_last_show_time()
    {
        var w = new World { Session = 5, Running = TimeSpan.FromSeconds(100) };
        var open = w.NewPopUp(Rules(_ => { }));
        open.OnPopUpShow();
        Assert.Equal("last-show-time", Why(open));
        open.OnPopUpClose();
        Assert.Null(Why(open));
    }

    /// <summary>
    /// The wait is the difference in session numbers: 5 - 5 = 0 and 6 - 5 = 1 are under 2, and 7 -
    /// 5 = 2 is enough. Each new session builds a new pop-up, so the session of the last show has
    /// to come from the preferences.
    /// </summary>
    [Fact]
    public void Shown_in_session_5_with_two_sessions_to_wait_it_may_show_again_from_session_7()
    {
        var w = new World { Session = 5, Running = TimeSpan.FromSeconds(100) };
        var p = w.NewPopUp(Rules(c => c.LastShowSilenceSessionCount = 2));
        p.OnPopUpShow();
        w.Running = TimeSpan.FromSeconds(110);
        p.OnPopUpClose();
        Assert.Equal("session-silence", Why(p));
        w.NextSession();
        p = w.NewPopUp(p.config);
        Assert.Equal("session-silence", Why(p));
        w.NextSession();
        p = w.NewPopUp(p.config);
        Assert.Null(Why(p));
    }

    /// <summary>
    /// The pop-up opens at second 10 and closes at second 20, and both waits run from the close.
    /// Preparing is free again at 20 + 5 = 25 and showing at 20 + 30 = 50, with the end second
    /// itself allowed.
    /// </summary>
    [Fact]
    public void The_close_cooldown_counts_from_the_close_within_a_session()
    {
        var w = new World { Running = TimeSpan.FromSeconds(10) };
        var p = w.NewPopUp(Rules(c => { c.ShowLastShowSilenceDuration = 30; c.PrepareLastShowSilenceDuration = 5; }));
        p.OnPopUpShow();
        Assert.False(p.CanPrepare());
        w.Running = TimeSpan.FromSeconds(20);
        p.OnPopUpClose();

        w.Running = TimeSpan.FromSeconds(24);
        Assert.Equal("last-show-time", Why(p));
        Assert.False(p.CanPrepare());
        w.Running = TimeSpan.FromSeconds(25);
        Assert.True(p.CanPrepare());
        w.Running = TimeSpan.FromSeconds(49);
        Assert.Equal("last-show-time", Why(p));
        w.Running = TimeSpan.FromSeconds(50);
        Assert.Null(Why(p));
    }

    /// <summary>
    /// At second 5, a first-start silence of 10 and a prepare silence of 6 both refuse, while a
    /// prepare silence of exactly 5 lets it through.
    /// </summary>
    [Fact]
    public void Preparing_waits_for_the_first_start_and_session_start_silences()
    {
        var w = new World { Running = TimeSpan.FromSeconds(5) };
        Assert.False(w.NewPopUp(Rules(c => c.FirstStartSilenceDuration = 10)).CanPrepare());
        Assert.False(w.NewPopUp(Rules(c => c.PrepareSessionSilenceDuration = 6)).CanPrepare());
        Assert.True(w.NewPopUp(Rules(c => c.PrepareSessionSilenceDuration = 5)).CanPrepare());
    }

    [Fact]
    public void Caps_count_per_day_ever_and_per_version()
    {
        var w = new World();
        var daily = w.NewPopUp(Rules(c => c.DailyCap = 1));
        daily.OnPopUpShow();
        daily.OnPopUpClose();
        Assert.Equal("daily-cap", Why(daily));
        // 13.99 hours after 10:00 is still 23:59 on the same day, so the cap holds. It is the
        // calendar date that frees it, not 24 hours passed.
        w.Now = w.Now.AddHours(13.99);
        Assert.Equal("daily-cap", Why(daily));
        w.Now = new DateTime(2026, 12, 27, 0, 0, 0);
        Assert.Null(Why(daily));
        daily.OnPopUpShow();
        // The show on the new day restarts the daily count at 1, while the total goes on to 2.
        Assert.Equal(1, daily.prefs.TodayShowCount);
        Assert.Equal(2, daily.prefs.TotalShowCount);

        // The next pop-up has the same Id and would otherwise load the counts left by the daily
        // one.
        w.Prefs.Values.Clear();
        var ever = w.NewPopUp(Rules(c => c.FirstStartCap = 2));
        ever.OnPopUpShow(); ever.OnPopUpClose();
        Assert.Null(Why(ever));
        ever.OnPopUpShow(); ever.OnPopUpClose();
        Assert.Equal("first-start-cap", Why(ever));

        w.Prefs.Values.Clear();
        var perVersion = w.NewPopUp(Rules(c => c.AppUpdateCap = 1));
        perVersion.OnPopUpShow(); perVersion.OnPopUpClose();
        // Only major and minor are kept from 2.7.13, so the step to 2.7.14 does not reset the
        // per-version count but 2.8 does.
        Assert.Equal("2.7", perVersion.prefs.LastShowAppVersion);
        w.Version = "2.7.14";
        Assert.Equal("app-update-cap", Why(perVersion));
        w.Version = "2.8";
        Assert.Null(Why(perVersion));
        perVersion.OnPopUpShow();
        Assert.Equal((1, "2.8"), (perVersion.prefs.SinceAppUpdateShowCount, perVersion.prefs.LastShowAppVersion));
    }

    /// <summary>
    /// After one show both caps are reached, yet only daily-cap is appended, so the order in which
    /// the rules are checked is part of the result. The builder may be null when the caller does
    /// not need the reason.
    /// </summary>
    [Fact]
    public void A_fail_word_follows_an_underscore_and_only_the_first_failing_rule_is_named()
    {
        var w = new World();
        var p = w.NewPopUp(Rules(c => { c.DailyCap = 1; c.FirstStartCap = 1; }));
        p.OnPopUpShow();
        p.OnPopUpClose();
        var sb = new StringBuilder("menu");
        Assert.False(p.CanShow(sb));
        Assert.Equal("menu_daily-cap", sb.ToString());
        Assert.False(p.CanShow(null));
    }

    public static TheoryData<string, string, string, string?> TransitionCases => new()
    {
        { "*>Game", "Menu", "Game", null },
        { "*>Game", "Game", "Menu", "transition-disabled" },
        { "Menu>*", "Menu", "Shop", null },
        { "Menu>Game", "Menu", "Game", null },
        { "Menu>Game", "Shop", "Game", "transition-disabled" },
        { "*>*", "Anything", "Else", null },
    };

    /// <summary>
    /// Each rule is written as from&gt;to and split into one transition. The star stands for any
    /// place on its own side only, so *&gt;Game still refuses a move from Game to Menu.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransitionCases))]
    public void Transition_rules_match_exact_places_or_the_star(string rule, string from, string to, string? expected)
    {
        var parts = rule.Split('>');
        var p = new World().NewPopUp(Rules(c => c.Transitions = new List<PopUpTransition?> { new() { From = parts[0], To = parts[1] } }));
        var sb = new StringBuilder();
        var allowed = p.CanShow(new[] { from }, new[] { to }, sb);
        Assert.Equal(expected, allowed ? null : sb.ToString());
    }

    /// <summary>
    /// The rule *&gt;* would allow this move, so the refusal can only come from the session
    /// silence, at second 1 of 5.
    /// </summary>
    [Fact]
    public void A_transition_check_still_applies_the_other_rules_first()
    {
        var w = new World { Running = TimeSpan.FromSeconds(1) };
        var p = w.NewPopUp(Rules(c => { c.ShowSessionSilenceDuration = 5; c.Transitions = new() { new() { From = "*", To = "*" } }; }));
        var sb = new StringBuilder();
        Assert.False(p.CanShow(new[] { "a" }, new[] { "b" }, sb));
        Assert.Equal("session-time-silence", sb.ToString());
        Assert.Equal("a, b", PopUp.GetTransitionsString(new[] { "a", "b" }));
    }

    [Fact]
    public void Counters_persist_under_the_pop_up_key_and_bad_text_starts_fresh()
    {
        var w = new World { Session = 3, Running = TimeSpan.FromSeconds(7) };
        var p = w.NewPopUp(Rules(_ => { }));
        p.OnPopUpShow();
        var stored = w.Prefs.Values["InternalPopUp.promo"];
        Assert.Contains("\"ttSC\":1", stored);
        Assert.Contains("\"lSSI\":3", stored);
        // While the pop-up is open its close time is stored as TimeSpan.MaxValue, so a record with
        // this value means the pop-up was never closed.
        Assert.Contains("\"lST\":" + TimeSpan.MaxValue.Ticks, stored);

        // A restart while showing: the close time comes back as this session's running time, then resets.
        w.NextSession();
        w.Running = TimeSpan.FromSeconds(5);
        var again = w.NewPopUp(Rules(_ => { }));
        Assert.Equal(TimeSpan.Zero, again.prefs.LastClosedSessionTime);
        Assert.Equal(1, again.prefs.TotalShowCount);
        Assert.Contains("\"lST\":0", w.Prefs.Values["InternalPopUp.promo"]);

        // Text that does not parse and the JSON literal null both give default counters instead of
        // an exception: no shows, and -1 as the last session.
        w.Prefs.Values["InternalPopUp.promo"] = "{not json";
        Assert.Equal(0, w.NewPopUp(Rules(_ => { })).prefs.TotalShowCount);
        w.Prefs.Values["InternalPopUp.promo"] = "null";
        Assert.Equal(-1, w.NewPopUp(Rules(_ => { })).prefs.LastShowSessionID);

        // A config without an Id still saves, under the bare key prefix.
        var unnamed = w.NewPopUp(new PopUpBEConfig());
        unnamed.OnPopUpShow();
        Assert.True(w.Prefs.Values.ContainsKey("InternalPopUp."));
    }

    /// <summary>
    /// UpdateGrid with a config puts it in place of the authored one, and null brings the same
    /// authored instance back, so the pop-up has to keep a reference to it.
    /// </summary>
    [Fact]
    public void Backend_rules_replace_the_authored_ones_until_withdrawn()
    {
        var p = new World().NewPopUp(Rules(_ => { }));
        var authored = p.config;
        p.UpdateGrid(Rules(c => c.FirstStartSilenceDuration = 100));
        Assert.Equal("first-start-silence", Why(p));
        p.UpdateGrid(null);
        Assert.Same(authored, p.config);
        Assert.Null(Why(p));
    }

    /// <summary>
    /// The version must be parsed before any counter is touched. If the counters were raised first,
    /// a failed show would use up caps, and the empty preferences prove that nothing was saved
    /// either.
    /// </summary>
    [Fact]
    public void A_version_the_parser_rejects_fails_the_show_and_changes_no_counter()
    {
        var w = new World { Version = "x" };
        var p = w.NewPopUp(Rules(_ => { }));
        Assert.ThrowsAny<ArgumentException>(() => p.OnPopUpShow());
        Assert.Equal(0, p.prefs.TotalShowCount);
        Assert.Equal(0, p.prefs.TodayShowCount);
        Assert.Empty(w.Prefs.Values);
    }
}
