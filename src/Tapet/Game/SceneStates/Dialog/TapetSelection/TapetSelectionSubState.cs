using Engine;
using Engine.Content;
using Engine.Scene;

namespace Tapet.Game.SceneStates.Dialog.TapetSelection;

public enum TapetSelectionAvailability
{
    Play = 0,
    ComingSoon = 2,
}

/// <summary>One mat page of the selection ring: its map, neighbours, colours and action button.</summary>
public sealed class TapetSelectionSubState : Component
{
    [Authored("_map")] private Maps _map;
    [Authored("_onRightSubState")] private TapetSelectionSubState? _onRightSubState;
    [Authored("_onLeftSubState")] private TapetSelectionSubState? _onLeftSubState;
    [Authored("_bottomScreenGradientColor")] private Color _bottomScreenGradientColor = Color.White;
    [Authored("_topScreenGradientColor")] private Color _topScreenGradientColor = Color.White;
    [Authored("_textureColor")] private Color _textureColor = Color.White;
    [Authored("_availability")] private TapetSelectionAvailability _availability;

    public Color BottomScreenGradientColor => _bottomScreenGradientColor;
    public Color TopScreenGradientColor => _topScreenGradientColor;
    public Color TextureColor => _textureColor;
    public TapetSelectionSubState? GetRight() => _onRightSubState;
    public TapetSelectionSubState? GetLeft() => _onLeftSubState;
    public TapetSelectionAvailability getAvailability() => _availability;
    public Maps GetMap() => _map;

    /// <summary>Sets the authored values of a page built in code.</summary>
    internal void Configure(Maps map, Color bottom, Color top, Color texture, TapetSelectionAvailability availability)
    {
        _map = map; _bottomScreenGradientColor = bottom; _topScreenGradientColor = top; _textureColor = texture; _availability = availability;
    }

    internal void Link(TapetSelectionSubState left, TapetSelectionSubState right)
    {
        _onLeftSubState = left;
        _onRightSubState = right;
    }
}
