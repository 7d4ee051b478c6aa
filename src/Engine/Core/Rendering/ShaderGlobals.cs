using System.Numerics;

namespace Engine.Rendering;

public enum ShaderValueKind : byte
{
    Float,
    Vector,
    Matrix,
    Texture,
}

/// <summary>One global shader value; matrices are stored in the row-vector form of System.Numerics.</summary>
public readonly struct ShaderGlobalValue
{
    public ShaderGlobalValue(ShaderValueKind kind, Vector4 vector, Matrix4x4 matrix, RenderTexture? texture)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
    }

    public ShaderValueKind Kind { get; }
    public Vector4 Vector { get; }
    public Matrix4x4 Matrix { get; }
    public RenderTexture? Texture { get; }
}

/// <summary>
/// Values every shader sees (applied before each shader's draws) and the global keywords that
/// pick shader variants. Plain data: setting them makes no GL call, so headless runs and tests use them freely.
/// Property ids are shared with <see cref="Material.PropertyToId"/>.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<int, ShaderGlobalValue> Values = new();
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal);

    /// <summary>Calls of <see cref="EnableKeyword"/> and <see cref="DisableKeyword"/> since start (or the last reset).</summary>
    public static long KeywordCallCount { get; private set; }

    /// <summary>Bumped whenever the set of enabled keywords changes, so renderers can re-pick variants cheaply.</summary>
    public static int KeywordVersion { get; private set; }

    public static int PropertyToId(string name) => Material.PropertyToId(name);

    public static void SetFloat(int id, float value) => Values[id] = new ShaderGlobalValue(ShaderValueKind.Float, new Vector4(value, 0f, 0f, 0f), default, null);
    public static void SetVector(int id, Vector4 value) => Values[id] = new ShaderGlobalValue(ShaderValueKind.Vector, value, default, null);
    public static void SetMatrix(int id, Matrix4x4 value) => Values[id] = new ShaderGlobalValue(ShaderValueKind.Matrix, default, value, null);
    /// <summary>Null clears the texture: shaders then see no texture for it.</summary>
    public static void SetTexture(int id, RenderTexture? value) => Values[id] = new ShaderGlobalValue(ShaderValueKind.Texture, default, default, value);

    public static bool TryGet(int id, out ShaderGlobalValue value) => Values.TryGetValue(id, out value);
    public static bool Has(int id) => Values.ContainsKey(id);
    public static float GetFloat(int id) => Values.TryGetValue(id, out var v) ? v.Vector.X : 0f;
    public static Vector4 GetVector(int id) => Values.TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;
    public static Matrix4x4 GetMatrix(int id) => Values.TryGetValue(id, out var v) ? v.Matrix : Matrix4x4.Identity;
    public static RenderTexture? GetTexture(int id) => Values.TryGetValue(id, out var v) ? v.Texture : null;

    public static void EnableKeyword(string keyword)
    {
        KeywordCallCount++;
        if (Keywords.Add(keyword)) KeywordVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        KeywordCallCount++;
        if (Keywords.Remove(keyword)) KeywordVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);

    /// <summary>Every value, for the renderer's uniforms; no allocation.</summary>
    public static Dictionary<int, ShaderGlobalValue>.Enumerator GetEnumerator() => Values.GetEnumerator();

    public static void Reset()
    {
        Values.Clear();
        Keywords.Clear();
        KeywordCallCount = 0;
        KeywordVersion++;
    }
}
