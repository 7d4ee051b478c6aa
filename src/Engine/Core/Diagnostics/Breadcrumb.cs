using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Where the main thread is, for a hang report written by another thread: two slots in native
/// memory, the frame phase and the component or start-up step running in it, each pointing at
/// a NUL-terminated UTF-8 name that lives for the process. Writing a slot is one store, so the
/// loop can mark every callback; the watchdog reads the slots when it fires.
/// </summary>
public static unsafe class Breadcrumb
{
    private static readonly nint* Slots = (nint*)NativeMemory.AllocZeroed(2, (nuint)sizeof(nint));
    private static readonly Dictionary<string, nint> Names = new(StringComparer.Ordinal);

    /// <summary>The address of the two slots (phase, detail), for native readers.</summary>
    public static nint Address => (nint)Slots;

    /// <summary>A name's native copy, made once per distinct text.</summary>
    public static nint Name(string text)
    {
        lock (Names)
        {
            if (Names.TryGetValue(text, out var p)) return p;
            var bytes = Encoding.UTF8.GetBytes(text);
            var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
            bytes.CopyTo(new Span<byte>(mem, bytes.Length));
            mem[bytes.Length] = 0;
            Names[text] = (nint)mem;
            return (nint)mem;
        }
    }

    public static void Phase(nint name)
    {
        Volatile.Write(ref Slots[0], name);
        Volatile.Write(ref Slots[1], 0);
    }

    public static void Detail(nint name) => Volatile.Write(ref Slots[1], name);

    /// <summary>The current phase and detail as texts (empty when unset); for tests and logs.</summary>
    public static (string Phase, string Detail) Read() => (Text(Volatile.Read(ref Slots[0])), Text(Volatile.Read(ref Slots[1])));

    private static string Text(nint p) => p == 0 ? string.Empty : Marshal.PtrToStringUTF8(p) ?? string.Empty;
}
