using System.Numerics;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Readers for value types that content writes in a short form (vectors as number arrays,
/// rotations as Euler degrees). Other assemblies add their own types here (colours, curves
/// with a compact form); a registered reader wins over the generic nested-data form.
/// </summary>
public static class ContentValues
{
    private static readonly Dictionary<Type, Func<JsonElement, object>> Readers = new()
    {
        [typeof(Vector2)] = e => { Span<float> f = stackalloc float[2]; Floats(e, 2, 2, f); return new Vector2(f[0], f[1]); },
        [typeof(Vector3)] = e => { Span<float> f = stackalloc float[3]; Floats(e, 3, 3, f); return new Vector3(f[0], f[1], f[2]); },
        [typeof(Vector4)] = e => { Span<float> f = stackalloc float[4]; Floats(e, 4, 4, f); return new Vector4(f[0], f[1], f[2], f[3]); },
        [typeof(Quaternion)] = e =>
        {
            Span<float> f = stackalloc float[4];
            return Floats(e, 3, 4, f) == 3 ? MathX.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        },
    };

    private static readonly Dictionary<Type, Func<JsonElement, ContentReader, string, object>> ContextReaders = new();

    public static void Register<T>(Func<JsonElement, T> reader) where T : notnull
    {
        lock (Readers) Readers[typeof(T)] = e => reader(e);
    }

    /// <summary>
    /// A reader that gets the asset's own content reader and the field path, for values whose
    /// inner fields may hold asset and object references (timelines held in templates). It wins
    /// over a plain reader of the same type.
    /// </summary>
    public static void Register<T>(Func<JsonElement, ContentReader, string, T> reader) where T : notnull
    {
        lock (ContextReaders) ContextReaders[typeof(T)] = (e, r, p) => reader(e, r, p);
    }

    public static bool TryGetReader(Type type, out Func<JsonElement, ContentReader, string, object> reader)
    {
        lock (ContextReaders) return ContextReaders.TryGetValue(type, out reader!);
    }

    public static bool TryGetReader(Type type, out Func<JsonElement, object> reader)
    {
        lock (Readers) return Readers.TryGetValue(type, out reader!);
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    public static float[] Floats(JsonElement e, int min, int max)
    {
        Span<float> buffer = max <= 16 ? stackalloc float[max] : new float[max];
        return buffer[..Floats(e, min, max, buffer)].ToArray();
    }

    /// <summary>
    /// <see cref="Floats(JsonElement, int, int)"/> into <paramref name="result"/> (at least
    /// <paramref name="max"/> long) for readers that keep no array; returns the count.
    /// </summary>
    public static int Floats(JsonElement e, int min, int max, Span<float> result)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new FormatException($"expected an array of {min}{(min == max ? "" : "-" + max)} numbers, found {Describe(e)}");
        var n = e.GetArrayLength();
        if (n < min || n > max)
            throw new FormatException($"expected {min}{(min == max ? "" : "-" + max)} numbers, found {n}");
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new FormatException($"element {i} is {Describe(item)}, not a number");
            result[i++] = item.GetSingle();
        }
        return n;
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };
}
