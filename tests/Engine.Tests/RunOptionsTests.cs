/*
 * Covers the command line from parsing to exit code. RunOptionsTests calls the parser directly,
 * while RunnerTests starts whole headless runs through its Run helper and reads the exit code and
 * the captured output. The expected codes are 0 for success, 1 for a run or image check that fails
 * and 2 for options or input paths that cannot be used, apart from a code that the game passes to
 * Quit. Files go into a temporary folder made for each test. The helpers at the end assemble PNG
 * files byte by byte, so that single fields can be damaged.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.App;
using Engine.Loop;

namespace Engine.Tests;

public sealed class RunOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // Mixes the "--name value" and "--name=value" forms. The path "/tmp/b:c.png" holds a colon
        // of its own, so only the first colon may separate the frame from the path.
        var o = RunOptions.Parse(new[]
        {
            "--frames", "120", "--screenshot", "10:out/a.png", "--screenshot=60:/tmp/b:c.png", "--replay", "r.txt",
            "--headless", "--data-dir=/tmp/d", "--width", "800", "--height", "600", "--lang", "de", "--low", "--frame-log", "f.txt",
        }, extraValueOptions: new[] { "lang" }, extraFlags: new[] { "low" });
        Assert.Equal(120, o.Frames);
        Assert.Equal(new[] { new RunOptions.Screenshot(10, "out/a.png"), new RunOptions.Screenshot(60, "/tmp/b:c.png") }, o.Screenshots);
        Assert.Equal("r.txt", o.ReplayFile);
        Assert.True(o.Headless);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("f.txt", o.FrameLog);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("de", o.Extra["lang"]);
        // A flag has no value of its own and is stored as "true".
        Assert.Equal("true", o.Extra["low"]);
    }

    [Fact]
    public void DefaultsRunUntilQuitInAWindow()
    {
        var o = RunOptions.Parse(Array.Empty<string>());
        // -1 means that no frame limit was given; a limit of 0 or below cannot be asked for on the
        // command line.
        Assert.Equal(-1, o.Frames);
        Assert.False(o.Headless);
        Assert.Empty(o.Screenshots);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    /// <summary>
    /// "--headless" after "--frames" counts as the next option, so the value is missing, whereas
    /// "-5" is taken as a value and fails the range check. An empty value, as in "--replay=",
    /// counts as missing too.
    /// </summary>
    [Theory]
    [InlineData("--fps 3", "unknown option '--fps'")]
    [InlineData("--frames", "option '--frames' needs a value")]
    [InlineData("--frames --headless", "option '--frames' needs a value")]
    [InlineData("--frames 0", "option '--frames' expects a whole number above 0, got '0'")]
    [InlineData("--frames -5", "option '--frames' expects a whole number above 0, got '-5'")]
    [InlineData("--frames 1.5", "option '--frames' expects a whole number above 0, got '1.5'")]
    [InlineData("--screenshot a.png", "option '--screenshot' expects FRAME:PATH, got 'a.png'")]
    [InlineData("--screenshot x:a.png", "option '--screenshot' expects a whole number above 0, got 'x'")]
    [InlineData("--screenshot 5:", "option '--screenshot' expects FRAME:PATH, got '5:'")]
    [InlineData("--width 800", "options '--width' and '--height' go together")]
    [InlineData("--width 99999 --height 10", "option '--width' is at most 16384, got '99999'")]
    [InlineData("--headless=yes", "option '--headless' takes no value")]
    [InlineData("frames", "unexpected argument 'frames'")]
    [InlineData("--replay=", "option '--replay' needs a value")]
    public void BadOptionsAreNamed(string args, string message)
    {
        // The row is split at spaces, so no argument in it can contain one.
        var ex = Assert.Throws<RunOptionsException>(() => RunOptions.Parse(args.Split(' ')));
        Assert.Equal(message, ex.Message);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class RunnerTests : StaticStateTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tapet-runner").FullName;

    /// <summary>
    /// The user data override is cleared first and the folder deleted last, so the static path does
    /// not outlive the folder it may point to.
    /// </summary>
    public override void Dispose()
    {
        AppPaths.OverrideUserData(null);
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Sends both output streams to memory and returns them with the exit code. Without a boot
    /// action the game does nothing, which suits the tests that only look at options.
    /// </summary>
    private (int Code, string Out, string Err) Run(string[] args, Action<GameLoop>? boot = null)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Runner.Run(args, boot ?? (_ => { }), stdout: o, stderr: e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_frame_log_has_a_line_per_frame_and_a_log_that_cannot_be_written_fails_the_run()
    {
        var log = Path.Combine(_dir, "frames.txt");
        Assert.Equal(0, Run(new[] { "--headless", "--frames", "5", "--data-dir", _dir, "--frame-log", log }).Code);
        // Lines that start with '#' are not frame rows. The rest hold five fields separated by
        // spaces, the first being the frame number, counted from 1.
        var rows = File.ReadAllLines(log).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToArray();
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.Equal(5, r.Length));

        // The folders above the file don't exist. The options themselves are valid, so this is a
        // failed run with code 1, not a usage error with code 2.
        var bad = Run(new[] { "--headless", "--frames", "2", "--data-dir", _dir, "--frame-log", Path.Combine(_dir, "no", "such", "dir", "f.txt") });
        Assert.Equal(1, bad.Code);
        Assert.Contains("could not write the frame log", bad.Err);
    }

    [Fact]
    public void HeadlessRunStepsTheFramesAndExitsZero()
    {
        var frames = 0;
        var r = Run(new[] { "--headless", "--frames", "7", "--data-dir", _dir },
            loop => loop.AddBeforeUpdate(() => frames++));
        Assert.Equal(0, r.Code);
        Assert.Equal(7, frames);
        Assert.Equal(Path.GetFullPath(_dir), AppPaths.UserData);
    }

    [Fact]
    public void TheGamesQuitCodeIsTheExitCode()
    {
        var r = Run(new[] { "--headless", "--frames", "100" },
            loop => loop.AddBeforeUpdate(() => { if (loop.FrameNumber == 3) loop.Quit(5); }));
        Assert.Equal(5, r.Code);
    }

    [Fact]
    public void BadOptionsExitTwoAndNameTheOption()
    {
        var r = Run(new[] { "--headless", "--bogus" });
        Assert.Equal(2, r.Code);
        Assert.Contains("unknown option '--bogus'", r.Err);
    }

    [Fact]
    public void MissingReplayFileIsAnError()
    {
        // A missing input file is treated like a bad option, with code 2.
        var r = Run(new[] { "--headless", "--replay", Path.Combine(_dir, "none.txt") });
        Assert.Equal(2, r.Code);
        Assert.Contains("does not exist", r.Err);
    }

    [Fact]
    public void ReplayDrivesTheTouchesOfAHeadlessRun()
    {
        var file = Path.Combine(_dir, "r.txt");
        // The touch begins at 0 and ends at 0.05 seconds, so the ten frames have to reach past
        // that time.
        File.WriteAllText(file, "t=0 finger=0 phase=began x=1 y=2\nt=0.05 finger=0 phase=ended x=3 y=4\n");
        var phases = new List<string>();
        var r = Run(new[] { "--headless", "--frames", "10", "--replay", file }, loop => loop.AddBeforeUpdate(() =>
        {
            for (var i = 0; i < Engine.Input.InputState.TouchCount; i++) phases.Add(Engine.Input.InputState.GetTouch(i).Phase.ToString());
        }));
        Assert.Equal(0, r.Code);
        // Only the first and last phases are compared, since the frames between may report others
        // while the finger rests.
        Assert.Equal("Began", phases[0]);
        Assert.Equal("Ended", phases[^1]);
    }

    [Fact]
    public void HeadlessScreenshotsAreSkippedWithAWarning()
    {
        // Frame 2 is reached but has no window to capture; frame 9 lies beyond the five frames.
        // Each gives its own warning and neither changes the exit code.
        var r = Run(new[] { "--headless", "--frames", "5", "--screenshot", "2:" + Path.Combine(_dir, "a.png"), "--screenshot", "9:" + Path.Combine(_dir, "b.png") });
        Assert.Equal(0, r.Code);
        Assert.Contains("no window, screenshot", r.Err);
        Assert.Contains("ended before frame 9", r.Err);
        Assert.False(File.Exists(Path.Combine(_dir, "a.png")));
    }

    [Fact]
    public void BootFailureExitsOne()
    {
        // The exception from the boot action must not escape Run; its message goes to the error
        // output.
        var r = Run(new[] { "--headless", "--frames", "3" }, _ => throw new InvalidOperationException("no content"));
        Assert.Equal(1, r.Code);
        Assert.Contains("start-up failed: no content", r.Err);
    }

    [Fact]
    public void CheckImageTellsBlankFromPicture()
    {
        var blank = Path.Combine(_dir, "blank.png");
        var picture = Path.Combine(_dir, "pic.png");
        var rgba = new byte[4 * 4 * 4];
        // Alpha is 200 as well, so all 16 pixels are identical.
        Array.Fill(rgba, (byte)200);
        File.WriteAllBytes(blank, Png(4, 4, rgba));
        // A row is 16 bytes, so byte 33 is the green value of the first pixel in the third row.
        rgba[4 * 4 * 2 + 1] = 10; // one pixel differs
        File.WriteAllBytes(picture, Png(4, 4, rgba));
        File.WriteAllText(Path.Combine(_dir, "junk.png"), "not a png");

        Assert.Equal(0, Run(new[] { "--check-image", picture }).Code);
        var b = Run(new[] { "--check-image", blank });
        Assert.Equal(1, b.Code);
        Assert.Contains("blank", b.Err);
        Assert.Equal(1, Run(new[] { "--check-image", Path.Combine(_dir, "missing.png") }).Code);
        var j = Run(new[] { "--check-image", Path.Combine(_dir, "junk.png") });
        Assert.Equal(1, j.Code);
        Assert.Contains("not a readable PNG", j.Err);
    }

    [Theory]
    [InlineData("", "the folder name is empty")]
    [InlineData("   ", "the folder name is empty")]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("fifo", "is a file, not a folder")]
    [InlineData("file/below", "cannot be used as the data folder")]
    public void An_unusable_data_folder_exits_two_and_says_why(string dir, string why)
    {
        // Both "file" and "file/below" need a plain file of that name; in the second case it
        // stands where a parent folder would have to be.
        if (dir.StartsWith("file", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(_dir, "file"), "x");
        if (dir == "fifo") SafeFileTests.Make("fifo", Path.Combine(_dir, "fifo"));
        // Blank names are passed on as they are. Path.Combine with an empty name would give _dir
        // itself, which is a usable folder.
        var arg = dir.Trim().Length == 0 ? dir : Path.Combine(_dir, dir);
        var r = Run(new[] { "--headless", "--frames", "1", "--data-dir", arg });
        Assert.Equal(2, r.Code);
        Assert.Contains("--data-dir: ", r.Err);
        Assert.Contains(why, r.Err);
    }

    [Fact]
    public void A_file_in_place_of_the_default_data_folder_exits_two_before_the_start()
    {
        var file = Path.Combine(_dir, "tapet");
        File.WriteAllText(file, "x");
        // No --data-dir is passed, so the run falls back on this path and must report it in the
        // same way.
        AppPaths.OverrideUserData(file);
        var booted = false;
        var r = Run(new[] { "--headless", "--frames", "1" }, _ => booted = true);
        Assert.Equal(2, r.Code);
        Assert.Contains($"'{file}' is a file, not a folder", r.Err);
        // The folder is checked before the game's boot action is called.
        Assert.False(booted);
    }

    /// <summary>Damaged PNGs by what is wrong with them; each must be answered, never crash the checker.</summary>
    public static TheoryData<string, string> MalformedPngs => new()
    {
        { "short-ihdr", "IHDR is 9 bytes" },
        { "bit-depth-0", "bit depth 0" },
        // Its row is 2^31 bytes: an int stride would wrap.
        { "rgba16-wide", "not a readable PNG" },
        { "rgba16-huge", "too large to check" },
        { "short-idat", "not a readable PNG" },
        { "palette-without-plte", "without a PLTE chunk" },
        { "link-to-dev-zero", "not a regular file" },
        { "fifo", "not a regular file" },
        { "folder", "is a directory" },
    };

    [Theory]
    [MemberData(nameof(MalformedPngs))]
    public void CheckImageAnswersAMalformedPngWithExitOne(string kind, string message)
    {
        var path = Path.Combine(_dir, kind + ".png");
        switch (kind)
        {
            // The cut leaves width, height and bit depth but drops the colour type. The five zero
            // bytes are not a zlib stream, so the header has to be refused before the pixels are
            // unpacked.
            case "short-ihdr": File.WriteAllBytes(path, RawPng(Ihdr(1, 1, 8, 6)[..9], new byte[5])); break;
            case "bit-depth-0": File.WriteAllBytes(path, RawPng(Ihdr(4, 4, 0, 6), new byte[5])); break;
            // 2^25 pixels of 64 bits make a row of 2^31 bits, or 2^28 bytes. The bit count is one
            // more than an int can hold.
            case "rgba16-wide": File.WriteAllBytes(path, RawPng(Ihdr(1 << 25, 1, 16, 6), Deflate(new byte[10]))); break;
            // 2^28 pixels of 8 bytes make 2^31 bytes for the whole image, although each side is
            // only 16384.
            case "rgba16-huge": File.WriteAllBytes(path, RawPng(Ihdr(1 << 14, 1 << 14, 16, 6), Deflate(new byte[10]))); break;
            // The image needs 100 rows of 1 + 400 bytes, 40,100 in all, and gets 5.
            case "short-idat": File.WriteAllBytes(path, RawPng(Ihdr(100, 100, 8, 6), Deflate(new byte[5]))); break;
            // Colour type 3 looks its colours up in a palette. The six bytes are the right amount,
            // two rows of one filter byte and two indices, so only the palette is missing.
            case "palette-without-plte": File.WriteAllBytes(path, RawPng(Ihdr(2, 2, 8, 3), Deflate(new byte[6]))); break;
            // The remaining kinds are not damaged PNGs but things that are no regular file, so no
            // bytes are written.
            default: SafeFileTests.Make(kind, path); break;
        }
        var r = Run(new[] { "--check-image", path });
        Assert.Equal(1, r.Code);
        Assert.Contains(message, r.Err);
        Assert.Contains(path, r.Err);
    }

    [Theory]
    [InlineData("folder", "is a directory")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("link-to-dev-zero", "not a regular file")]
    [InlineData("long-line", "r.txt:2: the line is longer than 4096 characters")]
    [InlineData("too-many-events", "the replay holds more than 250000 events")]
    public void AReplayThatIsNotAReadableFileExitsTwo(string kind, string message)
    {
        var path = Path.Combine(_dir, "r.txt");
        if (kind == "long-line") File.WriteAllText(path, "t=0 finger=0 phase=began x=1 y=2\n" + new string('x', 10_000));
        else if (kind == "too-many-events") File.WriteAllLines(path, Enumerable.Repeat("t=0 finger=0 phase=moved x=1 y=2", Engine.Input.ReplayTouchSource.MaxEvents + 1));
        else SafeFileTests.Make(kind, path);
        var r = Run(new[] { "--headless", "--frames", "1", "--replay", path });
        Assert.Equal(2, r.Code);
        Assert.Contains("--replay: ", r.Err);
        Assert.Contains(message, r.Err);
    }

    /// <summary>
    /// Width and height come first, four big-endian bytes each. The last three bytes, for
    /// compression, filter and interlace, stay 0.
    /// </summary>
    private static byte[] Ihdr(int w, int h, byte depth, byte colourType)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colourType;
        return ihdr;
    }

    private static byte[] Deflate(byte[] raw)
    {
        var z = new MemoryStream();
        // The ZLibStream must be closed before the bytes are taken, since closing writes the end
        // of the compressed data. The true argument keeps the memory stream open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
        return z.ToArray();
    }

    /// <summary>
    /// Writes the header and pixel data exactly as given, without checking that they fit together,
    /// so that tests can pass broken ones.
    /// </summary>
    private static byte[] RawPng(byte[] ihdr, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>An RGBA PNG with Sub filtering on odd rows, to exercise the unfilter.</summary>
    private static byte[] Png(int w, int h, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Even rows are stored plain and odd rows with the Sub filter.
            var filter = (byte)(y % 2);
            raw.WriteByte(filter);
            for (var i = 0; i < w * 4; i++)
            {
                var v = rgba[y * w * 4 + i];
                // Sub stores the difference from the same channel one pixel to the left, four
                // bytes back, wrapped to a byte. The first pixel has no left neighbour and stays
                // as it is: a row of 200s becomes four 200s followed by zeros.
                raw.WriteByte(filter == 1 && i >= 4 ? (byte)(v - rgba[y * w * 4 + i - 4]) : v);
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // 8 bits per channel and colour type 6, RGBA, which matches the four bytes per pixel used
        // above.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, without the type or the four bytes after the data.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // CRC is not checked by the reader
    }
}
