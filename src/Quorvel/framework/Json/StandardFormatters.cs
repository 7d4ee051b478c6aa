/*
 * Turns basic .NET types into JSON and back, with one small stateless formatter for each type or
 * type shape. CreateStandard picks the formatter, by exact type first and by array or generic
 * shape after. The formatters for containers and optional values ask the resolver they are given
 * for their element's formatter, so nested types work as deep as that resolver can serve. Reading
 * keeps one contract: Deserialize starts with the reader on the value's first token and leaves it
 * on the last, so only the container loops move it between values. A token of the wrong kind
 * raises a JsonException through JsonRead.
 */
using System.Text.Json;

namespace Quorvel.Verdane.Json;

/// <summary>
/// The standard formatters: text, numbers, flags, dates (packed 64-bit form), durations
/// (ticks), byte arrays (Base64), optional values, enums (their integer), lists, arrays, sets
/// and maps with text keys. Last in every chain.
/// </summary>
public sealed class StandardJsonResolver : JsonResolver
{
    /// <summary>
    /// The private constructor makes this the one instance; sharing it works because neither it nor
    /// the formatters it creates hold state of their own.
    /// </summary>
    public static StandardJsonResolver Instance { get; } = new();

    private StandardJsonResolver() { }

    protected override object? CreateFormatter(Type type) => CreateStandard(type);

    /// <summary>
    /// The order of the tests matters, since a type can match more than one. Null means there is no
    /// standard formatter for the type, as with int[,], a Dictionary with int keys or a plain
    /// class.
    /// </summary>
    internal static object? CreateStandard(Type type)
    {
        if (type == typeof(string)) return new StringFormatter();
        if (type == typeof(bool)) return new BoolFormatter();
        if (type == typeof(int)) return new Int32Formatter();
        if (type == typeof(long)) return new Int64Formatter();
        if (type == typeof(short)) return new Int16Formatter();
        if (type == typeof(byte)) return new ByteFormatter();
        if (type == typeof(uint)) return new UInt32Formatter();
        if (type == typeof(ulong)) return new UInt64Formatter();
        if (type == typeof(float)) return new SingleFormatter();
        if (type == typeof(double)) return new DoubleFormatter();
        if (type == typeof(DateTime)) return new DateTimeFormatter();
        if (type == typeof(TimeSpan)) return new TimeSpanFormatter();
        // Must stay ahead of the IsArray test: ArrayFormatter<byte> would also fit and would write
        // [1,2] where this writes the Base64 text "AQI=".
        if (type == typeof(byte[])) return new ByteArrayFormatter();
        if (type.IsEnum) return Activator.CreateInstance(typeof(EnumFormatter<>).MakeGenericType(type));
        // Jagged arrays pass too: int[][] gets ArrayFormatter<int[]>, which asks the resolver for
        // int[] in turn. int[,] has rank 2, is not generic, and so leaves with null on the next
        // test.
        if (type.IsArray && type.GetArrayRank() == 1)
            return Activator.CreateInstance(typeof(ArrayFormatter<>).MakeGenericType(type.GetElementType()!));
        if (!type.IsGenericType) return null;

        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        Type? formatter = null;
        // Definitions must match exactly, so a class derived from List<T> is not covered. The map
        // branch returns by itself because DictionaryFormatter has one type parameter, the value
        // type; the shared MakeGenericType(args) below would pass it two arguments and throw.
        if (def == typeof(Nullable<>)) formatter = typeof(NullableFormatter<>);
        else if (def == typeof(List<>)) formatter = typeof(ListFormatter<>);
        else if (def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>))
            formatter = typeof(InterfaceListFormatter<>);
        else if (def == typeof(HashSet<>)) formatter = typeof(HashSetFormatter<>);
        else if (def == typeof(Dictionary<,>) && args[0] == typeof(string)) return Activator.CreateInstance(typeof(DictionaryFormatter<>).MakeGenericType(args[1]));
        if (formatter == null) return null;
        var made = Activator.CreateInstance(formatter.MakeGenericType(args));
        // Lets the formatter out only if it implements IJsonFormatter for the very type asked for.
        // InterfaceListFormatter<int> passes for IList<int> and for IEnumerable<int>, since it
        // implements both.
        return made is not null && made.GetType().IsAssignableTo(typeof(IJsonFormatter<>).MakeGenericType(type)) ? made : null;
    }
}

internal static class JsonRead
{
    /// <summary>
    /// Builds the exception without throwing it, so that it can stand after throw in a switch arm,
    /// as in BoolFormatter.
    /// </summary>
    public static JsonException Unexpected(ref Utf8JsonReader reader, string expected) =>
        new($"Expected {expected} but found {reader.TokenType} at byte {reader.TokenStartIndex}.");

    /// <summary>
    /// Looks at the current token and does not advance, so the getter that follows reads the same
    /// token. Without this check the reader's getters would raise InvalidOperationException on a
    /// wrong token kind.
    /// </summary>
    public static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        if (reader.TokenType != type) throw Unexpected(ref reader, what);
    }

    /// <summary>Moves to the next token; the document ending here is an error.</summary>
    public static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("Unexpected end of JSON data.");
    }
}

/// <summary>
/// Null is written as the JSON null and an empty string as "", so the two stay distinct through a
/// round trip.
/// </summary>
public sealed class StringFormatter : IJsonFormatter<string?>
{
    public void Serialize(Utf8JsonWriter writer, string? value, JsonResolver resolver)
    {
        if (value == null) writer.WriteNullValue();
        else writer.WriteStringValue(value);
    }

    public string? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        JsonRead.Expect(ref reader, JsonTokenType.String, "a string");
        return reader.GetString();
    }
}

public sealed class BoolFormatter : IJsonFormatter<bool>
{
    public void Serialize(Utf8JsonWriter writer, bool value, JsonResolver resolver) => writer.WriteBooleanValue(value);

    /// <summary>
    /// Only the two literals pass; 1, "true" and null end in a JsonException.
    /// </summary>
    public bool Deserialize(ref Utf8JsonReader reader, JsonResolver resolver) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw JsonRead.Unexpected(ref reader, "true or false"),
    };
}

/// <summary>
/// The pattern of the integer formatters: Expect rejects a token that is not a number, then the
/// sized getter checks the value. 1.5 or 3000000000 makes GetInt32 throw FormatException, not
/// JsonException. Null is refused here; an optional int goes through NullableFormatter.
/// </summary>
public sealed class Int32Formatter : IJsonFormatter<int>
{
    public void Serialize(Utf8JsonWriter writer, int value, JsonResolver resolver) => writer.WriteNumberValue(value);
    public int Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "an integer");
        return reader.GetInt32();
    }
}

public sealed class Int64Formatter : IJsonFormatter<long>
{
    public void Serialize(Utf8JsonWriter writer, long value, JsonResolver resolver) => writer.WriteNumberValue(value);
    public long Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "an integer");
        return reader.GetInt64();
    }
}

public sealed class Int16Formatter : IJsonFormatter<short>
{
    public void Serialize(Utf8JsonWriter writer, short value, JsonResolver resolver) => writer.WriteNumberValue(value);
    public short Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "an integer");
        // 40000 is a valid JSON integer but above 32767, so this throws FormatException instead of
        // wrapping round.
        return reader.GetInt16();
    }
}

public sealed class ByteFormatter : IJsonFormatter<byte>
{
    public void Serialize(Utf8JsonWriter writer, byte value, JsonResolver resolver) => writer.WriteNumberValue(value);
    public byte Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "an integer");
        return reader.GetByte();
    }
}

public sealed class UInt32Formatter : IJsonFormatter<uint>
{
    public void Serialize(Utf8JsonWriter writer, uint value, JsonResolver resolver) => writer.WriteNumberValue(value);
    public uint Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "an integer");
        return reader.GetUInt32();
    }
}

public sealed class UInt64Formatter : IJsonFormatter<ulong>
{
    public void Serialize(Utf8JsonWriter writer, ulong value, JsonResolver resolver) => writer.WriteNumberValue(value);
    public ulong Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "an integer");
        // Takes the full unsigned range, up to 18446744073709551615, which GetInt64 would refuse.
        return reader.GetUInt64();
    }
}

/// <summary>Shortest round-trip text; NaN and the infinities, which JSON numbers cannot hold, as the strings "NaN", "Infinity", "-Infinity".</summary>
public sealed class SingleFormatter : IJsonFormatter<float>
{
    public void Serialize(Utf8JsonWriter writer, float value, JsonResolver resolver)
    {
        // The writer throws when given NaN or an infinity as a number, so those are split off
        // first. NaN is tested before the sign because NaN > 0 is false and would come out as
        // "-Infinity".
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    public float Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        // The three names must match exactly, case included. Another string, even "1.5", falls
        // through to Expect and raises a JsonException.
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN")) return float.NaN;
            if (reader.ValueTextEquals("Infinity")) return float.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity")) return float.NegativeInfinity;
        }
        JsonRead.Expect(ref reader, JsonTokenType.Number, "a number");
        return reader.GetSingle();
    }
}

/// <summary>
/// Follows the same rules as SingleFormatter at double width.
/// </summary>
public sealed class DoubleFormatter : IJsonFormatter<double>
{
    public void Serialize(Utf8JsonWriter writer, double value, JsonResolver resolver)
    {
        if (double.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    public double Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN")) return double.NaN;
            if (reader.ValueTextEquals("Infinity")) return double.PositiveInfinity;
            if (reader.ValueTextEquals("-Infinity")) return double.NegativeInfinity;
        }
        JsonRead.Expect(ref reader, JsonTokenType.Number, "a number");
        return reader.GetDouble();
    }
}

/// <summary>The 64-bit packed form of <see cref="DateTime.ToBinary"/>: a UTC date is its ticks plus 2^62.</summary>
public sealed class DateTimeFormatter : IJsonFormatter<DateTime>
{
    /// <summary>
    /// The number carries the date's Kind as well as its ticks. An Unspecified date is its bare
    /// ticks; a Local one is stored relative to UTC with the top bit set, so it is negative and
    /// reads back in the reading machine's time zone.
    /// </summary>
    public void Serialize(Utf8JsonWriter writer, DateTime value, JsonResolver resolver) => writer.WriteNumberValue(value.ToBinary());

    public DateTime Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "a packed date");
        var packed = reader.GetInt64();
        try
        {
            // Ticks beyond DateTime.MaxValue make FromBinary throw ArgumentException, which
            // becomes a JsonException below. 0 gives DateTime.MinValue with Kind Unspecified, and
            // 4611686018427387904, which is 2^62, gives the same moment as UTC.
            return DateTime.FromBinary(packed);
        }
        catch (ArgumentException e)
        {
            throw new JsonException($"The packed date {packed} is out of range.", e);
        }
    }
}

public sealed class TimeSpanFormatter : IJsonFormatter<TimeSpan>
{
    /// <summary>
    /// A tick is 100 nanoseconds, so one and a half seconds is written as 15000000. Each 64-bit
    /// value is a valid TimeSpan, so reading needs no range check beyond GetInt64.
    /// </summary>
    public void Serialize(Utf8JsonWriter writer, TimeSpan value, JsonResolver resolver) => writer.WriteNumberValue(value.Ticks);

    public TimeSpan Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "a tick count");
        return new TimeSpan(reader.GetInt64());
    }
}

public sealed class ByteArrayFormatter : IJsonFormatter<byte[]?>
{
    public void Serialize(Utf8JsonWriter writer, byte[]? value, JsonResolver resolver)
    {
        if (value == null) writer.WriteNullValue();
        else writer.WriteBase64StringValue(value);
    }

    public byte[]? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        JsonRead.Expect(ref reader, JsonTokenType.String, "a Base64 string");
        // Text that is not valid Base64 throws FormatException; "" gives an empty array, not null.
        return reader.GetBytesFromBase64();
    }
}

/// <summary>
/// Stores the number and not the name, so members can be renamed freely, but renumbering one
/// changes what stored data means.
/// </summary>
public sealed class EnumFormatter<T> : IJsonFormatter<T> where T : struct, Enum
{
    public void Serialize(Utf8JsonWriter writer, T value, JsonResolver resolver)
    {
        // Convert.ToInt64 throws OverflowException above 9223372036854775807, which only an enum
        // based on ulong can exceed.
        if (Enum.GetUnderlyingType(typeof(T)) == typeof(ulong)) writer.WriteNumberValue(Convert.ToUInt64(value));
        else writer.WriteNumberValue(Convert.ToInt64(value));
    }

    public T Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.Number, "an integer");
        // Enum.ToObject does not check for a defined member, so a number without one still yields
        // a value of T, and callers must be ready for it.
        return (T)Enum.ToObject(typeof(T), reader.GetInt64());
    }
}

/// <summary>
/// Adds the null case around the formatter of T, which comes from the resolver, so int? is written
/// the way that resolver writes int. The null token is tested first because formatters such as
/// Int32Formatter reject it.
/// </summary>
public sealed class NullableFormatter<T> : IJsonFormatter<T?> where T : struct
{
    public void Serialize(Utf8JsonWriter writer, T? value, JsonResolver resolver)
    {
        if (value.HasValue) resolver.GetFormatterWithVerify<T>().Serialize(writer, value.Value, resolver);
        else writer.WriteNullValue();
    }

    public T? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver) =>
        reader.TokenType == JsonTokenType.Null ? null : resolver.GetFormatterWithVerify<T>().Deserialize(ref reader, resolver);
}

/// <summary>
/// The array form shared by the list, array, set and interface formatters, which deal with null
/// before calling in.
/// </summary>
internal static class Elements
{
    public static void Write<T>(Utf8JsonWriter writer, IEnumerable<T> items, JsonResolver resolver)
    {
        // Looked up once before the loop, so even an empty sequence needs a formatter for its
        // element type.
        var f = resolver.GetFormatterWithVerify<T>();
        writer.WriteStartArray();
        // By index where possible: a list's enumerator behind the interface is a new object.
        if (items is IList<T> list)
        {
            for (var i = 0; i < list.Count; i++) f.Serialize(writer, list[i], resolver);
        }
        else
        {
            foreach (var item in items) f.Serialize(writer, item, resolver);
        }
        writer.WriteEndArray();
    }

    /// <summary>
    /// Adds elements to the caller's collection in reading order. For [7,8] the reader enters on
    /// StartArray; Next lands on 7, which the formatter reads without moving on, then on 8, then on
    /// EndArray, where the method returns. An element formatter that stopped before its last token
    /// or ran past it would break this loop.
    /// </summary>
    public static void Read<T>(ref Utf8JsonReader reader, ICollection<T> into, JsonResolver resolver)
    {
        JsonRead.Expect(ref reader, JsonTokenType.StartArray, "an array");
        var f = resolver.GetFormatterWithVerify<T>();
        while (true)
        {
            JsonRead.Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray) return;
            // A null element goes to the element's formatter, which decides whether to accept it.
            // When the target is a set, Add silently drops a repeated element.
            into.Add(f.Deserialize(ref reader, resolver));
        }
    }
}

public sealed class ListFormatter<T> : IJsonFormatter<List<T>?>
{
    public void Serialize(Utf8JsonWriter writer, List<T>? value, JsonResolver resolver)
    {
        if (value == null) writer.WriteNullValue();
        else Elements.Write(writer, value, resolver);
    }

    public List<T>? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        var list = new List<T>();
        Elements.Read(ref reader, list, resolver);
        return list;
    }
}

/// <summary>
/// Serves four list interfaces with one pair of helpers. The interfaces are implemented explicitly
/// because their Deserialize methods differ only in return type, which C# cannot overload. The
/// concrete type is not recorded: whatever collection was written, a List&lt;T&gt; comes back.
/// </summary>
public sealed class InterfaceListFormatter<T> : IJsonFormatter<IList<T>?>, IJsonFormatter<IReadOnlyList<T>?>, IJsonFormatter<ICollection<T>?>, IJsonFormatter<IEnumerable<T>?>
{
    private static void Write(Utf8JsonWriter writer, IEnumerable<T>? value, JsonResolver resolver)
    {
        if (value == null) writer.WriteNullValue();
        else Elements.Write(writer, value, resolver);
    }

    private static List<T>? Read(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        var list = new List<T>();
        Elements.Read(ref reader, list, resolver);
        return list;
    }

    void IJsonFormatter<IList<T>?>.Serialize(Utf8JsonWriter writer, IList<T>? value, JsonResolver resolver) => Write(writer, value, resolver);
    IList<T>? IJsonFormatter<IList<T>?>.Deserialize(ref Utf8JsonReader reader, JsonResolver resolver) => Read(ref reader, resolver);
    void IJsonFormatter<IReadOnlyList<T>?>.Serialize(Utf8JsonWriter writer, IReadOnlyList<T>? value, JsonResolver resolver) => Write(writer, value, resolver);
    IReadOnlyList<T>? IJsonFormatter<IReadOnlyList<T>?>.Deserialize(ref Utf8JsonReader reader, JsonResolver resolver) => Read(ref reader, resolver);
    void IJsonFormatter<ICollection<T>?>.Serialize(Utf8JsonWriter writer, ICollection<T>? value, JsonResolver resolver) => Write(writer, value, resolver);
    ICollection<T>? IJsonFormatter<ICollection<T>?>.Deserialize(ref Utf8JsonReader reader, JsonResolver resolver) => Read(ref reader, resolver);
    void IJsonFormatter<IEnumerable<T>?>.Serialize(Utf8JsonWriter writer, IEnumerable<T>? value, JsonResolver resolver) => Write(writer, value, resolver);
    IEnumerable<T>? IJsonFormatter<IEnumerable<T>?>.Deserialize(ref Utf8JsonReader reader, JsonResolver resolver) => Read(ref reader, resolver);
}

public sealed class ArrayFormatter<T> : IJsonFormatter<T[]?>
{
    public void Serialize(Utf8JsonWriter writer, T[]? value, JsonResolver resolver)
    {
        if (value == null) writer.WriteNullValue();
        else Elements.Write(writer, value, resolver);
    }

    public T[]? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        // The length is unknown until EndArray, so the elements gather in a list and are then
        // copied to an array of the exact size.
        var list = new List<T>();
        Elements.Read(ref reader, list, resolver);
        return list.ToArray();
    }
}

public sealed class HashSetFormatter<T> : IJsonFormatter<HashSet<T>?>
{
    public void Serialize(Utf8JsonWriter writer, HashSet<T>? value, JsonResolver resolver)
    {
        if (value == null) writer.WriteNullValue();
        else Elements.Write(writer, value, resolver);
    }

    public HashSet<T>? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        // Uses the default comparer of T; a custom comparer on the set that was written is not
        // stored and does not come back.
        var set = new HashSet<T>();
        Elements.Read(ref reader, set, resolver);
        return set;
    }
}

/// <summary>A JSON object keyed by text, in the map's order; a repeated key takes its last value.</summary>
public sealed class DictionaryFormatter<TValue> : IJsonFormatter<Dictionary<string, TValue>?>
{
    public void Serialize(Utf8JsonWriter writer, Dictionary<string, TValue>? value, JsonResolver resolver)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }
        var f = resolver.GetFormatterWithVerify<TValue>();
        writer.WriteStartObject();
        foreach (var (k, v) in value)
        {
            writer.WritePropertyName(k);
            f.Serialize(writer, v, resolver);
        }
        writer.WriteEndObject();
    }

    public Dictionary<string, TValue>? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        JsonRead.Expect(ref reader, JsonTokenType.StartObject, "an object");
        var f = resolver.GetFormatterWithVerify<TValue>();
        // Keys compare ordinally, so "a" and "A" are two entries, whatever comparer the written
        // map had.
        var map = new Dictionary<string, TValue>(StringComparer.Ordinal);
        while (true)
        {
            JsonRead.Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return map;
            // Inside an object the reader yields a property name or EndObject, so this token is a
            // name and the second Next moves to its value. {"a":1} is read as StartObject, a, 1,
            // EndObject.
            var key = reader.GetString()!;
            JsonRead.Next(ref reader);
            // The indexer overwrites a repeated key, where Add would throw.
            map[key] = f.Deserialize(ref reader, resolver);
        }
    }
}
