using Quorvel.Native.AndroidInterface;

namespace Quorvel.Corvane;

/// <summary>App and device facts and a few app-level actions, each one host call.</summary>
public static class AppPlugin
{
    private static string? cachedAppVersion;
    private static string? cachedLibVersion;
    private static string? cachedUserAgentName;
    private static string? cachedAppLanguage;
    private static string? cachedAppLocale;
    private static string? cachedCountryCode;

    /// <summary>Reachability of the internet as the platform sees it: 0 none, 1 mobile data, 2 local network.</summary>
    public static Func<int> InternetReachability { get; set; } = PlatformReachability;

    private static int PlatformReachability() => Engine.Host.NetworkReachability.Current;

    private static AndroidPluginManager Host => AndroidPluginManager.Instance;

    public static string? Uid => Host.ActivityCall<string?>("getUid");

    public static string? AppVersion => KeepWhenNotBlank(ref cachedAppVersion, "getAppVersion");
    public static string? LibraryVersion => KeepWhenNotBlank(ref cachedLibVersion, "getLibraryVersion");
    public static string? UserAgentName => KeepWhenNotBlank(ref cachedUserAgentName, "getUserAgentName");

    public static string? AppLanguage => KeepWhenNotNull(ref cachedAppLanguage, "getAppLanguage");
    public static string? AppLocale => KeepWhenNotNull(ref cachedAppLocale, "getAppLocale");
    public static string? CountryCode => KeepWhenNotNull(ref cachedCountryCode, "getCountryCode");

    public static string? ServerBaseUrl => Host.ActivityCall<string?>("getServerBaseUrl");

    public static string? GetFormattedCommonQueryParams() => Host.ActivityCall<string?>("getCommonQueryParamsString");

    public static bool IsNetworkAvailable => InternetReachability() != 0;

    /// <summary>Asks the host to open the address; true when the host took it.</summary>
    public static bool ResolveAndOpenUrl(string url) => Host.ActivityCall<bool>("openUrl", new object?[] { url });

    public static void ShowNativeSettings() => Host.ActivityCall("showSettingsActivity");

    public static void ApplicationQuit() => Host.ActivityCall("applicationQuit");

    public static void AdjustmentChanged() => Host.ActivityCall("onAdjustmentChange");

    private static string? KeepWhenNotBlank(ref string? cache, string method)
    {
        if (string.IsNullOrWhiteSpace(cache)) cache = Host.ActivityCall<string?>(method);
        return cache;
    }

    private static string? KeepWhenNotNull(ref string? cache, string method)
    {
        cache ??= Host.ActivityCall<string?>(method);
        return cache;
    }

    internal static void ResetForTests()
    {
        cachedAppVersion = cachedLibVersion = cachedUserAgentName = null;
        cachedAppLanguage = cachedAppLocale = cachedCountryCode = null;
        InternetReachability = PlatformReachability;
    }
}

/// <summary>Audio-session controls of the other mobile platform; nothing to do here.</summary>
public static class AudioPlugin
{
    public static void ForceToSpeaker() { }
    public static void SetCorrectAudioSessionType() { }
}

public static class CountryCodeOverridePlugin
{
    /// <summary>The user's country override; read on every access, and writing null removes it.</summary>
    public static string? OverriddenCountryCode
    {
        get => AndroidPluginManager.Instance.ActivityCall<string?>("getUserCountryCodeOverride");
        set => AndroidPluginManager.Instance.ActivityCall("setUserCountryCodeOverride", new object?[] { value });
    }
}

/// <summary>Legacy restore ids do not exist on this platform.</summary>
public sealed class RestorePlugin : IRestorePlugin
{
    public static string? LegacyRestoreId => null;
}

/// <summary>Hands each encoded analytics event to the host's sink.</summary>
public sealed class BigQueryPlugin : IBigQueryPlugin
{
    // Events are posted on the main thread only, so one argument array and one lending buffer
    // serve them all; the host copies a lent event before its call returns.
    private readonly object?[] _args = new object?[1];
    private readonly Engine.Host.LentBytes _lent = new(4096);

    public void AddEvent(byte[] data) => Call(data);

    public void AddEvent(ReadOnlySpan<byte> data)
    {
        _lent.Set(data);
        try { Call(_lent); }
        finally { _lent.Clear(); }
    }

    private void Call(object? data)
    {
        _args[0] = data;
        try { AndroidPluginManager.Instance.ActivityCall("addBqEvent", _args); }
        finally { _args[0] = null; }
    }
}
