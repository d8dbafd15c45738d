using System.Numerics;
using System.Runtime.InteropServices;

namespace Outgrow.Desktop.Tests.Platform;

/// <summary>A test that sends real events to the X server: skipped where there is no display or no test extension.</summary>
public sealed class FakeHandsFactAttribute : FactAttribute
{
    public FakeHandsFactAttribute()
    {
        if (!Outgrow.Desktop.Platform.DisplayCheck.HasDisplay())
        {
            Skip = "No display (run under xvfb-run to include window tests).";
            return;
        }
        // A busy virtual display can refuse one connection; a few tries tell that apart from a missing extension.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            using FakeHands? hands = FakeHands.Open();
            if (hands is not null)
                return;
            Thread.Sleep(200);
        }
        Skip = "The X server has no test extension (libxtst6), or refused the connection.";
    }
}

/// <summary>
/// Real pointer and key events sent to the X server (its test extension), as a touchpad or keyboard would send
/// them. Sent between two frames, a press and its release land in the same event poll of the window.
/// </summary>
internal sealed partial class FakeHands : IDisposable
{
    private const uint SpaceKeysym = 0x20;
    private readonly IntPtr display;

    private FakeHands(IntPtr display) => this.display = display;

    /// <summary>Null where the X test extension is not available.</summary>
    public static FakeHands? Open()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            return new FakeHands(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the screen, then presses and releases the left button there.</summary>
    public void Tap(Vector2 screenPoint)
    {
        _ = XTestFakeMotionEvent(display, -1, (int)screenPoint.X, (int)screenPoint.Y, 0);
        Settle();
        _ = XTestFakeButtonEvent(display, 1, 1, 0);
        _ = XTestFakeButtonEvent(display, 1, 0, 0);
        Settle();
    }

    public void MoveTo(Vector2 screenPoint)
    {
        _ = XTestFakeMotionEvent(display, -1, (int)screenPoint.X, (int)screenPoint.Y, 0);
        Settle();
    }

    /// <summary>Presses and releases the space bar.</summary>
    public void TapSpace()
    {
        uint code = XKeysymToKeycode(display, SpaceKeysym);
        _ = XTestFakeKeyEvent(display, code, 1, 0);
        _ = XTestFakeKeyEvent(display, code, 0, 0);
        Settle();
    }

    // The server has taken the events once it answers; a moment more lets it hand them to the window.
    private void Settle()
    {
        _ = XSync(display, 0);
        Thread.Sleep(60);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, uint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, uint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, uint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, uint delay);
}
