using Engine.Audio;
using Engine.Loop;
using Engine.Playables;
using Engine.Rendering;
using Engine.Ui;
using Engine.Scene;
using Native.Host;
using Quorvel.CustomRenderPipeline;
using Tapet.Game.Managers;
using Tapet.Game;

namespace Desktop;

/// <summary>
/// The desktop executable: the runner parses the options and opens the window (or runs
/// headless); the desktop host is installed on its loop and the boot scene created.
/// </summary>
public static class Program
{
    /// <summary>Developer option: start-up goes straight to the farm mat instead of the first screen.</summary>
    public const string StartMatFlag = "start-mat";

    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the game; <paramref name="afterBoot"/> sees the booted loop (measuring programs swap its renderers there).</summary>
    public static int Run(string[] args, Action<GameLoop>? afterBoot = null, Engine.Loop.PlatformOptions? window = null)
        => Runner.Run(args, loop => { Boot(loop); afterBoot?.Invoke(loop); },
            extraFlags: new[] { StartMatFlag, Tapet.Developer.DeveloperMenuGate.Flag, ManagerSystem.LowQualityFlag }, window: window);

    private static void Boot(GameLoop loop)
    {
        // First: a start-up that hangs reading a store or a file is ended and reported.
        GameLoop.MarkBoot();
        ManagerSystem.SpawnAnrWatchdogAtBoot();
        // The log file starts first, so the start-up's own warnings are in it.
        Quorvel.QvLogs.FileLogger.EnsureStarted();
        loop.AddRenderer(new SceneRenderer());
        UiSystem.Install(loop);
        DesktopHost.Install(loop).LoadingScreen.FontPath = Tapet.Localization.GameFonts.FontPath;
        AudioEngine.Install(loop, loop.Platform.IsHeadless);
        GraphRunner.DspClock = static () => AudioEngine.DspTime;
        GraphRunner.Install(loop);
        if (Runner.Options?.Extra.ContainsKey(StartMatFlag) == true)
            Tapet.Game.SceneStates.Base.Startup.StartupState.DeveloperFirstState = Tapet.Game.SceneStates.SceneSM.Base.TapetState;
        ManagerSystem.SupportEmailAddress = SupportAddress.FromProcess();
        new GameObject("Boot").AddComponent<BootstrapComponent>();
        // The farm is made ready while the screens before it show, so Play does not stall.
        Tapet.Game.PlayMatPreparation.Install(loop);
        // Developer tools: development builds, or opted in with TAPET_DEVELOPER_MENU=1 / --developer-menu.
        Tapet.Developer.DeveloperMenuGate.InstallIfEnabled(loop);
    }
}
