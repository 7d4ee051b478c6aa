using System.Numerics;
using Engine.Content;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Ui;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.PlayMat;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayMatCollection
{
    public const string Name = "PlayMat";
}

/// <summary>
/// The farm mat entered headless: the play-mat state (which builds the farm), its own touch
/// dispatcher, and a frame step in the shell's order (input, touch dispatch, the state's step,
/// the scheduler, the late step). Puts time, input and the scheduler back on dispose.
/// </summary>
public sealed class PlayMatHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    private sealed class NoUi : IPointerOverUiQuery
    {
        public bool IsPointerOverUi(int fingerId) => false;
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Tapet.sln) is not above " + AppContext.BaseDirectory);
    }

    public readonly World World = new();
    public readonly TapetState State;
    public readonly InputManager Input;
    private readonly GameObject _stateObject;
    private readonly GameObject _holder;

    public PlayMatHarness()
    {
        GameTime.Reset();
        Scheduler.Reset();
        InputState.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
        // The state starts its music and ambience on entry; voices a booted game left behind
        // would count against this farm's limits.
        Quorvel.Audio.AudioManager.ResetForTests();
        Quorvel.Audio.AudioManager.Init(32);
        Engine.Animation.AnimationPhase.Reset();
        // The skeletal animators play as in the running game.
        Ozz.Playback.PlayMode.Override = true;
        _holder = new GameObject("States", null, World);
        _stateObject = Tapet.Game.GameContent.LoadPlayMatStateTemplate().Instantiate(_holder.Transform);
        State = _stateObject.GetComponent<TapetState>()!;
        State.OnEnter(null);
        Input = new InputManager(new NoUi());
        Input.SubscribeToInputEvents(State.TapetMapCameraHandler!, TapetState.CameraHandlerTouchPriority);
        Input.SubscribeToInputEvents(State.TapetObjectInputHandler!, TapetState.ObjectHandlerTouchPriority);
        Frame();
    }

    public TapetMap Map => State.TapetMap!;
    public Camera Camera => State.WorldCamera!;
    public TapetObjectInputHandler Objects => State.TapetObjectInputHandler!;
    public TapetMapCameraHandler CameraHandler => State.TapetMapCameraHandler!;

    public void Frame(float dt = Dt)
    {
        GameTime.BeginFrame(dt);
        InputState.Update();
        Input.OnUpdate();
        State.Step();
        Scheduler.Update(GameTime.DeltaTime);
        Engine.Animation.AnimationPhase.Step(GameTime.DeltaTime);
        ManagerSystem.ObjectOptimizationManager!.LateUpdateTapetObjects();
    }

    /// <summary>
    /// A frame in the game loop's order with every component stepped (the play mat through its
    /// state's own step, particles, the audio manager), the timelines after the late step and the
    /// audio mixed last, as the game does.
    /// </summary>
    public void FullFrame(float dt = Dt)
    {
        GameTime.BeginFrame(dt);
        InputState.Update();
        Input.OnUpdate();
        World.Update();
        Scheduler.Update(GameTime.DeltaTime);
        World.LateUpdate();
        Engine.Playables.GraphRunner.Step();
        Engine.Audio.AudioEngine.Update(GameTime.UnscaledDeltaTime);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));


    public T First<T>(Tapet.Config.TapetObjectId id) where T : TapetObject =>
        (T)Map.TapetObjects.First(o => o.TapetObjectId == id);

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen point of an object's collider centre.</summary>
    public Vector2 ScreenOf(TapetObject o) => ScreenOf(o.Transform.Position + new Vector3(0f, 0.3f, 0f));

    public void Press(Vector2 p) => InputState.Feed.Press(0, p);
    public void Move(Vector2 p) => InputState.Feed.Move(0, p);
    public void Release(Vector2 p) => InputState.Feed.Release(0, p);
    public void Cancel() => InputState.Feed.Cancel(0);

    /// <summary>A quick tap: down, up two frames later.</summary>
    public void Tap(Vector2 p)
    {
        Press(p);
        Frames(2);
        Release(p);
        Frames(2);
    }

    /// <summary>Down at <paramref name="from"/>, a move every frame to <paramref name="to"/>, a hold, then up.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 30, bool release = true)
    {
        Press(from);
        Frames(12);
        for (var i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, (float)i / steps));
            Frame();
        }
        Frames(5);
        if (!release) return;
        Release(to);
        Frames(40);
    }

    /// <summary>Every touch path must end with no held finger and every object's collider switched on.</summary>
    public void AssertNoFingerHeldAndCollidersOn()
    {
        Assert.Equal(0, Objects.HeldCount);
        foreach (var o in Map.TapetObjects)
            if (o.Collider != null) Assert.True(o.Collider.Enabled, $"{o.Name}'s collider is still off");
    }

    public void Dispose()
    {
        World.DestroyImmediate(_holder);
        Quorvel.Audio.AudioManager.ResetForTests();
        Engine.Animation.AnimationPhase.Reset();
        Ozz.Playback.PlayMode.Override = null;
        InputState.Reset();
        Scheduler.Reset();
        GameTime.Reset();
    }
}
