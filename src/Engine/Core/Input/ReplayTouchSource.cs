// Replay files: timed touches fed as input instead of the mouse, one event per line.
//
//   # a comment; blank lines are ignored
//   t=0.50 finger=0 phase=began x=640 y=360
//   t=0.60 finger=0 phase=moved x=700 y=360
//   t=0.70 finger=0 phase=ended x=700 y=360
//   t=1.00 key=back phase=down
//   t=1.05 key=back phase=up
//
// t      seconds of unscaled game time since the replay started (its first frame), invariant culture
// finger any whole number; the mouse uses 0 (left button) and 1 (right button)
// phase  began | moved | ended | canceled   (for key=back: down | up)
// x, y   pixels with the origin at the bottom-left of the window (not needed for canceled)
//
// Fields may come in any order. Events with equal times keep their file order; an event is
// fed in the first frame whose time has reached t. A touch the file never ends stays down.

using System.Globalization;
using System.Numerics;
using Engine.Timing;

namespace Engine.Input;

public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

public sealed class ReplayTouchSource : ITouchSource
{
    public enum EventKind { Began, Moved, Ended, Canceled, BackDown, BackUp }

    public readonly record struct ReplayEvent(double Time, EventKind Kind, int FingerId, Vector2 Position);

    private readonly ReplayEvent[] _events;
    private int _next;
    private double _elapsed;

    public ReplayTouchSource(IEnumerable<ReplayEvent> events)
    {
        // Stable by time: equal times keep their order.
        _events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToArray();
    }

    public IReadOnlyList<ReplayEvent> Events => _events;
    public bool IsFinished => _next >= _events.Length;
    /// <summary>Seconds of replay time so far.</summary>
    public double Elapsed => _elapsed;

    /// <summary>Longer lines are an error, not read on: no event comes near it.</summary>
    public const int MaxLineChars = 4096;

    /// <summary>More events than this is an error: a replay of an hour of steady touching holds fewer.</summary>
    public const int MaxEvents = 250_000;

    /// <summary>Streams the file line by line; a missing, special or damaged file is a <see cref="ReplayFormatException"/> naming it.</summary>
    public static ReplayTouchSource Load(string path)
    {
        FileStream stream;
        try
        {
            if (Engine.App.SafeFile.KindOf(path) == Engine.App.FileKind.Missing) throw new ReplayFormatException($"replay file '{path}' does not exist");
            stream = Engine.App.SafeFile.OpenRegular(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"replay file {ex.Message}");
        }
        using (stream)
        using (var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 16 * 1024))
            return Parse(ReadLines(reader, Path.GetFileName(path)), Path.GetFileName(path));
    }

    /// <summary>Lines of at most <see cref="MaxLineChars"/> characters, split at "\n" (a "\r" before it is dropped).</summary>
    internal static IEnumerable<string> ReadLines(TextReader reader, string sourceName)
    {
        var line = new System.Text.StringBuilder(128);
        var lineNo = 1;
        var buffer = new char[4096];
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            for (var i = 0; i < n; i++)
            {
                var c = buffer[i];
                if (c == '\n')
                {
                    if (line.Length > 0 && line[^1] == '\r') line.Length--;
                    yield return line.ToString();
                    line.Clear();
                    lineNo++;
                    continue;
                }
                if (line.Length >= MaxLineChars)
                    throw new ReplayFormatException($"{sourceName}:{lineNo}: the line is longer than {MaxLineChars} characters");
                line.Append(c);
            }
        }
        if (line.Length > 0) yield return line.ToString();
    }

    public static ReplayTouchSource Parse(IEnumerable<string> lines, string sourceName = "replay")
    {
        var list = new List<ReplayEvent>();
        var lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw;
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            if (list.Count == MaxEvents) throw new ReplayFormatException($"{sourceName}:{lineNo}: the replay holds more than {MaxEvents} events");
            list.Add(ParseLine(line, $"{sourceName}:{lineNo}"));
        }
        return new ReplayTouchSource(list);
    }

    private static ReplayEvent ParseLine(string line, string where)
    {
        double? t = null;
        int? finger = null;
        string? phase = null, key = null;
        float? x = null, y = null;
        foreach (var field in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = field.IndexOf('=');
            if (eq <= 0 || eq == field.Length - 1) throw new ReplayFormatException($"{where}: expected name=value, got '{field}'");
            var name = field[..eq];
            var value = field[(eq + 1)..];
            switch (name)
            {
                case "t": t = Number(value, name, where); break;
                case "finger":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fi))
                        throw new ReplayFormatException($"{where}: finger must be a whole number, got '{value}'");
                    finger = fi;
                    break;
                case "phase": phase = value; break;
                case "key": key = value; break;
                case "x": x = (float)Number(value, name, where); break;
                case "y": y = (float)Number(value, name, where); break;
                default: throw new ReplayFormatException($"{where}: unknown field '{name}'");
            }
        }
        if (t == null) throw new ReplayFormatException($"{where}: missing t=SECONDS");
        if (t < 0) throw new ReplayFormatException($"{where}: t must not be negative");
        if (phase == null) throw new ReplayFormatException($"{where}: missing phase=");

        if (key != null)
        {
            if (key != "back") throw new ReplayFormatException($"{where}: unknown key '{key}' (only 'back')");
            var k = phase switch
            {
                "down" => EventKind.BackDown,
                "up" => EventKind.BackUp,
                _ => throw new ReplayFormatException($"{where}: key phase must be down or up, got '{phase}'"),
            };
            return new ReplayEvent(t.Value, k, 0, default);
        }

        var kind = phase switch
        {
            "began" => EventKind.Began,
            "moved" => EventKind.Moved,
            "ended" => EventKind.Ended,
            "canceled" or "cancelled" => EventKind.Canceled,
            _ => throw new ReplayFormatException($"{where}: unknown phase '{phase}' (began, moved, ended, canceled)"),
        };
        if (finger == null) throw new ReplayFormatException($"{where}: missing finger=N");
        if (kind != EventKind.Canceled && (x == null || y == null)) throw new ReplayFormatException($"{where}: missing x= or y=");
        return new ReplayEvent(t.Value, kind, finger.Value, new Vector2(x ?? 0f, y ?? 0f));
    }

    private static double Number(string value, string name, string where)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
            throw new ReplayFormatException($"{where}: {name} must be a number, got '{value}'");
        return d;
    }

    public void Poll(InputFeed feed)
    {
        _elapsed += GameTime.UnscaledDeltaTime;
        while (_next < _events.Length && _events[_next].Time <= _elapsed + 1e-9)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case EventKind.Began: feed.Press(e.FingerId, e.Position); break;
                case EventKind.Moved: feed.Move(e.FingerId, e.Position); break;
                case EventKind.Ended: feed.Release(e.FingerId, e.Position); break;
                case EventKind.Canceled: feed.Cancel(e.FingerId); break;
                case EventKind.BackDown: feed.PressBack(); break;
                case EventKind.BackUp: feed.ReleaseBack(); break;
            }
        }
    }
}
