using Engine.App;
using Engine.Diagnostics;
using Engine.Platform;

namespace Engine.Loop;

/// <summary>
/// Runs the executable: parses its options, opens the window (or runs headless), wires input,
/// lets the game boot on the loop, runs it, and returns the process exit code:
/// 0 normally, the loop's code when the game quits with one, 1 for a failed start or a
/// screenshot the window could not write, 2 for bad options.
/// </summary>
public static class Runner
{
    /// <summary>The options of the current run; set before the boot callback runs.</summary>
    /// <remarks>The window's sample count is fixed before the window exists, so it is passed in <c>window</c>, not set at boot.</remarks>
    public static RunOptions? Options { get; private set; }

    /// <summary>The folder must be a folder the game can create and write in; a file, an empty name or a read-only place is refused.</summary>
    internal static bool TryUseDataDir(string dir, out string why)
    {
        why = string.Empty;
        if (string.IsNullOrWhiteSpace(dir)) { why = "the folder name is empty"; return false; }
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = $"'{dir}' is not a usable path ({ex.Message})";
            return false;
        }
        var kind = SafeFile.KindOf(full);
        if (kind is FileKind.Regular or FileKind.Special) { why = $"'{dir}' is a file, not a folder"; return false; }
        AppPaths.OverrideUserData(full);
        try
        {
            AppPaths.EnsureUserData();
            var probe = Path.Combine(full, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (SafeFile.OpenPrivate(probe, FileMode.Create)) { }
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AppPaths.OverrideUserData(null);
            why = $"'{dir}' cannot be used as the data folder ({ex.Message})";
            return false;
        }
    }

    public static int Run(
        string[] args,
        Action<GameLoop> boot,
        IEnumerable<string>? extraValueOptions = null,
        IEnumerable<string>? extraFlags = null,
        TextWriter? stdout = null,
        TextWriter? stderr = null,
        PlatformOptions? window = null)
    {
        // Before anything asks for a culture, the time zone or the console's encoding.
        var localeWarning = LocaleGuard.Apply();
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (localeWarning != null) stderr.WriteLine(localeWarning);

        RunOptions o;
        try
        {
            o = RunOptions.Parse(args, extraValueOptions, extraFlags);
        }
        catch (RunOptionsException ex)
        {
            stderr.WriteLine($"error: {ex.Message}");
            stderr.WriteLine(RunOptions.Usage);
            return 2;
        }
        Options = o;

        if (o.Help)
        {
            stdout.WriteLine(RunOptions.Usage);
            return 0;
        }

        if (o.CheckImage != null)
        {
            var ok = ImageCheck.IsNotBlank(o.CheckImage, out var reason);
            (ok ? stdout : stderr).WriteLine(ok ? reason : $"error: {reason}");
            return ok ? 0 : 1;
        }

        if (o.DataDir != null)
        {
            if (!TryUseDataDir(o.DataDir, out var why))
            {
                stderr.WriteLine($"error: --data-dir: {why}");
                return 2;
            }
        }
        else if (SafeFile.KindOf(AppPaths.UserData) is FileKind.Regular or FileKind.Special)
        {
            // The folder is made later, on first use; a file in its place would fail the start halfway.
            var from = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("TAPET_DATA_DIR")) ? "the data folder" : "TAPET_DATA_DIR";
            stderr.WriteLine($"error: {from}: '{AppPaths.UserData}' is a file, not a folder; move it away or choose another folder with --data-dir");
            return 2;
        }

        Input.ReplayTouchSource? replay = null;
        if (o.ReplayFile != null)
        {
            try { replay = Input.ReplayTouchSource.Load(o.ReplayFile); }
            catch (Exception ex) when (ex is Input.ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"error: --replay: {ex.Message}");
                return 2;
            }
        }

        // The window's title and sample count come from the executable; the size from the options when given.
        window ??= new PlatformOptions();
        var width = o.SizeGiven ? o.Width : window.Width;
        var height = o.SizeGiven ? o.Height : window.Height;
        IPlatform platform = o.Headless ? new HeadlessPlatform(width, height) : new RaylibPlatform();
        try
        {
            platform.Open(new PlatformOptions { Title = window.Title, Msaa = window.Msaa, Width = width, Height = height });
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"error: could not open the window: {ex.Message}");
            platform.Dispose();
            return 1;
        }

        using (platform)
        {
            var loop = new GameLoop(platform);
            var hz = platform.RefreshRate;
            loop.TargetFrameRate = hz > 0 ? (int)MathF.Round(hz) : 60;
            // Timed touches are fed by game time: stepped evenly, a replay does the same on any machine.
            if (replay != null) loop.FixedDeltaSeconds = 1f / loop.TargetFrameRate;

            Input.InputState.Reset();
            Input.InputState.Source = replay ?? (Input.ITouchSource?)(platform as RaylibPlatform)?.Mouse;

            var shots = o.Screenshots;
            var taken = new bool[shots.Count];
            var failedInWindow = false;
            if (shots.Count > 0)
            {
                loop.AddBeforeUpdate(() =>
                {
                    for (var i = 0; i < shots.Count; i++)
                    {
                        if (shots[i].Frame != loop.FrameNumber) continue;
                        var index = i;
                        var shot = shots[i];
                        loop.RequestScreenshot(shot.Path, ok =>
                        {
                            taken[index] = true;
                            if (ok) stdout.WriteLine($"screenshot: frame {shot.Frame} -> {shot.Path}");
                            else if (platform.IsHeadless) stderr.WriteLine($"warning: no window, screenshot '{shot.Path}' skipped");
                            else { stderr.WriteLine($"error: could not write screenshot '{shot.Path}'"); failedInWindow = true; }
                        });
                    }
                });
            }

            try
            {
                boot(loop);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                stderr.WriteLine($"error: start-up failed: {ex.Message}");
                loop.Shutdown();
                return 1;
            }

            var frameLog = o.FrameLog != null ? new FrameLog() : null;
            var code = frameLog == null ? loop.Run(o.Frames) : loop.Run(o.Frames, _ => frameLog.Record(loop.LastStepSeconds));
            if (frameLog != null)
            {
                try
                {
                    using var w = new StreamWriter(o.FrameLog!);
                    frameLog.Write(w);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"error: could not write the frame log '{o.FrameLog}': {ex.Message}");
                    if (code == 0) code = 1;
                }
            }

            for (var i = 0; i < shots.Count; i++)
            {
                if (taken[i]) continue;
                stderr.WriteLine($"warning: the run ended before frame {shots[i].Frame}; screenshot '{shots[i].Path}' not taken");
                if (!platform.IsHeadless) failedInWindow = true;
            }
            if (code == 0 && failedInWindow) code = 1;
            return code;
        }
    }
}
