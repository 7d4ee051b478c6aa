using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace Tapet.Tests.Build;

/// <summary>
/// The Release build of the executable compiles the game ahead of time (src/Desktop/Desktop.csproj):
/// every assembly the program loads from its own folder is a ReadyToRun image. Checked on the
/// Release output whatever configuration the tests run in (CI builds Release, then tests Debug);
/// with no Release output, or one built as the portable IL program (TapetReadyToRun=false, or from
/// before the step existed: no runtime identifier in its deps file), there is nothing to check.
/// </summary>
public sealed class ReadyToRunTests
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tapet.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Tapet.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_release_build_ships_the_game_compiled_ahead_of_time()
    {
        var folder = Path.Combine(RepoRoot(), "src", "Desktop", "bin", "Release", "net10.0");
        var depsFile = Path.Combine(folder, "TapetDesktop.deps.json");
        if (!File.Exists(depsFile)) return;
        using var deps = JsonDocument.Parse(File.ReadAllText(depsFile));
        var target = deps.RootElement.GetProperty("runtimeTarget").GetProperty("name").GetString()!;
        if (!target.Contains('/')) return;

        var assemblies = deps.RootElement.GetProperty("targets").GetProperty(target).EnumerateObject()
            .Where(library => library.Value.TryGetProperty("runtime", out _))
            .SelectMany(library => library.Value.GetProperty("runtime").EnumerateObject().Select(asset => Path.GetFileName(asset.Name)))
            .ToList();
        foreach (var name in new[] { "TapetDesktop.dll", "Tapet.dll", "Quorvel.dll", "Engine.dll", "Engine.Audio.dll", "Engine.Playables.dll", "Native.dll", "Raylib-cs.dll" })
            Assert.Contains(name, assemblies);
        foreach (var name in assemblies)
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(folder, name)));
            var cor = pe.PEHeaders.CorHeader!;
            Assert.True(cor.ManagedNativeHeaderDirectory.Size > 0 && (cor.Flags & CorFlags.ILLibrary) != 0,
                $"{name} in {folder} is not a ReadyToRun image (flags {cor.Flags})");
        }
    }
}
