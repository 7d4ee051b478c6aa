using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>The rendering types content may name, and the short form of colours.</summary>
internal static class RenderingTypes
{
#pragma warning disable CA2255 // content must find these types before any of this assembly's code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.Register<MeshAsset>();
        TypeRegistry.Register<MaterialAsset>();
        TypeRegistry.Register<MeshRenderer>();
        TypeRegistry.Register<ParticleRenderer>();
        TypeRegistry.Register<Camera>();
        TypeRegistry.Register<Light>();
        ContentValues.Register(ReadColor);
    }

    /// <summary>"#rrggbb", "#rrggbbaa", or [r, g, b] / [r, g, b, a] in 0..1.</summary>
    internal static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString();
            if (s is { Length: > 0 } && s[0] == '#' && Color.TryParseHex(s, out var c)) return c;
            throw new FormatException($"'{s}' is not a colour (#rrggbb or #rrggbbaa)");
        }
        var f = ContentValues.Floats(e, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}
