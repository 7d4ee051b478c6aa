/*
 * Checks the usage-counted clip cache through slots that share an entry when their keys match.
 * Loading a slot raises its entry's usage count, unloading lowers it, and a released clip stays
 * loaded while there is room. At 20 entries released clips are given up by score, where a higher
 * peak use outweighs a later release, and clips in use stay. Source records loads and unloads in
 * order, and Now is the clock the cache reads.
 */
using Quorvel.AnimationStateMachine;
using static Quorvel.Tests.AnimationStateMachineTests.Sm;

namespace Quorvel.Tests.AnimationStateMachineTests;

[Collection("AnimationClipCache")]
public sealed class ClipCacheTests : AnimTestBase
{
    [Fact]
    public void One_key_loads_once_for_two_slots_and_a_release_keeps_it_in_use()
    {
        var a = Slot("walk");
        var b = Slot("walk");
        a.Load();
        b.Load();
        Assert.Equal(new[] { "walk" }, Source.Loads);
        Assert.Same(a.Clip, b.Clip);
        var e = Cache.GetEntry("walk")!;
        Assert.Equal((2, 2), (e._currentUsageCount, e._usageFrequency));
        b.Unload();
        Assert.Equal(1, e._currentUsageCount);
        // While one slot still holds the clip the time stays at the maximum; the release that
        // brings the count to zero stamps it with Now, here 5.
        Assert.Equal(double.MaxValue, e._lastUsedTime);
        Now = 5;
        a.Unload();
        Assert.Equal(5, e._lastUsedTime);
        Assert.Empty(Source.Unloads); // below the limit released clips stay loaded
        Assert.NotNull(a.Clip);
    }

    [Fact]
    public void Release_errors_never_loaded_and_unbalanced()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => Slot("ghost").Unload());
        Assert.Equal("AnimationClipObject Unload for 'ghost' never loaded.", ex.Message);
        var s = Slot("idle");
        s.Load();
        s.Unload();
        // The entry outlives its last release, so this call finds a count of 0 and throws instead
        // of taking it to -1.
        Assert.Throws<InvalidOperationException>(() => s.Unload());
        Assert.Equal(0, Cache.GetEntry("idle")!._currentUsageCount);
    }

    [Fact]
    public void Empty_keys_are_ignored_and_a_failed_load_leaves_no_entry()
    {
        var empty = Slot("");
        empty.Load();
        // Unlike "ghost", an empty key raises no never-loaded error on release.
        empty.Unload();
        Assert.Equal(0, Cache.Count);
        Source.Fail = true;
        Assert.Throws<IOException>(() => Slot("walk").Load());
        Assert.Null(Cache.GetEntry("walk"));
    }

    /// <summary>
    /// Loads k0 to k(n-1) once each and leaves them in use, so slots[i] holds key "k" + i.
    /// </summary>
    private List<AnimationClipObject> Fill(int n)
    {
        var slots = new List<AnimationClipObject>();
        for (var i = 0; i < n; i++) { var s = Slot("k" + i); s.Load(); slots.Add(s); }
        return slots;
    }

    [Fact]
    public void A_full_cache_evicts_the_lowest_scoring_released_clip_before_a_new_load()
    {
        var slots = Fill(18);
        slots[3].Load(); slots[3].Load(); // peak use 3
        Now = 0; slots[3].Unload(); slots[3].Unload(); slots[3].Unload();
        Now = 10; slots[7].Unload(); // peak 1, released later: still the lower score
        Slot("k18").Load();
        Slot("k19").Load(); // 20 entries
        Assert.Empty(Source.Unloads);
        // With 20 entries, room must be made first. Released are k3 (peak 3) and k7 (peak 1); k7
        // goes, and 20 - 1 + 1 leaves 20.
        Slot("new").Load();
        Assert.Equal(new[] { "k7" }, Source.Unloads);
        Assert.Null(slots[7].Clip);
        Assert.NotNull(slots[3].Clip);
        Assert.Equal(20, Cache.Count);
    }

    [Fact]
    public void With_every_entry_in_use_the_cache_grows_past_its_limit()
    {
        Fill(20);
        Slot("new").Load();
        Assert.Equal(21, Cache.Count);
        Assert.Empty(Source.Unloads);
    }

    [Fact]
    public void Releasing_into_a_full_cache_evicts_a_lower_clip_and_then_itself()
    {
        var slots = Fill(18);
        Now = 0;
        slots[5].Unload(); // B: peak 1, kept (18 entries)
        Slot("k18").Load();
        Slot("k19").Load(); // 20 entries
        slots[0].Load(); // A: peak 2
        Now = 1;
        slots[0].Unload();
        // The first release took k0 from 2 to 1; this one reaches 0 in a full cache, so k5 goes,
        // then k0, leaving 18.
        slots[0].Unload();
        Assert.Equal(new[] { "k5", "k0" }, Source.Unloads);
        Assert.Null(slots[0].Clip);
        Assert.Equal(18, Cache.Count);
        // The lowest being the released clip itself evicts it alone.
        Slot("a").Load(); Slot("b").Load();
        Source.Unloads.Clear();
        // The cache is back at 20 and the other entries are in use, so k9 is the sole candidate.
        slots[9].Unload();
        Assert.Equal(new[] { "k9" }, Source.Unloads);
    }

    [Fact]
    public void The_wrapper_admits_only_the_two_clip_kinds()
    {
        Assert.Equal("clip", Assert.Throws<ArgumentException>(() => new AnimationClipWrapper(null)).Message);
        Assert.Throws<ArgumentException>(() => new AnimationClipWrapper("a text"));
        Assert.NotNull(new AnimationClipWrapper(new TestClip("c", 1f)).Clip);
    }
}
