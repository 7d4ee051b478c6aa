using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quorvel.Verdane.Json;

/// <summary>
/// The process-wide resolver chain and the compact UTF-8 read and write that every record of
/// the program goes through. Start-up installs the full chain once; until then the framework's
/// resolver and the standard formatters serve.
/// </summary>
public static class JsonChain
{
    private static volatile JsonResolver _default = new JsonResolverChain(VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = PlainJsonEncoder.Instance,
        Indented = false,
        SkipValidation = false,
    };

    public static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static JsonResolver Default => _default;

    /// <summary>Makes the resolvers, in this order, the default chain.</summary>
    public static JsonResolverChain SetDefault(params JsonResolver[] resolvers)
    {
        var chain = new JsonResolverChain(resolvers);
        _default = chain;
        return chain;
    }

    /// <summary>Back to the framework-only chain; for tests.</summary>
    public static void ResetForTests() =>
        _default = new JsonResolverChain(VerdaneJsonResolver.Instance, StandardJsonResolver.Instance);

    public static byte[] Serialize<T>(T value, JsonResolver? resolver = null)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        Serialize(buffer, value, resolver);
        return buffer.WrittenSpan.ToArray();
    }

    public static void Serialize<T>(IBufferWriter<byte> output, T value, JsonResolver? resolver = null)
    {
        resolver ??= _default;
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        resolver.GetFormatterWithVerify<T>().Serialize(writer, value, resolver);
        writer.Flush();
    }

    public static string SerializeToString<T>(T value, JsonResolver? resolver = null) =>
        Encoding.UTF8.GetString(Serialize(value, resolver));

    /// <summary>Reads one value; anything after it but white space is an error.</summary>
    public static T Deserialize<T>(ReadOnlySpan<byte> utf8, JsonResolver? resolver = null)
    {
        resolver ??= _default;
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        JsonRead.Next(ref reader);
        var value = resolver.GetFormatterWithVerify<T>().Deserialize(ref reader, resolver);
        if (reader.Read()) throw new JsonException($"Unexpected data after the JSON value at byte {reader.TokenStartIndex}.");
        return value;
    }

    public static T Deserialize<T>(string json, JsonResolver? resolver = null) =>
        Deserialize<T>(Encoding.UTF8.GetBytes(json), resolver);
}
