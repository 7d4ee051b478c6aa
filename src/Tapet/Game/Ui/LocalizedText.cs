using Engine.Content;
using Engine.Scene;
using Engine.Ui;
using Quorvel.Localization;
using Tapet.Localization;

namespace Tapet.Game.Ui;

/// <summary>Shows a translation of the current language on the label beside it.</summary>
public sealed class LocalizedText : Component
{
    [Authored("_key")] private string _key = "";

    public string Key { get => _key; set { _key = value; Apply(); } }

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        var label = GameObject.GetComponent<Label>();
        if (label != null && _key.Length > 0) label.Text = TextOf(_key);
    }

    /// <summary>The translation of a key; the key itself while no language is loaded yet.</summary>
    public static string TextOf(string key) =>
        L10n.LocalizationManager is { IsLanguageLoaded: true } ? Localizer.Instance.GetText(key) : key;
}
