/*
 * Defines the developer menu's pages, a tree rooted at HomePage, which adds the play-mat state
 * page and GeneralPage, which in turn adds the app, device and performance pages. Each page lays
 * out its rows in Build, and the callbacks of its buttons, sliders and toggles act directly on
 * static services or on the page's context. Values stay current in two ways: AppInfoPage writes
 * new text into labels it kept, while DeviceInfoPage asks for a rebuild on a timer. Rows take
 * their values at build time, so a callback that changes which rows exist has to call
 * RequestRebuild.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Host;
using Engine.Loop;
using Engine.Rendering;
using Engine.Timing;
using Quorvel.Corvane;
using Quorvel.CustomRenderPipeline;
using Quorvel.DeveloperMenu.Domain;
using Quorvel.DeveloperMenu.Domain.Elements;
using Quorvel.DeveloperMenu.Presentation;
using Quorvel.Verdane.PerformanceTracker.Utils;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base.Tapet;
using Tapet.Game.Utils;
using Tapet.Utils;

namespace Tapet.Developer.DeveloperMenu.Pages;

public sealed class HomePage : DeveloperMenuPage
{
    public HomePage(string name) : base(name) { }

    /// <summary>
    /// Child pages are created here, so building this page again yields new instances whose fields
    /// start over; TapetStatePage, for one, would forget its override switch and animation rate.
    /// </summary>
    public override void Build()
    {
        AddButton("Send Logs", MailSender.SendLogs);
        AddHeader();
        AddPage(new TapetStatePage("Tapet"));
        AddPage(new GeneralPage("General"));
        AddSpacing();
    }
}

public sealed class GeneralPage : DeveloperMenuPage
{
    public const int FreezeMilliseconds = 12_000;

    public GeneralPage(string name) : base(name) { }

    /// <summary>Blocks the main thread; replaceable so tests need not wait.</summary>
    internal static Action<int> Sleep { get; set; } = Thread.Sleep;

    public override void Build()
    {
        AddPage(new AppInfoPage("App info"));
        AddPage(new DeviceInfoPage("Device info"));
        AddPage(new PerformancePage("Performance"));
        AddFloatSlider("Game Speed", 1f, 0f, 20f, 2, SliderCallbackMode.OnChange, v => GameTime.TimeScale = v, 0.1f, 0.1f);
        AddButton("Native settings", AppPlugin.ShowNativeSettings);
        AddButton("Force engine crash", static () => throw new InvalidOperationException("Forced crash from DEV menu"));
        AddButton("Freeze Game", static () => Sleep(FreezeMilliseconds));
        AddButton("Reset and quit", ResetAndQuit);
        AddButton("Toggle DEV menu visibility", static () =>
        {
            // ToggleDevMenuButton flips the button's active state, so a second press shows it
            // again. The initializer also hands the same toggle to
            // ManagerSystem.OnDevMenuButtonToggle, a way to bring the button back once this menu
            // is closed.
            DeveloperMenuInitializer.Instance?.ToggleDevMenuButton();
            DeveloperMenuComponent.Instance?.Close();
        });
    }

    /// <summary>Marks every preference for clearing; the game shell clears them when it handles the quit.</summary>
    public static void ResetAndQuit()
    {
        // The mark has to be set before the close is requested, since clearing happens while the
        // quit is handled. With no data manager nothing is marked and the game is just asked to
        // close.
        ManagerSystem.PersistentDataManager?.DevMenuSetPrefsToBeClearedOnExit();
        GameLoop.Current?.RequestClose();
    }
}

/// <summary>
/// Keeps its two session labels so that Update can refresh them without a rebuild; the other rows
/// hold what they read at build time.
/// </summary>
public sealed class AppInfoPage : DeveloperMenuPage, IDeveloperMenuUpdate
{
    private DeveloperMenuLabel? _sessionIdLabel;
    private DeveloperMenuLabel? _currentSessionDuration;

    public AppInfoPage(string name) : base(name) { }

    /// <summary>Puts text on the system clipboard; the desktop host's clipboard when a window exists.</summary>
    internal static Action<string> SetClipboard { get; set; } = static text =>
    {
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(text);
    };

    public override void Build()
    {
        AddLabel("App version", MailSender.GetAppVersion());
        AddLabel("Uid", AppPlugin.Uid);
        AddButton("Copy uid", static () =>
        {
            SetClipboard(AppPlugin.Uid ?? "");
            DeveloperMenuComponent.Instance?.FloatingTextComponent?.DisplayText("Uid copied!");
        });
        _sessionIdLabel = AddLabel("Session ID", SessionIdText());
        _currentSessionDuration = AddLabel("Current session duration", SessionDurationText());
        AddButton("Begin New Session", () =>
        {
            ManagerSystem.AppSession?.DbgForceNewSession(true);
            RequestRebuild();
        });
        if (!BuildInfo.IsEditor())
        {
            var label = BuildInfo.IsAndroid() ? "Corvane version" : BuildInfo.IsIos() ? "Nembrook version" : "AppPlugin.LibraryVersion";
            AddLabel(label, AppPlugin.LibraryVersion);
        }
        AddHeader();
        AddLabel("Country code", AppPlugin.CountryCode);
        AddLabel("App language", AppPlugin.AppLanguage);
        AddLabel("App locale", AppPlugin.AppLocale);
    }

    /// <summary>
    /// The null-conditional calls let this run before the first Build, when no labels exist yet.
    /// </summary>
    public void Update()
    {
        _sessionIdLabel?.SetValue(SessionIdText());
        _currentSessionDuration?.SetValue(SessionDurationText());
    }

    private static string SessionIdText() => (ManagerSystem.AppSession?.SessionId ?? 0).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Total seconds with their fraction, in the invariant culture: a minute and a half reads 90,
    /// and 90.25 seconds reads 90.25 in any locale. Without a session it reads 0.
    /// </summary>
    private static string SessionDurationText() =>
        (ManagerSystem.AppSession?.CurrentSessionRunningDuration.TotalSeconds ?? 0d).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Shows hardware, graphics and memory figures. The recorders live from Open to Close, and Update
/// rebuilds the whole page about twice a second so that the memory rows move.
/// </summary>
public sealed class DeviceInfoPage : DeveloperMenuPage, IDeveloperMenuUpdate
{
    private MemoryRecorder? _systemUsedMemory;
    private MemoryRecorder? _totalUsedMemory;
    private MemoryRecorder? _totalReservedMemory;
    private MemoryRecorder? _gcReservedMemory;
    private float _nextUpdateTime;

    public DeviceInfoPage(string name) : base(name) { }

    public override void Open()
    {
        base.Open();
        // Opening again (back from the settings page) replaces the recorders instead of leaking them.
        DisposeRecorders();
        _systemUsedMemory = new MemoryRecorder("System Used Memory", static () => Environment.WorkingSet);
        _totalUsedMemory = new MemoryRecorder("Total Used Memory", static () => GC.GetTotalMemory(false));
        // GC.GetGCMemoryInfo describes the latest collection, so this figure and the next can
        // stand still while the managed total above moves.
        _totalReservedMemory = new MemoryRecorder("Total Reserved Memory", static () => GC.GetGCMemoryInfo().TotalCommittedBytes);
        _gcReservedMemory = new MemoryRecorder("GC Reserved Memory", static () => GC.GetGCMemoryInfo().HeapSizeBytes);
    }

    public override void Close()
    {
        base.Close();
        DisposeRecorders();
    }

    /// <summary>
    /// The four recorders are created and dropped together, so one of them stands for all.
    /// </summary>
    public bool RecordersRunning => _systemUsedMemory != null;

    /// <summary>
    /// Runs on both Open and Close, so it must accept recorders that are already null; setting the
    /// fields to null also makes Build's fallbacks read 0.
    /// </summary>
    private void DisposeRecorders()
    {
        _systemUsedMemory?.Dispose();
        _totalUsedMemory?.Dispose();
        _totalReservedMemory?.Dispose();
        _gcReservedMemory?.Dispose();
        _systemUsedMemory = _totalUsedMemory = _totalReservedMemory = _gcReservedMemory = null;
    }

    public override void Build()
    {
        var display = DisplayInfo.Probe;
        var (w, h) = display.CurrentResolution;
        var (nw, nh) = display.NativeResolution;
        AddLabel("Operating system", RuntimeInformation.OSDescription);
        AddLabel("Device name", Environment.MachineName);
        AddLabel("Device model", MailSender.DeviceModel());
        AddLabel("Screen DPI", DeviceInfo.GetScreenDpi(250).ToString(CultureInfo.InvariantCulture));
        AddLabel("Render DPI", DeviceInfo.GetRenderDPI(250).ToString(CultureInfo.InvariantCulture));
        AddLabel("Screen original resolution", string.Format(CultureInfo.InvariantCulture, "{0} x {1}", nw, nh));
        AddLabel("Screen resolution", string.Format(CultureInfo.InvariantCulture, "{0} x {1}", w, h));
        AddLabel("Screen aspect ratio", AspectRatioText(w, h));
        AddHeader("GPU");
        AddLabel("Graphics device name", GraphicsDevice.Name);
        AddLabel("Graphics device type", GraphicsInterface(GraphicsDevice.Version));
        AddLabel("Graphics device vendor", GraphicsDevice.Vendor);
        AddLabel("Graphics shader level", ShaderLevel(GraphicsDevice.Version).ToString(CultureInfo.InvariantCulture));
        AddHeader("Memory");
        AddLabel("Total available memory (RAM)", (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1_048_576).ToString(CultureInfo.CurrentCulture) + "MB");
        var info = MemoryUtils.GetProcessMemoryInfo(false);
        AddLabel("Real memory usage", Megabytes(info.RealMemorySize));
        AddLabel("Virtual memory usage", Megabytes(info.VirtualMemorySize));
        AddLabel("Runtime total reserved memory", Megabytes(GC.GetGCMemoryInfo().TotalCommittedBytes));
        // Counts the bytes allocated since the process started, including memory long since
        // collected, so it does not fall when the heap shrinks.
        AddLabel("Runtime total allocated memory", Megabytes(GC.GetTotalAllocatedBytes()));
        AddLabel("Runtime real memory usage", Megabytes(_systemUsedMemory?.LastValue ?? 0));
        AddLabel("Runtime tracked in-use memory", Megabytes(_totalUsedMemory?.LastValue ?? 0));
        AddLabel("Runtime tracked reserved memory", Megabytes(_totalReservedMemory?.LastValue ?? 0));
        AddLabel("Runtime managed heap reserved memory", Megabytes(_gcReservedMemory?.LastValue ?? 0));
        AddButton("Log all OS installed font names", static () => { });
    }

    public void Update()
    {
        var now = (float)GameTime.UnscaledTime;
        // The deadline starts at 0, so the first update with a positive clock asks for a rebuild
        // at once, and each request moves the deadline half a second ahead: one at 10.0 allows the
        // next when the clock is past 10.5. Unscaled time keeps this going when the Game Speed
        // slider is at 0.
        if (_nextUpdateTime < now)
        {
            _nextUpdateTime = now + 0.5f;
            RequestRebuild();
        }
    }

    /// <summary>The interface with its version as the driver reports it, e.g. "OpenGL 3.3 (Core Profile) Mesa 22.3".</summary>
    public static string GraphicsInterface(string version) => string.IsNullOrWhiteSpace(version) ? "OpenGL" : "OpenGL " + version.Trim();

    /// <summary>The interface's major and minor version as one number (3.3 reads 33, ES 3.2 reads 32); 0 when unknown.</summary>
    public static int ShaderLevel(string version)
    {
        // Stops at the first digit, which skips a prefix such as "OpenGL ES "; a string without
        // digits ends at its length and fails the next check.
        var i = 0;
        while (i < version.Length && !char.IsAsciiDigit(version[i])) i++;
        // Requires digit, dot, digit, and tests the length first so that the indexing stays in
        // range. "3." is too short and "10.2" has a digit where the dot must be, so both give 0.
        if (i + 2 >= version.Length || version[i + 1] != '.' || !char.IsAsciiDigit(version[i + 2])) return 0;
        // One digit is taken on each side of the dot: "4.6.0" gives 4 * 10 + 6 = 46.
        return (version[i] - '0') * 10 + (version[i + 2] - '0');
    }

    public static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("F2", CultureInfo.CurrentCulture) + "MB";

    /// <summary>"(9 × height ÷ width) : 9" in whole numbers; an unknown width reads 0.</summary>
    public static string AspectRatioText(int width, int height) =>
        (width == 0 ? 0 : 9 * height / width).ToString(CultureInfo.InvariantCulture) + " : 9";

    /// <summary>One memory counter sampled while the page is open.</summary>
    private sealed class MemoryRecorder : IDisposable
    {
        private Func<long>? _read;
        public MemoryRecorder(string counter, Func<long> read) { Counter = counter; _read = read; }
        public string Counter { get; }
        /// <summary>
        /// Nothing is stored: each access calls the delegate, so the value is that of the moment
        /// Build reads it, and 0 after Dispose.
        /// </summary>
        public long LastValue => _read?.Invoke() ?? 0;
        public void Dispose() => _read = null;
    }
}

public sealed class PerformancePage : DeveloperMenuPage, IDeveloperMenuUpdate
{
    public PerformancePage(string name) : base(name) { }

    /// <summary>Each press inverts the render pipeline's flag, whatever the toggle shows.</summary>
    public override void Build() =>
        AddToggle("Rendering LOW_QUALITY", SystemRenderSettings.LowQuality, static _ => SystemRenderSettings.LowQuality = !SystemRenderSettings.LowQuality);

    public void Update() { }
}

/// <summary>
/// Tunes the running play mat, whose state is the page's context. Callbacks look up Context again
/// instead of capturing the state Build saw, so a slider released after the state has gone changes
/// nothing, and a state that took its place gets the change.
/// </summary>
public sealed class TapetStatePage : DeveloperMenuPageWithContext<TapetState>
{
    public const string ContextId = "TapetState";
    /// <summary>
    /// Kept in the page because Build reads it to decide whether the camera sliders exist; it
    /// survives rebuilds of the same page.
    /// </summary>
    private bool _cameraDbgOverride;
    /// <summary>
    /// The rate last chosen here, not one read from the map, so the slider starts at 15 whatever
    /// the animators run at.
    /// </summary>
    private int _animationFps = 15;

    public TapetStatePage(string name) : base(name, ContextId) { }

    public override void Open()
    {
        base.Open();
        RequestRebuild();
    }

    public override void Build()
    {
        // Build needs a context: the null-forgiving operator checks nothing, and a missing state
        // would throw at the first member access.
        var state = Context!;
        AddIntSlider("Animation FPS", _animationFps, 1, 60, SliderCallbackMode.OnRelease, v =>
        {
            _animationFps = v;
            Context?.TapetMap?.DbgSetNonInterpolatingOzzSkeletonAnimatorsFps(v);
        }, 1, 1);
        AddFloatSlider("Object Y Offset * DPS", state.TapetObjectInputHandler?.ObjectFingerOffsetDpsMultiplier ?? 0f, 0f, 10f, 2, SliderCallbackMode.OnRelease,
            v => { var h = Context?.TapetObjectInputHandler; if (h != null) h.ObjectFingerOffsetDpsMultiplier = v; }, 0.1f, 0.1f);
        AddToggle("Override Camera Config", _cameraDbgOverride, v =>
        {
            _cameraDbgOverride = v;
            var camera = Context?.TapetMapCameraHandler;
            if (camera != null) camera.DbgConfigOverride = v;
            // The rebuild adds or removes the camera sliders below; the switch is stored and
            // passed to the camera first so that they are built from the new setting.
            RequestRebuild();
        });
        if (!_cameraDbgOverride) return;
        var cam = state.TapetMapCameraHandler;
        AddFloatSlider("Camera Speed", cam?.DbgCameraSpeed ?? 0f, 0f, 10f, 1, SliderCallbackMode.OnRelease,
            v => { var c = Context?.TapetMapCameraHandler; if (c != null) c.DbgCameraSpeed = v; }, 0.1f, 0.1f);
        AddFloatSlider("Camera Drag Speed", cam?.DbgCameraDragSpeed ?? 0f, 0f, 10f, 1, SliderCallbackMode.OnRelease,
            v => { var c = Context?.TapetMapCameraHandler; if (c != null) c.DbgCameraDragSpeed = v; }, 0.1f, 0.1f);
        // The fallback is 0.01 rather than 0 because this slider's range, like the bottom one's,
        // begins there.
        AddFloatSlider("Top Drag Offset * DPI", cam?.DbgTopEdgeOffsetTimesDPI ?? 0.01f, 0.01f, 2f, 2, SliderCallbackMode.OnRelease,
            v => { var c = Context?.TapetMapCameraHandler; if (c != null) c.DbgTopEdgeOffsetTimesDPI = v; }, 0.1f, 0.1f);
        AddFloatSlider("Bottom Drag Offset * DPI", cam?.DbgBottomEdgeOffsetTimesDPI ?? 0.01f, 0.01f, 2f, 2, SliderCallbackMode.OnRelease,
            v => { var c = Context?.TapetMapCameraHandler; if (c != null) c.DbgBottomEdgeOffsetTimesDPI = v; }, 0.1f, 0.1f);
    }
}
