/*
 * Fills the two lookup tables of DesktopHost, one for plain calls and one for service objects,
 * with handlers for features a desktop lacks. The constructor runs the registration once, after
 * RegisterCalls; from then on the handlers run when the game calls them by name. Many handlers
 * read their arguments only for the exceptions the typed helpers throw, and drop the values. That
 * check comes first, so a bad call fails before anything is logged or answered.
 */
using Engine.Diagnostics;

namespace Native.Host;

/// <summary>
/// Answers for the host services the game carries but does not use (ads, sign-in, reminders,
/// push, permissions, the game wall, news, support, video gallery). A desktop has none of them:
/// queries say "no", and anything that would show something or reach a store or a server only
/// logs that it is not available. Arguments are still checked, as the mobile host would.
/// </summary>
public sealed partial class DesktopHost
{
    private static void NotAvailable(string what) => Log.Info($"{what} is not available on the desktop.");

    /// <summary>
    /// Plain calls are set through the indexer, so a name already set by RegisterCalls would be
    /// replaced silently; keep the two sets of names apart.
    /// </summary>
    private void RegisterDormantServices()
    {
        _calls["onGameTransition"] = a => { Int(a, 0); return null; };
        // A desktop window has no cut-outs or notches.
        _calls["getDisplayObstructionsInfo"] = _ => "{}";
        _calls["clearAllReminders"] = _ => null;
        _calls["setReminder"] = a =>
        {
            // The two texts may be null, but the longs and the boolean may not, and all five
            // arguments must be present.
            Text(a, 0); Text(a, 1); Long(a, 2); Bool(a, 3); Long(a, 4);
            NotAvailable("Reminders");
            return null;
        };
        _calls["requestPermission"] = a =>
        {
            Text(a, 0); Bool(a, 1); Bool(a, 2);
            NotAvailable("Runtime permissions");
            return null;
        };
        // The permission name is checked for type only; whatever it is, the answer is a boxed
        // false.
        _calls["checkPermission"] = a => { Text(a, 0); return false; };
        _calls["startSubscribingToPushNotifications"] = a => { Bool(a, 0); NotAvailable("Push notifications"); return null; };
        _calls["startUnsubscribingFromPushNotifications"] = _ => null;
        _calls["isManualPushSubscriptionAvailable"] = _ => false;
        _calls["openVideoGallery"] = a => { Text(a, 0); Text(a, 1); NotAvailable("The video gallery"); return null; };

        var ads = new Service("getAdManager");
        ads.Add("isAdsEnabled", _ => false);
        // Settings such as this one are accepted without a log line; the handlers that would load
        // or show an ad do log.
        ads.Add("setBannerAdVisible", a => { Bool(a, 0); return null; });
        ads.Add("setBannerAdPosition", a => { Int(a, 0); return null; });
        ads.Add("loadInterstitialAd", _ => { NotAvailable("Ads"); return null; });
        ads.Add("showInterstitialAd", _ => { NotAvailable("Ads"); return null; });
        ads.Add("loadRewardedAd", _ => { NotAvailable("Rewarded video"); return null; });
        ads.Add("showRewardedAd", _ => { NotAvailable("Rewarded video"); return null; });

        var gameCenter = new Service("getGameCenter");
        gameCenter.Add("isAvailable", _ => false);
        // The score must arrive as a boxed long: a boxed int of 500 throws here, although the
        // value would fit.
        gameCenter.Add("submitGameScore", a => { Int(a, 0); Long(a, 1); return null; });
        gameCenter.Add("openLeaderboard", a => { Int(a, 0); NotAvailable("Leaderboards"); return null; });
        gameCenter.Add("openAchievements", _ => { NotAvailable("Achievements"); return null; });
        gameCenter.Add("unlockAchievement", a => { Int(a, 0); return null; });
        gameCenter.Add("setAchievementSteps", a => { Int(a, 0); Int(a, 1); Float(a, 2); return null; });

        var authentication = new Service("getAuthentication");
        authentication.Add("isAvailable", _ => false);
        authentication.Add("isSignedIn", _ => false);
        authentication.Add("signIn", _ => { NotAvailable("Sign-in"); return null; });
        authentication.Add("isSignOutSupported", _ => false);
        authentication.Add("signOut", _ => null);
        // With nobody signed in, the id and the display name are null rather than a made-up text.
        authentication.Add("getPlayerId", _ => null);
        authentication.Add("getPlayerDisplayName", _ => null);

        var gameWall = new Service("getGameWallPlugin");
        gameWall.Add("UpdateMinigames", a => { Text(a, 0); return null; });
        gameWall.Add("ToggleSfxSound", a => { Bool(a, 0); return null; });
        gameWall.Add("ShowGameWall", _ => { NotAvailable("The game wall"); return null; });

        var news = new Service("getPromoNewsManager");
        news.Add("initNews", _ => null);
        news.Add("openManualNews", _ => { NotAvailable("News"); return null; });
        news.Add("openAutoNews", _ => { NotAvailable("News"); return null; });

        var support = new Service("getUserSupportBinding");
        support.Add("isAvailable", _ => false);
        support.Add("isMessagePending", _ => false);
        support.Add("showCenter", _ => { NotAvailable("The support centre"); return null; });
        support.Add("showPendingMessage", _ => { NotAvailable("The support centre"); return null; });

        // Add throws on a duplicate key, so a service name already taken by the constructor, such
        // as "getLoadingScreen", stops the host from being built.
        foreach (var s in new[] { ads, gameCenter, authentication, gameWall, news, support })
            _services.Add(s.Name, s);
    }

    /// <summary>
    /// A null cannot match the bool pattern, so it falls to the second arm and throws with "null"
    /// as the type name.
    /// </summary>
    private static bool Bool(object?[] a, int i) => Arg(a, i, "boolean") switch
    {
        bool b => b,
        var o => throw new ArgumentException($"Argument {i} is {o?.GetType().Name ?? "null"}, not a boolean."),
    };

    /// <summary>
    /// Unboxing patterns match the exact type: a boxed long 5 passes, a boxed int 5 throws instead
    /// of being widened.
    /// </summary>
    private static long Long(object?[] a, int i) => Arg(a, i, "long") switch
    {
        long n => n,
        var o => throw new ArgumentException($"Argument {i} is {o?.GetType().Name ?? "null"}, not a long."),
    };
}
