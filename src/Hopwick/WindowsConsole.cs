using System.Runtime.InteropServices;

namespace Hopwick.Desktop;

/// <summary>
/// On Windows the game is a windowed program, which starts without a console. Started from one (a command
/// prompt), it writes into that one, so that --version, --help, errors and the headless summary are seen.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1, StandardOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output sent on to a file or another program already has somewhere to go.
        nint output = GetStdHandle(StandardOutput);
        if (output != 0 && output != -1) return;
        AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
