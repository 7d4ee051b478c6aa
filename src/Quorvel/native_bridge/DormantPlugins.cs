/*
 * Defines bridge plugins that follow one pattern: outgoing methods forward to AndroidPluginManager
 * by host method name, and ReceiveNativeMessage maps incoming message names to events or stored
 * state. It returns true for a name it knows, even with no subscriber, and false otherwise.
 * NativeMessageText converts payloads to flags and numbers, so the plugins agree on what counts as
 * true or as a valid integer. Most answers are fetched from the host on request; AdPlugin and
 * GameCenterPlugin each cache one. CorvaneContext.Init creates the components, while BugsnagPlugin
 * is a plain static lookup table.
 */
using System.Globalization;
using Engine.Host;
using Engine.Scene;
using Quorvel.Native.AndroidInterface;
using Quorvel.QvLogs;
using Quorvel.Verdane.Utils;

namespace Quorvel.Corvane;

// Bridge plugins for host services this game does not drive (ads, sign-in, reminders, the game
// wall, news, ...). They are created and attached so the call and message vocabulary is complete;
// nothing in the game reads them.

public interface IAdPlugin { }
/// <summary>
/// These interfaces have no members, so a CorvaneContext property typed with one exposes no plugin
/// calls; reaching them takes a cast to the concrete class.
/// </summary>
public interface IAntiAddictionPlugin { }
public interface IVideoAdPlugin { }
public interface IDialogsPlugin { }
public interface IPushPlugin { }
public interface ILocalNotificationPlugin { }
public interface IVideoGalleryPlugin { }
public interface IGameCenterPlugin { }
public interface IPermissionPlugin { }
public interface IUserSupportPlugin { }
public interface IDisplayObstructionsPlugin { }
public interface IGameWallPlugin { }
public interface INewsPlugin { }

/// <summary>
/// The numbers are part of the host contract: OnStateTransition casts the value to int and sends
/// that, so reordering or renumbering changes what the host receives.
/// </summary>
public enum AntiAddictionGameTransitionType
{
    InterruptibleGameTransition = 1,
    NonInterruptibleGameTransition = 2,
}

/// <summary>
/// Denied is zero and therefore the default, so an unassigned value reads as Denied and not as
/// Undefined.
/// </summary>
public enum PermissionState
{
    Denied = 0,
    Granted = 1,
    Undefined = 2,
}

/// <summary>How message texts become values: shared by every receiver.</summary>
public static class NativeMessageText
{
    /// <summary>True only for the exact text "true".</summary>
    public static bool Flag(string? text) => string.Equals(text, "true", StringComparison.Ordinal);

    /// <summary>A signed 32-bit decimal integer; anything else (no text included) is a format error.</summary>
    public static int Number(string? text)
    {
        // Null is caught first only to give a clearer message; TryParse would reject it as well.
        if (text == null) throw new FormatException("The host message carries no number.");
        // The style permits a leading sign but no spaces, separators or decimals: "-12" gives -12
        // and "+7" gives 7, while " 7", "1,000" and "2147483648" (one above the maximum) raise the
        // exception. The invariant culture keeps the result independent of the device's language.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"The host message text '{text}' is not a 32-bit decimal integer.");
        return n;
    }
}

/// <summary>
/// Covers banner and interstitial ads. Outgoing calls go to the ad manager, and the results of
/// loading, closing and resizing come back later as messages.
/// </summary>
public class AdPlugin : Component, IAdPlugin, INativeMessageReceiver
{
    /// <summary>
    /// VideoAdPlugin uses this constant too, so a change here redirects the rewarded-ad calls as
    /// well.
    /// </summary>
    public const string ActivityGetter = "getAdManager";

    /// <summary>
    /// Null means the answer is not known yet, which keeps "not asked" apart from a real false.
    /// </summary>
    private bool? adsEnabled;

    public event Action<bool>? OnAdsEnabledChanged;
    public event Action<bool>? OnInterstitialAdStatusChanged;
    public event Action<string>? OnOfflineBannerAdClicked;
    public event Action<int>? OnBannerAdHeightChanged;
    public event Action<int>? OnBannerAdWidthChanged;

    /// <summary>Asked once; a later "_OnAdsEnabled" message replaces the answer.</summary>
    public virtual bool AdsEnabled
    {
        get
        {
            // Only a null field leads to a host call. If that call throws, the field stays null
            // and the next read asks again; if "_OnAdsEnabled" arrived first, the host is not
            // asked at all.
            adsEnabled ??= AndroidPluginManager.Instance.CallAnActivityRef<bool>(ActivityGetter, "isAdsEnabled");
            return adsEnabled.Value;
        }
    }

    public virtual void SetBannerAdVisible(bool visible)
        => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "setBannerAdVisible", new object?[] { visible });

    /// <summary>
    /// The number goes to the host unchecked and unconverted, so callers must use the host's own
    /// position values.
    /// </summary>
    public virtual void SetBannerAdPosition(int position)
        => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "setBannerAdPosition", new object?[] { position });

    /// <summary>
    /// Returns nothing about the outcome; a finished load is announced by
    /// "_OnInterstitialAdLoaded".
    /// </summary>
    public virtual void LoadInterstitialAd() => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "loadInterstitialAd");

    public virtual void ShowInterstitialAd() => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "showInterstitialAd");

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        switch (method)
        {
            case "_OnAdsEnabled":
                // Anything but the exact text "true" counts as false, including "True" and a
                // missing payload.
                var enabled = NativeMessageText.Flag(payload);
                // Stored before the event is raised, so a handler that reads AdsEnabled already
                // sees the new value.
                adsEnabled = enabled;
                OnAdsEnabledChanged?.Invoke(enabled);
                return true;
            case "_SetBannerAdHeight":
                // The text is parsed only when someone is subscribed. With a subscriber, "50"
                // calls it with 50 and malformed text throws FormatException; without one, the
                // same malformed text is ignored and the message still counts as handled.
                if (OnBannerAdHeightChanged is { } height) height(NativeMessageText.Number(payload));
                return true;
            case "_SetBannerAdWidth":
                // Parsed under the same condition as the height: no subscriber, no parsing and no
                // format error.
                if (OnBannerAdWidthChanged is { } width) width(NativeMessageText.Number(payload));
                return true;
            case "_OnOfflineBannerAdClicked":
                OnOfflineBannerAdClicked?.Invoke(payload!);
                return true;
            case "_OnInterstitialAdLoaded":
                // One event serves two messages: true stands for loaded, and the closing message
                // below sends false.
                OnInterstitialAdStatusChanged?.Invoke(true);
                return true;
            case "_OnInterstitialAdClosed":
                OnInterstitialAdStatusChanged?.Invoke(false);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// Reports game transitions to the host and remembers whether its system is enabled. The flag is
/// false until a message says otherwise.
/// </summary>
public class AntiAddictionPlugin : Component, IAntiAddictionPlugin, INativeMessageReceiver
{
    /// <summary>Written only by the host's "_AASEnabled" message.</summary>
    public bool IsAntiAddictionSystemEnabled { get; private set; }

    /// <summary>
    /// The cast makes the boxed argument a plain int, 1 or 2, instead of the C# enum type.
    /// </summary>
    public virtual void OnStateTransition(AntiAddictionGameTransitionType transition)
        => AndroidPluginManager.Instance.ActivityCall("onGameTransition", new object?[] { (int)transition });

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_AASEnabled") return false;
        // No event accompanies the change, so interested code has to read the property again.
        IsAntiAddictionSystemEnabled = NativeMessageText.Flag(payload);
        return true;
    }
}

/// <summary>
/// Receives only: it has no outgoing calls and turns one host message into an event.
/// </summary>
public class DialogsPlugin : Component, IDialogsPlugin, INativeMessageReceiver
{
    public event Action? OnNativeDialogCanceled;

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_NativeDialogCancelled") return false;
        OnNativeDialogCanceled?.Invoke();
        return true;
    }
}

/// <summary>
/// Offers the same kind of information in two ways: LoadInfo asks the host on demand, and
/// OnInfoChanged pushes updates.
/// </summary>
public class DisplayObstructionsPlugin : Component, IDisplayObstructionsPlugin, INativeMessageReceiver
{
    public event Action<string>? OnInfoChanged;

    /// <summary>The host's JSON document of screen cut-outs, passed on unparsed.</summary>
    public virtual string? LoadInfo() => AndroidPluginManager.Instance.ActivityCall<string?>("getDisplayObstructionsInfo");

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_OnDisplayObstructionsInfoChange") return false;
        // The payload goes straight to subscribers and is not stored, so a later LoadInfo still
        // asks the host.
        OnInfoChanged?.Invoke(payload!);
        return true;
    }
}

/// <summary>
/// Talks to two host objects: sign-in and player identity go through the authentication getter,
/// leaderboards and achievements through the game center getter. Use the matching getter when
/// adding a call, since both objects have an "isAvailable" method.
/// </summary>
public class GameCenterPlugin : Component, IGameCenterPlugin, INativeMessageReceiver
{
    public const string GameCenterActivityGetter = "getGameCenter";
    public const string AuthenticationActivityGetter = "getAuthentication";

    /// <summary>
    /// Static, so instances of this class share one answer and it outlives the component;
    /// ResetForTests is what clears it.
    /// </summary>
    private static bool? available;

    public event Action<bool>? OnSigninStatusChanged;

    /// <summary>
    /// A property instead of a stored reference, so the manager is looked up anew at each use.
    /// </summary>
    private static AndroidPluginManager Host => AndroidPluginManager.Instance;

    /// <summary>Asked once per process.</summary>
    public virtual bool Available
    {
        get
        {
            // Asks the authentication object, unlike IsGameCenterAvailable. A call that throws
            // leaves the field null, so the next read tries again.
            available ??= Host.CallAnActivityRef<bool>(AuthenticationActivityGetter, "isAvailable");
            return available.Value;
        }
    }

    /// <summary>
    /// Fixed answer with no host call; whether the service can be used is what Available reports.
    /// </summary>
    public virtual bool IsSignInAvailable => true;
    /// <summary>
    /// Not cached, so each read is a host call, as it is for the sign-in state and the player's
    /// identity below.
    /// </summary>
    public virtual bool IsGameCenterAvailable => Host.CallAnActivityRef<bool>(GameCenterActivityGetter, "isAvailable");
    public virtual bool IsSignedIn => Host.CallAnActivityRef<bool>(AuthenticationActivityGetter, "isSignedIn");
    /// <summary>
    /// Starts the sign-in without returning a result; success is seen through OnSigninStatusChanged
    /// or by reading IsSignedIn.
    /// </summary>
    public virtual void SignIn() => Host.CallAnActivityRef(AuthenticationActivityGetter, "signIn");
    public virtual bool IsSignOutAvailable => Host.CallAnActivityRef<bool>(AuthenticationActivityGetter, "isSignOutSupported");
    public virtual void SignOut() => Host.CallAnActivityRef(AuthenticationActivityGetter, "signOut");
    public virtual string? PlayerId => Host.CallAnActivityRef<string?>(AuthenticationActivityGetter, "getPlayerId");
    public virtual string? LegacyPlayerId => null;
    public virtual string? PlayerDisplayName => Host.CallAnActivityRef<string?>(AuthenticationActivityGetter, "getPlayerDisplayName");

    /// <summary>The host knows boards by number only; <paramref name="id"/> is not passed on.</summary>
    public virtual void SubmitGameScore(int num, string? id, long score)
        => Host.CallAnActivityRef(GameCenterActivityGetter, "submitGameScore", new object?[] { num, score });

    /// <summary>
    /// As with SubmitGameScore, only the number reaches the host and the id is ignored.
    /// </summary>
    public virtual void StartOpeningLeaderboard(int num, string? id)
        => Host.CallAnActivityRef(GameCenterActivityGetter, "openLeaderboard", new object?[] { num });

    public virtual void StartOpeningAchievements() => Host.CallAnActivityRef(GameCenterActivityGetter, "openAchievements");

    public virtual void UnlockAchievement(int id)
        => Host.CallAnActivityRef(GameCenterActivityGetter, "unlockAchievement", new object?[] { id });

    /// <summary>
    /// Calls a host method named for setting steps, not adding them. Nothing is accumulated here,
    /// so steps and percent arrive exactly as the caller gave them.
    /// </summary>
    public virtual void IncrementAchievement(int id, int steps, float percent)
        => Host.CallAnActivityRef(GameCenterActivityGetter, "setAchievementSteps", new object?[] { id, steps, percent });

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        // Both messages feed one event, true for signing in and false for signing out. Nothing is
        // stored, so IsSignedIn keeps asking the host.
        switch (method)
        {
            case "_OnSignIn":
                OnSigninStatusChanged?.Invoke(true);
                return true;
            case "_OnSignOut":
                OnSigninStatusChanged?.Invoke(false);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Needed because a new component would otherwise inherit the answer cached by an earlier test.
    /// </summary>
    internal static void ResetForTests() => available = null;
}

/// <summary>The host's wall of other apps and mini games; receives on its own object, names without underscore.</summary>
public class GameWallPlugin : Component, IGameWallPlugin, INativeMessageReceiver
{
    public const string AndroidGetter = "getGameWallPlugin";

    public event Action<bool>? OnGameWallAvailabilityChanged;
    public event Action<string>? OnMiniGameOpen;
    public event Action? OnGameWallClose;
    public event Action<bool>? OnGameWallRewardAvailabilityChanged;
    public event Action<string>? OnInstantRewardClaimed;

    /// <summary>
    /// The host method names of this plugin begin with a capital, unlike those of the other plugins
    /// here; they are sent as text, so the spelling must be kept.
    /// </summary>
    public virtual void UpdateMiniGames(string jsonString)
        => AndroidPluginManager.Instance.CallAnActivityRef(AndroidGetter, "UpdateMinigames", new object?[] { jsonString });

    public virtual void ToggleSfxSound(bool enable)
        => AndroidPluginManager.Instance.CallAnActivityRef(AndroidGetter, "ToggleSfxSound", new object?[] { enable });

    /// <summary>
    /// The C# name differs from the host's: searching the host side for this call means looking for
    /// "ShowGameWall".
    /// </summary>
    public virtual void Open() => AndroidPluginManager.Instance.CallAnActivityRef(AndroidGetter, "ShowGameWall");

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        // The names are compared exactly, so "_CloseGameWall", written in the style of the other
        // plugins, would return false here.
        switch (method)
        {
            case "GameWallAvailable":
                // A missing payload reads as false, so subscribers are then told that the wall is
                // not available.
                OnGameWallAvailabilityChanged?.Invoke(NativeMessageText.Flag(payload));
                return true;
            case "OpenMinigame":
                // The JSON or identifier is not inspected here; the raw payload goes to
                // subscribers and may be null.
                OnMiniGameOpen?.Invoke(payload!);
                return true;
            case "CloseGameWall":
                OnGameWallClose?.Invoke();
                return true;
            case "GameWallRewardAvailable":
                OnGameWallRewardAvailabilityChanged?.Invoke(NativeMessageText.Flag(payload));
                return true;
            case "OnInstantRewardClaim":
                OnInstantRewardClaimed?.Invoke(payload!);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// Schedules and clears reminders through the activity, and reports the start notification that the
/// host sends back.
/// </summary>
public class LocalNotificationPlugin : Component, ILocalNotificationPlugin, INativeMessageReceiver
{
    public event Action<string>? OnNotificationStart;

    /// <summary>
    /// The host calls these reminders, so the method names sent differ from the C# ones here and in
    /// SetNotification.
    /// </summary>
    public virtual void ClearAllNotifications() => AndroidPluginManager.Instance.ActivityCall("clearAllReminders");

    /// <summary>Times go over as milliseconds since 1970-01-01 UTC; the host's argument order puts the sound flag before the expiry.</summary>
    public virtual void SetNotification(string id, string text, DateTime fireTime, DateTime expirationTime, bool playSound)
        => AndroidPluginManager.Instance.ActivityCall("setReminder",
            new object?[] { id, text, TimeUtils.ToTimeMillis(fireTime), playSound, TimeUtils.ToTimeMillis(expirationTime) });

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        // Despite the word "Push" in its name, this message belongs to this plugin; PushPlugin
        // does not recognise it.
        if (method != "_SetPushNotificationStart") return false;
        OnNotificationStart?.Invoke(payload!);
        return true;
    }
}

/// <summary>The host's promotional news; receives on its own object, names without underscore.</summary>
public class NewsPlugin : Component, INewsPlugin, INativeMessageReceiver
{
    /// <summary>
    /// A run-time field and not a constant, unlike the getters of the other plugins, so it cannot
    /// be used where C# demands a compile-time constant, such as a case label or an attribute
    /// argument.
    /// </summary>
    public static readonly string AndroidGetter;

    static NewsPlugin()
    {
        AndroidGetter = "getPromoNewsManager";
    }

    public event Action<bool>? OnAutoNewsReady;
    public event Action<string>? OnManualNewsButtonUpdate;
    /// <summary>True when the closed news was the manual one.</summary>
    public event Action<bool>? OnNewsClosed;
    public event Action<bool>? OnManualNewsReady;

    /// <summary>
    /// Returns before anything is known about the news; readiness is announced by separate messages
    /// for automatic and manual news.
    /// </summary>
    public virtual void InitNews() => AndroidPluginManager.Instance.CallAnActivityRef(AndroidGetter, "initNews");
    public virtual void OpenManualNews() => AndroidPluginManager.Instance.CallAnActivityRef(AndroidGetter, "openManualNews");
    public virtual void OpenAutoNews() => AndroidPluginManager.Instance.CallAnActivityRef(AndroidGetter, "openAutoNews");

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        // "SetNewsReady" concerns the automatic news only; the manual one has its own message, so
        // the two readiness events must not be swapped.
        switch (method)
        {
            case "SetNewsReady":
                OnAutoNewsReady?.Invoke(NativeMessageText.Flag(payload));
                return true;
            case "UpdateManualNewsButton":
                OnManualNewsButtonUpdate?.Invoke(payload!);
                return true;
            case "SetNewsClosed":
                // The flag tells which news was closed, not whether closing worked: "true" means
                // the manual one, and other text or no payload means the automatic one.
                OnNewsClosed?.Invoke(NativeMessageText.Flag(payload));
                return true;
            case "SetManualNewsReady":
                OnManualNewsReady?.Invoke(NativeMessageText.Flag(payload));
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// Requesting is asynchronous: RequestPermission returns nothing and the answer arrives later
/// through OnRequestedPermissionResult. CheckPermission gives an immediate yes or no.
/// </summary>
public class PermissionPlugin : Component, IPermissionPlugin, INativeMessageReceiver
{
    public event Action<string>? OnRequestedPermissionResult;

    /// <summary>
    /// The two flags have the same type and are matched by position, so swapping them would compile
    /// without a warning.
    /// </summary>
    public virtual void RequestPermission(string permissionId, bool isPermissionCrucial, bool isPermissionClear)
        => AndroidPluginManager.Instance.ActivityCall("requestPermission", new object?[] { permissionId, isPermissionCrucial, isPermissionClear });

    public virtual bool CheckPermission(string permissionId)
        => AndroidPluginManager.Instance.ActivityCall<bool>("checkPermission", new object?[] { permissionId });

    /// <summary>
    /// Returns true without contacting the host, so the result is no evidence that a settings
    /// screen was opened.
    /// </summary>
    public virtual bool OpenAppSettings() => true;

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_OnRequestedPermissionResult") return false;
        // The result is passed on as raw text; it is not converted to PermissionState here, so
        // subscribers must interpret it themselves.
        OnRequestedPermissionResult?.Invoke(payload!);
        return true;
    }
}

/// <summary>
/// Handles subscribing to push messages and receiving them. Both subscription calls return nothing,
/// and the resulting state comes back in "_SetSubscribedToPushNotifications".
/// </summary>
public class PushPlugin : Component, IPushPlugin, INativeMessageReceiver
{
    public event Action<string>? OnPushNotification;
    public event Action<bool>? OnPushNotificationSubscriptionChanged;

    public virtual void StartSubscribingToPushNotifications(bool showIntro)
        => AndroidPluginManager.Instance.ActivityCall("startSubscribingToPushNotifications", new object?[] { showIntro });

    public virtual void StartUnsubscribingFromPushNotifications()
        => AndroidPluginManager.Instance.ActivityCall("startUnsubscribingFromPushNotifications");

    /// <summary>
    /// Evaluated by a host call at each read, so code that needs it often should keep the value.
    /// </summary>
    public virtual bool IsManualPushSubscriptionAvailable
        => AndroidPluginManager.Instance.ActivityCall<bool>("isManualPushSubscriptionAvailable");

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        switch (method)
        {
            case "_OnPushNotification":
                OnPushNotification?.Invoke(payload!);
                return true;
            case "_SetSubscribedToPushNotifications":
                // One event covers both directions: "true" means subscribed, and other text or a
                // missing payload means not subscribed.
                OnPushNotificationSubscriptionChanged?.Invoke(NativeMessageText.Flag(payload));
                return true;
            default:
                return false;
        }
    }
}

/// <summary>
/// The pending-message state can be read from the host through IsMessagePending or followed through
/// the event; neither is cached here.
/// </summary>
public class UserSupportPlugin : Component, IUserSupportPlugin, INativeMessageReceiver
{
    public const string ActivityGetter = "getUserSupportBinding";

    public event Action<bool>? OnUserSupportMessagePendingChange;

    public virtual bool IsAvailable => AndroidPluginManager.Instance.CallAnActivityRef<bool>(ActivityGetter, "isAvailable");
    public virtual bool IsMessagePending => AndroidPluginManager.Instance.CallAnActivityRef<bool>(ActivityGetter, "isMessagePending");
    public virtual void ShowCenter() => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "showCenter");
    public virtual void ShowPendingMessage() => AndroidPluginManager.Instance.CallAnActivityRef(ActivityGetter, "showPendingMessage");

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_OnUserSupportMessagePendingChange") return false;
        // The new state comes from the payload, with no host call, so a missing payload is
        // reported as nothing pending.
        OnUserSupportMessagePendingChange?.Invoke(NativeMessageText.Flag(payload));
        return true;
    }
}

/// <summary>
/// Rewarded ads have their own component but use the same host ad manager as AdPlugin, reached
/// through AdPlugin.ActivityGetter.
/// </summary>
public class VideoAdPlugin : Component, IVideoAdPlugin, INativeMessageReceiver
{
    public event Action? OnRewardedAdLoaded;
    public event Action<string>? OnRewardedAdClosed;

    /// <summary>
    /// Loading and showing are separate steps: OnRewardedAdLoaded signals that the load has
    /// finished, and nothing here checks for that before ShowRewardedAd.
    /// </summary>
    public virtual void LoadRewardedAd() => AndroidPluginManager.Instance.CallAnActivityRef(AdPlugin.ActivityGetter, "loadRewardedAd");
    public virtual void ShowRewardedAd() => AndroidPluginManager.Instance.CallAnActivityRef(AdPlugin.ActivityGetter, "showRewardedAd");

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        switch (method)
        {
            case "_OnRewardedAdLoaded":
                OnRewardedAdLoaded?.Invoke();
                return true;
            case "_OnRewardedAdClosed":
                // The payload is forwarded as text without being interpreted, so this class does
                // not decide whether a reward is due.
                OnRewardedAdClosed?.Invoke(payload!);
                return true;
            default:
                return false;
        }
    }
}

public class VideoGalleryPlugin : Component, IVideoGalleryPlugin, INativeMessageReceiver
{
    public event Action<bool>? OnStatusChanged;

    /// <summary>
    /// Both arguments are strings matched by position, so the address must stay first.
    /// </summary>
    public virtual void OpenVideoGallery(string url, string source)
        => AndroidPluginManager.Instance.ActivityCall("openVideoGallery", new object?[] { url, source });

    public bool ReceiveNativeMessage(string method, string? payload)
    {
        if (method != "_SetVideoGalleryReady") return false;
        // The event carries the only copy of the status; code that subscribes after the message
        // has arrived does not learn of it from this class.
        OnStatusChanged?.Invoke(NativeMessageText.Flag(payload));
        return true;
    }
}

/// <summary>The texts the native crash reporter uses for breadcrumb kinds.</summary>
public static class BugsnagPlugin
{
    /// <summary>
    /// Exposed through a read-only interface, so callers can look names up but are offered no way
    /// to change the table.
    /// </summary>
    public static readonly IReadOnlyDictionary<BreadcrumbType, string> AndroidBreadcrumbTypeNames;

    static BugsnagPlugin()
    {
        // All eight BreadcrumbType members have an entry, so indexing with a defined value
        // succeeds. A member added to the enum without a line here would make the indexer throw
        // KeyNotFoundException. The texts are written out instead of taken from ToString, so
        // renaming a C# member leaves the reported text unchanged.
        AndroidBreadcrumbTypeNames = new Dictionary<BreadcrumbType, string>
        {
            [BreadcrumbType.Manual] = "Manual",
            [BreadcrumbType.Error] = "Error",
            [BreadcrumbType.Log] = "Log",
            [BreadcrumbType.Navigation] = "Navigation",
            [BreadcrumbType.Process] = "Process",
            [BreadcrumbType.Request] = "Request",
            [BreadcrumbType.State] = "State",
            [BreadcrumbType.User] = "User",
        };
    }
}
