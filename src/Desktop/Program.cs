using System.Globalization;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Scene;
using Tapet.Game;

namespace Desktop;

/// <summary>
/// The desktop executable: parses the options, opens the platform and the loop, creates the
/// boot scene and runs until quit or the requested number of frames.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = -1;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 0)
                    {
                        Console.Error.WriteLine($"--frames needs a whole number of frames, not '{args[i]}'.");
                        return 2;
                    }
                    break;
                case "--headless":
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }

        using var platform = new HeadlessPlatform();
        platform.Open(new PlatformOptions());
        var loop = new GameLoop(platform);
        new GameObject("Boot").AddComponent<BootstrapComponent>();
        try
        {
            return loop.Run(frames);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return 1;
        }
    }
}
