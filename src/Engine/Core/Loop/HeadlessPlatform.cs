/*
 * Drives the game loop with no window: screen size and time step are plain settable values, and
 * the drawing calls do nothing. Raised events gather in one pending record, which the next poll
 * hands over whole and clears, so a raise is delivered once.
 */
namespace Engine.Loop;

/// <summary>No display: a fixed time step, no drawing, and window events only when a test raises them.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private PlatformEvents _pending;

    public HeadlessPlatform(int width = 1280, int height = 720, float fixedDelta = 1f / 60f)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FixedDelta = fixedDelta;
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float RefreshRate { get; set; } = 60f;
    public float FixedDelta { get; set; }

    public void Open(PlatformOptions options) { }
    public float WaitForNextFrame(int targetFrameRate) => FixedDelta;

    public void PollEvents(ref PlatformEvents events)
    {
        events = _pending;
        _pending = default;
    }

    public void RequestClose() => _pending.CloseRequested = true;
    public void RaisePause() => _pending.Paused = true;
    public void RaiseResume() => _pending.Resumed = true;
    /// <summary>
    /// Loss and gain are separate flags, so both can wait for one poll; the loop then handles the
    /// loss first, whichever was raised first.
    /// </summary>
    public void RaiseFocus(bool focused)
    {
        if (focused) _pending.FocusGained = true; else _pending.FocusLost = true;
    }

    public void BeginDraw() { }
    public void EndDraw() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
