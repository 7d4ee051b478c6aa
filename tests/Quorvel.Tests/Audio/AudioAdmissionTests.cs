/*
 * Checks when AudioEventManager gives a play request a voice and when it answers null: instance,
 * overlap and group limits, priority eviction from a full pool, events without clips, and voices
 * lost with a destroyed parent object. Each test builds its own AudioFixture, starts sounds
 * through PlayOneShot or CreateAudioEvent, then reads the counters and the used and free pools.
 * Voices are pooled objects that get reused, so a reference alone does not tell whether a sound
 * survived. The tests therefore copy Generation before the contested play and compare it
 * afterwards. The fixture replaces static state, which is why the class belongs to the AudioStatic
 * collection.
 */
using Engine.Scene;
using Quorvel.Audio;

namespace Quorvel.Tests.Audio;

[Collection("AudioStatic")]
public class AudioAdmissionTests
{
    [Theory]
    [InlineData(StealInstance.StealOldest, true, 0)]
    [InlineData(StealInstance.StealNewest, true, 1)]
    [InlineData(StealInstance.Dont, false, -1)]
    public void Instance_limit_steals_or_refuses(StealInstance steal, bool admitted, int stolenIndex)
    {
        using var f = new AudioFixture(poolSize: 8);
        var e = AudioFixture.Event("limited");
        e.InstanceLimit = 2;
        e.StealInstance = steal;
        var first = f.Manager.PlayOneShot(e, null)!;
        var second = f.Manager.PlayOneShot(e, null)!;
        var generations = new[] { first.Generation, second.Generation };

        var third = f.Manager.PlayOneShot(e, null);

        Assert.Equal(admitted, third != null);
        Assert.Equal(2, e.InstanceCounter);
        var voices = new[] { first, second };
        for (var i = 0; i < 2; i++)
        {
            // An index of -1 matches neither voice, so in the refusing case both generations must
            // be unchanged.
            var stolen = i == stolenIndex;
            // With eight voices in the pool the third play finds a free one, so a stolen voice
            // must show a new generation without being the object that was returned.
            Assert.Equal(stolen, voices[i].Generation != generations[i] && !ReferenceEquals(voices[i], third));
        }
        Assert.Equal(2, f.Manager.AudioEventPoolUsed.Count);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.6f, true)]
    public void Overlap_limit_refuses_until_the_running_instance_played_its_share(float played, bool admitted)
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("overlap", seconds: 2f);
        // A limit of three leaves room for the second play, so only the overlap rule can refuse
        // it.
        e.InstanceLimit = 3;
        e.OverlappingLimitRelativeLength = 0.5f;
        var first = f.Manager.PlayOneShot(e, null)!;
        // The play head is set as a share of the two-second clip. 0.3 puts it at 0.6 s, short of
        // the 1 s that a relative length of 0.5 asks for, while 0.6 puts it at 1.2 s.
        AudioFixture.MainOf(first).Time = played * 2f;

        Assert.Equal(admitted, f.Manager.PlayOneShot(e, null) != null);
    }

    [Fact]
    public void Full_pool_evicts_the_first_lowest_auto_delete_voice_of_strictly_lower_priority()
    {
        using var f = new AudioFixture(poolSize: 3);
        var normal = AudioFixture.Event("normal", priority: EPriority.Normal);
        var low = AudioFixture.Event("low", priority: EPriority.Low);
        var high = AudioFixture.Event("high", priority: EPriority.High);
        var n1 = f.Manager.PlayOneShot(normal, null)!;
        var l1 = f.Manager.PlayOneShot(low, null)!;
        var l2 = f.Manager.PlayOneShot(low, null)!;
        var (gn, g1, g2) = (n1.Generation, l1.Generation, l2.Generation);

        var h = f.Manager.PlayOneShot(high, null);

        Assert.NotNull(h);
        Assert.Same(l1, h);           // the evicted voice is reused at once
        Assert.NotEqual(g1, l1.Generation);
        Assert.Equal(g2, l2.Generation);
        Assert.Equal(gn, n1.Generation);
        Assert.Equal(1, low.InstanceCounter);

        // Nothing lower than Low: a new Low sound gets no voice and nothing is pushed out.
        Assert.Null(f.Manager.PlayOneShot(low, null));
        Assert.Equal(3, f.Manager.AudioEventPoolUsed.Count);
        // The next High pushes out the remaining Low, never the Normal; then a Normal finds only equal or higher.
        Assert.Same(l2, f.Manager.PlayOneShot(high, null));
        Assert.Equal(gn, n1.Generation);
        // The pool now holds one Normal and two High voices. Equal priority is not enough to
        // evict, so the Normal request is refused.
        Assert.Null(f.Manager.PlayOneShot(normal, null));
    }

    [Fact]
    public void Voices_held_without_auto_delete_are_never_evicted_and_the_pool_never_grows()
    {
        using var f = new AudioFixture(poolSize: 2);
        var music = AudioFixture.Event("music", loop: ELoopMode.LoopSingle, priority: EPriority.Low);
        // Without AutoDelete the caller owns the voice, so even its Low priority does not offer it
        // to the Epic request below. The one-shot that fills the second place is the one that has
        // to go.
        var held = f.Manager.CreateAudioEvent(music, null, EAudioEventAttributes.None)!;
        held.Play();
        f.Manager.PlayOneShot(music, null);
        var epic = AudioFixture.Event("epic", priority: EPriority.Epic);
        var got = f.Manager.PlayOneShot(epic, null);
        Assert.NotNull(got);
        Assert.True(held.IsPlaying);
        for (var i = 0; i < 10; i++) f.Manager.PlayOneShot(epic, null);
        Assert.Equal(2, f.Manager.AudioEventPoolUsed.Count + f.Manager.AudioEventPoolFree.Count);
        // A voice has a main and an aux source, so two voices make four. A higher count would mean
        // that voices had been created beyond the pool size.
        Assert.Equal(4, f.Backend.Sources.Count);
    }

    [Fact]
    public void Group_limit_counts_voices_of_every_event_in_the_group()
    {
        using var f = new AudioFixture();
        var group = new AudioGroupData { maxInstances = 2 };
        var a = AudioFixture.Event("a");
        var b = AudioFixture.Event("b");
        a.Group = b.Group = group;
        var first = f.Manager.PlayOneShot(a, null)!;
        f.Manager.PlayOneShot(b, null);
        // Neither event has two instances of its own; the refusal comes from one voice of a plus
        // one of b reaching the shared maximum of 2.
        Assert.Null(f.Manager.PlayOneShot(a, null));
        Assert.True(f.Manager.IsAudioGroupOutOfInstances(group));

        AudioFixture.EndClip(first);
        // EndClip only stops the fake source. The group count drops when the manager's next update
        // notices it.
        f.Step();
        Assert.Equal(1, f.Manager.ActiveAudioGroups[group]);
        Assert.NotNull(f.Manager.PlayOneShot(b, null));
    }

    [Fact]
    public void Events_without_clips_are_refused_and_reported_once()
    {
        using var f = new AudioFixture();
        var empty = new AudioEventData { Name = "empty" };
        Assert.Null(f.Manager.PlayOneShot(empty, null));
        Assert.Null(f.Manager.PlayOneShot(empty, null));
        Assert.Single(f.Warnings, w => w.Contains("'empty' has no clips"));
    }

    [Fact]
    public void A_voice_under_a_destroyed_object_leaves_the_pool_and_is_replaced_on_demand()
    {
        using var f = new AudioFixture(poolSize: 2);
        var owner = new GameObject("owner");
        var e = AudioFixture.Event("e", loop: ELoopMode.LoopSingle);
        var onOwner = f.Manager.CreateAudioEvent(e, owner.Transform, EAudioEventAttributes.AutoDelete)!;
        onOwner.Play();
        var other = f.Manager.PlayOneShot(e, null)!;
        Assert.Same(owner.Transform, onOwner.Transform.Parent);

        GameObject.DestroyImmediate(owner);
        // The voice leaves the pool and the instance count during DestroyImmediate, before any
        // update has run.
        Assert.Single(f.Manager.AudioEventPoolUsed);
        Assert.Equal(1, e.InstanceCounter);
        f.Step();

        var replacement = f.Manager.PlayOneShot(e, null);
        Assert.NotNull(replacement);
        Assert.NotSame(onOwner, replacement);
        Assert.True(other.IsPlaying);
        // The replacement brought the pool back to its two voices and no further, and both now
        // play at equal priority, so another request gets nothing.
        Assert.Null(f.Manager.PlayOneShot(e, null));
    }
}
