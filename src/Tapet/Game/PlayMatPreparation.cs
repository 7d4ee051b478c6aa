using System.Diagnostics;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scene;
using Quorvel.Packwright;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates;

namespace Tapet.Game;

/// <summary>
/// Gets the play mat ready while the screens before it show, so that pressing Play does not
/// build the whole farm in one frame: its bundles are opened on a worker, its assets are built a
/// few at a time (each after the ones it refers to), one copy of the state's template is made
/// inactive, and its meshes are queued for the GPU. The state machine's own load then finds the
/// assets built and takes the waiting copy. The bundles stay held by this owner, so leaving the
/// farm and coming back is as quick; a new copy is made once the farm has been left.
/// </summary>
public sealed class PlayMatPreparation
{
    /// <summary>Main-thread time spent building assets in one frame; at least one is built.</summary>
    public const double BuildBudgetMilliseconds = 4.0;
    /// <summary>Quiet frames after any screen change before work starts or goes on.</summary>
    public const int QuietFrames = 10;

    public enum Phase { Waiting, Opening, Building, Copying, Ready, Off }

    private Task? _open;
    private List<string>? _order;
    private int _next;
    private int _quiet;
    private string? _guid;
    private GameObject? _template;

    public Phase Current { get; private set; } = Phase.Waiting;

    private readonly GameLoop _loop;
    private bool _wasOnFarm;

    private PlayMatPreparation(GameLoop loop) => _loop = loop;

    public static PlayMatPreparation Install(GameLoop loop)
    {
        var preparation = new PlayMatPreparation(loop);
        loop.AddAfterFrame(preparation.Step);
        return preparation;
    }

    /// <summary>One frame's share of the work; does nothing while a screen changes or the farm shows.</summary>
    public void Step()
    {
        var machine = ManagerSystem.StateMachineManager;
        var assets = ManagerSystem.AssetManager;
        if (machine == null || assets == null || machine.GetLayerCount() == 0) return;
        var layer = machine.GetLayerState(0);
        var state = machine.GetCurrentState(0);
        var onFarm = state.Id == (SceneSM.Base.TapetState & 0xFFFFFF);
        // The frame that entered the farm built it; its first picture gets the next frame.
        if (onFarm && !_wasOnFarm) _loop.SkipDrawThisFrame();
        _wasOnFarm = onFarm;
        if (Current == Phase.Off) return;
        if (layer.IsLoadingNextState || machine.IsAnyStateQueued() || state.IsDefault)
        {
            _quiet = 0;
            return;
        }
        if (++_quiet < QuietFrames) return;
        try
        {
            switch (Current)
            {
                case Phase.Waiting:
                    if (onFarm) return;
                    Open(machine, assets);
                    break;
                case Phase.Opening:
                    if (!_open!.IsCompleted) return;
                    if (!_open.IsCompletedSuccessfully) throw _open.Exception?.GetBaseException() ?? new InvalidOperationException("the bundles did not open");
                    _order = AssetBundle.UnbuiltInDependencyOrder(_guid!);
                    _next = 0;
                    Current = Phase.Building;
                    break;
                case Phase.Building:
                    Build();
                    break;
                case Phase.Copying:
                    if (onFarm) return;
                    Copy();
                    break;
                case Phase.Ready:
                    // Taken by the farm (or let go with its template): make another once the farm is left.
                    if (_template == null || _template.IsDestroyed || !ObjectTemplate.IsPrepared(_template)) Current = Phase.Copying;
                    break;
            }
        }
        catch (Exception ex)
        {
            // The farm then loads as it always could, in one go, and reports its own errors.
            Current = Phase.Off;
            Log.Warning("The play mat was not prepared ahead: " + ex.Message);
        }
    }

    private void Open(Quorvel.SceneStateMachine.StateMachineManager machine, AssetManager assets)
    {
        var (_, farm) = machine.GetLayerAndState(SceneSM.Base.TapetState);
        if (farm == null || farm.AssetReferences.Count == 0)
        {
            Current = Phase.Off;
            return;
        }
        _guid = assets.GetOrAddAssetReferenceStringRemap(farm.AssetReferences[0]);
        var bundle = assets.Catalog.GetBundleForAsset(_guid);
        _open = assets.LoadBundleWithDependenciesAsync(bundle, _guid, assets.GetNewOwnerId());
        Current = Phase.Opening;
    }

    private void Build()
    {
        var order = _order!;
        var start = Stopwatch.GetTimestamp();
        do
        {
            if (_next >= order.Count) break;
            _ = AssetBundle.FindLoadedAsset(order[_next++]);
        } while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < BuildBudgetMilliseconds);
        if (_next < order.Count) return;
        _template = AssetBundle.FindLoadedAsset(_guid!) as GameObject
            ?? throw new InvalidOperationException($"asset {_guid} is not an object template");
        Current = Phase.Copying;
    }

    private void Copy()
    {
        if (_template == null || _template.IsDestroyed)
        {
            // Unloaded meanwhile by someone else: build it again from the still open bundles.
            _order = AssetBundle.UnbuiltInDependencyOrder(_guid!);
            _next = 0;
            Current = Phase.Building;
            return;
        }
        var copy = ObjectTemplate.Prepare(_template);
        foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            MeshUploadQueue.Enqueue(r.Mesh);
        // Its shadow maps too, so its first frame does not make them.
        var pipeline = Quorvel.CustomRenderPipeline.CustomRenderPipeline.Instance;
        if (pipeline != null)
        {
            var aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
            foreach (var light in copy.GetComponentsInChildren<Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows.CustomMainLight>(includeInactive: true))
                pipeline.ShadowPass.PrepareFor(light.ShadowSettings, light.Transform.LocalToWorldMatrix, aspect);
        }
        Current = Phase.Ready;
    }
}
