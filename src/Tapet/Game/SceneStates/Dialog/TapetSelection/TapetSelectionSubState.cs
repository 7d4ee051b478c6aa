/*
 * Holds the authored data of one selection page and offers it read-only to TapetSelectionState,
 * which shows a copy of the page and reads its map, colours, availability and neighbours.
 */
using Engine;
using Engine.Content;
using Engine.Scene;

namespace Tapet.Game.SceneStates.Dialog.TapetSelection;

/// <summary>
/// The values are set explicitly and leave a gap at 1, so keep the numbers stable when adding
/// members; FromAvailabilityEnableButton needs a branch for any new one that should show a button.
/// </summary>
public enum TapetSelectionAvailability
{
    Play = 0,
    ComingSoon = 2,
}

/// <summary>One mat page of the selection ring: its map, neighbours, colours and action button.</summary>
public sealed class TapetSelectionSubState : Component
{
    [Authored("_map")] private Maps _map = Maps.Farm;
    /// <summary>
    /// The neighbours are templates: MoveTo instantiates them instead of activating the referenced
    /// object.
    /// </summary>
    [Authored("_onRightSubState")] private TapetSelectionSubState? _onRightSubState = null;
    [Authored("_onLeftSubState")] private TapetSelectionSubState? _onLeftSubState = null;
    [Authored("_bottomScreenGradientColor")] private Color _bottomScreenGradientColor = Color.White;
    [Authored("_topScreenGradientColor")] private Color _topScreenGradientColor = Color.White;
    [Authored("_textureColor")] private Color _textureColor = Color.White;
    [Authored("_availability")] private TapetSelectionAvailability _availability = TapetSelectionAvailability.Play;

    public Color BottomScreenGradientColor => _bottomScreenGradientColor;
    public Color TopScreenGradientColor => _topScreenGradientColor;
    public Color TextureColor => _textureColor;
    public TapetSelectionSubState? GetRight() => _onRightSubState;
    public TapetSelectionSubState? GetLeft() => _onLeftSubState;
    public TapetSelectionAvailability getAvailability() => _availability;
    public Maps GetMap() => _map;
}
