using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Content;

namespace Ozz.Playback;

/// <summary>
/// A skeleton's 128-bit identity, as two 64-bit halves. Its text form is 32 hexadecimal digits:
/// the eight bytes of the first half, then those of the second, each half least significant
/// byte first.
/// </summary>
public readonly record struct OzzSkeletonId(ulong First, ulong Second) : IComparable<OzzSkeletonId>
{
    public static readonly OzzSkeletonId Zero = default;

    /// <summary>Ascending by the second half, then the first, both unsigned.</summary>
    public int CompareTo(OzzSkeletonId other)
    {
        var c = Second.CompareTo(other.Second);
        return c != 0 ? c : First.CompareTo(other.First);
    }

    public override string ToString()
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, First);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes[8..], Second);
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>The ID of a 16-byte hash: the first eight bytes are the first half.</summary>
    public static OzzSkeletonId FromBytes(ReadOnlySpan<byte> hash) =>
        new(BinaryPrimitives.ReadUInt64LittleEndian(hash), BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]));
}

/// <summary>
/// What a clip animates, in order: every joint (a transform by path below the animator's
/// object), then every property (a named value of a component type on a transform).
/// </summary>
public sealed class OzzSkeleton : DataAsset, IAfterLoad
{
    [Authored] public ulong skeletonIDUpper;
    [Authored] public ulong skeletonIDLower;
    private OzzSkeletonId? skeletonID;
    [Authored] public OzzSkeletonBinding[]? bindings;
    private int numJoints;

    /// <summary>True for a skeleton the animator merged at run time (it owns it).</summary>
    public bool IsRuntimeMerged { get; private set; }

    void IAfterLoad.OnAfterLoad() => numJoints = CountJoints(bindings);

    public OzzSkeletonBinding[]? Bindings
    {
        get => bindings;
        set
        {
            bindings = value;
            numJoints = CountJoints(value);
        }
    }

    public int NumBindings => bindings?.Length ?? 0;
    public int NumTransforms => NumBindings;
    public int NumSoaTransforms => (NumBindings + 3) / 4;
    public int NumJoints => numJoints;
    public int NumProperties => NumBindings - numJoints;

    public OzzSkeletonId SkeletonID
    {
        get => skeletonID ??= new OzzSkeletonId(skeletonIDUpper, skeletonIDLower);
        set
        {
            ToIdHalves(value, out skeletonIDUpper, out skeletonIDLower);
            skeletonID = new OzzSkeletonId(skeletonIDUpper, skeletonIDLower);
        }
    }

    /// <summary>
    /// The halves stored in an authored skeleton for an ID: each half of the ID's text form
    /// read as a hexadecimal number with its eight bytes reversed.
    /// </summary>
    public static void ToIdHalves(OzzSkeletonId id, out ulong upper, out ulong lower)
    {
        var text = id.ToString();
        upper = BinaryPrimitives.ReverseEndianness(ulong.Parse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        lower = BinaryPrimitives.ReverseEndianness(ulong.Parse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
    }

    public OzzSkeletonId ComputeSkeletonID() => ComputeSkeletonID(bindings);

    /// <summary>The MD5 of every binding's compare string, in order, joined with ";".</summary>
    public static OzzSkeletonId ComputeSkeletonID(IReadOnlyList<OzzSkeletonBinding>? bindings)
    {
        var text = new StringBuilder();
        if (bindings != null)
            for (var i = 0; i < bindings.Count; i++)
            {
                if (i > 0) text.Append(';');
                text.Append(bindings[i].ToCompareString());
            }
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(text.ToString()), hash);
        return OzzSkeletonId.FromBytes(hash);
    }

    private static int CountJoints(OzzSkeletonBinding[]? list)
    {
        var n = 0;
        if (list != null)
            foreach (var b in list)
                if (b.IsJoint) n++;
        return n;
    }

    /// <summary>
    /// One skeleton for clips of several: the distinct skeletons (by ID) sorted by ID, their
    /// joints first, then their properties, each binding once. Fills <paramref name="mappings"/>
    /// with the index map of every skeleton whose ID is not the merged one's. With at most one
    /// distinct skeleton, that skeleton (none for an empty sequence) and no mappings.
    /// </summary>
    public static OzzSkeleton? MergeSkeletons(IEnumerable<OzzSkeleton?> skeletons, IDictionary<OzzSkeletonId, OzzSkeletonMapping> mappings)
    {
        mappings.Clear();
        OzzSkeleton? first = null;
        List<OzzSkeleton>? distinct = null;
        foreach (var s in skeletons)
        {
            if (s == null) continue;
            if (first == null) { first = s; continue; }
            // Two skeleton objects with one ID are one skeleton: they would claim the same mapping.
            if (distinct == null)
            {
                if (ReferenceEquals(s, first) || s.SkeletonID == first.SkeletonID) continue;
                distinct = new List<OzzSkeleton> { first, s };
                continue;
            }
            var known = false;
            foreach (var d in distinct)
                if (ReferenceEquals(d, s) || d.SkeletonID == s.SkeletonID) { known = true; break; }
            if (!known) distinct.Add(s);
        }
        if (distinct == null) return first;

        distinct.Sort(static (a, b) => a.SkeletonID.CompareTo(b.SkeletonID));
        var merged = new List<OzzSkeletonBinding>();
        var index = new Dictionary<OzzSkeletonBinding, int>();
        for (var pass = 0; pass < 2; pass++)
            foreach (var s in distinct)
            {
                if (s.bindings == null) continue;
                foreach (var b in s.bindings)
                {
                    if (b.IsJoint != (pass == 0) || index.ContainsKey(b)) continue;
                    index[b] = merged.Count;
                    merged.Add(b);
                }
            }
        var result = new OzzSkeleton { Name = "Merged skeleton", IsRuntimeMerged = true };
        result.Bindings = merged.ToArray();
        result.SkeletonID = ComputeSkeletonID(merged);
        foreach (var s in distinct)
            if (s.SkeletonID != result.SkeletonID)
                mappings[s.SkeletonID] = OzzSkeletonMapping.Create(s, result, index);
        return result;
    }
}

/// <summary>One animated value: a joint (no component type) or a component's property.</summary>
[AuthoredData]
public struct OzzSkeletonBinding : IEquatable<OzzSkeletonBinding>
{
    [Authored] public string? path;
    [Authored] public string? componentType;
    [Authored] public string? propertyName;

    public OzzSkeletonBinding(string? path, string? componentType = null, string? propertyName = null)
    {
        this.path = path;
        this.componentType = componentType;
        this.propertyName = propertyName;
    }

    public readonly string Path => path ?? "";
    public readonly string ComponentType => componentType ?? "";
    public readonly string PropertyName => propertyName ?? "";
    public readonly bool IsJoint => string.IsNullOrEmpty(componentType);
    public readonly bool IsProperty => !IsJoint;

    public readonly string ToCompareString() => ToCompareString(path, componentType, propertyName);

    public static string ToCompareString(string? path, string? componentType, string? propertyName) =>
        (path ?? "") + ":" + (componentType ?? "") + ":" + (propertyName ?? "");

    public readonly bool Equals(OzzSkeletonBinding other) =>
        string.Equals(path, other.path, StringComparison.Ordinal)
        && string.Equals(componentType, other.componentType, StringComparison.Ordinal)
        && string.Equals(propertyName, other.propertyName, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is OzzSkeletonBinding b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(path, componentType, propertyName);
    public static bool operator ==(OzzSkeletonBinding a, OzzSkeletonBinding b) => a.Equals(b);
    public static bool operator !=(OzzSkeletonBinding a, OzzSkeletonBinding b) => !a.Equals(b);
    public override readonly string ToString() => ToCompareString();
}

/// <summary>Where each binding of a clip's skeleton sits in the animator's merged skeleton.</summary>
public sealed class OzzSkeletonMapping
{
    public OzzSkeleton From = null!;
    public OzzSkeleton To = null!;
    public int[] Mapping = Array.Empty<int>();

    public static OzzSkeletonMapping Create(OzzSkeleton from, OzzSkeleton to, IReadOnlyDictionary<OzzSkeletonBinding, int> map)
    {
        var m = new OzzSkeletonMapping { From = from, To = to };
        m.FillMappings(map);
        return m;
    }

    public void FillMappings(IReadOnlyDictionary<OzzSkeletonBinding, int> map)
    {
        var n = From.NumBindings;
        Mapping = new int[n];
        for (var i = 0; i < n; i++) Mapping[i] = map.TryGetValue(From.bindings![i], out var j) ? j : -1;
    }
}
