using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Prefs;
using Quorvel.Verdane.Persistence.Preferences;

namespace Probe;

/// <summary>
/// "prefs-writer DIR": writes key i = value i into the store "crash" in DIR, one write after
/// the other, and prints "done i" once each write has returned. The test kills it mid-way.
/// </summary>
public static class PrefsCommands
{
    [ModuleInitializer]
    internal static void Register() => Program.Register("prefs-writer", Run);

    public static string ValueFor(int i) => i.ToString(CultureInfo.InvariantCulture) + new string('x', 200 + i % 50);

    private static int Run(string[] args)
    {
        if (args.Length < 1) return 64;
        var prefs = new Preferences("crash", new PrefsFile(args[0], "crash"));
        var start = prefs.GetInt("count", 0);
        for (var i = start; i < start + 1_000_000; i++)
        {
            prefs.Set("k" + i.ToString(CultureInfo.InvariantCulture), ValueFor(i));
            prefs.Set("count", i + 1);
            Console.Out.WriteLine("done " + i.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
        return 0;
    }
}
