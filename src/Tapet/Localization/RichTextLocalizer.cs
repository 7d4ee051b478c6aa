using Engine.Content;
using Engine.Ui;
using Quorvel.Localization;

namespace Tapet.Localization;

/// <summary>The game's localizer: sets the text of the rich-text label on its own object.</summary>
public sealed class RichTextLocalizer : BaseLocalizer
{
    [Authored] private Label? _textComponent;

    private Label? TextComponent => _textComponent ??= GetComponent<Label>();

    public override string TextContent
    {
        get => TextComponent?.Text ?? "";
        set
        {
            if (TextComponent != null) TextComponent.Text = value;
        }
    }

    public override void Localize(string key, params object?[]? args) => base.Localize(key, args);

    /// <summary>Localizes again with the authored key (nothing in the game calls it).</summary>
    public void RefreshLocalization() => LocalizeStatic();
}
