/*
 * Runs the persistence managers against real preference files in a temporary folder and checks
 * what is stored, when it is written and how damaged data is handled. Each test gets its own
 * folder and a clock it sets by hand, and the constructor and Dispose set up and clear the static
 * services the managers rely on. Start builds the managers as a launch would, so calling it twice
 * in one test stands for a restart over the same data. The last tests cover the downloaded game
 * configuration, fed through a fake plugin and a main thread context that is pumped by hand.
 */
using System.Text;
using Engine.App;
using Engine.Diagnostics;
using Engine.Host;
using Engine.Prefs;
using Engine.Threading;
using Quorvel.Corvane;
using Quorvel.Verdane.Backend;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence;
using Quorvel.Verdane.Persistence.Preferences;
using Tapet.Config.BackendConfig;
using Tapet.Game.Managers;
using Tapet.Game.User;

namespace Tapet.Tests.User;

/// <summary>
/// Keeps these tests from running in parallel with others, since they replace process-wide state
/// such as the data folder, the native host and the default JSON chain.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameFrameworkStatic
{
    public const string Name = "Game framework static state";
}

[Collection(GameFrameworkStatic.Name)]
public class PersistentDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh guid gives every test an empty
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tapet-pd-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();
    private readonly FakeGrid _grid = new();
    /// <summary>
    /// Must stay above the next field: initialisers run from top to bottom, and this one has to
    /// read the context before the main thread context is installed.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly MainThreadContext _main = MainThreadContext.Install();
    /// <summary>
    /// The managers read this through a lambda, so assigning it moves their clock without any
    /// waiting.
    /// </summary>
    private double _realTime;

    private sealed class Host : INativeHost
    {
        /// <summary>
        /// Answers a few questions with fixed values and all others with null.
        /// </summary>
        public object? Call(string method, object?[] args) => method switch
        {
            "getStoreGroup" => "googleplay",
            "getUserAgentName" => "tapet",
            "getAppVersion" => "1.0.0",
            _ => null,
        };

        public INativeService? GetService(string getter) => null;
    }

    private sealed class FakeGrid : IGridPlugin
    {
        /// <summary>
        /// Null stands for a store without a configuration. The tests that need one set it before
        /// they create the manager.
        /// </summary>
        public string? Stored;
        public event Action<string>? OnFreshDataDownload;
        public string? LoadGridData() => Stored;
        public void Deliver(string text) => OnFreshDataDownload?.Invoke(text);
    }

    public PersistentDataTests()
    {
        // Comes first, so that preferences opened later are placed under the temporary folder and
        // not in the real user data.
        AppPaths.OverrideUserData(_dir);
        EnginePrefs.ResetForTests();
        CorvaneContext.ResetForTests();
        NativeHost.Install(new Host());
        // The managers take no chain as an argument, so the default is set here, with the game's
        // own resolvers ahead of the shared ones.
        JsonChain.SetDefault(TapetUserJsonResolver.Instance, TapetBackendConfigJsonResolver.Instance, VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);
        Log.MessageReceivedThreaded += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnLog;
        JsonChain.ResetForTests();
        CorvaneContext.ResetForTests();
        NativeHost.Install(null);
        EnginePrefs.ResetForTests();
        AppPaths.OverrideUserData(null);
        // Puts back the context that was current before the test, so that the next test on this
        // thread does not inherit this one's.
        SynchronizationContext.SetSynchronizationContext(_previous);
        // A folder that is missing or still in use raises an IOException. Failing to clean up
        // should not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void OnLog(string message, string stackTrace, LogKind kind)
    {
        if (kind == LogKind.Warning) lock (_warnings) _warnings.Add(message);
    }

    /// <summary>
    /// Opens the store anew at each call, so the checks do not go through the object the managers
    /// hold.
    /// </summary>
    private static Preferences GameStore() => new("com.quorvel.tapet.game");
    private static Preferences EntityStore() => new(PersistenceManager<TapetUserEntity>.StoreName);

    /// <summary>
    /// Wires up the managers with disk persistence and the test's clock. Both load their data while
    /// being built, so a test must put stored values in place before calling this.
    /// </summary>
    private (PersistenceManager<TapetUserEntity>, PersistentDataManager) Start()
    {
        var game = GameStore();
        var backend = new BackendConfigurationManager(_grid, new BackendSettings("", "", ""), null);
        var pm = new PersistenceManager<TapetUserEntity>(null, backend, game, null, null, new BackendSettings("", "", ""), PersistenceType.Disk);
        return (pm, new PersistentDataManager(pm, game, () => _realTime));
    }

    [Fact]
    public void A_first_run_has_default_switches_and_writes_them_at_the_first_save()
    {
        var (pm, pd) = Start();
        Assert.True(pd.DiskSavedUserData.IsMusicEnabled);
        Assert.True(pd.DiskSavedUserData.IsSfxEnabled);
        Assert.False(pd.DiskSavedUserData.IsTutorialComplete);
        // Starting up writes the list of user ids at once, but neither the switches nor the user
        // itself before the first save.
        Assert.False(GameStore().HasKey(PersistentDataManager.LocalUserDataKey));
        Assert.Equal("[\"0\"]", EntityStore().GetString(PersistenceManager<TapetUserEntity>.AvailableUserIdsKey, null));
        Assert.False(EntityStore().HasKey("0"));

        pd.DiskSavedUserData.IsTutorialComplete = true;
        pd.Save();
        Assert.Equal("{\"iME\":true,\"iSE\":true,\"tP\":true}", GameStore().GetString(PersistentDataManager.LocalUserDataKey, null));
        // Only the start is compared, because the creation time at the end differs from run to
        // run.
        Assert.StartsWith("{\"i\":true,\"cVs\":{},\"rId\":null,\"cDT\":", EntityStore().GetString("0", null));

        // Stands for the next launch: the flag must now come from the store.
        var (_, again) = Start();
        Assert.True(again.DiskSavedUserData.IsTutorialComplete);
    }

    public static TheoryData<string> DamagedTexts => new()
    {
        "not json", "{\"iME\":\"no\"}", "[true]", "{\"iME\":true", "",
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void Damaged_switches_give_the_defaults_with_a_warning_and_the_text_kept_aside(string text)
    {
        GameStore().Set(PersistentDataManager.LocalUserDataKey, text);
        var (_, pd) = Start();
        Assert.True(pd.DiskSavedUserData.IsMusicEnabled);
        Assert.False(pd.DiskSavedUserData.IsTutorialComplete);
        Assert.Contains(_warnings, w => w.Contains("switches"));
        // The unreadable text is kept word for word in a file named after the store and the key,
        // so falling back to defaults does not lose it.
        Assert.Equal(text, File.ReadAllText(Path.Combine(_dir, "prefs", "com.quorvel.tapet.game._localUserData.corrupt")));
    }

    [Fact]
    public void The_null_literal_as_switches_gives_the_defaults()
    {
        // This is valid JSON that reads as no object, so the defaults have to be filled in after a
        // read that did not fail.
        GameStore().Set(PersistentDataManager.LocalUserDataKey, "null");
        var (_, pd) = Start();
        Assert.True(pd.DiskSavedUserData.IsSfxEnabled);
    }

    /// <summary>
    /// The literal null reads without an error, so there is nothing to keep aside. Broken text and
    /// an array both fail to read and are kept. The result is a fresh user in all three cases.
    /// </summary>
    [Theory]
    [InlineData("{ broken", true)]
    [InlineData("null", false)]
    [InlineData("[1]", true)]
    public void A_damaged_entity_gives_a_fresh_one(string text, bool keptAside)
    {
        var store = EntityStore();
        // Lists user "0" as known, so that the text stored under that id is the one the manager
        // loads.
        store.Set(PersistenceManager<TapetUserEntity>.AvailableUserIdsKey, "[\"0\"]");
        store.Set("0", text);
        var (pm, _) = Start();
        Assert.NotNull(pm.UserEntity);
        Assert.True(pm.UserEntity!._test);
        Assert.Equal(DateTimeKind.Utc, pm.UserEntity.CreationDateTime.Kind);
        Assert.Equal(keptAside, File.Exists(Path.Combine(_dir, "prefs", "com.quorvel.verdane.persistence.0.corrupt")));
    }

    [Fact]
    public void Damaged_user_ids_and_an_unknown_current_id_fall_back_to_the_default_user()
    {
        var store = EntityStore();
        // An object where an array is expected makes the list unreadable, and "7" is then not
        // among the known ids. Both fall back to "0", and the repaired list is written back during
        // the start.
        store.Set(PersistenceManager<TapetUserEntity>.AvailableUserIdsKey, "{\"not\":\"an array\"}");
        store.Set(PersistenceManager<TapetUserEntity>.CurrentUserIdKey, "7");
        var (pm, _) = Start();
        Assert.Equal("0", pm.CurrentUserId);
        Assert.Equal(new[] { "0" }, pm.AvailableUserIds);
        Assert.Equal("[\"0\"]", EntityStore().GetString(PersistenceManager<TapetUserEntity>.AvailableUserIdsKey, null));
        // Refuses an id already in use, an empty one and one that begins with PersistenceManager.
        // Users are stored under their id in the same store as the manager's own entries, so an id
        // must not be able to clash with those.
        Assert.False(pm.CreateNewUser("0"));
        Assert.False(pm.CreateNewUser(""));
        Assert.False(pm.CreateNewUser("PersistenceManagerX"));
    }

    [Fact]
    public void The_autosave_runs_every_60_seconds_of_real_time_and_pause_saves_do_not_move_it()
    {
        var (pm, pd) = Start();
        // Just short of the interval, so nothing may be written yet; at exactly 60 it is.
        _realTime = 59.9;
        pd.OnUpdate();
        Assert.False(GameStore().HasKey(PersistentDataManager.LocalUserDataKey));
        _realTime = 60;
        pd.OnUpdate();
        Assert.True(GameStore().HasKey(PersistentDataManager.LocalUserDataKey));

        // A pause save at 110 leaves the next autosave at 120: a change to the user made after it
        // is written then, not before.
        _realTime = 110;
        pd.Save();
        var file = Path.Combine(_dir, "prefs", PersistenceManager<TapetUserEntity>.StoreName + ".json");
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old time stamp makes any later write visible, however quickly it follows.
        File.SetLastWriteTimeUtc(file, old);
        // Flipping the flag makes the user differ from its stored text. The autosave would
        // otherwise have no reason to write.
        pm.UserEntity!._test = !pm.UserEntity._test;
        _realTime = 119;
        pd.OnUpdate();
        Assert.Equal(old, File.GetLastWriteTimeUtc(file));
        _realTime = 120;
        pd.OnUpdate();
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(file));

        // With nothing changed since, the autosave at 180 leaves the file as it is.
        File.SetLastWriteTimeUtc(file, old);
        _realTime = 180;
        pd.OnUpdate();
        Assert.Equal(old, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void An_unchanged_autosave_allocates_nothing_and_one_that_could_not_write_is_written_by_the_next()
    {
        var (pm, pd) = Start();
        // The save at 60 writes the first texts and the one at 120 finds nothing changed. Both
        // warm up the path, so that one-time allocations do not count in the measured run at 180.
        _realTime = 60;
        pd.OnUpdate();
        _realTime = 120;
        pd.OnUpdate();
        _realTime = 180;
        // Counts only this thread, so work elsewhere in the process does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        pd.OnUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A folder where the entity store's temporary file goes makes the write at 240 fail.
        var file = Path.Combine(_dir, "prefs", PersistenceManager<TapetUserEntity>.StoreName + ".json");
        Directory.CreateDirectory(file + ".tmp");
        pm.UserEntity!._test = false;
        _realTime = 240;
        pd.OnUpdate();
        // After the failed write the store still returns the old value, and the failure shows up
        // only as a warning.
        Assert.StartsWith("{\"i\":true,", EntityStore().GetString("0", null));
        Assert.Contains(_warnings, w => w.Contains("could not be written"));
        Directory.Delete(file + ".tmp");
        _realTime = 300;
        // The user was not changed again, so this write proves that the failed one was not taken
        // as done.
        pd.OnUpdate();
        Assert.StartsWith("{\"i\":false,", EntityStore().GetString("0", null));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void A_changed_switch_is_saved_on_the_next_frame_and_a_burst_of_changes_at_most_twice_a_second()
    {
        var (_, pd) = Start();
        // Gives an empty text while the key is missing, which lets the checks below compare
        // without handling null.
        string Stored() => GameStore().GetString(PersistentDataManager.LocalUserDataKey, null) ?? "";
        _realTime = 5;
        pd.OnUpdate();
        Assert.Equal("", Stored());

        pd.DiskSavedUserData.IsTutorialComplete = true;
        // The clock still stands at 5: the change is saved by the next update, without waiting for
        // the 60 second autosave.
        pd.OnUpdate();
        Assert.Contains("\"tP\":true", Stored());

        pd.DiskSavedUserData.IsMusicEnabled = false;
        _realTime = 5.2;
        pd.OnUpdate();
        // Only 0.2 seconds have passed since the last save, so the change waits. At 5.5 the half
        // second is over and it is written.
        Assert.Contains("\"iME\":true", Stored());
        _realTime = 5.5;
        pd.OnUpdate();
        Assert.Contains("\"iME\":false", Stored());

        // Toggled and toggled back before the next save: nothing to write.
        pd.DiskSavedUserData.IsSfxEnabled = false;
        pd.DiskSavedUserData.IsSfxEnabled = true;
        var file = Path.Combine(_dir, "prefs", "com.quorvel.tapet.game.json");
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, old);
        // Well past the half second and far from the autosave at 60, so only the unchanged values
        // can be the reason that nothing is written.
        _realTime = 7;
        pd.OnUpdate();
        Assert.Equal(old, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void After_the_developer_reset_the_next_start_finds_nothing_and_a_save_writes_nothing()
    {
        var (_, pd) = Start();
        // Saves first, so that there is something in both stores for the reset to remove.
        pd.Save();
        EnginePrefs.SetString("dev", "1");
        pd.DevMenuSetPrefsToBeClearedOnExit();
        pd.ClearPreferencesBeforeQuit();
        // A save can still come after the clearing while the game quits. It must not bring the
        // removed data back.
        pd.Save();
        Assert.False(GameStore().HasKey(PersistentDataManager.LocalUserDataKey));
        Assert.False(EntityStore().HasKey("0"));
        Assert.False(EntityStore().HasKey(PersistenceManager<TapetUserEntity>.AvailableUserIdsKey));
        Assert.False(EnginePrefs.HasKey("dev"));

        // The next start behaves like a first run, with default switches and a new user.
        var (pm, fresh) = Start();
        Assert.True(fresh.DiskSavedUserData.IsMusicEnabled);
        Assert.NotNull(pm.UserEntity);
    }

    [Fact]
    public void The_game_record_applies_at_start_up_and_later_downloads_wait_for_a_state_entry()
    {
        _grid.Stored = "{\"t\":\"from store\"}";
        var backend = new BackendConfigurationManager(_grid, new BackendSettings("", "", ""), null);
        Action? stateEntry = null;
        var applied = 0;
        // The third argument counts how often a record is applied. The fourth hands over the
        // action to run at a state entry, which the test keeps and calls itself.
        var m = new GameBackendConfigurationManager(backend, new BackendConfiguration { _test = "default" }, _ => applied++, a => stateEntry = a);
        Assert.Equal("from store", m.BackendConfiguration._test);
        Assert.Equal(1, applied);

        Deliver(backend, "{\"t\":\"one\"}");
        // Replaces the waiting record "one" before it was ever applied. It has no "t", so the
        // value ends as null: a new record takes the place of the old one and is not merged with
        // it.
        Deliver(backend, "{\"other\":1}");
        Assert.Equal("from store", m.BackendConfiguration._test);
        stateEntry!();
        Assert.Null(m.BackendConfiguration._test);
        Assert.Equal(2, applied);
        // Nothing new has arrived since the last entry, so nothing is applied again.
        stateEntry();
        Assert.Equal(2, applied);
    }

    [Fact]
    public void Without_a_stored_configuration_the_default_record_stays()
    {
        var backend = new BackendConfigurationManager(_grid, new BackendSettings("", "", ""), null);
        // Both callbacks may be null, and with nothing stored the record passed in is kept.
        var m = new GameBackendConfigurationManager(backend, new BackendConfiguration { _test = "default" }, null, null);
        Assert.Equal("default", m.BackendConfiguration._test);
    }

    /// <summary>
    /// Hands a text to the manager and returns once it has been dealt with. The loop pumps the main
    /// thread context while it waits, because work posted there would not run if this thread simply
    /// blocked on the task. The last pump runs whatever was still queued when the task completed.
    /// </summary>
    private void Deliver(BackendConfigurationManager m, string text)
    {
        m.FreshDataDownload(text);
        var task = m.LastDownloadTask;
        while (!task.IsCompleted) { _main.Pump(); Thread.Sleep(1); }
        _main.PumpUntilIdle();
    }
}
