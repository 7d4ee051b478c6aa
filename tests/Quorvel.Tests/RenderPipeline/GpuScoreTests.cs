/*
 * Checks how a graphics device name and core count are turned into a score, and how that score
 * decides on low quality. GetScore is tried against a small table, GetVendor against lower-cased
 * names, and IsLowQuality against the default thresholds. A score of -1 means that no usable entry
 * was found.
 */
using Quorvel.CustomRenderPipeline;

namespace Quorvel.Tests.RenderPipeline;

public sealed class GpuScoreTests
{
    private static GpuScoreData Table(params GpuScoreDataEntry[] entries)
    {
        var t = new GpuScoreData();
        t._scoresData.AddRange(entries);
        return t;
    }

    /// <summary>
    /// Entry order matters. With 5 cores both g76 entries are at distance 1 and the earlier gives
    /// 35; with 7 the distances are 3 and 1, giving 60.
    /// </summary>
    private static readonly GpuScoreData MaliTable = Table(
        new GpuScoreDataEntry(GpuVendor.Adreno, "640", 0, 80),
        new GpuScoreDataEntry(GpuVendor.Mali, "g76", 4, 35),
        new GpuScoreDataEntry(GpuVendor.Mali, "g76", 6, 60));

    /// <summary>
    /// The "MC4" in the name does not supply the core count: the same name scores 60 when 6 is
    /// passed.
    /// </summary>
    [Theory]
    [InlineData("Mali-G76 MC4", 4, 35f)]   // exact core count
    [InlineData("Mali-G76 MC4", 6, 60f)]
    [InlineData("Mali-G76 MC4", 5, 35f)]   // tie at distance 1: the earlier entry
    [InlineData("Mali-G76 MC4", 7, 60f)]   // nearest
    [InlineData("Mali-G76 MC4", 0, 35f)]   // cores unknown: first matching entry
    [InlineData("Mali-G76 MC4", -3, 35f)]
    [InlineData("Adreno (TM) 640", 0, 80f)]
    [InlineData("Adreno (TM) 650", 0, -1f)] // vendor known, model not listed
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 0, -1f)]
    [InlineData("NVIDIA GeForce RTX 3060", 0, -1f)]
    [InlineData("", 0, -1f)]
    [InlineData(null, 0, -1f)]
    public void Scores_come_from_the_first_exact_or_the_nearest_entry(string? gpu, int cores, float expected)
        => Assert.Equal(expected, MaliTable.GetScore(gpu, cores));

    [Fact]
    public void An_upper_case_model_never_matches_and_a_nearest_entry_without_cores_gives_minus_one()
    {
        // The device name is lower-cased before matching but the table's model is not, so table
        // entries must be written in lower case.
        Assert.Equal(-1f, Table(new GpuScoreDataEntry(GpuVendor.Mali, "G76", 4, 35)).GetScore("Mali-G76", 4));
        // The nearest entry has core count 0: no usable score.
        Assert.Equal(-1f, Table(new GpuScoreDataEntry(GpuVendor.Mali, "g76", 0, 35)).GetScore("Mali-G76", 4));
    }

    [Theory]
    [InlineData("adreno 640", GpuVendor.Adreno)]
    [InlineData("mali-g76", GpuVendor.Mali)]
    [InlineData("powervr rogue", GpuVendor.PowerVR)]
    [InlineData("img bxm", GpuVendor.PowerVR)]
    [InlineData("apple a12", GpuVendor.Apple)]
    [InlineData("vivante gc7000", GpuVendor.Vivante)]
    [InlineData("arm mali", GpuVendor.Unknown)] // a prefix, not anywhere in the name
    [InlineData("Mali-G76", GpuVendor.Unknown)] // expects an already lower-cased name
    public void Vendors_are_read_from_the_name_prefix(string name, GpuVendor vendor) => Assert.Equal(vendor, GpuScoreData.GetVendor(name));

    /// <summary>
    /// The threshold itself is excluded: 39.99 is low, 40 is not. The unknown score -1 is below 40
    /// as well, yet does not count as low.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, true)]
    [InlineData(35f, true)]
    [InlineData(39.99f, true)]
    [InlineData(40f, false)]
    [InlineData(80f, false)]
    public void Low_quality_is_a_known_score_below_the_medium_threshold(float score, bool low)
    {
        var t = new GpuScoreData();
        Assert.Equal(40, t.MinScoreForMedium);
        Assert.Equal(65, t.MinScoreForHigh);
        Assert.Equal(low, t.IsLowQuality(score));
    }
}
