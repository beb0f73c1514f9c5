using System.Runtime.InteropServices;

namespace Hopwick.Desktop;

/// <summary>The C heap the window, graphics and sound libraries draw from.</summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);

    /// <summary>
    /// The software renderer takes and gives back the same megabytes for its buffers several times a frame; handing
    /// them back to the system each time means faulting fresh pages in again. Up to <paramref name="bytes"/> of free
    /// heap stay with the process instead; the peak it reaches does not change.
    /// </summary>
    public static void KeepFreed(int bytes)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetOption(TrimThreshold, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
