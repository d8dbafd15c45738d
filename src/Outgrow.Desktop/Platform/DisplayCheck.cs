using System.Runtime.InteropServices;

namespace Outgrow.Desktop.Platform;

/// <summary>
/// Whether a window can be opened. raylib crashes the process (instead of failing) when X11 has no usable
/// display, so ask X11 first.
/// </summary>
public static partial class DisplayCheck
{
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        try
        {
            // A virtual display that has just started (or is busy accepting another client) can refuse one
            // connection; a few tries tell that apart from having no display at all.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                IntPtr display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    _ = XCloseDisplay(display);
                    return true;
                }
                Thread.Sleep(200);
            }
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
