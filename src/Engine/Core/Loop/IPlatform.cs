namespace Engine.Loop;

/// <summary>What happened to the window (or its stand-in) since the last poll.</summary>
public struct PlatformEvents
{
    public bool CloseRequested;
    /// <summary>Minimised or otherwise sent to the background.</summary>
    public bool Paused;
    public bool Resumed;
    public bool FocusGained;
    public bool FocusLost;
}

/// <summary>
/// One back end of the loop: the window through raylib, or a headless stand-in. It owns the
/// frame pacing, the window events and the raw pointer; drawing goes through <see cref="IFrameRenderer"/>.
/// </summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    /// <summary>Highest refresh rate of the screen in Hz; 0 when unknown.</summary>
    float RefreshRate { get; }

    void Open(PlatformOptions options);
    /// <summary>Seconds since the previous call, for the frame's time step.</summary>
    float WaitForNextFrame(int targetFrameRate);
    void PollEvents(ref PlatformEvents events);
    void BeginDraw();
    void EndDraw();
    /// <summary>Writes the last drawn frame to a PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

public sealed class PlatformOptions
{
    public string Title { get; init; } = "Tapet";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The window's own multisampling hint (4x when above 1); the game leaves it off and anti-aliases through <see cref="Rendering.QualitySettings"/>.</summary>
    public int Msaa { get; init; }
}

/// <summary>Draws one frame; the loop calls every registered renderer in order between BeginDraw and EndDraw.</summary>
public interface IFrameRenderer
{
    int Order { get; }
    void Render(IPlatform platform);
}
