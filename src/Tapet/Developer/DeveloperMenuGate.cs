using Engine.Loop;
using Quorvel.DeveloperMenu.Presentation;
using Tapet.Developer.DeveloperMenu;
using Tapet.Utils;

namespace Tapet.Developer;

/// <summary>
/// The developer tools exist only in development builds, or when the user opts in with the
/// environment variable TAPET_DEVELOPER_MENU=1 or the command-line flag --developer-menu.
/// A replayed run plays the game as users get it, so there only the opt-in adds them.
/// </summary>
public static class DeveloperMenuGate
{
    public const string EnvironmentVariable = "TAPET_DEVELOPER_MENU";
    public const string Flag = "developer-menu";

    public static bool IsEnabled(bool releaseBuild, string? environmentValue, bool flagGiven, bool replaying = false) =>
        (!releaseBuild && !replaying) || flagGiven || string.Equals(environmentValue?.Trim(), "1", StringComparison.Ordinal);

    public static bool IsEnabledForThisRun() =>
        IsEnabled(BuildInfo.IsReleaseBuild(), Environment.GetEnvironmentVariable(EnvironmentVariable),
            Runner.Options?.Extra.ContainsKey(Flag) ?? false, Runner.Options?.ReplayFile != null);

    /// <summary>Creates the developer tools when the gate is open; the shown menu takes Escape before the game.</summary>
    public static DeveloperMenuInitializer? InstallIfEnabled(GameLoop loop)
    {
        if (!IsEnabledForThisRun()) return null;
        loop.AddBeforeUpdate(DeveloperMenuComponent.RouteBackKey);
        DeveloperMenuComponent.BackKeyRouteInstalled = true;
        var assets = Tapet.Game.Managers.ManagerSystem.AssetManager
            ?? throw new InvalidOperationException("The developer tools load through the asset manager; the boot publishes it first.");
        return DeveloperMenuInitializer.CreateInScene(DeveloperToolsContent.LoadTemplate(assets));
    }
}
