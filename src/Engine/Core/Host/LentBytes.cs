namespace Engine.Host;

/// <summary>
/// Bytes lent to a host call without an array of their exact length: the first
/// <see cref="Length"/> bytes of a buffer the caller reuses, valid until the call returns.
/// The callee copies whatever it keeps. One thread at a time.
/// </summary>
public sealed class LentBytes
{
    private byte[] _buffer;

    public LentBytes(int capacity) => _buffer = new byte[Math.Max(capacity, 16)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    /// <summary>Copies <paramref name="bytes"/> in; the buffer grows only for a longer run than any before.</summary>
    public void Set(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _buffer.Length) _buffer = new byte[Math.Max(bytes.Length, 2 * _buffer.Length)];
        bytes.CopyTo(_buffer);
        Length = bytes.Length;
    }

    public void Clear() => Length = 0;
}
