using Engine.Content;

namespace Quorvel.CustomRenderPipeline;

public enum GpuVendor
{
    Unknown = 0,
    Adreno = 1,
    Mali = 2,
    PowerVR = 3,
    Apple = 4,
    Vivante = 5,
}

/// <summary>One row of the score table: a vendor, a lower-case model text found in the GPU name, a core count and its score.</summary>
[AuthoredData]
public struct GpuScoreDataEntry
{
    [Authored] internal GpuVendor _vendor;
    [Authored] internal string? _model;
    [Authored] internal int _coreCount;
    [Authored] internal float _score;

    public GpuScoreDataEntry(GpuVendor vendor, string model, int coreCount, float score)
    {
        _vendor = vendor;
        _model = model;
        _coreCount = coreCount;
        _score = score;
    }

    public readonly GpuVendor Vendor => _vendor;
    public readonly string? Model => _model;
    public readonly int CoreCount => _coreCount;
    public readonly float Score => _score;
}

/// <summary>Scores by GPU vendor, model and core count, with the quality thresholds; looked up once at start-up.</summary>
public sealed class GpuScoreData
{
    public const string AdrenoName = "adreno";
    public const string MaliName = "mali";
    public const string PowerVrName = "powervr";
    public const string PowerVrName2 = "img";
    public const string AppleName = "apple";
    public const string VivanteName = "vivante";

    [Authored] internal List<GpuScoreDataEntry> _scoresData = new();
    [Authored] internal int _minScoreForMedium = 40;
    [Authored] internal int _minScoreForHigh = 65;

    public IReadOnlyList<GpuScoreDataEntry> ScoresData => _scoresData;
    public int MinScoreForMedium => _minScoreForMedium;
    public int MinScoreForHigh => _minScoreForHigh;

    /// <summary>The vendor of an already lower-cased GPU name, by its prefix.</summary>
    public static GpuVendor GetVendor(string name)
    {
        if (name.StartsWith(AdrenoName, StringComparison.Ordinal)) return GpuVendor.Adreno;
        if (name.StartsWith(MaliName, StringComparison.Ordinal)) return GpuVendor.Mali;
        if (name.StartsWith(PowerVrName, StringComparison.Ordinal) || name.StartsWith(PowerVrName2, StringComparison.Ordinal)) return GpuVendor.PowerVR;
        if (name.StartsWith(AppleName, StringComparison.Ordinal)) return GpuVendor.Apple;
        if (name.StartsWith(VivanteName, StringComparison.Ordinal)) return GpuVendor.Vivante;
        return GpuVendor.Unknown;
    }

    /// <summary>
    /// The score of a GPU: the first matching entry when the core count is unknown (0 or less) or
    /// equal; otherwise the entry with the nearest core count (the earlier one on a tie). -1 when nothing fits.
    /// </summary>
    public float GetScore(string? gpuName, int coreCount)
    {
        var name = (gpuName ?? "").ToLowerInvariant();
        var vendor = GetVendor(name);
        var bestCoreCount = -1;
        var bestScore = -1f;
        for (var i = 0; i < _scoresData.Count; i++)
        {
            var e = _scoresData[i];
            if (e._vendor != vendor || e._model == null || !name.Contains(e._model, StringComparison.Ordinal)) continue;
            if (coreCount <= 0 || e._coreCount == coreCount) return e._score;
            if (bestCoreCount == -1 || Math.Abs((long)e._coreCount - coreCount) < Math.Abs((long)bestCoreCount - coreCount))
            {
                bestCoreCount = e._coreCount;
                bestScore = e._score;
            }
        }
        return bestCoreCount < 1 ? -1f : bestScore;
    }

    /// <summary>The start-up rule: a known score below the medium threshold is low quality; -1 (unknown) is not.</summary>
    public bool IsLowQuality(float score) => score >= 0f && score < _minScoreForMedium;
}
