using System.Runtime.InteropServices;

namespace TapeToss.App.Audio;

/// <summary>
/// On Linux, libasound prints a screenful of its own errors to stderr when a machine has no sound card. While the
/// audio device opens, its error handler is pointed at a function that drops them; afterwards the default returns.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var lib)
            || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
        {
            return Nothing.Instance;
        }
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Drop);
        return new Restore(setHandler, lib);
    }

    // the real handler is variadic; the extra arguments are simply never read
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }

    private sealed class Restore(delegate* unmanaged[Cdecl]<IntPtr, int> setHandler, IntPtr lib) : IDisposable
    {
        public void Dispose()
        {
            setHandler(IntPtr.Zero);
            NativeLibrary.Free(lib);
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();

        public void Dispose()
        {
        }
    }
}
