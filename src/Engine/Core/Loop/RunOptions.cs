/*
 * Turns the command line into typed options, or throws RunOptionsException with a message fit to
 * show the user. Parse walks the arguments once, splits off any "=value", and lets the case for
 * each name decide whether a value is read or refused. Number and format checks sit in Positive,
 * Size and ParseScreenshot, so a bad value stops the parse at once. Runner.Run calls Parse first
 * and acts on the returned object.
 */
using System.Globalization;

namespace Engine.Loop;

/// <summary>
/// Runner.Run catches this type alone around Parse and answers with the message, the usage text and
/// exit code 2, so bad input has to surface as this type.
/// </summary>
public sealed class RunOptionsException : Exception
{
    public RunOptionsException(string message) : base(message) { }
}

/// <summary>
/// The executable's options. Every option takes "--name value" or "--name=value".
/// The executable may declare extra options of its own; those land in <see cref="Extra"/>.
/// </summary>
public sealed class RunOptions
{
    /// <summary>
    /// Kept in step by hand with the switch in Parse: a new option needs an entry in both. The
    /// executable's extra options are not listed here.
    /// </summary>
    public const string Usage =
        "Options:\n" +
        "  --frames N              run N frames, then end normally\n" +
        "  --screenshot FRAME:PATH save the window as a PNG at that frame (repeatable)\n" +
        "  --replay FILE           feed the timed touches of FILE instead of the mouse\n" +
        "  --headless              run without a window\n" +
        "  --data-dir DIR          keep the user's data in DIR\n" +
        "  --width W --height H    window size in pixels\n" +
        "  --frame-log PATH        write each frame's wall, step and CPU times to PATH at the end\n" +
        "  --check-image PATH      exit 0 when the PNG exists and is not one flat colour, else 1\n" +
        "  --help                  show this text";

    /// <summary>
    /// Frame is compared with the loop's FrameNumber. Parse does not check it against Frames;
    /// Runner warns after the run about a frame that was not reached.
    /// </summary>
    public readonly record struct Screenshot(int Frame, string Path);

    /// <summary>Frames to run; -1 runs until the game quits.</summary>
    public int Frames { get; private set; } = -1;
    /// <summary>
    /// Repeats add up in command-line order, whereas repeating an option that holds a single value
    /// keeps the last one.
    /// </summary>
    public List<Screenshot> Screenshots { get; } = new();
    public string? ReplayFile { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Runner uses this size only when SizeGiven is true; otherwise the size comes from the
    /// executable's PlatformOptions.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>True when --width and --height were given.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>
    /// When set, Runner checks this image and returns before any window is opened.
    /// </summary>
    public string? CheckImage { get; private set; }
    public string? FrameLog { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Values of the executable's own options, by name without dashes; flags map to "true".</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    /// <param name="extraValueOptions">Names (without "--") of the executable's own options that take a value.</param>
    /// <param name="extraFlags">Names (without "--") of the executable's own options that take none.</param>
    public static RunOptions Parse(IReadOnlyList<string> args, IEnumerable<string>? extraValueOptions = null, IEnumerable<string>? extraFlags = null)
    {
        // The switch below tries the built-in names first, so an extra option with a built-in name
        // is not looked up here. A name in both sets is treated as taking a value.
        var valueOptions = new HashSet<string>(extraValueOptions ?? Array.Empty<string>(), StringComparer.Ordinal);
        var flags = new HashSet<string>(extraFlags ?? Array.Empty<string>(), StringComparer.Ordinal);
        var o = new RunOptions();
        var sawWidth = false;
        var sawHeight = false;

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Values do not reach this test, because Value() moves i past them; a stray word or a
            // bare "--" is refused.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new RunOptionsException($"unexpected argument '{arg}'");
            var name = arg[2..];
            string? inline = null;
            // Only the first "=" splits, so "--data-dir=a=b" gives the name "data-dir" and the
            // value "a=b".
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }

            // Advances i when the value is a separate argument, so call it once per option.
            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new RunOptionsException($"option '--{name}' needs a value");
                    return inline;
                }
                // A following argument that begins with "--" counts as the next option; such a
                // value can still be given as "--name=--value".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new RunOptionsException($"option '--{name}' needs a value");
                return args[++i];
            }

            void NoValue()
            {
                // Also refuses "--headless=", where inline is empty but not null.
                if (inline != null) throw new RunOptionsException($"option '--{name}' takes no value");
            }

            switch (name)
            {
                case "frames": o.Frames = Positive(name, Value()); break;
                case "screenshot": o.Screenshots.Add(ParseScreenshot(Value())); break;
                case "replay": o.ReplayFile = Value(); break;
                case "headless": NoValue(); o.Headless = true; break;
                case "data-dir": o.DataDir = Value(); break;
                case "width": o.Width = Size(name, Value()); sawWidth = true; break;
                case "height": o.Height = Size(name, Value()); sawHeight = true; break;
                case "check-image": o.CheckImage = Value(); break;
                case "frame-log": o.FrameLog = Value(); break;
                case "help": NoValue(); o.Help = true; break;
                default:
                    if (valueOptions.Contains(name)) o.Extra[name] = Value();
                    else if (flags.Contains(name)) { NoValue(); o.Extra[name] = "true"; }
                    else throw new RunOptionsException($"unknown option '--{name}'");
                    break;
            }
        }

        // Both missing or both given passes; one alone would mix a chosen side with a default one.
        if (sawWidth != sawHeight) throw new RunOptionsException("options '--width' and '--height' go together");
        o.SizeGiven = sawWidth;
        return o;
    }

    private static Screenshot ParseScreenshot(string value)
    {
        // The first colon splits, so the path may hold more: "60:C:/a.png" gives frame 60 and path
        // "C:/a.png". A missing colon (-1) and an empty frame (0) both fail the test below.
        var colon = value.IndexOf(':');
        if (colon <= 0 || colon == value.Length - 1)
            throw new RunOptionsException($"option '--screenshot' expects FRAME:PATH, got '{value}'");
        var frame = Positive("screenshot", value[..colon]);
        return new Screenshot(frame, value[(colon + 1)..]);
    }

    private static int Positive(string name, string value)
    {
        // NumberStyles.None admits digits only, so "+5", "-5" and "1,000" fail, and so does a
        // number too large for int.
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new RunOptionsException($"option '--{name}' expects a whole number above 0, got '{value}'");
        return n;
    }

    private static int Size(string name, string value)
    {
        var n = Positive(name, value);
        if (n > 16384) throw new RunOptionsException($"option '--{name}' is at most 16384, got '{value}'");
        return n;
    }
}
