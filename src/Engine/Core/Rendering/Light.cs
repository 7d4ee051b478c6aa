using Engine.Content;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A directional light shining along its transform's +Z.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Active = new();

    [Authored] public Color Color = Color.White;
    [Authored] public float Intensity = 1f;

    /// <summary>The first enabled light; null when none (the scene is lit by ambient only).</summary>
    public static Light? Main => Active.Count > 0 ? Active[0] : null;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    internal static void ResetForTests() => Active.Clear();
}

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);
    /// <summary>The colour a material blends towards as its "_MudAmount" goes from 0 to 1.</summary>
    public static Color MudColor { get; set; } = new(0.36f, 0.25f, 0.14f);

    public static void Reset()
    {
        AmbientColor = new Color(0.45f, 0.45f, 0.5f);
        MudColor = new Color(0.36f, 0.25f, 0.14f);
    }
}
