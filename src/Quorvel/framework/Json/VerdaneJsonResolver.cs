/*
 * Sets out which of the framework's records can be read and written as JSON, by filling one
 * formatter table. Fill is handed to the base constructor and adds three kinds of entry: a factory
 * for a record's formatter, closed list and map types through AddStandard, and an open generic
 * record paired with its open formatter through AddGeneric. Two partial hooks at its end let other
 * code add records to the same table.
 */
using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Backend.CDN;
using Quorvel.Verdane.Backend.Configuration;
using Quorvel.Verdane.GameWall.Data;
using Quorvel.Verdane.Persistence.Currency;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Quorvel.Verdane.PopUpLogic.Data;
using Quorvel.Verdane.Timers;

namespace Quorvel.Verdane.Json;

/// <summary>
/// The framework's resolver: the formatters of its records. Other libraries of the framework
/// add their records by implementing the partial hooks below in their own files.
/// </summary>
public sealed partial class VerdaneJsonResolver : TableJsonResolver
{
    /// <summary>
    /// The private constructor makes this the one instance, so its users share a single table.
    /// </summary>
    public static VerdaneJsonResolver Instance { get; } = new();

    /// <summary>
    /// Fill has to be static, because it is passed to the base constructor before this instance can
    /// be used.
    /// </summary>
    private VerdaneJsonResolver() : base(Fill) { }

    /// <summary>
    /// The question mark in a type such as List&lt;BackendRewardPack?&gt; is only an annotation on
    /// a class, so the entry also serves List&lt;BackendRewardPack&gt;. ListFormatter asks the
    /// resolver for its element's formatter, so a list added here needs its element type served as
    /// well.
    /// </summary>
    private static void Fill(FormatterTable t)
    {
        // Backend configuration.
        t.Add(() => new CommonBackendConfigurationFormatter())
         .Add(() => new ExtFormatter())
         .Add(() => new UdFormatter())
         .Add(() => new AdFormatter())
         .Add(() => new AdConfigFormatter())
         .Add(() => new AdBannerConfigFormatter())
         .Add(() => new AdLabelPlacementConfigurationFormatter())
         .Add(() => new RewardVideoConfigFormatter())
         .Add(() => new NotificationBannerConfigFormatter())
         .Add(() => new PcFormatter())
         .Add(() => new CdnItemConfigurationFormatter())
         .Add(() => new BackendRewardPackFormatter())
         .Add(() => new CdnConfigurationSaveObjectFormatter())
         .AddStandard<List<AdLabelPlacementConfiguration?>>()
         .AddStandard<List<BackendRewardPack?>>()
         .AddStandard<List<NotificationBannerConfig?>>()
         .AddStandard<List<CdnItemConfiguration?>>()
         .AddStandard<List<string?>>();

        // User entity.
        t.Add(() => new UserEntityFormatter())
         .Add(() => new CurrencyAccountFormatter())
         .AddStandard<Dictionary<string, CurrencyAccount>>();

        // App timing.
        t.Add(() => new RunningTimeFormatter());

        // User-state sync.
        t.Add(() => new AdjustmentFormatter())
         .AddGeneric(typeof(BackendUserEntity<>), typeof(BackendUserEntityFormatter<>));

        // Promotion records carried by the backend configuration.
        t.Add(() => new BaseVideoPlacementConfigFormatter())
         .Add(() => new MasterPopUpBEConfigFormatter())
         .Add(() => new PopUpBEConfigFormatter())
         .AddStandard<List<PopUpBEConfig?>>()
         .Add(() => new PopUpTransitionFormatter())
         .AddStandard<List<PopUpTransition?>>()
         .Add(() => new GameWallBEConfigFormatter())
         .Add(() => new GameWallCrossPromoOfferFormatter())
         .Add(() => new GameWallAppOfferFormatter())
         .Add(() => new GameWallLayoutItemFormatter())
         .Add(() => new GameWallLayoutUnitFormatter())
         .AddStandard<List<GameWallCrossPromoOffer?>>()
         .AddStandard<List<GameWallAppOffer?>>()
         .AddStandard<List<GameWallLayoutItem?>>()
         .AddStandard<List<GameWallLayoutUnit?>>()
         .Add(() => new SKAdNetworkDataFormatter());

        // A partial method without a body has its call removed, so leaving a hook unimplemented is
        // no error; its records are simply absent from the table.
        AddAnalyticsRecords(t);
        AddDeviceRecords(t);
    }

    /// <summary>Analytics and promotion records (the analytics library implements this).</summary>
    static partial void AddAnalyticsRecords(FormatterTable table);

    /// <summary>Device and screen probe records (the native bridge implements this).</summary>
    static partial void AddDeviceRecords(FormatterTable table);
}
