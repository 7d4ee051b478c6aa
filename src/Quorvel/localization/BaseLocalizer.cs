/*
 * Turns a key into display text and assigns it to TextContent, which a subclass connects to its
 * label. OnStart handles labels that are not dynamic, and Localize serves calls from code. Both go
 * through LocalizeText, which fetches the translation, lets ProcessText restyle it and then
 * assigns it.
 */
using Engine.Content;
using Engine.Scene;

namespace Quorvel.Localization;

/// <summary>Localizes the text of a label on its object when it starts, or from code.</summary>
public abstract class BaseLocalizer : Component
{
    [Authored] protected bool _dynamic;
    [Authored] protected bool _allCaps;
    [Authored] protected bool _lowerCase;
    [Authored] protected bool _titleCase;
    [Authored] protected bool _asianBold;
    [Authored] protected bool _disableRightToLeft;
    [Authored] protected string _key = "";

    public bool Dynamic { get => _dynamic; set => _dynamic = value; }
    public bool AllCaps { get => _allCaps; set => _allCaps = value; }
    public bool LowerCase { get => _lowerCase; set => _lowerCase = value; }
    public bool TitleCase { get => _titleCase; set => _titleCase = value; }
    public bool AsianBold { get => _asianBold; set => _asianBold = value; }
    public bool DisableRightToLeft { get => _disableRightToLeft; set => _disableRightToLeft = value; }
    public string Key { get => _key; set => _key = value ?? ""; }

    public abstract string TextContent { get; set; }

    protected override void OnStart() => LocalizeStatic();

    /// <summary>The authored localization: the key (or the label's own text as the key), no arguments.</summary>
    protected void LocalizeStatic()
    {
        if (_dynamic) return;
        // The label's text is saved as the key before it is overwritten, so a later call still
        // looks up the original key.
        if (string.IsNullOrWhiteSpace(_key)) _key = TextContent ?? "";
        LocalizeText(_key, null);
    }

    public virtual void Localize(string key, params object?[]? args)
    {
        // Only logs; the text is still localized.
        if (!_dynamic)
            LocalizationLogger.Error("Localizer", $"Localize called from code on '{GameObject?.Name}', whose localizer is not dynamic: set its dynamic flag.");
        _key = key ?? "";
        LocalizeText(_key, args);
    }

    private void LocalizeText(string key, object?[]? args)
    {
        var text = L10n.GetText(null, key, !_disableRightToLeft, args);
        ProcessText(ref text);
        TextContent = text;
    }

    /// <summary>
    /// The flags apply in sequence, so lower case overrides capitals. Title case lowers the text
    /// first because ToTitleCase leaves fully capitalized words alone: "PLAY NOW" becomes "Play
    /// Now". The bold tags come last, out of reach of the case changes.
    /// </summary>
    protected virtual void ProcessText(ref string text)
    {
        var culture = L10n.LocalizationManagerInstance.Culture;
        if (_allCaps) text = text.ToUpper(culture);
        if (_lowerCase) text = text.ToLower(culture);
        if (_titleCase) text = culture.TextInfo.ToTitleCase(text.ToLower(culture));
        if (_asianBold && L10n.IsEasternLanguage) text = "<b>" + text + "</b>";
    }
}
