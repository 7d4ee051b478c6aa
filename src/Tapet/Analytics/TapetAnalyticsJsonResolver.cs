using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Currency;
using Quorvel.Verdane.Persistence.DefaultEntities;
using Tapet.Analytics.Events.GameInfo;
using Tapet.Analytics.Events.TapetObject;

namespace Tapet.Analytics;

/// <summary>
/// The game's analytics resolver, third in the chain. Serves the payload records; the shared
/// records it also lists are normally served by the resolvers before it.
/// </summary>
public sealed class TapetAnalyticsJsonResolver : TableJsonResolver
{
    public static TapetAnalyticsJsonResolver Instance { get; } = new();

    private TapetAnalyticsJsonResolver() : base(static t => t
        .AddStandard<List<TimeInSectionData?>>()
        .AddStandard<Dictionary<string, CurrencyAccount?>>()
        .Add(() => new TimeInSectionDataFormatter())
        .Add(() => new SectionDataFormatter())
        .Add(() => new HoldStartCoordinatesDataFormatter())
        .Add(() => new HoldEndCoordinatesDataFormatter())
        .Add(() => new DragAndHoldDescriptionDataFormatter())
        .Add(() => new StartCoordinatesDataFormatter())
        .Add(() => new EndCoordinatesDataFormatter())
        .Add(() => new DragDescriptionDataFormatter())
        .Add(() => new TapCoordinatesDataFormatter())
        .Add(() => new TapDescriptionDataFormatter())
        .Add(() => new BaseVideoPlacementConfigFormatter())
        .Add(() => new CurrencyAccountFormatter())
        .Add(() => new UserEntityFormatter()))
    { }
}
