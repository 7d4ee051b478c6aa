using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Draws a <see cref="ParticleSystem"/>'s live particles as small meshes: one pooled child
/// renderer per particle slot, placed at the particle's world position each late update and
/// shrinking from <see cref="startSize"/> to <see cref="endSize"/> over its life. The children
/// are ordinary renderers, so the 3D pass draws and sorts them like any other (a transparent
/// material goes with the transparent objects). The pool is made once, at creation; a frame
/// only moves and switches its renderers.
/// </summary>
public sealed class ParticleRenderer : Component
{
    private static Mesh? _droplet;

    /// <summary>The system drawn; the one on this object when not set.</summary>
    [Authored("system")] public ParticleSystem? System;
    /// <summary>The mesh of one particle; a small sphere when not set.</summary>
    [Authored("mesh")] public MeshAsset? MeshAsset;
    /// <summary>The look of one particle; a plain material of <see cref="color"/> when not set.</summary>
    [Authored("material")] public MaterialAsset? MaterialAsset;
    /// <summary>A renderer whose current mesh and material the particles copy (an emoji whose picture changes).</summary>
    [Authored("source")] public MeshRenderer? Source;
    [Authored("color")] public Color color = new(1f, 1f, 1f, 0.85f);
    [Authored("startSize")] public float startSize = 0.12f;
    [Authored("endSize")] public float endSize = 0.04f;

    private MeshRenderer[] _pool = Array.Empty<MeshRenderer>();
    private Material? _material;

    /// <summary>Particles drawn after the last late update.</summary>
    public int DrawnCount { get; private set; }

    public IReadOnlyList<MeshRenderer> Pool => _pool;

    protected internal override void OnCreate()
    {
        System ??= GetComponent<ParticleSystem>();
        if (System == null) return;
        _material = MaterialAsset?.Material ?? new Material(Name + " particles")
        {
            Color = color,
            RenderQueue = color.A < 1f ? Material.TransparentQueue : Material.OpaqueQueue,
        };
        var mesh = MeshAsset?.Mesh ?? (_droplet ??= MeshPrimitives.Sphere(0.5f, 8, 5));
        _pool = new MeshRenderer[System.Capacity];
        for (var i = 0; i < _pool.Length; i++)
        {
            var go = new GameObject("Particle", Transform, GameObject.World);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = _material;
            r.ShadowCastingMode = ShadowCastingMode.Off;
            r.Enabled = false;
            _pool[i] = r;
        }
    }

    protected internal override void OnLateUpdate()
    {
        var system = System;
        if (system == null) return;
        var drawn = 0;
        for (var i = 0; i < _pool.Length; i++)
        {
            var r = _pool[i];
            if (!system.TryGetParticle(i, out var position, out var age))
            {
                if (r.Enabled) r.Enabled = false;
                continue;
            }
            if (Source != null)
            {
                r.Mesh = Source.Mesh;
                r.SharedMaterial = Source.SharedMaterial;
            }
            var size = startSize + (endSize - startSize) * Math.Clamp(age, 0f, 1f);
            r.Transform.Position = position;
            r.Transform.LocalScale = new Vector3(size);
            if (!r.Enabled) r.Enabled = true;
            drawn++;
        }
        DrawnCount = drawn;
    }

    protected internal override void OnDisable()
    {
        for (var i = 0; i < _pool.Length; i++) _pool[i].Enabled = false;
        DrawnCount = 0;
    }
}
