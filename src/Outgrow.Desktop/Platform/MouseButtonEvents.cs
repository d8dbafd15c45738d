using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Outgrow.Engine.Input;
using Raylib_cs;

namespace Outgrow.Desktop.Platform;

/// <summary>
/// Hears the left mouse button's events as the window system delivers them. raylib keeps only the button's
/// state at the end of each event poll, so a press and release inside one frame (a touchpad tap, a quick
/// click) never shows in it. GLFW, built into raylib, keeps its window callbacks in a table inside the window
/// object; this finds raylib's button callback there and puts a relay in front of it that records each event
/// and then hands it on. Where the table cannot be found with certainty (another platform, another build)
/// nothing is changed and the game falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    // GLFW's window callback table, in its order; raylib fills some and leaves others empty.
    private const int TableSlots = 17;
    private const int SizeSlot = 1, CloseSlot = 2, FocusSlot = 4, IconifySlot = 5, MouseButtonSlot = 9;
    private const int CursorPosSlot = 10, CursorEnterSlot = 11, ScrollSlot = 12, KeySlot = 13, CharSlot = 14;
    private const int CharModsSlot = 15, DropSlot = 16;
    private static readonly int[] FilledSlots = [SizeSlot, FocusSlot, IconifySlot, MouseButtonSlot, CursorPosSlot, CursorEnterSlot, ScrollSlot, KeySlot, CharSlot, DropSlot];
    private static readonly int[] EmptySlots = [CloseSlot, CharModsSlot];

    // How far into the window object to look, and how far from raylib's own code its callbacks may lie.
    private const int SearchBytes = 1536;
    private const long CodeReach = 32L << 20;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;
    private static nint hookedWindow;
    private static ButtonEdges? sink;

    /// <summary>True once the relay sits in front of raylib's callback for the current window.</summary>
    public static bool Installed => hookedWindow != 0 && hookedWindow == WindowObject();

    /// <summary>Sends the left button's events of the open window to <paramref name="edges"/>; false when that cannot be done safely.</summary>
    public static bool Install(ButtonEdges edges)
    {
        sink = edges;
        nint window = WindowObject();
        if (window == 0)
            return false;
        if (window == hookedWindow)
            return true;
        nint* table = FindTable(window);
        if (table == null)
            return false;
        raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)table[MouseButtonSlot];
        table[MouseButtonSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&Relay;
        hookedWindow = window;
        return true;
    }

    // On Linux raylib hands out GLFW's own window object; elsewhere it is the system's handle, which has no table.
    private static nint WindowObject() => OperatingSystem.IsLinux() && Raylib.IsWindowReady() ? (nint)Raylib.GetWindowHandle() : 0;

    private static nint* FindTable(nint window)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out nint code))
        {
            return null;
        }
        var words = (nint*)window;
        for (int start = 0; start + TableSlots <= SearchBytes / sizeof(nint); start++)
        {
            if (LooksLikeTable(words + start, code))
                return words + start;
        }
        return null;
    }

    private static bool LooksLikeTable(nint* slots, nint code)
    {
        foreach (int slot in EmptySlots)
        {
            if (slots[slot] != 0)
                return false;
        }
        foreach (int slot in FilledSlots)
        {
            if (slots[slot] == 0 || Math.Abs((long)slots[slot] - code) > CodeReach)
                return false;
        }
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Relay(nint window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 is a press, 0 a release.
        if (button == 0 && action is 0 or 1)
            sink?.Push(action == 1);
        raylibCallback(window, button, action, mods);
    }
}
