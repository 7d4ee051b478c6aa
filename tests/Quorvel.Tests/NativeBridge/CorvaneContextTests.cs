/*
 * Exercises the Corvane context and its plugins against the recording host from the base class.
 * Traffic is checked both ways: messages sent by the host are queued, drained and raised as plugin
 * events, while plugin calls are recorded with their owner, method and arguments. Many tests count
 * the recorded calls to pin down which values are cached and which are asked for again. Tests that
 * go through context plugins call Init first, and message delivery also needs
 * StartSendingMessages.
 */
using Engine.Host;
using Quorvel.Corvane;
using Quorvel.Native.AndroidInterface;

namespace Quorvel.Tests.NativeBridge;

[Collection(BridgeStateCollection.Name)]
public sealed class CorvaneContextTests : BridgeTestBase
{
    [Fact]
    public void Init_builds_the_persistent_receiver_once_and_messages_reach_the_plugins_after_the_handshake()
    {
        CorvaneContext.Init();
        var grid = CorvaneContext.GridPlugin;
        // A second Init must keep the existing plugins, otherwise handlers already subscribed
        // would sit on discarded objects.
        CorvaneContext.Init();
        Assert.Same(grid, CorvaneContext.GridPlugin);

        var root = CorvaneContext.Root!;
        Assert.Equal("Corvane", root.Name);
        Assert.True(root.Persistent);
        Assert.Equal("NativeInterface", root.Transform.Children[0].GameObject.Name);

        var texts = new List<string>();
        var order = new List<string>();
        grid.OnFreshDataDownload += t => { texts.Add(t); order.Add("a"); };
        grid.OnFreshDataDownload += _ => order.Add("b");
        var dialogClosed = 0;
        CorvaneContext.LoadingScreenPlugin.OnPostLoadingDialogClosed += () => dialogClosed++;
        var ready = 0;
        var collected = 0;
        CorvaneContext.CompliancePlugin.OnPreferenceCollectionReady += () => ready++;
        CorvaneContext.CompliancePlugin.OnUserCompliancePreferencesCollected += () => collected++;

        Host.Send("NativeInterface", "_OnFreshGridDataDownload", "{\"v\":1}");
        Host.Send("NativeInterface", "_OnPostLoadingDialogClosed");
        Host.Send("NativeInterface", "_OnCompliancePreferenceCollectionReady");
        Host.Send("NativeInterface", "_OnUserCompliancePreferencesCollected");
        // Draining before the handshake must hold messages back without losing them: the same
        // four, sent once, are delivered by the drain that follows StartSendingMessages.
        NativeHost.Messages.Drain();
        Assert.Empty(texts);

        CorvaneContext.StartSendingMessages();
        Assert.Single(Host.CallsTo("readyToReceiveMessages"));
        NativeHost.Messages.Drain();

        Assert.Equal(new[] { "{\"v\":1}" }, texts);
        // Handlers run in the order they subscribed, so "a" comes before "b" for the one message.
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Equal((1, 1, 1), (dialogClosed, ready, collected));
    }

    [Fact]
    public void A_message_without_subscribers_changes_nothing()
    {
        CorvaneContext.Init();
        CorvaneContext.StartSendingMessages();
        Host.Send("NativeInterface", "_OnFreshGridDataDownload", "x");
        NativeHost.Messages.Drain();
        // Covers the second way to have no subscriber: once the last handler is removed, the event
        // is back to having none.
        Action handler = () => { };
        CorvaneContext.LoadingScreenPlugin.OnPostLoadingDialogClosed += handler;
        CorvaneContext.LoadingScreenPlugin.OnPostLoadingDialogClosed -= handler;
        Host.Send("NativeInterface", "_OnPostLoadingDialogClosed");
        NativeHost.Messages.Drain();
    }

    [Fact]
    public void Plugin_calls_use_the_fixed_method_names_and_argument_types()
    {
        CorvaneContext.Init();
        // A service stands for the object a host getter returns. Its calls are recorded under the
        // getter's name, while direct calls are recorded under "host".
        Host.Service("getComplianceManagerWrapper").Answer("canShowCompliancePreferencesSettings", true).Answer("isCompliant", false);
        Host.Service("getLoadingScreen");
        Host.Answer("loadGridData", "{}").Answer("canSendEmail", true);

        Assert.Equal("{}", CorvaneContext.GridPlugin.LoadGridData());
        CorvaneContext.CompliancePlugin.CollectUserCompliancePreferences();
        CorvaneContext.CompliancePlugin.ShowComplianceSettings();
        var compliance = (CompliancePlugin)CorvaneContext.CompliancePlugin;
        Assert.True(compliance.CanShowComplianceSettings());
        Assert.False(compliance.IsCompliant("ads", "id1"));
        CorvaneContext.LoadingScreenPlugin.SetLoadingScreenProgress(1f);
        ((LoadingScreenPlugin)CorvaneContext.LoadingScreenPlugin).SetLoadingScreenProgressText("t", 1, 2);
        CorvaneContext.LoadingScreenPlugin.ShowPostLoadingDialog();
        CorvaneContext.LoadingScreenPlugin.HideLoadingScreen();
        CorvaneContext.BigQueryPlugin.AddEvent(new byte[] { 1 });
        CorvaneContext.EmailPlugin.StartSendingLogsViaEmail("a@b.c", "s", "b", new[] { "p" });
        // The expected list holds a single mail entry for this call and the one before it, so only
        // one of the two reaches the host.
        CorvaneContext.EmailPlugin.SendEmailWithLatestException("a@b.c", "s", "b", new[] { "p" });
        var email = (EmailPlugin)CorvaneContext.EmailPlugin;
        Assert.True(email.CanSendEmail(true));
        Assert.True(email.CanSendEmail(false));

        // Comparing the complete list in order makes an extra, missing or reordered host call
        // fail, not only a wrong name.
        var calls = Host.Calls.Select(c => (c.Owner, c.Method)).ToArray();
        Assert.Equal(new[]
        {
            ("host", "loadGridData"),
            ("getComplianceManagerWrapper", "collectUserCompliancePreferences"),
            ("getComplianceManagerWrapper", "showCompliancePreferencesSettings"),
            ("getComplianceManagerWrapper", "canShowCompliancePreferencesSettings"),
            ("getComplianceManagerWrapper", "isCompliant"),
            ("getLoadingScreen", "setProgress"),
            ("getLoadingScreen", "setProgressText"),
            ("getLoadingScreen", "showPostLoadingDialog"),
            ("getLoadingScreen", "hide"),
            ("host", "addBqEvent"),
            ("host", "startSendingLogsViaEmail"),
            ("host", "canSendEmail"),
            ("host", "canSendEmail"),
        }, calls);
        // Positions refer to the list above, counted from zero: 5 is setProgress and 10 is
        // startSendingLogsViaEmail. Inserting a call earlier in the test shifts both.
        Assert.IsType<float>(Host.Calls[5].Args[0]);
        Assert.IsType<string[]>(Host.Calls[10].Args[3]);
        // The bool given to CanSendEmail is not forwarded; the host method gets no arguments.
        Assert.Empty(Host.CallsTo("canSendEmail").First().Args);
        // Four compliance calls and four loading screen calls each needed one getter call, because
        // the returned object is kept.
        Assert.Equal(1, Host.GetterCalls["getComplianceManagerWrapper"]);
        Assert.Equal(1, Host.GetterCalls["getLoadingScreen"]);
    }

    [Fact]
    public void An_analytics_event_is_passed_as_its_array_or_lent_for_the_call_without_one()
    {
        var seen = new List<string>();
        // The answer runs while the call is in progress, the only time the bytes can be read. It
        // copies them into a string at once, since the recorded argument is null afterwards, for
        // the array case too.
        Host.Answer("addBqEvent", a =>
        {
            seen.Add(a[0] switch
            {
                byte[] b => "array " + System.Text.Encoding.UTF8.GetString(b),
                LentBytes l => "lent " + System.Text.Encoding.UTF8.GetString(l.Span),
                var o => "other " + o?.GetType().Name,
            });
            return null;
        });
        var sink = new BigQueryPlugin();
        // ToArray picks the array overload, while the two calls below pass spans and arrive as
        // LentBytes. The 5000-byte text checks a larger payload, and the accented letter checks
        // that multi-byte UTF-8 survives.
        sink.AddEvent("{\"gid\":\"a\"}"u8.ToArray());
        var longer = new string('x', 5000);
        sink.AddEvent(System.Text.Encoding.UTF8.GetBytes(longer).AsSpan());
        sink.AddEvent("{\"gid\":\"\u00e9\"}"u8);
        Assert.Equal(new[] { "array {\"gid\":\"a\"}", "lent " + longer, "lent {\"gid\":\"\u00e9\"}" }, seen);
        // Nothing is left lent once a call is over.
        Assert.All(Host.CallsTo("addBqEvent"), c => Assert.Null(c.Args[0]));
    }

    /// <summary>
    /// A failed lookup must not be cached. The first call asks the getter and gets null; once the
    /// service exists the second call asks again, and the third reuses the object, which makes two
    /// getter calls in total.
    /// </summary>
    [Fact]
    public void A_getter_that_returns_null_fails_with_obj_and_is_asked_again()
    {
        var ex = Assert.Throws<ArgumentNullException>(() => AndroidPluginManager.Instance.CallAnActivityRef("getLoadingScreen", "hide"));
        Assert.Equal("obj", ex.ParamName);
        Assert.Contains("Argument 'obj' must not be null", ex.Message);

        Host.Service("getLoadingScreen");
        AndroidPluginManager.Instance.CallAnActivityRef("getLoadingScreen", "hide");
        AndroidPluginManager.Instance.CallAnActivityRef("getLoadingScreen", "hide");
        Assert.Equal(2, Host.GetterCalls["getLoadingScreen"]);
    }

    [Fact]
    public void Without_a_host_the_transport_names_the_missing_activity()
    {
        NativeHost.Install(null);
        // The failure comes from reading Instance itself, before any method is called on the
        // transport.
        var ex = Assert.Throws<ArgumentNullException>(() => AndroidPluginManager.Instance);
        Assert.Equal("ActivityObject", ex.ParamName);
    }

    /// <summary>
    /// Three caching rules. A blank version is returned but not kept, so the second read asks again
    /// and gets "1.0.0", which then stays; "2.0.0" is never taken from the queue. A language is
    /// kept even when empty. The uid is asked for on every read, so two reads give different
    /// values.
    /// </summary>
    [Fact]
    public void App_facts_are_cached_as_the_plugin_says()
    {
        var version = new Queue<string?>(new[] { " ", "1.0.0", "2.0.0" });
        Host.Answer("getAppVersion", _ => version.Dequeue()).Answer("getAppLanguage", "").Answer("getUid", _ => Guid.NewGuid().ToString());

        Assert.Equal(" ", AppPlugin.AppVersion);
        Assert.Equal("1.0.0", AppPlugin.AppVersion);
        Assert.Equal("1.0.0", AppPlugin.AppVersion);
        Assert.Equal(2, Host.CallsTo("getAppVersion").Count());

        Assert.Equal("", AppPlugin.AppLanguage);
        Assert.Equal("", AppPlugin.AppLanguage);
        Assert.Single(Host.CallsTo("getAppLanguage"));

        Assert.NotEqual(AppPlugin.Uid, AppPlugin.Uid);
    }

    [Theory]
    [InlineData("googleplay", StoreGroup.GooglePlay)]
    [InlineData("amazon", StoreGroup.Amazon)]
    [InlineData("bemobi", StoreGroup.Bemobi)]
    [InlineData("chinageneral", StoreGroup.ChinaAndroid)]
    [InlineData("flexion", StoreGroup.Flexion)]
    [InlineData("ghuawei", StoreGroup.Huawei)]
    [InlineData("gameloft", StoreGroup.Gameloft)]
    public void Store_groups_map_and_are_asked_once(string text, StoreGroup group)
    {
        Host.Answer("getStoreGroup", text);
        Assert.Equal(group, Publishing.Group);
        // The second read must come from the cache, which the single recorded call confirms.
        Assert.Equal(group, Publishing.Group);
        Assert.Single(Host.CallsTo("getStoreGroup"));
    }

    /// <summary>
    /// Matching is case-sensitive: "GooglePlay" fails although "googleplay" is known. A failure is
    /// not remembered either, so two reads make two host calls.
    /// </summary>
    [Theory]
    [InlineData("GooglePlay")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_store_texts_fail_on_every_read(string? text)
    {
        Host.Answer("getStoreGroup", text);
        Assert.Throws<InvalidOperationException>(() => Publishing.Group);
        Assert.Throws<InvalidOperationException>(() => Publishing.Group);
        Assert.Equal(2, Host.CallsTo("getStoreGroup").Count());
    }

    [Fact]
    public void Cloud_and_restore_are_empty_on_this_platform()
    {
        CorvaneContext.Init();
        var cloud = (ICloudPlugin)CorvaneContext.ICloudPlugin;
        // The write is dropped: the read below returns an empty string, and neither call reaches
        // the host.
        cloud.SaveToICloud("k", "v");
        Assert.Equal(string.Empty, cloud.ReadFromICloud("k"));
        Assert.Null(RestorePlugin.LegacyRestoreId);
        Assert.Empty(Host.Calls);
    }

    [Fact]
    public void Country_override_reads_every_time_and_writes_through()
    {
        Host.Answer("getUserCountryCodeOverride", "DE");
        Assert.Equal("DE", CountryCodeOverridePlugin.OverriddenCountryCode);
        Assert.Equal("DE", CountryCodeOverridePlugin.OverriddenCountryCode);
        // Null is passed on to the host as an argument, not skipped. The setter does not read the
        // old value, so the getter count stays at two.
        CountryCodeOverridePlugin.OverriddenCountryCode = null;
        Assert.Equal(2, Host.CallsTo("getUserCountryCodeOverride").Count());
        Assert.Null(Host.CallsTo("setUserCountryCodeOverride").Single().Args[0]);
    }
}
