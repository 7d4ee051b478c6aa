/*
 * Plays one audio event on a pair of sources and steps it frame by frame. Initialize binds the
 * event, PlayFullArg picks a clip and starts it now or at a DSP time, and OnUpdate then moves the
 * fades, carries out delayed starts and stops, and hands a cycling loop from one source to the
 * other. The state flags tie these together: methods that start or stop set them, and OnUpdate
 * acts on them and clears them. Stop either ends the voice at once or starts a fade that OnUpdate
 * completes. ResetForPool removes the binding before the voice is used again.
 */
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;

namespace Quorvel.Audio;

/// <summary>The voice's state and current clip, filled on every step when the caller asks for it.</summary>
public sealed class AudioEventInfo
{
    public EAudioEventState EventState;
    public AudioClip? CurrentClip;
}

/// <summary>
/// One pooled voice: two sources, so a cycling loop can schedule its next clip on the second
/// while the first still sounds, and cross-fade on the DSP clock.
/// </summary>
public sealed class AudioEvent : Component
{
    /// <summary>30 days: a scheduled end that never comes.</summary>
    private const double NoEnd = 2592000.0;

    public IAudioSource SourceMain = null!;
    public IAudioSource SourceAux = null!;
    public EAudioEventAttributes EventAttributes;
    public AudioEventData? EventDataInternal;
    public Action<AudioEvent>? OnEventDestroy;
    public AudioEventManager AudioEventManager = null!;
    /// <summary>
    /// The Initial pair is read from the event at each start, while the Internal pair is what the
    /// caller sets through Volume and Pitch; ApplyVolumeAndPitch multiplies them, so neither
    /// overwrites the other.
    /// </summary>
    public float VolumeInitial = 1f;
    public float PitchInitial = 1f;
    public float VolumeInternal = 1f;
    public float PitchInternal = 1f;
    public AudioEventDataClip? ClipDataMain;
    public AudioEventDataClip? ClipDataAux;
    public int PlayModeIndex;
    /// <summary>
    /// Indexes still to be drawn by RandomNoRepeat. They are bytes, so an entry can only name
    /// definitions 0 to 255.
    /// </summary>
    public List<byte>? PlayModeIndexPool;
    public int CustomPlayModeIndex;
    public int CustomPlayModeValue;
    public float StartPoint;
    public AudioEventFade FadeMain = new();
    public AudioEventFade CrossFadeMain = new();
    public AudioEventFade CrossFadeAux = new();
    public EAudioEventState EventStateInternal;
    public double StartDelayDspTime;
    /// <summary>
    /// Holds the end set by StopDelayed, and in a cycling loop also the end scheduled for the
    /// current main clip, so both uses write the same field.
    /// </summary>
    public double StopDelayDspTime;
    public double StartAuxDelayDspTime;
    public AudioEventInfo? OutInfo;

    public static readonly List<byte> RandomizerIndexFill = new(32);

    /// <summary>Bumped whenever the voice goes back to the pool, so handles can tell a reused voice from theirs.</summary>
    public int Generation { get; private set; }

    internal bool IsRegisteredActive;
    internal int PoolIndex;

    public static double DspTime => AudioBackend.Current.DspTime;

    public EAudioEventState EventState => EventStateInternal;
    /// <summary>
    /// Reports the flag and not the source: it stays true through a delayed start, a pause and a
    /// fade-out, until Stop ends the voice.
    /// </summary>
    public bool IsPlaying => (EventStateInternal & EAudioEventState.Playing) != 0;
    public bool IsStopping => (EventStateInternal & EAudioEventState.Stopping) != 0;
    public bool IsStoppingOrStopped => IsStopping || EventStateInternal == EAudioEventState.Stopped;
    public bool IsAutoDelete => (EventAttributes & EAudioEventAttributes.AutoDelete) != 0;
    public EFadeDirection EventFadeStatus => FadeMain.FadeDirection;

    /// <summary>
    /// NaN is tested first because Math.Clamp would let it through; 1.7 becomes 1 and NaN becomes
    /// 0.
    /// </summary>
    public float Volume
    {
        get => VolumeInternal;
        set => VolumeInternal = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Zero is accepted here, but it makes the pitch product 0, and the next ApplyVolumeAndPitch
    /// then stops the voice.
    /// </summary>
    public float Pitch
    {
        get => PitchInternal;
        set => PitchInternal = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 5f);
    }

    public bool Mute
    {
        set
        {
            if (SourceMain != null) SourceMain.Mute = value;
            if (SourceAux != null) SourceAux.Mute = value;
        }
    }

    /// <summary>
    /// Only marks the voice; a sound in progress plays on.
    /// </summary>
    public void Release() => EventAttributes |= EAudioEventAttributes.AutoDelete;

    internal bool IsGone => IsDestroyed || GameObject is null || GameObject.IsDestroyed;

    public AudioEventDataClip GetActiveAudioEventDataClip() => EventDataInternal!.AudioDefinitions[PlayModeIndex];

    /// <summary>
    /// Counts from the end of the lead-in, so it is negative while the lead-in sounds: at Time 0.2
    /// with a lead-in of 0.5 it gives -0.3.
    /// </summary>
    public float GetSourceTime() => SourceMain == null ? 0f : SourceMain.Time - (ClipDataMain?.LeadInLength ?? 0f);
    public float GetSourceLength() => SourceMain?.Clip?.Length ?? 0f;

    // ----- binding -----

    public void Initialize(AudioEventData eventData)
    {
        // Both sources must be assigned before this is called. The scene-change attribute is only
        // added here, never removed, so binding another event without ResetForPool in between
        // would keep it.
        EventDataInternal = eventData;
        if (eventData.StopOnSceneChange) EventAttributes |= EAudioEventAttributes.StopOnSceneChange;
        VolumeInitial = eventData.Volume.Value;
        PitchInitial = eventData.Pitch.Value;
        CopySourceSettings(SourceMain, eventData.SourceData);
        CopySourceSettings(SourceAux, eventData.SourceData);
        FadeMain.Initialize(eventData.FadeInOut);
        CrossFadeMain.Initialize(eventData.CrossFade);
        CrossFadeAux.Initialize(eventData.CrossFade);
        ResetPlaybackMode();
    }

    public void ResetForPool()
    {
        // Clears the binding, flags, fades and both sources, so the next user of the voice
        // inherits no mute, no clip and no write into the last caller's OutInfo.
        ResetPlaybackMode();
        VolumeInitial = VolumeInternal = PitchInitial = PitchInternal = 1f;
        EventStateInternal = EAudioEventState.Stopped;
        EventAttributes = EAudioEventAttributes.None;
        OutInfo = null;
        EventDataInternal = null;
        StartPoint = 0f;
        if (SourceMain != null) ClearSource(SourceMain);
        if (SourceAux != null) ClearSource(SourceAux);
        StartDelayDspTime = StopDelayDspTime = StartAuxDelayDspTime = 0;
        FadeMain.Reset();
        CrossFadeMain.Reset();
        CrossFadeAux.Reset();
        Generation++;
    }

    private static void ClearSource(IAudioSource s)
    {
        s.Stop();
        s.Clip = null;
        s.Mute = false;
    }

    public void ResetPlaybackMode()
    {
        // The pool list is kept and emptied, so a replay does not allocate a new one.
        PlayModeIndexPool?.Clear();
        PlayModeIndex = 0;
        CustomPlayModeIndex = 0;
        CustomPlayModeValue = 0;
    }

    public void CopySourceSettings(IAudioSource destination, VoiceSourceData settings)
    {
        destination.DopplerLevel = settings.dopplerLevel;
        destination.MaxDistance = settings.maxDistance;
        destination.MinDistance = settings.minDistance;
        destination.PanStereo = settings.panStereo;
        destination.SpatialBlend = settings.spatialBlend;
        destination.Spread = settings.spread;
        destination.BypassEffects = settings.bypassEffects;
        destination.BypassListenerEffects = settings.bypassListenerEffects;
        destination.BypassReverbZones = settings.bypassReverbZones;
        destination.RolloffMode = settings.rolloffMode;
        // A group assigned directly wins; otherwise the name is looked up at each binding, and the
        // engine back end returns null for an empty name.
        destination.OutputAudioMixerGroup = settings.MixerGroup ?? AudioBackend.Current.FindGroup(settings.MixerGroupName);
    }

    // ----- start -----

    public void Play() => PlayFullArg(true, 0, null, 0f, false, false);

    /// <summary>
    /// Starts the voice, or revives one that is already playing. A playing voice loses its pending
    /// stop and turns back to a fade-in; a new clip is chosen only when the main source is silent.
    /// The index matters for UserDefined events only, and clipalreadyset keeps the clip that an
    /// earlier PrepareMainClip chose. Without a bound event nothing happens.
    /// </summary>
    public void PlayFullArg(bool withfade, int playmodeindex, AudioEventInfo? outinfo, float delay, bool resetplaymode, bool clipalreadyset)
    {
        var data = EventDataInternal;
        if (data == null || SourceMain == null) return;

        if (IsPlaying)
        {
            // Clearing the flag alone would not call off a delayed stop, because the source
            // already holds a scheduled end; each branch below therefore gives it a new one.
            if ((EventStateInternal & EAudioEventState.DelayedStop) != 0)
            {
                var now = DspTime;
                if (SourceAux.Clip != null)
                {
                    SourceMain.SetScheduledEndTime(StopDelayDspTime);
                    SourceAux.PlayScheduled(StartAuxDelayDspTime);
                    SourceAux.SetScheduledStartTime(StartAuxDelayDspTime);
                }
                else if (data.LoopMode == ELoopMode.LoopSingle)
                {
                    SourceMain.SetScheduledEndTime(now + NoEnd);
                }
                else
                {
                    // Lets the clip run to its end: with 10 s of clip, Time at 4 and the clock at
                    // 100, the end moves to 106.
                    SourceMain.SetScheduledEndTime(now + (GetSourceLength() - SourceMain.Time));
                }
                EventStateInternal &= ~(EAudioEventState.DelayedStop | EAudioEventState.DelayedFade);
            }
            FadeMain.StartFadeIn(false, -1f);
            // This must go together with the fade-in, because OnUpdate stops a voice still marked
            // Stopping as soon as FadeMain is no longer active.
            EventStateInternal &= ~EAudioEventState.Stopping;
        }

        // Asks the source and not the flag, so a voice still marked Playing whose source has
        // fallen silent starts afresh; OnEnable relies on this.
        if (!SourceMain.IsPlaying)
        {
            if (!clipalreadyset) PrepareMainClip(playmodeindex, resetplaymode);
            VolumeInitial = data.Volume.Value;
            PitchInitial = data.Pitch.Value;
            // An earlier cross-fade may have left this level down, and it is a factor of the main
            // source's volume.
            CrossFadeMain.StartFadeIn(true, 0f);
            SourceMain.Time = 0f;
            SourceMain.Loop = data.LoopMode == ELoopMode.LoopSingle;
            // A plain assignment, so flags from an earlier run are dropped. It has to come before
            // SourcePlayDelayed, which adds its own flags.
            EventStateInternal = EAudioEventState.Playing;
            SourceMain.SetScheduledEndTime(DspTime + NoEnd);
            // The clip's delay and the caller's add up, and a negative argument can shorten the
            // first: 0.5 and -0.2 give 0.3. A sum of 0 or less plays at once.
            var d = Math.Max((ClipDataMain?.Delay ?? 0f) + delay, 0f);
            if (d <= 0f) SourcePlay(withfade);
            else SourcePlayDelayed(d, withfade);
            AudioEventManager.RegisterActiveAudioEvent(this);
            // Sets volume and pitch without waiting for the next frame. Passing false for
            // updateLoop keeps a source that is not running yet from being taken for a finished
            // one-shot and stopped.
            OnUpdate(0f, false);
            // The intro is a separate one-shot, requested now even when the voice itself starts
            // with a delay.
            if (data.Intro != null) AudioEventManager.PlayOneShot(data.Intro, Transform);
        }

        // Replaces the earlier receiver even on a voice that was already playing, so passing null
        // detaches it.
        OutInfo = outinfo;
    }

    public void SourcePlay(bool withfade)
    {
        if (SourceMain.Clip != null)
        {
            SourceMain.Play();
            SourceMain.Time = StartPoint;
        }
        FadeMain.StartFadeIn(!withfade, -1f);
    }

    public void SourcePlayDelayed(float delay, bool withfade)
    {
        // While this flag is set and the start time lies ahead, OnUpdate returns early and no fade
        // advances.
        EventStateInternal |= EAudioEventState.DelayedPlay;
        if (SourceMain.Clip != null)
        {
            StartDelayDspTime = DspTime + delay;
            SourceMain.PlayScheduled(StartDelayDspTime);
            SourceMain.SetScheduledStartTime(StartDelayDspTime);
            SourceMain.Time = StartPoint;
        }
        if (!withfade)
        {
            FadeMain.StartFadeIn(true, 0f);
        }
        else
        {
            // The fade-in is left to OnUpdate, which starts it once the scheduled time is reached.
            // The same flag means a fade-out when it stands beside DelayedStop.
            EventStateInternal |= EAudioEventState.DelayedFade;
            FadeMain.Reset();
        }
    }

    // ----- clip choice -----

    public void PrepareMainClip(int playmodeindex, bool resetplaymode)
    {
        if (SourceMain.IsPlaying) return;
        if (resetplaymode) ResetPlaybackMode();
        InitClipFromPlayMode(playmodeindex, SourceMain, ref ClipDataMain);
    }

    /// <summary>
    /// The clip data is passed by reference so that the same pickers serve the main source and, in
    /// a cycling loop, the second one.
    /// </summary>
    public void InitClipFromPlayMode(int playmodeindex, IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        var data = EventDataInternal ?? throw new InvalidOperationException("EventDataInternal is null");
        switch (data.PlayMode)
        {
            case EPlayMode.Sequential: InitClipSequential(targetSource, ref targetClipData); break;
            case EPlayMode.SequentialGlobal: InitClipSequentialGlobal(targetSource, ref targetClipData); break;
            case EPlayMode.Probability: InitClipProbability(targetSource, ref targetClipData); break;
            case EPlayMode.RandomNoRepeat: InitClipRandomNoRepeat(targetSource, ref targetClipData); break;
            case EPlayMode.RandomNoRepeatGlobal: InitClipRandomNoRepeatGlobal(targetSource, ref targetClipData); break;
            case EPlayMode.UserDefined: InitClipUserDefined(playmodeindex, targetSource, ref targetClipData); break;
            case EPlayMode.Custom: InitClipCustom(targetSource, ref targetClipData); break;
        }
    }

    private List<AudioEventDataClip> Definitions => EventDataInternal!.AudioDefinitions;

    public void InitClipSequential(IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        // Leaves PlayModeIndex on the clip for the next call: three definitions are taken as 0, 1,
        // 2, 0. An index left out of range starts again at 0.
        var defs = Definitions;
        if (PlayModeIndex < 0 || PlayModeIndex >= defs.Count) PlayModeIndex = 0;
        SetClipData(targetSource, ref targetClipData, defs[PlayModeIndex]);
        PlayModeIndex++;
        if (PlayModeIndex >= defs.Count) PlayModeIndex = 0;
    }

    public void InitClipSequentialGlobal(IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        // The position comes from the event data and not from this voice, so voices bound to the
        // same data advance one shared sequence.
        PlayModeIndex = EventDataInternal!.GetSequentialGlobalPlaymodeIndex();
        SetClipData(targetSource, ref targetClipData, Definitions[PlayModeIndex]);
    }

    /// <summary>
    /// Weighted pick. Clips without weight are never picked, and the last weighted clip takes the
    /// draw when rounding leaves some of it over, so a clip is always chosen when any has weight.
    /// </summary>
    public void InitClipProbability(IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        var defs = Definitions;
        var sum = 0f;
        for (var i = 0; i < defs.Count; i++)
            if (defs[i].Probability > 0f) sum += defs[i].Probability;
        // Without any positive weight the target keeps the clip and data it had.
        if (!(sum > 0f)) return;
        // With weights 1, 0 and 3 the sum is 4. A draw of 0.2 gives 0.8, which the first weight
        // uses up, so index 0 is chosen; a draw of 0.5 gives 2, which leaves 1 after the first and
        // ends at index 2.
        var r = sum * AudioRandom.Range(0f, 1f);
        var chosen = -1;
        for (var i = 0; i < defs.Count; i++)
        {
            var w = defs[i].Probability;
            if (!(w > 0f)) continue;
            chosen = i;
            r -= w;
            if (r <= 0f) break;
        }
        PlayModeIndex = chosen;
        SetClipData(targetSource, ref targetClipData, defs[chosen]);
    }

    public void InitClipRandomNoRepeat(IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        var defs = Definitions;
        PlayModeIndexPool ??= new List<byte>(defs.Count);
        // Must run before the pool is read, since taking entry 0 of an empty pool would throw. The
        // drawn entry is then removed, so it cannot come up again from the same filling.
        RandomRepopulator();
        PlayModeIndex = PlayModeIndexPool[0];
        PlayModeIndexPool.RemoveAt(0);
        SetClipData(targetSource, ref targetClipData, defs[PlayModeIndex]);
    }

    public void InitClipRandomNoRepeatGlobal(IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        PlayModeIndex = EventDataInternal!.GetRandomNoRepeatGlobalPlaymodeIndex();
        SetClipData(targetSource, ref targetClipData, Definitions[PlayModeIndex]);
    }

    public void InitClipUserDefined(int playmodeindex, IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        var defs = Definitions;
        // Out-of-range requests go to the nearest clip: of three, 7 plays index 2 and -1 plays
        // index 0. An empty list makes Math.Clamp throw, as its maximum would be -1.
        PlayModeIndex = Math.Clamp(playmodeindex, 0, defs.Count - 1);
        SetClipData(targetSource, ref targetClipData, defs[PlayModeIndex]);
    }

    private void InitClipCustom(IAudioSource targetSource, ref AudioEventDataClip? targetClipData)
    {
        var list = EventDataInternal!.CustomPlayModeList;
        if (list.Count == 0) return;
        if (CustomPlayModeIndex < 0 || CustomPlayModeIndex >= list.Count) CustomPlayModeIndex = 0;
        var step = list[CustomPlayModeIndex];
        // A step with a mode not listed here chooses no clip but is still counted below.
        switch (step.PlayMode)
        {
            case EPlayMode.Sequential: InitClipSequential(targetSource, ref targetClipData); break;
            case EPlayMode.Probability: InitClipProbability(targetSource, ref targetClipData); break;
            case EPlayMode.RandomNoRepeat: InitClipRandomNoRepeat(targetSource, ref targetClipData); break;
            case EPlayMode.UserDefined: InitClipUserDefined(step.Value, targetSource, ref targetClipData); break;
        }
        CustomPlayModeValue++;
        // Value has two meanings. For UserDefined it is the clip index and the step lasts one
        // pick; for other modes it is the number of picks. Sequential with 2 followed by
        // UserDefined with 4 gives two sequential picks, then clip 4 once, then wraps round. A
        // negative value stays on its step until the playback mode is reset.
        var stay = step.Value < 0 || (step.PlayMode != EPlayMode.UserDefined && CustomPlayModeValue < step.Value);
        if (!stay)
        {
            CustomPlayModeIndex = CustomPlayModeIndex + 1 >= list.Count ? 0 : CustomPlayModeIndex + 1;
            CustomPlayModeValue = 0;
        }
    }

    public void RandomRepopulator()
    {
        PlayModeIndexPool ??= new List<byte>(Definitions.Count);
        Shuffle.Refill(PlayModeIndexPool, RandomizerIndexFill, Definitions.Count);
    }

    public void SetClipData(IAudioSource targetSource, ref AudioEventDataClip? targetDataClip, AudioEventDataClip dataClip)
    {
        var previous = targetDataClip;
        targetDataClip = dataClip;
        targetSource.Clip = dataClip.Clip;
        StartPoint = dataClip.GetRandomStartPoint();
        // A cycling loop times its next clip from the current clip's length, so a missing clip is
        // refused. Other loop modes accept null, and the start methods then skip the source. The
        // target is already overwritten when this throws.
        if (EventDataInternal!.LoopMode == ELoopMode.LoopCycle && targetSource.Clip == null)
            throw new Exception(string.Format(CultureInfo.InvariantCulture,
                "targetSource.clip == null, Name: {0}, PlayModeIndex: {1}, dataClip: {2}, targetDataClip: {3}",
                GameObject?.Name, PlayModeIndex, dataClip, previous));
    }

    // ----- stop and pause -----

    public void Stop(bool immediate)
    {
        // A gentle stop of a playing voice starts the fade-out, marks it Stopping and returns;
        // OnUpdate later calls back with immediate set. If no fade is active after that attempt,
        // it falls through and stops now. The outro belongs to the gentle call only, so the
        // closing call does not play it again.
        var data = EventDataInternal;
        if (data == null || SourceMain == null || SourceAux == null) return;
        if (!immediate)
        {
            if (IsPlaying) FadeMain.StartFadeOut(false, -1f);
            if (FadeMain.IsActive) EventStateInternal |= EAudioEventState.Stopping;
            if (data.Outro != null) AudioEventManager.PlayOneShot(data.Outro, Transform);
            if (FadeMain.IsActive) return;
        }
        // Assigning Stopped also drops pending delays and the cross-fade flag, so a later step of
        // OnUpdate finds nothing left to carry out.
        EventStateInternal = EAudioEventState.Stopped;
        FadeMain.FadeVolumeInternal = 0f;
        FadeMain.FadeDirectionInternal = EFadeDirection.Idle;
        FadeMain.Accu = 0f;
        SourceMain.Stop();
        SourceMain.Clip = null;
        SourceAux.Stop();
        SourceAux.Clip = null;
        AudioEventManager.UnregisterActiveAudioEvent(this);
    }

    public void StopDelayed(float delay, bool immediate)
    {
        if (SourceMain == null) return;
        StopDelayDspTime = DspTime + delay;
        SourceMain.SetScheduledEndTime(StopDelayDspTime);
        if (SourceAux.Clip != null) SourceAux.SetScheduledEndTime(StopDelayDspTime);
        // All three are cleared first, because a DelayedFade left from a delayed start would
        // otherwise be read as a fade-out for this stop, even an immediate one.
        EventStateInternal &= ~(EAudioEventState.DelayedPlay | EAudioEventState.DelayedStop | EAudioEventState.DelayedFade);
        EventStateInternal |= EAudioEventState.DelayedStop;
        if (!immediate) EventStateInternal |= EAudioEventState.DelayedFade;
    }

    public void Pause(bool pause)
    {
        if (SourceMain == null) return;
        if (pause)
        {
            EventStateInternal |= EAudioEventState.Paused;
            SourceMain.Pause();
            // In a cycling loop the second source may already be sounding or scheduled, so it is
            // held together with the main one.
            SourceAux.Pause();
        }
        else
        {
            EventStateInternal &= ~EAudioEventState.Paused;
            SourceMain.UnPause();
            SourceAux.UnPause();
        }
    }

    // ----- frame step -----

    public void OnUpdate(float deltaTime, bool updateLoop)
    {
        // The order matters: a delayed start is settled first, then fades advance, then stops are
        // carried out, and only a voice still playing goes on to looping and levels.
        var data = EventDataInternal;
        if (data == null || SourceMain == null) return;
        var now = DspTime;
        FillOutInfo();

        if ((EventStateInternal & EAudioEventState.DelayedPlay) != 0)
        {
            if (StartDelayDspTime - now > 0)
            {
                // Level and rate must already be right when the scheduled start is mixed.
                ApplyVolumeAndPitch(data);
                return;
            }
            EventStateInternal &= ~EAudioEventState.DelayedPlay;
            if ((EventStateInternal & EAudioEventState.DelayedFade) != 0)
            {
                FadeMain.StartFadeIn(false, -1f);
                EventStateInternal &= ~EAudioEventState.DelayedFade;
            }
        }

        FadeMain.OnUpdate(deltaTime);
        CrossFadeMain.OnUpdate(deltaTime);
        CrossFadeAux.OnUpdate(deltaTime);

        // Completes a gentle stop once its fade has run out.
        if (IsStopping && !FadeMain.IsActive) Stop(true);

        if ((EventStateInternal & EAudioEventState.DelayedStop) != 0)
        {
            if ((EventStateInternal & EAudioEventState.DelayedFade) != 0)
            {
                var t = data.FadeInOut.FadeOutTime.Value;
                if (t <= 0f)
                {
                    EventStateInternal &= ~EAudioEventState.DelayedFade;
                }
                else if (now >= StopDelayDspTime - (AudioEventConstants.FadeCompensation + t))
                {
                    // The fade starts early enough to be over at the stop: for a stop at 50 with a
                    // fade of 1 it begins at 49 less FadeCompensation. With a fade time of 0 the
                    // sound is simply cut at the stop time.
                    FadeMain.StartFadeOut(false, t);
                    EventStateInternal &= ~EAudioEventState.DelayedFade;
                }
            }
            if (now >= StopDelayDspTime) Stop(true);
        }

        // Either stop above may have ended the voice, and levels must not be applied to it after
        // that.
        if (!IsPlaying) return;

        if (data.LoopMode == ELoopMode.LoopCycle) StepLoopCycle(now);

        if (!SourceMain.IsPlaying && updateLoop)
        {
            if (data.LoopMode == ELoopMode.LoopCycle)
            {
                if (SourceAux.IsPlaying)
                {
                    (SourceMain, SourceAux) = (SourceAux, SourceMain);
                    // The sources have changed roles by now. Emptying the second one is what lets
                    // StepLoopCycle choose and schedule another clip, and clearing CrossFade lets
                    // the next overlap start its fades.
                    SourceAux.Clip = null;
                    EventStateInternal &= ~EAudioEventState.CrossFade;
                    CrossFadeMain.StartFadeIn(true, 0f);
                    CrossFadeAux.StartFadeOut(true, 0f);
                }
            }
            else if (data.LoopMode == ELoopMode.OneShot)
            {
                Stop(true);
                return;
            }
        }

        ApplyVolumeAndPitch(data);
        FillOutInfo();
    }

    private void StepLoopCycle(double now)
    {
        var mainLength = GetSourceLength();
        var remaining = mainLength - SourceMain.Time;
        // The next clip is prepared in the last 2 s, or the last half of a short clip: a 10 s clip
        // opens the window at 2 s remaining, a 3 s clip at 1.5 s. The check for an empty second
        // source makes this happen once per clip.
        if (SourceAux.Clip == null && remaining < Math.Min(0.5f * mainLength, 2.0f))
        {
            // Passing the current index makes a UserDefined event repeat its own clip.
            InitClipFromPlayMode(PlayModeIndex, SourceAux, ref ClipDataAux);
            SourceAux.Loop = false;
            var t = now + remaining;
            SourceMain.SetScheduledEndTime(t);
            StopDelayDspTime = t;
            // The next clip starts early by the lead-out plus its own lead-in. With the clock at
            // 100, 1.5 s remaining, a lead-out of 0.5 and a lead-in of 0.3, the main clip ends at
            // 101.5 and the next begins at 100.7.
            double overlap = (ClipDataMain?.LeadOutLength ?? 0f) + (ClipDataAux?.LeadInLength ?? 0f);
            t -= overlap;
            if (overlap <= 0)
            {
                t -= AudioEventConstants.StichingOverlappingOffset;
                // Stitched back to back: the next clip must be at full level from its first sample.
                CrossFadeAux.StartFadeIn(true, 0f);
            }
            SourceAux.PlayScheduled(t);
            SourceAux.SetScheduledStartTime(t);
            StartAuxDelayDspTime = t;
        }

        if ((EventStateInternal & EAudioEventState.CrossFade) == 0 && ClipDataAux != null)
        {
            var overlap = (ClipDataMain?.LeadOutLength ?? 0f) + ClipDataAux.LeadInLength;
            // For a 10 s clip and an overlap of 0.8 the fades begin at Time 9.2. The flag keeps
            // later frames from starting them again.
            if (overlap > 0f && SourceMain.Time >= mainLength - overlap)
            {
                EventStateInternal |= EAudioEventState.CrossFade;
                CrossFadeMain.StartFadeOut(false, ClipDataMain?.LeadOutLength ?? 0f);
                CrossFadeAux.StartFadeIn(false, ClipDataAux.LeadInLength);
            }
        }
    }

    private void ApplyVolumeAndPitch(AudioEventData data)
    {
        // The levels multiply, so any one at 0 silences the voice: 0.8 initial, 0.5 internal, clip
        // 1 and fade 0.5 give 0.2. Only the cross-fade factor differs between the sources.
        var v = VolumeInitial * VolumeInternal * (ClipDataMain?.Volume ?? 1f) * FadeMain.FadeVolume;
        SourceMain.Volume = v * CrossFadeMain.FadeVolume;
        SourceAux.Volume = v * CrossFadeAux.FadeVolume;

        var p = PitchInternal * PitchInitial * (ClipDataMain?.Pitch ?? 1f);
        // The negated comparison also catches NaN, which a test for p <= 0 would let pass.
        if (!(p > 0f) || float.IsInfinity(p))
        {
            // A rate of 0 cannot play: stop this voice and say so once per event, instead of failing every frame.
            if (!data.ReportedBadPitch)
            {
                data.ReportedBadPitch = true;
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "Unable to play audio with pitch set to 0! SourceMain: {0}, SourceAux: {1} (event '{2}', pitch {3}); the sound is stopped.",
                    SourceMain.Name, SourceAux.Name, data.Name, p));
            }
            Stop(true);
            return;
        }
        SourceMain.Pitch = p;
        SourceAux.Pitch = p;
    }

    private void FillOutInfo()
    {
        // OnUpdate calls this at its start and its end, so a step that returns early has still
        // reported the state it began with.
        if (OutInfo == null) return;
        OutInfo.EventState = EventStateInternal;
        OutInfo.CurrentClip = SourceMain.Clip;
    }

    // ----- scene callbacks -----

    protected override void OnEnable()
    {
        // Restarts a voice marked Playing whose source is silent when the component is enabled.
        // This picks a clip anew and detaches any OutInfo.
        if (SourceMain != null && IsPlaying && !SourceMain.IsPlaying) PlayFullArg(true, 0, null, 0f, false, false);
    }

    protected override void OnDestroy()
    {
        // The manager is told first, while the sources still exist.
        AudioEventManager?.DestroyAudioEvent(this);
        if (SourceMain != null) AudioBackend.Current.DestroySource(SourceMain);
        if (SourceAux != null) AudioBackend.Current.DestroySource(SourceAux);
    }

    internal void PlaceUnder(Transform parent)
    {
        // Passing false keeps the local placement, and the zero position then puts the voice
        // exactly at its parent.
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector3.Zero;
    }

    public override string ToString()
    {
        var data = EventDataInternal;
        return string.Format(CultureInfo.InvariantCulture,
            "[AudioEvent: {0}\nVolume={1:F2}, Pitch={2:F2}, IsPlaying={3}\nAttr={4}\nState={5}\n{6}\nTime={7:F2} / {8:F2}]",
            data == null ? "none" : data.Name, VolumeInternal, PitchInternal, IsPlaying, EventAttributes, EventStateInternal,
            FadeMain, SourceMain?.Time ?? 0f, GetSourceLength());
    }
}
