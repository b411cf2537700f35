using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Hoverline;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no console; started from a
/// terminal it borrows that terminal for its output, as a console program would.
/// </summary>
static partial class WindowsConsole
{
    const int attachParentProcess = -1;
    const int stdOutput = -11, stdError = -12;
    const uint genericWrite = 0x40000000, fileShareWrite = 0x2, openExisting = 3;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output sent to a file or a pipe already has its handles: those stay.
        bool outMissing = GetStdHandle(stdOutput) == 0, errMissing = GetStdHandle(stdError) == 0;
        if (!outMissing && !errMissing) return;
        if (!AttachConsole(attachParentProcess)) return;
        if (outMissing && Open() is { } o) Console.SetOut(o);
        if (errMissing && Open() is { } e) Console.SetError(e);
    }

    static StreamWriter? Open()
    {
        var handle = CreateFileW("CONOUT$", genericWrite, fileShareWrite, 0, openExisting, 0, 0);
        if (handle.IsInvalid) return null;
        return new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = true };
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}
