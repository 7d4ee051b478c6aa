using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel.Verdane.Json;

/// <summary>One member of a record: its key, pre-encoded once, and how to get and set it.</summary>
public abstract class RecordMember<T> where T : class
{
    internal readonly byte[] KeyUtf8;
    internal readonly JsonEncodedText EncodedKey;

    protected RecordMember(string key)
    {
        Key = key;
        KeyUtf8 = System.Text.Encoding.UTF8.GetBytes(key);
        EncodedKey = JsonEncodedText.Encode(key, PlainJsonEncoder.Instance);
    }

    public string Key { get; }

    internal abstract void WriteValue(Utf8JsonWriter writer, T record, JsonResolver resolver);
    internal abstract void ReadValue(ref Utf8JsonReader reader, T record, JsonResolver resolver);
}

internal sealed class RecordMember<T, TValue> : RecordMember<T> where T : class
{
    private readonly Func<T, TValue> _get;
    private readonly Action<T, TValue> _set;

    public RecordMember(string key, Func<T, TValue> get, Action<T, TValue> set) : base(key)
    {
        _get = get;
        _set = set;
    }

    internal override void WriteValue(Utf8JsonWriter writer, T record, JsonResolver resolver) =>
        resolver.GetFormatterWithVerify<TValue>().Serialize(writer, _get(record), resolver);

    internal override void ReadValue(ref Utf8JsonReader reader, T record, JsonResolver resolver) =>
        _set(record, resolver.GetFormatterWithVerify<TValue>().Deserialize(ref reader, resolver));
}

/// <summary>Members for formatters that share keys across record types (a base record's keys in a derived record's formatter).</summary>
public static class RecordMembers
{
    public static RecordMember<T> Field<T, TValue>(string key, Func<T, TValue> get, Action<T, TValue> set) where T : class =>
        new RecordMember<T, TValue>(key, get, set);
}

/// <summary>
/// The formatter of one record type, driven by its member table. Writes every member in
/// declaration order (null for none), compact. Reads keys by their raw bytes (case and escapes
/// included), skips unknown keys with their whole value, leaves absent members at the
/// constructor's values, and lets a repeated key take its last value.
/// </summary>
public abstract class RecordFormatter<T> : IJsonFormatter<T?> where T : class
{
    private readonly RecordMember<T>[] _members;

    protected RecordFormatter(params RecordMember<T>[] members) : this((IEnumerable<RecordMember<T>>)members) { }

    protected RecordFormatter(IEnumerable<RecordMember<T>> memberList)
    {
        var members = memberList.ToArray();
        _members = members;
        for (var i = 0; i < members.Length; i++)
            for (var j = 0; j < i; j++)
                if (members[i].Key == members[j].Key)
                    throw new ArgumentException($"{GetType().Name}: key \"{members[i].Key}\" is listed twice.");
    }

    /// <summary>A member read and written through the formatter of TValue found in the resolver.</summary>
    protected static RecordMember<T> Field<TValue>(string key, Func<T, TValue> get, Action<T, TValue> set) =>
        new RecordMember<T, TValue>(key, get, set);

    public IReadOnlyList<string> Keys => _members.Select(m => m.Key).ToArray();

    /// <summary>A new record with its constructor's defaults.</summary>
    protected abstract T Create();

    public void Serialize(Utf8JsonWriter writer, T? value, JsonResolver resolver)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        foreach (var m in _members)
        {
            writer.WritePropertyName(m.EncodedKey);
            m.WriteValue(writer, value, resolver);
        }
        writer.WriteEndObject();
    }

    public virtual T? Deserialize(ref Utf8JsonReader reader, JsonResolver resolver)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        JsonRead.Expect(ref reader, JsonTokenType.StartObject, $"an object for {typeof(T).Name}");
        var record = Create();
        while (true)
        {
            JsonRead.Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return record;
            var member = Find(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
            JsonRead.Next(ref reader);
            if (member == null) reader.Skip();
            else member.ReadValue(ref reader, record, resolver);
        }
    }

    private RecordMember<T>? Find(ReadOnlySpan<byte> rawKey)
    {
        foreach (var m in _members)
            if (rawKey.SequenceEqual(m.KeyUtf8)) return m;
        return null;
    }
}

/// <summary>
/// Escapes only what JSON requires (quote, backslash, control characters); every other
/// character, non-ASCII included, is written as itself. A lone surrogate becomes U+FFFD.
/// </summary>
public sealed unsafe class PlainJsonEncoder : JavaScriptEncoder
{
    public static PlainJsonEncoder Instance { get; } = new();

    private PlainJsonEncoder() { }

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            var c = text[i];
            if (c < 0x20 || c == '"' || c == '\\') return i;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < textLength && char.IsLowSurrogate(text[i + 1]))
                {
                    i++;
                    continue;
                }
                return i;
            }
            if (char.IsLowSurrogate(c)) return i;
        }
        return -1;
    }

    public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        ReadOnlySpan<char> escape = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            _ => default,
        };
        var dest = new Span<char>(buffer, bufferLength);
        if (!escape.IsEmpty)
        {
            numberOfCharactersWritten = 0;
            if (!escape.TryCopyTo(dest)) return false;
            numberOfCharactersWritten = escape.Length;
            return true;
        }
        if (unicodeScalar < 0x20)
        {
            numberOfCharactersWritten = 0;
            if (bufferLength < 6) return false;
            "\\u00".CopyTo(dest);
            dest[4] = "0123456789ABCDEF"[unicodeScalar >> 4];
            dest[5] = "0123456789ABCDEF"[unicodeScalar & 0xF];
            numberOfCharactersWritten = 6;
            return true;
        }
        var rune = Rune.IsValid(unicodeScalar) ? new Rune(unicodeScalar) : Rune.ReplacementChar;
        return rune.TryEncodeToUtf16(dest, out numberOfCharactersWritten);
    }
}
