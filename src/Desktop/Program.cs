using Engine.Loop;
using Engine.Scene;
using Tapet.Game;

namespace Desktop;

/// <summary>
/// The desktop executable: the runner parses the options and opens the window (or runs
/// headless); the boot scene is created on its loop.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Runner.Run(args, Boot);

    private static void Boot(GameLoop loop)
    {
        new GameObject("Boot").AddComponent<BootstrapComponent>();
    }
}
