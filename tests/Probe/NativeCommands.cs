using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Host;
using Native.Host;
using Quorvel.Corvane;
using Tapet.Utils;

namespace Probe;

/// <summary>Child-process commands for the watchdog and the fatal report.</summary>
internal static class NativeCommands
{
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Register("watchdog-hang", WatchdogHang);
        Program.Register("watchdog-hang-in-update", WatchdogHangInUpdate);
        Program.Register("watchdog-fed", WatchdogFed);
        Program.Register("watchdog-pause", WatchdogPause);
        Program.Register("fatal-report", FatalReport);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>A crash on purpose needs no core file.</summary>
    private static void NoCoreDumps()
    {
        var none = new RLimit();
        _ = setrlimit(4 /* RLIMIT_CORE */, ref none);
    }

    private static int Ms(string[] args, int i) => int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture);

    private static void Spawn(int ms)
    {
        AnrWatchdog.Spawn(TimeSpan.FromMilliseconds(ms));
        Console.WriteLine("report:" + AnrWatchdog.ReportPath);
        Console.Out.Flush();
    }

    /// <summary>Spawns, then blocks the main thread for good.</summary>
    private static int WatchdogHang(string[] args)
    {
        NoCoreDumps();
        Spawn(Ms(args, 0));
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    private sealed class HangingComponent : Engine.Scene.Component
    {
        protected override void OnUpdate() => Thread.Sleep(Timeout.Infinite);
    }

    /// <summary>Spawns, then runs a frame of the game loop in which a component's update never returns.</summary>
    private static int WatchdogHangInUpdate(string[] args)
    {
        NoCoreDumps();
        Spawn(Ms(args, 0));
        var loop = new Engine.Loop.GameLoop(new Engine.Loop.HeadlessPlatform());
        new Engine.Scene.GameObject("Hanging").AddComponent<HangingComponent>();
        loop.Step(0.016f);
        loop.Step(0.016f);
        return 0;
    }

    /// <summary>Spawns and feeds well within the time-out for a while, then exits normally.</summary>
    private static int WatchdogFed(string[] args)
    {
        NoCoreDumps();
        var timeout = Ms(args, 0);
        Spawn(timeout);
        var until = Environment.TickCount64 + Ms(args, 1);
        while (Environment.TickCount64 < until)
        {
            Thread.Sleep(timeout / 5);
            AnrWatchdog.Feed();
        }
        return 0;
    }

    /// <summary>Spawns, pauses past several time-outs, resumes, then either feeds ("feed") or hangs ("hang").</summary>
    private static int WatchdogPause(string[] args)
    {
        NoCoreDumps();
        var timeout = Ms(args, 0);
        Spawn(timeout);
        AnrWatchdog.Pause();
        AnrWatchdog.Pause();
        Thread.Sleep(timeout * 3);
        AnrWatchdog.Resume();
        Console.WriteLine("resumed");
        Console.Out.Flush();
        if (args[1] == "hang") Thread.Sleep(Timeout.Infinite);
        var until = Environment.TickCount64 + timeout * 3;
        while (Environment.TickCount64 < until)
        {
            Thread.Sleep(timeout / 5);
            AnrWatchdog.Feed();
        }
        return 0;
    }

    /// <summary>A fatal report through the bridge and the desktop host; the process must end in it.</summary>
    private static int FatalReport(string[] args)
    {
        NativeHost.Install(new DesktopHost());
        CorvaneContext.InitExceptionHandling();
        ExceptionHandlingPlugin.DispatchFatalException("probe fatal", "Game.Boot.Start () (at Assets/Boot.cs:12)\nGame.Main ()");
        Console.WriteLine("returned from a fatal report");
        return 0;
    }
}
