using System.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// Meshes to send to the GPU ahead of their first draw, a few each frame, so that a screen built
/// in the background does not pay for all its uploads on the frame it first shows.
/// Main thread only.
/// </summary>
public static class MeshUploadQueue
{
    private static readonly Queue<Mesh> Pending = new();
    private static readonly HashSet<Mesh> Queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>Time the renderer spends on queued uploads in one frame; at least one is made.</summary>
    public const double BudgetMilliseconds = 3.0;

    public static int Count => Pending.Count;

    public static void Enqueue(Mesh? mesh)
    {
        if (mesh == null || mesh.VertexCount == 0 || !Queued.Add(mesh)) return;
        Pending.Enqueue(mesh);
    }

    public static void Clear()
    {
        Pending.Clear();
        Queued.Clear();
    }

    /// <summary>Hands queued meshes to <paramref name="upload"/> until the frame's budget is spent.</summary>
    internal static void Drain(Action<Mesh> upload)
    {
        if (Pending.Count == 0) return;
        var start = Stopwatch.GetTimestamp();
        do
        {
            var mesh = Pending.Dequeue();
            Queued.Remove(mesh);
            upload(mesh);
        } while (Pending.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMilliseconds);
    }
}
