using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Platform;

/// <summary>
/// Every mouse button press and release, in order, as the windowing library delivers them.
/// raylib keeps only the button state of the last event of a frame, so a click that goes
/// down and up between two frames leaves no trace there. The windowing library inside
/// raylib's native library lets a second callback be chained in front of raylib's own; its
/// entry points are not exported, so they are found in the library's own symbol table and
/// checked against an exported raylib function before anything is called.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    internal readonly record struct ButtonEvent(int Button, bool Down, Vector2 TopLeftPosition);

    private const int Capacity = 64;
    private static readonly ButtonEvent[] Queue = new ButtonEvent[Capacity];
    private static int _count;
    private static int _dropped;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    public static bool IsInstalled { get; private set; }

    /// <summary>Chains the callback into the current window; false (and a log line) when it cannot be done.</summary>
    public static bool TryInstall()
    {
        if (IsInstalled) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var exported = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(exported, out var info) == 0 || info.dli_fbase == 0 || info.dli_fname == 0)
                return Fail("the native library's file is not known");
            var path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols == null) return Fail($"'{path}' has no symbol table");
            if (info.dli_fbase + (nint)symbols[0] != exported) return Fail("the symbol table does not match the loaded library");
            if (symbols[1] == 0 || symbols[2] == 0) return Fail("the windowing library's entry points are missing");

            var getContext = (delegate* unmanaged[Cdecl]<nint>)(info.dli_fbase + (nint)symbols[1]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.dli_fbase + (nint)symbols[2]);
            var window = getContext();
            if (window == 0) return Fail("no window is current");
            _previous = setCallback(window, &OnMouseButton);
            _count = 0;
            IsInstalled = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return Fail(e.Message);
        }
    }

    private static bool Fail(string why)
    {
        Log.Warning($"Mouse clicks shorter than a frame may be missed: {why}.");
        return false;
    }

    /// <summary>The window is gone; raylib's callback goes with it.</summary>
    public static void Uninstall()
    {
        IsInstalled = false;
        _previous = null;
        _count = 0;
    }

    /// <summary>Copies the events since the last drain (oldest first) and forgets them.</summary>
    public static int Drain(Span<ButtonEvent> into)
    {
        var n = Math.Min(_count, into.Length);
        Queue.AsSpan(0, n).CopyTo(into);
        _count = 0;
        if (_dropped > 0)
        {
            Log.Warning($"{_dropped} mouse button events did not fit in one frame.");
            _dropped = 0;
        }
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Never let an exception unwind into native code.
        try
        {
            if (_count < Capacity) Queue[_count++] = new ButtonEvent(button, action != 0, Raylib.GetMousePosition());
            else _dropped++;
        }
        catch
        {
            // The event is lost; the per-frame button state still sees long presses.
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Values of named symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>One value per name (0 when absent), or null when the file has no symbol table or is not such a file.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        return Read(data, names);
    }

    internal static ulong[]? Read(ReadOnlySpan<byte> d, string[] names)
    {
        if (d.Length < 64 || d[0] != 0x7F || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F' || d[4] != 2 || d[5] != 1)
            return null;
        var shoff = BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        if (shentsize < 64 || shoff + (ulong)shentsize * shnum > (ulong)d.Length) return null;
        for (var i = 0; i < shnum; i++)
        {
            var sh = d.Slice((int)shoff + i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || offset + size > (ulong)d.Length) return null;
            var str = d.Slice((int)shoff + (int)link * shentsize, 64);
            var strOffset = BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            var strSize = BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]);
            if (strOffset + strSize > (ulong)d.Length) return null;
            var strings = d.Slice((int)strOffset, (int)strSize);
            var found = new ulong[names.Length];
            var wanted = new byte[names.Length][];
            for (var n = 0; n < names.Length; n++) wanted[n] = System.Text.Encoding.ASCII.GetBytes(names[n]);
            for (var s = 0UL; s + entsize <= size; s += entsize)
            {
                var sym = d.Slice((int)(offset + s), 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (var n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return null;
    }
}
