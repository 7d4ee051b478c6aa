/*
 * Starts the desktop program as a child process with a replay file or a bare frame limit, then
 * judges the run by its exit code, its error output and the files left in the data folder. Run is
 * the usual path: it starts the program, waits for the end and requires exit code 0, after which
 * Screens, Values and GamePrefs read the results. Runs within one test share a data folder, so
 * preferences carry over and the analytics log grows from run to run. Tests that begin at the mat
 * selection therefore call FinishBooklet first. The kill and locale tests start the process
 * themselves, because they need another ending or environment.
 */
using System.Diagnostics;

namespace Tapet.Tests.Screens;

/// <summary>
/// The repository's replay files, each run through the real executable headless, in one data
/// folder per path as a user's machine would keep it; what happened is read back from the saved
/// preferences and the analytics log the game writes there. Every replay ends with the user
/// leaving through the quit dialog; the frame limit is far beyond that, so only the quit ends a run.
/// </summary>
[Collection("Shell")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each case gets its own folder name and begins
    /// as a first start.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tapet-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleanup is best effort: a file that is still held, or access that is denied, must not
        // turn a finished test into a failure.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void First_start_goes_through_the_booklet_and_a_second_start_goes_straight_to_the_mat_selection()
    {
        Run("booklet_first_start.txt");
        Assert.Equal(new[] { "StartupState>HowToPlayState", "HowToPlayState>TapetSelectionState", "TapetSelectionState>QuitGameState" }, Screens());
        Assert.Equal(new[] { "step1-parents", "step2-co-adventurer", "step3-how-to-play" }, Values("\"eid\":\"onboarding\"", "p1"));
        // The game's data is a JSON text stored inside a JSON string, so its quotes are escaped in
        // the file. The literal here matches the characters \"tP\":true, backslashes included.
        Assert.Contains("\\\"tP\\\":true", GamePrefs());

        Run("selection_second_start.txt");
        // The log holds both runs by now. The last entry is the move to the quit dialog, so the
        // second start's own move is the one before it.
        Assert.Equal("StartupState>TapetSelectionState", Screens()[^2]);
    }

    [Fact]
    public void A_swipe_and_each_arrow_move_one_page()
    {
        // This run also ends on the selection and logs a show of the farm, which accounts for the
        // first of the two Farm values expected below.
        FinishBooklet();
        Run("selection_swipe_and_arrows.txt");
        // Entry shows the farm; the left swipe goes to the beach, then the right arrow twice: farm, city.
        Assert.Equal(new[] { "Farm", "Farm", "Beach", "Farm", "City" }, Values("\"eid\":\"show\"", "p2"));
    }

    [Fact]
    public void Play_on_the_farm_enters_the_play_mat()
    {
        FinishBooklet();
        Run("selection_play_farm.txt");
        Assert.Contains("TapetSelectionState>TapetState", Screens());
        Assert.Equal(new[] { "Farm" }, Values("\"eid\":\"select\"", "p1"));
    }

    [Fact]
    public void The_music_switch_goes_off_and_on_again_and_the_choice_survives_a_restart()
    {
        FinishBooklet();
        Run("settings_music_off.txt");
        Assert.Contains("\\\"iME\\\":false", GamePrefs());
        Assert.Contains("\\\"iSE\\\":true", GamePrefs());
        Run("settings_music_on.txt");
        Assert.Contains("\\\"iME\\\":true", GamePrefs());
        // Both values come from one log: the first run wrote off, the second wrote on.
        Assert.Equal(new[] { "off", "on" }, Values("\"eid\":\"settings-change\"", "p2"));
    }

    [Fact]
    public void A_country_picked_from_the_list_becomes_the_override()
    {
        FinishBooklet();
        Run("settings_country.txt");
        Assert.Contains("\"UserCountryCodeOverride\":\"AF\"", File.ReadAllText(Path.Combine(_dataDir, "prefs", "engine.json")));
    }

    [Fact]
    public void Escape_on_the_mat_selection_opens_the_quit_dialog_and_quit_ends_the_game_with_code_0_after_saving()
    {
        FinishBooklet();
        // Read after the booklet run has ended, so a later difference can only come from the quit
        // replay.
        var before = GamePrefs();
        var code = Run("quit_from_selection.txt");
        Assert.Equal(0, code);
        Assert.Equal("TapetSelectionState>QuitGameState", Screens().Last());
        // The quit saved: the running times grew.
        Assert.NotEqual(before, GamePrefs());
    }

    /// <summary>A replay cut before the user leaves, the analytics line its last action writes, and what must be saved.</summary>
    public static readonly TheoryData<string, int, string, string> KilledAfterAnAction = new()
    {
        { "booklet_first_start.txt", 6, "step3-how-to-play", "\\\"tP\\\":true" },
        { "settings_music_off.txt", 8, "\"eid\":\"settings-change\"", "\\\"iME\\\":false" },
    };

    /// <summary>
    /// Plays only the start of a replay, waits for the analytics line of its last action, allows a
    /// short time for saving and then kills the process. The saved value can't come from an orderly
    /// quit, because the program gets none.
    /// </summary>
    [Theory]
    [MemberData(nameof(KilledAfterAnAction))]
    public void A_finished_action_survives_a_kill_one_second_later(string replay, int lines, string marker, string saved)
    {
        // The booklet replay needs a first start, so finishing the booklet beforehand would spoil
        // it. The settings replay begins at the selection and needs it finished.
        if (replay != "booklet_first_start.txt") FinishBooklet();
        // In the booklet case no run has created the folder yet, and the cut replay is written
        // into it.
        Directory.CreateDirectory(_dataDir);
        var cut = Path.Combine(_dataDir, "cut-" + replay);
        // Comment lines are dropped before counting, so a count of 6 means the first six other
        // lines, wherever the comments stand.
        File.WriteAllLines(cut, File.ReadAllLines(ReplayPath(replay)).Where(l => !l.StartsWith('#')).Take(lines));

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopDll(), "--headless", "--replay", cut, "--data-dir", _dataDir })
            psi.ArgumentList.Add(a);
        var analytics = Path.Combine(_dataDir, "analytics.jsonl");
        // Lines from an earlier run stay in the log, so the wait below looks for a change in the
        // count and not for the marker alone.
        var before = AnalyticsLines().Count(l => l.Contains(marker, StringComparison.Ordinal));
        using (var p = Process.Start(psi)!)
        {
            // Both pipes have to be drained, or the child would block once a pipe's buffer is
            // full.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            try
            {
                var deadline = DateTime.UtcNow.AddSeconds(90);
                while (AnalyticsLines().Count(l => l.Contains(marker, StringComparison.Ordinal)) == before)
                {
                    // Without this check a crash at startup would only show after the whole 90
                    // seconds.
                    Assert.False(p.HasExited, $"the game ended before '{marker}'");
                    Assert.True(DateTime.UtcNow < deadline, $"'{marker}' never came");
                    Thread.Sleep(20);
                }
                // The promise is one second; the margin covers the line's own way to the disk.
                Thread.Sleep(1500);
            }
            finally
            {
                // Runs after a failed assert as well, so no child outlives the test. Kill only
                // requests the end; the wait makes sure the process is gone before its preferences
                // are read.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
        Assert.Contains(saved, GamePrefs());
    }

    [Theory]
    [InlineData("LC_ALL", "en_")]
    [InlineData("LANG", "-_-")]
    // The console reads its encoding from these: an empty codeset broke it before any culture was asked for.
    [InlineData("LC_ALL", "en_US.")]
    [InlineData("LANG", "C@")]
    [InlineData("LC_TIME", "en_US@a=b")]
    [InlineData("LC_MESSAGES", "dé_DE")]
    public async Task The_game_starts_with_an_unusable_locale_and_says_so_once(string name, string value)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopDll(), "--headless", "--frames", "30", "--data-dir", _dataDir })
            psi.ArgumentList.Add(a);
        // Locale variables inherited from the machine are removed, so that the one under test
        // decides alone; an inherited LC_ALL would override LANG. The keys are copied because
        // entries are removed during the walk.
        foreach (var key in psi.Environment.Keys.ToArray())
            if (key == "LANG" || key.StartsWith("LC_", StringComparison.Ordinal)) psi.Environment.Remove(key);
        psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not end"); }
        var err = await stderr;
        Assert.True(p.ExitCode == 0, $"{name}={value} ended with {p.ExitCode}: {err}{await stdout}");
        // Single covers both halves of the promise: no such line fails, and so does a second one.
        Assert.Single(err.Split('\n'), l => l.Contains($"the locale setting {name}=", StringComparison.Ordinal) && l.Contains("not usable", StringComparison.Ordinal));
    }

    // ---- helpers ------------------------------------------------------------------------------

    private void FinishBooklet() => Run("booklet_first_start.txt");

    private string GamePrefs() => File.ReadAllText(Path.Combine(_dataDir, "prefs", "com.quorvel.tapet.game.json"));

    /// <summary>
    /// Before the first run there is no log. An empty array lets counts begin at 0.
    /// </summary>
    private string[] AnalyticsLines()
    {
        var path = Path.Combine(_dataDir, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>
    /// Gives each screen change as from&gt;to, in log order over every run so far in this data
    /// folder.
    /// </summary>
    private List<string> Screens() =>
        AnalyticsLines().Where(l => l.Contains("\"eid\":\"screen-enter\"")).Select(l => Field(l, "p1") + ">" + Field(l, "p2")).ToList();

    private List<string> Values(string marker, string field) =>
        AnalyticsLines().Where(l => l.Contains(marker)).Select(l => Field(l, field)).ToList();

    /// <summary>
    /// Cuts the value out by text search: for name p1, a line with "p1":"Farm" gives Farm. An
    /// absent field gives an empty string. The value ends at the next quote, so it must not contain
    /// an escaped one.
    /// </summary>
    private static string Field(string line, string name)
    {
        var key = "\"" + name + "\":\"";
        var i = line.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return "";
        i += key.Length;
        return line[i..line.IndexOf('"', i)];
    }

    /// <summary>
    /// Any exit code but 0 fails here with both outputs in the message, so callers may ignore the
    /// result. The replay has two minutes of real time, whatever the frame limit.
    /// </summary>
    private int Run(string replay, int frames = 200_000)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { DesktopDll(), "--headless", "--frames", frames.ToString(), "--replay", ReplayPath(replay), "--data-dir", _dataDir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            Assert.Fail($"replay {replay} did not end");
        }
        Assert.True(p.ExitCode == 0, $"replay {replay} ended with {p.ExitCode}: {stderr.Result}{stdout.Result}");
        return p.ExitCode;
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file, so the
    /// result does not depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tapet.sln not found above " + AppContext.BaseDirectory);
    }

    private static string ReplayPath(string name) => Path.Combine(RepoRoot(), "replays", name);

    private static string DesktopDll()
    {
        // The game is taken from the same configuration as the tests: a path with a folder named
        // Release selects Release, any other path Debug.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", config, "net10.0", "TapetDesktop.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("Build the solution first: the replays run the desktop executable.", dll);
        return dll;
    }
}
