/*
 * Adds link clicks and shared styling to labels and images. A click on a link posts a UI event
 * whose type is the link's id. The two style components find their own label or image in OnCreate,
 * copy the look of an authored source, and copy again whenever BaseStyleObject is assigned. Each
 * copy is a snapshot: later changes to the source show up only after another UpdateStyle call.
 */
using Engine;
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.Managers;

namespace Tapet.Game.Ui;

/// <summary>Turns a tap on a rich-text link into the UI event named by the link id (mask 0, never blocked).</summary>
public sealed class TextHyperlinkEventDispatcher : Component, IPointerClickHandler
{
    private Label? _text;

    protected override void OnCreate()
    {
        _text = GameObject.GetComponent<Label>();
        // The label has to take hits for clicks on it to arrive here, so this overrides its
        // authored setting.
        if (_text != null) _text.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_text == null) return;
        var index = _text.FindLinkAt(e.Position);
        // A click that meets no link gives a negative index and posts nothing; the same goes for a
        // link with an empty id.
        if (index < 0) return;
        var id = _text.GetLinkId(index);
        if (string.IsNullOrEmpty(id)) return;
        UiEvents.Post(id, null, 0);
    }
}

public enum LanguageGroup
{
    Default = 0,
    Arabic = 1,
    Asian = 2,
}

/// <summary>Copies a source label's look onto the label beside it.</summary>
public sealed class TextStyleUi : Component
{
    [Authored("_baseStyleObject")] private Label? _baseStyleObject;
    [Authored("_useFontStyle")] private bool _useFontStyle = true;
    private Label? _myText;
    private LanguageGroup _currentLanguageGroup;

    public Label? BaseStyleObject
    {
        get => _baseStyleObject;
        // Assigned before OnCreate has found the label, this only stores the source, and OnCreate
        // applies it.
        set { _baseStyleObject = value; UpdateStyle(); }
    }

    protected override void OnCreate()
    {
        _myText = GameObject.GetComponent<Label>();
        UpdateStyle();
    }

    public void SetLanguageGroup(LanguageGroup languageGroup) => _currentLanguageGroup = languageGroup;
    internal LanguageGroup CurrentLanguageGroup => _currentLanguageGroup;

    public void UpdateStyle()
    {
        var src = _baseStyleObject;
        var own = _myText;
        // A label without a font of its own draws with the default one, so it is styled too.
        if (src == null || own == null || own.Font == null) return;
        own.Font = src.Font;
        own.Material = src.Material;
        // With the flag off the label keeps its own font style, while the rest of the look is
        // still copied.
        if (_useFontStyle) own.FontStyle = src.FontStyle;
        own.GradientTopLeft = src.GradientTopLeft;
        own.GradientTopRight = src.GradientTopRight;
        own.GradientBottomLeft = src.GradientBottomLeft;
        own.GradientBottomRight = src.GradientBottomRight;
        own.EnableVertexGradient = src.EnableVertexGradient;
        own.Color = src.Color;
        own.FaceColor = src.FaceColor;
        own.CharacterSpacing = src.CharacterSpacing;
        own.LineSpacing = src.LineSpacing;
        own.ParagraphSpacing = src.ParagraphSpacing;
        own.WordSpacing = src.WordSpacing;
        own.LineSpacingAdjustment = src.LineSpacingAdjustment;
        own.MarkDirty();
    }
}

/// <summary>Copies a source image's colour (and optionally its material) onto the image on or below this object.</summary>
public sealed class ButtonColorStyleUi : Component
{
    [Authored("_baseStyleObject")] private Image? _baseStyleObject;
    [Authored("useMaterial")] private bool useMaterial = true;
    private Image? myImage;

    public Image? BaseStyleObject
    {
        get => _baseStyleObject;
        set { _baseStyleObject = value; UpdateStyle(); }
    }

    protected override void OnCreate()
    {
        myImage = GameObject.GetComponentInChildren<Image>(true);
        UpdateStyle();
    }

    /// <summary>
    /// The material is copied only if the source has one, so a source without it leaves the
    /// target's material in place. The null test also covers a source assigned before OnCreate has
    /// found the image.
    /// </summary>
    public void UpdateStyle()
    {
        if (_baseStyleObject == null || myImage == null) return;
        myImage.Color = _baseStyleObject.Color;
        if (useMaterial && _baseStyleObject.Material != null) myImage.Material = _baseStyleObject.Material;
    }
}
