using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// Keeps X protocol errors from ending the process. The X library's default answer to an
/// error is to print it and exit with code 1, which is what a window destroyed by another
/// client (not closed through the window manager) produces on the next request. Errors are
/// remembered instead; one about a window or drawable means the window is gone, and the
/// game then ends through its normal close path.
/// </summary>
internal static unsafe class XErrors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool _windowLost;
    private static byte _lastError, _lastRequest;
    private static int _count;

    public static bool WindowLost => _windowLost;

    public static string Describe() => $"X error {_lastError} on request {_lastRequest}, {_count} in all";

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not on X (no library): nothing to guard.
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnError(nint display, XErrorEvent* e)
    {
        _count++;
        _lastError = e->ErrorCode;
        _lastRequest = e->RequestCode;
        if (e->ErrorCode is BadWindow or BadDrawable) _windowLost = true;
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
}
