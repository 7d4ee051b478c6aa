/*
 * Boots the game on a headless loop and checks start-up, pausing, saving, quitting, the watchdog,
 * the frame rate, screen analytics and the compliance relays. Tests build a ShellFixture, call
 * Boot, advance with Frames and then compare the recorded calls and the state on layer 0. Boot
 * alone does not finish start-up, which needs several frames and a completed localization load.
 * ManagerSystem keeps its services in statics, so the classes that boot it share the "Shell"
 * collection, and each fixture resets those statics when it is built and disposed.
 */
using Tapet.Game.Managers;
using Tapet.Game.SceneStates;

namespace Tapet.Tests.Shell;

[Collection("Shell")]
public sealed class ManagerSystemTests : IDisposable
{
    private readonly ShellFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Step names as ManagerSystem.Trace reports them, in the required order. The services depend
    /// on this list staying in step with the boot: a step that is added to the list, moved or
    /// renamed on one side only makes the comparison fail.
    /// </summary>
    private static readonly string[] StartupOrder =
    {
        "RouteAudioToSpeaker", "InitializeResolution", "InitializeLocalizations", "CreateEventManager",
        "CreateInputManager", "CreateUpdateManager", "CreateCatalogManager", "SetRenderQuality",
        "RegisterJsonResolvers", "InitializeNativeBridge", "SubscribeCrashMail", "SubscribePreferencesReady",
        "CreateBackendSettings", "CreateBackendConfigurationManager", "CreateBigQueryManager",
        "CreateCountryCodeOverrideManager", "OpenGamePreferences", "CreatePersistenceManager", "CreateAppTiming",
        "CreateAppSession", "CreatePersistentDataManager", "CreateComplianceManager",
        "CreateGameBackendConfigurationManager", "StartReceivingNativeMessages", "CreateStateAnalyticsManager",
        "CreateAudioManager", "CreateAnimationClipCache", "SpawnAnrWatchdog", "InitializeHeartbeat",
        "AwaitLocalizations", "MarkInitialized", "QueueStartupState",
    };

    [Fact]
    public void Boot_creates_the_services_in_order_and_runs_start_up_to_the_booklet()
    {
        var boot = _f.Boot();
        _f.Frames(1);
        Assert.Null(ManagerSystem.StateMachineManager); // the boot yields twice before the main template
        _f.Frames(2);

        // The filter drops other traced calls, such as watchdog feeds, but keeps duplicates, so a
        // start-up step that ran twice would fail here as well.
        Assert.Equal(StartupOrder, _f.Calls.Where(c => StartupOrder.Contains(c)));
        Assert.NotNull(boot.MainInstance);
        Assert.NotNull(ManagerSystem.EventManager);
        Assert.NotNull(ManagerSystem.InputManager);
        Assert.NotNull(ManagerSystem.UpdateManager);
        Assert.NotNull(ManagerSystem.CatalogManager);
        Assert.NotNull(ManagerSystem.StateAnalyticsManager);

        // Start-up state entered, the post-loading dialog closes on a later frame, then the booklet (first run).
        _f.Frames(3);
        Assert.Equal("HowToPlayState", _f.CurrentBaseState);
        // The current state alone would not show that start-up went through StartupState, so the
        // previous state of the layer is checked too.
        Assert.Equal("StartupState", _f.Machine.GetLayerState(0).PreviousState.Name);
        Assert.Equal(new[] { "readyToReceiveMessages", "getLoadingScreen.setProgress", "getLoadingScreen.showPostLoadingDialog", "getLoadingScreen.hide" },
            _f.Host.Calls.Where(c => c.StartsWith("getLoadingScreen") || c == "readyToReceiveMessages"));
        Assert.Equal("spawn 10", _f.Watchdog.Calls[0]);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_start_up_screen_stays_until_the_post_loading_dialog_closes_and_ignores_the_back_key()
    {
        // Keeps the fake host from answering showPostLoadingDialog by itself, so the test decides
        // when the closing message arrives.
        _f.Host.CloseDialogAutomatically = false;
        _f.Boot();
        _f.Frames(10);
        Assert.Equal("StartupState", _f.CurrentBaseState);
        _f.Machine.OnBackButtonPressed();
        _f.Frames(1);
        Assert.Equal("StartupState", _f.CurrentBaseState);
        Assert.DoesNotContain("getLoadingScreen.hide", _f.Host.Calls);

        _f.Host.CloseDialog();
        // One frame is enough for the queued closing message to be delivered and the state change
        // to be carried out.
        _f.Frames(1);
        Assert.Equal("HowToPlayState", _f.CurrentBaseState);
        Assert.Contains("getLoadingScreen.hide", _f.Host.Calls);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Start_up_waits_for_the_localization_load_and_the_watchdog_is_fed_meanwhile()
    {
        var localization = new TaskCompletionSource();
        // Start-up awaits this unfinished task, which holds it at AwaitLocalizations until the
        // test calls SetResult. The replacement has to come after the fixture is built, since its
        // constructor resets the ManagerSystem statics.
        ManagerSystem.LocalizationLoad = _ => localization.Task;
        _f.Boot();
        _f.Frames(3);
        Assert.Contains("SpawnAnrWatchdog", _f.Calls);
        Assert.DoesNotContain("MarkInitialized", _f.Calls);

        // A slow start-up is not a hang: real time passes in big steps, the feeds keep coming.
        _f.Calls.Clear();
        // Each frame moves real time by 1.5 s, more than the one-second feed interval, so five
        // frames give exactly five feeds.
        _f.Frames(5, realSecondsPerFrame: 1.5);
        Assert.Equal(5, _f.Calls.Count(c => c == "FeedAnrWatchdog"));
        Assert.False(_f.Managers.IsInitialized);
        // Layer 0 still holds its default state because QueueStartupState comes after the
        // localization wait.
        Assert.True(_f.Machine.GetLayerState(0).CurrentState.IsDefault);

        localization.SetResult();
        _f.Frames(4);
        Assert.True(_f.Managers.IsInitialized);
        Assert.Equal(new[] { "MarkInitialized", "QueueStartupState" }, _f.Calls.Where(c => c is "MarkInitialized" or "QueueStartupState"));
        Assert.Equal("HowToPlayState", _f.CurrentBaseState);
    }

    [Fact]
    public void A_booklet_finished_and_saved_on_an_earlier_run_sends_start_up_to_the_mat_selection()
    {
        // The test owns this folder because both fixtures must see the same saved data. A fixture
        // that is given a folder does not delete it on Dispose, so the finally block does.
        var dir = Path.Combine(Path.GetTempPath(), "tapet-shell-rerun-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new ShellFixture(dataDir: dir))
            {
                first.Boot();
                first.Frames(6);
                Assert.Equal("HowToPlayState", first.CurrentBaseState);
                ManagerSystem.PersistentDataManager!.DiskSavedUserData.IsTutorialComplete = true;
                // Saving on pause works only once start-up has finished, which the six frames
                // above ensure.
                first.Loop.SetPaused(true); // the pause saves
            }
            // The first fixture must be disposed before this one is built, as both work on the
            // same process-wide statics. What carries over is the data on disk.
            using (var second = new ShellFixture(dataDir: dir))
            {
                second.Boot();
                second.Frames(6);
                Assert.Equal("TapetSelectionState", second.CurrentBaseState);
                Assert.Empty(second.Errors);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_watchdog_spawned_at_boot_is_fed_from_the_first_frame_and_not_spawned_again()
    {
        // Spawns before any boot scene exists. The later boot still traces its SpawnAnrWatchdog
        // step, so the count of real spawns is taken from the watchdog's own record and not from
        // the trace.
        ManagerSystem.SpawnAnrWatchdogAtBoot();
        Assert.Equal(new[] { "spawn 10" }, _f.Watchdog.Calls);
        _f.Boot();
        _f.Frames(3);
        Assert.Contains("SpawnAnrWatchdog", _f.Calls);
        Assert.Single(_f.Watchdog.Calls, c => c.StartsWith("spawn", StringComparison.Ordinal));
        Assert.Contains("FeedAnrWatchdog", _f.Calls);
    }

    [Fact]
    public void The_watchdog_is_fed_at_most_once_per_second_of_real_time()
    {
        _f.Boot();
        // Real time stands still for these frames, so the intervals below are measured from zero:
        // 0.5 s, then 1.0 s, then 1.01 s, and only the last one passes the limit.
        _f.Frames(3, realSecondsPerFrame: 0);
        var feeds = () => _f.Calls.Count(c => c == "FeedAnrWatchdog");
        Assert.Equal(1, feeds()); // the first frame after the spawn feeds

        _f.Frames(1, 0.5);
        Assert.Equal(1, feeds());
        _f.Frames(1, 0.5);  // exactly 1.0 s: not more than 1 s yet
        Assert.Equal(1, feeds());
        _f.Frames(1, 0.01);
        Assert.Equal(2, feeds());
    }

    [Fact]
    public void Closing_the_window_pauses_and_saves_before_quit()
    {
        _f.Boot();
        _f.Frames(6);
        // Drops the start-up trace so that the whole remaining list can be compared. The frame
        // below adds only 1/60 s of real time, too little for another watchdog feed to appear in
        // it.
        _f.Calls.Clear();

        _f.Platform.RequestClose();
        _f.Frames(1);
        // The close request is picked up by the frame before; Shutdown then completes the quit
        // sequence, so the calls are checked only after it.
        _f.Loop.Shutdown();

        Assert.True(_f.Loop.IsQuitting);
        Assert.Equal(new[] { "PauseAnrWatchdog", "TriggerFrameworkPauseActions", "SavePersistentData", "ClearPreferencesBeforeQuit" }, _f.Calls);
    }

    [Fact]
    public void Pause_resume_and_focus_follow_their_order_and_skip_the_save_before_start_up_has_finished()
    {
        var localization = new TaskCompletionSource();
        ManagerSystem.LocalizationLoad = _ => localization.Task;
        _f.Boot();
        _f.Frames(3);
        _f.Calls.Clear();

        // Losing focus normally saves, but start-up is still waiting here, so this adds nothing to
        // the expected list. The pause below likewise shows its two other steps without
        // SavePersistentData.
        _f.Loop.SetFocus(false);
        _f.Loop.SetPaused(true);
        _f.Loop.SetPaused(false);
        Assert.Equal(new[] { "PauseAnrWatchdog", "TriggerFrameworkPauseActions", "ResumeAnrWatchdog", "RouteAudioToSpeakerAgain", "TriggerFrameworkResumeActions" }, _f.Calls);

        localization.SetResult();
        _f.Frames(2);
        _f.Calls.Clear();
        _f.Loop.SetFocus(false);
        _f.Loop.SetFocus(true);
        _f.Loop.SetPaused(true);
        // The first entry comes from losing focus, the second from regaining it and the last three
        // from the pause. The save follows the framework's pause actions, so changes those actions
        // make can still be saved.
        Assert.Equal(new[] { "SavePersistentData", "RouteAudioToSpeakerAgain", "PauseAnrWatchdog", "TriggerFrameworkPauseActions", "SavePersistentData" }, _f.Calls);
    }

    /// <summary>
    /// Each row holds the highest rate, the current rate and the expected target. The highest is
    /// used when it is usable, then the current one, then 60. Fractions round up: 60000/1001 is
    /// about 59.94 and gives 60, and 143.9 gives 144.
    /// </summary>
    public static TheoryData<double, double, int> FrameRateCases => new()
    {
        { 90, 60, 90 },
        { 59.94, 0, 60 },
        { 0, 75, 75 },
        { 0, 0, 60 },                 // a screen that reports nothing
        { double.NaN, double.NaN, 60 },
        { ManagerSystem.RefreshRateOf(0, 0), 50, 50 }, // a rational rate of 0/0 is unknown, not a fault
        { ManagerSystem.RefreshRateOf(60000, 1001), 0, 60 },
        { 143.9, 60, 144 },
    };

    [Theory]
    [MemberData(nameof(FrameRateCases))]
    public void The_target_frame_rate_is_the_ceiling_of_the_refresh_rate_with_60_as_fallback(double highest, double current, int expected)
    {
        Assert.Equal(expected, ManagerSystem.TargetFrameRateFor(highest, current));
    }

    [Fact]
    public void A_screen_without_a_refresh_rate_runs_at_60_frames_a_second()
    {
        _f.Platform.RefreshRate = 0;
        // A value the boot would not choose, so that 60 at the end proves the boot has set it.
        _f.Loop.TargetFrameRate = 1;
        _f.Boot();
        _f.Frames(3);
        Assert.Equal(60, _f.Loop.TargetFrameRate);
    }

    [Fact]
    public void Screen_analytics_post_from_the_second_screen_on()
    {
        var posts = new List<string>();
        // The sink is static and therefore outlives the test unless the finally block clears it.
        // The frame count is part of the text but not of the assertions, which compare only the
        // beginning.
        StateAnalyticsManager.ScreenEnterSink = (ms, prev, cur, frames, load) => posts.Add($"{prev}->{cur} frames={frames}");
        try
        {
            _f.Boot();
            _f.Frames(6);
            Assert.Equal("HowToPlayState", _f.CurrentBaseState);
            _f.Machine.QueueStateChange(SceneSM.Dialog.QuitGameState, null, Quorvel.SceneStateMachine.SceneStateLoadFlags.Default);
            _f.Frames(1);
            // Going back to DefaultState closes the dialog and adds no post, so three state
            // changes give two posts. PreviousScreenId stays at the dialog that was left.
            _f.Machine.QueueStateChange(SceneSM.Dialog.DefaultState, null, Quorvel.SceneStateMachine.SceneStateLoadFlags.Default);
            _f.Frames(1);

            Assert.Equal(2, posts.Count);
            Assert.StartsWith("StartupState->HowToPlayState", posts[0]);
            Assert.StartsWith("HowToPlayState->QuitGameState", posts[1]);
            Assert.Equal("QuitGameState", ManagerSystem.StateAnalyticsManager!.PreviousScreenId);
        }
        finally
        {
            StateAnalyticsManager.ScreenEnterSink = null;
        }
    }

    [Fact]
    public void The_compliance_relays_start_the_collection_once_the_service_is_ready()
    {
        _f.Boot();
        _f.Frames(3);
        _f.Calls.Clear();
        var collected = 0;
        ManagerSystem.OnPreferenceCollectionCollected += () => collected++;

        ManagerSystem.OnPreferenceCollectionReady();
        Assert.True(ManagerSystem.IsPreferenceCollectionInProgress);
        // Starting the collection uses up the ready flag, so in progress and ready are not both
        // true here.
        Assert.False(ManagerSystem.IsPreferenceCollectionReady);
        ManagerSystem.OnPreferenceCollectionReady(); // in progress: ignored
        ManagerSystem.OnUserCompliancePreferencesCollected();

        // One entry for two ready calls shows that the second did not start another collection.
        Assert.Equal(new[] { "ComplianceManager.CollectUserCompliancePreferences" }, _f.Calls);
        Assert.False(ManagerSystem.IsPreferenceCollectionInProgress);
        Assert.Equal(1, collected);
    }
}

/// <summary>
/// Repeats the quit check with DesktopHost in place of the fake host, so that the quit request
/// travels through the real host code.
/// </summary>
[Collection("Shell")]
public sealed class DesktopQuitTests : IDisposable
{
    private readonly ShellFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Quitting_from_the_game_saves_before_the_loop_ends()
    {
        // Must follow the fixture's constructor, which installs the fake host, and precede Boot.
        // The empty Exit callback keeps the quit from ending the test process.
        Engine.Host.NativeHost.Install(new Native.Host.DesktopHost(_f.Loop, new Native.Host.DesktopHostOptions { Exit = _ => { } }));
        _f.Boot();
        // This host closes the dialog in its own time, so the loop polls for at most 600 frames,
        // or 60 s on the manual clock. Machine is null during the first frames; the
        // null-conditional access then yields null, which differs from the name and keeps the loop
        // going.
        for (var i = 0; i < 600 && _f.Machine?.GetCurrentState(0).Name != "HowToPlayState"; i++) _f.Frames(1, 0.1);
        Assert.Equal("HowToPlayState", _f.CurrentBaseState);
        _f.Calls.Clear();

        Quorvel.Corvane.AppPlugin.ApplicationQuit();
        _f.Loop.Shutdown();

        Assert.True(_f.Loop.IsQuitting);
        Assert.Equal(new[] { "PauseAnrWatchdog", "TriggerFrameworkPauseActions", "SavePersistentData", "ClearPreferencesBeforeQuit" }, _f.Calls);
    }
}
