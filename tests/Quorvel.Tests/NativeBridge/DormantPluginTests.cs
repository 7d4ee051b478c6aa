/*
 * Covers the plugins for ads, news, game wall, game center, permissions and similar services in
 * both directions. Incoming tests queue host messages for a receiver object by name, drain them
 * and watch the plugin's event or stored value. Outgoing tests call a plugin and compare the one
 * recorded host call with the expected owner, method and arguments. A last test swaps the
 * recording host for the desktop host and checks its answers. Tests need Init before using a
 * plugin, and StartSendingMessages before messages are delivered.
 */
using Engine.Diagnostics;
using Engine.Host;
using Engine.Scene;
using Native.Host;
using Quorvel.Corvane;
using Quorvel.QvLogs;

namespace Quorvel.Tests.NativeBridge;

[Collection(BridgeStateCollection.Name)]
public sealed class DormantPluginTests : BridgeTestBase
{
    /// <summary>
    /// Init must have run, as Root is read without a check. Single throws unless exactly one child
    /// has the name, so a duplicate receiver object fails here too.
    /// </summary>
    private static T Plugin<T>(string child) where T : Component
        => CorvaneContext.Root!.Transform.Children.Single(c => c.GameObject.Name == child).GameObject.GetComponent<T>()!;

    /// <summary>
    /// Send only queues the message and Drain dispatches it, so the effects are visible when this
    /// returns. StartSendingMessages must have been called before.
    /// </summary>
    private void Deliver(string receiver, string method, string? payload = null)
    {
        Host.Send(receiver, method, payload);
        NativeHost.Messages.Drain();
    }

    [Fact]
    public void Init_attaches_every_plugin_to_its_receiver_object_in_order()
    {
        CorvaneContext.Init();
        var root = CorvaneContext.Root!;
        // Host messages address these objects by name, so a renamed child would no longer receive
        // its messages.
        Assert.Equal(new[] { "NativeInterface", "GameWallPlugin", "PromoNewsPlugin" },
            root.Transform.Children.Select(c => c.GameObject.Name));

        var nativeInterface = root.Transform.Children[0].GameObject;
        // The sequence comparison fixes the full set and the attach order, so a new plugin on this
        // object has to be added here at its position.
        Assert.Equal(new[]
        {
            typeof(GridPlugin), typeof(DialogsPlugin), typeof(AdPlugin), typeof(PushPlugin), typeof(LocalNotificationPlugin),
            typeof(VideoAdPlugin), typeof(VideoGalleryPlugin), typeof(GameCenterPlugin), typeof(PermissionPlugin),
            typeof(UserSupportPlugin), typeof(AntiAddictionPlugin), typeof(DisplayObstructionsPlugin), typeof(ICloudPlugin),
            typeof(EmailPlugin), typeof(CompliancePlugin), typeof(LoadingScreenPlugin),
        }, nativeInterface.Components.Select(c => c.GetType()));
        // The context must expose the very component that receives messages; with a separate
        // instance, subscribers would hear nothing.
        Assert.Same(CorvaneContext.AdPlugin, nativeInterface.GetComponent<AdPlugin>());
        Assert.Same(CorvaneContext.GameWallPlugin, Plugin<GameWallPlugin>("GameWallPlugin"));
        Assert.Same(CorvaneContext.NewsPlugin, Plugin<NewsPlugin>("PromoNewsPlugin"));

        var ad = CorvaneContext.AdPlugin;
        CorvaneContext.Init();
        Assert.Same(ad, CorvaneContext.AdPlugin);
        // A repeated Init must not add a second set of receivers, which would leave two children
        // with the same name.
        Assert.Equal(3, root.Transform.Children.Count);
    }

    /// <summary>
    /// All handlers write to one list, so the final comparison checks the converted value, the
    /// event chosen and the order across receivers at once.
    /// </summary>
    [Fact]
    public void Receivers_convert_their_text_and_raise_their_event()
    {
        CorvaneContext.Init();
        CorvaneContext.StartSendingMessages();
        var got = new List<string>();
        var ad = (AdPlugin)CorvaneContext.AdPlugin;
        ad.OnAdsEnabledChanged += v => got.Add("ads " + v);
        ad.OnInterstitialAdStatusChanged += v => got.Add("interstitial " + v);
        ad.OnBannerAdHeightChanged += v => got.Add("height " + v);
        ad.OnBannerAdWidthChanged += v => got.Add("width " + v);
        ad.OnOfflineBannerAdClicked += v => got.Add("clicked " + v);
        var wall = (GameWallPlugin)CorvaneContext.GameWallPlugin;
        wall.OnGameWallAvailabilityChanged += v => got.Add("wall " + v);
        wall.OnMiniGameOpen += v => got.Add("mini " + v);
        wall.OnGameWallClose += () => got.Add("wall closed");
        wall.OnGameWallRewardAvailabilityChanged += v => got.Add("reward " + v);
        wall.OnInstantRewardClaimed += v => got.Add("claimed " + v);
        var news = (NewsPlugin)CorvaneContext.NewsPlugin;
        news.OnAutoNewsReady += v => got.Add("auto " + v);
        news.OnManualNewsButtonUpdate += v => got.Add("button " + v);
        news.OnNewsClosed += v => got.Add("news closed " + v);
        news.OnManualNewsReady += v => got.Add("manual " + v);
        ((GameCenterPlugin)CorvaneContext.GameCenterPlugin).OnSigninStatusChanged += v => got.Add("signed in " + v);
        ((VideoAdPlugin)CorvaneContext.VideoAdPlugin).OnRewardedAdClosed += v => got.Add("rewarded " + v);
        ((DialogsPlugin)CorvaneContext.DialogsPlugin).OnNativeDialogCanceled += () => got.Add("dialog");
        ((PushPlugin)CorvaneContext.PushPlugin).OnPushNotificationSubscriptionChanged += v => got.Add("push " + v);

        (string Receiver, string Method, string? Payload)[] messages =
        {
            ("NativeInterface", "_OnAdsEnabled", "true"),
            ("NativeInterface", "_OnAdsEnabled", "True"),
            ("NativeInterface", "_OnAdsEnabled", null),
            ("NativeInterface", "_OnInterstitialAdLoaded", null),
            ("NativeInterface", "_OnInterstitialAdClosed", "ignored"),
            ("NativeInterface", "_SetBannerAdHeight", "-12"),
            ("NativeInterface", "_SetBannerAdWidth", "320"),
            ("NativeInterface", "_OnOfflineBannerAdClicked", "ad-7"),
            ("GameWallPlugin", "GameWallAvailable", "true"),
            ("GameWallPlugin", "OpenMinigame", "g1"),
            ("GameWallPlugin", "CloseGameWall", null),
            ("GameWallPlugin", "GameWallRewardAvailable", "1"),
            ("GameWallPlugin", "OnInstantRewardClaim", "{\"r\":1}"),
            ("PromoNewsPlugin", "SetNewsReady", "true"),
            ("PromoNewsPlugin", "UpdateManualNewsButton", "btn"),
            ("PromoNewsPlugin", "SetNewsClosed", "true"),
            ("PromoNewsPlugin", "SetManualNewsReady", "false"),
            ("NativeInterface", "_OnSignIn", "x"),
            ("NativeInterface", "_OnSignOut", null),
            ("NativeInterface", "_OnRewardedAdClosed", "data"),
            ("NativeInterface", "_NativeDialogCancelled", null),
            ("NativeInterface", "_SetSubscribedToPushNotifications", "true"),
            // The game wall's names arrive on its own object only.
            ("NativeInterface", "GameWallAvailable", "true"),
        };
        // Everything is queued first and drained once, so the results must come out in sending
        // order even across different receiver objects.
        foreach (var (r, m, p) in messages) Host.Send(r, m, p);
        NativeHost.Messages.Drain();

        // Only the exact text "true" becomes True: "True", "1" and null all give False. For
        // interstitial and sign-in messages the method name decides the value and the payload is
        // ignored. The 23 messages give 22 entries, as the last one names a method its receiver
        // does not have.
        Assert.Equal(new[]
        {
            "ads True", "ads False", "ads False", "interstitial True", "interstitial False", "height -12", "width 320",
            "clicked ad-7", "wall True", "mini g1", "wall closed", "reward False", "claimed {\"r\":1}",
            "auto True", "button btn", "news closed True", "manual False", "signed in True", "signed in False",
            "rewarded data", "dialog", "push True",
        }, got);
    }

    [Fact]
    public void The_ads_flag_is_stored_without_subscribers_and_asked_only_while_unknown()
    {
        CorvaneContext.Init();
        CorvaneContext.StartSendingMessages();
        var ad = (AdPlugin)CorvaneContext.AdPlugin;
        // No handler is attached, yet the value must be stored. "yes" is not "true", so it is
        // stored as false, and a known false must not lead to a question to the host.
        Deliver("NativeInterface", "_OnAdsEnabled", "yes");
        Assert.False(ad.AdsEnabled);
        Assert.Empty(Host.CallsTo("isAdsEnabled"));

        // Starts again with the flag unknown. The plugin has to be fetched anew below, because the
        // old reference belongs to the context from before the reset.
        CorvaneContext.ResetForTests();
        NativeHost.Install(Host);
        CorvaneContext.Init();
        Host.Service("getAdManager").Answer("isAdsEnabled", true);
        ad = (AdPlugin)CorvaneContext.AdPlugin;
        Assert.True(ad.AdsEnabled);
        Assert.True(ad.AdsEnabled);
        // Two reads gave one host call, so the answer is kept. The count covers the whole test, as
        // the recording host is the same one; the first half added none.
        Assert.Single(Host.CallsTo("isAdsEnabled"));

        var antiAddiction = (AntiAddictionPlugin)CorvaneContext.AntiAddictionPlugin;
        CorvaneContext.StartSendingMessages();
        Deliver("NativeInterface", "_AASEnabled", "true");
        Assert.True(antiAddiction.IsAntiAddictionSystemEnabled);
    }

    [Fact]
    public void A_bad_number_is_a_format_error_only_when_someone_listens()
    {
        CorvaneContext.Init();
        CorvaneContext.StartSendingMessages();
        var errors = new List<string>();
        // A receiver's exception does not leave Drain but is logged as an Exception entry, so the
        // test collects log messages instead of expecting a throw.
        Log.MessageReceivedThreaded += (m, _, k) => { if (k == LogKind.Exception) errors.Add(m); };

        Deliver("NativeInterface", "_SetBannerAdHeight", "abc");
        // Without a subscriber the text is not parsed, so even "abc" goes unnoticed.
        Assert.Empty(errors);

        var heights = new List<int>();
        ((AdPlugin)CorvaneContext.AdPlugin).OnBannerAdHeightChanged += heights.Add;
        Deliver("NativeInterface", "_SetBannerAdHeight", "abc");
        // A fraction is rejected as well, since the height is read as an integer. The handler is
        // not called for either bad text.
        Deliver("NativeInterface", "_SetBannerAdHeight", "1.5");
        Assert.Empty(heights);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("FormatException", e));
    }

    /// <summary>
    /// Each row holds a label, the call, the expected owner and method, and the arguments. The
    /// calls are lambdas because the plugins exist only after Init, which runs later in the test.
    /// Some arguments change on the way: SubmitGameScore drops the board name and sends 42 as a
    /// long, and the enum is sent as the number 2. Reminder times become milliseconds since 1970
    /// UTC, so 1 s gives 1000 and 2.5 s gives 2500, with the flag placed between them.
    /// </summary>
    public static TheoryData<string, Action, string, string, object?[]> Calls => new()
    {
        { "submit score", () => ((GameCenterPlugin)CorvaneContext.GameCenterPlugin).SubmitGameScore(3, "board", 42), "getGameCenter", "submitGameScore", new object?[] { 3, 42L } },
        { "leaderboard", () => ((GameCenterPlugin)CorvaneContext.GameCenterPlugin).StartOpeningLeaderboard(2, "board"), "getGameCenter", "openLeaderboard", new object?[] { 2 } },
        { "achievement steps", () => ((GameCenterPlugin)CorvaneContext.GameCenterPlugin).IncrementAchievement(5, 2, 0.5f), "getGameCenter", "setAchievementSteps", new object?[] { 5, 2, 0.5f } },
        { "reminder", () => ((LocalNotificationPlugin)CorvaneContext.LocalNotificationPlugin).SetNotification("r1", "Hi",
              new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), new DateTime(1970, 1, 1, 0, 0, 2, 500, DateTimeKind.Utc), true),
          "host", "setReminder", new object?[] { "r1", "Hi", 1000L, true, 2500L } },
        { "transition", () => ((AntiAddictionPlugin)CorvaneContext.AntiAddictionPlugin).OnStateTransition(AntiAddictionGameTransitionType.NonInterruptibleGameTransition),
          "host", "onGameTransition", new object?[] { 2 } },
        { "permission", () => ((PermissionPlugin)CorvaneContext.PermissionPlugin).RequestPermission("camera", true, false), "host", "requestPermission", new object?[] { "camera", true, false } },
        { "game wall", () => ((GameWallPlugin)CorvaneContext.GameWallPlugin).UpdateMiniGames("[]"), "getGameWallPlugin", "UpdateMinigames", new object?[] { "[]" } },
        { "game wall sound", () => ((GameWallPlugin)CorvaneContext.GameWallPlugin).ToggleSfxSound(false), "getGameWallPlugin", "ToggleSfxSound", new object?[] { false } },
        { "news", () => ((NewsPlugin)CorvaneContext.NewsPlugin).OpenAutoNews(), "getPromoNewsManager", "openAutoNews", Array.Empty<object?>() },
        { "rewarded", () => ((VideoAdPlugin)CorvaneContext.VideoAdPlugin).ShowRewardedAd(), "getAdManager", "showRewardedAd", Array.Empty<object?>() },
        { "gallery", () => ((VideoGalleryPlugin)CorvaneContext.VideoGalleryPlugin).OpenVideoGallery("https://v", "menu"), "host", "openVideoGallery", new object?[] { "https://v", "menu" } },
        { "banner", () => ((AdPlugin)CorvaneContext.AdPlugin).SetBannerAdPosition(1), "getAdManager", "setBannerAdPosition", new object?[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Operations_pass_exactly_their_arguments(string name, Action call, string owner, string method, object?[] args)
    {
        CorvaneContext.Init();
        // The owner is registered before the call, because a getter that returns null makes the
        // plugin call throw.
        Host.Service(owner);
        call();
        // Selecting by method name ignores other calls but fails if this one was made twice or not
        // at all.
        var recorded = Host.Calls.Single(c => c.Method == method);
        // True is used in place of Equal so that the row's label appears as the failure message.
        Assert.True(owner == recorded.Owner, name);
        Assert.Equal(args, recorded.Args);
    }

    [Fact]
    public void The_breadcrumb_table_names_every_kind()
    {
        // GetValues returns the kinds sorted by numeric value, so the table must list its names in
        // that order and spell them like the enum members. A kind added without a table entry
        // fails here.
        Assert.Equal(Enum.GetValues<BreadcrumbType>().Select(v => v.ToString()), BugsnagPlugin.AndroidBreadcrumbTypeNames.Values);
    }

    /// <summary>
    /// Calls without an assertion are checked by not throwing: the desktop host must know every
    /// method name and accept the argument types. The last check shows the opposite case: the score
    /// 5 is boxed as an int and refused, while SubmitGameScore passes a long.
    /// </summary>
    [Fact]
    public void The_desktop_host_answers_every_dormant_call_and_shows_nothing()
    {
        // Replaces the recording host before Init, so the plugins find only the desktop host.
        NativeHost.Install(new DesktopHost());
        CorvaneContext.Init();
        var ad = (AdPlugin)CorvaneContext.AdPlugin;
        var center = (GameCenterPlugin)CorvaneContext.GameCenterPlugin;
        var push = (PushPlugin)CorvaneContext.PushPlugin;
        var support = (UserSupportPlugin)CorvaneContext.UserSupportPlugin;
        var permission = (PermissionPlugin)CorvaneContext.PermissionPlugin;

        // No message has set the flag, so this read goes to the host.
        Assert.False(ad.AdsEnabled);
        ad.SetBannerAdVisible(true);
        ad.SetBannerAdPosition(0);
        ad.LoadInterstitialAd();
        ad.ShowInterstitialAd();
        ((VideoAdPlugin)CorvaneContext.VideoAdPlugin).LoadRewardedAd();
        ((VideoAdPlugin)CorvaneContext.VideoAdPlugin).ShowRewardedAd();
        ((AntiAddictionPlugin)CorvaneContext.AntiAddictionPlugin).OnStateTransition(AntiAddictionGameTransitionType.InterruptibleGameTransition);
        // The answer is an empty JSON object, not null or an empty string.
        Assert.Equal("{}", ((DisplayObstructionsPlugin)CorvaneContext.DisplayObstructionsPlugin).LoadInfo());

        Assert.False(center.Available);
        // Sign-in is reported as available although the game center itself is not, so one value
        // cannot be derived from the other.
        Assert.True(center.IsSignInAvailable);
        Assert.False(center.IsGameCenterAvailable);
        Assert.False(center.IsSignedIn);
        Assert.False(center.IsSignOutAvailable);
        Assert.Null(center.PlayerId);
        Assert.Null(center.PlayerDisplayName);
        center.SignIn();
        center.SignOut();
        // A null board name is accepted here and by the leaderboard call below.
        center.SubmitGameScore(1, null, 5);
        center.StartOpeningLeaderboard(1, null);
        center.StartOpeningAchievements();
        center.UnlockAchievement(4);
        center.IncrementAchievement(4, 1, 10f);

        var wall = (GameWallPlugin)CorvaneContext.GameWallPlugin;
        wall.UpdateMiniGames("[]");
        wall.ToggleSfxSound(true);
        wall.Open();
        var news = (NewsPlugin)CorvaneContext.NewsPlugin;
        news.InitNews();
        news.OpenManualNews();
        news.OpenAutoNews();

        var reminders = (LocalNotificationPlugin)CorvaneContext.LocalNotificationPlugin;
        reminders.ClearAllNotifications();
        reminders.SetNotification("id", "text", DateTime.UtcNow, DateTime.UtcNow.AddDays(1), false);
        permission.RequestPermission("p", false, false);
        // The request just above grants nothing: the permission still reads as missing afterwards.
        Assert.False(permission.CheckPermission("p"));
        Assert.True(permission.OpenAppSettings());
        push.StartSubscribingToPushNotifications(true);
        push.StartUnsubscribingFromPushNotifications();
        Assert.False(push.IsManualPushSubscriptionAvailable);
        Assert.False(support.IsAvailable);
        Assert.False(support.IsMessagePending);
        support.ShowCenter();
        support.ShowPendingMessage();
        ((VideoGalleryPlugin)CorvaneContext.VideoGalleryPlugin).OpenVideoGallery("https://example.invalid", "menu");

        // The host checks argument types as the mobile host does.
        Assert.Throws<ArgumentException>(() => NativeHost.Current!.GetService("getGameCenter")!.Call("submitGameScore", new object?[] { 1, 5 }));
    }
}
