using Engine.Diagnostics;

namespace Engine.Animation;

/// <summary>Something posed once a frame in the animation phase.</summary>
public interface IAnimationPhaseClient
{
    void AnimationStep(float deltaTime);
}

/// <summary>
/// The frame's animation phase: after every component's step and the tweens, before the late
/// step, so late steps read this frame's poses. Clients added during a phase wait for the next.
/// </summary>
public static class AnimationPhase
{
    private static readonly List<IAnimationPhaseClient> Clients = new(64);
    private static IAnimationPhaseClient[] _snapshot = new IAnimationPhaseClient[64];

    public static int ClientCount => Clients.Count;

    public static void Register(IAnimationPhaseClient client)
    {
        if (!Clients.Contains(client)) Clients.Add(client);
    }

    public static void Unregister(IAnimationPhaseClient client) => Clients.Remove(client);

    /// <summary>Steps every client registered when the phase began; each failure is logged on its own.</summary>
    public static void Step(float deltaTime)
    {
        var count = Clients.Count;
        if (_snapshot.Length < count) _snapshot = new IAnimationPhaseClient[Math.Max(count, _snapshot.Length * 2)];
        Clients.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            _snapshot[i] = null!;
            if (!Clients.Contains(c)) continue;
            try { c.AnimationStep(deltaTime); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Forgets every client; for tests and a new run.</summary>
    public static void Reset() => Clients.Clear();
}
