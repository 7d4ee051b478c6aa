/*
 * Checks small UI components by building real objects in a fresh world and reading back what the
 * components did to their labels, images, anchors and scales. The constructor resets the static
 * world, canvas, event system and clock and fixes a 1000 by 500 screen, and Dispose undoes the
 * shared changes, so the tests must not run beside others that use the same statics. Several tests
 * set component fields by name through the authored model before the component is added to its
 * object. The press test moves time by hand through Step.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Engine.Ui;
using Tapet.Game.Managers;
using Tapet.Game.Ui;
using Tapet.Game.Ui.Data;

namespace Tapet.Tests.Ui;

/// <summary>The style copiers, the safe area, the gradient, the quality selector and the press animation.</summary>
[Collection("WidgetStatic")]
public sealed class WidgetStyleTests : IDisposable
{
    private readonly World _world;
    /// <summary>
    /// Holds the messages logged as exceptions. A test can then see an error that was logged rather
    /// than thrown to its caller.
    /// </summary>
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field because the event only lets go of the same delegate it was given. Dispose
    /// could not remove a lambda written out a second time.
    /// </summary>
    private readonly Engine.Diagnostics.LogCallback _sink;

    public WidgetStyleTests()
    {
        GameTime.Reset();
        _world = World.ResetCurrent();
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
        // With this size the centre of the screen is (500, 250), the point the press test touches,
        // and the safe area fractions are easy to work out.
        UiScreen.Width = 1000;
        UiScreen.Height = 500;
        // Lets only exceptions through, so an ordinary warning or info message does not fail a
        // test. The lock guards the list if a message comes from another thread.
        _sink = (m, _, k) => { if (k == Engine.Diagnostics.LogKind.Exception) lock (_errors) _errors.Add(m); };
        Engine.Diagnostics.Log.MessageReceivedThreaded += _sink;
    }

    public void Dispose()
    {
        Engine.Diagnostics.Log.MessageReceivedThreaded -= _sink;
        // The press test fills this static, and clearing it here keeps its curves from reaching a
        // later test.
        ManagerSystem.CatalogManager = null;
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
        UiScreen.Width = 1280;
        UiScreen.Height = 720;
    }

    /// <summary>
    /// Builds a label where the compared values differ from one another, such as 1 to 5 for the
    /// five spacings. A copier that mixed up two fields would then give a wrong number instead of
    /// passing by luck.
    /// </summary>
    private static Label StyledSource()
    {
        var src = new GameObject("Source").AddComponent<Label>();
        src.Font = new UiFont("display", null);
        src.Material = new Material("Glow", "Tapet/UiGlow");
        src.FontStyle = FontStyles.Bold | FontStyles.Italic;
        src.GradientTopLeft = Color.Red;
        src.GradientBottomRight = Color.Blue;
        src.EnableVertexGradient = true;
        src.Color = new Color(0.5f, 0.6f, 0.7f);
        src.FaceColor = new Color(0.9f, 0.8f, 0.7f);
        src.CharacterSpacing = 1;
        src.LineSpacing = 2;
        src.ParagraphSpacing = 3;
        src.WordSpacing = 4;
        src.LineSpacingAdjustment = 5;
        return src;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_style_takes_the_source_look_and_its_font_style_only_when_asked(bool useFontStyle)
    {
        var src = StyledSource();
        var own = new GameObject("Own");
        var label = own.AddComponent<Label>();
        label.FontStyle = FontStyles.Underline;
        var style = new TextStyleUi();
        // The flag is set before the component joins the object, so it already holds when the
        // source is assigned. If the field were renamed, the lookup would leave nothing to call
        // SetValue on and the test would fail there.
        Engine.Content.AuthoredModel.Of(typeof(TextStyleUi)).TryGet("_useFontStyle", out var flag);
        flag!.SetValue(style, useFontStyle);
        own.AddComponent(style);

        // Assigning the source is the only trigger here: no frame is run and UpdateStyle is not
        // called before the checks.
        style.BaseStyleObject = src;

        Assert.Same(src.Font, label.Font);
        Assert.Same(src.Material, label.Material);
        // With the flag the label ends as bold and italic like the source. Without it the
        // underline set above survives, while the rest of the look is copied in both cases.
        Assert.Equal(useFontStyle ? src.FontStyle : FontStyles.Underline, label.FontStyle);
        Assert.Equal((Color.Red, Color.Blue, true), (label.GradientTopLeft, label.GradientBottomRight, label.EnableVertexGradient));
        Assert.Equal((src.Color, src.FaceColor), (label.Color, label.FaceColor));
        Assert.Equal((1f, 2f, 3f, 4f, 5f), (label.CharacterSpacing, label.LineSpacing, label.ParagraphSpacing, label.WordSpacing, label.LineSpacingAdjustment));
    }

    [Fact]
    public void A_style_copier_without_a_source_or_a_target_does_nothing()
    {
        // Covers three gaps in turn: a text copier with no label, a colour copier with no image,
        // and a copier with a label but a null source. Passing means that nothing is thrown,
        // nothing is logged as an exception and the green label stays green.
        var lone = new GameObject("Lone");
        var text = lone.AddComponent<TextStyleUi>();
        text.BaseStyleObject = StyledSource(); // no label of its own
        var image = lone.AddComponent<ButtonColorStyleUi>();
        image.BaseStyleObject = new GameObject("Src").AddComponent<Image>(); // no image on or below it
        var own = new GameObject("Own").AddComponent<Label>();
        own.Color = Color.Green;
        var copier = own.GameObject.AddComponent<TextStyleUi>();
        copier.BaseStyleObject = null;
        // Called directly as well, so the copy itself meets the null source whether or not
        // assigning null runs it.
        copier.UpdateStyle();
        Assert.Equal(Color.Green, own.Color);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(true, true, "source material")]
    [InlineData(false, true, "own material")]
    [InlineData(true, false, "own material")]
    public void A_colour_style_takes_the_colour_and_with_its_flag_the_material_never_the_sprite(bool useMaterial, bool sourceHasMaterial, string expected)
    {
        // The three cases show that the material is replaced only if the flag is on and the source
        // has one. With the flag on and no source material, the target keeps its own instead of
        // being set to null.
        var srcImage = new GameObject("Source").AddComponent<Image>();
        srcImage.Color = Color.Red;
        srcImage.Sprite = new Sprite(new UiTexture(1, 1, new byte[4]), name: "source sprite");
        if (sourceHasMaterial) srcImage.Material = new Material("source material");
        var root = new GameObject("Button");
        // The copier sits on the parent and the image on its child, so the target has to be found
        // by searching downwards.
        var ownImage = new GameObject("Face", root.Transform).AddComponent<Image>(); // below the copier
        var ownSprite = new Sprite(new UiTexture(1, 1, new byte[4]), name: "own sprite");
        ownImage.Sprite = ownSprite;
        ownImage.Material = new Material("own material");
        var style = new ButtonColorStyleUi();
        Engine.Content.AuthoredModel.Of(typeof(ButtonColorStyleUi)).TryGet("useMaterial", out var flag);
        flag!.SetValue(style, useMaterial);
        root.AddComponent(style);

        style.BaseStyleObject = srcImage;

        Assert.Equal(Color.Red, ownImage.Color);
        Assert.Equal(expected, ownImage.Material!.Name);
        // Compared by reference: the source has a sprite too, and taking the colour must not bring
        // it along.
        Assert.Same(ownSprite, ownImage.Sprite);
    }

    [Fact]
    public void A_material_tints_what_the_graphic_draws()
    {
        var image = new GameObject("I").AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 1f);
        Assert.Equal(image.Color, image.DrawColor);
        image.Material = new Material("tint") { Color = new Color(0.5f, 1f, 1f, 0.5f) };
        // The draw colour is the product of the two, channel by channel: red 1 × 0.5, green 0.5 ×
        // 1, blue 1 × 1 and alpha 1 × 0.5. Without a material, as checked above, it is the
        // graphic's own colour.
        Assert.Equal(new Color(0.5f, 0.5f, 1f, 0.5f), image.DrawColor);
    }

    [Fact]
    public void The_safe_area_sets_the_anchors_once_per_change_and_needs_a_rectangle()
    {
        var go = new GameObject("Safe");
        var rt = go.AddComponent<RectTransform>();
        var safe = go.AddComponent<SafeAreaComponent>();
        // No method was called on the component yet: once it is added, the anchors already span
        // the whole screen.
        Assert.Equal((Vector2.Zero, Vector2.One), (rt.AnchorMin, rt.AnchorMax));

        // Unchanged: not applied again, so anchors set by hand stay.
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        safe.TrySetSafeArea();
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMax);

        // A width of 800 instead of 1000 counts as a change, so the next try applies the area
        // again and overwrites the anchors set by hand.
        UiScreen.Width = 800;
        safe.TrySetSafeArea();
        Assert.Equal(Vector2.One, rt.AnchorMax);

        safe.ApplySafeArea(new Rect(100, 50, 400, 200));
        // The rectangle is divided by the 800 by 500 screen: the minimum is 100/800 and 50/500,
        // the maximum (100 + 400)/800 and (50 + 200)/500.
        Assert.Equal((new Vector2(0.125f, 0.1f), new Vector2(0.625f, 0.5f)), (rt.AnchorMin, rt.AnchorMax));

        var bare = new GameObject("Bare").AddComponent<SafeAreaComponent>();
        var e = Assert.Throws<InvalidOperationException>(() => bare.ApplySafeArea(UiScreen.Rect));
        Assert.Equal("Safe area component needs rect transform", e.Message);
        // The failure must reach the caller as an exception and also show up in the log.
        Assert.Contains(_errors, m => m.Contains("Safe area component needs rect transform"));
    }

    [Fact]
    public void The_gradient_blends_its_two_colours_bottom_to_top_until_destroyed()
    {
        var go = new GameObject("Background");
        var raw = go.AddComponent<RawImage>();
        var gradient = new LinearGradient { img = raw };
        go.AddComponent(gradient);

        gradient.SetColor(Color.Red, Color.Blue); // no texture yet: nothing
        gradient.CreateNew2DTexture();
        var texture = gradient.backgroundTexture!;
        // One pixel wide and two high is enough, because bilinear filtering blends the two pixels
        // when the image is stretched.
        Assert.Equal((1, 2, true), (texture.Width, texture.Height, texture.Bilinear));

        gradient.SetColor(Color.Red, Color.Blue);
        Assert.Same(texture, raw.Texture);
        // Row 0 is the top: the upper pixel is the second colour.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 }, texture.Rgba);
        // Taken after the last valid write. A version that stays the same shows that the later
        // call did not touch the texture, even with equal bytes.
        var version = texture.Version;

        gradient.DestroyTexture();
        // Setting colours after the destroy must be harmless. Green appears in neither pixel, so a
        // write would show in the bytes.
        gradient.SetColor(Color.Green, Color.Green);
        Assert.True(texture.Destroyed);
        Assert.Equal(version, texture.Version);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255 }, texture.Rgba);
    }

    [Fact]
    public void The_quality_selector_shows_one_selected_button_and_fails_on_an_unknown_id()
    {
        var root = new GameObject("Selector");
        var buttons = new List<ToggleableImageButtonUi>();
        foreach (var id in new[] { "low", "high" })
        {
            var b = new GameObject(id, root.Transform);
            var toggle = new ToggleableImageButtonUi
            {
                selectedImage = new GameObject("Selected", b.Transform).AddComponent<Image>(),
                deselectedImage = new GameObject("Deselected", b.Transform).AddComponent<Image>(),
            };
            Engine.Content.AuthoredModel.Of(typeof(ToggleableImageButtonUi)).TryGet("_id", out var field);
            field!.SetValue(toggle, id);
            b.AddComponent(toggle);
            buttons.Add(toggle);
        }
        var selector = new QualitySelectorUi();
        // The button list goes in before the selector is added, in the same way as the ids of the
        // buttons above.
        Engine.Content.AuthoredModel.Of(typeof(QualitySelectorUi)).TryGet("_qualityButtons", out var list);
        list!.SetValue(selector, buttons);
        root.AddComponent(selector);

        selector.Initialize("high");
        // Each pair is (selected image active, deselected image active), in the order low, high.
        // Both images are checked, since a button showing both or neither would be wrong.
        Assert.Equal(new[] { (false, true), (true, false) },
            buttons.Select(b => (b.selectedImage!.GameObject.ActiveSelf, b.deselectedImage!.GameObject.ActiveSelf)));

        selector.DisableAll();
        Assert.All(buttons, b => Assert.False(b.selectedImage!.GameObject.ActiveSelf));
        Assert.Throws<InvalidOperationException>(() => selector.Initialize("ultra"));
    }

    [Fact]
    public void A_press_scales_the_button_down_its_curve_and_the_release_back_up_its_own()
    {
        // The button finds its two curves by guid through this static manager. The curves have
        // different ends, 0.8 and 1.1, so that using the wrong one would show.
        ManagerSystem.CatalogManager = new CatalogManager(new AnimationCurveCatalog("UiCurves",
            new AnimationCurveDescriptor(ButtonUi.PressCurveGuid, AnimationCurve.Linear(0, 1, 1, 0.8f)),
            new AnimationCurveDescriptor(ButtonUi.ReleaseCurveGuid, AnimationCurve.Linear(0, 0.8f, 1, 1.1f))));
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Button", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        go.AddComponent<InvisibleGraphic>();
        var button = go.AddComponent<ButtonUi>();
        _world.Update();

        UiEventSystem.Process(0, PointerPhase.Began, new Vector2(500, 250));
        Step(0.075f);                                        // each step shows where the last one ended
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Step(0.075f);
        // The press began at the first step, so this one shows 0.075 seconds: 1 − 0.5 × 0.2 = 0.9.
        // Half the curve in 0.075 seconds means the whole takes 0.15.
        Assert.Equal(0.9f, go.Transform.LocalScale.X, 3);   // halfway down the press curve
        Step(0.1f);
        Assert.Equal(0.8f, go.Transform.LocalScale.X, 3);

        UiEventSystem.Process(0, PointerPhase.Ended, new Vector2(500, 250));
        Step(0.075f);
        Assert.Equal(0.8f, go.Transform.LocalScale.Y, 3);
        Step(0.075f);
        // Half of the way from 0.8 to 1.1 is 0.8 + 0.5 × 0.3 = 0.95. The three axes are read in
        // different checks, which shows that the scale is uniform.
        Assert.Equal(0.95f, go.Transform.LocalScale.Y, 3);  // halfway up the release curve
        Step(0.1f);
        Assert.Equal(1.1f, go.Transform.LocalScale.Z, 3);

        // Hidden mid-press: the scale comes back to one.
        UiEventSystem.Process(0, PointerPhase.Began, new Vector2(500, 250));
        Step(0.05f);
        // No release is sent and no frame is run afterwards, so hiding the object must itself
        // reset the scale and the pointer state.
        go.SetActive(false);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.False(button.IsPointerOverButton);
    }

    /// <summary>
    /// Moves the clock before the world, so that components updated in this frame see the new time.
    /// </summary>
    private void Step(float dt)
    {
        GameTime.BeginFrame(dt);
        _world.Update();
    }
}
