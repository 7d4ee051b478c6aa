using System.Numerics;
using Engine.Content;
using Engine.Prefs;
using Engine.Scene;
using Engine.Timing;
using Engine.Ui;
using Quorvel.DeveloperMenu.Presentation;
using Tapet.Developer.DeveloperMenu.Pages;
using Tapet.Game.Managers;
using Tapet.Game.Utils;
using Tapet.Utils;

namespace Tapet.Developer.DeveloperMenu;

/// <summary>Writes text builder output into a UI label.</summary>
public sealed class LabelCharArray : ICharArrayLabel
{
    public LabelCharArray(Label label) => Label = label;
    public Label Label { get; }
    public void SetCharArray(char[] chars, int start, int length) => Label.SetText(chars, start, length);
}

/// <summary>Creates the developer menu with the game's home page and keeps the version and session clock on screen.</summary>
public sealed class DeveloperMenuInitializer : Component
{
    public const string SessionClockFormat = "{0}:{1}";

    public static DeveloperMenuInitializer? Instance { get; private set; }

    [Authored] public DeveloperMenuComponent? _developerMenuComponent;
    [Authored] public Label? _versionText;
    [Authored] public Label? _sessionTimeText;
    [Authored] public GameObject? _devButton;
    private LabelCharArray? _sessionTimeTarget;
    private Action<string>? _ignoreMessage;
    private bool _firstFrameDone;

    public DeveloperMenuComponent? Menu { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        if (_developerMenuComponent == null) throw new InvalidOperationException("The developer tools' template names no developer menu template.");
        Menu = ObjectTemplate.Instantiate(_developerMenuComponent, Transform);
        Menu.Initialize(new HomePage("Home"));
        _ignoreMessage ??= static _ => { };
        Menu.OnMessageLogged += _ignoreMessage;
        // The button's click opens the menu; content has no way to name a method, so the binding is made here.
        _devButton?.GetComponent<DevMenuButtonDragger>()?._buttonClickEvent.AddListener(OpenDeveloperMenu);
        _devButton?.SetActive(true);
        if (_sessionTimeText != null) _sessionTimeTarget = new LabelCharArray(_sessionTimeText);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ToggleDevMenuButton() => _devButton?.SetActive(!_devButton.ActiveSelf);

    public void OpenDeveloperMenu() => DeveloperMenuComponent.Instance?.OpenActiveOrRoot();

    protected override void OnUpdate()
    {
        if (!_firstFrameDone)
        {
            _firstFrameDone = true;
            ManagerSystem.OnDevMenuButtonToggle = ToggleDevMenuButton;
            if (_versionText != null) _versionText.Text = MailSender.GetAppVersion();
        }
        var session = ManagerSystem.AppSession;
        if (_sessionTimeTarget == null || session == null) return;
        WriteSessionClock(session.CurrentSessionRunningDuration, _sessionTimeTarget);
    }

    /// <summary>Whole minutes and the seconds part, unpadded: an hour, a minute and five seconds read 61:5.</summary>
    internal static void WriteSessionClock(TimeSpan running, ICharArrayLabel target) =>
        TextBuilder.Instance.SetStringToFormat(SessionClockFormat)
            .SetParam(0, (long)running.TotalMinutes, null)
            .SetParam(1, running.Seconds, null)
            .Flush(target);

    /// <summary>
    /// Puts the authored developer tools (content/developer/DeveloperTools.json) into the scene:
    /// the menu, a canvas with the draggable button, the version and session labels and the
    /// frame-rate readout. The copy survives scene loads.
    /// </summary>
    public static DeveloperMenuInitializer CreateInScene(GameObject? template = null)
    {
        var root = ObjectTemplate.Instantiate(template ?? DeveloperToolsContent.LoadFromShippedBundles(DeveloperToolsContent.ToolsTemplateGuid), null);
        root.Persistent = true;
        return root.GetComponent<DeveloperMenuInitializer>()
            ?? throw new InvalidOperationException("The developer tools' template has no DeveloperMenuInitializer on its root.");
    }
}

/// <summary>Drags the developer button inside the safe area; a press without a drag is a click.</summary>
public sealed class DevMenuButtonDragger : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string KeyPosX = "dev_menu_button_x";
    public const string KeyPosY = "dev_menu_button_y";

    [Authored] public RectTransform? _safeArea;
    [Authored] public RectTransform? _dragTransform;
    [Authored] public RectTransform? _canvasRect;
    public readonly UiEvent _buttonClickEvent = new();
    private bool _ignoreNextPointerUpEvent;
    private bool _started;

    /// <summary>The screen's current resolution in pixels; replaceable for tests.</summary>
    public static Func<(int Width, int Height)> ScreenSize { get; set; } = static () => (UiScreen.Width, UiScreen.Height);

    protected override void OnUpdate()
    {
        if (_started) return;
        _started = true;
        var x = EnginePrefs.GetFloat(KeyPosX, -1f);
        var y = EnginePrefs.GetFloat(KeyPosY, -1f);
        if (x >= 0f && y >= 0f) MoveButtonToScreenPosition(new Vector2(x, y));
    }

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e)
    {
        if (_ignoreNextPointerUpEvent)
        {
            _ignoreNextPointerUpEvent = false;
            return;
        }
        _buttonClickEvent.Invoke();
    }

    public void OnBeginDrag(PointerEventData e) => _ignoreNextPointerUpEvent = true;

    private Vector2? _dragged;

    // Every store write reaches the disk: the position is stored once, when the drag ends.
    public void OnDrag(PointerEventData e)
    {
        _dragged = e.Position;
        MoveButtonToScreenPosition(e.Position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_dragged is not { } pos) return;
        _dragged = null;
        EnginePrefs.SetFloat(KeyPosX, pos.X);
        EnginePrefs.SetFloat(KeyPosY, pos.Y);
    }

    public void MoveButtonToScreenPosition(Vector2 pos)
    {
        if (_dragTransform == null || _safeArea == null || _canvasRect == null) return;
        var (w, h) = ScreenSize();
        if (w <= 0 || h <= 0) return;
        var canvas = _canvasRect.Size;
        var button = _dragTransform.Size;
        var safe = _safeArea.AnchoredPosition;
        var x = pos.X / w * canvas.X - safe.X - button.X * 0.5f;
        var y = pos.Y / h * canvas.Y - safe.Y - button.Y * 0.5f;
        _dragTransform.AnchoredPosition = ConstrainPositionToWithinSafeArea(new Vector2(x, y), _safeArea.Size, button);
    }

    /// <summary>Keeps the button inside the safe area; a button larger than the area ends at a negative limit.</summary>
    public static Vector2 ConstrainPositionToWithinSafeArea(Vector2 position, Vector2 safeAreaSize, Vector2 dragObjectSize)
    {
        var x = position.X < 0f ? 0f : MathF.Min(position.X, safeAreaSize.X - dragObjectSize.X);
        var y = position.Y < 0f ? 0f : MathF.Min(position.Y, safeAreaSize.Y - dragObjectSize.Y);
        return new Vector2(x, y);
    }
}

/// <summary>The average frame rate over windows of at least <see cref="_refreshCooldown"/> unscaled seconds.</summary>
public sealed class FpsCounter : Component
{
    [Authored] public float _refreshCooldown = 0.25f;
    [Authored] public Label? _text;
    private float _timer;
    private int _frameCount;
    private LabelCharArray? _target;

    protected override void OnUpdate() => Step(GameTime.UnscaledDeltaTime);

    public void Step(float unscaledDelta)
    {
        _timer += unscaledDelta;
        _frameCount++;
        if (_timer < _refreshCooldown) return;
        var rate = Math.Round(1.0 / (_timer / _frameCount), MidpointRounding.ToEven);
        if (_text != null)
        {
            _target ??= new LabelCharArray(_text);
            TextBuilder.Instance.FormatAndFlushNumberToLabel(_target, (long)rate, "");
        }
        _timer = 0f;
        _frameCount = 0;
    }
}

/// <summary>Holds the keyboard-shortcut switch and the speed setter; it reacts to no key itself.</summary>
public sealed class KeyboardShortcuts : Component
{
    public static bool IsEnabled { get; set; } = true;

    public static void SetSpeedMultiplier(float multiplier) => GameTime.TimeScale = multiplier;
}
