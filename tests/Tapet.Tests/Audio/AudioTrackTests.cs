/*
 * Plays a looping two-second timeline with one audio track and checks when its clips start and
 * release sounds. The constructor builds the same three clips for each test: a trigger clip, a
 * held clip and one without an event. Frames moves game time, the playable graph and the audio
 * manager on together, and the tests then read instance counters and acquired pool handles. The
 * audio and graph state is static, so the class joins a named collection and resets the graph
 * before and after each test.
 */
using Engine.Playables;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Audio;
using Tapet.Game.Audio.Timelines;

namespace Tapet.Tests.Audio;

[Collection("TapetAudioStatic")]
public sealed class AudioTrackTests : IDisposable
{
    private const float Dt = 0.05f;
    private readonly GameAudio _audio = new();
    /// <summary>
    /// Three seconds outlasts the 2.2 seconds (44 frames) of the first test, so the first pass's
    /// instance is still live when the loop starts another, and the counter reads 2.
    /// </summary>
    private readonly AudioEventData _trigger = GameAudio.Effect("trigger", seconds: 3f);
    private readonly AudioEventData _held = GameAudio.Event("held", 3f, ELoopMode.LoopSingle, EPriority.Normal, "Sfx");
    private readonly SequenceDirector _director;

    public AudioTrackTests()
    {
        GraphRunner.Reset();
        _audio.Create(true, true, voices: 8);
        var timeline = new TimelineDefinition("audio") { FixedDuration = 2.0 };
        var track = timeline.CreateTrack<PlayAudioEventTrack>("Audio");
        AddClip(track, 0.1, 0.3, _trigger, trigger: true, hold: false);
        AddClip(track, 0.6, 0.4, _held, trigger: false, hold: true);
        AddClip(track, 1.2, 0.2, null, trigger: true, hold: false);
        var owner = new GameObject("owner");
        _director = new SequenceDirector { Timeline = timeline, ExtrapolationMode = TimelineWrapMode.Loop };
        owner.AddComponent(_director);
    }

    private static void AddClip(PlayAudioEventTrack track, double start, double duration, AudioEventData? e, bool trigger, bool hold)
    {
        var clip = new PlayAudioEventClip();
        clip._template._eventData = e;
        clip._template._isTrigger = trigger;
        clip._template._stopWithTimeline = hold;
        track.AddClip(clip, start, duration, e?.Name ?? "empty");
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            GameTime.BeginFrame(Dt);
            GraphRunner.Step();
            AudioManager.Update();
        }
    }

    private int Acquired => AudioManager.AudioManagerInternal!.audioObjectsPool.Count(h => h.IsAcquired);

    public void Dispose()
    {
        GraphRunner.Reset();
        _audio.Dispose();
    }

    [Fact]
    public void A_trigger_clip_fires_once_per_pass_and_a_held_clip_follows_its_clip()
    {
        _director.Play();
        Frames(4);                                  // t = 0.2: inside the trigger clip
        Assert.Equal(1, _trigger.InstanceCounter);
        Frames(3);                                  // still inside, and past it: no repeat
        Assert.Equal(1, _trigger.InstanceCounter);
        Assert.Equal(0, _held.InstanceCounter);

        Frames(6);                                  // t = 0.65: inside the held clip
        Assert.Equal(1, _held.InstanceCounter);
        // The trigger's sound is still live at this point, so the count of 1 also shows that a
        // triggered sound keeps no handle acquired.
        Assert.Equal(1, Acquired);
        Frames(4);                                  // t = 0.85: still one handle
        Assert.Equal(1, _held.InstanceCounter);

        Frames(5);                                  // t = 1.1: the clip's weight is back to 0
        Assert.Equal(0, Acquired);
        Frames(2);
        Assert.Equal(0, _held.InstanceCounter);

        Frames(20);                                 // looped around: the trigger fires again
        Assert.Equal(2, _trigger.InstanceCounter);
    }

    [Fact]
    public void An_evaluation_without_time_plays_nothing_and_stopping_releases_held_sounds()
    {
        _director.Play();
        _director.Pause();
        // The jump lands inside the trigger clip, but with no time elapsed the evaluation must not
        // fire it.
        _director.Time = 0.2;
        _director.Evaluate();
        Assert.Equal(0, _trigger.InstanceCounter);

        _director.Play();
        _director.Time = 0.7;
        // Two frames lead to about 0.8, inside the held clip's 0.6 to 1.0. Stop must then free the
        // handle at once, without another frame.
        Frames(2);
        Assert.Equal(1, Acquired);
        _director.Stop();
        Assert.Equal(0, Acquired);
    }
}
