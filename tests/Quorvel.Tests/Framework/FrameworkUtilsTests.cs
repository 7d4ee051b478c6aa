/*
 * Pins the results of small framework helpers: hashing, gzip, time arithmetic, version parsing,
 * list joining and awaiting an engine operation. The tests call the helpers directly and share no
 * state, so they can run in any order. Most of the cases sit at the edges, such as the ends of the
 * tick range or input that must be refused.
 */
using System.Text;
using Quorvel.Verdane.Utils;

namespace Quorvel.Tests.Framework;

public sealed class FrameworkUtilsTests
{
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("The quick brown fox jumps over the lazy dog", "2fd4e1c67a2d28fced849ee1bb76e7391b93eb12")]
    public void Sha1_is_the_published_digest_of_the_utf8_bytes_in_lower_case_hex(string text, string digest)
    {
        Assert.Equal(digest, CryptoUtils.Sha1(text));
        Assert.Equal(digest, CryptoUtils.Sha1(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Empty input comes back as the very same array in both directions, and null stays null when
    /// compressing, so neither case produces a gzip header.
    /// </summary>
    [Fact]
    public void Gzip_keeps_empty_input_as_the_same_object_and_round_trips_the_rest()
    {
        var empty = Array.Empty<byte>();
        Assert.Same(empty, Gzip.CompressBytes(empty));
        Assert.Same(empty, Gzip.DecompressBytes(empty));
        Assert.Null(Gzip.CompressBytes(null));

        // Larger than one copy block, so the blockwise copy is exercised.
        var data = Enumerable.Range(0, 20000).Select(i => (byte)(i * 7)).ToArray();
        var packed = Gzip.CompressBytes(data)!;
        // These two bytes are the gzip signature, which shows that the output is a gzip stream and
        // not bare deflate data.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, packed[..2]);
        Assert.Equal(data, Gzip.DecompressBytes(packed));
        Assert.Throws<InvalidDataException>(() => Gzip.DecompressBytes(Encoding.UTF8.GetBytes("not gzip data")));
    }

    /// <summary>
    /// Rows are a, b and the expected sum in ticks. MaxValue - 5 plus 5 reaches the end exactly,
    /// while MaxValue plus 1 is held there. MinValue plus MaxValue is -1 because the negative range
    /// is one tick longer.
    /// </summary>
    public static TheoryData<long, long, long> Sums => new()
    {
        { TimeSpan.MaxValue.Ticks, 1, TimeSpan.MaxValue.Ticks },
        { TimeSpan.MinValue.Ticks, -1, TimeSpan.MinValue.Ticks },
        { TimeSpan.MaxValue.Ticks - 5, 5, TimeSpan.MaxValue.Ticks },
        { TimeSpan.MaxValue.Ticks - 5, 4, TimeSpan.MaxValue.Ticks - 1 },
        { TimeSpan.MaxValue.Ticks, -1, TimeSpan.MaxValue.Ticks - 1 },
        { TimeSpan.MinValue.Ticks, TimeSpan.MaxValue.Ticks, -1 },
        { 3, -5, -2 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void AddSafely_saturates_at_the_ends_instead_of_overflowing(long a, long b, long expected)
    {
        Assert.Equal(expected, new TimeSpan(a).AddSafely(new TimeSpan(b)).Ticks);
    }

    /// <summary>
    /// A millisecond is 10,000 ticks, so 19,999 ticks give 1. At -9,999 ticks the result is 0,
    /// where rounding down would give -1.
    /// </summary>
    [Fact]
    public void ToTimeMillis_counts_from_the_epoch_in_utc_truncating_toward_zero()
    {
        Assert.Equal(0, TimeUtils.ToTimeMillis(DateTime.UnixEpoch));
        Assert.Equal(1, TimeUtils.ToTimeMillis(DateTime.UnixEpoch.AddTicks(19999)));
        Assert.Equal(0, TimeUtils.ToTimeMillis(DateTime.UnixEpoch.AddTicks(-9999)));
        Assert.Equal(-1, TimeUtils.ToTimeMillis(DateTime.UnixEpoch.AddTicks(-10000)));
        var local = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Local);
        Assert.Equal(TimeUtils.ToTimeMillis(local.ToUniversalTime()), TimeUtils.ToTimeMillis(local));
        // A time of unspecified kind is treated as local time.
        Assert.Equal(TimeUtils.ToTimeMillis(local), TimeUtils.ToTimeMillis(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)));
    }

    [Theory]
    [InlineData("1.2", "1.2.0.0")]
    [InlineData("1.2.3", "1.2.3.0")]
    [InlineData("10.20.30.40", "10.20.30.40")]
    public void ParseMissingToZero_fills_the_absent_parts(string text, string expected)
    {
        Assert.Equal(Version.Parse(expected), VersionUtils.ParseMissingToZero(text));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("a.b")]
    [InlineData("")]
    public void ParseMissingToZero_refuses_what_is_not_a_version(string text)
    {
        // Record.Exception returns null when nothing is thrown; the check then fails with "no
        // error".
        var e = Record.Exception(() => VersionUtils.ParseMissingToZero(text));
        Assert.True(e is ArgumentException or FormatException or OverflowException, e?.GetType().Name ?? "no error");
    }

    /// <summary>
    /// The decimal case needs a point whatever the culture, since a decimal comma would be confused
    /// with the separator.
    /// </summary>
    [Fact]
    public void CollectionToCommaDelimitedString_joins_invariantly_and_says_null_for_none()
    {
        Assert.Equal("1,2,3", CollectionUtils.CollectionToCommaDelimitedString(new[] { 1, 2, 3 }));
        Assert.Equal("null", CollectionUtils.CollectionToCommaDelimitedString<int>(null));
        Assert.Equal("", CollectionUtils.CollectionToCommaDelimitedString(Array.Empty<int>()));
        Assert.Equal("1.5,2", CollectionUtils.CollectionToCommaDelimitedString(new[] { 1.5, 2.0 }));
    }

    private sealed class ManualOperation : Engine.Content.AsyncOperation
    {
        public void Finish() => MarkDone();
    }

    [Fact]
    public async Task An_engine_operation_can_be_awaited_before_or_after_it_completes()
    {
        var pending = new ManualOperation();
        // Wait runs up to its await and hands back an unfinished task, so this covers the path
        // where completion comes after the await.
        var awaiting = Wait(pending);
        Assert.False(awaiting.IsCompleted);
        pending.Finish();
        pending.Finish(); // a second completion is ignored
        Assert.Same(pending, await awaiting);

        // Here the operation is complete before it is awaited. In both orders the await yields the
        // operation itself.
        var done = new ManualOperation();
        done.Finish();
        Assert.Same(done, await done);

        static async Task<Engine.Content.AsyncOperation> Wait(ManualOperation op) => await op;
    }
}
