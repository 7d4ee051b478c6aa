/*
 * Lays out the settings dialog as two panels side by side and prepares the menus shown in them.
 * Build creates a fresh canvas, backgrounds and empty panel holders for each state, then passes
 * them to state.Wire along with the menu templates. The templates are made once by BuildTemplates
 * and kept in a static field, so every dialog opened later shares them until the main one is
 * destroyed. Buttons and switches speak to the rest of the game through "Settings/..." event
 * names, not through references.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tweens;
using Engine.Ui;
using Tapet.Game.SceneStates.Dialog.Settings;
using Tapet.Game.SceneStates.Dialog.Settings.Ui;
using Tapet.Game.Ui;
using Tapet.Game.Ui.Data;
using Tapet.Localization;
using static Tapet.Game.SceneStates.Templates.ScreenKit;

namespace Tapet.Game.SceneStates.Templates;

/// <summary>The settings dialog's view and its panel templates (main, game options, country, legal).</summary>
internal static class SettingsScreenFactory
{
    /// <summary>
    /// The side panel's rows, list frame and buttons derive their widths from SideWidth, so
    /// changing it resizes them too.
    /// </summary>
    private const float MainWidth = 460, SideWidth = 540, PanelHeight = 600;
    /// <summary>
    /// Used both as the height of the cell template and as the size given to the scroller; the two
    /// must agree or rows would overlap or drift apart.
    /// </summary>
    private const float CellSize = 64;
    /// <summary>
    /// Outlives any single dialog. The same record and the same Sides list are handed to each
    /// state, so a change made to them carries over to the next opening.
    /// </summary>
    private static Templates? s_templates;

    private sealed record Templates(SettingsMenuMainUi Main, List<SettingsMenuUi> Sides);

    public static void Build(SettingsState state)
    {
        var root = CanvasRoot(state.GameObject, 1).Transform;
        var dim = Fill(root, "Backdrop");
        dim.GameObject.AddComponent<TouchBlockerComponent>();
        Flat(Fill(dim.Transform, "Dim"), new Color(0.12f, 0.08f, 0.2f, 0.55f));

        // Centres the pair with a gap of 30. With 460 and 540 this gives mainX = -285 and sideX =
        // 245, so the main panel spans -515 to -55 and the side panel -25 to 515.
        const float mainX = -(SideWidth + 30) / 2, sideX = (MainWidth + 30) / 2;
        var mainBg = At(root, "MainPanelBackground", 0.5f, 0.5f, mainX, -10, MainWidth, PanelHeight);
        Box(mainBg.Transform, "Shadow", 0.5f, 0.5f, 0, -12, MainWidth, PanelHeight, Shadow, 40);
        Box(Fill(mainBg.Transform, "Card"), Cream, 40, Color.White, 6);
        var sideBg = At(root, "SidePanelBackground", 0.5f, 0.5f, sideX, -10, SideWidth, PanelHeight);
        Box(sideBg.Transform, "Shadow", 0.5f, 0.5f, 0, -12, SideWidth, PanelHeight, Shadow, 40);
        Box(Fill(sideBg.Transform, "Card"), Hex("#F3EEFF"), 40, Color.White, 6);

        // The holders repeat the rectangles of the two backgrounds but are separate nodes created
        // after them, so menu content is drawn over the cards and the state can handle content and
        // background independently.
        var menuPanel = At(root, "MenuPanel", 0.5f, 0.5f, mainX, -10, MainWidth, PanelHeight);
        var sidePanel = At(root, "SideMenuPanel", 0.5f, 0.5f, sideX, -10, SideWidth, PanelHeight);
        // Sits near the main panel's top right corner, at x = -285 + 230 - 10 = -65 and y = 280.
        // Created after the panel holders so that menu content doesn't cover it.
        Button(root, "Close", 0.5f, 0.5f, mainX + MainWidth / 2 - 10, PanelHeight / 2 - 20, 84, 84, Berry, "Settings/OnCloseButton", glyph: "✕", fontSize: 40);

        var t = BuildTemplates();
        state.Wire(menuPanel, sidePanel, t.Main, mainBg.GameObject, sideBg.GameObject, t.Sides);
    }

    private static Templates BuildTemplates()
    {
        // Only Main is tested, so the side panels have to live and die with it. A destroyed Main
        // causes the whole set to be rebuilt.
        if (s_templates != null && !s_templates.Main.IsDestroyed) return s_templates;
        EnsureFont();
        s_templates = new Templates(MainPanel(), new List<SettingsMenuUi> { GameOptionsPanel(), CountryPanel(), LegalPanel() });
        return s_templates;
    }

    /// <summary>
    /// Hangs a title band from the panel's top edge: 70 high and centred 56 down, it covers 21 to
    /// 91 below the edge. Content placed from the top has to start lower than that.
    /// </summary>
    private static void Header(Transform panel, string key)
    {
        var band = Box(panel, "Header", 0.5f, 1f, 0, -56, 320, 70, Hex("#8B6CF0"), 35);
        Text(Fill(band.RectTransform.Transform, "Text", 4), key, 36, Color.White, bold: true);
    }

    private static SettingsMenuMainUi MainPanel()
    {
        var rt = TemplateRoot("SettingsMainPanel");
        var p = rt.Transform;
        Header(p, GameTexts.SettingsTitle);
        // The three buttons step down by 104, their height of 84 plus a gap of 20. A fourth would
        // follow at -472 and run into the footer's area.
        Button(p, "GameOptions", 0.5f, 1f, 0, -160, 360, 84, Grass, "Settings/GameOptionsMenu", GameTexts.SettingsHeaderGameOptions, fontSize: 30);
        Button(p, "Country", 0.5f, 1f, 0, -264, 360, 84, Hex("#4DA3FF"), "Settings/CountryMenu", GameTexts.SettingsHeaderCountry, fontSize: 30);
        Button(p, "Legal", 0.5f, 1f, 0, -368, 360, 84, Coral, "Settings/LegalMenu", GameTexts.SettingsHeaderLegal, fontSize: 30);

        // Stretches along the bottom edge with 20 free on either side, from the width delta of
        // -40. The pivot at the bottom makes its height of 150 grow upward from y = 20.
        var footerRt = Node(p, "Footer", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 20), new Vector2(-40, 150), new Vector2(0.5f, 0));
        var footer = footerRt.GameObject.AddComponent<SettingsFooterUi>();
        var version = LinkLabel(footerRt.Transform, "GameVersion", 0.78f, 26);
        var uid = LinkLabel(footerRt.Transform, "Uid", 0.78f, 22);
        var legal = LinkLabel(footerRt.Transform, "Copyright", 0.32f, 22);
        // Takes the uid before the version, unlike the order in which the labels are created; all
        // are of the same type, so a swap would compile unnoticed.
        footer.SetLabels(uid, version, legal);

        var main = rt.GameObject.AddComponent<SettingsMenuMainUi>();
        main.ConfigureMenu("main", GameTexts.SettingsTitle, true);
        main.SetFooter(footer);
        return main;
    }

    /// <summary>
    /// Makes a full-width strip 60 high around the relative height y of its parent. The text starts
    /// empty and is filled in later by whoever holds the label. Raycasts are on because links in
    /// the text can only react to touches the label receives.
    /// </summary>
    private static Label LinkLabel(Transform parent, string name, float y, float size)
    {
        var rt = Node(parent, name, new Vector2(0, y), new Vector2(1, y), Vector2.Zero, new Vector2(0, 60));
        var label = Plain(rt, "", size, Ink.WithAlpha(0.8f));
        rt.GameObject.AddComponent<TextHyperlinkEventDispatcher>();
        label.RaycastTarget = true;
        return label;
    }

    private static SettingsMenuUi GameOptionsPanel()
    {
        var rt = TemplateRoot("GameOptionsPanel");
        var p = rt.Transform;
        Header(p, GameTexts.SettingsHeaderGameOptions);
        // Rows are 120 high and centred at 110 and -40, which leaves 30 between them.
        var music = SwitchRow(p, "Music", 110, GameTexts.SettingsMusic, "Settings/Music", "♪");
        var sfx = SwitchRow(p, "Sfx", -40, GameTexts.SettingsSfx, "Settings/Sfx", "★");
        var panel = rt.GameObject.AddComponent<GameOptionsMenuUi>();
        panel.ConfigureMenu(SettingsState.GameOptionsMenuId, GameTexts.SettingsHeaderGameOptions, true);
        panel.SetToggles(music, sfx);
        return panel;
    }

    /// <summary>
    /// Created by the first SwitchRow call and shared by all switches; they're kept even when the
    /// templates are rebuilt.
    /// </summary>
    private static Sprite? s_onSprite, s_offSprite;

    /// <summary>
    /// Builds one white row with an icon, a caption and a sliding switch, and returns the toggle so
    /// that the panel can read and set it. The event name is what tells the music switch from the
    /// sound switch.
    /// </summary>
    private static ToggleUi SwitchRow(Transform p, string name, float y, string labelKey, string eventType, string glyph)
    {
        var row = Box(p, name + "Row", 0.5f, 0.5f, 0, y, SideWidth - 60, 120, Color.White, 30, Hex("#E2D9FF"), 3).RectTransform.Transform;
        var icon = Circle(row, "Icon", 0f, 0.5f, 60, 0, 72, Sunny);
        Plain(Fill(icon.RectTransform.Transform, "Glyph"), glyph, 40, Ink, bold: true);
        Text(Node(row, "Label", new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, 0), new Vector2(-300, 0)), labelKey, 32, Ink, TextAlignment.Left, bold: true);

        var track = At(row, "Switch", 1f, 0.5f, -100, 0, 132, 66);
        var background = track.GameObject.AddComponent<Image>();
        var button = track.GameObject.AddComponent<Button>();
        // Both marks are undrawn nodes that only give positions for the knob. In a track 132 wide
        // they lie at -33 and 33, the middles of its two halves, and the knob starts on the off
        // mark.
        var off = At(track.Transform, "OffMark", 0.5f, 0.5f, -33, 0, 10, 10);
        var on = At(track.Transform, "OnMark", 0.5f, 0.5f, 33, 0, 10, 10);
        var knob = Circle(track.Transform, "Knob", 0.5f, 0.5f, -33, 0, 56, Color.White);
        knob.RaycastTarget = false;
        s_onSprite ??= Pill("switch-on", Grass);
        s_offSprite ??= Pill("switch-off", Hex("#C9C2DA"));
        var toggle = track.GameObject.AddComponent<ToggleUi>();
        toggle.Configure(button, knob.RectTransform, background, off, on, s_offSprite, s_onSprite, new StateEventData(eventType), 0.2f);
        return toggle;
    }

    private static SettingsMenuUi CountryPanel()
    {
        var rt = TemplateRoot("CountryPanel");
        var p = rt.Transform;
        Header(p, GameTexts.SettingsHeaderCountry);
        var frame = Box(p, "ListFrame", 0.5f, 0.5f, 0, -40, SideWidth - 60, PanelHeight - 150, Color.White, 24, Hex("#E2D9FF"), 3).RectTransform;
        var viewport = Fill(frame.Transform, "Viewport", 8);
        viewport.GameObject.AddComponent<RectMask>();
        // Gives the viewport something to hit, so a drag that starts between or beside the cells
        // still reaches the scroll view.
        var hit = viewport.GameObject.AddComponent<InvisibleGraphic>();
        hit.RaycastTarget = true;
        // Pinned to the viewport's top edge with zero height. The pivot at the top means that any
        // height set later extends downward, keeping the first row in place.
        var content = Node(viewport.Transform, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1));
        var view = viewport.GameObject.AddComponent<RecyclingScrollView>();
        view.Content = content;
        view.Viewport = viewport;
        view.Vertical = true;
        var scroller = viewport.GameObject.AddComponent<CountryScrollerUi>();
        scroller.Configure(view, CountryCell(), CellSize);
        var panel = rt.GameObject.AddComponent<CountrySettingsMenuUi>();
        panel.ConfigureMenu(SettingsState.CountryMenuId, GameTexts.SettingsHeaderCountry, true);
        panel.SetScroller(scroller);
        return panel;
    }

    /// <summary>
    /// Builds the row that the scroller uses for its countries. Name and highlight are filled in
    /// per country by CountryCellUi, so the template's own text is empty.
    /// </summary>
    private static CountryCellUi CountryCell()
    {
        var rt = TemplateRoot("CountryCell");
        // Replaces the root's default placement: full width of the content, hanging from its top
        // edge, CellSize high. The top pivot lets a row be positioned by its upper edge.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1); rt.SizeDelta = new Vector2(0, CellSize);
        var c = rt.Transform;
        var hit = rt.GameObject.AddComponent<InvisibleGraphic>();
        hit.RaycastTarget = true;
        var selected = Box(Fill(c, "Selected", 4), Hex("#FFE7A3"), 20, Sunny, 3);
        var tick = Circle(selected.RectTransform.Transform, "Tick", 1f, 0.5f, -36, 0, 40, Grass);
        Plain(Fill(tick.RectTransform.Transform, "Glyph"), "✓", 28, Color.White, bold: true);
        Box(c, "Divider", 0.5f, 0f, 0, 0, SideWidth - 120, 2, Hex("#EFE9FF"), 1);
        var text = Plain(Node(c, "Name", Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-80, 0)), "", 28, Ink, TextAlignment.Left);
        // This label and SelectedStyle are never shown. They're disabled, one unit in size, and
        // only carry the font settings the name takes on when plain or selected.
        var defaultStyle = Plain(At(c, "DefaultStyle", 0, 0, 0, 0, 1, 1), "", 28, Ink);
        defaultStyle.Enabled = false;
        var selectedStyle = Plain(At(c, "SelectedStyle", 0, 0, 0, 0, 1, 1), "", 28, Hex("#B8541F"), bold: true);
        selectedStyle.FontStyle = FontStyles.Bold;
        selectedStyle.Enabled = false;
        var style = text.GameObject.AddComponent<TextStyleUi>();
        style.BaseStyleObject = defaultStyle;
        var button = rt.GameObject.AddComponent<ButtonUi>();
        // Has to be off before ButtonUi.OnStart, which subscribes the scaling only when animation
        // is enabled. Rows therefore don't shrink or grow while the list is being touched.
        button.EnableAnimation = false;
        var cell = rt.GameObject.AddComponent<CountryCellUi>();
        cell.Configure(text, selected.GameObject, defaultStyle, selectedStyle, style, button);
        return cell;
    }

    private static SettingsMenuUi LegalPanel()
    {
        var rt = TemplateRoot("LegalPanel");
        var p = rt.Transform;
        Header(p, GameTexts.SettingsHeaderLegal);
        var countryButton = Button(p, "CountryButton", 0.5f, 1f, 0, -150, SideWidth - 80, 76, Hex("#4DA3FF"), "Settings/CountryMenu", fontSize: 28);
        // Relies on the order in which ScreenKit.Button creates its children: the shadow is child
        // 0 and the face child 1. Reordering them there would put these labels on the shadow.
        var face = countryButton.Transform.GetChild(1);
        Text(Node(face, "Caption", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(30, 0), Vector2.Zero), GameTexts.SettingsCountryButton, 26,
            Color.White.WithAlpha(0.85f), TextAlignment.Left);
        // Overlaps the caption between 40% and 50% of the face; left and right alignment keep
        // short texts apart.
        var nameRt = Node(face, "CountryName", new Vector2(0.4f, 0), new Vector2(1, 1), new Vector2(-30, 0), Vector2.Zero);
        var countryName = Plain(nameRt, "", 28, Color.White, TextAlignment.Right, bold: true);
        var countryUi = countryButton.GameObject.AddComponent<SettingsCountryMenuButtonUi>();
        countryUi.SetLabel(countryName);
        var links = new (string Name, string Event, string Key)[]
        {
            ("Eula", "Settings/Eula", GameTexts.SettingsEula),
            ("PrivacyPolicy", "Settings/PrivacyPolicy", GameTexts.SettingsPrivacyPolicy),
            ("Contact", "Settings/Contact", GameTexts.SettingsContact),
            ("AboutUs", "Settings/AboutUs", GameTexts.SettingsAboutUs),
            ("ThirdParty", "Settings/ThirdParty", GameTexts.SettingsThirdParty),
        };
        // Each link is 58 high in steps of 70, leaving 12 between them; the five run from y = -240
        // to -520. Ink replaces the default white caption, which would vanish on a white face.
        for (var i = 0; i < links.Length; i++)
            Button(p, links[i].Name, 0.5f, 1f, 0, -240 - i * 70, SideWidth - 120, 58, Color.White, links[i].Event, links[i].Key, fontSize: 26, textColor: Ink);
        // Starts hidden; the panel gets the reference and decides about showing it.
        var privo = At(p, "Privo", 0.5f, 0f, 0, 20, 10, 10).GameObject;
        privo.SetActive(false);
        var panel = rt.GameObject.AddComponent<LegalSettingsMenuUi>();
        panel.ConfigureMenu(SettingsState.LegalMenuId, GameTexts.SettingsHeaderLegal, true);
        panel.SetParts(countryUi, privo);
        return panel;
    }
}
