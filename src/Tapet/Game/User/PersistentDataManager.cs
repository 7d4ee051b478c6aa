using Engine.Diagnostics;
using Engine.Prefs;
using Engine.Timing;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence;
using Quorvel.Verdane.Persistence.Preferences;
using Tapet.Game.User;

namespace Tapet.Game.Managers;

/// <summary>
/// Owns the game's saved switches and saves them, with the user entity, on pause, on focus
/// loss, on window close and every 60 s of real time. A switch the user changed (the booklet
/// finished, music or sound toggled) is saved within a second as well: on a desktop a kill or
/// a power cut is a common end, and it must not bring the booklet back. Stored switches that do not read give
/// the defaults, with a warning and the bad text kept aside. Main thread only.
/// </summary>
public sealed class PersistentDataManager
{
    public const string LocalUserDataKey = "_localUserData";
    public const float AutoSavingIntervalInSeconds = 60.0f;
    /// <summary>A changed switch is saved at most this often, so a burst of toggles writes a few times, not every frame.</summary>
    public const float ChangedSwitchSaveIntervalInSeconds = 0.5f;
    private const string GameStoreName = "com.quorvel.tapet.game";

    private readonly PersistenceManager<TapetUserEntity> _persistenceManager;
    private readonly Preferences _preferences;
    private readonly DiskSavedUserData _diskSavedUserData;
    private readonly Func<double> _realTimeSinceStartup;
    private readonly JsonScratch _saveScratch = new(256);
    private float _realTimeSinceStartupOfLastSave;
    private bool _devMenuClearPrefsOnExit;
    private bool _preferencesCleared;
    private (bool Music, bool Sfx, bool Tutorial) _savedSwitches;
    private double _lastChangedSwitchSave = double.MinValue;

    public PersistentDataManager(PersistenceManager<TapetUserEntity> persistenceManager, Preferences preferences)
        : this(persistenceManager, preferences, static () => GameTime.RealtimeSinceStartup) { }

    public PersistentDataManager(PersistenceManager<TapetUserEntity> persistenceManager, Preferences preferences, Func<double> realTimeSinceStartup)
    {
        _persistenceManager = persistenceManager;
        _preferences = preferences;
        _realTimeSinceStartup = realTimeSinceStartup;
        _diskSavedUserData = LoadFlags() ?? new DiskSavedUserData();
        _savedSwitches = Switches();
    }

    private (bool, bool, bool) Switches() =>
        (_diskSavedUserData.IsMusicEnabled, _diskSavedUserData.IsSfxEnabled, _diskSavedUserData.IsTutorialComplete);

    public DiskSavedUserData DiskSavedUserData => _diskSavedUserData;

    private DiskSavedUserData? LoadFlags()
    {
        if (!_preferences.HasKey(LocalUserDataKey)) return null;
        var text = _preferences.GetString(LocalUserDataKey, null) ?? "";
        try
        {
            return JsonChain.Deserialize<DiskSavedUserData>(text);
        }
        catch (Exception e)
        {
            var kept = PrefsFile.KeepAside(GameStoreName, LocalUserDataKey, text);
            Log.Warning($"The saved game switches do not read ({e.GetType().Name}); the defaults are used{(kept != null ? ", the old text is kept in " + kept : "")}.");
            return null;
        }
    }

    /// <summary>Writes the switches and the user entity. Writes nothing after the developer reset.</summary>
    public void Save()
    {
        if (_preferencesCleared) return;
        _savedSwitches = Switches();
        // Unchanged switches and entity are compared in place and not written: the autosave allocates nothing.
        _preferences.SetUtf8(LocalUserDataKey, _saveScratch.Write(_diskSavedUserData).Span);
        _persistenceManager.Save(UserEntitySaveType.Disk);
        _preferences.Save();
    }

    /// <summary>
    /// The autosave: once 60 s of real time have passed since the last autosave. Between
    /// autosaves, changed switches are saved on the next frame (at most every half second).
    /// </summary>
    public void OnUpdate()
    {
        var now = _realTimeSinceStartup();
        if (now - _realTimeSinceStartupOfLastSave >= AutoSavingIntervalInSeconds)
        {
            Save();
            _realTimeSinceStartupOfLastSave = (float)_realTimeSinceStartup();
            return;
        }
        if (Switches() != _savedSwitches && now - _lastChangedSwitchSave >= ChangedSwitchSaveIntervalInSeconds)
        {
            _lastChangedSwitchSave = now;
            Save();
        }
    }

    public void ClearPreferencesBeforeQuit()
    {
        if (_devMenuClearPrefsOnExit) DevMenuResetAllPreferences();
    }

    public void DevMenuSetPrefsToBeClearedOnExit() => _devMenuClearPrefsOnExit = true;

    public void DevMenuResetAllPreferences()
    {
        _persistenceManager.ClearPrefs();
        _preferences.Clear();
        EnginePrefs.DeleteAll();
        EnginePrefs.Save();
        _preferencesCleared = true;
    }
}
