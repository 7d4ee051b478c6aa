using System.Numerics;

namespace Engine.Ui;

/// <summary>What the UI needs of a 2D drawing back end. Coordinates are screen pixels, origin bottom-left.</summary>
public interface IUiPainter
{
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float radius, Color color);
    void StrokeRoundedRect(Rect rect, float radius, float width, Color color);
    /// <summary>Draws <paramref name="region"/> (texture pixels, origin bottom-left) into <paramref name="rect"/>.</summary>
    void DrawTexture(UiTexture texture, Rect region, Rect rect, Color tint);
    /// <summary>Draws NUL-terminated UTF-8 text with its baseline box's bottom-left at <paramref name="origin"/>.</summary>
    void DrawText(UiFont font, byte[] utf8, Vector2 origin, float fontSize, float spacing, Color color, bool bold);
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Draws nothing; counts calls so tests can see what would be drawn.</summary>
public sealed class NullUiPainter : IUiPainter
{
    public int Rects, Textures, Texts;
    private int _clipDepth;

    public void FillRect(Rect rect, Color color) => Rects++;
    public void FillRoundedRect(Rect rect, float radius, Color color) => Rects++;
    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color) => Rects++;
    public void DrawTexture(UiTexture texture, Rect region, Rect rect, Color tint) => Textures++;
    public void DrawText(UiFont font, byte[] utf8, Vector2 origin, float fontSize, float spacing, Color color, bool bold) => Texts++;
    public void PushClip(Rect rect) => _clipDepth++;
    public void PopClip() => _clipDepth--;
    public int ClipDepth => _clipDepth;
}
