/*
 * Boots the game through ShellFixture, walks it through the booklet, mat selection, settings and
 * quit dialog, and checks the layout of each at five window sizes. AtEverySize resizes through
 * SetScreen and hands the screen's root to AssertLaidOut, which gathers active buttons and texts
 * with Collect and tests their rectangles. The walk is one test whose steps build on each other,
 * so an event has to be posted while the screen that handles it is open. The screen size and
 * canvases are shared static state, which Dispose puts back.
 */
using Engine.Scene;
using Engine.Ui;
using Quorvel.SceneStateMachine;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates.Base;
using Tapet.Game.SceneStates.Dialog.Settings;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Tapet.Game.Ui;
using Tapet.Tests.Shell;

namespace Tapet.Tests.Screens;

/// <summary>
/// Every screen laid out at the window sizes a desktop gives it: the canvases scale from their
/// reference resolution, so buttons stay on screen, apart from one another and off the card,
/// and every text fits its box.
/// </summary>
[Collection("Shell")]
public sealed class LayoutTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public LayoutTests() => ManagerSystem.LocalizationLoad = null; // the real tables: the texts' real lengths

    public void Dispose()
    {
        // Goes first, because SetScreen still writes to the fixture's platform, which is disposed
        // next.
        SetScreen(1280, 720);
        _f.Dispose();
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
    }

    private void SetScreen(int w, int h)
    {
        _f.Platform.ScreenWidth = w;
        _f.Platform.ScreenHeight = h;
        UiScreen.Width = w;
        UiScreen.Height = h;
        Engine.Rendering.Screen.Width = w;
        Engine.Rendering.Screen.Height = h;
        // The size is held by the platform, the UI and the renderer. The new layout comes last,
        // once all three agree.
        Canvas.RelayoutAll();
    }

    private void Post(string type)
    {
        ManagerSystem.EventManager!.PostEvent(type, null, 0);
        // Callers look at the screen straight after posting, so the frames that handle the event
        // are run here.
        _f.Frames(2);
    }

    private void FramesUntil(string state)
    {
        // Waits until no state is queued and layer 0 shows the named one. After 3000 frames the
        // loop simply ends, and the assertion below reports the state found instead.
        for (var i = 0; i < 3000 && !(ManagerSystem.StateMachineManager is { } m && !m.IsAnyStateQueued()
                 && m.GetLayerState(0).CurrentSceneComponent?.GetType().Name == state); i++)
        {
            _f.Frames(1);
            // The first 21 frames run at full speed. Later ones pause, giving work outside the
            // frame loop real time to finish; a wait that fails therefore sleeps for about 6
            // seconds in all.
            if (i > 20) Thread.Sleep(2);
        }
        Assert.Equal(state, _f.CurrentBaseState);
    }

    /// <summary>
    /// IsType wants the exact type, so an empty layer or a derived state fails here.
    /// </summary>
    private T Current<T>(int layer) where T : StateComponent => Assert.IsType<T>(_f.Machine.GetLayerState(layer).CurrentSceneComponent);

    public static TheoryData<int, int> Sizes => new() { { 640, 360 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 } };

    /// <summary>Lays the screen out again at each size and checks it there.</summary>
    private void AtEverySize(string screen, Transform root, Func<RectTransform?>? card = null)
    {
        foreach (var (w, h) in SizesList)
        {
            SetScreen(w, h);
            // The card is asked for again after each resize. Without a card function, the check
            // against the card is skipped.
            AssertLaidOut($"{screen} at {w}x{h}", root, w, h, card?.Invoke());
        }
        // Later events in the walk are then handled at the usual size, not at the last one tested.
        SetScreen(1280, 720);
    }

    private static readonly (int W, int H)[] SizesList = { (640, 360), (800, 600), (1280, 720), (1920, 1080), (2560, 1440) };

    private static void AssertLaidOut(string where, Transform root, int w, int h, RectTransform? card)
    {
        var screen = new Rect(0, 0, w, h);
        var buttons = new List<ButtonUi>();
        var labels = new List<Label>();
        Collect(root, buttons, labels);
        // An inactive root would collect nothing, and the loops below would then pass without
        // checking anything.
        Assert.NotEmpty(buttons);
        var rects = buttons.Select(b => b.GameObject.GetComponent<RectTransform>()!.WorldRect).ToList();
        for (var i = 0; i < buttons.Count; i++)
        {
            Assert.True(Inside(rects[i], screen), $"{where}: {buttons[i].GameObject.Name} {rects[i]} leaves the screen");
            // Starting at i + 1 compares each pair once and no button with itself.
            for (var j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{where}: {buttons[i].GameObject.Name} {rects[i]} overlaps {buttons[j].GameObject.Name} {rects[j]}");
            // Buttons that belong to the card lie on it by design, so just those outside it must
            // keep clear.
            if (card != null && !buttons[i].Transform.IsChildOf(card.Transform))
                Assert.False(Overlap(rects[i], card.WorldRect), $"{where}: {buttons[i].GameObject.Name} {rects[i]} overlaps the card {card.WorldRect}");
        }
        foreach (var label in labels)
        {
            var rt = label.GameObject.GetComponent<RectTransform>()!;
            Assert.True(Inside(rt.WorldRect, screen), $"{where}: the text '{label.PlainText}' {rt.WorldRect} leaves the screen");
            // In layout units, the text's width against its box; wrapped text by its lines.
            var size = rt.Size;
            // A wrapped text 450 wide in a box 200 wide counts as 3 lines; at font size 20 it
            // needs 3 × 20 × 1.15 = 69 units of height. The lower bound of 1 avoids dividing by a
            // zero width.
            var lines = label.Wrap ? MathF.Ceiling(label.PreferredWidth / MathF.Max(1f, size.X)) : 1f;
            // Wrapped text passes this check whatever its width and is judged by its height in the
            // next one.
            Assert.True(label.Wrap || label.PreferredWidth <= size.X + 1f, $"{where}: '{label.PlainText}' is {label.PreferredWidth} wide in a box of {size.X}");
            Assert.True(lines * label.FontSize * 1.15f <= size.Y + 1f, $"{where}: '{label.PlainText}' needs {lines} lines of {label.FontSize} in a box {size.Y} high");
        }
    }

    private static void Collect(Transform t, List<ButtonUi> buttons, List<Label> labels)
    {
        // Stops the whole branch, so pages and panels that are switched off do not count as
        // overlapping the open one.
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<ButtonUi>() is { } b) buttons.Add(b);
        // Empty or fully transparent labels show nothing, so their boxes may lie anywhere.
        if (t.GameObject.GetComponent<Label>() is { } l && l.PlainText.Length > 0 && l.Color.A > 0f) labels.Add(l);
        // Rows of a scrolled list are clipped to its box, not laid out on the screen.
        if (t.GameObject.GetComponent<RectMask>() != null && t.GameObject.GetComponent<ScrollRect>() != null) return;
        foreach (var c in t.Children) Collect(c, buttons, labels);
    }

    /// <summary>
    /// Allows one pixel beyond each edge, so that rounding in the scaled layout does not fail the
    /// test.
    /// </summary>
    private static bool Inside(Rect r, Rect screen) =>
        r.XMin >= screen.XMin - 1f && r.YMin >= screen.YMin - 1f && r.XMax <= screen.XMax + 1f && r.YMax <= screen.YMax + 1f;

    private static bool Overlap(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        // Both directions must exceed one pixel: buttons sharing a strip 1 wide and 40 high merely
        // touch.
        return i.Width > 1f && i.Height > 1f;
    }

    [Fact]
    public void Every_screen_fits_every_window_size()
    {
        _f.Boot();
        FramesUntil("HowToPlayState");
        var booklet = Current<HowToPlayState>(0);
        AtEverySize("booklet page 1", booklet.Transform);
        Post(HowToPlayState.Page1Event);
        AtEverySize("booklet page 2", booklet.Transform);
        Post(HowToPlayState.Page2Event);
        AtEverySize("booklet page 3", booklet.Transform);
        Post(HowToPlayState.Page3Event);
        // The last page's event leaves the booklet, and the change of state can take more than the
        // two frames Post runs.
        FramesUntil("TapetSelectionState");

        var selection = Current<TapetSelectionState>(0);
        var card = () => selection.Transform.Find("Canvas/SafeArea/WorldPresentHolder")!.GameObject.GetComponent<RectTransform>();
        AtEverySize("mat selection, farm", selection.Transform, card);
        Post(TapetSelectionState.ArrowRightEvent);
        Assert.True(selection.ComingSoonButton!.ActiveInHierarchy);
        // An active button could still have a blank or transparent label, which Collect would
        // skip, so the text is checked separately.
        Assert.Contains(selection.ComingSoonButton.GetComponentsInChildren<Label>(), l => l.PlainText.Length > 0 && l.Color.A > 0f);
        AtEverySize("mat selection, coming soon", selection.Transform, card);

        Post(TapetSelectionState.SettingsEvent);
        // Dialogs are read from layer 1, the booklet and the mat selection from layer 0.
        var settings = Current<SettingsState>(1);
        settings.LinkNotice!.SetActive(true); // the longest line the dialog shows
        AtEverySize("settings", settings.Transform);
        foreach (var panel in new[] { "Settings/GameOptionsMenu", "Settings/CountryMenu", "Settings/LegalMenu" })
        {
            Post(panel);
            AtEverySize(panel, settings.Transform);
        }
        // Closes the settings before the back button is pressed, since the quit dialog is expected
        // on the same layer.
        Post("Settings/OnCloseButton");

        _f.Machine.OnBackButtonPressed();
        _f.Frames(2);
        var quit = Current<Tapet.Game.SceneStates.Dialog.QuitGame.QuitGameState>(1);
        AtEverySize("quit dialog", quit.Transform);
        // Comes last so that an error logged at any step fails the test, even if every layout was
        // right.
        Assert.Empty(_f.Errors);
    }
}
