using Engine.Diagnostics;
using Engine.Scene;
using Engine.Timing;
using Quorvel.SceneStateMachine;
using Quorvel.Packwright;

namespace Quorvel.Tests.SceneStateMachine;

/// <summary>
/// Parallel running is off because the fixture replaces the current world, the clock and the log
/// settings for the whole process.
/// </summary>
[CollectionDefinition("Scene state machine", DisableParallelization = true)]
public sealed class SceneStateMachineCollection { }

/// <summary>A loader that builds templates from factories and records every call in order.</summary>
public sealed class RecordingLoader : ISceneAssetSource, ISceneAssetLoader
{
    /// <summary>
    /// An asynchronous load stays unfinished until a test takes it from Pending and sets IsDone.
    /// </summary>
    public sealed class Op : ISceneLoadOperation
    {
        public bool IsDone { get; set; }
    }

    private readonly Dictionary<string, Func<GameObject>> _templates = new(StringComparer.Ordinal);
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, int> References = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the latest operation per key; a second LoadAsync for the same key replaces the first.
    /// </summary>
    public readonly Dictionary<string, Op> Pending = new(StringComparer.Ordinal);

    public void Add(string guid, Func<GameObject> factory) => _templates[guid] = factory;

    /// <summary>
    /// Returns the same object each time, so calls and reference counts from all loaders made here
    /// end up in one place.
    /// </summary>
    public ISceneAssetLoader CreateLoader() => this;

    // Owner entries as the asset manager keeps them: a load records the owner once, an added
    // reference counts only while the asset is loaded, each unload removes one entry.
    public GameObject LoadAndInstantiate(AssetReference reference)
    {
        Calls.Add("load " + reference.RuntimeKey);
        // A repeated load does not add an owner: load, load leaves 1, while load, addref gives 2.
        if (References.GetValueOrDefault(reference.RuntimeKey) == 0) References[reference.RuntimeKey] = 1;
        return _templates[reference.RuntimeKey]();
    }

    /// <summary>
    /// Starts an operation without touching References, so an asynchronous load alone does not make
    /// a later AddReference count.
    /// </summary>
    public ISceneLoadOperation LoadAsync(AssetReference reference)
    {
        Calls.Add("loadAsync " + reference.RuntimeKey);
        var op = new Op();
        Pending[reference.RuntimeKey] = op;
        return op;
    }

    public void AddReference(AssetReference reference)
    {
        Calls.Add("addref " + reference.RuntimeKey);
        var n = References.GetValueOrDefault(reference.RuntimeKey);
        // With nothing loaded the count stays at 0, so an addref followed by an unload throws
        // below.
        if (n > 0) References[reference.RuntimeKey] = n + 1;
    }

    public void Unload(AssetReference reference)
    {
        Calls.Add("unload " + reference.RuntimeKey);
        var n = References.GetValueOrDefault(reference.RuntimeKey) - 1;
        // Fails at once on an unbalanced unload: after one load the first unload leaves 0 and a
        // second would give -1.
        if (n < 0) throw new InvalidOperationException("unload without a reference: " + reference.RuntimeKey);
        References[reference.RuntimeKey] = n;
    }
}

/// <summary>Shared journal of what the test states did.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();
    public static void Add(string line) => Lines.Add(line);
}

public abstract class JournalState : StateComponent
{
    /// <summary>Runs on every entry of any journal state.</summary>
    public static Action<JournalState>? EnterHook;

    public Func<StateEvent, bool>? HandleEvent;
    public Action? OnEntered;
    public Action? OnExited;
    public StateData? LastData;
    private string Tag => GetType().Name;

    /// <summary>
    /// The data is stored and the line written before the callbacks run, so both can rely on them.
    /// The instance's own callback comes before the shared hook.
    /// </summary>
    public override void OnEnter(StateData? stateData)
    {
        LastData = stateData;
        Journal.Add("enter " + Tag);
        OnEntered?.Invoke();
        EnterHook?.Invoke(this);
    }

    public override void OnExit()
    {
        Journal.Add("exit " + Tag);
        OnExited?.Invoke();
    }

    public override void OnPause() => Journal.Add("pause " + Tag);
    public override void OnResume() => Journal.Add("resume " + Tag);

    public override bool OnEvent(StateEvent stateEvent)
    {
        Journal.Add($"event {Tag} {stateEvent.EventType}");
        // Without a handler the event counts as not handled.
        return HandleEvent?.Invoke(stateEvent) ?? false;
    }

    public override void OnBackButtonPressed() => Journal.Add("back " + Tag);
}

public sealed class StateA : JournalState { }
public sealed class StateB : JournalState { }
public sealed class DialogState : JournalState { }
public sealed class SideState : JournalState { }

public sealed class FakeCamera : IStateUiCamera
{
    public FakeCamera(string name, bool ortho, float size, float aspect)
    {
        Name = name;
        Orthographic = ortho;
        OrthographicSize = size;
        Aspect = aspect;
        // Creates an object in the current world, so a camera has to be made after the fixture has
        // reset that world.
        Transform = new GameObject(name).Transform;
    }

    public string Name { get; }
    public bool Orthographic { get; }
    public float OrthographicSize { get; }
    public float Aspect { get; }
    public Transform Transform { get; }
}

/// <summary>
/// Two layers like the game's: base (A = 1, B = 2, Unbound = 3) and dialog (D = 1).
/// Templates: "a" carries StateA, "b" StateB, "shared" an empty object both A and B list,
/// "d" DialogState, "multi" both StateA and SideState for the unbound-controller case.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    /// <summary>
    /// The top byte of an id is the layer and the low 24 bits are the state within it: 0x01000001
    /// is state 1 in layer 1, and DialogDefault is state 0 there.
    /// </summary>
    public const uint A = 0x000001, B = 0x000002, Unbound = 0x000003, Multi = 0x000004;
    public const uint DialogDefault = 0x01000000, D = 0x01000001;

    public readonly RecordingLoader Loader = new();
    public readonly StateMachineManager Manager;
    public readonly List<string> Events = new();
    public readonly StateMachine Machine;

    /// <summary>
    /// A static constructor runs once per process, so the controllers are registered a single time,
    /// before the first fixture is built.
    /// </summary>
    static SceneFixture()
    {
        StateControllerRegistry.Register<StateA>();
        StateControllerRegistry.Register<StateB>();
        StateControllerRegistry.Register<DialogState>();
        StateControllerRegistry.Register<SideState>();
    }

    public SceneFixture()
    {
        // These resets come before any object is created, since the host below has to live in the
        // new world and run on the manual clock.
        World.ResetCurrent();
        GameTime.Reset(new ManualMonotonicClock());
        Log.ResetForTests();
        Log.EchoToStderr = false;
        Journal.Lines.Clear();
        JournalState.EnterHook = null;

        // Only the factories are stored here; a new object is built on each load, so no state is
        // shared between entries.
        Loader.Add("a", () => Make<StateA>("A root"));
        Loader.Add("b", () => Make<StateB>("B root"));
        Loader.Add("d", () => Make<DialogState>("D root"));
        Loader.Add("shared", () => new GameObject("shared"));
        Loader.Add("multi", () =>
        {
            var go = new GameObject("multi");
            go.AddComponent<StateA>();
            go.AddComponent<SideState>();
            return go;
        });

        static AssetReference R(string g) => new(g);
        // References are listed in load order, with "shared" ahead of the state's own template.
        // The mask for D strips the layer byte, leaving 1, because the layer follows from the
        // position in this list.
        Machine = new StateMachine(
            new Layer("Base",
                new Context("ScreensContext",
                    new State(A, "A", typeof(StateA).FullName!, R("shared"), R("a")),
                    new State(B, "B", typeof(StateB).FullName!, R("shared"), R("b")),
                    new State(Unbound, "Unbound", "Nowhere.NotAComponent", R("shared")),
                    new State(Multi, "Multi", typeof(SideState).FullName!, R("multi")))),
            new Layer("Dialog",
                new Context("DialogsContext",
                    new State(D & 0xFFFFFF, "D", typeof(DialogState).FullName!, R("d")))));

        var host = new GameObject("Main");
        Manager = host.AddComponent<StateMachineManager>();
        Manager.Initialize(Machine, Loader);

        // Handlers are attached after Initialize, so anything raised during it is not in Events.
        // Lines that print l.CurrentState show its value at the moment of the event, which may
        // differ from the state passed as an argument elsewhere.
        Manager.OnStateStartsLoading += (l, s) => Events.Add($"starts {s}");
        Manager.OnBeforeStateExit += l => Events.Add($"beforeExit {l.CurrentState}");
        Manager.OnAfterStateExit += l => Events.Add($"afterExit {l.CurrentState}");
        Manager.OnBeforeStateEnter += l => Events.Add($"beforeEnter {l.CurrentState}");
        Manager.OnAfterStateEnter += (l, s) => Events.Add($"afterEnter {s}");
        Manager.OnAfterStateLoadingComplete += (l, s, d) => Events.Add($"complete {l.Layer.Name} {s}");
        Manager.OnWaterfallStateChange += (pl, cl, ps, cs) => Events.Add($"waterfall {ps}->{cs}");
    }

    private static GameObject Make<T>(string name) where T : StateComponent, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>();
        return go;
    }

    public void Queue(uint id, SceneStateLoadFlags flags = SceneStateLoadFlags.Default, StateData? data = null) =>
        Manager.QueueStateChange(id, data, flags);

    public void Step() => Manager.FrameStep();

    /// <summary>
    /// Throws InvalidCastException when another state is running, but gives null when the layer has
    /// none.
    /// </summary>
    public T Current<T>(int layer) where T : StateComponent => (T)Manager.GetLayerState(layer).CurrentSceneComponent!;

    /// <summary>
    /// Empties the three logs but leaves Loader.References and Pending as they are, so the counts
    /// still match what is loaded.
    /// </summary>
    public void ClearJournals()
    {
        Journal.Lines.Clear();
        Events.Clear();
        Loader.Calls.Clear();
    }

    public void Dispose()
    {
        JournalState.EnterHook = null;
        // The manager is destroyed while its world and clock are still in place; the static state
        // is reset only afterwards.
        Manager.Destroy();
        World.ResetCurrent();
        GameTime.Reset();
        Log.ResetForTests();
        Log.EchoToStderr = true;
    }
}
