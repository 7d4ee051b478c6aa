/*
 * Tests BackendConfigurationManager, which takes a JSON document from a grid plugin, parses it
 * into the record type a listener asks for and passes it on, and with it the country code override
 * and the compliance manager. FakeGridPlugin supplies the stored text, and Deliver feeds in a
 * download and pumps the main-thread queue until it is done. Failures are observed through
 * captured analytics events, log messages and FakeReports. The constructor installs the static
 * event, log and JSON hooks, and Dispose resets them.
 */
using System.Text;
using Engine.Threading;
using Quorvel.Corvane;
using Quorvel.QvLogs;
using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Analytics;
using Quorvel.Verdane.Backend;
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.Gates;
using Quorvel.Verdane.Persistence.Preferences;

namespace Quorvel.Tests.Framework;

/// <summary>
/// Tests set Stored before they build the manager, so that the document is there when the manager
/// loads it.
/// </summary>
public sealed class FakeGridPlugin : IGridPlugin
{
    public string? Stored;
    public event Action<string>? OnFreshDataDownload;
    public string? LoadGridData() => Stored;
    public void Deliver(string text) => OnFreshDataDownload?.Invoke(text);
}

[Collection(FrameworkStatic.Name)]
public class BackendConfigurationTests : IDisposable
{
    /// <summary>
    /// Must stay above _main: field initializers run in textual order, and once Install has run,
    /// the context that Dispose has to restore may no longer be the current one.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly MainThreadContext _main = MainThreadContext.Install();
    private readonly FakeGridPlugin _grid = new();
    private readonly List<string> _events = new();
    private readonly FakeReports _reports = new();
    private static readonly BackendSettings Settings = new("", "", "");

    private sealed class FakeReports : IReportSubscriber
    {
        public readonly List<Exception> NonFatal = new();
        public void NotifyException(Exception e) => NonFatal.Add(e);
        /// <summary>
        /// No test expects a fatal report, so one throws instead of being recorded.
        /// </summary>
        public void NotifyFatalException(Exception e) => throw new InvalidOperationException("unexpected fatal", e);
    }

    public BackendConfigurationTests()
    {
        BigQueryEventBuilder.ResetForTests();
        // The lock guards the list in case an event is added from another thread while a download
        // is being parsed.
        BigQueryEventBuilder.OnAddEvent = bytes => { lock (_events) _events.Add(Encoding.UTF8.GetString(bytes)); };
        QvLog.ResetForTests();
        QvLog.Report.Publisher.Subscribe(_reports);
        // OtherRecordResolver joins the framework's resolvers so that listeners can ask for
        // OtherRecord as well.
        Quorvel.Verdane.Json.JsonChain.SetDefault(new OtherRecordResolver(), Quorvel.Verdane.Json.VerdaneJsonResolver.Instance, Quorvel.Verdane.Json.StandardJsonResolver.Instance);
    }

    public void Dispose()
    {
        Quorvel.Verdane.Json.JsonChain.ResetForTests();
        QvLog.ResetForTests();
        BigQueryEventBuilder.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }

    /// <summary>
    /// Filters the list anew at each use, so the counts in a test are running totals and not the
    /// errors since the last delivery.
    /// </summary>
    private IEnumerable<string> ParseErrors => _events.Where(e => e.Contains("\"eid\":\"parse-error\""));

    /// <summary>
    /// Pumps while it waits, because the download may need the main thread to go on and a blocking
    /// wait could then hang. The last pump runs callbacks still queued once the task is complete. A
    /// failed task also counts as completed, so its exception is not thrown here.
    /// </summary>
    private void Deliver(BackendConfigurationManager m, string text)
    {
        m.FreshDataDownload(text);
        var task = m.LastDownloadTask;
        while (!task.IsCompleted) { _main.Pump(); Thread.Sleep(1); }
        _main.PumpUntilIdle();
    }

    [Fact]
    public void A_stored_document_is_applied_at_registration_and_shared_by_later_listeners()
    {
        _grid.Stored = "{\"uD\":{\"cC\":\"fr\"},\"activeEventGroups\":[\"session\"]}";
        var m = new BackendConfigurationManager(_grid, Settings, null);
        Assert.True(m.Ready);
        CommonBackendConfiguration? a = null, b = null;
        Assert.True(m.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(c => a = c));
        Assert.True(m.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(c => b = c));
        Assert.Equal("fr", a!.Ud!.CountryCode);
        // Both listeners get the same instance, so the document is not parsed anew for the second
        // one, and a listener that changed the record would change it for the other.
        Assert.Same(a, b);
    }

    [Fact]
    public void Without_a_document_nothing_runs_until_the_first_download()
    {
        // Text of blanks alone counts as no document.
        _grid.Stored = "   ";
        var m = new BackendConfigurationManager(_grid, Settings, null);
        Assert.False(m.Ready);
        var seen = new List<string?>();
        var downloads = 0;
        m.OnNewConfigurationDownload += () => downloads++;
        // False means only that the listener did not run now; it stays registered and hears both
        // downloads below.
        Assert.False(m.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(c => seen.Add(c.Ud?.CountryCode)));

        Deliver(m, "{\"uD\":{\"cC\":\"de\"}}");
        Deliver(m, "{\"uD\":{\"cC\":\"at\"}}");
        Assert.Equal(new[] { "de", "at" }, seen);
        Assert.Equal(2, downloads);
        Assert.True(m.Ready);
        Assert.Empty(ParseErrors);
    }

    [Fact]
    public void A_malformed_download_raises_the_parse_error_and_listeners_keep_the_last_good_record()
    {
        _grid.Stored = "{\"uD\":{\"cC\":\"de\"}}";
        var m = new BackendConfigurationManager(_grid, Settings, null);
        var seen = new List<string?>();
        var downloads = 0;
        m.OnNewConfigurationDownload += () => downloads++;
        m.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(c => seen.Add(c.Ud?.CountryCode));
        var game = new List<string?>();
        m.RegisterAndTriggerConfigurationChanged<OtherRecord>(r => game.Add(r.Value));

        // The string under uD breaks CommonBackendConfiguration, but OtherRecord reads only v from
        // the same text and succeeds, so the failure of one type does not stop the other.
        Deliver(m, "{\"uD\":\"not an object\",\"v\":\"kept going\"}");
        Assert.Equal(new[] { "de" }, seen);
        Assert.Single(ParseErrors);
        Assert.Contains("\"p1\":\"grid\"", ParseErrors.Single());
        // The null comes from registration, when the stored document had no v; the second value
        // comes from the download.
        Assert.Equal(new string?[] { null, "kept going" }, game);
        // The download is announced once although one of the two record types failed to parse.
        Assert.Equal(1, downloads);

        Deliver(m, "{ not json");
        // Text that is not JSON fails for both registered types, so the total rises from 1 to 3.
        Assert.Equal(3, ParseErrors.Count());
        Deliver(m, "null");
        // The JSON literal null is no parse error, and it does not reach the
        // CommonBackendConfiguration listener either.
        Assert.Equal(3, ParseErrors.Count());
        Assert.Equal(new[] { "de" }, seen);
    }

    [Fact]
    public void A_stored_document_that_does_not_parse_gives_one_event_and_one_warning_per_failed_parse_without_source_paths()
    {
        var warnings = new List<string>();
        void OnLog(string message, string stack, Engine.Diagnostics.LogKind kind)
        {
            // The log event is shared by the whole process and can be raised on other threads,
            // hence the filter on kind and text, and the lock.
            if (kind == Engine.Diagnostics.LogKind.Warning && message.Contains("backend configuration", StringComparison.Ordinal)) lock (warnings) warnings.Add(message);
        }
        Engine.Diagnostics.Log.MessageReceivedThreaded += OnLog;
        try
        {
            _grid.Stored = "{\"uD\":\"not an object\"}";
            var m = new BackendConfigurationManager(_grid, Settings, null);
            Assert.False(m.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(_ => { }));
            var error = Assert.Single(ParseErrors);
            Assert.Contains("Exception", error);
            // The event carries exception details, but they must not give source file names or
            // line numbers.
            Assert.DoesNotContain(":line ", error);
            Assert.DoesNotContain(".cs", error);
            var warning = Assert.Single(warnings);
            Assert.StartsWith("The backend configuration does not read as CommonBackendConfiguration: ", warning);

            // A later listener parses again while no record is held: one more of each.
            Assert.False(m.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(_ => { }));
            Assert.Equal(2, ParseErrors.Count());
            Assert.Equal(2, warnings.Count);
        }
        finally
        {
            // The event is static, so the handler has to come off even when an assertion fails.
            Engine.Diagnostics.Log.MessageReceivedThreaded -= OnLog;
        }
    }

    [Fact]
    public void A_listener_that_throws_posts_the_apply_error_reports_it_and_throws_on()
    {
        // An empty object parses well, so the listener does run and the failure is an apply-error,
        // not a parse-error.
        _grid.Stored = "{}";
        var m = new BackendConfigurationManager(_grid, Settings, null);
        var ex = Assert.Throws<FormatException>(() =>
            m.RegisterAndTriggerConfigurationChanged<CommonBackendConfiguration>(_ => throw new FormatException("listener")));
        Assert.Contains(_events, e => e.Contains("\"eid\":\"apply-error\"") && e.Contains("listener"));
        // The report gets the very exception object that the caller catches, not a wrapper.
        Assert.Same(ex, Assert.Single(_reports.NonFatal));
    }

    [Fact]
    public void The_country_code_prefers_a_non_blank_override()
    {
        var host = RecordingHost.Install();
        // Both host answers share this variable, so a code set through the manager is what the
        // next read returns.
        string? overrideValue = "  ";
        host.Answers["getUserCountryCodeOverride"] = _ => overrideValue;
        host.Answers["setUserCountryCodeOverride"] = a => overrideValue = (string?)a[0];
        try
        {
            _grid.Stored = "{\"uD\":{\"cC\":\"de\"}}";
            var m = new BackendConfigurationManager(_grid, Settings, null);
            var cc = new CountryCodeOverrideManager(m);
            Assert.Equal("de", cc.CountryCode);
            cc.CountryCode = "  ";
            // Assigning a blank code is ignored before it reaches the host, so it cannot be used
            // to clear an override.
            Assert.DoesNotContain("setUserCountryCodeOverride", host.Methods);
            cc.CountryCode = "fr";
            Assert.Equal("fr", cc.CountryCode);
            Deliver(m, "{\"uD\":null}");
            overrideValue = null;
            // With neither an override nor a code in the latest document the result is null; the
            // earlier "de" is not kept.
            Assert.Null(cc.CountryCode);
        }
        finally
        {
            RecordingHost.Uninstall();
        }
    }

    [Fact]
    public void Compliance_events_fan_out_and_the_collected_flag_is_stored()
    {
        using var box = new FrameworkSandbox();
        var plugin = new FakeCompliance();
        var prefs = new Preferences("com.quorvel.tapet.game");
        var c = new ComplianceManager(plugin, prefs);
        var calls = new List<string>();
        c.RegisterAndTriggerPreferenceCollectionReadyDelegate(() => calls.Add("ready1"));
        plugin.Ready();
        Assert.True(c.PreferenceCollectionReady);
        // Preferences are ready by now, so this delegate runs at once, while the first one had to
        // wait for the plugin.
        c.RegisterAndTriggerPreferenceCollectionReadyDelegate(() => calls.Add("ready2"));
        c.RegisterUserCompliancePreferencesCollectedDelegate(() => calls.Add("collected"));
        c.CollectUserCompliancePreferences();
        // Starting a collection takes the ready state back until the plugin reports ready again.
        Assert.False(c.PreferenceCollectionReady);
        plugin.Collected();
        plugin.Ready();
        // The delegates stay registered after a call: the second Ready runs ready1 and ready2
        // again, in the order they were added.
        Assert.Equal(new[] { "ready1", "ready2", "collected", "ready1", "ready2" }, calls);
        Assert.True(prefs.GetBool(ComplianceManager.InitialCollectedPrefKey, false));
        Assert.Equal(1, plugin.CollectCalls);
    }

    private sealed class FakeCompliance : ICompliancePlugin
    {
        public int CollectCalls;
        public event Action? OnPreferenceCollectionReady;
        public event Action? OnUserCompliancePreferencesCollected;
        public void CollectUserCompliancePreferences() => CollectCalls++;
        public void ShowComplianceSettings() { }
        public void Ready() => OnPreferenceCollectionReady?.Invoke();
        public void Collected() => OnUserCompliancePreferencesCollected?.Invoke();
    }
}

public sealed class OtherRecord
{
    public string? Value;
}

/// <summary>Stands in for a game record type registered beside the framework's.</summary>
public sealed class OtherRecordFormatter : Quorvel.Verdane.Json.RecordFormatter<OtherRecord>
{
    /// <summary>
    /// Maps the JSON key v to Value; when the key is absent, Value stays null.
    /// </summary>
    public OtherRecordFormatter() : base(Field("v", x => x.Value, (x, v) => x.Value = v)) { }
    protected override OtherRecord Create() => new();
}

public sealed class OtherRecordResolver : Quorvel.Verdane.Json.TableJsonResolver
{
    /// <summary>
    /// Adds a factory, not a finished formatter, so the table decides when one is built.
    /// </summary>
    public OtherRecordResolver() : base(t => t.Add(() => new OtherRecordFormatter())) { }
}
