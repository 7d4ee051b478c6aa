using System.Buffers;
using System.Text;
using System.Text.Json;
using Quorvel.Verdane.Json;

namespace Tapet.Analytics.Events;

/// <summary>
/// Turns a payload record into the JSON text of a record's "data", through the process-wide
/// resolver chain. Reuses one buffer and one writer: events are posted on the main thread only.
/// </summary>
internal static class PayloadJson
{
    private static readonly ArrayBufferWriter<byte> Buffer = new(1024);
    private static readonly Utf8JsonWriter Writer = new(Buffer, JsonChain.WriterOptions);

    public static string ToText<T>(T value)
    {
        Buffer.ResetWrittenCount();
        Writer.Reset(Buffer);
        var resolver = JsonChain.Default;
        resolver.GetFormatterWithVerify<T>().Serialize(Writer, value, resolver);
        Writer.Flush();
        return Encoding.UTF8.GetString(Buffer.WrittenSpan);
    }
}
