using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// A material as content stores it: <c>"color"</c> (<c>"#rrggbb"</c>, <c>"#rrggbbaa"</c> or
/// <c>[r, g, b(, a)]</c> in 0..1; alpha below 1 is drawn blended), <c>"vertexColors"</c>
/// (false draws the mesh in the plain colour, ignoring its vertex colours), <c>"mudAmount"</c>
/// (0..1 towards the scene's mud colour) and <c>"shader"</c>. Yields one shared
/// <see cref="Rendering.Material"/>; renderers that change it take their own copy.
/// </summary>
public sealed class MaterialAsset : DataAsset, IAfterLoad, IWrappedAsset
{
    /// <summary>Shader value that turns vertex colours off (1) for a draw.</summary>
    public static readonly int IgnoreVertexColorId = Material.PropertyToId("_IgnoreVertexColor");

    [Authored("color")] public Color Color = Color.White;
    [Authored("vertexColors")] public bool VertexColors = true;
    [Authored("mudAmount")] public float MudAmount;
    [Authored("shader")] public string Shader = Material.DefaultShader;

    private Material? _material;

    /// <summary>A field of type Material that references this asset gets its shared material.</summary>
    object? IWrappedAsset.Content => Material;

    public Material Material
    {
        get
        {
            if (_material != null) return _material;
            var built = Build();
            return Interlocked.CompareExchange(ref _material, built, null) ?? built;
        }
    }

    public void OnAfterLoad()
    {
        if (MudAmount is < 0f or > 1f || float.IsNaN(MudAmount)) throw new FormatException($"mudAmount {MudAmount} is outside 0..1");
        if (string.IsNullOrEmpty(Shader)) throw new FormatException("shader must name a shader");
        _material = Build();
    }

    private Material Build()
    {
        var m = new Material(Name.Length > 0 ? Name : "Material", Shader) { Color = Color };
        if (MudAmount > 0f) m.SetFloat(Material.MudAmountId, MudAmount);
        if (!VertexColors) m.SetFloat(IgnoreVertexColorId, 1f);
        return m;
    }
}
