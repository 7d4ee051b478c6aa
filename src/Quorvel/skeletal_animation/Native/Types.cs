/*
 * Describes poses in the memory form that the native runtime reads and gives managed code access
 * to single joints in them. A pose is a run of SoaTransform elements, each holding four joints
 * side by side, one per lane. AlignedMemory supplies the block, SetIdentity can give it a neutral
 * start, and the accessors in SoaTransforms find the element and lane of a binding. The accessors
 * use fixed float offsets and native code reads the same bytes through pointers, so field order
 * and struct sizes must not change on their own.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ozz;

/// <summary>Four floats, one per lane.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 16)]
public struct SimdFloat4
{
    /// <summary>
    /// Declaration order is lane order: x is lane 0 at byte 0 and w is lane 3 at byte 12.
    /// SoaTransforms relies on it when it reads a lane as p[lane].
    /// </summary>
    public float x, y, z, w;

    public SimdFloat4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public float this[int lane]
    {
        readonly get => lane switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (lane)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }
}

/// <summary>Four 3-vectors: lane i is (x.i, y.i, z.i).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 48)]
public struct SoaFloat3
{
    /// <summary>
    /// Each field holds one component for all four vectors, so x, y and z begin at bytes 0, 16 and
    /// 32.
    /// </summary>
    public SimdFloat4 x, y, z;

    /// <summary>
    /// The letter after Transposed picks the lane, not the component. With x = (1, 2, 3, 4), y =
    /// (5, 6, 7, 8) and z = (9, 10, 11, 12), TransposedX is (1, 5, 9) and TransposedY is (2, 6,
    /// 10). A setter changes the three floats of its lane and leaves the other nine.
    /// </summary>
    public Vector3 TransposedX { readonly get => new(x.x, y.x, z.x); set { x.x = value.X; y.x = value.Y; z.x = value.Z; } }
    public Vector3 TransposedY { readonly get => new(x.y, y.y, z.y); set { x.y = value.X; y.y = value.Y; z.y = value.Z; } }
    public Vector3 TransposedZ { readonly get => new(x.z, y.z, z.z); set { x.z = value.X; y.z = value.Y; z.z = value.Z; } }
    public Vector3 TransposedW { readonly get => new(x.w, y.w, z.w); set { x.w = value.X; y.w = value.Y; z.w = value.Z; } }
}

/// <summary>Four quaternions: lane i is (x.i, y.i, z.i, w.i).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 64)]
public struct SoaQuaternion
{
    public SimdFloat4 x, y, z, w;

    /// <summary>
    /// Here w is a fourth component row as well as a lane name: w.x is the W part of lane 0, while
    /// x.w is the X part of lane 3.
    /// </summary>
    public Quaternion TransposedX { readonly get => new(x.x, y.x, z.x, w.x); set { x.x = value.X; y.x = value.Y; z.x = value.Z; w.x = value.W; } }
    public Quaternion TransposedY { readonly get => new(x.y, y.y, z.y, w.y); set { x.y = value.X; y.y = value.Y; z.y = value.Z; w.y = value.W; } }
    public Quaternion TransposedZ { readonly get => new(x.z, y.z, z.z, w.z); set { x.z = value.X; y.z = value.Y; z.z = value.Z; w.z = value.W; } }
    public Quaternion TransposedW { readonly get => new(x.w, y.w, z.w, w.w); set { x.w = value.X; y.w = value.Y; z.w = value.Z; w.w = value.W; } }
}

/// <summary>Four transforms, one per lane: translation at 0, rotation at 48, scale at 112.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 160)]
public struct SoaTransform
{
    /// <summary>
    /// Counted in floats, translation fills 0 to 11, rotation 12 to 27 and scale 28 to 39. The
    /// declared packing asks for just 4-byte alignment, so a local or an ordinary array of these
    /// may fail the jobs' 16-byte check.
    /// </summary>
    public SoaFloat3 translation;
    public SoaQuaternion rotation;
    public SoaFloat3 scale;
}

/// <summary>The runtime's 3-vector.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 12)]
public struct Float3
{
    public float x, y, z;
    public Float3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
}

/// <summary>The runtime's quaternion.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4, Size = 16)]
public struct OzzQuaternion
{
    public float x, y, z, w;
    public OzzQuaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
}

public static class DataExtensions
{
    public static Vector3 ToVector3(this Float3 v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Copies the components as they are, in the order x, y, z, w, without normalizing.
    /// </summary>
    public static Quaternion ToQuaternion(this OzzQuaternion q) => new(q.x, q.y, q.z, q.w);
}

/// <summary>One layer of a blending job as the native side reads it (40 bytes).</summary>
[StructLayout(LayoutKind.Explicit, Size = 40)]
public unsafe struct BlendingJobLayerUnsafe
{
    [FieldOffset(0)] public float weight;
    /// <summary>
    /// Fills bytes 4 to 7, so that the pointer after it starts at 8. The fixed offsets below allow
    /// 8 bytes for each pointer and length.
    /// </summary>
    [FieldOffset(4)] private uint _padding;
    [FieldOffset(8)] public SoaTransform* transforms;
    [FieldOffset(16)] public nuint transformsLength;
    [FieldOffset(24)] public SimdFloat4* jointWeights;
    [FieldOffset(32)] public nuint jointWeightsLength;

    /// <summary>
    /// Called by BlendingJob.RunUnsafe for each layer. A null pointer passes because 0 &amp; 15 is
    /// 0, and the lengths are not looked at.
    /// </summary>
    public readonly void AssertAlignment()
    {
        if (((nuint)transforms & 15) != 0) throw new ArgumentException("transforms is not aligned to 16-bytes");
        if (((nuint)jointWeights & 15) != 0) throw new ArgumentException("jointWeights is not aligned to 16-bytes");
    }
}

/// <summary>
/// Reads and writes single bindings of a structure-of-arrays pose: binding b is lane b % 4 of
/// element b / 4; a property's value is the translation x of its lane. Every access is checked
/// against the length, so a wrong index fails instead of touching memory past the pose.
/// </summary>
public static unsafe class SoaTransforms
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SoaTransform* Element(SoaTransform* transforms, int length, int index, out int lane)
    {
        // Negative indexes that are not multiples of four stop here: -3 throws
        // InvalidOperationException. A value such as -4 goes on, becomes element -1 and fails the
        // range test below with ArgumentOutOfRangeException.
        if (index < 0 && (index & 3) != 0) throw new InvalidOperationException($"Negative index {index} does not name a lane.");
        var element = index >> 2;
        if (transforms == null) throw new ArgumentNullException(nameof(transforms));
        // The unsigned comparison covers both ends at once, since -1 becomes 4294967295. The
        // length counts elements, not bindings, and must be the real size of the block, as it is
        // the sole bound on the pointer.
        if ((uint)element >= (uint)length) throw new ArgumentOutOfRangeException(nameof(index), index, $"Binding {index} is outside a pose of {length} elements.");
        lane = index & 3;
        return transforms + element;
    }

    public static void GetJointValuesAtIndex(SoaTransform* transforms, int length, int index, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var e = Element(transforms, length, index, out var l);
        var p = (float*)e;
        // Components lie four floats apart, with the lane as the start. Index 6 is element 1, lane
        // 2, so its position comes from floats 2, 6 and 10 of that element, its rotation from 14,
        // 18, 22 and 26, and its scale from 30, 34 and 38.
        position = new Vector3(p[l], p[4 + l], p[8 + l]);
        rotation = new Quaternion(p[12 + l], p[16 + l], p[20 + l], p[24 + l]);
        scale = new Vector3(p[28 + l], p[32 + l], p[36 + l]);
    }

    public static void SetJointValuesAtIndex(SoaTransform* transforms, int length, int index, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var e = Element(transforms, length, index, out var l);
        var p = (float*)e;
        // Writes ten of the element's forty floats, at the same offsets as the getter reads; the
        // three neighbouring joints keep their values.
        p[l] = position.X; p[4 + l] = position.Y; p[8 + l] = position.Z;
        p[12 + l] = rotation.X; p[16 + l] = rotation.Y; p[20 + l] = rotation.Z; p[24 + l] = rotation.W;
        p[28 + l] = scale.X; p[32 + l] = scale.Y; p[36 + l] = scale.Z;
    }

    /// <summary>The four lanes of one element, in lane order.</summary>
    public static void GetSoaJointValuesAtIndex(SoaTransform* transforms, int length, int element,
        out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3,
        out Quaternion r0, out Quaternion r1, out Quaternion r2, out Quaternion r3,
        out Vector3 s0, out Vector3 s1, out Vector3 s2, out Vector3 s3)
    {
        if (transforms == null) throw new ArgumentNullException(nameof(transforms));
        // Takes an element number where the methods above take a binding: element 1 stands for
        // bindings 4 to 7.
        if ((uint)element >= (uint)length) throw new ArgumentOutOfRangeException(nameof(element), element, $"Element {element} is outside a pose of {length} elements.");
        // Taken by reference to avoid copying all 160 bytes before the lanes are read.
        ref var t = ref transforms[element];
        p0 = t.translation.TransposedX; p1 = t.translation.TransposedY; p2 = t.translation.TransposedZ; p3 = t.translation.TransposedW;
        r0 = t.rotation.TransposedX; r1 = t.rotation.TransposedY; r2 = t.rotation.TransposedZ; r3 = t.rotation.TransposedW;
        s0 = t.scale.TransposedX; s1 = t.scale.TransposedY; s2 = t.scale.TransposedZ; s3 = t.scale.TransposedW;
    }

    public static void GetPropertyValueAtIndex(SoaTransform* transforms, int length, int propertiesOffset, int propertyIndex, out float value)
    {
        // Properties sit in the same numbering as joints, beginning at propertiesOffset. Offset 10
        // with property 3 is binding 13, so element 3, lane 1, and the value is float 1 of that
        // element.
        var e = Element(transforms, length, propertiesOffset + propertyIndex, out var l);
        value = ((float*)e)[l];
    }

    public static void SetPropertyValueAtIndex(SoaTransform* transforms, int length, int propertiesOffset, int propertyIndex, float value)
    {
        // Just one float is written; the rest of the lane, such as its rotation and scale, stays
        // as it was.
        var e = Element(transforms, length, propertiesOffset + propertyIndex, out var l);
        ((float*)e)[l] = value;
    }

    /// <summary>Every lane of the first <paramref name="length"/> elements to the identity transform.</summary>
    public static void SetIdentity(SoaTransform* transforms, int length)
    {
        // Tested before the pointer, so a null pose of length 0 is accepted.
        if (length <= 0) return;
        if (transforms == null) throw new ArgumentNullException(nameof(transforms));
        var zero = default(SimdFloat4);
        var one = new SimdFloat4(1f, 1f, 1f, 1f);
        for (var i = 0; i < length; i++)
        {
            ref var t = ref transforms[i];
            t.translation.x = zero; t.translation.y = zero; t.translation.z = zero;
            // The neutral rotation is (0, 0, 0, 1), and scale must be 1, so a block that is merely
            // zeroed is not an identity pose.
            t.rotation.x = zero; t.rotation.y = zero; t.rotation.z = zero; t.rotation.w = one;
            t.scale.x = one; t.scale.y = one; t.scale.z = one;
        }
    }
}

/// <summary>16-byte aligned native blocks, as the runtime's jobs require.</summary>
public static unsafe class AlignedMemory
{
    public const int Alignment = 16;

    /// <summary>
    /// A request for 0 bytes still gets a block of 16. The content is undefined, and the block must
    /// go back through Free below, because aligned blocks need AlignedFree and not the plain
    /// NativeMemory.Free.
    /// </summary>
    public static void* Allocate(nuint bytes) => NativeMemory.AlignedAlloc(bytes == 0 ? 16 : bytes, Alignment);

    public static void* AllocateZeroed(nuint bytes)
    {
        var p = Allocate(bytes);
        // Clears the requested size, so for 0 bytes the block's content stays undefined.
        NativeMemory.Clear(p, bytes);
        return p;
    }

    /// <summary>
    /// Accepts null, so cleanup code can call it without a test. The caller's own pointer is not
    /// reset and must not be used or freed again.
    /// </summary>
    public static void Free(void* block)
    {
        if (block != null) NativeMemory.AlignedFree(block);
    }
}
