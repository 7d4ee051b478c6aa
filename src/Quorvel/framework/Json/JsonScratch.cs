using System.Buffers;
using System.Text.Json;

namespace Quorvel.Verdane.Json;

/// <summary>
/// One buffer and one writer, reused to encode value after value as <see cref="JsonChain"/>
/// does, without making an array or a writer each time. What <see cref="Write"/> returns is
/// valid until the next call. One thread at a time.
/// </summary>
public sealed class JsonScratch
{
    private readonly ArrayBufferWriter<byte> _buffer;
    private readonly Utf8JsonWriter _writer;

    /// <param name="capacity">The starting size; the buffer grows to the largest value written and stays there.</param>
    public JsonScratch(int capacity = 1024)
    {
        _buffer = new ArrayBufferWriter<byte>(capacity);
        _writer = new Utf8JsonWriter(_buffer, JsonChain.WriterOptions);
    }

    public ReadOnlyMemory<byte> Write<T>(T value, JsonResolver? resolver = null)
    {
        resolver ??= JsonChain.Default;
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        resolver.GetFormatterWithVerify<T>().Serialize(_writer, value, resolver);
        _writer.Flush();
        return _buffer.WrittenMemory;
    }
}
