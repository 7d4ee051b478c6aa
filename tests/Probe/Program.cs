namespace Probe;

/// <summary>
/// A child process for tests that must watch a process end (crash safety, watchdog, fatal
/// reports). Each command lives in its own file and registers itself from a module initializer.
/// Usage: Probe COMMAND [ARGS...]
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal);

    public static void Register(string name, Func<string[], int> command) => Commands[name] = command;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine($"usage: Probe <{string.Join('|', Commands.Keys.Order())}> [args]");
            return 64;
        }
        return command(args[1..]);
    }
}
