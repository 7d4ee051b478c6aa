/*
 * Drives the booklet, mat selection, settings and quit screens in process, by posting events and
 * running frames on a booted shell. ToBooklet, ToSelection and OpenSettings bring the game to a
 * starting screen; Post and FramesUntil then move it on. Results are read from the live state
 * components, the captured analytics, the log messages and the calls recorded by the fixture's
 * host. Analytics capture begins inside ToBooklet and ToSelection, so the expected event counts
 * depend on that moment. Clipboard, canvas, UI events and the log callback are process-wide and
 * are reset in Dispose.
 */
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Quorvel.Corvane;
using Quorvel.SceneStateMachine;
using Quorvel.Verdane.Analytics;
using Tapet.Game.Managers;
using Tapet.Game.SceneStates;
using Tapet.Game.SceneStates.Base;
using Tapet.Game.SceneStates.Dialog.Settings;
using Tapet.Game.SceneStates.Dialog.Settings.Ui;
using Tapet.Game.SceneStates.Dialog.TapetSelection;
using Tapet.Game.Ui;
using Tapet.Tests.Shell;

using Tapet.Game.Utils;

namespace Tapet.Tests.Screens;

/// <summary>The screens over the real boot: events posted as the widgets post them, analytics captured.</summary>
[Collection("Shell")]
public sealed class ScreenFlowTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly List<string> _analytics = new();
    private readonly List<string> _logs = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added.
    /// </summary>
    private readonly LogCallback _onLog;

    public ScreenFlowTests()
    {
        _onLog = (m, _, _) => _logs.Add(m);
        Log.MessageReceivedThreaded += _onLog;
        Clipboard.ResetForTests();
        ManagerSystem.LocalizationLoad = null; // the real tables: country names and texts
    }

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= _onLog;
        Clipboard.ResetForTests();
        _f.Dispose();
        Canvas.ResetForTests();
        UiEventSystem.ResetForTests();
    }

    /// <summary>
    /// Events raised before this call are not recorded, so where a test calls it decides what its
    /// counts include.
    /// </summary>
    private void Capture() => BigQueryEventBuilder.OnAddEvent = bytes => _analytics.Add(Encoding.UTF8.GetString(bytes));

    /// <summary>
    /// Filters lazily, so each enumeration sees the events recorded up to that moment.
    /// </summary>
    private IEnumerable<string> Analytics(string eid) => _analytics.Where(a => a.Contains($"\"eid\":\"{eid}\""));

    /// <summary>
    /// Posts with mask 0 and runs one frame, which gives work queued by the handler a chance to
    /// happen before the test looks. Tests that must look before that frame post through the
    /// EventManager directly.
    /// </summary>
    private void Post(string type, object? data = null)
    {
        ManagerSystem.EventManager!.PostEvent(type, data, 0);
        _f.Frames(1);
    }

    /// <summary>Runs frames until layer 0 shows the state (the content and tables load asynchronously).</summary>
    private void FramesUntil(string state)
    {
        // At most 3000 frames are tried. The pause starts only after the first frames, so a state
        // that shows quickly costs no waiting.
        for (var i = 0; i < 3000 && !Shows(state); i++)
        {
            _f.Frames(1);
            if (i > 20) Thread.Sleep(2); // bundle reads finish on worker threads
        }
        // The name is compared first because its failure message tells which state was reached
        // instead.
        Assert.Equal(state, _f.CurrentBaseState);
        Assert.True(Shows(state));
    }

    /// <summary>
    /// The state's name alone is not enough: a change may still be queued, or the scene component
    /// may not be loaded yet. Before the managers exist the machine is null, and the answer is
    /// false.
    /// </summary>
    private bool Shows(string state)
    {
        var machine = ManagerSystem.StateMachineManager;
        return machine != null && !machine.IsAnyStateQueued() && machine.GetCurrentState(0).Name == state
            && machine.GetLayerState(0).CurrentSceneComponent?.GetType().Name == state;
    }

    /// <summary>
    /// IsType demands the exact type, so a derived state or an empty layer fails here and not later
    /// in the test. Layer 0 holds the base screens and layer 1 the dialogs.
    /// </summary>
    private T Current<T>(int layer = 0) where T : StateComponent => Assert.IsType<T>(_f.Machine.GetLayerState(layer).CurrentSceneComponent);

    /// <summary>
    /// Capture starts once the booklet shows, so the onboarding count begins at 0 for the tests
    /// that follow.
    /// </summary>
    private HowToPlayState ToBooklet()
    {
        _f.Boot();
        FramesUntil("HowToPlayState");
        Capture();
        return Current<HowToPlayState>();
    }

    /// <summary>
    /// Keeps the startup dialog open to hold the game in StartupState. That leaves time to mark the
    /// tutorial complete, so that closing the dialog leads to the selection and not the booklet.
    /// Capture starts before the dialog closes, which is why the farm's first show event is
    /// included.
    /// </summary>
    private TapetSelectionState ToSelection()
    {
        _f.Host.CloseDialogAutomatically = false;
        _f.Boot();
        FramesUntil("StartupState");
        ManagerSystem.PersistentDataManager!.DiskSavedUserData.IsTutorialComplete = true;
        Capture();
        _f.Host.CloseDialog();
        FramesUntil("TapetSelectionState");
        return Current<TapetSelectionState>();
    }

    /// <summary>
    /// The dialog lies on layer 1 over the selection. The frame after Post lets it finish entering
    /// before its component is fetched.
    /// </summary>
    private SettingsState OpenSettings()
    {
        ToSelection();
        Post("TapetSelection/Settings");
        _f.Frames(1);
        return Current<SettingsState>(1);
    }

    // ---- booklet ------------------------------------------------------------------------------

    [Fact]
    public void The_booklet_walks_its_event_table_and_records_that_it_was_finished()
    {
        var booklet = ToBooklet();
        (int? Page, string? Background, string Counter, int Fills, string? Step)[] table =
        {
            (0, "booklet", "1/3", 1, null),                         // entry
            (1, "booklet", "2/3", 2, "step1-parents"),              // HowToPlay/Page1
            (2, "full", "3/3", 3, "step2-co-adventurer"),           // HowToPlay/Page2
            (null, null, "3/3", 3, "step3-how-to-play"),            // HowToPlay/Page3
        };
        string[] events = { "", HowToPlayState.Page1Event, HowToPlayState.Page2Event, HowToPlayState.Page3Event };
        for (var row = 0; row < table.Length; row++)
        {
            // Row 0 checks the booklet as entered, so nothing is posted for it.
            if (row > 0) ManagerSystem.EventManager!.PostEvent(events[row], null, 1);
            var (page, background, counter, fills, step) = table[row];
            // A page is expected to be active exactly when its index is the row's. The last row
            // has a null page, which equals no index, so all three pages must be off.
            for (var i = 0; i < 3; i++) Assert.True((page == i) == booklet.pages[i].ActiveSelf, $"row {row} page {i}");
            Assert.Equal(background == "booklet", booklet.background_booklet!.ActiveSelf);
            Assert.Equal(background == "full", booklet.background_full!.ActiveSelf);
            Assert.Equal(counter, booklet.counterText!.Text);
            Assert.Equal(fills, booklet.fills.Count(f => f.ActiveSelf));
            // One onboarding event per posted step: 0 on entry, 3 after the last row.
            Assert.Equal(row, Analytics("onboarding").Count());
            if (step != null) Assert.Contains($"\"p1\":\"{step}\"", Analytics("onboarding").Last());
            // The buttons post with mask 1: one such event per frame.
            if (row < 3) _f.Frames(1);
        }
        Assert.True(ManagerSystem.PersistentDataManager!.DiskSavedUserData.IsTutorialComplete);
        // The loop runs no frame after the last row, so its asserts still see the booklet. Only
        // these frames carry out the change to the selection.
        _f.Frames(2);
        Assert.Equal("TapetSelectionState", _f.CurrentBaseState);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_back_key_on_the_booklet_opens_the_quit_dialog_and_closing_it_keeps_the_page()
    {
        var booklet = ToBooklet();
        Post(HowToPlayState.Page1Event);
        _f.Machine.OnBackButtonPressed();
        _f.Frames(2);
        Assert.Equal("QuitGameState", _f.Machine.GetCurrentState(1).Name);
        Post("Common/Close");
        _f.Frames(1);
        // Two forms count as a closed dialog layer: the state marked as default and the dialog
        // layer's own default state.
        Assert.True(_f.Machine.GetCurrentState(1).IsDefault || _f.Machine.GetCurrentState(1).Id == SceneSM.Dialog.DefaultState);
        Assert.True(booklet.pages[1].ActiveSelf);
        Assert.Equal("2/3", booklet.counterText!.Text);
    }

    // ---- mat selection ------------------------------------------------------------------------

    [Fact]
    public void The_ring_moves_one_page_per_arrow_and_posts_one_show_event_per_page()
    {
        var selection = ToSelection();
        Assert.Equal(Maps.Farm, selection.CurrentSubState!.GetMap());
        (string Event, Maps Map)[] moves =
        {
            (TapetSelectionState.ArrowRightEvent, Maps.City), (TapetSelectionState.ArrowRightEvent, Maps.Beach),
            (TapetSelectionState.ArrowRightEvent, Maps.Farm), (TapetSelectionState.ArrowLeftEvent, Maps.Beach),
            (TapetSelectionState.ArrowLeftEvent, Maps.City),
        };
        foreach (var (ev, map) in moves)
        {
            Post(ev);
            Assert.Equal(map, selection.CurrentSubState!.GetMap());
            // Exactly one page may be active after a move; a page left on beside the new one would
            // give 2.
            Assert.Equal(1, selection.GetComponentsInHolder());
        }
        // Six values for five moves, because entering the selection posts the first Farm. The two
        // left arrows run the ring backwards: from Farm to Beach, then to City.
        Assert.Equal(new[] { "Farm", "City", "Beach", "Farm", "Beach", "City" },
            Analytics("show").Select(a => a.Contains("\"p2\":\"Farm\"") ? "Farm" : a.Contains("\"p2\":\"City\"") ? "City" : "Beach"));
    }

    [Fact]
    public void City_play_is_not_yet_implemented_coming_soon_is_locked_and_farm_play_enters_the_play_mat()
    {
        // The farm is the entry page, so one right arrow reaches City, where the coming-soon
        // button replaces the play button.
        var selection = ToSelection();
        Post(TapetSelectionState.ArrowRightEvent);
        Assert.False(selection.PlayButton!.ActiveSelf);
        Assert.True(selection.ComingSoonButton!.ActiveSelf);
        Post(TapetSelectionState.PlayEvent);
        Assert.Contains("Not yet implemented", _logs);
        // Single also proves that the press on City posted one select event and that none came
        // before it.
        Assert.Contains("\"p5\":\"unlocked\"", Analytics("select").Single());
        Post(TapetSelectionState.ComingSoonEvent);
        Assert.Contains("\"p5\":\"locked\"", Analytics("select").Last());
        _f.Frames(1);
        Assert.Equal("TapetSelectionState", _f.CurrentBaseState);

        // From City the left arrow leads back to Farm, where play is offered again.
        Post(TapetSelectionState.ArrowLeftEvent);
        Assert.True(selection.PlayButton!.ActiveSelf);
        // Only queued here: the play mat itself is entered by the replay of this path.
        ManagerSystem.EventManager!.PostEvent(TapetSelectionState.PlayEvent, null, 0);
        Assert.True(_f.Machine.IsStateQueued(SceneSM.Base.TapetState));
        Assert.Contains("\"p1\":\"Farm\"", Analytics("select").Last());
    }

    [Fact]
    public void Opening_and_closing_the_dialogs_keeps_the_page_and_binds_each_swipe_handler_exactly_once()
    {
        var selection = ToSelection();
        var swipe = selection.swipeController!;
        // The counts are left and right subscribers. They must be 1 while the selection can be
        // swiped and 0 under a dialog: a second binding would handle one swipe twice, a leftover
        // one would turn pages behind the dialog.
        Assert.Equal((1, 1), (swipe.SwipeLeftSubscriberCount, swipe.SwipeRightSubscriberCount));
        Post(TapetSelectionState.ArrowRightEvent);

        Post(TapetSelectionState.SettingsEvent);
        _f.Frames(1);
        Assert.Equal((0, 0), (swipe.SwipeLeftSubscriberCount, swipe.SwipeRightSubscriberCount));
        Assert.False(selection.SettingsButton!.ActiveSelf);
        Post("Settings/OnCloseButton");
        _f.Frames(1);
        Assert.Equal((1, 1), (swipe.SwipeLeftSubscriberCount, swipe.SwipeRightSubscriberCount));
        Assert.True(selection.SettingsButton!.ActiveSelf);
        Assert.Equal(Maps.City, selection.CurrentSubState!.GetMap());

        // The first back press opens the quit dialog, the second closes it, so binding is checked
        // for a second kind of dialog too.
        _f.Machine.OnBackButtonPressed();
        _f.Frames(2);
        Assert.Equal((0, 0), (swipe.SwipeLeftSubscriberCount, swipe.SwipeRightSubscriberCount));
        _f.Machine.OnBackButtonPressed();
        _f.Frames(2);
        Assert.Equal((1, 1), (swipe.SwipeLeftSubscriberCount, swipe.SwipeRightSubscriberCount));
        // Enabling bound them already; a dialog's closing must not add a second binding.
        selection.OnTransitionInActivateButtons();
        Assert.Equal((1, 1), (swipe.SwipeLeftSubscriberCount, swipe.SwipeRightSubscriberCount));
    }

    // ---- settings -----------------------------------------------------------------------------

    [Theory]
    [InlineData("", "", 0)]
    [InlineData("Settings/GameOptionsMenu", "gameOptions", 1)]
    [InlineData("Settings/GameOptionsMenu,Settings/GameOptionsMenu", "", 0)]
    [InlineData("Settings/LegalMenu,Settings/CountryMenu", "country", 2)]
    [InlineData("Settings/LegalMenu,Settings/CountryMenu,Settings/CountryMenu", "", 1)]
    [InlineData("Settings/CountryMenu,Settings/LegalMenu,Settings/GameOptionsMenu", "gameOptions", 3)]
    public void The_side_panel_stack_follows_the_panel_buttons(string events, string shown, int stack)
    {
        // Each case gives the events posted, the side panel then shown and the stack depth.
        // Another panel's event pushes that panel; the shown panel's own event pops it and shows
        // nothing. So Legal, Country, Country goes 1, 2, 1: the legal panel is still on the stack,
        // but no panel is visible.
        var settings = OpenSettings();
        Assert.IsType<SettingsMenuMainUi>(settings.CurrentMainMenuUi);
        Assert.Equal(1, settings.MainMenuStackCount);
        foreach (var e in events.Split(',', StringSplitOptions.RemoveEmptyEntries)) Post(e);
        Assert.Equal(shown, settings.CurrentSideMenuUi?.Id ?? "");
        Assert.Equal(stack, settings.SideMenuStackCount);
        Assert.Equal(shown != "", settings.SidePanelBackground!.ActiveSelf);
        // Counts enabled side panels, leaving out the main one, so a covered panel that stayed
        // enabled would be noticed.
        Assert.Equal(shown == "" ? 0 : 1, settings.GetComponentsInChildren<SettingsMenuUi>().Count(p => p.IsActiveAndEnabled && p is not SettingsMenuMainUi));
    }

    [Fact]
    public void Opening_the_dialog_shows_the_main_panel_with_the_version_and_a_hidden_id_and_the_version_link_toggles_the_id()
    {
        var settings = OpenSettings();
        var footer = ((SettingsMenuMainUi)settings.CurrentMainMenuUi!).FooterUi!;
        Assert.True(footer.GameVersionText!.GameObject.ActiveSelf);
        Assert.False(footer.UidText!.GameObject.ActiveSelf);
        Assert.StartsWith("<link=\"Settings/GameVersion\">Frolicade ", footer.GameVersionText.Text);
        Assert.Contains("<u><link=\"Settings/ThirdParty\">", footer.CopyrightText!.Text);

        Post("Settings/GameVersion");
        Assert.True(footer.UidText.GameObject.ActiveSelf);
        Assert.False(footer.GameVersionText.GameObject.ActiveSelf);
        // Showing the id also puts it on the clipboard. The clipboard is then cleared, so that the
        // null check after the second press proves that hiding the id copies nothing.
        Assert.Equal("test-user", Clipboard.Text);
        Clipboard.ResetForTests();
        Post("Settings/GameVersion");
        Assert.False(footer.UidText.GameObject.ActiveSelf);
        Assert.Null(Clipboard.Text);
        Post("Settings/Company");
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData("Settings/LegalMenu,Settings/CountryMenu,pick,Settings/OnCloseButton", "AF")]
    [InlineData("Settings/CountryMenu,pick,Settings/CountryMenu", "AF")]
    [InlineData("Settings/CountryMenu,pick,Settings/LegalMenu", "AF")]
    [InlineData("Settings/CountryMenu,pick,Settings/OnCloseButton", "AF")] // a lone panel goes with the dialog
    [InlineData("Settings/CountryMenu,pick", "")]                          // nothing until the panel goes
    [InlineData("Settings/CountryMenu,Settings/CountryMenu", "")]          // the current country again: no write
    public void A_picked_country_is_written_when_its_panel_goes(string steps, string written)
    {
        var settings = OpenSettings();
        // The word pick is no event but a marker for choosing Afghanistan in the open country
        // panel; the other steps are posted as they stand.
        foreach (var step in steps.Split(','))
        {
            if (step != "pick") { Post(step); continue; }
            var panel = Assert.IsType<CountrySettingsMenuUi>(settings.CurrentSideMenuUi);
            Assert.Equal("", panel.SelectedCountry);
            Post(SettingsState.CountrySelectEvent, "Afghanistan");
            // Afghanistan is the first row of the list, hence index 0.
            Assert.Equal(0, panel.CountryScrollerUi!.CountryIndex);
        }
        _f.Frames(2);
        // All writes are joined, so AF stands for exactly one write; writing twice would give
        // AF,AF and fail.
        Assert.Equal(written, string.Join(",", _f.Host.CountryWrites));
    }

    [Fact]
    public void Picking_the_country_that_is_already_the_override_writes_nothing()
    {
        var settings = OpenSettings();
        // Has to be set before the country panel opens, because the panel is expected to come up
        // with the override's name already selected.
        _f.Host.CountryOverride = "FR";
        Post("Settings/CountryMenu");
        var panel = Assert.IsType<CountrySettingsMenuUi>(settings.CurrentSideMenuUi);
        // The override is stored as a code but shown as a name: FR appears as France.
        Assert.Equal("France", panel.SelectedCountry);
        Post(SettingsState.CountrySelectEvent, "France");
        Post("Settings/CountryMenu");
        Assert.Empty(_f.Host.CountryWrites);
    }

    [Fact]
    public void The_music_switch_writes_its_flag_posts_the_change_and_keeps_the_sound_effects()
    {
        OpenSettings();
        Post("Settings/Music", false);
        var saved = ManagerSystem.PersistentDataManager!.DiskSavedUserData;
        Assert.False(saved.IsMusicEnabled);
        Assert.True(saved.IsSfxEnabled);
        // Single shows that one press of the switch posts one change event.
        var change = Analytics("settings-change").Single();
        Assert.Contains("\"p1\":\"music\"", change);
        Assert.Contains("\"p2\":\"off\"", change);
        Post("Settings/Sfx", false);
        Assert.False(saved.IsSfxEnabled);
        Assert.Contains("\"p1\":\"sounds\"", Analytics("settings-change").Last());
        // The panel is opened only after both flags changed, so its switches have to take their
        // positions from the saved data and not from a press.
        Post("Settings/GameOptionsMenu");
        var options = Assert.IsType<GameOptionsMenuUi>(Current<SettingsState>(1).CurrentSideMenuUi);
        _f.Frames(1);
        Assert.False(options.MusicToggle!.IsOn);
        Assert.False(options.SfxToggle!.IsOn);
    }

    [Theory]
    [InlineData(null, 0, true, true)]
    [InlineData(null, 2, true, true)]
    [InlineData(null, 2, false, true)] // no program on the desktop opens it: asked, and the user is told
    [InlineData("https://example.com/licence", 2, true, true)]
    [InlineData("https://example.com/licence", 0, true, false)]
    [InlineData("http://example.com/licence", 2, true, false)]
    [InlineData("missing.html", 2, true, false)]
    [InlineData("../Bundles/android/main", 2, true, false)]
    public void A_link_opens_a_shipped_document_or_a_secure_page_with_a_network_says_so_when_it_cannot_and_posts_its_click_either_way(
        string? eula, int reachability, bool desktopOpens, bool asked)
    {
        OpenSettings();
        var settings = Current<SettingsState>(1);
        // A null case keeps the link that comes with the game; the others replace it to try one
        // kind of address.
        if (eula != null) settings.Links.Eula = eula;
        // The cases use 0 for no network and 2 for a network. The shipped document opens with
        // either, the https page only with 2.
        AppPlugin.InternetReachability = () => reachability;
        _f.Host.CanOpenUrls = desktopOpens;
        Assert.False(settings.LinkNotice!.ActiveSelf);
        Post("Settings/Eula");
        Assert.Equal(asked, _f.Host.Calls.Contains("openUrl"));
        Assert.Contains("\"eid\":\"settings-click\"", Analytics("settings-click").Single());
        // The notice is due both when the link is refused before the desktop is asked and when the
        // desktop was asked but has no program for it. With asked true and desktopOpens false,
        // failed is true.
        var failed = !(asked && desktopOpens);
        Assert.Equal(failed, settings.LinkNotice.ActiveSelf);
        if (!failed) return;
        Assert.Equal("This page cannot be opened on this computer.", settings.LinkNotice.GetComponentInChildren<Label>()!.PlainText);
        // Converts the notice's seconds to frames at 60 per second, with two frames to spare, so
        // the notice must be gone by then. A length of 3 seconds would mean 182 frames.
        _f.Frames((int)(SettingsState.LinkNoticeSeconds * 60) + 2);
        Assert.False(settings.LinkNotice.ActiveSelf);
    }

    [Fact]
    public void Every_legal_and_support_link_names_a_document_installed_with_the_game()
    {
        OpenSettings();
        var links = Current<SettingsState>(1).Links;
        foreach (var link in new[] { links.Eula, links.PrivacyPolicy, links.Contact, links.Website, links.ThirdParty, links.Company })
        {
            Assert.True(InstalledDocuments.TryGetFileUrl(link, out var url), link);
            var file = new Uri(url).LocalPath;
            // A link may point into a document: for page.html#part the text after the hash is
            // part, and the file must contain id="part". LocalPath leaves the fragment out, so the
            // file can be read directly.
            var hash = link.IndexOf('#');
            if (hash >= 0) Assert.Contains("id=\"" + link[(hash + 1)..] + "\"", File.ReadAllText(file));
        }
    }

    // ---- authored templates -------------------------------------------------------------------

    private static object? Authored(Component c, string key) =>
        AuthoredModel.Of(c.GetType()).TryGet(key, out var m) ? m.GetValue(c) : throw new KeyNotFoundException(key);

    /// <summary>The screen's buttons and switches as authored: every button but a list row presses with a sound.</summary>
    private static void AssertControlsHaveSounds(Component screen, int atLeast)
    {
        // The rows of the country list are left out, since they are also ButtonUi components but
        // are not held to the sound rule.
        var buttons = screen.GetComponentsInChildren<ButtonUi>().Where(b => b.GameObject.GetComponent<CountryCellUi>() == null).ToList();
        // The minimum keeps the loop below from passing on a screen where few or no buttons were
        // found.
        Assert.True(buttons.Count >= atLeast, $"{screen.GameObject.Name}: {buttons.Count} buttons");
        foreach (var b in buttons)
        {
            Assert.Equal("ui_button_press", Assert.IsType<Quorvel.Audio.AudioEventData>(Authored(b, "_buttonPressSfx")).Name);
            Assert.False(b.IsStateEventEmpty(), $"{b.GameObject.Name} posts no event");
        }
        foreach (var t in screen.GetComponentsInChildren<ToggleUi>())
            Assert.Equal("ui_toggle", Assert.IsType<Quorvel.Audio.AudioEventData>(Authored(t, "_togglePressSfx")).Name);
    }

    [Fact]
    public void Every_screen_enters_from_its_authored_template_with_its_parts_and_no_error_logged()
    {
        // Walks all screens in one session, so the final check for errors covers each template and
        // every change between them.
        var booklet = ToBooklet();
        Assert.Equal((3, 3), (booklet.pages.Count, booklet.fills.Count));
        Assert.NotNull(booklet.background_booklet);
        Assert.NotNull(booklet.background_full);
        Assert.Equal("1/3", booklet.counterText!.Text);
        AssertControlsHaveSounds(booklet, 3);
        Assert.True(booklet.GetComponentsInChildren<Graphic>().Count() > 50, "the booklet's pictures are drawn shapes");

        // The mask is 0 here, and each page gets two frames. The third event finishes the booklet
        // and leads on to the selection.
        for (var i = 1; i <= 3; i++) { Post($"HowToPlay/Page{i}"); _f.Frames(1); }
        FramesUntil("TapetSelectionState");
        var selection = Current<TapetSelectionState>();
        Assert.Equal((Maps.Farm, 1), (selection.CurrentSubState!.GetMap(), selection.GetComponentsInHolder()));
        Assert.True(selection.PlayButton!.ActiveInHierarchy);
        var sky = selection.GetComponentsInChildren<Image>().Single(i => i.GameObject.Name == "Sky");
        Assert.Equal(("clouds", 256, 144), (sky.Sprite!.Name, sky.Sprite.Texture.Width, sky.Sprite.Texture.Height));
        AssertControlsHaveSounds(selection, 5);

        Post("TapetSelection/Settings");
        _f.Frames(1);
        var settings = Current<SettingsState>(1);
        var main = Assert.IsType<SettingsMenuMainUi>(settings.CurrentMainMenuUi);
        Assert.True(main.FooterUi!.GameVersionText!.GameObject.ActiveInHierarchy);
        // The panels open one after another without being closed. The component search also enters
        // inactive objects, so each pass checks the panels below again.
        foreach (var (ev, panel) in new[] { ("Settings/GameOptionsMenu", typeof(GameOptionsMenuUi)), ("Settings/CountryMenu", typeof(CountrySettingsMenuUi)),
                     ("Settings/LegalMenu", typeof(LegalSettingsMenuUi)) })
        {
            Post(ev);
            Assert.IsType(panel, settings.CurrentSideMenuUi);
            AssertControlsHaveSounds(settings, 4);
        }
        Post("Settings/OnCloseButton");
        _f.Frames(2);

        _f.Machine.OnBackButtonPressed();
        _f.Frames(2);
        var quit = Current<Tapet.Game.SceneStates.Dialog.QuitGame.QuitGameState>(1);
        AssertControlsHaveSounds(quit, 2);
        // Sorted by name, because the search does not return buttons in their authored order.
        Assert.Equal(new[] { "Common/Close", "Common/Quit" }, quit.GetComponentsInChildren<ButtonUi>().Select(b => b.GetStateEventData().EventType).Order());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_booklet_counter_shows_the_page_of_the_pages_it_has()
    {
        var booklet = ToBooklet();
        // A fourth page, as content could add one: the counter counts it.
        booklet.pages.Add(ObjectTemplate.Instantiate(booklet.pages[2], booklet.pages[2].Transform.Parent));
        // The page total comes from the list: with four pages the second one reads 2/4 where the
        // authored booklet shows 2/3.
        Post(HowToPlayState.Page1Event);
        Assert.Equal("2/4", booklet.counterText!.Text);
        Post(HowToPlayState.Page2Event);
        Assert.Equal("3/4", booklet.counterText.Text);
        Assert.Empty(_f.Errors);
    }

}

/// <summary>
/// Searches for components over a screen's whole object tree, shared by the tests above.
/// </summary>
internal static class ScreenTestExtensions
{
    /// <summary>
    /// Counts the selection's pages that are active together with all their parents, so a page
    /// under a switched-off parent does not count.
    /// </summary>
    public static int GetComponentsInHolder(this TapetSelectionState state) =>
        state.GetComponentsInChildren<TapetSelectionSubState>().Count(p => p.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Walks depth first with its own stack, starting at the root itself and including inactive
    /// objects. Children are pushed in order and popped in reverse, so the last child comes first
    /// and callers must not rely on authored order. The walk is lazy: take a list first if the tree
    /// will change while the results are used.
    /// </summary>
    public static IEnumerable<T> GetComponentsInChildren<T>(this Component root) where T : Component
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            // Destroyed components and those on destroyed objects are skipped, because they can
            // still hang in the tree when a test looks.
            foreach (var c in t.GameObject.Components) if (c is T x && !c.IsDestroyed && !t.GameObject.IsDestroyed) yield return x;
            for (var i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }
}
