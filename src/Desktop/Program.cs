using Engine.Audio;
using Engine.Loop;
using Engine.Playables;
using Engine.Rendering;
using Engine.Ui;
using Engine.Scene;
using Native.Host;
using Tapet.Game;

namespace Desktop;

/// <summary>
/// The desktop executable: the runner parses the options and opens the window (or runs
/// headless); the desktop host is installed on its loop and the boot scene created.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Runner.Run(args, Boot);

    private static void Boot(GameLoop loop)
    {
        loop.AddRenderer(new SceneRenderer());
        UiSystem.Install(loop);
        DesktopHost.Install(loop);
        AudioEngine.Install(loop, loop.Platform.IsHeadless);
        GraphRunner.DspClock = static () => AudioEngine.DspTime;
        GraphRunner.Install(loop);
        new GameObject("Boot").AddComponent<BootstrapComponent>();
    }
}
