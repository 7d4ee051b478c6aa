/*
 * Builds the screen on which the player pages through the mats and picks one. Build creates the
 * background, arrows and buttons for a state and hands them to state.Wire together with the ring
 * of pages. Ring makes the three pages once, links each to its neighbours and keeps the farm page
 * in a static field as the way into the ring. Page frames a scene that one of the Draw methods
 * paints from plain boxes and circles, with later shapes covering earlier ones.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Tapet.Game.Ui;
using Tapet.Localization;
using static Tapet.Game.SceneStates.Templates.ScreenKit;

namespace Tapet.Game.SceneStates.Templates;

/// <summary>The mat selection's view and its ring of farm, city and beach page templates.</summary>
internal static class TapetSelectionScreenFactory
{
    /// <summary>
    /// Only the farm is stored; city and beach are reached through its links, so they must not be
    /// destroyed on their own while the farm lives.
    /// </summary>
    private static TapetSelectionSubState? s_farm;

    public static void Build(TapetSelectionState state)
    {
        var root = CanvasRoot(state.GameObject, 0).Transform;

        var background = Fill(root, "Background");
        var raw = background.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var gradient = background.GameObject.AddComponent<LinearGradient>();
        // The gradient paints through this image, so it needs the reference before the state sets
        // any colours.
        gradient.img = raw;

        var skyRect = Fill(root, "Sky");
        var sky = skyRect.GameObject.AddComponent<Image>();
        sky.Sprite = new Sprite(CloudTexture(), null, "clouds");
        sky.RaycastTarget = false;

        var holder = At(root, "WorldPresentHolder", 0.5f, 0.5f, 0, 10, 760, 440);

        var left = Button(root, "ArrowLeft", 0f, 0.5f, 110, 10, 120, 120, Coral, TapetSelectionState.ArrowLeftEvent, icon: t => Arrow(t, false, 44, Color.White));
        var right = Button(root, "ArrowRight", 1f, 0.5f, -110, 10, 120, 120, Coral, TapetSelectionState.ArrowRightEvent, icon: t => Arrow(t, true, 44, Color.White));
        var settings = Button(root, "Settings", 1f, 1f, -80, -80, 100, 100, Hex("#8B6CF0"), TapetSelectionState.SettingsEvent, icon: t => Cog(t, 54, Color.White, Hex("#8B6CF0")));
        var play = Button(root, "Play", 0.5f, 0f, 0, 90, 340, 110, Grass, TapetSelectionState.PlayEvent, GameTexts.SelectionPlay, fontSize: 48);
        // Occupies the same spot as Play, so just one of the two should be active at a time,
        // according to the current page's availability.
        var soon = Button(root, "ComingSoon", 0.5f, 0f, 0, 90, 400, 110, Hex("#B7A6D9"), TapetSelectionState.ComingSoonEvent, GameTexts.SelectionComingSoon, fontSize: 40);

        var swipe = state.GameObject.AddComponent<SwipeController>();
        // A button added to this screen belongs in this list too, or a touch on it could also
        // count as a swipe.
        swipe.blockerButtons.AddRange(new[] { left, right, settings, play, soon });

        state.Wire(swipe, gradient, play.GameObject, soon.GameObject, left.GameObject, right.GameObject, settings.GameObject, holder, Ring(), sky);
    }

    /// <summary>The farm page of the ring farm → city → beach → farm (built once).</summary>
    public static TapetSelectionSubState Ring()
    {
        if (s_farm != null && !s_farm.IsDestroyed) return s_farm;
        EnsureFont();
        var farm = Page("FarmPage", Maps.Farm, GameTexts.MapFarm, Hex("#7ED957"), Hex("#BFEFFF"), Color.White, TapetSelectionAvailability.Play, DrawFarm);
        var city = Page("CityPage", Maps.City, GameTexts.MapCity, Hex("#9AA7C7"), Hex("#FFC7A8"), Hex("#FFE8F0"), TapetSelectionAvailability.ComingSoon, DrawCity);
        var beach = Page("BeachPage", Maps.Beach, GameTexts.MapBeach, Hex("#FFE29A"), Hex("#6FD3F7"), Hex("#FFFDF2"), TapetSelectionAvailability.ComingSoon, DrawBeach);
        // Link takes the previous page first and the next page second: from the farm, back leads
        // to the beach and forward to the city. A new page means changing the links of both its
        // neighbours.
        farm.Link(beach, city);
        city.Link(farm, beach);
        beach.Link(city, farm);
        // Stored only after linking, so an exception on the way leaves no half-built ring behind
        // for the next call.
        return s_farm = farm;
    }

    /// <summary>
    /// Builds one page card. The top colour is used twice, as the window's fill and as the page's
    /// upper background colour, so the scene's sky matches the screen behind it.
    /// </summary>
    private static TapetSelectionSubState Page(string name, Maps map, string titleKey, Color bottom, Color top, Color skyTint,
        TapetSelectionAvailability availability, Action<Transform> draw)
    {
        var rt = TemplateRoot(name);
        var card = rt.Transform;
        Box(card, "Shadow", 0.5f, 0.5f, 0, -10, 760, 440, Shadow, 48);
        var window = Box(card, "Window", 0.5f, 0.5f, 0, 0, 740, 420, top, 44, Color.White, 8);
        var sceneRect = Fill(window.RectTransform.Transform, "Scene", 10);
        // Clips the scene to 720 by 400, the window less 10 on each side. The drawings count on
        // this, since hills, sea and road reach past the edges.
        sceneRect.GameObject.AddComponent<RectMask>();
        var scene = sceneRect.Transform;
        draw(scene);
        // Added to the card and not the scene, so the mask doesn't cut it. Its centre lies on the
        // card's top edge, half above and half below.
        var badge = Box(card, "TitleBadge", 0.5f, 1f, 0, 0, 300, 80, Color.White, 40, Ink.WithAlpha(0.15f), 3);
        Text(Fill(badge.RectTransform.Transform, "Title", 4), titleKey, 44, Ink, bold: true);
        var page = rt.GameObject.AddComponent<TapetSelectionSubState>();
        page.Configure(map, bottom, top, skyTint, availability);
        return page;
    }

    private static void DrawFarm(Transform s)
    {
        Circle(s, "Sun", 0.85f, 0.82f, 0, 0, 110, Sunny);
        // Hills are large circles sunk below the bottom edge. This one has a radius of 260 and its
        // centre at -60, so a cap 200 high shows; HillB also reaches 200, from 320 - 120.
        Circle(s, "HillA", 0.15f, 0f, 0, -60, 520, Hex("#8EDB6C"));
        Circle(s, "HillB", 0.8f, 0f, 0, -120, 640, Grass);
        // Barn.
        Box(s, "Barn", 0.32f, 0.3f, 0, 40, 190, 150, Hex("#E84A4A"), 12);
        Box(s, "Roof", 0.32f, 0.3f, 0, 130, 220, 50, Hex("#A83232"), 18);
        Box(s, "Door", 0.32f, 0.3f, 0, 0, 80, 90, Cream, 8);
        Box(s, "DoorX1", 0.32f, 0.3f, 0, 0, 8, 86, Hex("#E84A4A"), 4);
        Box(s, "Loft", 0.32f, 0.3f, 0, 85, 50, 36, Cream, 8);
        // Apple tree.
        Box(s, "Trunk", 0.72f, 0.3f, 0, 10, 30, 110, Hex("#8B5A33"), 10);
        Circle(s, "Crown", 0.72f, 0.3f, 0, 110, 150, GrassDark);
        // Offsets are from the trunk's anchor, as is the crown's centre at (0, 110). The farthest
        // apple, at (-45, 80), is 54 from that centre, and its radius of 12 keeps it within the
        // crown's 75.
        foreach (var (x, y) in new[] { (-30f, 120f), (25f, 140f), (10f, 90f), (-45f, 80f) }) Circle(s, "Apple" + x + y, 0.72f, 0.3f, x, y, 24, Hex("#FF4D4D"));
        // Fence.
        for (var i = 0; i < 9; i++) Box(s, "Post" + i, 0f, 0f, 30 + i * 45, 40, 14, 60, Cream, 5);
        // Runs from 20 to 400, just past the nine posts, whose centres go from 30 to 390.
        Box(s, "Rail", 0f, 0f, 210, 50, 380, 10, Cream, 5);
    }

    private static void DrawCity(Transform s)
    {
        Circle(s, "Moon", 0.15f, 0.82f, 0, 0, 90, Hex("#FFF2B3"));
        var colours = new[] { "#7C83FD", "#96BAFF", "#FF9AA2", "#FFB347", "#8FD694", "#B28DFF" };
        // Paired by index with the colours. The loop is fixed at six, so both arrays need at least
        // six entries.
        var heights = new[] { 220f, 300f, 180f, 260f, 200f, 240f };
        for (var i = 0; i < 6; i++)
        {
            var x = -290 + i * 116;
            var h = heights[i];
            // Raising the centre by h / 2 + 40 puts every tower's foot at 40, the top of the road,
            // whatever its height.
            Box(s, "Tower" + i, 0.5f, 0f, x, h / 2 + 40, 100, h, Hex(colours[i]), 10);
            // One row of windows per full 60 of height: 220 gives 3 rows and 300 gives 5. Rows are
            // only 56 apart and start at 80, so the top one stays below the roof: 319 against 340
            // for the tallest tower.
            for (var row = 0; row < (int)(h / 60); row++)
            {
                Box(s, "WinA" + i + row, 0.5f, 0f, x - 22, 80 + row * 56, 26, 30, Hex("#FFF2B3"), 5);
                Box(s, "WinB" + i + row, 0.5f, 0f, x + 22, 80 + row * 56, 26, 30, Hex("#FFF2B3"), 5);
            }
        }
        Box(s, "Road", 0.5f, 0f, 0, 20, 760, 40, Hex("#5B5F73"), 0);
        for (var i = 0; i < 7; i++) Box(s, "Line" + i, 0f, 0f, 50 + i * 110, 20, 50, 6, Color.White, 3);
    }

    private static void DrawBeach(Transform s)
    {
        Circle(s, "Sun", 0.82f, 0.8f, 0, 0, 120, Sunny);
        Box(s, "Sea", 0.5f, 0f, 0, 140, 760, 120, Hex("#2BB3E8"), 0);
        // Centred on the sea's top edge at 200, so the upper half of each circle stands out as a
        // crest.
        for (var i = 0; i < 8; i++) Circle(s, "Wave" + i, 0f, 0f, 40 + i * 95, 200, 60, Hex("#7FD8F7"));
        // Covers everything up to 100 and so hides the lowest 20 of the sea, which starts at 80.
        // It has to come after the sea for a clean shoreline.
        Box(s, "Sand", 0.5f, 0f, 0, 40, 760, 120, Hex("#FFE29A"), 0);
        // Parasol.
        Box(s, "Pole", 0.3f, 0f, 0, 120, 10, 170, Ink, 4);
        Box(s, "Shade", 0.3f, 0f, 0, 210, 200, 60, Berry, 30);
        Box(s, "Stripe", 0.3f, 0f, 0, 210, 40, 60, Color.White, 0);
        // Sandcastle and shells.
        Box(s, "Castle", 0.7f, 0f, 0, 70, 140, 70, Hex("#F2C46D"), 8);
        Box(s, "TowerL", 0.7f, 0f, -50, 120, 40, 50, Hex("#F2C46D"), 6);
        Box(s, "TowerR", 0.7f, 0f, 50, 120, 40, 50, Hex("#F2C46D"), 6);
        Box(s, "Flag", 0.7f, 0f, 62, 160, 30, 18, Coral, 4);
        Circle(s, "Ball", 0.5f, 0f, 0, 60, 60, Hex("#FF6B6B"));
        Circle(s, "BallSpot", 0.5f, 0f, -10, 68, 22, Color.White);
    }

    /// <summary>Soft white clouds on clear: tinted per page.</summary>
    private static UiTexture CloudTexture()
    {
        // Centre and radius of each puff, as fractions of the picture; neighbouring puffs overlap
        // to form one cloud.
        var clouds = new (float X, float Y, float R)[]
        {
            (0.12f, 0.18f, 0.05f), (0.16f, 0.16f, 0.06f), (0.2f, 0.19f, 0.045f),
            (0.62f, 0.1f, 0.045f), (0.66f, 0.08f, 0.06f), (0.71f, 0.11f, 0.045f),
            (0.42f, 0.24f, 0.035f), (0.45f, 0.22f, 0.045f), (0.9f, 0.3f, 0.04f), (0.93f, 0.28f, 0.05f),
        };
        return Picture("clouds", 256, 144, (u, v) =>
        {
            var a = 0f;
            foreach (var c in clouds)
            {
                // Corrects for the 16:9 picture so that puffs come out round. After the final
                // factor, distances are in fractions of the width: a radius of 0.05 is 12.8 pixels
                // both across and down.
                var dx = (u - c.X) * 16f / 9f;
                var dy = v - c.Y;
                var d = MathF.Sqrt(dx * dx + dy * dy) * 9f / 16f;
                // Fades from full to clear over 0.006 of the width, about 1.5 pixels. Taking the
                // maximum instead of a sum merges overlapping puffs without brighter seams.
                a = MathF.Max(a, Math.Clamp((c.R - d) / 0.006f, 0f, 1f));
            }
            return Color.White.WithAlpha(a * 0.9f);
        });
    }
}
