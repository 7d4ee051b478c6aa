using System.Diagnostics;
using Engine.Diagnostics;

namespace Native.Host;

/// <summary>Hands a link, a mail address or a folder to the desktop.</summary>
public interface IDesktopOpener
{
    bool IsAvailable { get; }
    void Open(string target);
}

/// <summary>
/// The desktop's opener program (xdg-open on Linux), started with an argument list and no shell,
/// so the target is never parsed as a command.
/// </summary>
public sealed class ProcessOpener : IDesktopOpener
{
    private readonly string _program;
    private bool? _available;

    public ProcessOpener(string? program = null) => _program = program ?? DefaultProgram;

    public static string DefaultProgram => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool IsAvailable => _available ??= FindOnPath(_program) != null;

    public void Open(string target)
    {
        var psi = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(target);
        try
        {
            using var process = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not start '{_program}': {ex.Message}");
        }
    }

    private static string? FindOnPath(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
