using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Content;

/// <summary>
/// The on-disk form of a bundle: one file holding an index and the entries it names.
/// <code>
/// "TAPETBN1" | u32 entry count | u32 CRC-32 of everything after the header | u32 payload length
/// entries: u8 kind | name | type | display name | u32 offset | u32 length   (texts: u16 length + UTF-8)
/// payload: the entries' bytes, each at its offset from the payload's start
/// </code>
/// Assets are stored as their JSON envelope and named by GUID; blobs are raw bytes named
/// "guid/n". A file that is truncated, has a wrong checksum or an index pointing outside the
/// payload does not open.
/// </summary>
public static class BundleFile
{
    public const int HeaderSize = 20;
    private static ReadOnlySpan<byte> Magic => "TAPETBN1"u8;

    public enum EntryKind : byte
    {
        Asset = 0,
        Blob = 1,
    }

    public readonly record struct Entry(EntryKind Kind, string Name, string Type, string DisplayName, int Offset, int Length);

    public sealed class Contents
    {
        public required byte[] Bytes { get; init; }
        public required int PayloadStart { get; init; }
        public required Dictionary<string, Entry> Entries { get; init; }
        public uint Crc { get; init; }

        public ReadOnlyMemory<byte> Payload(Entry e) => new(Bytes, PayloadStart + e.Offset, e.Length);
    }

    public sealed record Input(EntryKind Kind, string Name, string Type, string DisplayName, byte[] Data);

    /// <summary>Writes a bundle; entries keep the given order. Returns the CRC stored in the header.</summary>
    public static uint Write(string path, IReadOnlyList<Input> entries)
    {
        var index = new MemoryStream();
        var payloadLength = 0;
        Span<byte> buf = stackalloc byte[8];
        foreach (var e in entries)
        {
            index.WriteByte((byte)e.Kind);
            WriteText(index, e.Name);
            WriteText(index, e.Type);
            WriteText(index, e.DisplayName);
            BinaryPrimitives.WriteUInt32LittleEndian(buf, (uint)payloadLength);
            BinaryPrimitives.WriteUInt32LittleEndian(buf[4..], (uint)e.Data.Length);
            index.Write(buf);
            payloadLength += e.Data.Length;
        }
        var body = new byte[index.Length + payloadLength];
        index.GetBuffer().AsSpan(0, (int)index.Length).CopyTo(body);
        var at = (int)index.Length;
        foreach (var e in entries)
        {
            e.Data.CopyTo(body, at);
            at += e.Data.Length;
        }
        var crc = Crc32.Compute(body);
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), (uint)payloadLength);

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            fs.Write(header);
            fs.Write(body);
        }
        File.Move(tmp, path, overwrite: true);
        return crc;
    }

    private static void WriteText(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"Name too long: {text[..40]}...");
        s.WriteByte((byte)(bytes.Length & 0xFF));
        s.WriteByte((byte)(bytes.Length >> 8));
        s.Write(bytes);
    }

    /// <summary>No bundle the build makes comes near this; a larger file is taken as damaged.</summary>
    public const long MaxBundleBytes = 1L << 30;

    /// <summary>Reads and checks a bundle file; null with the reason when it is missing or damaged.</summary>
    public static Contents? TryRead(string path, out string? problem)
    {
        switch (Engine.App.SafeFile.TryRead(path, MaxBundleBytes, out var bytes, out var why))
        {
            case Engine.App.ReadFailure.None:
                return TryParse(bytes, out problem);
            case Engine.App.ReadFailure.Missing:
                problem = "file not found";
                return null;
            default:
                problem = why;
                return null;
        }
    }

    public static Contents? TryParse(byte[] bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 8).SequenceEqual(Magic)) { problem = "not a bundle file"; return null; }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var payloadLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        var body = bytes.AsSpan(HeaderSize);
        if (Crc32.Compute(body) != crc) { problem = "checksum mismatch"; return null; }
        if (payloadLength > body.Length) { problem = "truncated"; return null; }
        var payloadStart = bytes.Length - (int)payloadLength;
        var entries = new Dictionary<string, Entry>((int)Math.Min(count, 4096), StringComparer.Ordinal);
        var at = HeaderSize;
        for (var i = 0u; i < count; i++)
        {
            if (at + 1 > payloadStart) { problem = "index truncated"; return null; }
            var kind = (EntryKind)bytes[at++];
            if (!ReadText(bytes, ref at, payloadStart, out var name) || !ReadText(bytes, ref at, payloadStart, out var type) ||
                !ReadText(bytes, ref at, payloadStart, out var display) || at + 8 > payloadStart)
            {
                problem = "index truncated";
                return null;
            }
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            at += 8;
            if ((ulong)offset + length > payloadLength) { problem = $"entry '{name}' lies outside the payload"; return null; }
            if (!entries.TryAdd(name, new Entry(kind, name, type, display, (int)offset, (int)length))) { problem = $"entry '{name}' twice"; return null; }
        }
        if (at != payloadStart) { problem = "index and payload do not meet"; return null; }
        return new Contents { Bytes = bytes, PayloadStart = payloadStart, Entries = entries, Crc = crc };
    }

    // Rejects malformed names rather than replacing bytes; encodings are safe to share.
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static bool ReadText(byte[] bytes, ref int at, int end, out string text)
    {
        text = "";
        if (at + 2 > end) return false;
        var len = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        at += 2;
        if (at + len > end) return false;
        try { text = StrictUtf8.GetString(bytes, at, len); }
        catch (DecoderFallbackException) { return false; }
        at += len;
        return true;
    }
}

/// <summary>CRC-32 (IEEE, reflected), as zip and PNG use it.</summary>
public static class Crc32
{
    // Eight tables, so the sum takes eight bytes a step ("slicing by 8"); table 0 is the
    // classic byte-at-a-time one.
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[8 * 256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (var i = 0; i < 256; i++)
            for (var k = 1; k < 8; k++)
                t[k * 256 + i] = (t[(k - 1) * 256 + i] >> 8) ^ t[t[(k - 1) * 256 + i] & 0xFF];
        return t;
    }

    // Runs over whole bundles at start-up, while the code is still cold.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var t = Table.AsSpan();
        var c = 0xFFFFFFFFu;
        while (data.Length >= 8)
        {
            var one = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ c;
            var two = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            c = t[7 * 256 + (int)(one & 0xFF)] ^ t[6 * 256 + (int)((one >> 8) & 0xFF)] ^
                t[5 * 256 + (int)((one >> 16) & 0xFF)] ^ t[4 * 256 + (int)(one >> 24)] ^
                t[3 * 256 + (int)(two & 0xFF)] ^ t[2 * 256 + (int)((two >> 8) & 0xFF)] ^
                t[1 * 256 + (int)((two >> 16) & 0xFF)] ^ t[(int)(two >> 24)];
            data = data[8..];
        }
        foreach (var b in data) c = t[(int)((c ^ b) & 0xFF)] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
