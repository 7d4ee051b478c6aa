using Engine.Rendering;
using Engine.Timing;
using Tapet.Game.Utils;

namespace Tapet.Game.SceneStates.Base.Tapet;

/// <summary>
/// Measures how long each of 15 bands of the map was in view: every frame, each band whose
/// centre lies strictly between the ground points of the screen's top and bottom edges gets the
/// frame's time, in whole microseconds, in the heartbeat's section list.
/// </summary>
public sealed class TapetAnalyticsMapSectionObserver
{
    public const int SectionCount = 15;

    private readonly Camera _worldCamera;
    private readonly MapPlane _mapPlane = MapPlane.Ground;
    private readonly List<float> _mapSectionPoints = new(SectionCount);

    public TapetAnalyticsMapSectionObserver(Camera worldCamera, float topMapZ, float bottomMapZ)
    {
        _worldCamera = worldCamera;
        var step = (bottomMapZ - topMapZ) / SectionCount;
        for (var i = 0; i < SectionCount; i++) _mapSectionPoints.Add(topMapZ + step * (i + 0.5f));
    }

    public IReadOnlyList<float> MapSectionPoints => _mapSectionPoints;

    public void OnUpdate()
    {
        if (!_mapPlane.TryGetTopGroundZ(_worldCamera, out var topZ)) return;
        if (!_mapPlane.TryGetBottomGroundZ(_worldCamera, out var bottomZ)) return;
        var micros = (long)(GameTime.DeltaTime * 1_000_000d);
        var sections = AnalyticUtils.AnalyticsSectionData;
        // Before the heartbeat has made its list there is nowhere to count.
        var count = Math.Min(SectionCount, sections.Count);
        for (var i = 0; i < count; i++)
        {
            var centre = _mapSectionPoints[i];
            if (topZ < centre && centre < bottomZ) sections[i].Time += micros;
        }
    }
}
