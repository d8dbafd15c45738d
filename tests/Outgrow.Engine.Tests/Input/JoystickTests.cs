/*
 * Checks how the on-screen stick turns pointer, key and gamepad input into axes, and how queued
 * button events become per-frame states. Each stick test adds a joystick to the input of a new
 * World, hands over one frame of raw input with Feed, calls world.Step to process it, and only
 * then reads the stick. The button test needs no World: it pushes a whole event sequence into
 * ButtonEdges and pulls one state per frame.
 */
using System.Numerics;
using Outgrow.Engine.Input;

namespace Outgrow.Engine.Tests.Input;

public class JoystickTests
{
    private static readonly Key[] NoKeys = [];

    [Fact]
    public void FloatingStickCentresOnThePressAndClampsTheDrag()
    {
        using var world = new World();
        InputState input = world.Input;
        input.ScreenSize = new Vector2(500, 1000);
        Joystick stick = input.AddJoystick("Movement");
        // The radius is a fraction of the 500 pixel width, which is also the shorter side of this
        // screen.
        float radius = 500 * stick.RadiusFraction;

        input.Feed(new Vector2(200, 600), true, NoKeys);
        world.Step(1f / 60);
        Assert.Equal(Vector2.Zero, stick.Axes);

        // Half a radius right and half a radius up has length 0.71, so nothing is clamped yet.
        // Screen Y grows downward, hence the subtraction.
        input.Feed(new Vector2(200 + radius / 2, 600 - radius / 2), true, NoKeys);
        world.Step(1f / 60);
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0.5f, stick.Vertical, 3); // dragging up the screen is up on the stick

        // Five radii below the press point would read -5 without the clamp.
        input.Feed(new Vector2(200, 600 + radius * 5), true, NoKeys);
        world.Step(1f / 60);
        Assert.Equal(-1f, stick.Vertical, 3);

        input.Feed(new Vector2(200, 600), false, NoKeys);
        world.Step(1f / 60);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void AGamepadStickDrivesTheAxesWhenNoKeyIsHeldAndTheKeysWinOverIt()
    {
        using var world = new World();
        Joystick stick = world.Input.AddJoystick("Movement");
        world.Input.PadAxes = new Vector2(0.3f, -0.4f);
        world.Input.Feed(Vector2.Zero, false, NoKeys);
        world.Step(1f / 60);
        Assert.Equal(new Vector2(0.3f, -0.4f), stick.Axes);
        Assert.True(stick.IsKeyboardActive);

        // The pad's Y of -0.4 must vanish as well: keys replace the pad's axes and are not added
        // to them.
        world.Input.Feed(Vector2.Zero, false, [Key.A]);
        world.Step(1f / 60);
        Assert.Equal(new Vector2(-1f, 0f), stick.Axes);
    }

    // A sequence of window events between frames → the state each following frame reports.
    [Theory]
    [InlineData("", "0")]
    [InlineData("1", "11")]               // a press held
    [InlineData("10", "100")]             // a tap inside one frame: a pressed frame, then a released one
    [InlineData("1010", "10100")]         // two taps inside one frame: both are played out
    [InlineData("1111000", "100")]        // repeats of one state count once
    [InlineData("1010101010101010", "1010101000")] // more than the queue holds: the oldest taps go
    public void ButtonEventsArePlayedOutOneChangeAFrame(string events, string frames)
    {
        var edges = new ButtonEdges();
        foreach (char e in events)
            edges.Push(e == '1');
        // For "1010" the four changes fill four frames, and the fifth repeats the last state,
        // giving 10100. Of the sixteen changes in the longest case only the last eight are played,
        // then the released state repeats.
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < frames.Length; i++)
            seen.Append(edges.Next() ? '1' : '0');
        Assert.Equal(frames, seen.ToString());
    }

    [Fact]
    public void KeysDriveTheSameAxesAndADisabledStickReadsZero()
    {
        using var world = new World();
        Joystick stick = world.Input.AddJoystick("Movement");
        world.Input.Feed(Vector2.Zero, false, [Key.W, Key.D]);
        world.Step(1f / 60);
        // W and D together give (1, 1), scaled back to length 1: 1/√2 on each axis, about 0.707.
        Assert.Equal(MathF.Sqrt(0.5f), stick.Horizontal, 3);
        Assert.Equal(MathF.Sqrt(0.5f), stick.Vertical, 3);

        stick.Enabled = false;
        world.Step(1f / 60);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void PressTakenByTheUiNeverMovesTheStick()
    {
        using var world = new World();
        Joystick stick = world.Input.AddJoystick("Movement");
        world.Input.Feed(new Vector2(100, 100), true, NoKeys);
        // Set between Feed and Step, so the step that first sees the press already finds it taken.
        // The next Feed drags the same press 80 pixels, which must not start the stick late.
        world.Input.PointerCapturedByUi = true;
        world.Step(1f / 60);
        world.Input.Feed(new Vector2(180, 100), true, NoKeys);
        world.Step(1f / 60);
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }
}
