namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// The bucket prop. Minimal for now: only the liquid it holds, which the analytics poster
/// reads; the props fill in filling, pouring and the rest.
/// </summary>
public class Bucket : DynamicTapetObject
{
    public TapetObjectUtils.LiquidType CurrentLiquidType { get; protected set; }
}
