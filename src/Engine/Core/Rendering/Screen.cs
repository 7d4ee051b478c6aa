namespace Engine.Rendering;

/// <summary>The drawing surface's size in pixels, refreshed by the loop at the start of every frame.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Aspect => Height > 0 ? (float)Width / Height : 1f;
}
