/*
 * Supplies the game's states, their templates and the main object from code. The States table
 * feeds both sides: CreateTemplates registers a factory for each row, and CreateStateMachine
 * builds State entries that refer to those factories by the same template GUID.
 * InstantiateMainTemplate hands that machine to the manager system. CodeTemplateSource keeps the
 * factories and gives each owner a Loader, which checks keys, creates instances and counts the
 * owner's uses.
 */
using Engine.Scene;
using Quorvel.SceneStateMachine;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base;
using Tapet.Game.SceneStates.Base.Startup;
using Tapet.Game.SceneStates.Dialog.QuitGame;
using Tapet.Game.SceneStates.Dialog.Settings;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Quorvel.Packwright;

namespace Tapet.Game.SceneStates;

/// <summary>
/// Stand-in content built in code: the state machine asset, each state's template and the
/// main template, in the shape content will have. Everything here goes once the content
/// bundles provide the same assets.
/// </summary>
public static class CodeBuiltContent
{
    public const string MainTemplateGuid = "main-template";

    /// <summary>
    /// One row per state. The name yields the template GUID, the controller's full name goes into
    /// the State, and Create makes the component for each new instance. A new state needs a row
    /// here and a Make call in CreateStateMachine. This field must stay above SceneTemplates:
    /// static initialisers run in textual order, and CreateTemplates would otherwise loop over
    /// null.
    /// </summary>
    private static readonly (uint Constant, string Name, Type Controller, Func<StateComponent> Create)[] States =
    {
        (SceneSM.Base.StartupState, "StartupState", typeof(StartupState), static () => new StartupState()),
        (SceneSM.Base.HowToPlayState, "HowToPlayState", typeof(HowToPlayState), static () => new HowToPlayState()),
        (SceneSM.Base.TapetSelectionState, "TapetSelectionState", typeof(TapetSelectionState), static () => new TapetSelectionState()),
        (SceneSM.Base.TapetState, "TapetState", typeof(Base.Tapet.TapetState), static () => new Base.Tapet.TapetState()),
        (SceneSM.Dialog.SettingsState, "SettingsState", typeof(SettingsState), static () => new SettingsState()),
        (SceneSM.Dialog.QuitGameState, "QuitGameState", typeof(QuitGameState), static () => new QuitGameState()),
    };

    /// <summary>The templates of every state, loaded by GUID.</summary>
    public static readonly CodeTemplateSource SceneTemplates = CreateTemplates();

    private static CodeTemplateSource CreateTemplates()
    {
        var source = new CodeTemplateSource();
        foreach (var (_, name, _, create) in States)
        {
            // The lambda runs at each load, not here, so every instance gets its own root object
            // and a fresh component.
            source.Add(TemplateGuid(name), () =>
            {
                var root = new GameObject(name);
                root.AddComponent(create());
                return root;
            });
        }
        return source;
    }

    /// <summary>
    /// Shared by registration and lookup so that the keys agree: "TapetState" becomes
    /// "template-TapetState" in both.
    /// </summary>
    private static string TemplateGuid(string stateName) => "template-" + stateName;

    public static StateMachine CreateStateMachine()
    {
        State Make(uint constant)
        {
            foreach (var (c, name, controller, _) in States)
                if (c == constant) return new State(constant, name, controller.FullName!, new AssetReference(TemplateGuid(name)));
            // Reached when a constant has no row in States, so a forgotten row fails while the
            // machine is built rather than when the state is first shown.
            throw new ArgumentOutOfRangeException(nameof(constant));
        }

        // Layer order matters: the dialogs ask for layer 0 to find the screen beneath them, so
        // Base must stay first.
        return new StateMachine(
            new Layer("Base",
                new Context("ScreensContext",
                    Make(SceneSM.Base.StartupState),
                    Make(SceneSM.Base.HowToPlayState),
                    Make(SceneSM.Base.TapetSelectionState),
                    Make(SceneSM.Base.TapetState))),
            new Layer("Dialog",
                new Context("DialogsContext",
                    Make(SceneSM.Dialog.SettingsState),
                    Make(SceneSM.Dialog.QuitGameState))));
    }

    /// <summary>The main template's instance: the state machine manager and the manager system, configured before they are created.</summary>
    public static GameObject InstantiateMainTemplate()
    {
        var main = new GameObject("Main") { Persistent = true };
        // Deactivated before the components are added and activated only after Configure, so they
        // first become active with their state machine in place.
        main.SetActive(false);
        var stateMachineManager = main.AddComponent<StateMachineManager>();
        var managerSystem = main.AddComponent<ManagerSystem>();
        managerSystem.Configure(CreateStateMachine(), stateMachineManager);
        main.SetActive(true);
        return main;
    }
}

/// <summary>Templates made by factories, handed out per owner with counted uses.</summary>
public sealed class CodeTemplateSource : ISceneAssetSource
{
    private readonly Dictionary<string, Func<GameObject>> _factories = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at 1 and rises with each loader, so the first owner gets id 1 and the second id 2.
    /// </summary>
    private ulong _ownerCounter = 1;

    /// <summary>
    /// Adding a GUID again replaces its factory; loaders look it up at each call and so see the new
    /// one.
    /// </summary>
    public void Add(string guid, Func<GameObject> factory) => _factories[guid] = factory;

    public ISceneAssetLoader CreateLoader() => new Loader(this, _ownerCounter++);

    private sealed class Done : ISceneLoadOperation
    {
        /// <summary>
        /// One shared instance is enough, as the operation holds no state and is finished from the
        /// start.
        /// </summary>
        public static readonly Done Instance = new();
        public bool IsDone => true;
    }

    private sealed class Loader : ISceneAssetLoader
    {
        private readonly CodeTemplateSource _source;
        /// <summary>
        /// Uses per key for this owner alone; another loader's loads and unloads do not change
        /// them.
        /// </summary>
        private readonly Dictionary<string, int> _uses = new(StringComparer.Ordinal);

        public Loader(CodeTemplateSource source, ulong ownerId)
        {
            _source = source;
            OwnerId = ownerId;
        }

        public ulong OwnerId { get; }

        private Func<GameObject> Factory(AssetReference reference) =>
            _source._factories.TryGetValue(reference.RuntimeKey, out var f)
                ? f
                : throw new InvalidOperationException("Couldn't get bundle for asset '" + reference.RuntimeKey + "'.");

        public GameObject LoadAndInstantiate(AssetReference reference)
        {
            var factory = Factory(reference);
            // Loading only lifts the count from 0 to 1. Two loads leave it at 1, one AddReference
            // makes it 2, two Unloads bring it to 0, and a third throws.
            if (_uses.GetValueOrDefault(reference.RuntimeKey) == 0) _uses[reference.RuntimeKey] = 1;
            return factory();
        }

        public ISceneLoadOperation LoadAsync(AssetReference reference)
        {
            // Called only for its exception on an unknown key; no instance is made here.
            Factory(reference);
            if (_uses.GetValueOrDefault(reference.RuntimeKey) == 0) _uses[reference.RuntimeKey] = 1;
            return Done.Instance;
        }

        public void AddReference(AssetReference reference)
        {
            Factory(reference);
            var n = _uses.GetValueOrDefault(reference.RuntimeKey);
            // Adds a use only to a key that this owner has already loaded; at zero the count stays
            // zero.
            if (n > 0) _uses[reference.RuntimeKey] = n + 1;
        }

        public void Unload(AssetReference reference)
        {
            var n = _uses.GetValueOrDefault(reference.RuntimeKey);
            if (n == 0) throw new InvalidOperationException("Trying to unload an unloaded bundle '" + reference.RuntimeKey + "'!");
            // Only the count drops; instances already handed out are not touched.
            _uses[reference.RuntimeKey] = n - 1;
        }
    }
}
