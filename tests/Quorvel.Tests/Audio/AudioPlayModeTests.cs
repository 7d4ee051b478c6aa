/*
 * Checks which clip each play mode chooses, written as indices into AudioDefinitions. Where a mode
 * keeps its position decides the result, so there are two ways to collect picks:
 * SequenceOnOneVoice replays one held voice, and SequenceAcrossVoices takes a voice from the pool
 * for each play. Modes named Global must carry on from one voice to the next, while the others
 * start over. Random choices are made repeatable by seeding the fixture or by scripting the draw.
 */
using Quorvel.Audio;

namespace Quorvel.Tests.Audio;

[Collection("AudioStatic")]
public class AudioPlayModeTests
{
    /// <summary>Plays the event on one held voice <paramref name="n"/> times and lists the clip indices chosen.</summary>
    private static List<int> SequenceOnOneVoice(AudioFixture f, AudioEventData e, int n)
    {
        // Without AutoDelete the voice stays with this method between plays, and so does the
        // position it keeps in the sequence.
        var ae = f.Manager.CreateAudioEvent(e, null, EAudioEventAttributes.None)!;
        var picks = new List<int>();
        for (var i = 0; i < n; i++)
        {
            ae.Play();
            picks.Add(e.AudioDefinitions.IndexOf(ae.ClipDataMain!));
            // Stops at once, so the next Play starts from silence and not on top of a running
            // clip.
            ae.Stop(true);
        }
        return picks;
    }

    /// <summary>
    /// Each voice is deleted as soon as its clip has been read. Otherwise runs of 60 plays would
    /// use up the default pool of four and PlayOneShot would return null.
    /// </summary>
    private static List<int> SequenceAcrossVoices(AudioFixture f, AudioEventData e, int n)
    {
        var picks = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var ae = f.Manager.PlayOneShot(e, null)!;
            picks.Add(e.AudioDefinitions.IndexOf(ae.ClipDataMain!));
            f.Manager.DeleteAudioEvent(ae);
        }
        return picks;
    }

    public static TheoryData<EPlayMode, bool, int[]> Sequences => new()
    {
        { EPlayMode.Sequential, false, new[] { 0, 1, 2, 0 } },
        { EPlayMode.SequentialGlobal, true, new[] { 0, 1, 2, 0 } },
        // A fresh voice per play starts the per-voice sequence again.
        { EPlayMode.Sequential, true, new[] { 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sequential_modes(EPlayMode mode, bool acrossVoices, int[] expected)
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("seq", clips: 3, mode: mode);
        var picks = acrossVoices ? SequenceAcrossVoices(f, e, expected.Length) : SequenceOnOneVoice(f, e, expected.Length);
        Assert.Equal(expected, picks);
    }

    [Theory]
    [InlineData(EPlayMode.RandomNoRepeat, false, 3)]
    [InlineData(EPlayMode.RandomNoRepeat, false, 2)]
    [InlineData(EPlayMode.RandomNoRepeatGlobal, true, 3)]
    [InlineData(EPlayMode.RandomNoRepeatGlobal, true, 5)]
    public void Random_no_repeat_never_repeats_and_covers_every_clip(EPlayMode mode, bool acrossVoices, int clips)
    {
        // Twenty fixed seeds try many different orders while keeping a failure repeatable; the
        // message names the seed.
        for (var seed = 1; seed <= 20; seed++)
        {
            using var f = new AudioFixture(seed: seed);
            var e = AudioFixture.Event("rnd", clips: clips, mode: mode);
            var picks = acrossVoices ? SequenceAcrossVoices(f, e, 60) : SequenceOnOneVoice(f, e, 60);
            for (var i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);
            Assert.Equal(clips, picks.Distinct().Count());
            // Every run of `clips` plays is close to a permutation: each clip comes back within two rounds.
            for (var c = 0; c < clips; c++)
            {
                // Lists the positions at which clip c was played. With three clips a gap must stay
                // below 6: first in one round and last in the next is positions 0 and 5, the
                // widest gap two shuffled rounds allow.
                var at = picks.Select((p, i) => (p, i)).Where(x => x.p == c).Select(x => x.i).ToList();
                for (var i = 1; i < at.Count; i++) Assert.True(at[i] - at[i - 1] < 2 * clips, $"seed {seed}: clip {c} gap");
            }
        }
    }

    [Fact]
    public void Random_no_repeat_with_one_clip_always_plays_it()
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("one", clips: 1, mode: EPlayMode.RandomNoRepeat);
        Assert.All(SequenceOnOneVoice(f, e, 5), p => Assert.Equal(0, p));
    }

    /// <summary>
    /// The draw is a share of the total weight. Weights 1 and 3 add up to 4, so 0.5 lands at 2,
    /// beyond the first clip's 1, and picks index 1, while 0.2 lands at 0.8 and picks index 0. With
    /// 2, -5, 2 the total is also 4, and 0.75 lands at 3, in the last clip.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 100f, 0f }, 0f, 1)]   // a draw of 0 must not land on a clip without weight
    [InlineData(new[] { 0f, 100f, 0f }, 1f, 1)]
    [InlineData(new[] { 1f, 3f }, 0.5f, 1)]
    [InlineData(new[] { 1f, 3f }, 0.2f, 0)]
    [InlineData(new[] { 3f, 1f, 0f }, 1f, 1)]      // the top of the range takes the last weighted clip
    [InlineData(new[] { 2f, -5f, 2f }, 0.75f, 2)]  // negative weights count as none
    public void Probability_picks_by_weight_and_always_picks_a_weighted_clip(float[] weights, float draw, int expected)
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("prob", clips: weights.Length, mode: EPlayMode.Probability);
        for (var i = 0; i < weights.Length; i++) e.AudioDefinitions[i].Probability = weights[i];
        // Creating a voice does not choose a clip yet, which leaves room to put the scripted draw
        // in place before Play.
        var ae = f.Manager.CreateAudioEvent(e, null, EAudioEventAttributes.None)!;
        AudioRandom.Source = new ScriptedRandom(draw); // fixed volume and pitch ranges draw nothing
        ae.Play();
        Assert.Same(e.AudioDefinitions[expected], ae.ClipDataMain);
        Assert.Equal(expected, ae.PlayModeIndex);
    }

    [Fact]
    public void Probability_without_any_weight_sets_no_clip_and_does_not_fail()
    {
        using var f = new AudioFixture();
        var e = AudioFixture.Event("zero", clips: 2, mode: EPlayMode.Probability);
        e.AudioDefinitions[0].Probability = e.AudioDefinitions[1].Probability = 0f;
        var ae = f.Manager.PlayOneShot(e, null)!;
        Assert.Null(ae.SourceMain.Clip);
        // A fake source without a clip does not start, so the voice counts as ended and returns to
        // the pool within two frames.
        f.Step(frames: 2);
        Assert.Contains(ae, f.Manager.AudioEventPoolFree);
    }

    [Fact]
    public void User_defined_clamps_the_index_and_custom_list_walks_its_steps()
    {
        using var f = new AudioFixture();
        var user = AudioFixture.Event("user", clips: 3, mode: EPlayMode.UserDefined);
        var ae = f.Manager.CreateAudioEvent(user, null, EAudioEventAttributes.None)!;
        // Three clips allow indices 0 to 2, so 7 becomes 2 and -3 becomes 0.
        foreach (var (index, expected) in new[] { (1, 1), (7, 2), (-3, 0) })
        {
            ae.PlayFullArg(false, index, null, 0f, false, false);
            Assert.Same(user.AudioDefinitions[expected], ae.ClipDataMain);
            ae.Stop(true);
        }

        var custom = AudioFixture.Event("custom", clips: 3, mode: EPlayMode.Custom);
        custom.CustomPlayModeList.Add(new CustomPlayModeEntry(EPlayMode.Sequential, 2));
        custom.CustomPlayModeList.Add(new CustomPlayModeEntry(EPlayMode.UserDefined, 0));
        // The number in a Sequential entry is how many plays it lasts, in a UserDefined entry the
        // clip index. One round is 0, 1 from the first step and 0 from the second, and then the
        // list starts again.
        Assert.Equal(new[] { 0, 1, 0, 0, 1, 0 }, SequenceOnOneVoice(f, custom, 6));

        var stay = AudioFixture.Event("stay", clips: 3, mode: EPlayMode.Custom);
        stay.CustomPlayModeList.Add(new CustomPlayModeEntry(EPlayMode.UserDefined, 2));
        // A count of -1 keeps this step going: the last four plays all come from it and wrap from
        // 2 to 0.
        stay.CustomPlayModeList.Add(new CustomPlayModeEntry(EPlayMode.Sequential, -1));
        // The sequence goes on from the index the user-defined step left.
        Assert.Equal(new[] { 2, 2, 0, 1, 2 }, SequenceOnOneVoice(f, stay, 5));
    }
}
