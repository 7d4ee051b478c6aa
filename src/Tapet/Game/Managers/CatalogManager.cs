using Tapet.Game.Ui;

namespace Tapet.Game.Managers;

/// <summary>Holds the animation curve catalog the UI widgets look their curves up in.</summary>
public sealed class CatalogManager
{
    public CatalogManager(AnimationCurveCatalog? animationCurveCatalog) => AnimationCurveCatalog = animationCurveCatalog;

    public AnimationCurveCatalog? AnimationCurveCatalog { get; }
}
