namespace Engine.Playables;

/// <summary>
/// A clip's placement on its track (start, duration, display name, extrapolation) holding its
/// clip asset. Inside [start, end] the clip is active with local time t - start; outside, the
/// extrapolation decides, up to the neighbouring clips.
/// </summary>
public sealed class TimelineClip
{
    internal TimelineClip(TimelineTrack track) => Track = track;

    public TimelineTrack Track { get; }
    public ClipAsset? Asset { get; set; }
    public double Start { get; set; }
    public double Duration { get; set; }
    public double End => Start + Duration;
    public string DisplayName { get; set; } = "";
    public ClipExtrapolation PreExtrapolation { get; set; }
    public ClipExtrapolation PostExtrapolation { get; set; }

    /// <summary>Where the pre-extrapolation ends (the previous clip's end); set at graph build.</summary>
    internal double ExtrapolationStart = double.NegativeInfinity;
    /// <summary>Where the post-extrapolation ends (the next clip's start); set at graph build.</summary>
    internal double ExtrapolationEnd = double.PositiveInfinity;

    public bool CanExtrapolate => Asset is not IClipCapabilities caps || (caps.ClipCaps & ClipCaps.Extrapolation) != 0;

    /// <summary>Local time and weight at timeline time <paramref name="time"/>; false when the clip is inactive.</summary>
    public bool Evaluate(double time, out double localTime, out float weight)
    {
        var duration = Duration;
        if (time >= Start && time <= End)
        {
            localTime = time - Start;
            weight = 1f;
            return true;
        }
        var extrapolate = CanExtrapolate;
        if (time < Start)
        {
            if (extrapolate && PreExtrapolation != ClipExtrapolation.None && time >= ExtrapolationStart)
            {
                localTime = Extrapolated(PreExtrapolation, time - Start, duration);
                weight = 1f;
                return true;
            }
            localTime = 0;
            weight = 0f;
            return false;
        }
        if (extrapolate && PostExtrapolation != ClipExtrapolation.None && time < ExtrapolationEnd)
        {
            localTime = Extrapolated(PostExtrapolation, time - Start, duration);
            weight = 1f;
            return true;
        }
        localTime = duration;
        weight = 0f;
        return false;
    }

    private static double Extrapolated(ClipExtrapolation mode, double offset, double duration)
    {
        switch (mode)
        {
            case ClipExtrapolation.Hold:
                return Math.Clamp(offset, 0, Math.Max(duration, 0));
            case ClipExtrapolation.Loop:
                if (duration <= 0) return 0;
                var m = offset % duration;
                return m < 0 ? m + duration : m;
            case ClipExtrapolation.PingPong:
                if (duration <= 0) return 0;
                var p = offset % (2 * duration);
                if (p < 0) p += 2 * duration;
                return p <= duration ? p : 2 * duration - p;
            case ClipExtrapolation.Continue:
                return offset;
            default:
                return 0;
        }
    }

    public override string ToString() => $"{DisplayName} [{Start}, {End}]";
}

/// <summary>Base of clip assets: each makes the node that plays it.</summary>
public abstract class ClipAsset
{
    public string Name { get; set; } = "";

    /// <summary>Makes this clip's node in <paramref name="graph"/> at graph build.</summary>
    public abstract GraphNode CreateNode(EvaluationGraph graph, Engine.Scene.GameObject? owner);
}
