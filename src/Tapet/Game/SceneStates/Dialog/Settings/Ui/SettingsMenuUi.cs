/*
 * Gives the settings panels a shared base: authored identity and layout values, an optional
 * closing animation and a close event. Playing the timeline and firing the event are separate
 * calls, so neither one triggers the other here.
 */
using Engine.Content;
using Engine.Scene;
using Engine.Playables;
using Quorvel.Timeline;

namespace Tapet.Game.SceneStates.Dialog.Settings.Ui;

/// <summary>Base of every settings panel: its id, header key, footer flag and optional closing timeline.</summary>
public class SettingsMenuUi : Component
{
    [Authored("_id")] private string _id = "";
    [Authored("_headerLocalizationKey")] private string _headerLocalizationKey = "";
    [Authored("_showFooter")] private bool _showFooter = true;
    [Authored] public SequenceDirector? closePanelTimeline;

    public event Action? OnClosePanelEvent;

    public string Id => _id;
    public string HeaderLocalizationKey => _headerLocalizationKey;
    public bool ShowFooter => _showFooter;

    public void PlayClosePanelTimeline()
    {
        if (closePanelTimeline == null) return;
        // Rewinds first, so a timeline that has already run plays from its start again.
        closePanelTimeline.Time = 0;
        closePanelTimeline.Play();
    }

    public void PlayClosePanelTimeline(float delay)
    {
        if (closePanelTimeline != null) closePanelTimeline.PlayWithDelay(delay);
    }

    public void FireOnClosePanelEvent() => OnClosePanelEvent?.Invoke();
}
