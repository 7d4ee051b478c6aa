/*
 * Builds the how-to-play screen in code from flat boxes, circles and text, and hands the parts to
 * the HowToPlayState it is given. Build creates two backgrounds, three pages, the progress dots
 * and the counter, in that order, so later elements lie over earlier ones. Page lays out one page
 * and calls a drawing method for its picture. The state's pages and fills lists are appended to in
 * page order, so the same index means the same page in both, and Build should run once per state.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.SceneStates.Base;
using Tapet.Localization;
using static Tapet.Game.SceneStates.Templates.ScreenKit;

namespace Tapet.Game.SceneStates.Templates;

/// <summary>The how-to-play booklet's view: two backgrounds, three illustrated pages, progress dots and counter.</summary>
internal static class HowToPlayScreenFactory
{
    public static void Build(HowToPlayState state)
    {
        var root = CanvasRoot(state.GameObject, 0).Transform;

        // Booklet background: warm paper desk with an open book.
        var booklet = Fill(root, "BackgroundBooklet");
        Flat(booklet, Hex("#FFE3B8"));
        // Spreads seven dots evenly, each centred in its seventh of the width: the first at about
        // 0.07, the fourth at 0.5, the last at about 0.93. Even indexes sit near the bottom and
        // odd ones near the top.
        for (var i = 0; i < 7; i++) Circle(booklet.Transform, "Dot" + i, (i + 0.5f) / 7f, i % 2 == 0 ? 0.1f : 0.92f, 0, 0, 70, Hex("#FFD39A"));
        // Drawn before the book and placed 10 units lower and 20 wider, so only a thin edge shows
        // around the book's sides and bottom.
        Box(booklet.Transform, "BookShadow", 0.5f, 0.5f, 0, -40, 1040, 560, Shadow, 40);
        Box(booklet.Transform, "Book", 0.5f, 0.5f, 0, -30, 1020, 560, Cream, 40, Hex("#E9C98F"), 6);
        Box(booklet.Transform, "Spine", 0.5f, 0.5f, 0, -30, 8, 520, Hex("#EBD6B0"), 4);
        state.background_booklet = booklet.GameObject;

        // Full background for the last page: sky, sun and hills.
        var full = Fill(root, "BackgroundFull");
        Flat(full, Sky);
        Circle(full.Transform, "Sun", 0.86f, 0.82f, 0, 0, 170, Sunny);
        Circle(full.Transform, "HillBack", 0.2f, 0f, 0, 0, 900, Hex("#8EDB6C"));
        Circle(full.Transform, "HillFront", 0.85f, 0f, 0, -120, 1100, Grass);
        Box(full.Transform, "Card", 0.5f, 0.5f, 0, -30, 1020, 560, Cream.WithAlpha(0.94f), 40, Color.White, 6);
        state.background_full = full.GameObject;

        state.pages.Add(Page(root, 0, GameTexts.HowToPlayPage1, GameTexts.HowToPlayNext, HowToPlayState.Page1Event, DrawDrag));
        state.pages.Add(Page(root, 1, GameTexts.HowToPlayPage2, GameTexts.HowToPlayNext, HowToPlayState.Page2Event, DrawCombine));
        state.pages.Add(Page(root, 2, GameTexts.HowToPlayPage3, GameTexts.HowToPlayStart, HowToPlayState.Page3Event, DrawCare));

        // Progress: three grey dots with the lit marks on top.
        var progress = At(root, "Progress", 0.5f, 0f, 0, 60, 200, 40).Transform;
        // Subtracting 1 centres the row of three: the dots land at -56, 0 and 56.
        for (var i = 0; i < 3; i++) Circle(progress, "Slot" + i, 0.5f, 0.5f, (i - 1) * 56, 0, 30, Hex("#E0CBA8"));
        for (var i = 0; i < 3; i++)
        {
            // Uses the same position and size as the grey slot, so a lit mark covers its slot
            // completely and hiding it reveals the grey one.
            var fill = Circle(progress, "Fill" + i, 0.5f, 0.5f, (i - 1) * 56, 0, 30, Coral);
            state.fills.Add(fill.GameObject);
        }

        // Anchored to the top right corner, so the negative offsets move the badge inwards.
        var counterBox = Box(root, "CounterBadge", 1f, 1f, -90, -56, 120, 56, Ink, 28);
        // The counter gets literal text here, whereas the pages pass localization keys to Text.
        state.counterText = Plain(Fill(counterBox.Transform, "Counter"), "1/3", 28, Color.White, bold: true);
    }

    /// <summary>
    /// Puts the picture on the left and the text and button on the right. The art callback draws
    /// into the 420 by 380 picture area, so its coordinates are relative to that area and not to
    /// the screen. Index is zero-based, the object name is one-based, and index 2, the last page,
    /// gets the green button.
    /// </summary>
    private static Engine.Scene.GameObject Page(Transform root, int index, string textKey, string buttonKey, string eventType, Action<Transform> art)
    {
        var page = Fill(root, "Page" + (index + 1));
        Text(At(page.Transform, "Title", 0.5f, 1f, 0, -70, 900, 70), GameTexts.HowToPlayTitle, 48, Ink, bold: true);
        var picture = At(page.Transform, "Picture", 0.28f, 0.5f, 0, -20, 420, 380);
        art(picture.Transform);
        Text(At(page.Transform, "Body", 0.72f, 0.5f, -10, 40, 440, 240), textKey, 36, Ink);
        Button(page.Transform, "Next", 0.72f, 0.5f, -10, -150, 320, 96, index == 2 ? Grass : Coral, eventType, buttonKey, fontSize: 36);
        return page.GameObject;
    }

    /// <summary>
    /// Every offset and size is multiplied by s and then shifted by x and y, so the proportions
    /// hold at any scale; at 0.5 the 200 by 70 body becomes 100 by 35. A new part must scale its
    /// corner radius as well. Parts are added from back to front, with each hub sharing its wheel's
    /// centre.
    /// </summary>
    private static void Tractor(Transform p, float x, float y, float s)
    {
        Box(p, "Cab", 0.5f, 0.5f, x + 30 * s, y + 55 * s, 90 * s, 90 * s, Hex("#E84A4A"), 14 * s);
        Box(p, "Window", 0.5f, 0.5f, x + 30 * s, y + 65 * s, 56 * s, 50 * s, Hex("#BDE8FF"), 10 * s);
        Box(p, "Body", 0.5f, 0.5f, x - 20 * s, y, 200 * s, 70 * s, Hex("#F25C54"), 20 * s);
        Box(p, "Pipe", 0.5f, 0.5f, x - 80 * s, y + 55 * s, 16 * s, 50 * s, Hex("#555B6E"), 6 * s);
        Circle(p, "WheelBig", 0.5f, 0.5f, x + 40 * s, y - 35 * s, 100 * s, Hex("#3D3B4F"));
        Circle(p, "HubBig", 0.5f, 0.5f, x + 40 * s, y - 35 * s, 40 * s, Sunny);
        Circle(p, "WheelSmall", 0.5f, 0.5f, x - 85 * s, y - 45 * s, 70 * s, Hex("#3D3B4F"));
        Circle(p, "HubSmall", 0.5f, 0.5f, x - 85 * s, y - 45 * s, 28 * s, Sunny);
    }

    private static void DrawDrag(Transform p)
    {
        Circle(p, "Ground", 0.5f, 0.5f, 0, -40, 380, Hex("#C9F0B4"));
        Tractor(p, 10, -10, 1f);
        // The trail leads down towards the tractor and grows more opaque: from (-170, 120) at 0.5
        // alpha to (-62, 66) at 0.86.
        for (var i = 0; i < 4; i++) Circle(p, "Trail" + i, 0.5f, 0.5f, -170 + i * 36, 120 - i * 18, 18, Coral.WithAlpha(0.5f + i * 0.12f));
        Circle(p, "Finger", 0.5f, 0.5f, 120, 130, 70, Hex("#FFD1B3"));
        Circle(p, "Nail", 0.5f, 0.5f, 120, 150, 26, Color.White.WithAlpha(0.8f));
    }

    private static void DrawCombine(Transform p)
    {
        Circle(p, "Glow", 0.5f, 0.5f, 0, 0, 360, Hex("#FFF0C2"));
        Box(p, "Bucket", 0.5f, 0.5f, 0, -80, 170, 140, Hex("#4DA3FF"), 24);
        // The rim is centred on the bucket's top edge: the bucket's centre at -80 plus half its
        // height of 140 gives -10.
        Box(p, "Rim", 0.5f, 0.5f, 0, -10, 200, 26, Hex("#2F7FD8"), 13);
        Box(p, "Water", 0.5f, 0.5f, 0, -16, 170, 14, Hex("#BDE8FF"), 7);
        Circle(p, "Apple", 0.5f, 0.5f, 0, 110, 110, Hex("#E84A4A"));
        Circle(p, "AppleShine", 0.5f, 0.5f, -22, 128, 30, Color.White.WithAlpha(0.5f));
        Box(p, "Stem", 0.5f, 0.5f, 0, 170, 10, 30, Hex("#7A4B2A"), 4);
        Box(p, "Leaf", 0.5f, 0.5f, 24, 172, 40, 20, Grass, 10);
        // Each spark is a plus sign made of a flat and an upright bar on the same centre. The x
        // value goes into the object names, so it has to differ between sparks for the names to
        // stay distinct.
        foreach (var (x, y) in new[] { (-140f, 110f), (140f, 140f), (-120f, -150f), (150f, -60f) })
        {
            Box(p, "SparkH" + x, 0.5f, 0.5f, x, y, 40, 10, Sunny, 5);
            Box(p, "SparkV" + x, 0.5f, 0.5f, x, y, 10, 40, Sunny, 5);
        }
    }

    private static void DrawCare(Transform p)
    {
        Circle(p, "Ground", 0.5f, 0.5f, 0, -60, 360, Hex("#C9F0B4"));
        // A friendly cow.
        Box(p, "Body", 0.5f, 0.5f, -20, -30, 240, 130, Color.White, 60, Ink.WithAlpha(0.25f), 3);
        Circle(p, "Spot1", 0.5f, 0.5f, -70, -10, 50, Ink);
        Circle(p, "Spot2", 0.5f, 0.5f, 20, -50, 40, Ink);
        Box(p, "LegA", 0.5f, 0.5f, -90, -110, 28, 60, Color.White, 12);
        Box(p, "LegB", 0.5f, 0.5f, 50, -110, 28, 60, Color.White, 12);
        Circle(p, "Head", 0.5f, 0.5f, 110, 40, 120, Color.White);
        Box(p, "Snout", 0.5f, 0.5f, 125, 10, 90, 56, Berry.WithAlpha(0.7f), 28);
        Circle(p, "EyeA", 0.5f, 0.5f, 90, 60, 16, Ink);
        Circle(p, "EyeB", 0.5f, 0.5f, 140, 60, 16, Ink);
        Box(p, "HornA", 0.5f, 0.5f, 75, 100, 18, 34, Sunny, 9);
        Box(p, "HornB", 0.5f, 0.5f, 145, 100, 18, 34, Sunny, 9);
        // Hearts of joy.
        Circle(p, "HeartA", 0.5f, 0.5f, -150, 120, 40, Berry);
        Circle(p, "HeartB", 0.5f, 0.5f, -122, 120, 40, Berry);
        // Completes the heart: the box sits midway between the circles at -150 and -122, and 20
        // lower, to fill in the part beneath them.
        Box(p, "HeartTip", 0.5f, 0.5f, -136, 100, 36, 36, Berry, 6);
        // A flower.
        for (var i = 0; i < 5; i++)
        {
            // Five petals stand 72 degrees apart on a circle of radius 22 around (-160, -120); the
            // first is at (-138, -120).
            var a = i * MathF.Tau / 5;
            Circle(p, "Petal" + i, 0.5f, 0.5f, -160 + MathF.Cos(a) * 22, -120 + MathF.Sin(a) * 22, 30, Hex("#FF9BD2"));
        }
        // Added after the petals so that it covers their inner ends.
        Circle(p, "FlowerHeart", 0.5f, 0.5f, -160, -120, 26, Sunny);
    }
}
