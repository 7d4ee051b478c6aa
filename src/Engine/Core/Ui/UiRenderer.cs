/*
 * Draws the UI through an IUiPainter and connects the UI to the game loop. UiSystem.Install picks
 * the painter, registers the renderer and has FeedPointers run before updates, passing touches and
 * wheel turns to UiEventSystem. Each frame UiRenderer.Render brings the UiScreen size up to date,
 * then walks the canvases and calls the painter with rectangles whose y grows upward.
 * RaylibUiPainter turns those into raylib calls, measures text with the same fonts it draws, and
 * caches textures and fonts on the UiTexture and UiFont objects until their version changes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Loop;
using Engine.Scene;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Transform = Engine.Scene.Transform;


namespace Engine.Ui;

/// <summary>
/// Draws every canvas after the 3D scene, bottom canvas first, each tree in hierarchy order.
/// Headless, it walks the same tree with a painter that draws nothing.
/// </summary>
public sealed class UiRenderer : IFrameRenderer
{
    public const int RenderOrder = 1000;
    private readonly IUiPainter _painter;

    public UiRenderer(IUiPainter painter) => _painter = painter;

    public int Order => RenderOrder;
    public IUiPainter Painter => _painter;

    public void Render(IPlatform platform)
    {
        // The painter flips y with UiScreen.Height, so the size must be current before anything is
        // drawn; layout is redone only when it differs.
        if (UiScreen.Width != platform.ScreenWidth || UiScreen.Height != platform.ScreenHeight)
        {
            UiScreen.Width = platform.ScreenWidth;
            UiScreen.Height = platform.ScreenHeight;
            Canvas.RelayoutAll();
        }
        DrawAll(_painter);
    }

    /// <summary>Draws every active canvas with the given painter.</summary>
    public static void DrawAll(IUiPainter painter)
    {
        var canvases = Canvas.Sorted;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsLive) DrawTree(painter, c.Transform, 1f);
        }
    }

    /// <summary>
    /// Alpha is passed by value, so a group's factor reaches this object and its descendants but
    /// not its siblings: a 0.5 group inside a 0.5 group draws at 0.25.
    /// </summary>
    private static void DrawTree(IUiPainter painter, Transform t, float alpha)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled) alpha *= g.Alpha;
        // Leaving here skips the whole subtree, and it happens before a clip is pushed, so push
        // and pop stay paired.
        if (alpha <= 0f) return;

        var clipped = false;
        for (var i = 0; i < comps.Count; i++)
        {
            // The first enabled mask decides; its clip covers this object's own graphics as well
            // as its children, and is popped after them.
            if (comps[i] is RectMask m && m.Enabled)
            {
                var rt = go.GetComponent<RectTransform>();
                if (rt != null) { painter.PushClip(rt.WorldRect); clipped = true; }
                break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed)
                gr.Draw(painter, gr.RectTransform.WorldRect, alpha);
        }
        // Children are drawn after their parent and so on top of it, the reverse of the order in
        // which UiEventSystem.Raycast looks for hits.
        for (var i = 0; i < t.ChildCount; i++) DrawTree(painter, t.GetChild(i), alpha);
        if (clipped) painter.PopClip();
    }
}

/// <summary>The window's UI painter over raylib; flips y at this boundary only.</summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, ITextMetrics
{
    private const int FontBaseSize = 64;
    private readonly Stack<Rect> _clips = new();
    private readonly byte[] _measureBuffer = new byte[4096];

    private static float Screen => UiScreen.Height;

    /// <summary>
    /// UI rectangles start at their bottom edge, raylib's at the top: on a 1080 pixel screen, Y 100
    /// with height 50 becomes 1080 - 100 - 50 = 930.
    /// </summary>
    private static Rectangle ToRl(Rect r) => new(r.X, Screen - r.Y - r.Height, r.Width, r.Height);
    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void FillRect(Rect rect, Color color) => Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 200 by 40 box
        // gives 0.5, and radius 30 is clamped from 1.5 to 1. An empty box returns before the
        // division.
        var min = MathF.Min(rect.Width, rect.Height);
        if (min <= 0) return;
        Raylib.DrawRectangleRounded(ToRl(rect), Math.Clamp(radius * 2f / min, 0f, 1f), 12, ToRl(color));
    }

    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color)
    {
        var min = MathF.Min(rect.Width, rect.Height);
        if (min <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(ToRl(rect), Math.Clamp(radius * 2f / min, 0f, 1f), 12, width, ToRl(color));
    }

    public void DrawTexture(UiTexture texture, Rect region, Rect rect, Color tint)
    {
        var tex = Upload(texture);
        // The region is also measured from the bottom: in a texture 256 high, a region at Y 0 with
        // height 64 starts at source row 192.
        var src = new Rectangle(region.X, texture.Height - region.Y - region.Height, region.Width, region.Height);
        Raylib.DrawTexturePro(tex, src, ToRl(rect), Vector2.Zero, 0f, ToRl(tint));
    }

    private sealed class TextureHandle
    {
        public Texture2D Texture;
        public int Version;
    }

    private static Texture2D Upload(UiTexture texture)
    {
        // A matching version reuses the GPU copy, so changed pixels show only once Version
        // changes; the outdated copy is then unloaded before its handle is replaced.
        if (texture.GpuHandle is TextureHandle h && h.Version == texture.Version) return h.Texture;
        if (texture.GpuHandle is TextureHandle old) Raylib.UnloadTexture(old.Texture);
        // The pixels need to stay pinned only during the load, which copies them to the GPU.
        fixed (byte* p = texture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            texture.GpuHandle = new TextureHandle { Texture = tex, Version = texture.Version };
            return tex;
        }
    }

    private sealed class FontHandle
    {
        public Font Font;
        /// <summary>
        /// False for raylib's built-in font, which raylib manages itself and Load must not unload.
        /// </summary>
        public bool Owned;
    }

    private static Font Load(UiFont font)
    {
        if (font.GpuHandle is FontHandle h && font.GpuVersion == font.Version) return h.Font;
        if (font.GpuHandle is FontHandle old && old.Owned) Raylib.UnloadFont(old.Font);
        Font f;
        var owned = false;
        if (font.Path != null && File.Exists(font.Path))
        {
            var cps = font.Codepoints.ToArray();
            // Raylib reads the path as a C string, so it needs the closing zero byte.
            var pathBytes = Encoding.UTF8.GetBytes(font.Path + "\0");
            fixed (byte* path = pathBytes)
            fixed (int* cp = cps)
            {
                f = Raylib.LoadFontEx((sbyte*)path, FontBaseSize, cp, cps.Length);
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            owned = true;
        }
        else
        {
            f = Raylib.GetFontDefault();
        }
        font.GpuHandle = new FontHandle { Font = f, Owned = owned };
        font.GpuVersion = font.Version;
        return f;
    }

    public void DrawText(UiFont font, byte[] utf8, Vector2 origin, float fontSize, float spacing, Color color, bool bold)
    {
        var f = Load(font);
        // The text's top lies 1.15 font sizes above the origin: at height 1080, origin 100 and
        // size 20, it is 1080 - 100 - 23 = 957.
        var top = Screen - origin.Y - fontSize * 1.15f;
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(f, (sbyte*)p, new Vector2(origin.X, top), fontSize, spacing, ToRl(color));
            // Bold is a second copy shifted right by a 32nd of the font size, at least one pixel:
            // 2 at size 64, 1 at size 16.
            if (bold) Raylib.DrawTextEx(f, (sbyte*)p, new Vector2(origin.X + MathF.Max(1f, fontSize / 32f), top), fontSize, spacing, ToRl(color));
        }
    }

    public float MeasureWidth(UiFont font, ReadOnlySpan<char> text, float fontSize, float spacing)
    {
        if (text.IsEmpty) return 0f;
        var f = Load(font);
        // The last byte is kept for the terminator, so text may take up to 4095 bytes in UTF-8;
        // GetBytes throws on more.
        var n = Encoding.UTF8.GetBytes(text, _measureBuffer.AsSpan(0, _measureBuffer.Length - 1));
        _measureBuffer[n] = 0;
        fixed (byte* p = _measureBuffer)
        {
            return Raylib.MeasureTextEx(f, (sbyte*)p, fontSize, spacing).X;
        }
    }

    public void PushClip(Rect rect)
    {
        // Intersecting with the enclosing clip means a nested mask can only narrow the visible
        // area.
        if (_clips.Count > 0) rect = rect.Intersect(_clips.Peek());
        _clips.Push(rect);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        // Raylib holds a single scissor rectangle, so the enclosing clip has to be set again after
        // a pop.
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else ApplyClip();
    }

    private void ApplyClip()
    {
        var r = ToRl(_clips.Peek());
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}

/// <summary>Installs the UI on a loop: the renderer, and the painter's text metrics in a window.</summary>
public static class UiSystem
{
    public static UiRenderer? Renderer { get; private set; }

    public static UiRenderer Install(GameLoop loop)
    {
        UiScreen.Width = loop.Platform.ScreenWidth;
        UiScreen.Height = loop.Platform.ScreenHeight;
        IUiPainter painter;
        if (loop.Platform.IsHeadless)
        {
            painter = new NullUiPainter();
        }
        else
        {
            var rl = new RaylibUiPainter();
            UiMetrics.Provider = rl;
            painter = rl;
            Clipboard.Writer = static text => Raylib.SetClipboardText(text);
        }
        Renderer = new UiRenderer(painter);
        loop.AddRenderer(Renderer);
        loop.AddBeforeUpdate(FeedPointers);
        Engine.Input.InputState.PointerOverUi = UiEventSystem.IsPointerOverUi;
        return Renderer;
    }

    /// <summary>Hands this frame's touches and wheel turn to the UI, before any component runs.</summary>
    public static void FeedPointers()
    {
        var touches = Engine.Input.InputState.TouchList;
        for (var i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            // The cast goes by number, so the input phases must keep the same order as
            // PointerPhase.
            UiEventSystem.Process(t.FingerId, (PointerPhase)(int)t.Phase, t.Position);
        }
        var wheel = Engine.Input.InputState.WheelDelta;
        if (wheel != Vector2.Zero) UiEventSystem.Scroll(Engine.Input.InputState.WheelPosition, wheel);
    }
}
