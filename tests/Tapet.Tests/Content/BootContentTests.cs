using Quorvel.Localization;
using Tapet.Game;
using Tapet.Game.Managers;
using Tapet.Localization;
using Tapet.Tests.Shell;

namespace Tapet.Tests.Content;

/// <summary>The shell booting from the shipped bundles: main template, state machine, screens and tables.</summary>
[Collection("Shell")]
public sealed class BootContentTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly Engine.Ui.UiFont _font = Engine.Ui.UiFont.Default;

    public void Dispose()
    {
        _f.Dispose();
        Engine.Ui.UiFont.Default = _font;
    }

    [Fact]
    public void The_game_boots_from_content_with_the_owner_counts_of_the_boot_the_screens_and_the_tables()
    {
        ManagerSystem.LocalizationLoad = null; // the real load through the localization loader
        var boot = _f.Boot();
        _f.Frames(8);
        Assert.Empty(_f.Errors);
        Assert.Equal("HowToPlayState", _f.CurrentBaseState);
        Assert.True(_f.Managers.IsInitialized);
        Assert.True(boot.MainInstance!.Persistent);

        var bundles = ManagerSystem.AssetManager!.LoadedBundles;
        // Owner 0 holds the main template for good; the state machine's loader (owner 1) holds the
        // booklet's template; the localization loader (owner 2) the keys and the English table.
        Assert.Equal(new ulong[] { 0 }, bundles["main"].ReferenceToOwnersMap[GameContent.MainTemplateGuid]);
        // The curve catalog's bundle is a dependency of the main template's, held by the same owner.
        Assert.Equal(new ulong[] { 0 }, bundles["ui"].ReferenceToOwnersMap[GameContent.MainTemplateGuid]);
        Assert.Equal(0.9f, ManagerSystem.CatalogManager!.AnimationCurveCatalog!.GetCurveByGuid("4296193e-2169-431c-b2cd-1e5b7bf98275").Evaluate(1f), 3);
        // The backend record and the mixer snapshots come from the main template.
        Assert.Equal("default", ManagerSystem.GameBackendConfigurationManager!.BackendConfiguration._test);
        var mixer = Engine.Audio.AudioEngine.Mixer;
        ManagerSystem.TapetAudioManager!.SetMixerSnapshot(true, false, 0f);
        Assert.Same(mixer.FindSnapshot("MuteSfx"), mixer.CurrentSnapshot);
        ManagerSystem.TapetAudioManager.SetMixerSnapshot(false, true, 0f);
        Assert.Same(mixer.FindSnapshot("MuteMusic"), mixer.CurrentSnapshot);
        ManagerSystem.TapetAudioManager.SetMixerSnapshot(true, true, 0f);
        Assert.Same(mixer.FindSnapshot("Start"), mixer.CurrentSnapshot);
        Assert.Equal(new ulong[] { 1 }, Assert.Single(bundles["states"].ReferenceToOwnersMap).Value);
        Assert.Equal(2, bundles["localization"].ReferenceToOwnersMap.Count);
        Assert.All(bundles["localization"].ReferenceToOwnersMap.Values, owners => Assert.Equal(new ulong[] { 2 }, owners));

        Assert.Equal("en", L10n.LocalizationManagerInstance.Language);
        Assert.Equal("Music", Localizer.Instance.GetText(GameTexts.SettingsMusic));
        Assert.True(CountryLocaleUtils.TryGetCountryNameFromCode("jp", out var japan));
        Assert.Equal("Japan", japan);

        // A label whose authored text is a key shows that key's translation once it starts.
        var labelObject = new Engine.Scene.GameObject("Label");
        var label = labelObject.AddComponent<Engine.Ui.Label>();
        label.Text = GameTexts.QuitTitle;
        labelObject.AddComponent<RichTextLocalizer>().AllCaps = true;
        _f.Frames(1);
        Assert.Equal("LEAVE THE GAME?", label.Text);
        Assert.Contains((int)'L', Engine.Ui.UiFont.Default.Codepoints);
        Assert.Equal(GameFonts.FontPath, Engine.Ui.UiFont.Default.Path);
    }
}
