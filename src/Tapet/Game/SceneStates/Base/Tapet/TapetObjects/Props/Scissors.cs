namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The scissors: a prop with no reactions of its own.</summary>
public class Scissors : PropObject { }
