/*
 * Builds the game's services in order, publishes them as static properties and then drives them
 * each frame. OnCreate connects the state machine and runs Initialize, whose steps rely on
 * properties and fields set by earlier ones. Localization starts early and is awaited last; until
 * it finishes, updates only run framework actions and feed the watchdog. Afterwards the frame
 * step, pause, focus and quit callbacks pass to the services. The compliance relays at the end
 * link the native consent flow to the game through two flags and two events.
 */
using System.Runtime.CompilerServices;
using Engine.Audio;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Quorvel.Corvane;
using Quorvel.CustomRenderPipeline;
using Quorvel.Packwright;
using Quorvel.QvLogs;
using Quorvel.SceneStateMachine;
using Quorvel.Verdane.Ads;
using Quorvel.Verdane.Analytics;
using Quorvel.Verdane.Backend;
using Quorvel.Verdane.Gates;
using Quorvel.Verdane.Json;
using Quorvel.Verdane.Persistence.Preferences;
using Quorvel.Verdane.Persistence;
using Quorvel.Verdane.Timers;
using Quorvel.Verdane.PerformanceTracker.Utils;
using Quorvel.Verdane;
using Tapet.Analytics.Events.Screen;
using Tapet.Analytics;
using Tapet.Config.BackendConfig;
using Tapet.Game.Audio;
using Tapet.Game.SceneStates;
using Tapet.Game.Ui;
using Tapet.Game.User;
using Tapet.Game.Utils;

namespace Tapet.Game.Managers;

/// <summary>
/// The composition root: creates every manager and service in a fixed order, publishes them
/// on its static properties, and runs the game's per-frame step and application callbacks.
/// Each start-up step is one call below, named so a trace shows the order.
/// </summary>
public sealed class ManagerSystem : Component
{
    /// <summary>Watchdog time-out; the main thread must feed it within this.</summary>
    public static readonly TimeSpan AnrWatchdogTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Target frame rate when the screen reports no usable refresh rate.</summary>
    public const int FallbackFrameRate = 60;

    // Authored on the main template.
    [Authored] internal AnimationCurveCatalog? _animationCurveCatalog;
    [Authored] internal BackendConfigurationObject _backendConfigurationObject = new();
    /// <summary>
    /// This and the manager below have no default: content must fill them, since start-up uses both
    /// at once.
    /// </summary>
    [Authored] internal StateMachine _stateMachine = null!;
    [Authored] internal StateMachineManager _stateMachineManager = null!;
    [Authored] internal int _maxConcurrentAudioSources = 100;
    [Authored] internal Tapet.Localization.TranslationsConfig _translationsConfig = new();
    /// <summary>
    /// The three snapshots may be null; they are handed to the audio manager as they are.
    /// </summary>
    [Authored] internal AudioMixerSnapshot? _startAudioMixerSnapshot;
    [Authored] internal AudioMixerSnapshot? _muteSfxAudioMixerSnapshot;
    [Authored] internal AudioMixerSnapshot? _muteMusicAudioMixerSnapshot;
    [Authored] internal GpuScoreData _gpuScoreData = new();
    /// <summary>The render pipeline the scene renderer makes; none keeps the renderer's plain lit drawing.</summary>
    [Authored] internal RenderPipelineAsset? _renderPipelineAsset;

    /// <summary>
    /// Gates the callbacks that touch published services. It is set only after the last awaited
    /// step, so behind it those properties can be used without null checks.
    /// </summary>
    private bool _isInitialized;
    /// <summary>
    /// The lowest double makes the first elapsed time huge, so the first due check feeds at once.
    /// </summary>
    private double _lastAnrWatchdogFeedTime = double.MinValue;
    private bool _anrWatchdogSpawned;
    /// <summary>
    /// Started near the beginning of start-up and awaited near its end, so the other steps run
    /// while the tables load.
    /// </summary>
    private Task? _localizationLoad;
    private Preferences? _preferences;
    private BackendSettings? _backendSettings;
    /// <summary>
    /// One delegate for the process, so a second start-up removes the same handler it is about to
    /// add.
    /// </summary>
    private static Action? s_crashMailAction;

    // Published services.
    public static StateMachineManager? StateMachineManager { get; private set; }
    /// <summary>
    /// This and the service properties below stay null until their start-up step has run, and
    /// ResetStatics sets them back to null.
    /// </summary>
    public static EventManager? EventManager { get; private set; }
    public static InputManager? InputManager { get; private set; }
    public static UpdateManager? UpdateManager { get; private set; }
    public static CatalogManager? CatalogManager { get; internal set; }
    public static StateAnalyticsManager? StateAnalyticsManager { get; private set; }
    public static PersistenceManager<TapetUserEntity>? PersistenceManager { get; private set; }
    public static PersistentDataManager? PersistentDataManager { get; private set; }
    public static GameBackendConfigurationManager? GameBackendConfigurationManager { get; private set; }
    public static BackendConfigurationManager? BackendConfigurationManager { get; private set; }
    public static CountryCodeOverrideManager? CountryCodeOverrideManager { get; private set; }
    public static BigQueryManager? BigQueryManager { get; private set; }
    public static ComplianceManager? ComplianceManager { get; private set; }
    public static AppTiming? AppTiming { get; private set; }
    public static AppSession? AppSession { get; private set; }
    public static TapetAudioManager? TapetAudioManager { get; private set; }
    /// <summary>The clip cache of every animation state machine, over a loader of its own.</summary>
    public static Quorvel.AnimationStateMachine.AnimationStateMachineManager? AnimationStateMachineManager { get; private set; }
    /// <summary>Per visit of the play mat: replaced on every entry, left published after the exit.</summary>
    public static ObjectOptimizationManager? ObjectOptimizationManager { get; set; }
    /// <summary>Per visit of the play mat, like <see cref="ObjectOptimizationManager"/>.</summary>
    public static Tapet.Game.SceneStates.Base.Tapet.DropManager? DropManager { get; set; }
    /// <summary>Per visit of the play mat, like <see cref="ObjectOptimizationManager"/>.</summary>
    public static Tapet.Game.SceneStates.Base.Tapet.TapetObjects.InteractionManager? InteractionManager { get; set; }
    /// <summary>The one asset manager; the boot component publishes it.</summary>
    public static AssetManager? AssetManager { get; internal set; }
    /// <summary>Where the state machine gets its template loader when no asset manager is published (tests, templates built in code).</summary>
    public static ISceneAssetSource? SceneAssetSource { get; internal set; }

    // Compliance relays.
    public static event Action? OnPreferenceCollectionCollected;
    public static event Action? OnPreferencesCollectionReadyAction;
    /// <summary>
    /// True from the moment the consent screen is requested until its result arrives; meanwhile
    /// further ready signals are ignored.
    /// </summary>
    public static bool IsPreferenceCollectionInProgress { get; private set; }
    public static bool IsPreferenceCollectionReady { get; private set; }
    public static Action? OnDevMenuButtonToggle { get; set; }

    /// <summary>Observes each start-up step and lifecycle service call by name, in order (diagnostics and tests).</summary>
    internal static event Action<string>? Trace;

    /// <summary>The app-not-responding watchdog the shell spawns, feeds, pauses and resumes.</summary>
    public static IAnrWatchdogControl AnrWatchdog { get; set; } = NativeAnrWatchdogControl.Instance;

    /// <summary>Where the crash mail goes; a setting (<see cref="SupportAddress"/>), empty when none is set.</summary>
    public static string SupportEmailAddress { get; set; } = string.Empty;

    /// <summary>Starts the localization load; the content's localization loader replaces this.</summary>
    internal static Func<string, Task>? LocalizationLoad { get; set; }

    public bool IsInitialized => _isInitialized;
    public StateMachineManager SceneStateMachineManager => _stateMachineManager;

    /// <summary>
    /// The task can be discarded because RunCreationStep catches and logs its own exceptions.
    /// </summary>
    protected override void OnCreate() => _ = RunCreationStep();

    private async Task RunCreationStep()
    {
        try
        {
            // A published asset manager wins; the scene asset source is only consulted without
            // one.
            if (AssetManager != null) _stateMachineManager.Initialize(_stateMachine, AssetManager);
            else _stateMachineManager.Initialize(_stateMachine, SceneAssetSource
                ?? throw new InvalidOperationException("Neither an asset manager nor a scene asset source is published; the boot component sets one."));
            // Must come before Initialize: the input manager's constructor reads this property to
            // subscribe to state changes.
            StateMachineManager = _stateMachineManager;
            await Initialize();
        }
        catch (Exception ex)
        {
            // A failing step ends start-up here. The flag _isInitialized stays false, so the
            // component keeps feeding a spawned watchdog but runs no game services.
            Log.Exception(ex);
        }
    }

    /// <summary>The start-up sequence, one step per line, in its fixed order.</summary>
    public async Task Initialize()
    {
        RouteAudioToSpeaker();
        InitializeResolution();
        // Needs the published asset manager unless LocalizationLoad is set. Only the start happens
        // here; the result is collected by AwaitLocalizations.
        _localizationLoad = InitializeLocalizations();
        CreateEventManager();
        CreateInputManager();
        CreateUpdateManager();
        CreateCatalogManager();
        SetRenderQuality();
        RegisterJsonResolvers();
        InitializeNativeBridge();
        SubscribeCrashMail();
        // Comes before CreateComplianceManager, because registering there can raise the ready
        // signal and this handler must already be listening.
        SubscribePreferencesReady();
        CreateBackendSettings();
        CreateBackendConfigurationManager();
        CreateBigQueryManager();
        CreateCountryCodeOverrideManager();
        // The store opened here is passed to persistence, timing, session, saved data and
        // compliance, so it precedes all five.
        OpenGamePreferences();
        CreatePersistenceManager();
        CreateAppTiming();
        CreateAppSession();
        CreatePersistentDataManager();
        CreateComplianceManager();
        CreateGameBackendConfigurationManager();
        // Native messages are started only after the managers that receive the native plugins have
        // been constructed.
        StartReceivingNativeMessages();
        CreateStateAnalyticsManager();
        CreateAudioManager();
        CreateAnimationClipCache();
        SpawnAnrWatchdog();
        InitializeHeartbeat();
        // The first await of the sequence: the steps above run in one go inside OnCreate, while
        // frames may pass before the two below.
        await AwaitLocalizations();
        MarkInitialized();
        QueueStartupState();
    }

    // ---- start-up steps ----------------------------------------------------------------

    private static void RouteAudioToSpeaker()
    {
        Record();
        AudioPlugin.ForceToSpeaker();
        AudioPlugin.SetCorrectAudioSessionType();
    }

    private static void InitializeResolution()
    {
        Record();
        var loop = GameLoop.Current;
        // Without a running loop there is no frame rate to set, and the step does nothing.
        if (loop == null) return;
        var refresh = loop.Platform.RefreshRate;
        // Only one refresh rate is known here, so 0 stands in for the current one and an unusable
        // rate leads to the fallback of 60.
        loop.TargetFrameRate = TargetFrameRateFor(refresh, 0);
    }

    /// <summary>
    /// The ceiling of the highest refresh rate, else of the current one; a screen that reports
    /// neither (0, 0/0, not a number) gets <see cref="FallbackFrameRate"/>.
    /// </summary>
    public static int TargetFrameRateFor(double highestRefreshRate, double currentRefreshRate)
    {
        // Examples: (59.94, 0) gives 60, (0, 90) gives 90, and (0, 0) fails both tests and gives
        // 60.
        var rate = IsUsable(highestRefreshRate) ? highestRefreshRate : currentRefreshRate;
        if (!IsUsable(rate)) return FallbackFrameRate;
        return (int)Math.Ceiling(rate);

        // The upper bound also keeps the cast to int in range after rounding up.
        static bool IsUsable(double r) => r > 0 && !double.IsNaN(r) && !double.IsInfinity(r) && r < 10000;
    }

    /// <summary>A refresh rate given as a ratio; 0 when the denominator is 0.</summary>
    public static double RefreshRateOf(uint numerator, uint denominator) =>
        denominator == 0 ? 0 : numerator / (double)denominator;

    private Task InitializeLocalizations()
    {
        Record();
        // The replacement is asked first, so with one set no LocalizationLoader is built and no
        // asset manager is needed.
        if (LocalizationLoad != null) return LocalizationLoad(AppLanguage());
        return new LocalizationLoader(_translationsConfig, AppLanguage(),
            AssetManager ?? throw new InvalidOperationException("The asset manager must exist before the localization loader.")).LoadAsync();
    }

    /// <summary>
    /// A missing app language becomes an empty string, so the loaders do not receive null.
    /// </summary>
    private static string AppLanguage() => AppPlugin.AppLanguage ?? "";

    private void CreateEventManager()
    {
        Record();
        EventManager = new EventManager(_stateMachineManager);
    }

    private static void CreateInputManager()
    {
        Record();
        // The constructor finds the UI query and the state machine manager by itself, the latter
        // through the static property set in RunCreationStep.
        InputManager = new InputManager();
    }

    private static void CreateUpdateManager()
    {
        Record();
        UpdateManager = new UpdateManager();
    }

    private void CreateCatalogManager()
    {
        Record();
        CatalogManager = new CatalogManager(_animationCurveCatalog);
    }

    /// <summary>Command-line flag that forces low render quality (desktop GPUs score -1, which keeps it normal).</summary>
    public const string LowQualityFlag = "low-quality";

    private void SetRenderQuality()
    {
        Record();
        // A null asset leaves the current pipeline setting untouched instead of clearing it.
        if (_renderPipelineAsset != null) GraphicsSettings.RenderPipelineAsset = _renderPipelineAsset;
        var score = _gpuScoreData.GetScore(GraphicsDevice.Name, MaliInfoAccess.GetCoresNumber());
        // Only the presence of the flag counts, not its value. Without runner options the
        // comparison with true gives false.
        var forced = Runner.Options?.Extra.ContainsKey(LowQualityFlag) == true;
        // The flag can only lower the quality: without it the score alone decides.
        SystemRenderSettings.LowQuality = forced || _gpuScoreData.IsLowQuality(score);
    }

    private static void RegisterJsonResolvers()
    {
        Record();
        JsonChain.SetDefault(
            TapetUserJsonResolver.Instance,
            TapetBackendConfigJsonResolver.Instance,
            TapetAnalyticsJsonResolver.Instance,
            VerdaneJsonResolver.Instance,
            StandardJsonResolver.Instance);
    }

    private static void InitializeNativeBridge()
    {
        Record();
        CorvaneContext.Init();
    }

    private static void SubscribeCrashMail()
    {
        Record();
        s_crashMailAction ??= SendCrashMail;
        // Removing before adding keeps a single subscription when start-up runs again in the same
        // process; removing an absent handler does nothing.
        CorvaneContext.EmailPlugin.OnRequestToShowIosExceptionEmail -= s_crashMailAction;
        CorvaneContext.EmailPlugin.OnRequestToShowIosExceptionEmail += s_crashMailAction;
    }

    private static void SendCrashMail()
    {
        // The paths are read when the mail is requested, not at subscription, so log files added
        // in between are attached.
        var paths = new string[FileLogger.LogPaths.Count];
        for (var i = 0; i < paths.Length; i++) paths[i] = FileLogger.LogPaths[i];
        CorvaneContext.EmailPlugin.SendEmailWithLatestException(SupportEmailAddress, "Tapet crash report", "Tapet logs are in attachment", paths);
    }

    private void SubscribePreferencesReady()
    {
        Record();
        // The event is static but the handler belongs to this instance, so OnDestroy has to remove
        // it again.
        OnPreferencesCollectionReadyAction -= OnPreferencesReady;
        OnPreferencesCollectionReadyAction += OnPreferencesReady;
    }

    private void CreateBackendSettings()
    {
        Record();
        // The sample path is built from the executable's folder, so it does not depend on the
        // working directory.
        _backendSettings = new BackendSettings(BackendSettings.SignatureFromEnvironment(), "",
            Path.Combine(AppContext.BaseDirectory, "EditorResources", "grid_sample.json"));
    }

    private void CreateBackendConfigurationManager()
    {
        Record();
        // Takes the plugin from the native bridge and the settings from the step before; the steps
        // that follow pass this manager on.
        BackendConfigurationManager = new BackendConfigurationManager(CorvaneContext.GridPlugin, _backendSettings!, null);
    }

    private static void CreateBigQueryManager()
    {
        Record();
        BigQueryManager = new BigQueryManager(CorvaneContext.BigQueryPlugin, BackendConfigurationManager!);
    }

    private static void CreateCountryCodeOverrideManager()
    {
        Record();
        CountryCodeOverrideManager = new CountryCodeOverrideManager(BackendConfigurationManager!);
    }

    private void OpenGamePreferences()
    {
        Record();
        // A store of its own, under a different name from the one GameContent opens for asset
        // preferences.
        _preferences = new Preferences("com.quorvel.tapet.game");
    }

    private void CreatePersistenceManager()
    {
        Record();
        PersistenceManager = new PersistenceManager<TapetUserEntity>(CorvaneContext.BigQueryPlugin, BackendConfigurationManager!,
            _preferences!, CorvaneContext.ICloudPlugin, null, _backendSettings!, PersistenceType.Disk);
    }

    private void CreateAppTiming()
    {
        Record();
        AppTiming = new AppTiming(_preferences!);
        // The lambda reads the static property on each call, so it follows a later AppTiming. It
        // must not be called while that property is null, as after ResetStatics.
        EngineAnalyticsClock.Instance.FirstStartRunningDurationSource = static () => AppTiming!.FirstStartRunningDuration;
    }

    private void CreateAppSession()
    {
        Record();
        // Needs the timing, the preferences and the BigQuery manager from earlier steps.
        AppSession = new AppSession(AppTiming!, _preferences!, BigQueryManager);
    }

    private void CreatePersistentDataManager()
    {
        Record();
        PersistentDataManager = new PersistentDataManager(PersistenceManager!, _preferences!);
    }

    private void CreateComplianceManager()
    {
        Record();
        ComplianceManager = new ComplianceManager(CorvaneContext.CompliancePlugin, _preferences!);
        // The property is assigned before the callbacks are registered because the ready path
        // leads through OnPreferencesReady to OnPreferenceCollectionShown, which uses it.
        ComplianceManager.RegisterAndTriggerPreferenceCollectionReadyDelegate(OnPreferenceCollectionReady);
        ComplianceManager.RegisterUserCompliancePreferencesCollectedDelegate(OnUserCompliancePreferencesCollected);
    }

    private void CreateGameBackendConfigurationManager()
    {
        Record();
        GameBackendConfigurationManager = new GameBackendConfigurationManager(BackendConfigurationManager!, _stateMachineManager,
            _backendConfigurationObject._backendConfiguration, null);
    }

    private static void StartReceivingNativeMessages()
    {
        Record();
        CorvaneContext.StartSendingMessages();
    }

    private static void CreateStateAnalyticsManager()
    {
        Record();
        StateAnalyticsManager = new StateAnalyticsManager();
    }

    private void CreateAudioManager()
    {
        Record();
        // Music comes before sound effects in these arguments, the reverse of the field order. The
        // user data comes from PersistentDataManager, so that step must be done.
        TapetAudioManager = new TapetAudioManager(_maxConcurrentAudioSources,
            _startAudioMixerSnapshot, _muteMusicAudioMixerSnapshot, _muteSfxAudioMixerSnapshot,
            PersistentDataManager!.DiskSavedUserData);
        Tapet.Game.Audio.TapetAudioManager.ResetMusicAndAmbienceProperties();
    }

    private static void CreateAnimationClipCache()
    {
        Record();
        // This cache gets an asset loader of its own, separate from the one the localization
        // loader shares.
        AnimationStateMachineManager = new Quorvel.AnimationStateMachine.AnimationStateMachineManager(new AssetLoader(
            AssetManager ?? throw new InvalidOperationException("The asset manager must exist before the animation clip cache.")));
    }

    /// <summary>
    /// Static because the boot spawns the watchdog before this component exists; ResetStatics
    /// clears it.
    /// </summary>
    private static bool _anrWatchdogSpawnedAtBoot;

    /// <summary>
    /// The boot spawns the watchdog before any store or file is read, so a hang there is ended
    /// too; the start-up step then finds it running. Fed from the first frame on.
    /// </summary>
    public static void SpawnAnrWatchdogAtBoot()
    {
        // The flag is set after the spawn, so a spawn that throws leaves it false and the start-up
        // step tries again.
        AnrWatchdog.Spawn(AnrWatchdogTimeout);
        _anrWatchdogSpawnedAtBoot = true;
    }

    private void SpawnAnrWatchdog()
    {
        Record();
        // Skips a second spawn when the boot already made one, but the instance flag is set either
        // way so that feeding goes on.
        if (!_anrWatchdogSpawnedAtBoot) AnrWatchdog.Spawn(AnrWatchdogTimeout);
        _anrWatchdogSpawned = true;
    }

    private static void InitializeHeartbeat()
    {
        Record();
        AnalyticUtils.InitHeartbeatEventSending();
    }

    private async Task AwaitLocalizations()
    {
        Record();
        // A failed load rethrows here, which ends start-up before the component counts as
        // initialized.
        if (_localizationLoad != null) await _localizationLoad;
    }

    private void MarkInitialized()
    {
        Record();
        // Set before the first state change is queued; from the next frame on OnUpdate uses the
        // services.
        _isInitialized = true;
    }

    private void QueueStartupState()
    {
        Record();
        _stateMachineManager.QueueStateChange(SceneSM.Base.StartupState, null, SceneStateLoadFlags.Default);
    }

    // ---- frame loop ------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // Runs before the initialization check, so framework callbacks also get their frames while
        // localization is still loading.
        TriggerFrameworkUpdateActions();
        // Fed from its spawn on: a slow start-up (the localization load) must not be taken for a hang.
        FeedAnrWatchdogWhenDue();
        if (!_isInitialized) return;
        // Touches are handled before the back button below, so receivers see this frame's input
        // while the current state is still in place.
        InputManager!.OnUpdate();
        EventManager!.OnUpdate();
        PersistentDataAutosave();
        if (InputState.BackPressedThisFrame) _stateMachineManager.OnBackButtonPressed();
        StateAnalyticsManager!.OnUpdate();
        UpdateAudio();
        TrySendHeartbeat();
    }

    protected override void OnLateUpdate()
    {
        // Late updates can arrive while start-up waits for localization, so they are held back as
        // in OnUpdate.
        if (!_isInitialized) return;
        UpdateManager!.TriggerOnLateUpdateActions();
    }

    private static void TriggerFrameworkUpdateActions() => LifecycleEventHandler.TriggerOnUpdateActions();

    private void FeedAnrWatchdogWhenDue()
    {
        // Either flag is enough: the static one covers a spawn at boot, the other a spawn by this
        // component's own step.
        if (!_anrWatchdogSpawned && !_anrWatchdogSpawnedAtBoot) return;
        var now = GameTime.RealtimeSinceStartup;
        // Feeds about once a second instead of every frame. Fed at 5.0, a frame at 5.9 is skipped
        // and one at 6.1 feeds, well within the ten-second time-out.
        if (now - _lastAnrWatchdogFeedTime > 1.0)
        {
            _lastAnrWatchdogFeedTime = now;
            FeedAnrWatchdog();
        }
    }

    private static void FeedAnrWatchdog()
    {
        Record();
        AnrWatchdog.Feed();
    }

    private static void PersistentDataAutosave() => PersistentDataManager!.OnUpdate();

    private static void UpdateAudio() => Tapet.Game.Audio.TapetAudioManager.Update();

    private static void TrySendHeartbeat() => AnalyticUtils.TrySendHeartbeatEvent();

    // ---- application callbacks --------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnPause();
        else OnResume();
    }

    private void OnPause()
    {
        // Frames, and with them the feeding, may stop during a pause, so the watchdog is paused
        // before anything else.
        PauseAnrWatchdog();
        TriggerFrameworkPauseActions();
        // The watchdog and framework calls above also apply during start-up; the calls below need
        // the services.
        if (!_isInitialized) return;
        _stateMachineManager.OnPause();
        InputManager!.CancelAllTouches();
        // A mobile system may end a paused app without another callback, so progress is saved now.
        SavePersistentData();
    }

    private void OnResume()
    {
        // Resumed first, so the work below runs under the watchdog again.
        ResumeAnrWatchdog();
        RouteAudioToSpeakerAgain();
        TriggerFrameworkResumeActions();
        if (!_isInitialized) return;
        _stateMachineManager.OnResume();
        InputManager!.OnResume();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            // Losing focus is not always followed by a pause, so it saves as well.
            if (_isInitialized) SavePersistentData();
        }
        else
        {
            RouteAudioToSpeakerAgain();
        }
    }

    protected override void OnApplicationQuit()
    {
        // Without finished start-up there may be no data manager to ask.
        if (_isInitialized) ClearPreferencesBeforeQuit();
    }

    protected override void OnDestroy()
    {
        // Otherwise the static event would keep this destroyed component reachable and still call
        // it.
        OnPreferencesCollectionReadyAction -= OnPreferencesReady;
        _stateMachineManager?.Destroy();
        CleanupAudio();
    }

    private static void PauseAnrWatchdog()
    {
        Record();
        AnrWatchdog.Pause();
    }

    private static void ResumeAnrWatchdog()
    {
        Record();
        AnrWatchdog.Resume();
    }

    private static void RouteAudioToSpeakerAgain()
    {
        Record();
        AudioPlugin.ForceToSpeaker();
        AudioPlugin.SetCorrectAudioSessionType();
    }

    private static void TriggerFrameworkPauseActions()
    {
        Record();
        LifecycleEventHandler.TriggerOnPauseActions();
    }

    private static void TriggerFrameworkResumeActions()
    {
        Record();
        LifecycleEventHandler.TriggerOnResumeActions();
    }

    private static void SavePersistentData()
    {
        Record();
        PersistentDataManager!.Save();
    }

    private static void ClearPreferencesBeforeQuit()
    {
        Record();
        PersistentDataManager!.ClearPreferencesBeforeQuit();
    }

    private static void CleanupAudio()
    {
        // The property only serves as a sign that the audio step ran; the cleanup itself is a
        // static method of the type.
        if (TapetAudioManager != null) Tapet.Game.Audio.TapetAudioManager.Cleanup();
    }

    // ---- compliance relays ----------------------------------------------------------------

    public static void OnPreferenceCollectionReady()
    {
        // A ready signal during an open collection would start a second one, so it is dropped.
        if (IsPreferenceCollectionInProgress) return;
        IsPreferenceCollectionReady = true;
        // With this component subscribed, the call leads to OnPreferenceCollectionShown(false),
        // which clears the ready flag again: it goes true here and is false when this method
        // returns.
        OnPreferencesCollectionReadyAction?.Invoke();
    }

    public static void OnPreferenceCollectionShown(bool fromSettingsScreen)
    {
        // The flags change before the compliance manager is called, so a result reported during
        // that call is not overwritten afterwards.
        IsPreferenceCollectionInProgress = true;
        IsPreferenceCollectionReady = false;
        // The name is passed explicitly, since the caller's name would not tell the two requests
        // apart.
        Record(fromSettingsScreen ? "ComplianceManager.ShowComplianceSettings" : "ComplianceManager.CollectUserCompliancePreferences");
        if (fromSettingsScreen) ComplianceManager!.ShowComplianceSettings();
        else ComplianceManager!.CollectUserCompliancePreferences();
    }

    public static void OnUserCompliancePreferencesCollected()
    {
        // Both flags are cleared before the event, so a handler sees the collection as finished
        // and a new ready signal is accepted.
        IsPreferenceCollectionInProgress = false;
        IsPreferenceCollectionReady = false;
        OnPreferenceCollectionCollected?.Invoke();
    }

    /// <summary>
    /// The automatic request goes through the collection screen; only a caller passing true opens
    /// the settings variant.
    /// </summary>
    private void OnPreferencesReady() => OnPreferenceCollectionShown(false);

    // ---- diagnostics ----------------------------------------------------------------------

    private static void Record([CallerMemberName] string step = "")
    {
        // The compiler fills in the calling method's name, so renaming a step also changes the
        // name seen in breadcrumbs and by Trace observers.
        Engine.Diagnostics.Breadcrumb.Detail(Engine.Diagnostics.Breadcrumb.Name(step));
        Trace?.Invoke(step);
    }

    /// <summary>Clears the published services and relay state; for tests and a second boot in one process.</summary>
    internal static void ResetStatics()
    {
        _anrWatchdogSpawnedAtBoot = false;
        StateMachineManager = null;
        EventManager = null;
        InputManager = null;
        UpdateManager = null;
        CatalogManager = null;
        StateAnalyticsManager = null;
        PersistenceManager = null;
        PersistentDataManager = null;
        GameBackendConfigurationManager = null;
        BackendConfigurationManager = null;
        CountryCodeOverrideManager = null;
        BigQueryManager = null;
        ComplianceManager = null;
        AppTiming = null;
        AppSession = null;
        TapetAudioManager = null;
        AnimationStateMachineManager = null;
        ObjectOptimizationManager = null;
        DropManager = null;
        InteractionManager = null;
        AssetManager = null;
        SceneAssetSource = null;
        // The bundles are unloaded after the published references to the managers have been
        // dropped.
        Engine.Content.AssetBundle.UnloadAllAssetBundles(true);
        // The shared loader was built on the old asset manager; kept, it would be reused by the
        // next localization loader.
        LocalizationLoader.ResetSharedLoader();
        Quorvel.Localization.L10n.Reset();
        // Setting the events to null drops every subscriber at once, whichever instance added it.
        OnPreferenceCollectionCollected = null;
        OnPreferencesCollectionReadyAction = null;
        IsPreferenceCollectionInProgress = false;
        IsPreferenceCollectionReady = false;
        AnrWatchdog = NativeAnrWatchdogControl.Instance;
        // Set to a finished task, not to null: a start-up after this loads no tables unless the
        // delegate is replaced or cleared first.
        LocalizationLoad = static _ => Task.CompletedTask;
    }
}
