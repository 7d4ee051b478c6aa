namespace Tapet.Game.SceneStates.Dialog.TapetSelection;

/// <summary>The play maps of the mat selection.</summary>
public enum Maps
{
    Farm = 0,
    City = 1,
    Beach = 2,
}
