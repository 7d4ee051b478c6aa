/*
 * Hands out voices from a bounded pool and reclaims them. CreateAudioEvent asks CanPlay, which may
 * delete a voice to make room, then moves a voice from the free list to the used list and raises
 * the instance and group counts. DeleteAudioEvent reverses this, while DestroyAudioEvent drops the
 * voice from the lists altogether. OnUpdate steps mixer blends first, then registered voices, then
 * returns finished auto-delete voices to the pool. Init must run first to fill the pool.
 */
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Timing;

namespace Quorvel.Audio;

/// <summary>
/// Owns the fixed pool of voices, admits or refuses each new sound (group and instance limits,
/// stealing, overlap, priority eviction) and steps every sounding voice once per frame.
/// </summary>
public sealed class AudioEventManager
{
    public const string Tag = "AudioEventManager";
    public const string AudioEventName = "AudioEvent";
    public const string GroupParentName = "AudioEvents";

    private bool _debugInfo;
    /// <summary>
    /// Reused between frames so that copying the active list does not allocate a new list each
    /// time.
    /// </summary>
    private readonly List<AudioEvent> _walk = new(16);
    /// <summary>
    /// Grows with each voice built and is not reset by Cleanup, so pool indexes and source names
    /// stay distinct across repeated Init calls.
    /// </summary>
    private int _created;

    public bool DebugInfoInternal;
    public int PoolSize = 8;
    public readonly List<AudioEvent> AudioEventPoolFree = new(8);
    /// <summary>
    /// New voices are appended, so the front holds the one handed out longest ago; stealing relies
    /// on this order.
    /// </summary>
    public readonly List<AudioEvent> AudioEventPoolUsed = new(8);
    public readonly List<AudioEvent> ActiveAudioEvents = new(8);
    /// <summary>
    /// Live voice count per group, raised on creation and lowered on release; compared with the
    /// group's MaxInstances before a new voice is admitted.
    /// </summary>
    public readonly Dictionary<AudioGroupData, int> ActiveAudioGroups = new();
    public GameObject? GroupParent;

    public bool Enabled => true;

    public bool DebugInfo
    {
        get => _debugInfo;
        set
        {
            if (_debugInfo == value) return;
            _debugInfo = value;
            DebugInfoInternal = value;
        }
    }

    public void Init(int poolsize)
    {
        // Checked before Cleanup, so a bad size throws and leaves the existing pool untouched.
        if (poolsize < 1) throw new ArgumentOutOfRangeException(nameof(poolsize), poolsize, "The voice pool needs at least one voice.");
        Cleanup();
        PoolSize = poolsize;
        // Capacity only ever grows here; setting it below a list's current count would throw.
        AudioEventPoolFree.Capacity = Math.Max(AudioEventPoolFree.Capacity, poolsize);
        AudioEventPoolUsed.Capacity = Math.Max(AudioEventPoolUsed.Capacity, poolsize);
        ActiveAudioEvents.Capacity = Math.Max(ActiveAudioEvents.Capacity, poolsize * 2);
        _walk.Capacity = Math.Max(_walk.Capacity, poolsize * 2);
        for (var i = 0; i < poolsize; i++) AudioEventPoolFree.Add(CreateAudioEventInstance());
        MixerExtensionInternal.OnInit();
    }

    public AudioEvent CreateAudioEventInstance()
    {
        if (GroupParent == null || GroupParent.IsDestroyed)
            GroupParent = new GameObject(GroupParentName) { Persistent = true };
        var go = new GameObject(AudioEventName, GroupParent.Transform) { Persistent = true };
        var index = _created++;
        var ae = go.AddComponent<AudioEvent>();
        ae.AudioEventManager = this;
        ae.PoolIndex = index;
        ae.SourceMain = AudioBackend.Current.CreateSource($"{AudioEventName} {index} main");
        ae.SourceAux = AudioBackend.Current.CreateSource($"{AudioEventName} {index} aux");
        ae.SourceMain.PlayOnAwake = false;
        ae.SourceAux.PlayOnAwake = false;
        ae.ResetForPool();
        return ae;
    }

    public void Cleanup()
    {
        while (AudioEventPoolUsed.Count > 0)
        {
            var ae = AudioEventPoolUsed[0];
            var before = AudioEventPoolUsed.Count;
            DeleteAudioEvent(ae);
            // DeleteAudioEvent returns early for a voice that is gone or when the group parent is
            // missing. The entry is then removed by hand, as the loop would otherwise never end.
            if (AudioEventPoolUsed.Count == before) AudioEventPoolUsed.RemoveAt(0);
        }
        // Destroying a voice calls back into the pool, so take each out of the list first.
        for (var i = AudioEventPoolFree.Count - 1; i >= 0; i--)
        {
            var ae = AudioEventPoolFree[i];
            AudioEventPoolFree.RemoveAt(i);
            if (!ae.IsGone) GameObject.DestroyImmediate(ae.GameObject);
        }
        ActiveAudioEvents.Clear();
        ActiveAudioGroups.Clear();
    }

    /// <summary>
    /// The AutoDelete attribute lets OnUpdate reclaim the voice once it stops playing, so the
    /// caller need not delete it. Returns null when the event is refused.
    /// </summary>
    public AudioEvent? PlayOneShot(AudioEventData? eventData, Transform? transform)
    {
        var ae = CreateAudioEvent(eventData, transform, EAudioEventAttributes.AutoDelete);
        ae?.PlayFullArg(true, 0, null, 0f, false, false);
        return ae;
    }

    public AudioEvent? CreateAudioEvent(AudioEventData? eventData, Transform? transform, EAudioEventAttributes attr)
    {
        // CanPlay has side effects: it may delete a voice, which lands in the free list read just
        // below.
        if (eventData == null || !CanPlay(eventData)) return null;

        AudioEvent ae;
        if (AudioEventPoolFree.Count > 0)
        {
            ae = AudioEventPoolFree[0];
            AudioEventPoolFree.RemoveAt(0);
            // A pooled voice can have been destroyed along with its object; a fresh one takes its
            // place.
            if (ae.IsGone) ae = CreateAudioEventInstance();
        }
        else
        {
            // CanPlay returning true does not promise a voice: with none free and the used list at
            // PoolSize, the request still ends in null.
            if (AudioEventPoolUsed.Count >= PoolSize) return null;
            ae = CreateAudioEventInstance();
        }

        AudioEventPoolUsed.Add(ae);
        ae.EventAttributes = attr;
        if (transform != null) ae.PlaceUnder(transform);
        ae.Initialize(eventData);
        // Paired with ReleaseCounts, which takes back both this count and the group count.
        eventData.InstanceCounterInternal++;
        UpdateGroupInstanceCount(eventData, AudioEventOperation.Created);
        return ae;
    }

    public bool CanPlay(AudioEventData? eventData)
    {
        // The group and clip checks come before stealing, so an event they refuse costs no
        // sounding voice.
        if (eventData == null || !Enabled || IsAudioGroupOutOfInstances(eventData.Group)) return false;
        if (!IsPlayable(eventData)) return false;

        // A limit of 0 or less means unlimited.
        if (eventData.InstanceLimit > 0 && eventData.InstanceCounterInternal >= eventData.InstanceLimit)
        {
            if (eventData.StealInstance == StealInstance.Dont) return false;
            AudioEvent? victim = null;
            foreach (var ae in AudioEventPoolUsed)
            {
                if (ae.EventDataInternal != eventData) continue;
                victim = ae;
                // Stopping at the first match takes the oldest voice; running on leaves the last
                // match, the newest. With used voices A1, B, A2 and a new A, StealOldest picks A1
                // and the other stealing mode picks A2.
                if (eventData.StealInstance == StealInstance.StealOldest) break;
            }
            if (victim == null) return false;
            // Deleted after the loop, because changing the list during its foreach would throw.
            DeleteAudioEvent(victim);
        }

        if (eventData.OverlappingLimitRelativeLength > 0f && eventData.InstanceLimit > 0)
        {
            foreach (var ae in ActiveAudioEvents)
            {
                if (ae.EventDataInternal != eventData) continue;
                // Refuses a new instance while an earlier one is still near its start. With a
                // length of 2 seconds and a relative limit of 0.25, plays are refused until 0.5
                // seconds have passed.
                if (ae.GetSourceTime() < ae.GetSourceLength() * eventData.OverlappingLimitRelativeLength) return false;
            }
        }

        if (AudioEventPoolFree.Count > 0) return true;

        AudioEvent? lowest = null;
        foreach (var ae in AudioEventPoolUsed)
        {
            if (!ae.IsAutoDelete || ae.EventDataInternal == null) continue;
            var p = ae.EventDataInternal.Priority;
            // Only a strictly lower priority can be evicted, and the strict comparison below keeps
            // the oldest voice among equals. Voices without AutoDelete are not candidates.
            if (p >= eventData.Priority) continue;
            if (lowest == null || p < lowest.EventDataInternal!.Priority) lowest = ae;
        }
        if (lowest != null) DeleteAudioEvent(lowest);
        return true;
    }

    /// <summary>An event without clips, or with more than the shuffle can index, is refused and reported once.</summary>
    private static bool IsPlayable(AudioEventData eventData)
    {
        var count = eventData.AudioDefinitions.Count;
        if (count is > 0 and <= AudioEventData.MaxClips) return true;
        if (!eventData.ReportedUnplayable)
        {
            eventData.ReportedUnplayable = true;
            Log.Warning(count == 0
                ? $"Audio event '{eventData.Name}' has no clips; it is not played."
                : $"Audio event '{eventData.Name}' has {count} clips, more than {AudioEventData.MaxClips}; it is not played.");
        }
        return false;
    }

    public void DeleteAudioEvent(AudioEvent? ae)
    {
        if (ae == null || ae.IsGone || GroupParent == null || GroupParent.IsDestroyed) return;
        // Raised before the stop and the release, so handlers still see the voice with its event
        // data.
        ae.OnEventDestroy?.Invoke(ae);
        ae.Stop(true);
        // Needs the voice's event data, so it comes ahead of the reset.
        ReleaseCounts(ae);
        ae.PlaceUnder(GroupParent.Transform);
        ae.ResetForPool();
        if (AudioEventPoolUsed.Remove(ae)) AudioEventPoolFree.Add(ae);
        else if (!AudioEventPoolFree.Contains(ae)) AudioEventPoolFree.Add(ae);
    }

    public void DestroyAudioEvent(AudioEvent? ae)
    {
        if (ae == null || GroupParent == null || GroupParent.IsDestroyed) return;
        ae.OnEventDestroy?.Invoke(ae);
        ae.Stop(true);
        ReleaseCounts(ae);
        // Clearing the data makes a second call skip ReleaseCounts' work, so the counts are not
        // lowered twice.
        ae.EventDataInternal = null;
        AudioEventPoolUsed.Remove(ae);
        AudioEventPoolFree.Remove(ae);
        UnregisterActiveAudioEvent(ae);
    }

    private void ReleaseCounts(AudioEvent ae)
    {
        var data = ae.EventDataInternal;
        if (data == null) return;
        if (data.InstanceCounterInternal > 0) data.InstanceCounterInternal--;
        UpdateGroupInstanceCount(data, AudioEventOperation.Released);
    }

    public void RegisterActiveAudioEvent(AudioEvent ae)
    {
        // The flag mirrors membership of the active list, so repeated calls add no duplicate and
        // need no search.
        if (ae.IsRegisteredActive) return;
        ae.IsRegisteredActive = true;
        ActiveAudioEvents.Add(ae);
    }

    public void UnregisterActiveAudioEvent(AudioEvent ae)
    {
        if (!ae.IsRegisteredActive) return;
        ae.IsRegisteredActive = false;
        ActiveAudioEvents.Remove(ae);
    }

    public void UpdateGroupInstanceCount(AudioEventData eventData, AudioEventOperation audioEventOperation)
    {
        var group = eventData.Group;
        if (group == null) return;
        // A missing group yields 0, so its first voice stores 1. Releases stop at 0.
        ActiveAudioGroups.TryGetValue(group, out var count);
        count = audioEventOperation == AudioEventOperation.Created ? count + 1 : Math.Max(0, count - 1);
        ActiveAudioGroups[group] = count;
    }

    public bool IsAudioGroupOutOfInstances(AudioGroupData? audioGroupData) =>
        audioGroupData != null && ActiveAudioGroups.TryGetValue(audioGroupData, out var count) && count >= audioGroupData.MaxInstances;

    /// <summary>The frame step of every voice, with the frame's delta time.</summary>
    public void OnUpdate() => OnUpdate(GameTime.DeltaTime);

    public void OnUpdate(float deltaTime)
    {
        // Mixer blends step before the voices, so voices update against this frame's mixer values.
        MixerExtensionInternal.OnUpdate(deltaTime);

        // Walk a copy: a voice that stops (or another voice's intro evicts one) mid-walk changes the list.
        _walk.Clear();
        _walk.AddRange(ActiveAudioEvents);
        for (var i = 0; i < _walk.Count; i++)
        {
            var ae = _walk[i];
            if (ae.IsGone)
            {
                UnregisterActiveAudioEvent(ae);
                // Also drops an entry whose flag was already cleared, which the call above would
                // leave in place.
                ActiveAudioEvents.Remove(ae);
                continue;
            }
            // Skips voices unregistered earlier in this same walk, since the copy still holds
            // them.
            if (!ae.IsRegisteredActive) continue;
            // One voice's exception is logged and the remaining voices still get their step.
            try { ae.OnUpdate(deltaTime, true); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _walk.Clear();

        for (var i = 0; i < AudioEventPoolUsed.Count; i++)
        {
            var ae = AudioEventPoolUsed[i];
            if (ae.IsGone)
            {
                // Removal shifts the next voice into this slot, so the index steps back to avoid
                // skipping it.
                AudioEventPoolUsed.RemoveAt(i--);
                continue;
            }
            // Voices without AutoDelete stay in the used list after they stop, counting towards
            // limits until deleted or destroyed.
            if (!ae.IsPlaying && ae.IsAutoDelete)
            {
                DeleteAudioEvent(ae);
                i--;
            }
        }
    }
}

/// <summary>Timed blends of exposed mixer parameters and muted-group counts; pooled, stepped every frame.</summary>
public static class MixerExtensionInternal
{
    public sealed class MixerGroupKey
    {
        public AudioMixer? Mixer;
        public string Name = "";
    }

    public sealed class MixerGroupState
    {
        public MixerGroupKey Key = new();
        public int MutedRefCount;
    }

    public sealed class ParameterObject
    {
        public MixerGroupKey Key = new();
        public float TargetValue;
        public float BlendTime;
        public float BlendTimer;
        public float StartValue;

        public void OnUpdate(float deltaTime)
        {
            BlendTimer += deltaTime;
            // A blend time of 0 or less goes straight to the target and avoids dividing by zero.
            // From -80 to 0 over 2 seconds, a timer of 0.5 gives t = 0.25 and a value of -60.
            var t = BlendTime <= 0f ? 1f : Math.Clamp(BlendTimer / BlendTime, 0f, 1f);
            Key.Mixer?.SetFloat(Key.Name, StartValue + (TargetValue - StartValue) * t);
        }
    }

    public static List<MixerGroupState> MixerGroupStates = new(8);
    public static List<MixerGroupState> MixerGroupStatePool = new(8);
    public static List<ParameterObject> ParameterObjectPool = new(8);
    public static List<ParameterObject> ParameterObjectActive = new(8);

    /// <summary>
    /// Replaces the lists outright: running blends are dropped where they stand, and the pools stay
    /// empty until OnInit fills them.
    /// </summary>
    public static void InitSubsystem()
    {
        MixerGroupStates = new List<MixerGroupState>(8);
        MixerGroupStatePool = new List<MixerGroupState>(8);
        ParameterObjectPool = new List<ParameterObject>(8);
        ParameterObjectActive = new List<ParameterObject>(8);
    }

    /// <summary>
    /// Adds eight objects to each pool on every call, whatever the pools already hold.
    /// </summary>
    public static void OnInit()
    {
        GrowGroupStatePool();
        GrowParameterObjectPool();
    }

    public static void GrowGroupStatePool()
    {
        for (var i = 0; i < 8; i++) MixerGroupStatePool.Add(new MixerGroupState());
    }

    public static void GrowParameterObjectPool()
    {
        for (var i = 0; i < 8; i++) ParameterObjectPool.Add(new ParameterObject());
    }

    public static void OnUpdate(float deltaTime)
    {
        for (var i = 0; i < ParameterObjectActive.Count; i++)
        {
            var p = ParameterObjectActive[i];
            p.OnUpdate(deltaTime);
            // Tested after the step, so the target value has been written before the object goes
            // back to the pool.
            if (p.BlendTimer >= p.BlendTime)
            {
                ParameterObjectActive.RemoveAt(i--);
                ParameterObjectPool.Add(p);
            }
        }
    }
}
