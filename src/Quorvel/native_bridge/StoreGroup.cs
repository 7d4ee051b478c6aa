/*
 * Turns the store name reported by the Android activity into a StoreGroup and keeps the first
 * answer that maps in a static field, so later reads skip the native call until ResetForTests
 * clears it.
 */
namespace Quorvel.Corvane;

/// <summary>Distribution stores.</summary>
public enum StoreGroup
{
    None = 0,
    AppStore = 1,
    GooglePlay = 2,
    WindowsStore = 3,
    Flexion = 4,
    ChinaAndroid = 5,
    Amazon = 6,
    Bemobi = 7,
    Gameloft = 8,
    Huawei = 9,
    ChinaAppStore = 10,
    AppleArcade = 11,
}

public static class Publishing
{
    private static StoreGroup? CachedGroup;

    /// <summary>The build's store group, asked once it maps; an unknown answer fails and is asked again next time.</summary>
    public static StoreGroup Group
    {
        get
        {
            if (CachedGroup.HasValue) return CachedGroup.Value;
            var text = Native.AndroidInterface.AndroidPluginManager.Instance.ActivityCall<string?>("getStoreGroup");
            // The match is exact and case-sensitive: "ghuawei" gives Huawei, while "GHuawei" or
            // null reaches the default arm and leaves group null.
            StoreGroup? group = text switch
            {
                "googleplay" => StoreGroup.GooglePlay,
                "amazon" => StoreGroup.Amazon,
                "bemobi" => StoreGroup.Bemobi,
                "chinageneral" => StoreGroup.ChinaAndroid,
                "flexion" => StoreGroup.Flexion,
                "ghuawei" => StoreGroup.Huawei,
                "gameloft" => StoreGroup.Gameloft,
                _ => null,
            };
            if (group.HasValue) CachedGroup = group;
            // Value throws InvalidOperationException when nothing matched, so a caller never gets
            // None for an unknown store.
            return group!.Value;
        }
    }

    internal static void ResetForTests() => CachedGroup = null;
}
