/*
 * Checks that a click or key tap shorter than one frame still reaches InputState. FakeHands sends
 * events through the X server, EndDrawing polls them into the window, and RaylibInput.Feed passes
 * them on to InputState. The window is opened before RaylibInput is built, because the button
 * callback is looked for in it. One Feed follows each poll, as the assertions step through press,
 * release and idle one frame at a time.
 */
using System.Numerics;
using Outgrow.Desktop.Platform;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine.Input;
using Raylib_cs;

namespace Outgrow.Desktop.Tests.Platform;

/// <summary>A real window receiving a press and release of the mouse button and of a key inside one frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class TapInputWindowTests
{
    [FakeHandsFact]
    public void APressAndReleaseInsideOneFrameReachTheGameAsAPressedFrameAndAReleasedFrame()
    {
        using FakeHands hands = FakeHands.Open()!;
        using var window = new TestWindow(320, 240);
        var raylib = new RaylibInput();
        Assert.True(raylib.HearsButtonEvents, "the relay found no button callback in the window");
        var input = new InputState();
        Frame();

        // Fake motion takes screen coordinates while InputState reports window ones, so (100, 80)
        // is added here and expected back unshifted.
        Vector2 inWindow = Raylib.GetWindowPosition() + new Vector2(100, 80);
        hands.MoveTo(inWindow);
        Frame();
        Assert.False(input.PointerDown);

        // Both events wait in the queue until the frame's poll: raylib's own state never sees the button down.
        hands.Tap(inWindow);
        // Polled without Frame() so that raylib's own state can be checked before Feed runs.
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        Assert.False(Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Left),
            "the press and release did not arrive in one poll; the check would prove nothing");
        raylib.Feed(input);
        Assert.True(input.PointerPressedThisFrame, "the tap's press was lost");
        Assert.Equal(new Vector2(100, 80), input.PointerPosition);
        // The release arrived in the same poll as the press, yet it must show only on this second
        // Feed.
        Frame();
        Assert.True(input.PointerReleasedThisFrame, "the tap's release was lost");
        Frame();
        Assert.False(input.PointerDown || input.PointerPressedThisFrame || input.PointerReleasedThisFrame);

        hands.TapSpace();
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        Assert.False(Raylib.IsKeyDown(KeyboardKey.Space), "the key's press and release did not arrive in one poll");
        raylib.Feed(input);
        Assert.True(input.GetKeyDown(Key.Space), "the key tap was lost");
        Frame();
        Assert.True(input.GetKeyUp(Key.Space));

        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            raylib.Feed(input);
        }
    }
}
