using Engine.App;
using Engine.Ui;
using Quorvel.Localization;

namespace Tapet.Localization;

/// <summary>
/// The game's font: one file that covers all nine languages. Only the glyphs of the current
/// language's tables (and those labels add later) go into the atlas, so loading stays fast.
/// </summary>
public static class GameFonts
{
    public const string FileName = "WenQuanYiMicroHei.ttf";

    public static string FontPath => Path.Combine(AppPaths.StreamingAssets, "Fonts", FileName);

    /// <summary>Makes the game font the labels' default, with the current language's glyphs.</summary>
    public static UiFont UseForCurrentLanguage()
    {
        var font = new UiFont("GameFont", FontPath);
        foreach (var cp in GlyphSet.ForCurrentLanguage()) font.AddCodepoints(char.ConvertFromUtf32(cp));
        UiFont.Default = font;
        return font;
    }
}
