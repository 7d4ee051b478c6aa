using Engine.Input;
using Engine.Rendering;
using Quorvel.Audio;
using Quorvel.Timeline;
using Tapet.Config;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates;
using Tapet.Game.SceneStates.Base.Startup;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;
using Tapet.Tests.Shell;

namespace Tapet.Tests.PlayMat;

/// <summary>
/// The game booted headless straight onto the farm, fed a replay file frame by frame; every frame
/// it notes the sounds playing on the mixer and the most particles each system showed.
/// </summary>
public sealed class BootedFarm : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly Dictionary<ParticleSystem, int> _peak = new();
    private ParticleSystem[] _systems = [];
    private (TimelineDirector Director, string Name)[] _directors = [];

    public readonly HashSet<string> Heard = new(StringComparer.Ordinal);
    /// <summary>Timelines seen playing, as "object/timeline node" (e.g. "Pig/Pickup").</summary>
    public readonly HashSet<string> Played = new(StringComparer.Ordinal);
    public TapetState State { get; }
    public TapetMap Map => State.TapetMap!;
    public IReadOnlyList<string> Errors => _f.Errors;

    public BootedFarm()
    {
        StartupState.DeveloperFirstState = SceneSM.Base.TapetState;
        _f.Boot();
        for (var i = 0; i < 600 && ManagerSystem.StateMachineManager?.GetCurrentState(0).Name != "TapetState"; i++) _f.Frames(1);
        Assert.Equal("TapetState", _f.CurrentBaseState);
        _f.Frames(2);
        State = Assert.IsType<TapetState>(_f.Machine.GetLayerState(0).CurrentSceneComponent);
        _systems = Map.GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        _directors = Map.GameObject.GetComponentsInChildren<TimelineDirector>(includeInactive: true)
            .Select(d => (d, $"{d.GameObject.GetComponentInParent<TapetObject>()?.Name}/{d.GameObject.Name}")).ToArray();
    }

    public T First<T>(TapetObjectId id) where T : TapetObject => (T)Map.TapetObjects.First(o => o.TapetObjectId == id);

    /// <summary>The most particles <paramref name="system"/> showed in one frame.</summary>
    public int Peak(ParticleSystem? system) => system == null ? 0 : _peak.GetValueOrDefault(system);

    /// <summary>The most particles any one system under <paramref name="o"/> showed in one frame.</summary>
    public int PeakUnder(TapetObject o) =>
        _systems.Where(s => s.Transform.IsChildOf(o.Transform)).Select(Peak).DefaultIfEmpty(0).Max();

    public void Frame()
    {
        _f.Frames(1);
        // The game mixes after every frame (silently without a device), so voices end as they do there.
        Engine.Audio.AudioEngine.Update(Engine.Timing.GameTime.UnscaledDeltaTime);
        var audio = AudioManager.AudioManagerInternal?.AudioEventManager;
        if (audio != null)
            foreach (var e in audio.ActiveAudioEvents)
                if (e.EventDataInternal is { } data) Heard.Add(data.Name);
        foreach (var (d, name) in _directors)
            if (d.Player.State == GraphPlaybackState.Playing) Played.Add(name);
        foreach (var s in _systems)
        {
            var n = s.ParticleCount;
            if (n > _peak.GetValueOrDefault(s)) _peak[s] = n;
        }
    }

    /// <summary>Plays the replay to its end, calling <paramref name="each"/> after every frame; then two quiet seconds.</summary>
    public void Play(string file, Action<double>? each = null)
    {
        var replay = ReplayTouchSource.Load(Path.Combine(PlayMatHarness.RepoRoot(), "replays", file));
        InputState.Source = replay;
        for (var i = 0; i < 60 * 90 && !replay.IsFinished; i++)
        {
            Frame();
            each?.Invoke(replay.Elapsed);
        }
        Assert.True(replay.IsFinished, file + " did not finish");
        for (var i = 0; i < 120; i++)
        {
            Frame();
            each?.Invoke(replay.Elapsed);
        }
        InputState.Source = null;
    }

    public void AssertPlayed(params string[] timelines)
    {
        foreach (var t in timelines) Assert.True(Played.Contains(t), $"'{t}' did not play; played: {string.Join(", ", Played.Order())}");
    }

    public void AssertHeard(params string[] sounds)
    {
        foreach (var s in sounds) Assert.True(Heard.Contains(s), $"'{s}' was not played; heard: {string.Join(", ", Heard.Order())}");
    }

    public void Dispose()
    {
        StartupState.DeveloperFirstState = null;
        InputState.Source = null;
        // Colliders are listed process-wide: the booted farm must not stay behind for other tests' rays.
        var world = Engine.Scene.World.Current;
        foreach (var root in world.Roots.ToList()) world.DestroyImmediate(root);
        _f.Dispose();
    }
}
