using Engine.Diagnostics;
using Engine.Scene;
using Engine.Tweens;
using Engine.Threading;
using Engine.Timing;

namespace Engine.Loop;

/// <summary>
/// The frame loop shared by both back ends. One frame: time step, window events, the
/// main-thread queue, frame hooks, every component's step, after-frame steps and
/// end-of-frame destroys, then drawing and the after-first-frame queue.
/// </summary>
public sealed class GameLoop
{
    private readonly List<IFrameRenderer> _renderers = new();
    private readonly List<Action> _afterFirstFrame = new();
    private readonly List<Action> _beforeUpdate = new();
    private readonly List<Action> _afterFrame = new();
    private bool _quitRequested;
    private bool _paused;
    private bool _skipDraw;
    private bool _firstFrameDrawn;
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();

    public GameLoop(IPlatform platform, World? world = null)
    {
        Platform = platform;
        World = world ?? World.Current;
        Context = MainThreadContext.Instance != null && MainThreadContext.Instance.IsMainThread
            ? MainThreadContext.Instance
            : MainThreadContext.Install();
        // A reused context must also be this thread's current one, or awaits resume on the pool.
        SynchronizationContext.SetSynchronizationContext(Context);
        Current = this;
    }

    public static GameLoop? Current { get; private set; }

    public IPlatform Platform { get; }
    public World World { get; }
    public MainThreadContext Context { get; }
    public int TargetFrameRate { get; set; } = 60;
    public bool IsPaused => _paused;
    public bool IsQuitting => _quitRequested;
    public int ExitCode { get; private set; }
    /// <summary>Wall time of the last frame's step and drawing, without the wait before it.</summary>
    public double LastStepSeconds { get; private set; }
    /// <summary>Frames stepped so far; during a frame, that frame's number (1 for the first).</summary>
    public int FrameNumber { get; private set; }

    /// <summary>Runs when the window is asked to close, before quit; the game saves here.</summary>
    public event Action? CloseRequested;
    /// <summary>Pause (true) and resume (false) of the whole application, before the components hear it.</summary>
    public event Action<bool>? ApplicationPaused;
    public event Action<bool>? ApplicationFocused;
    /// <summary>Raised once when the loop ends, before components get their quit callback.</summary>
    public event Action? Quitting;

    /// <summary>Input and other per-frame sources that must run before any component.</summary>
    public void AddBeforeUpdate(Action action) => _beforeUpdate.Add(action);
    /// <summary>Runs after every component's late step, before drawing.</summary>
    public void AddAfterFrame(Action action) => _afterFrame.Add(action);

    public void AddRenderer(IFrameRenderer renderer)
    {
        _renderers.Add(renderer);
        _renderers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderer(IFrameRenderer renderer) => _renderers.Remove(renderer);

    /// <summary>The registered renderers in drawing order.</summary>
    public IReadOnlyList<IFrameRenderer> Renderers => _renderers;

    /// <summary>
    /// Saves the next drawn frame as a PNG, captured after every renderer and before the
    /// frame is shown. <paramref name="done"/> hears whether a file was written.
    /// </summary>
    public void RequestScreenshot(string path, Action<bool>? done = null) => _screenshots.Add((path, done));

    /// <summary>Runs once, after the first frame has been drawn.</summary>
    public void RunAfterFirstFrame(Action action)
    {
        if (_firstFrameDrawn) action();
        else _afterFirstFrame.Add(action);
    }

    public void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        _quitRequested = true;
    }

    /// <summary>
    /// When set, every frame of <see cref="Run"/> advances the game by this much, however long it
    /// took: a replay then plays the same on a slow machine, and frame numbers name its moments.
    /// </summary>
    public float? FixedDeltaSeconds { get; set; }

    /// <summary>Runs frames until quit or until <paramref name="maxFrames"/> frames ran.</summary>
    public int Run(int maxFrames = -1, Action<int>? afterEachFrame = null)
    {
        var frames = 0;
        while (!_quitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            var waited = Platform.WaitForNextFrame(TargetFrameRate);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            Step(FixedDeltaSeconds ?? waited);
            LastStepSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            frames++;
            afterEachFrame?.Invoke(frames);
        }
        Shutdown();
        return ExitCode;
    }

    /// <summary>One frame of <paramref name="deltaSeconds"/> seconds.</summary>
    // Frame phases for the hang breadcrumb.
    private static readonly nint PhaseWindow = Breadcrumb.Name("window events");
    private static readonly nint PhaseQueue = Breadcrumb.Name("main-thread queue");
    private static readonly nint PhaseInput = Breadcrumb.Name("input");
    private static readonly nint PhaseBeforeUpdate = Breadcrumb.Name("before-update hooks");
    private static readonly nint PhaseUpdate = Breadcrumb.Name("update");
    private static readonly nint PhaseTweens = Breadcrumb.Name("tweens and delays");
    private static readonly nint PhaseAnimation = Breadcrumb.Name("animation");
    private static readonly nint PhaseLateUpdate = Breadcrumb.Name("late update");
    private static readonly nint PhaseAfterFrame = Breadcrumb.Name("after-frame hooks");
    private static readonly nint PhaseDraw = Breadcrumb.Name("draw");
    private static readonly nint PhaseWait = Breadcrumb.Name("waiting for the next frame");
    private static readonly nint PhaseBoot = Breadcrumb.Name("start-up");

    /// <summary>Marks the boot, before the first frame.</summary>
    public static void MarkBoot() => Breadcrumb.Phase(PhaseBoot);

    public void Step(float deltaSeconds)
    {
        GameTime.BeginFrame(deltaSeconds);
        FrameNumber++;
        Breadcrumb.Phase(PhaseWindow);
        PollWindow();
        Rendering.Screen.Width = Platform.ScreenWidth;
        Rendering.Screen.Height = Platform.ScreenHeight;
        if (_quitRequested) return;

        Breadcrumb.Phase(PhaseQueue);
        Context.Pump();
        Breadcrumb.Phase(PhaseInput);
        try { Engine.Input.InputState.Update(); } catch (Exception ex) { Log.Exception(ex); }
        Breadcrumb.Phase(PhaseBeforeUpdate);
        for (var i = 0; i < _beforeUpdate.Count; i++) Guard(_beforeUpdate[i]);
        Breadcrumb.Phase(PhaseUpdate);
        World.Update();
        // Delays and tweens run in scaled time after the components' step, on hidden objects too.
        Breadcrumb.Phase(PhaseTweens);
        try { Scheduler.Update(GameTime.DeltaTime); } catch (Exception ex) { Log.Exception(ex); }
        // Poses of this frame, before the late steps that read them.
        Breadcrumb.Phase(PhaseAnimation);
        Engine.Animation.AnimationPhase.Step(GameTime.DeltaTime);
        Breadcrumb.Phase(PhaseLateUpdate);
        World.LateUpdate();
        Breadcrumb.Phase(PhaseAfterFrame);
        for (var i = 0; i < _afterFrame.Count; i++) Guard(_afterFrame[i]);

        var skip = _skipDraw;
        _skipDraw = false;
        if (!_paused && !skip)
        {
            Breadcrumb.Phase(PhaseDraw);
            Draw();
        }
        Breadcrumb.Phase(PhaseWait);
    }

    private void Draw()
    {
        Platform.BeginDraw();
        for (var i = 0; i < _renderers.Count; i++)
        {
            try { _renderers[i].Render(Platform); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (_screenshots.Count > 0) TakeScreenshots();
        Platform.EndDraw();

        if (!_firstFrameDrawn)
        {
            _firstFrameDrawn = true;
            foreach (var a in _afterFirstFrame) Guard(a);
            _afterFirstFrame.Clear();
        }
    }

    private void TakeScreenshots()
    {
        foreach (var (path, done) in _screenshots)
        {
            var ok = false;
            try { ok = Platform.SaveScreenshot(path); } catch (Exception ex) { Log.Exception(ex); }
            if (done != null) Guard(() => done(ok));
        }
        _screenshots.Clear();
    }

    private void PollWindow()
    {
        var ev = default(PlatformEvents);
        Platform.PollEvents(ref ev);
        if (ev.FocusLost) SetFocus(false);
        if (ev.Paused) SetPaused(true);
        if (ev.Resumed) SetPaused(false);
        if (ev.FocusGained) SetFocus(true);
        if (ev.CloseRequested) RequestClose();
    }

    /// <summary>The window's close: the pause-and-save path, then quit.</summary>
    public void RequestClose()
    {
        if (_quitRequested) return;
        if (!_paused) SetPaused(true);
        try { CloseRequested?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        Quit(ExitCode);
    }

    /// <summary>
    /// Leaves this frame undrawn, so the window keeps the last picture one frame longer: for a frame
    /// that did a screen's worth of building, whose first picture then costs a frame of its own.
    /// </summary>
    public void SkipDrawThisFrame() => _skipDraw = true;

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        try { ApplicationPaused?.Invoke(paused); } catch (Exception ex) { Log.Exception(ex); }
        World.BroadcastPause(paused);
    }

    public void SetFocus(bool focused)
    {
        try { ApplicationFocused?.Invoke(focused); } catch (Exception ex) { Log.Exception(ex); }
        World.BroadcastFocus(focused);
    }

    private bool _shutDown;

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        try { Quitting?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        World.BroadcastQuit();
    }

    private static void Guard(Action a)
    {
        try { a(); } catch (Exception ex) { Log.Exception(ex); }
    }
}
