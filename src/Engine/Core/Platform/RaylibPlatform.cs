using System.Diagnostics;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Loop;
using Raylib_cs;

namespace Engine.Platform;

public sealed class PlatformException : Exception
{
    public PlatformException(string message) : base(message) { }
}

/// <summary>
/// The desktop window. Never changes the display mode; Escape is the game's back key, not an
/// exit key; minimise/restore are pause/resume; the loop paces frames here.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly Stopwatch _clock = new();
    private double _lastFrame;
    private bool _open;
    private bool _inDraw;
    private bool _polledByDraw;
    private bool _minimised;
    private bool _focused;
    private readonly Rendering.ScreenBuffer _screen = new();
    private bool _windowLostReported;

    public RaylibPlatform() => Mouse = new MouseTouchSource(this);

    public bool IsHeadless => false;
    public int ScreenWidth => _open ? Raylib.GetScreenWidth() : 0;
    public int ScreenHeight => _open ? Raylib.GetScreenHeight() : 0;

    public float RefreshRate
    {
        get
        {
            if (!_open) return 0f;
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz > 0 ? hz : 0f;
        }
    }

    /// <summary>The mouse as fingers 0 (left button) and 1 (right button, when enabled), plus Escape.</summary>
    public MouseTouchSource Mouse { get; }

    public bool IsFocused => _focused;

    public void Open(PlatformOptions options)
    {
        if (_open) return;
        // Without a display the windowing library crashes instead of failing; say so first.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new PlatformException("No display is available (neither DISPLAY nor WAYLAND_DISPLAY is set); use --headless to run without a window.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window's own multisampling is only a 4x hint fixed before it exists; the frame's
        // anti-aliasing is applied by the screen buffer instead. The display mode is never touched.
        if (options.Msaa > 1) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new PlatformException("Could not open the game window (is a display available? use --headless to run without one).");
        Raylib.SetExitKey(KeyboardKey.Null);
        GlfwButtonHook.TryInstall();
        XErrors.Install();
        _open = true;
        _minimised = Raylib.IsWindowMinimized();
        _focused = Raylib.IsWindowFocused();
        _clock.Start();
        _lastFrame = 0;
    }

    public float WaitForNextFrame(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            var due = _lastFrame + 1.0 / targetFrameRate;
            var remaining = due - _clock.Elapsed.TotalSeconds;
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
            while (_clock.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
        }
        var now = _clock.Elapsed.TotalSeconds;
        var dt = (float)(now - _lastFrame);
        _lastFrame = now;
        return dt;
    }

    public void PollEvents(ref PlatformEvents events)
    {
        if (!_open) return;
        // Drawing polls the window; a paused (minimised) loop does not draw, so poll here.
        if (!_polledByDraw) Raylib.PollInputEvents();
        _polledByDraw = false;

        if (Raylib.WindowShouldClose()) events.CloseRequested = true;
        if (XErrors.WindowLost)
        {
            // Destroyed under us (not closed through the window manager): end as if closed.
            if (!_windowLostReported) Log.Warning($"The game window was destroyed by the display ({XErrors.Describe()}); the game ends.");
            _windowLostReported = true;
            events.CloseRequested = true;
        }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            if (minimised) events.Paused = true; else events.Resumed = true;
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (focused) events.FocusGained = true;
            else
            {
                events.FocusLost = true;
                Mouse.CancelOnNextPoll();
            }
        }
    }

    public void BeginDraw()
    {
        if (!_open) return;
        Raylib.BeginDrawing();
        _screen.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _inDraw = true;
    }

    public void EndDraw()
    {
        if (!_open || !_inDraw) return;
        _screen.Resolve();
        Raylib.EndDrawing();
        _inDraw = false;
        _polledByDraw = true;
    }

    /// <summary>
    /// Writes the frame being drawn to a PNG. Call it after the frame's drawing and before
    /// <see cref="EndDraw"/> (the loop does), since the buffer is undefined after the swap.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open) return false;
        if (!_inDraw)
        {
            Log.Warning($"Screenshot '{path}' skipped: only a frame being drawn can be captured.");
            return false;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        // The frame is in the screen buffer until resolved; resolving twice puts the same pixels in the window.
        _screen.Resolve();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _screen.Dispose();
        GlfwButtonHook.Uninstall();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Left button = finger 0 (stationary while the mouse is still), right-drag = finger 1 when
    /// <see cref="RightButtonAsSecondFinger"/> is set, Escape = back, the wheel = scrolling. Y is flipped to a bottom-left origin.
    /// Presses and releases come from the window's own button events where they can be had, so
    /// none is lost between two frames; otherwise from the per-frame button state.
    /// </summary>
    public sealed class MouseTouchSource : ITouchSource
    {
        private readonly RaylibPlatform _platform;
        private readonly ButtonFingers _fingers = new(2);
        private readonly GlfwButtonHook.ButtonEvent[] _events = new GlfwButtonHook.ButtonEvent[64];
        private bool _cancel;

        internal MouseTouchSource(RaylibPlatform platform) => _platform = platform;

        public bool RightButtonAsSecondFinger { get; set; } = true;

        internal void CancelOnNextPoll() => _cancel = true;

        private Vector2 Flip(Vector2 p) => new(p.X, _platform.ScreenHeight - p.Y);

        public void Poll(InputFeed feed)
        {
            if (!_platform._open) return;
            var pos = Flip(Raylib.GetMousePosition());

            if (_cancel)
            {
                _cancel = false;
                _fingers.CancelAll(feed);
            }

            if (GlfwButtonHook.IsInstalled)
            {
                var n = GlfwButtonHook.Drain(_events);
                for (var i = 0; i < n; i++)
                {
                    var e = _events[i];
                    var finger = e.Button switch { 0 => 0, 1 => 1, _ => -1 };
                    if (finger < 0 || (finger == 1 && !RightButtonAsSecondFinger && !_fingers.IsDown(1))) continue;
                    _fingers.Button(feed, finger, e.Down, Flip(e.TopLeftPosition));
                }
            }
            else
            {
                Pressed(feed, 0, MouseButton.Left, pos);
                if (RightButtonAsSecondFinger || _fingers.IsDown(1)) Pressed(feed, 1, MouseButton.Right, pos);
            }
            _fingers.Settle(feed, 0, Raylib.IsMouseButtonDown(MouseButton.Left), pos);
            _fingers.Settle(feed, 1, Raylib.IsMouseButtonDown(MouseButton.Right), pos);

            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) feed.Wheel(wheel, pos);

            // A key pressed and let go between two frames shows only in the window's press queue.
            var tapped = false;
            for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
                tapped |= key == (int)KeyboardKey.Escape;
            if (tapped || Raylib.IsKeyPressed(KeyboardKey.Escape)) feed.PressBack();
            if (Raylib.IsKeyReleased(KeyboardKey.Escape) || (tapped && !Raylib.IsKeyDown(KeyboardKey.Escape))) feed.ReleaseBack();
        }

        private void Pressed(InputFeed feed, int finger, MouseButton button, Vector2 pos)
        {
            if (Raylib.IsMouseButtonPressed(button)) _fingers.Button(feed, finger, true, pos);
            else if (Raylib.IsMouseButtonReleased(button)) _fingers.Button(feed, finger, false, pos);
        }
    }
}
