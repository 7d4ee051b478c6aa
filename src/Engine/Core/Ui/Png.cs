/*
 * Converts between RGBA pixel arrays and PNG bytes. Encoding filters the rows, compresses them and
 * writes three checksummed chunks. Decoding walks the chunks, checking each length and checksum
 * before using its data, gathers the compressed parts, inflates them, undoes the row filters in
 * place and widens the pixels to RGBA. Both directions share the row layout of one filter byte
 * followed by the pixel bytes, and the same side limit, which keeps the buffer sizes within an
 * int.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Content;

namespace Engine.Ui;

/// <summary>
/// PNG files of 8-bit RGBA, RGB, grey or grey-alpha pixels, read and written in managed code
/// (zlib from the runtime), so pictures load the same headless and in the window. Rows are
/// top first, as in the file. Interlaced, palette and 16-bit files are refused by name.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Larger pictures are refused before anything is allocated for them.</summary>
    public const int MaxSide = 4096;

    /// <summary>Encodes RGBA pixels (4 bytes each, rows top first). Same pixels give the same bytes.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Has to come before the length check: at the limit, 4096 * 4096 * 4 is 67,108,864, so the
        // products below cannot overflow.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentException($"PNG size {width}x{height} is outside 1..{MaxSide}.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}.");
        using var file = new MemoryStream();
        file.Write(Signature);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing, as Decode requires.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);

        var stride = width * 4;
        // Each row has one extra byte for its filter: a 2x2 picture has a stride of 8 and takes 18
        // bytes.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            // Filter "sub" per row: flat-coloured pictures compress far better than unfiltered.
            var o = y * (stride + 1);
            raw[o] = 1;
            var row = rgba.Slice(y * stride, stride);
            // Stores the difference from the same channel one pixel to the left; the first pixel
            // is stored as is. Differences wrap: 5 after 10 becomes 251, and decoding adds 10 and
            // wraps back to 5.
            for (var i = 0; i < stride; i++) raw[o + 1 + i] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
        }
        using (var packed = new MemoryStream())
        {
            // Disposing the zlib stream writes its final block and checksum, so this must finish
            // before packed is read. leaveOpen keeps packed usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            WriteChunk(file, "IDAT", packed.ToArray());
        }
        WriteChunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>Decodes a PNG to RGBA pixels, rows top first; a damaged or unsupported file throws <see cref="FormatException"/> saying why.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) throw new FormatException("not a PNG file (bad signature)");
        var pos = Signature.Length;
        int width = 0, height = 0, channels = 0;
        var sawHeader = false;
        var sawEnd = false;
        using var idat = new MemoryStream();
        while (!sawEnd)
        {
            // The smallest chunk is 12 bytes: length, type and checksum at 4 each, with no data.
            if (png.Length - pos < 12) throw new FormatException("PNG file is cut short");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // A length above the int range reads as negative. Subtracting from the remaining size
            // avoids the overflow that adding to pos could cause.
            if (length < 0 || length > png.Length - pos - 12) throw new FormatException("PNG chunk runs past the end of the file");
            // The checksum covers the type and data but not the length, so both are sliced
            // together.
            var typeAndData = png.Slice(pos + 4, 4 + length);
            var type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (Crc32.Compute(typeAndData) != crc) throw new FormatException($"PNG chunk {type} fails its checksum");
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    // Checked first because the fields below index up to data[12].
                    if (length != 13) throw new FormatException("PNG header has the wrong length");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                        throw new FormatException($"PNG size {width}x{height} is outside 1..{MaxSide}");
                    if (data[8] != 8) throw new FormatException($"PNG with {data[8]} bits per channel is not supported (8 only)");
                    // Maps the colour type to bytes per pixel, which equals the channel count
                    // because samples are 8 bits.
                    channels = data[9] switch
                    {
                        0 => 1, 2 => 3, 4 => 2, 6 => 4,
                        3 => throw new FormatException("palette PNG is not supported (save as RGBA)"),
                        _ => throw new FormatException($"PNG colour type {data[9]} is not valid"),
                    };
                    if (data[10] != 0 || data[11] != 0) throw new FormatException("PNG uses an unknown compression or filter method");
                    if (data[12] != 0) throw new FormatException("interlaced PNG is not supported");
                    sawHeader = true;
                    break;
                case "IDAT":
                    if (!sawHeader) throw new FormatException("PNG image data comes before its header");
                    // Image data may be split over several chunks that form one zlib stream, so
                    // they are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Unknown critical chunks (upper-case first letter) change how pixels read.
                    if (char.IsUpper(type[0])) throw new FormatException($"PNG chunk {type} is not supported");
                    break;
            }
        }
        // Reached when the end chunk arrives without a header; the sizes would still be zero.
        if (!sawHeader) throw new FormatException("PNG has no header");

        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, so it is rewound before inflating.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // A read may return fewer bytes than asked, so the loop goes on until raw is full or
            // the stream ends. The buffer's size comes from the header, so surplus compressed data
            // cannot enlarge it.
            int read, total = 0;
            try
            {
                while (total < raw.Length && (read = z.Read(raw, total, raw.Length - total)) > 0) total += read;
            }
            catch (InvalidDataException ex) { throw new FormatException("PNG image data is damaged: " + ex.Message, ex); }
            if (total != raw.Length) throw new FormatException($"PNG image data is short: {total} of {raw.Length} bytes");
        }

        // Must precede the pixel copy, since filtered bytes are differences rather than colours.
        Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // The + 1 skips the row's filter byte.
            var src = y * (stride + 1) + 1;
            var dst = y * width * 4;
            for (var x = 0; x < width; x++, src += channels, dst += 4)
            {
                switch (channels)
                {
                    // Grey is copied into all three colour channels, and formats without alpha
                    // become opaque.
                    case 4: rgba[dst] = raw[src]; rgba[dst + 1] = raw[src + 1]; rgba[dst + 2] = raw[src + 2]; rgba[dst + 3] = raw[src + 3]; break;
                    case 3: rgba[dst] = raw[src]; rgba[dst + 1] = raw[src + 1]; rgba[dst + 2] = raw[src + 2]; rgba[dst + 3] = 255; break;
                    case 2: rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src]; rgba[dst + 3] = raw[src + 1]; break;
                    default: rgba[dst] = rgba[dst + 1] = rgba[dst + 2] = raw[src]; rgba[dst + 3] = 255; break;
                }
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Restores the bytes in place, top to bottom and left to right. The order matters because each
    /// byte builds on neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var o = y * (stride + 1);
            var filter = raw[o];
            var prev = o - (stride + 1) + 1; // start of the row above (unused on the first row)
            for (var i = 0; i < stride; i++)
            {
                var at = o + 1 + i;
                // a is the byte one pixel to the left, b the one above and c the one above a;
                // those outside the picture count as 0.
                int a = i >= bpp ? raw[at - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                // Sums wrap to a byte. For filter 3, a stored 10 with a = 200 and b = 101 gives 10
                // + 150 = 160; the average is taken in int, so it does not wrap first.
                raw[at] = filter switch
                {
                    0 => raw[at],
                    1 => (byte)(raw[at] + a),
                    2 => (byte)(raw[at] + b),
                    3 => (byte)(raw[at] + ((a + b) >> 1)),
                    4 => (byte)(raw[at] + Paeth(a, b, c)),
                    _ => throw new FormatException($"PNG row {y} has unknown filter {filter}"),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned. The tie order must
    /// stay, or pixels decode wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a); var pb = Math.Abs(p - b); var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The type must be four ASCII characters to fill its
    /// slot exactly.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeAndData = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        s.Write(typeAndData);
        // The length buffer is reused, as its bytes are already written.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(typeAndData));
        s.Write(len);
    }
}
