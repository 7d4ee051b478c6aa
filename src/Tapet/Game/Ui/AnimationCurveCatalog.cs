namespace Tapet.Game.Ui;

/// <summary>The UI widgets' curves by GUID text. Minimal until the widgets arrive.</summary>
public sealed class AnimationCurveCatalog
{
}
