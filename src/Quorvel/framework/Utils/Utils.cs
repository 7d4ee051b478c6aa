/*
 * Provides stateless helpers for hashing, compression, streams, durations, dates, versions,
 * collections and engine operations. They are largely independent of one another, though
 * decompression runs through StreamUtils.Copy. AppTiming relies on AddSafely so that its running
 * totals cannot overflow.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Quorvel.Verdane.Utils;

public static class CryptoUtils
{
    public static string Sha1(string text) => Sha1(Encoding.UTF8.GetBytes(text));

    /// <summary>40 lower-case hexadecimal digits.</summary>
    public static string Sha1(byte[] bytes) => Convert.ToHexStringLower(SHA1.HashData(bytes));
}

public static class Gzip
{
    public static byte[]? CompressBytes(byte[]? bytes)
    {
        // Null and empty input come back unchanged, without a gzip header. DecompressBytes does
        // the same, so both survive a round trip.
        if (bytes == null || bytes.Length == 0) return bytes;
        using var output = new MemoryStream();
        // The gzip stream must be disposed before ToArray, because disposing writes the final
        // block and trailer; leaveOpen keeps the output stream open meanwhile.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes, 0, bytes.Length);
        return output.ToArray();
    }

    /// <summary>
    /// Holds the whole result in memory. Input that is not gzip data makes the read throw.
    /// </summary>
    public static byte[]? DecompressBytes(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return bytes;
        using var input = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var output = new MemoryStream();
        StreamUtils.Copy(input, output, 8192);
        return output.ToArray();
    }
}

public static class StreamUtils
{
    public static void Copy(Stream input, Stream output) => Copy(input, output, 8192);

    public static void Copy(Stream input, Stream output, int bufferSize)
    {
        var buffer = new byte[bufferSize];
        int read;
        // Read may return fewer bytes than requested before the end, so only that many are
        // written, and only 0 ends the loop. Neither stream is closed.
        while ((read = input.Read(buffer, 0, buffer.Length)) != 0)
            output.Write(buffer, 0, read);
    }
}

public static class TimeSpanExtension
{
    /// <summary>The sum, saturating at the largest and smallest durations instead of overflowing.</summary>
    public static TimeSpan AddSafely(this TimeSpan a, TimeSpan b)
    {
        // Compares by subtraction so that the test itself cannot overflow. If a is 5 ticks below
        // the maximum and b is 10, a exceeds the maximum minus 10 and the result saturates. Values
        // of opposite sign cannot overflow.
        if (a.Ticks > 0 && b.Ticks > 0 && a.Ticks >= TimeSpan.MaxValue.Ticks - b.Ticks) return TimeSpan.MaxValue;
        if (a.Ticks < 0 && b.Ticks < 0 && a.Ticks <= TimeSpan.MinValue.Ticks - b.Ticks) return TimeSpan.MinValue;
        return new TimeSpan(a.Ticks + b.Ticks);
    }
}

public static class TimeUtils
{
    private const long UnixEpochTicks = 621355968000000000;

    /// <summary>Milliseconds since 1970-01-01T00:00:00Z; local and unspecified dates are taken as device-local time.</summary>
    public static long ToTimeMillis(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Utc ? date : DateTime.SpecifyKind(date, DateTimeKind.Local).ToUniversalTime();
        // There are 10,000 ticks in a millisecond. The division truncates toward zero, so half a
        // millisecond before the epoch gives 0.
        return (utc.Ticks - UnixEpochTicks) / 10000;
    }

    /// <summary>
    /// Reads the system clock directly, not AppTiming's per-frame value, so SetClocksForTests has
    /// no effect on it.
    /// </summary>
    public static long CurrentTimeMillis => ToTimeMillis(DateTime.UtcNow);
}

public static class VersionUtils
{
    /// <summary>major.minor[.build[.revision]]; absent parts become 0.</summary>
    public static Version ParseMissingToZero(string text)
    {
        // "1.2" parses with -1 for the absent parts and would sort below "1.2.0"; here it becomes
        // 1.2.0.0. A single number such as "5" throws.
        var v = Version.Parse(text);
        return new Version(v.Major, v.Minor, Math.Max(v.Build, 0), Math.Max(v.Revision, 0));
    }
}

public static class CollectionUtils
{
    /// <summary>
    /// A null collection gives the text "null" and an empty one gives an empty string; null
    /// elements become empty text.
    /// </summary>
    public static string CollectionToDelimitedString<T>(IEnumerable<T>? collection, string delimiter) =>
        collection == null ? "null" : string.Join(delimiter, collection.Select(x => Convert.ToString(x, CultureInfo.InvariantCulture)));

    public static string CollectionToCommaDelimitedString<T>(IEnumerable<T>? collection) => CollectionToDelimitedString(collection, ",");

    public static bool IsEmpty<T>(ICollection<T>? collection) => collection == null || collection.Count == 0;
}

public static class AsyncExtensions
{
    /// <summary>Makes an engine operation awaitable; the result is the operation itself.</summary>
    public static TaskAwaiter<Engine.Content.AsyncOperation> GetAwaiter(this Engine.Content.AsyncOperation operation)
    {
        // The task never faults, so a caller must inspect the returned operation for failure.
        var completion = new TaskCompletionSource<Engine.Content.AsyncOperation>();
        // Raised once when it completes, or at once when it is already done.
        operation.Completed += op => completion.TrySetResult(op);
        return completion.Task.GetAwaiter();
    }
}
