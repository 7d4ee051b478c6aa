using System.Text.RegularExpressions;
using Quorvel.Native.AndroidInterface;

namespace Quorvel.Corvane;

/// <summary>
/// Turns an error message and a stack trace into the host crash reporter's form and hands it
/// over, as a non-fatal report or as a fatal one after which the process ends.
/// </summary>
public static class ExceptionHandlingPlugin
{
    // The frame pattern of the engine's traces, and the runtime's own source tail
    // (" in FILE:line N"), which would otherwise run into the next frame's entry.
    private const string Pattern =
        @"(?<method>[^()]+)(?<methodargs>\([^()]*?\))(?:\s(?:\[.*\]\s*in\s|\(at\s*\s*)(?<file>.*):(?<linenumber>\d+)|\sin\s(?<file>[^\n]*):line\s(?<linenumber>\d+))?";

    private static Regex? StackTraceLineRegex;
    private static List<string>? StackTraceLines;

    /// <summary>
    /// Runs when the host returned from a fatal report instead of ending the process. It must
    /// not return; by default it exits with a failure code, so no thread is left parked in a frozen window.
    /// </summary>
    public static Action<string> FatalFallback { get; set; } = DefaultFatalFallback;

    public const int FatalExitCode = 70;

    public static void Init() => InitStackTraceParsing();

    public static void InitStackTraceParsing()
    {
        StackTraceLineRegex ??= new Regex(Pattern, RegexOptions.None);
        StackTraceLines ??= new List<string>(30);
    }

    /// <summary>One entry per stack frame: the method text, ";" and the argument list, untrimmed.</summary>
    public static string[] GetMatchSeparateStacktrace(string stackTrace)
    {
        InitStackTraceParsing();
        var lines = StackTraceLines!;
        lines.Clear();
        for (var m = StackTraceLineRegex!.Match(stackTrace ?? string.Empty); m.Success; m = m.NextMatch())
            lines.Add(m.Groups["method"].Value + ";" + m.Groups["methodargs"].Value);
        return lines.ToArray();
    }

    /// <summary>A non-fatal report. The raw trace goes along last, since runtime traces need not match the frame pattern.</summary>
    public static void DispatchException(string msg, string stackTrace)
    {
        var lines = GetMatchSeparateStacktrace(stackTrace);
        AndroidPluginManager.Instance.ActivityCall("reportNonFatalError", new object?[] { msg, lines, stackTrace });
    }

    /// <summary>A fatal report; never returns.</summary>
    public static void DispatchFatalException(string msg, string stackTrace)
    {
        var lines = GetMatchSeparateStacktrace(stackTrace);
        try
        {
            AndroidPluginManager.Instance.ActivityCall("dispatchException", new object?[] { msg, lines, stackTrace });
        }
        finally
        {
            FatalFallback(msg);
        }
        throw new InvalidOperationException("The fatal-report fallback returned.");
    }

    private static void DefaultFatalFallback(string msg)
    {
        try
        {
            Console.Error.WriteLine("Fatal error: " + msg);
            Console.Error.Flush();
        }
        catch
        {
            // Nothing left to report to.
        }
        Environment.Exit(FatalExitCode);
    }
}
