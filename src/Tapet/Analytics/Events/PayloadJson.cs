using System.Text;
using Quorvel.Verdane.Json;

namespace Tapet.Analytics.Events;

/// <summary>
/// Turns a payload record into the JSON text of a record's "data", through the process-wide
/// resolver chain. Reuses one buffer and one writer: events are posted on the main thread only.
/// </summary>
internal static class PayloadJson
{
    private static readonly JsonScratch Scratch = new(1024);

    public static string ToText<T>(T value) => Encoding.UTF8.GetString(ToUtf8(value).Span);

    /// <summary>The payload's JSON as UTF-8 in the shared buffer: valid until the next payload is made.</summary>
    public static ReadOnlyMemory<byte> ToUtf8<T>(T value) => Scratch.Write(value);
}
