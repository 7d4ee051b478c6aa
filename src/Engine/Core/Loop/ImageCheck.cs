/*
 * Decides whether a PNG shows anything by decoding it in memory and looking for a second colour.
 * The header is checked before the row buffers are sized from it, and the compressed chunks are
 * gathered into one stream. That stream is inflated and its row filters are undone from the top
 * down, since a row can depend on the one above. Decoding problems surface as exceptions, which
 * the public check turns into false with a reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Loop;

/// <summary>
/// Tells whether a PNG holds a picture: it exists, decodes, and is not one flat colour.
/// Used by CI on the window's screenshots; needs no display. Reads non-interlaced PNGs of
/// any colour type and bit depth (what the window writes).
/// </summary>
public static class ImageCheck
{
    /// <summary>Larger files and pictures are refused rather than read: a screenshot is far smaller.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>
    /// Bounds the unfiltered rows, which a small compressed file can expand to; 1920x1080 at 32
    /// bits a pixel needs 8,294,400 bytes.
    /// </summary>
    public const long MaxPixelBytes = 256L * 1024 * 1024;

    /// <summary>True when the image is present and not blank; otherwise false with the reason.</summary>
    public static bool IsNotBlank(string path, out string reason)
    {
        if (Engine.App.SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var problem) != Engine.App.ReadFailure.None)
        {
            reason = $"'{path}' {problem}";
            return false;
        }
        try
        {
            var png = Decode(bytes);
            // Decode accepts a zero width or height, so this must come before the colour test,
            // which reads pixel (0, 0).
            if (png.Width == 0 || png.Height == 0) { reason = $"'{path}' has no pixels"; return false; }
            if (png.IsOneColour()) { reason = $"'{path}' is blank: every pixel has the same colour"; return false; }
            reason = $"'{path}': {png.Width}x{png.Height}, not blank";
            return true;
        }
        // Whatever a damaged file makes the decoder do, the answer is "not a readable PNG", never a crash.
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or NotSupportedException
            or OverflowException or IndexOutOfRangeException or ArgumentException or OutOfMemoryException)
        {
            reason = $"'{path}' is not a readable PNG: {ex.Message}";
            return false;
        }
    }

    internal sealed class Png
    {
        public int Width, Height, BitDepth, ColourType, Channels;
        public byte[] Pixels = Array.Empty<byte>(); // unfiltered rows without filter bytes
        public int Stride;
        public byte[]? Palette;

        public bool IsOneColour()
        {
            var first = Pixel(0, 0);
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    if (Pixel(x, y) != first) return false;
            return true;
        }

        /// <summary>
        /// Packs a pixel's samples, alpha included, into one number that is only compared within
        /// the same image. The widest case, four 16-bit samples, fills the 64 bits exactly.
        /// </summary>
        private ulong Pixel(int x, int y)
        {
            var row = y * Stride;
            ulong v;
            if (BitDepth < 8)
            {
                var bit = x * BitDepth;
                var b = Pixels[row + bit / 8];
                // Pixels smaller than a byte are stored leftmost in the high bits: at depth 2, x =
                // 1 gives bit 2, a shift of 4 and a mask of 3.
                v = (ulong)((b >> (8 - BitDepth - bit % 8)) & ((1 << BitDepth) - 1));
            }
            else
            {
                var bpp = Channels * BitDepth / 8;
                v = 0;
                var o = row + x * bpp;
                for (var i = 0; i < bpp; i++) v = (v << 8) | Pixels[o + i];
            }
            if (ColourType == 3 && Palette != null)
            {
                var i = (int)v * 3;
                // Comparing colours instead of indexes makes two palette entries with the same
                // colour count as equal. An index beyond the palette stays as it is.
                if (i + 2 < Palette.Length) v = (ulong)(Palette[i] << 16 | Palette[i + 1] << 8 | Palette[i + 2]);
            }
            return v;
        }
    }

    internal static Png Decode(byte[] data)
    {
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("missing PNG signature");
        var png = new Png();
        var idat = new MemoryStream();
        var pos = 8;
        var sawHeader = false;
        while (pos + 8 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The 12 bytes are length, type and CRC, 4 each. The sum is done in long so that a
            // huge length cannot wrap round and pass.
            if (len < 0 || pos + 12 + (long)len > data.Length) throw new InvalidDataException($"chunk '{type}' runs past the end");
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    if (len != 13) throw new InvalidDataException($"IHDR is {len} bytes, not 13");
                    png.Width = BinaryPrimitives.ReadInt32BigEndian(body);
                    png.Height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    png.BitDepth = body[8];
                    png.ColourType = body[9];
                    if (body[12] != 0) throw new NotSupportedException("interlaced PNGs are not supported");
                    png.Channels = png.ColourType switch
                    {
                        0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4,
                        _ => throw new InvalidDataException($"colour type {png.ColourType}"),
                    };
                    if (!ValidDepth(png.ColourType, png.BitDepth))
                        throw new InvalidDataException($"bit depth {png.BitDepth} is not valid for colour type {png.ColourType}");
                    if (png.Width < 0 || png.Height < 0 || (long)png.Width * png.Height > 1L << 28) throw new InvalidDataException("bad size");
                    // Rows round up to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2. The
                    // first test leaves room in an int for the filter byte added to each row
                    // later.
                    if (((long)png.Width * png.Channels * png.BitDepth + 7) / 8 > int.MaxValue - 1
                        || ((long)png.Width * png.Channels * png.BitDepth + 7) / 8 * png.Height > MaxPixelBytes)
                        throw new InvalidDataException($"{png.Width}x{png.Height} at {png.Channels * png.BitDepth} bits a pixel is too large to check");
                    sawHeader = true;
                    break;
                case "PLTE": png.Palette = body.ToArray(); break;
                // The image data is one zlib stream that may be split over several chunks at
                // arbitrary points, so the pieces are joined before inflating.
                case "IDAT": idat.Write(body); break;
                // Moving to the end of the data makes the loop condition fail, so anything after
                // this chunk is ignored.
                case "IEND": pos = data.Length; continue;
            }
            pos += 12 + len;
        }
        if (!sawHeader) throw new InvalidDataException("no IHDR chunk");
        if (png.ColourType == 3 && png.Palette == null) throw new InvalidDataException("a palette image without a PLTE chunk");

        png.Stride = checked((int)(((long)png.Width * png.Channels * png.BitDepth + 7) / 8));
        // Filters work on bytes, not pixels; below 8 bits a pixel, the left neighbour is simply
        // the previous byte, hence the minimum of 1.
        var bpp = Math.Max(1, png.Channels * png.BitDepth / 8);
        // Each row is preceded by its filter byte. ReadExactly throws when the stream yields fewer
        // bytes than the header calls for.
        var raw = new byte[(long)(png.Stride + 1) * png.Height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);

        png.Pixels = new byte[(long)png.Stride * png.Height];
        for (var y = 0; y < png.Height; y++)
        {
            var filter = raw[y * (png.Stride + 1)];
            var src = raw.AsSpan(y * (png.Stride + 1) + 1, png.Stride);
            var dst = png.Pixels.AsSpan(y * png.Stride, png.Stride);
            // Filters refer to finished bytes, so this is the output row above, not the raw one.
            // Neighbours outside the picture count as 0.
            var prev = y > 0 ? png.Pixels.AsSpan((y - 1) * png.Stride, png.Stride) : Span<byte>.Empty;
            for (var i = 0; i < png.Stride; i++)
            {
                int a = i >= bpp ? dst[i - bpp] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                var x = src[i];
                // Sums wrap at 256, as the format requires: 250 + 10 is stored as 4.
                dst[i] = filter switch
                {
                    0 => x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + ((a + b) >> 1)),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"row filter {filter}"),
                };
            }
        }
        return png;
    }

    /// <summary>
    /// The last case serves types 2, 4 and 6; the channel lookup has already rejected unknown
    /// types.
    /// </summary>
    private static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        _ => depth is 8 or 16,
    };

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
