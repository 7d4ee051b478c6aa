namespace Quorvel.Localization;

/// <summary>The library's optional log hook: lines go to the sink when one is set, nowhere otherwise.</summary>
public static class LocalizationLogger
{
    public const int Verbose0 = 0, Debug1 = 1, Warning2 = 2, Error3 = 3;

    public static Action<int, string, string>? Logger { get; set; }

    public static void Verbose(string tag, string message) => Logger?.Invoke(Verbose0, tag, message);
    public static void Debug(string tag, string message) => Logger?.Invoke(Debug1, tag, message);
    public static void Warning(string tag, string message) => Logger?.Invoke(Warning2, tag, message);
    public static void Error(string tag, string message) => Logger?.Invoke(Error3, tag, message);
}
