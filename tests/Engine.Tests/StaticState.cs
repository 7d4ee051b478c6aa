using Engine.Diagnostics;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Tests;

/// <summary>Tests that touch the engine's statics (time, world, log, input, scheduler) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Engine static state";
}

/// <summary>Fresh statics before and after each test.</summary>
public abstract class StaticStateTest : IDisposable
{
    protected StaticStateTest() => ResetAll();

    public virtual void Dispose() => ResetAll();

    private static void ResetAll()
    {
        GameTime.Reset();
        World.ResetCurrent();
        Log.ResetForTests();
        Engine.Input.InputState.Reset();
        Engine.Tweens.Scheduler.Reset();
        Engine.Rendering.Camera.ResetForTests();
        Engine.Rendering.MeshRenderer.ResetForTests();
        Engine.Rendering.Light.ResetForTests();
        Engine.Rendering.RenderSettings.Reset();
        Engine.Physics.Collider.ResetForTests();
    }
}
