using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;

namespace Quorvel.Skiffton.LiteRenderPipeline.Runtime.DynamicShadows;

public enum ShadowMapScaleType
{
    None = 0,
    DownscaleYFromX = 1,
}

/// <summary>A renderer that may cast into the shadow map; equal when it holds the same renderer.</summary>
public readonly struct PotentialCaster : IEquatable<PotentialCaster>
{
    private readonly int hashCode;

    public PotentialCaster(MeshRenderer renderer)
    {
        Renderer = renderer;
        Size = renderer.Bounds.Size;
        hashCode = renderer.GetHashCode();
    }

    public MeshRenderer Renderer { get; }
    /// <summary>The renderer's world bounds size when the record was made.</summary>
    public Vector3 Size { get; }

    public bool Equals(PotentialCaster other) => ReferenceEquals(Renderer, other.Renderer);
    public override bool Equals(object? obj) => obj is PotentialCaster other && Equals(other);
    public override int GetHashCode() => hashCode;
    public static bool operator ==(PotentialCaster a, PotentialCaster b) => a.Equals(b);
    public static bool operator !=(PotentialCaster a, PotentialCaster b) => !a.Equals(b);
}

/// <summary>A set of casters that keeps the order records joined in, for a stable draw order.</summary>
public sealed class PotentialCasterSet
{
    private readonly List<PotentialCaster> _items = new();
    private readonly HashSet<PotentialCaster> _index = new();

    public int Count => _items.Count;
    public PotentialCaster this[int i] => _items[i];

    public bool Add(PotentialCaster caster)
    {
        if (!_index.Add(caster)) return false;
        _items.Add(caster);
        return true;
    }

    public bool Remove(PotentialCaster caster)
    {
        if (!_index.Remove(caster)) return false;
        _items.Remove(caster);
        return true;
    }

    public bool Contains(PotentialCaster caster) => _index.Contains(caster);
    public bool Contains(MeshRenderer renderer) => _index.Contains(new PotentialCaster(renderer));

    public void Clear()
    {
        _items.Clear();
        _index.Clear();
    }
}

/// <summary>
/// Registers the renderer on its object as a shadow caster while enabled: modes on and shadows-only
/// join <see cref="PotentialCasters"/>, every other mode the two-sided set. The record leaves the set
/// it joined, even when the renderer's mode changed meanwhile.
/// </summary>
public class ShadowCasterComponent : Component
{
    public static readonly PotentialCasterSet PotentialShadowCasters = new();
    public static readonly PotentialCasterSet PotentialTwoSidedShadowCasters = new();
    private static readonly List<ShadowCasterComponent> Registered = new();

    internal MeshRenderer? cRenderer;
    internal PotentialCaster? _potentialCaster;
    private PotentialCasterSet? _joined;

    [Authored] public bool InvertCulling;

    public MeshRenderer? Renderer => cRenderer;

    /// <summary>Not read by the pipeline; for shaders of subclasses.</summary>
    public virtual float BlendFactor { get; set; }

    /// <summary>The set that single-sided casters of this component join.</summary>
    public PotentialCasterSet PotentialCasters => InvertCulling ? PotentialTwoSidedShadowCasters : PotentialShadowCasters;

    protected override void OnCreate() => cRenderer = GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        cRenderer ??= GetComponent<MeshRenderer>();
        Join();
    }

    protected override void OnDisable() => Leave();
    protected override void OnDestroy() => Leave();

    private void Join()
    {
        if (cRenderer == null || _potentialCaster != null) return;
        var record = new PotentialCaster(cRenderer);
        _joined = cRenderer.ShadowCastingMode is ShadowCastingMode.On or ShadowCastingMode.ShadowsOnly
            ? PotentialCasters
            : PotentialTwoSidedShadowCasters;
        _joined.Add(record);
        _potentialCaster = record;
        Registered.Add(this);
    }

    private void Leave()
    {
        if (_potentialCaster is not { } record) return;
        _joined?.Remove(record);
        _joined = null;
        _potentialCaster = null;
        Registered.Remove(this);
    }

    /// <summary>
    /// Empties both sets for a new pipeline, then lets every registered component and collector join
    /// again, so casters enabled before the pipeline existed still cast.
    /// </summary>
    public static void ResetSets()
    {
        PotentialShadowCasters.Clear();
        PotentialTwoSidedShadowCasters.Clear();
        var live = Registered.ToArray();
        Registered.Clear();
        foreach (var c in live)
        {
            c._potentialCaster = null;
            c._joined = null;
            c.Join();
        }
        ShadowCastStaticCollector.RejoinAll();
    }

    internal static void ResetForTests()
    {
        PotentialShadowCasters.Clear();
        PotentialTwoSidedShadowCasters.Clear();
        Registered.Clear();
        ShadowCastStaticCollector.ForgetAll();
    }
}

/// <summary>Registers a fixed list of renderers for the object's lifetime; renderers whose mode is off cast nothing.</summary>
public sealed class ShadowCastStaticCollector : Component
{
    private static readonly List<ShadowCastStaticCollector> Live = new();

    [Authored] public List<MeshRenderer?> shadowCasters = new();
    // The set each listed renderer joined (null: none), so removal never depends on a later mode.
    private readonly List<PotentialCasterSet?> _joined = new();

    protected override void OnCreate()
    {
        JoinAll();
        Live.Add(this);
    }

    protected override void OnDestroy()
    {
        LeaveAll();
        Live.Remove(this);
    }

    private void JoinAll()
    {
        _joined.Clear();
        foreach (var r in shadowCasters)
        {
            PotentialCasterSet? set = null;
            if (r != null)
            {
                set = r.ShadowCastingMode switch
                {
                    ShadowCastingMode.On or ShadowCastingMode.ShadowsOnly => ShadowCasterComponent.PotentialShadowCasters,
                    ShadowCastingMode.TwoSided => ShadowCasterComponent.PotentialTwoSidedShadowCasters,
                    _ => null,
                };
                set?.Add(new PotentialCaster(r));
            }
            _joined.Add(set);
        }
    }

    private void LeaveAll()
    {
        for (var i = _joined.Count - 1; i >= 0; i--)
        {
            var r = i < shadowCasters.Count ? shadowCasters[i] : null;
            if (r != null) _joined[i]?.Remove(new PotentialCaster(r));
        }
        _joined.Clear();
    }

    internal static void RejoinAll()
    {
        foreach (var c in Live) c.JoinAll();
    }

    internal static void ForgetAll() => Live.Clear();
}
