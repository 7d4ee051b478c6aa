using System.Buffers.Text;
using System.Text;
using Engine.Diagnostics;

namespace Quorvel.Verdane.Analytics;

/// <summary>
/// Builds one analytics record and hands it to the native sink. A builder over no record
/// (an on-demand event of an inactive group) ignores every call. Main thread only: the
/// scratch buffer and the static sets are shared without a lock. The encoded record is lent
/// to the sink from the scratch buffer, so adding an event makes no array.
/// </summary>
public readonly partial struct BigQueryEventBuilder
{
    private const int ScratchSize = 100_000;
    private const long UnixEpochTicks = 621355968000000000;

    private static readonly byte[][] jsonKeys =
    {
        Key("{\"gid\":"), Key(",\"eid\":"), Key(",\"res\":"), Key(",\"p1\":"), Key(",\"p2\":"),
        Key(",\"p3\":"), Key(",\"p4\":"), Key(",\"p5\":"), Key(",\"data\":"), Key(",\"wifi\":"),
        Key(",\"rts\":"), Key(",\"rtzo\":"), Key(",\"usid\":"), Key(",\"oDE\":"), Key(",\"immediate\":"),
    };

    private static readonly byte[] NullBytes = Key("null");
    private static readonly byte[] TrueBytes = Key("true");
    private static readonly byte[] FalseBytes = Key("false");
    private static readonly byte[] Hex = Key("0123456789ABCDEF");

    private static readonly byte[] preallocatedUtf8Buffer = new byte[ScratchSize];
    private static bool batching;
    private static bool lending;
    private static readonly List<byte[]> batches = new(50);
    private static readonly HashSet<string> activeGroupIds = new(StringComparer.Ordinal);
    private static IAnalyticsStampSource _stamps = EngineAnalyticsStampSource.Instance;

    public readonly BigQueryEventData? Data;

    private BigQueryEventBuilder(BigQueryEventData data) => Data = data;

    /// <summary>Groups whose on-demand events are recorded (exact, case-sensitive).</summary>
    public static HashSet<string> ActiveGroupIds => activeGroupIds;

    /// <summary>The app session number stamped into every event; -1 until the app session sets it.</summary>
    public static int SessionId { get; set; } = -1;

    /// <summary>Observer of every encoded event before it is handed over; given a copy, made only when an observer is set.</summary>
    public static Action<byte[]>? OnAddEvent { get; set; }

    /// <summary>Where network, time and zone stamps come from.</summary>
    public static IAnalyticsStampSource Stamps
    {
        get => _stamps;
        set => _stamps = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static long UtcNowMilliseconds => (_stamps.UtcNow.Ticks - UnixEpochTicks) / TimeSpan.TicksPerMillisecond;

    public static TimeSpan TimeZoneOffset => _stamps.TimeZoneOffset;

    public static bool IsGroupActive(string groupId) => groupId != null && activeGroupIds.Contains(groupId);

    /// <summary>A builder for the event, or an empty one when an on-demand event's group is inactive.</summary>
    public static BigQueryEventBuilder Create(string groupId, string eventId, bool notOnDemand, bool immediate)
    {
        if (!notOnDemand && !IsGroupActive(groupId)) return default;
        return new BigQueryEventBuilder(new BigQueryEventData
        {
            GroupId = groupId,
            EventId = eventId,
            OnDemand = !notOnDemand,
            Immediate = immediate,
        });
    }

    /// <summary>
    /// A builder over a record the poster owns and reuses for every event it sends, so a
    /// periodic event makes no record. The record is cleared first; an inactive on-demand group
    /// gives an empty builder as <see cref="Create(string, string, bool, bool)"/> does.
    /// </summary>
    public static BigQueryEventBuilder Create(BigQueryEventData reused, string groupId, string eventId, bool notOnDemand, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(reused);
        if (!notOnDemand && !IsGroupActive(groupId)) return default;
        reused.Clear();
        reused.GroupId = groupId;
        reused.EventId = eventId;
        reused.OnDemand = !notOnDemand;
        reused.Immediate = immediate;
        return new BigQueryEventBuilder(reused);
    }

    public bool IsEmpty => Data == null;

    public BigQueryEventBuilder SetElapsedTime(long value) { if (Data != null) Data.Elapsedtime = value; return this; }
    public BigQueryEventBuilder SetP1(string? value) { if (Data != null) Data.P1 = value; return this; }
    public BigQueryEventBuilder SetP2(string? value) { if (Data != null) Data.P2 = value; return this; }
    public BigQueryEventBuilder SetP3(long value) { if (Data != null) Data.P3 = value; return this; }
    public BigQueryEventBuilder SetP4(long value) { if (Data != null) Data.P4 = value; return this; }
    public BigQueryEventBuilder SetP5(string? value) { if (Data != null) Data.P5 = value; return this; }
    public BigQueryEventBuilder SetCustomData(string? value) { if (Data != null) { Data.Data = value; Data.DataUtf8 = default; } return this; }

    /// <summary>The "data" text as UTF-8 in the poster's buffer, read only during <see cref="Add"/>; empty is absent.</summary>
    public BigQueryEventBuilder SetCustomData(ReadOnlyMemory<byte> utf8) { if (Data != null) { Data.Data = null; Data.DataUtf8 = utf8; } return this; }
    public BigQueryEventBuilder SetOnDemand(bool value) { if (Data != null) Data.OnDemand = value; return this; }
    public BigQueryEventBuilder SetImmediate(bool value) { if (Data != null) Data.Immediate = value; return this; }
    public BigQueryEventBuilder SetGroupId(string? value) { if (Data != null) Data.GroupId = value; return this; }
    public BigQueryEventBuilder SetEventId(string? value) { if (Data != null) Data.EventId = value; return this; }
    public BigQueryEventBuilder SetNetwork(int value) { if (Data != null) Data.Wifi = value; return this; }
    public BigQueryEventBuilder SetTime(long value) { if (Data != null) Data.Timestamp = value; return this; }
    public BigQueryEventBuilder SetTimeZoneOffset(int value) { if (Data != null) Data.TimezomeOffset = value; return this; }
    public BigQueryEventBuilder SetSessionId(int value) { if (Data != null) Data.SessionId = value; return this; }

    /// <summary>Stamps, encodes and hands the event to the sink.</summary>
    public void Add()
    {
        var data = Data;
        if (data == null) return;

        var wifi = _stamps.NetworkReachability;
        data.Wifi = (uint)wifi > 3u ? 3 : wifi;
        data.Timestamp = UtcNowMilliseconds;
        data.TimezomeOffset = (int)(TimeZoneOffset.Ticks / TimeSpan.TicksPerMillisecond);
        data.SessionId = SessionId;

        // An event added from inside the sink (while the scratch buffer is lent) gets its own array.
        var bound = MaxLength(data);
        var buffer = !lending && bound <= preallocatedUtf8Buffer.Length ? preallocatedUtf8Buffer : new byte[bound];
        var bytes = buffer.AsSpan(0, Write(data, buffer));
        OnAddEvent?.Invoke(bytes.ToArray());
        if (batching)
        {
            batches.Add(bytes.ToArray());
            return;
        }

        var outer = lending;
        lending = true;
        try { HandOff(data, bytes); }
        finally { lending = outer; }
    }

    /// <summary>The record as compact UTF-8 JSON, keys in fixed order, optional keys only when set.</summary>
    public byte[] Serialize()
    {
        var data = Data;
        if (data == null) return Array.Empty<byte>();
        var bound = MaxLength(data);
        var buffer = !lending && bound <= preallocatedUtf8Buffer.Length ? preallocatedUtf8Buffer : new byte[bound];
        var n = Write(data, buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Encodes the record into <paramref name="destination"/>; returns the bytes written. For callers with their own buffer.</summary>
    public static int Write(BigQueryEventData data, Span<byte> destination)
    {
        var pos = 0;
        Raw(destination, ref pos, jsonKeys[0]);
        Text(destination, ref pos, data.GroupId, writeNull: true);
        Raw(destination, ref pos, jsonKeys[1]);
        Text(destination, ref pos, data.EventId, writeNull: true);
        if (data.Elapsedtime is { } res) { Raw(destination, ref pos, jsonKeys[2]); Number(destination, ref pos, res); }
        if (data.P1 != null) { Raw(destination, ref pos, jsonKeys[3]); Text(destination, ref pos, data.P1, false); }
        if (data.P2 != null) { Raw(destination, ref pos, jsonKeys[4]); Text(destination, ref pos, data.P2, false); }
        if (data.P3 is { } p3) { Raw(destination, ref pos, jsonKeys[5]); Number(destination, ref pos, p3); }
        if (data.P4 is { } p4) { Raw(destination, ref pos, jsonKeys[6]); Number(destination, ref pos, p4); }
        if (data.P5 != null) { Raw(destination, ref pos, jsonKeys[7]); Text(destination, ref pos, data.P5, false); }
        if (data.Data != null) { Raw(destination, ref pos, jsonKeys[8]); Text(destination, ref pos, data.Data, false); }
        else if (!data.DataUtf8.IsEmpty) { Raw(destination, ref pos, jsonKeys[8]); Utf8Text(destination, ref pos, data.DataUtf8.Span); }
        Raw(destination, ref pos, jsonKeys[9]);
        Number(destination, ref pos, data.Wifi);
        Raw(destination, ref pos, jsonKeys[10]);
        Number(destination, ref pos, data.Timestamp);
        Raw(destination, ref pos, jsonKeys[11]);
        Number(destination, ref pos, data.TimezomeOffset);
        Raw(destination, ref pos, jsonKeys[12]);
        Number(destination, ref pos, data.SessionId);
        Raw(destination, ref pos, jsonKeys[13]);
        Raw(destination, ref pos, data.OnDemand ? TrueBytes : FalseBytes);
        Raw(destination, ref pos, jsonKeys[14]);
        Raw(destination, ref pos, data.Immediate ? TrueBytes : FalseBytes);
        destination[pos++] = (byte)'}';
        return pos;
    }

    /// <summary>An upper bound of the encoded size: keys, 20 digits per number, 6 bytes per text char.</summary>
    public static int MaxLength(BigQueryEventData data)
    {
        long n = 128 + 7 * 21;
        n += TextBound(data.GroupId) + TextBound(data.EventId) + TextBound(data.P1) + TextBound(data.P2)
             + TextBound(data.P5) + (data.Data != null ? TextBound(data.Data) : 2 + 6L * data.DataUtf8.Length);
        return n > int.MaxValue ? int.MaxValue : (int)n;
    }

    private static long TextBound(string? s) => s == null ? 4 : 2 + 6L * s.Length;

    private static void Raw(Span<byte> dest, ref int pos, byte[] bytes)
    {
        bytes.CopyTo(dest[pos..]);
        pos += bytes.Length;
    }

    private static void Number(Span<byte> dest, ref int pos, long value)
    {
        Utf8Formatter.TryFormat(value, dest[pos..], out var written);
        pos += written;
    }

    // Quotes and backslashes and the five common controls get their short escapes; the other
    // controls \u00XX, so the record stays valid JSON. A lone surrogate becomes U+FFFD.
    private static void Text(Span<byte> dest, ref int pos, string? s, bool writeNull)
    {
        if (s == null)
        {
            if (writeNull) Raw(dest, ref pos, NullBytes);
            return;
        }
        dest[pos++] = (byte)'"';
        for (var i = 0; i < s.Length; i++)
        {
            int c = s[i];
            if (c < 0x80)
            {
                Ascii(dest, ref pos, c);
            }
            else if (c < 0x800)
            {
                dest[pos++] = (byte)(0xC0 | (c >> 6));
                dest[pos++] = (byte)(0x80 | (c & 0x3F));
            }
            else if (char.IsHighSurrogate((char)c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                var cp = char.ConvertToUtf32((char)c, s[++i]);
                dest[pos++] = (byte)(0xF0 | (cp >> 18));
                dest[pos++] = (byte)(0x80 | ((cp >> 12) & 0x3F));
                dest[pos++] = (byte)(0x80 | ((cp >> 6) & 0x3F));
                dest[pos++] = (byte)(0x80 | (cp & 0x3F));
            }
            else
            {
                if (char.IsSurrogate((char)c)) c = 0xFFFD;
                dest[pos++] = (byte)(0xE0 | (c >> 12));
                dest[pos++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                dest[pos++] = (byte)(0x80 | (c & 0x3F));
            }
        }
        dest[pos++] = (byte)'"';
    }

    // The same text as Text over the decoded string: valid UTF-8 keeps its multi-byte sequences
    // as they are, and anything else is decoded (bad bytes to U+FFFD) and written as a string.
    private static void Utf8Text(Span<byte> dest, ref int pos, ReadOnlySpan<byte> utf8)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            Text(dest, ref pos, Encoding.UTF8.GetString(utf8), false);
            return;
        }
        dest[pos++] = (byte)'"';
        foreach (var b in utf8)
        {
            if (b < 0x80) Ascii(dest, ref pos, b);
            else dest[pos++] = b;
        }
        dest[pos++] = (byte)'"';
    }

    private static void Ascii(Span<byte> dest, ref int pos, int c)
    {
        switch (c)
        {
            case '"': dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'"'; break;
            case '\\': dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'\\'; break;
            case '\b': dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'b'; break;
            case '\f': dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'f'; break;
            case '\n': dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'n'; break;
            case '\r': dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'r'; break;
            case '\t': dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'t'; break;
            default:
                if (c < 0x20)
                {
                    dest[pos++] = (byte)'\\'; dest[pos++] = (byte)'u'; dest[pos++] = (byte)'0'; dest[pos++] = (byte)'0';
                    dest[pos++] = Hex[c >> 4]; dest[pos++] = Hex[c & 0xF];
                }
                else dest[pos++] = (byte)c;
                break;
        }
    }

    static partial void HandOff(BigQueryEventData data, ReadOnlySpan<byte> bytes);
    static partial void ResetSink();

    private static byte[] Key(string ascii) => Encoding.ASCII.GetBytes(ascii);

    /// <summary>Back to the start-up state; for tests.</summary>
    internal static void ResetForTests()
    {
        ResetSink();
        activeGroupIds.Clear();
        SessionId = -1;
        OnAddEvent = null;
        batching = false;
        lending = false;
        batches.Clear();
        _stamps = EngineAnalyticsStampSource.Instance;
    }
}
