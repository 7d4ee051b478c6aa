using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// How the game's touch figures, written for a phone held sideways, map onto this platform.
/// Distances in the game are multiples of a DPI and its time windows are tuned to fingers; a
/// desktop monitor reports 90-160 DPI against a phone's ~400, and a mouse click lasts longer
/// than a finger's tap. So the desktop treats the window as a phone screen: its DPI is the
/// window's height over a phone's screen height in inches, which keeps the poke distance,
/// the edge bands and the finger offset in the same proportion to what is shown at any
/// window size. The game reads these through its device facts; nothing else changes them.
/// </summary>
public sealed class InputProfile
{
    /// <summary>The desktop window's profile.</summary>
    public static readonly InputProfile Desktop = new()
    {
        ScreenHeightInches = 3f,
        TouchTimeScale = 2.4f,
        EdgeDragStepsPerSecond = 7.7f,
        WheelScrollStep = 60f,
    };

    /// <summary>The wheel step where no profile says one.</summary>
    public const float DefaultWheelScrollStep = 60f;

    private static readonly AsyncLocal<Scope?> Scoped = new();

    /// <summary>The profile in use: the desktop's, unless a scope says otherwise; null means the device's own figures.</summary>
    public static InputProfile? Current => Scoped.Value is { } scope ? scope.Profile : Desktop;

    /// <summary>Uses another profile (or none: the figures as written) in this flow of execution until disposed; for tests.</summary>
    public static IDisposable Use(InputProfile? profile)
    {
        var scope = new Scope(profile, Scoped.Value);
        Scoped.Value = scope;
        return scope;
    }

    private sealed class Scope(InputProfile? profile, Scope? outer) : IDisposable
    {
        public InputProfile? Profile { get; } = profile;
        public void Dispose() => Scoped.Value = outer;
    }

    /// <summary>Height of the screen the window stands for, in inches (a phone held sideways: about 3).</summary>
    public float ScreenHeightInches { get; init; } = 3f;

    /// <summary>Multiplies the touch time windows (the poke window: 0.125 s becomes 0.3 s for a mouse click).</summary>
    public float TouchTimeScale { get; init; } = 1f;

    /// <summary>
    /// Edge scrolling: how many of the configured edge steps the view moves per second at full
    /// band depth. The view then moves at that steady speed and stops where the finger leaves
    /// the band; 0 keeps the eased step towards a renewed target (which coasts one step on).
    /// </summary>
    public float EdgeDragStepsPerSecond { get; init; }

    /// <summary>How far one wheel notch scrolls a list, in the canvas's layout units (about one row).</summary>
    public float WheelScrollStep { get; init; } = DefaultWheelScrollStep;

    /// <summary>The DPI that touch distances use for a screen of this height in pixels.</summary>
    public float DpiFor(int screenHeight) => MathF.Max(1, screenHeight) / ScreenHeightInches;

    /// <summary>The DPI for the current screen.</summary>
    public float Dpi => DpiFor(Screen.Height);
}
