/*
 * Tests pictures from raw pixels up to the images on a screen. The codec is checked against its
 * own output and against PNG files assembled byte by byte in Handmade, which can use features and
 * errors chosen by the test. Other tests write a small content tree into a temporary folder, run
 * the content builder on it and load the resulting bundles. The last one compares the pictures in
 * the real content folder with what the generator paints now.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using ContentBuilder;
using ContentBuilder.Images;
using Engine.Content;
using Engine.Scene;
using Engine.Ui;

namespace Tapet.Tests.Ui;

/// <summary>Pictures as content: the PNG codec, texture assets through the builder and the loader, and the generated pictures.</summary>
[Collection("Shell")] // bundles are process-wide
public sealed class TextureAssetTests : IDisposable
{
    /// <summary>
    /// Five levels up from the output folder, tests/Tapet.Tests/bin/configuration/framework, is the
    /// root that holds the content folder.
    /// </summary>
    private static readonly string RealContent = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets an empty folder of its own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("texture-asset-").FullName;

    public void Dispose()
    {
        // Loaded bundles outlive the test instance, so they are unloaded here, before their files
        // are deleted and the next test loads bundles of the same names.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Makes repeatable noise as RGBA bytes: the same size and seed give the same pixels. Each byte
    /// is the low byte of the next xorshift state. A state of zero would stay zero for good, and
    /// the + 1 keeps seed 0 from starting there.
    /// </summary>
    private static byte[] Pixels(int w, int h, int seed)
    {
        var rgba = new byte[w * h * 4];
        var x = (uint)seed * 2654435761u + 1;
        for (var i = 0; i < rgba.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            rgba[i] = (byte)x;
        }
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    [InlineData(256, 144)]
    public void Encoded_pictures_decode_to_the_same_pixels(int w, int h)
    {
        var rgba = Pixels(w, h, w * 31 + h);
        var (dw, dh, decoded) = Png.Decode(Png.Encode(w, h, rgba));
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(rgba, decoded);
    }

    /// <summary>A file as another program may write it: every row filter, and colour types other than RGBA.</summary>
    private static byte[] Handmade(int w, int h, byte colourType, int channels, byte[] pixels, Func<int, byte> filterOfRow, byte bitDepth = 8, byte interlace = 0)
    {
        // A row is one filter byte followed by its pixel bytes, hence stride + 1. The rows are
        // laid out for 8 bits without interlacing; bitDepth and interlace only change what the
        // header says.
        var stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        for (var y = 0; y < h; y++)
        {
            var f = filterOfRow(y);
            raw[y * (stride + 1)] = f;
            for (var i = 0; i < stride; i++)
            {
                int cur = pixels[y * stride + i];
                // The neighbours are a to the left, b above and c above left, counted in whole
                // pixels, so a lies channels bytes back. Outside the picture they are 0. They come
                // from the unfiltered pixels, which is what a decoder has restored by then.
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                // The last arm takes the neighbour closest to a + b - c, preferring a, then b, on
                // a tie. With a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2
                // and 6, and b wins. An unknown filter number also lands there, but its row keeps
                // that number as its filter byte.
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1,
                    _ => Math.Abs(a + b - c - a) <= Math.Abs(a + b - c - b) && Math.Abs(a + b - c - a) <= Math.Abs(a + b - c - c) ? a
                        : Math.Abs(a + b - c - b) <= Math.Abs(a + b - c - c) ? b : c,
                };
                // The difference wraps at 256: 5 - 10 is stored as 251, and a decoder adding 10
                // gets 261, which is 5 again in a byte.
                raw[y * (stride + 1) + 1 + i] = (byte)(cur - pred);
            }
        }
        using var packed = new MemoryStream();
        // Disposing the ZLibStream writes the end of the compressed data, so it must be closed
        // before packed is read. leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        header[8] = bitDepth; header[9] = colourType; header[12] = interlace;
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(file, "IHDR", header);
        Chunk(file, "tEXt", "Comment\0made by hand"u8.ToArray()); // ancillary: skipped
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, but the checksum
    /// covers the type as well, which is why the two share one buffer.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, buf);
        data.CopyTo(buf, 4);
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(buf);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32.Compute(buf));
        s.Write(len);
    }

    [Theory]
    [InlineData(6, 4)] // RGBA
    [InlineData(2, 3)] // RGB: opaque
    [InlineData(4, 2)] // grey and alpha
    [InlineData(0, 1)] // grey: opaque
    public void Every_row_filter_and_colour_type_decodes_to_RGBA(byte colourType, int channels)
    {
        const int w = 7, h = 10;
        // Pixels returns four bytes per pixel, so the noise is cut to the number of channels under
        // test.
        var source = Pixels(w, h, 7 + colourType).AsSpan(0, w * h * channels).ToArray();
        // With ten rows, y % 5 uses each of the five filters twice, and filters 1 to 4 fall on
        // rows that have a row above them.
        var (dw, dh, rgba) = Png.Decode(Handmade(w, h, colourType, channels, source, y => (byte)(y % 5)));
        Assert.Equal((w, h), (dw, dh));
        for (var p = 0; p < w * h; p++)
        {
            var s = source.AsSpan(p * channels, channels);
            // Grey is repeated into the three colour channels, and a missing alpha becomes 255.
            byte[] expected = channels switch
            {
                4 => s.ToArray(),
                3 => new[] { s[0], s[1], s[2], (byte)255 },
                2 => new[] { s[0], s[0], s[0], s[1] },
                _ => new[] { s[0], s[0], s[0], (byte)255 },
            };
            Assert.Equal(expected, rgba.AsSpan(p * 4, 4).ToArray());
        }
    }

    /// <summary>
    /// Files travel as base64 text because xUnit can serialize strings and so list each row as a
    /// separate case.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles()
    {
        var good = Png.Encode(4, 4, Pixels(4, 4, 1));
        var flipped = (byte[])good.Clone();
        // The closing IEND chunk takes the last 12 bytes and the checksum before it 4 more, so the
        // 20th byte from the end is one of the last four data bytes.
        flipped[^20] ^= 0x40; // inside the image data: its checksum no longer holds
        var pixels = Pixels(4, 4, 2);
        return new TheoryData<string, string>
        {
            { Convert.ToBase64String("GIF89a..."u8.ToArray()), "bad signature" },
            { Convert.ToBase64String(good.AsSpan(0, good.Length - 20).ToArray()), "cut short" },
            { Convert.ToBase64String(flipped), "checksum" },
            { Convert.ToBase64String(Handmade(4, 4, 3, 1, pixels, _ => 0)), "palette" },
            { Convert.ToBase64String(Handmade(2, 4, 6, 4, pixels, _ => 0, bitDepth: 16)), "16 bits" },
            { Convert.ToBase64String(Handmade(4, 4, 6, 4, pixels, _ => 0, interlace: 1)), "interlaced" },
            { Convert.ToBase64String(Handmade(4, 4, 6, 4, pixels, _ => 9)), "unknown filter 9" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_or_unsupported_files_are_refused_saying_why(string base64, string reason)
    {
        // Assert.Throws accepts exactly FormatException, so a file that makes the decoder fail in
        // another way, such as an index out of range, does not pass.
        var ex = Assert.Throws<FormatException>(() => Png.Decode(Convert.FromBase64String(base64)));
        Assert.Contains(reason, ex.Message);
    }

    private void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(_root, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    private const string TextureGuid = "7e777e777e777e777e777e777e777e77";
    private const string TemplateGuid = "7e3b7e3b7e3b7e3b7e3b7e3b7e3b7e3b";

    /// <summary>
    /// Builds a screen whose two children name the same texture, one as a sprite and one as a plain
    /// texture, so sharing can be checked. In these strings only doubled braces are filled in;
    /// single ones are JSON.
    /// </summary>
    private void WriteTemplate() => Write("screens/Shown.json", $$"""
        { "guid": "{{TemplateGuid}}", "type": "Engine.Scene.GameObject", "name": "Shown", "fields": { "children": [
          { "name": "Picture", "components": [ { "type": "Engine.Ui.RectTransform" },
            { "type": "Engine.Ui.Image", "fields": { "sprite": { "$asset": "{{TextureGuid}}" } } } ] },
          { "name": "Raw", "components": [ { "type": "Engine.Ui.RectTransform" },
            { "type": "Engine.Ui.RawImage", "fields": { "texture": { "$asset": "{{TextureGuid}}" } } } ] } ] } }
        """);

    [Fact]
    public void A_texture_asset_goes_through_the_builder_and_the_loader_to_the_images_that_name_it()
    {
        // Width and height differ, so swapping them would be noticed.
        var rgba = Pixels(5, 3, 9);
        Write("pictures/dot.png", Png.Encode(5, 3, rgba));
        Write("pictures/dot.json", $$"""
            { "guid": "{{TextureGuid}}", "type": "Engine.Ui.TextureAsset", "name": "dot", "fields": { "image": { "$file": "dot.png" }, "bilinear": false } }
            """);
        WriteTemplate();
        var result = ContentBuild.Run(Path.Combine(_root, "content"), Path.Combine(_root, "out"));
        Assert.True(result.Ok, string.Join("\n", result.Errors));

        var bundles = Path.Combine(_root, "out", "Bundles", "android");
        // The template refers to the texture by guid, so the bundle that holds it is loaded before
        // the template is.
        AssetBundle.LoadFromFile(Path.Combine(bundles, "pictures"));
        var screens = AssetBundle.LoadFromFile(Path.Combine(bundles, "screens"))!;
        var world = new World();
        var copy = ObjectTemplate.Instantiate((GameObject)screens.LoadAsset(TemplateGuid)!, new GameObject("Parent", null, world).Transform);

        var texture = Assert.IsType<TextureAsset>(copy.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(("dot", 5, 3, false), (texture.Name, texture.Texture.Width, texture.Texture.Height, texture.Texture.Bilinear));
        Assert.Equal(rgba, texture.Texture.Rgba);
        Assert.Equal(new Rect(0, 0, 5, 3), texture.Region);
        // One decoded picture, shared by everything that shows it.
        Assert.Same(texture.Texture, copy.Transform.Find("Raw")!.GameObject.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void A_damaged_picture_fails_the_build_naming_the_file_and_the_problem()
    {
        Write("pictures/dot.png", "not a picture");
        Write("pictures/dot.json", $$"""
            { "guid": "{{TextureGuid}}", "type": "Engine.Ui.TextureAsset", "name": "dot", "fields": { "image": { "$file": "dot.png" } } }
            """);
        WriteTemplate();
        var result = ContentBuild.Run(Path.Combine(_root, "content"), Path.Combine(_root, "out"));
        // The builder reports a bad picture in its result and does not throw.
        Assert.False(result.Ok);
        // The error is filed under the JSON asset that names the picture, not under the PNG. The
        // filter leaves errors for other files out of the count.
        var error = Assert.Single(result.Errors, e => e.File == "content/pictures/dot.json");
        Assert.Contains("bad signature", error.Message);
        Assert.Contains(TextureGuid, error.Message);
    }

    public static TheoryData<string> Pictures()
    {
        var data = new TheoryData<string>();
        foreach (var p in ImageSynth.All) data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_committed_pictures_are_what_the_generator_paints(string name)
    {
        var p = ImageSynth.Find(name);
        var (w, h, rgba) = Png.Decode(File.ReadAllBytes(Path.Combine(RealContent, ImageSynth.Folder, name + ".png")));
        Assert.Equal((p.Width, p.Height), (w, h));
        // Comparing spans to a single bool keeps a mismatch from printing whole pixel arrays, and
        // the message says how to mend it.
        Assert.True(rgba.AsSpan().SequenceEqual(ImageSynth.Paint(p)), $"{name}.png differs from what the generator paints; rebuild the content");
        Assert.Equal(ImageSynth.AssetJson(p), File.ReadAllText(Path.Combine(RealContent, ImageSynth.Folder, name + ".json")));
        // Painted twice, the same pixels.
        Assert.Equal(ImageSynth.Paint(p), ImageSynth.Paint(p));
    }
}
