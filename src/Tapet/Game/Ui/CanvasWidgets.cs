/*
 * Fits UI objects to the screen and supplies a few small visual widgets. One component turns the
 * safe area into normalized anchors and rechecks it on every update; another blends offset, scale
 * and size between entries sorted by aspect ratio, at creation or when its public methods are
 * called. The gradient needs its texture created before colours are set. The quality row finds a
 * button by its authored id and switches it between its two pictures.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Tapet.Game.Ui.Data;

namespace Tapet.Game.Ui;

/// <summary>Keeps its rectangle's anchors on the screen's safe area (less a banner, which this game never shows).</summary>
public sealed class SafeAreaComponent : Component
{
    /// <summary>
    /// Null until the first successful apply, so the first check always writes the anchors; after
    /// that they are written only when the area differs from this one.
    /// </summary>
    private Rect? _lastSafeArea;
    private int _currentBannerHeight = 0;
    [Authored("_ignoreBannerOffset")] private bool _ignoreBannerOffset = false;

    protected override void OnCreate() => TrySetSafeArea();
    protected override void OnUpdate() => TrySetSafeArea();

    public void TrySetSafeArea()
    {
        var safe = GetSafeArea();
        if (_lastSafeArea is { } last && last == safe) return;
        ApplySafeArea(safe);
    }

    public Rect GetSafeArea()
    {
        var safe = UiScreen.SafeArea;
        if (!_ignoreBannerOffset && !Tapet.Utils.BuildInfo.IsEditor())
        {
            // The window is the display, so the resolution ratio is 1.
            var banner = (int)(UiScreen.Height / (float)Math.Max(1, UiScreen.Height) * _currentBannerHeight);
            safe = new Rect(safe.X, safe.Y, safe.Width, safe.Height - banner);
        }
        return safe;
    }

    public void ApplySafeArea(Rect safeArea)
    {
        // Throws before _lastSafeArea is set, so an object without a RectTransform fails again on
        // the next check.
        var rt = GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException("Safe area component needs rect transform");
        var w = (float)Math.Max(1, UiScreen.Width);
        var h = (float)Math.Max(1, UiScreen.Height);
        // Anchors are fractions of the screen: on a height of 2400, a safe area at Y 100 with
        // height 2200 gives 100 / 2400 = 0.042 and 2300 / 2400 = 0.958. The lower bound of 1 on
        // both divisors avoids dividing by a zero-sized screen.
        rt.AnchorMin = new Vector2(safeArea.X / w, safeArea.Y / h);
        rt.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
        _lastSafeArea = safeArea;
    }
}

/// <summary>An invisible graphic that takes hits, so touches never reach what lies under it.</summary>
public sealed class TouchBlockerComponent : InvisibleGraphic
{
}

public enum AdjustState
{
    /// <summary>
    /// Skips only the automatic adjustment: OnCreate still computes the ratios, sorts the entries
    /// and records the size, so the adjust methods can be called later.
    /// </summary>
    DisableAdjust = 0,
    AdjustOnAwake = 1,
    AdjustOnAwakeAndDisable = 2,
}

/// <summary>Moves, scales and resizes its object for the screen's shape, between authored entries.</summary>
public sealed class AspectRatioFitter : Component
{
    [Authored] public AdjustState Adjust = AdjustState.AdjustOnAwake;
    [Authored] public List<AspectRatioFitterEntry> entries = new();
    public Vector3 initialPosition;
    public Vector2 initialUiSize;
    public Transform? cachedTransform;

    protected override void OnCreate()
    {
        cachedTransform = Transform;
        // The ratio is width over height, so 16 by 9 gives 1.78; a zero height gives 0 instead of
        // infinity. Lookup relies on the ascending sort that follows.
        foreach (var e in entries) e.aspectRatio = e.widthHeight.Y == 0 ? 0 : e.widthHeight.X / e.widthHeight.Y;
        entries.Sort(static (a, b) => a.aspectRatio.CompareTo(b.aspectRatio));
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null) initialUiSize = rt.Size;
        if (Adjust == AdjustState.DisableAdjust) return;
        initialPosition = Transform.LocalPosition;
        AdjustTransform();
        if (Adjust == AdjustState.AdjustOnAwakeAndDisable) Enabled = false;
    }

    /// <summary>
    /// Makes the present position the new base. If an earlier offset is already part of that
    /// position, the new offset is added on top of it.
    /// </summary>
    public void AdjustTransformFromCurrentPosition()
    {
        initialPosition = Transform.LocalPosition;
        AdjustTransform();
    }

    /// <summary>
    /// Offsets from the stored initialPosition, so repeated calls do not accumulate. Under
    /// DisableAdjust, OnCreate leaves that field at zero, and AdjustTransformFromCurrentPosition is
    /// the call that records it.
    /// </summary>
    public void AdjustTransform()
    {
        if (!Lookup(out var offset, out var scale, out var size)) return;
        ApplyAdjustments(offset, scale, size);
    }

    public Vector3 GetScaleForAspectRatio() => Lookup(out _, out var scale, out _) ? scale : new Vector3(1, 1, 0);

    /// <summary>
    /// Finds the first entry whose ratio is not below the screen's and blends it with the one
    /// before. With entries at 1.5 and 2.0 and a screen of 1.75, t is 0.25 / 0.5 = 0.5, halfway
    /// between them. A screen beyond either end takes that end's entry unblended. False means there
    /// are no entries.
    /// </summary>
    private bool Lookup(out Vector3 offset, out Vector3 scale, out Vector2 size)
    {
        offset = default; scale = default; size = default;
        if (entries.Count == 0) return false;
        var r = UiScreen.Width / (float)Math.Max(1, UiScreen.Height);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (r > e.aspectRatio) continue;
            if (i == 0) { offset = e.offset; scale = e.scale; size = e.uiSizeOffset; return true; }
            var p = entries[i - 1];
            var span = e.aspectRatio - p.aspectRatio;
            var t = span == 0 ? 1f : MathX.Clamp01((r - p.aspectRatio) / span);
            offset = Vector3.Lerp(p.offset, e.offset, t);
            scale = Vector3.Lerp(p.scale, e.scale, t);
            size = Vector2.Lerp(p.uiSizeOffset, e.uiSizeOffset, t);
            return true;
        }
        var last = entries[^1];
        offset = last.offset; scale = last.scale; size = last.uiSizeOffset;
        return true;
    }

    public void ApplyAdjustments(Vector3 offset, Vector3 scale, Vector2 uiSizeOffset)
    {
        Transform.LocalPosition = initialPosition + offset;
        Transform.LocalScale = scale;
        var rt = GameObject.GetComponent<RectTransform>();
        // A size offset of practically zero leaves the present size alone rather than restoring
        // the initial one. Otherwise both axes are measured from initialUiSize, so repeated calls
        // do not accumulate.
        if (uiSizeOffset.LengthSquared() >= 1e-10f && rt != null)
        {
            rt.SetSizeWithCurrentAnchors(false, initialUiSize.Y + uiSizeOffset.Y);
            rt.SetSizeWithCurrentAnchors(true, initialUiSize.X + uiSizeOffset.X);
        }
    }
}

/// <summary>A two-colour, bottom-to-top background blend shown through a raw image.</summary>
public sealed class LinearGradient : Component
{
    [Authored] public RawImage? img;
    public UiTexture? backgroundTexture;

    public void CreateNew2DTexture()
    {
        // One pixel wide and two high at four bytes each makes 8 bytes; bilinear filtering between
        // the two rows produces the blend.
        backgroundTexture = new UiTexture(1, 2, new byte[8], bilinear: true, name: "gradient");
        if (img != null) img.Texture = backgroundTexture;
    }

    /// <summary>
    /// Does nothing until CreateNew2DTexture has run, or once the texture is destroyed. The first
    /// colour is the bottom one, the second the top.
    /// </summary>
    public void SetColor(Color color1, Color color2)
    {
        if (backgroundTexture == null || backgroundTexture.Destroyed) return;
        // Rows count from the top: row 1 is the lower pixel.
        backgroundTexture.SetPixel(0, 1, color1);
        backgroundTexture.SetPixel(0, 0, color2);
        backgroundTexture.Apply();
        if (img != null)
        {
            img.Texture = backgroundTexture;
            // Sample pixel centres so the blend runs over the whole image.
            img.UvRect = new Rect(0, 0.25f, 1, 0.5f);
        }
    }

    /// <summary>
    /// Leaves the field set, which is why SetColor also tests Destroyed; colours take effect again
    /// only after a new texture is created.
    /// </summary>
    public void DestroyTexture()
    {
        backgroundTexture?.Destroy();
    }
}

/// <summary>A button showing a selected or a deselected picture.</summary>
public sealed class ToggleableImageButtonUi : Component
{
    [Authored("_id")] private string _id = "";
    [Authored] public Image? selectedImage;
    [Authored] public Image? deselectedImage;

    public string ID => _id;

    public void ToggleButtonImage(bool selected)
    {
        // Both go off before one comes on, so the right picture is shown even if both fields hold
        // the same image. If the wanted picture is missing, neither is shown.
        selectedImage?.GameObject.SetActive(false);
        deselectedImage?.GameObject.SetActive(false);
        (selected ? selectedImage : deselectedImage)?.GameObject.SetActive(true);
    }
}

/// <summary>A row of quality buttons with one shown as selected.</summary>
public sealed class QualitySelectorUi : Component
{
    [Authored("_qualityButtons")] private List<ToggleableImageButtonUi> _qualityButtons = new();

    public void DisableAll()
    {
        foreach (var b in _qualityButtons) b.ToggleButtonImage(false);
    }

    /// <summary>
    /// Ids are compared exactly, and among duplicates the first button wins. An unknown id makes
    /// First throw, by which time the whole row already shows as deselected.
    /// </summary>
    public void Initialize(string qualitySelected)
    {
        DisableAll();
        var button = _qualityButtons.First(b => b.ID == qualitySelected);
        button.ToggleButtonImage(true);
    }
}
