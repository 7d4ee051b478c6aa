using System.Numerics;

namespace Engine.Rendering;

public enum MaterialValueKind : byte
{
    Float,
    Color,
    Vector,
    Int,
}

/// <summary>
/// A shader variant plus a colour and a table of named values (floats, colours, vectors,
/// ints) that become uniforms of the draw. Shared by every renderer that holds it; a renderer's
/// own copy is made with <see cref="CreateInstance"/> and says so in <see cref="IsInstance"/>.
/// </summary>
public sealed class Material
{
    public const string DefaultShader = "Tapet/Lit";

    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static readonly int MudAmountId = PropertyToId("_MudAmount");
    public static readonly int OverlayColorId = PropertyToId("_OverlayColor");

    private readonly Dictionary<int, (MaterialValueKind Kind, Vector4 Value)> _values = new();

    public Material(string name = "Material", string shader = DefaultShader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy of <paramref name="source"/>: name, shader, colour and every value.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public string Name { get; set; }
    /// <summary>Name of the shader variant; the renderer draws names it does not know in magenta.</summary>
    public string Shader { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Draw order class: up to 2500 opaque (front to back), above it transparent (back to front).</summary>
    public int RenderQueue { get; set; } = OpaqueQueue;
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;
    /// <summary>True for a per-object copy made by <see cref="CreateInstance"/>.</summary>
    public bool IsInstance { get; private set; }
    /// <summary>The shared material this copy was made from; null for a shared material.</summary>
    public Material? Source { get; private set; }

    /// <summary>The id of a property name; the same name gives the same id for the whole run.</summary>
    public static int PropertyToId(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Ids) return (uint)id < (uint)Names.Count ? Names[id] : $"#{id}";
    }

    public Material CreateInstance() => new(this) { IsInstance = true, Source = this, Name = Name + " (Instance)" };

    /// <summary>Copies colour and values from <paramref name="other"/>, keeping this material's name, shader and instance flag.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        Color = other.Color;
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = kv.Value;
    }

    public bool HasProperty(int id) => _values.ContainsKey(id);
    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public void SetFloat(int id, float value) => _values[id] = (MaterialValueKind.Float, new Vector4(value, 0f, 0f, 0f));
    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);
    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.Value.X : 0f;
    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public void SetInt(int id, int value) => _values[id] = (MaterialValueKind.Int, new Vector4(value, 0f, 0f, 0f));
    public void SetInt(string name, int value) => SetInt(PropertyToId(name), value);
    public int GetInt(int id) => _values.TryGetValue(id, out var v) ? (int)v.Value.X : 0;
    public int GetInt(string name) => GetInt(PropertyToId(name));

    public void SetColor(int id, Color value) => _values[id] = (MaterialValueKind.Color, value.ToVector4());
    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);
    public Color GetColor(int id) => _values.TryGetValue(id, out var v) ? new Color(v.Value.X, v.Value.Y, v.Value.Z, v.Value.W) : Color.Clear;
    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public void SetVector(int id, Vector4 value) => _values[id] = (MaterialValueKind.Vector, value);
    public void SetVector(string name, Vector4 value) => SetVector(PropertyToId(name), value);
    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) ? v.Value : Vector4.Zero;
    public Vector4 GetVector(string name) => GetVector(PropertyToId(name));

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    /// <summary>Shader keywords switched on for this material (variant defines).</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Every value, for the renderer's uniforms; no allocation.</summary>
    public Dictionary<int, (MaterialValueKind Kind, Vector4 Value)>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public override string ToString() => Name;
}
