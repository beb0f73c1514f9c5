using System.Runtime.InteropServices;

namespace Hopwick.Desktop.Audio;

/// <summary>
/// The Linux sound library prints a screenful of its own errors on stderr when it finds no sound card, before
/// the game can say the one line that matters ("No sound device"). Its error handler is replaced by one that
/// says nothing.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler takes a format and its arguments; this one reads none of them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetErrorHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
