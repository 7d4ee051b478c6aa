using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Active = new(256);
    private Material? _material;
    private MeshAsset? _meshAsset;
    private MaterialAsset? _materialAsset;

    public Mesh? Mesh { get; set; }

    /// <summary>The authored mesh; setting it sets <see cref="Mesh"/> to the asset's shared mesh.</summary>
    [Authored("mesh")]
    public MeshAsset? MeshAsset
    {
        get => _meshAsset;
        set { _meshAsset = value; Mesh = value?.Mesh; }
    }

    /// <summary>The authored material; setting it sets <see cref="SharedMaterial"/> to the asset's material.</summary>
    [Authored("material")]
    public MaterialAsset? MaterialAsset
    {
        get => _materialAsset;
        set { _materialAsset = value; _material = value?.Material; }
    }

    /// <summary>The material as authored, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set => _material = value;
    }

    private Material?[] _extraMaterials = Array.Empty<Material?>();

    /// <summary>
    /// Every shared material, the main one (<see cref="SharedMaterial"/>) first; further entries
    /// are extra passes over the same mesh. Reading makes a new array; writing takes a copy.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get
        {
            var list = new Material?[1 + _extraMaterials.Length];
            list[0] = _material;
            Array.Copy(_extraMaterials, 0, list, 1, _extraMaterials.Length);
            return list;
        }
        set
        {
            _material = value is { Length: > 0 } ? value[0] : null;
            _extraMaterials = value is { Length: > 1 } ? value[1..] : Array.Empty<Material?>();
        }
    }

    /// <summary>This renderer's own material: the first read turns a shared material into a private copy.</summary>
    public Material? Material
    {
        get
        {
            if (_material != null && !_material.IsInstance) _material = _material.CreateInstance();
            return _material;
        }
        set => _material = value;
    }

    /// <summary>How the renderer takes part in the shadow map; <see cref="Rendering.ShadowCastingMode.ShadowsOnly"/> is not drawn by the camera.</summary>
    [Authored("shadowCastingMode")] public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>True unless the shadow-casting mode is off.</summary>
    public bool CastShadows
    {
        get => ShadowCastingMode != ShadowCastingMode.Off;
        set => ShadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }
    /// <summary>Reserved for the shadow pass.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh's box in world space; empty at the object's position without a mesh.</summary>
    public Bounds Bounds => Mesh == null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : Mesh.Bounds.Transform(Transform.LocalToWorldMatrix);

    /// <summary>Every enabled renderer on an active object, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> AllActive => Active;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    internal static void ResetForTests() => Active.Clear();
}
