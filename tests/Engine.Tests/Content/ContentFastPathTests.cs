/*
 * Holds the shortcuts for reading and copying arrays and lists to the results of the slow way. The
 * array test reads the same JSON element by element and as a whole, and compares values or errors.
 * The copy test instantiates a small object tree and checks which values are separate, mapped to
 * the copy or left alone. The last test compares Crc32 with a plain bitwise version.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Content;

/// <summary>
/// Its fields range over plain and nested arrays, lists, object references, nested data and a
/// dictionary, so one component can show how the copier treats them.
/// </summary>
public sealed class Keeper : Component
{
    [Authored] public float[] _floats = Array.Empty<float>();
    [Authored] public Vector3[] _points = Array.Empty<Vector3>();
    [Authored] public string[] _names = Array.Empty<string>();
    [Authored] public int[][] _rows = Array.Empty<int[]>();
    [Authored] public List<int> _counts = new();
    [Authored] public List<Transform> _targets = new();
    [Authored] public List<Curve> _curves = new();
    [Authored] public Curve[] _curveArray = Array.Empty<Curve>();
    [Authored] public Dictionary<string, float> _weights = new();
    [Authored] public Keeper? _other;
}

/// <summary>
/// The reader's typed array path and the copier's whole-array and whole-list copies against
/// the general element-by-element path they stand in for.
/// </summary>
[Collection("ContentStatics")]
public sealed class ContentFastPathTests
{
    static ContentFastPathTests() => TypeRegistry.Register<Keeper>("Test.Keeper");

    private static readonly ContentReader Reader = new("'Fast' (f)");

    /// <summary>
    /// No expected results are stored here: the test derives them from single reads. Rows mix
    /// values that fit with ones outside the type's range or of another kind, such as 256 for byte
    /// or true for int, at different positions, so the index in the error counts too.
    /// </summary>
    public static TheoryData<Type, string> Arrays => new()
    {
        { typeof(float), "[0, -1.5, 0.1, 3.4028235e38, 1e-45, 123456789, 1e39]" },
        { typeof(float), "[1, \"2\"]" },
        { typeof(float), "[1, null]" },
        { typeof(double), "[0.1, -2e300, 5]" },
        { typeof(int), "[0, -2147483648, 2147483647]" },
        { typeof(int), "[1, 2.5]" },
        { typeof(int), "[1, 2147483648]" },
        { typeof(int), "[true]" },
        { typeof(byte), "[0, 255]" },
        { typeof(byte), "[0, 256]" },
        { typeof(sbyte), "[-128, 127]" },
        { typeof(short), "[-32768, 32767, 32768]" },
        { typeof(ushort), "[0, 65535, -1]" },
        { typeof(uint), "[0, 4294967295, -1]" },
        { typeof(long), "[-9223372036854775808, 9223372036854775807]" },
        { typeof(ulong), "[18446744073709551615, 1.5]" },
        { typeof(decimal), "[0.1, 79228162514264337593543950335]" },
        { typeof(bool), "[true, false]" },
        { typeof(bool), "[true, 1]" },
        { typeof(string), "[\"a\", null, \"\"]" },
        { typeof(string), "[\"a\", 1]" },
        { typeof(float?), "[1, null]" },
        { typeof(Vector3), "[[1, 2, 3], [4, 5, 6]]" },
        { typeof(Vector3), "[[1, 2, 3], [4, 5]]" },
        { typeof(Vector3), "[[1, 2, 3], null]" },
        { typeof(Quaternion), "[[0, 90, 0], [0, 0, 0, 2]]" },
        { typeof(Color), "[\"#ff000080\", [0, 1, 0]]" },
        { typeof(Color), "[\"red\"]" },
        { typeof(int), "[]" },
    };

    /// <summary>An array read whole must equal its elements read one by one, or fail as the first bad one does.</summary>
    [Theory]
    [MemberData(nameof(Arrays))]
    public void Arrays_and_lists_read_as_their_elements_do_one_by_one(Type element, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var e = doc.RootElement;
        var expected = new List<object?>();
        ContentException? expectedError = null;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Stops at the first failure, because a whole read has to report that same element: a
            // bad second one carries the field f[1].
            try { expected.Add(Reader.ReadValue(item, element, $"f[{i}]")); }
            catch (ContentException ex) { expectedError = ex; break; }
            i++;
        }

        foreach (var shape in new[] { element.MakeArrayType(), typeof(List<>).MakeGenericType(element) })
        {
            if (expectedError != null)
            {
                var ex = Assert.Throws<ContentException>(() => Reader.ReadValue(e, shape, "f"));
                Assert.Equal((expectedError.Field, expectedError.Message), (ex.Field, ex.Message));
                continue;
            }
            var read = (System.Collections.IList)Reader.ReadValue(e, shape, "f")!;
            Assert.Equal(shape, read.GetType());
            // Comparing boxed objects lets one assertion serve value types, strings and nulls.
            Assert.Equal(expected, read.Cast<object?>().ToList());
        }
    }

    /// <summary>
    /// Enum.TryParse also trims spaces and takes comma lists, joining the values with a bitwise OR.
    /// Calm is 0 and Happy is 1, so "Happy, Calm" gives 1, which is Happy.
    /// </summary>
    [Theory]
    [InlineData("Calm")]
    [InlineData("Happy")]
    [InlineData(" Happy")]
    [InlineData("Happy, Calm")]
    public void Enum_names_read_as_the_parser_reads_them(string name)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.Serialize(name));
        Assert.True(Enum.TryParse(typeof(Mood), name, ignoreCase: false, out var expected));
        Assert.Equal(expected, Reader.ReadValue(doc.RootElement, typeof(Mood), "f"));
    }

    [Fact]
    public void A_copy_holds_equal_but_separate_arrays_and_lists_with_inner_references_mapped()
    {
        World.ResetCurrent();
        var root = new GameObject("Root");
        var child = new GameObject("Child", root.Transform);
        // Stands outside the copied tree, so a reference to it must stay as it is, while one to
        // Child must move to the copied child.
        var outside = new GameObject("Outside");
        var k = root.AddComponent<Keeper>();
        var inner = child.AddComponent<Keeper>();
        k._floats = new[] { 1.5f, -2f };
        k._points = new[] { new Vector3(1, 2, 3) };
        k._names = new[] { "a", null!, "c" };
        k._rows = new[] { new[] { 1, 2 }, new[] { 3 } };
        // Room for eight with only two items, so a capacity taken over from the source can be told
        // from one fitted to the count.
        k._counts = new List<int>(8) { 4, 5 };
        k._targets = new List<Transform> { child.Transform, outside.Transform };
        k._curves = new List<Curve> { new() { keys = { new Vector2(1, 1) } } };
        k._curveArray = new[] { new Curve { keys = { new Vector2(2, 2) } } };
        k._weights = new Dictionary<string, float> { ["x"] = 1f };
        k._other = inner;

        var copy = root.Instantiate().GetComponent<Keeper>()!;
        var copiedChild = copy.Transform.Find("Child")!;

        Assert.Equal(k._floats, copy._floats);
        Assert.NotSame(k._floats, copy._floats);
        Assert.Equal(k._points, copy._points);
        Assert.NotSame(k._points, copy._points);
        Assert.Equal(k._names, copy._names);
        Assert.NotSame(k._names, copy._names);
        Assert.Equal(k._rows, copy._rows);
        // Equal content is not enough: the inner rows must be new arrays too, or a change in the
        // copy would reach the source.
        Assert.NotSame(k._rows[0], copy._rows[0]);
        Assert.Equal(k._counts, copy._counts);
        Assert.NotSame(k._counts, copy._counts);
        Assert.Equal(2, copy._counts.Capacity); // sized to the items, as the element-by-element copy made it
        Assert.Equal(new[] { copiedChild, outside.Transform }, copy._targets);
        // Curve is data, not an object reference, so the copied list must hold Curve objects of
        // its own.
        Assert.Equal(new Vector2(1, 1), Assert.Single(copy._curves).keys[0]);
        Assert.NotSame(k._curves[0], copy._curves[0]);
        Assert.NotSame(k._curveArray[0], copy._curveArray[0]);
        Assert.Equal(new Vector2(2, 2), copy._curveArray[0].keys[0]);
        Assert.Equal(1f, copy._weights["x"]);
        Assert.NotSame(k._weights, copy._weights);
        // The component referred to lies inside the copied tree, so the reference must lead to the
        // copied child's Keeper, not to the source's.
        Assert.Same(copiedChild.GameObject.GetComponent<Keeper>(), copy._other);
    }

    /// <summary>
    /// A slow but simple CRC-32 to check against: start with all ones, XOR each byte into the low
    /// end, shift right eight times with the reflected polynomial, then invert. No bytes give 0.
    /// </summary>
    private static uint BitwiseCrc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void The_bundle_checksum_is_the_standard_crc32_at_every_length()
    {
        // The well-known check value of CRC-32 for this text ties Crc32 to the standard, not only
        // to the helper above.
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));
        var random = new Random(7);
        // Lengths 0 to 41 include the empty array and every remainder that blocks of 4, 8 or 16
        // bytes can leave. The fixed seed gives the same bytes on each run.
        for (var n = 0; n <= 41; n++)
        {
            var data = new byte[n];
            random.NextBytes(data);
            Assert.Equal(BitwiseCrc(data), Crc32.Compute(data));
        }
    }
}
