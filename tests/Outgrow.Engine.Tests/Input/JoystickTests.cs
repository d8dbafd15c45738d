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
        float radius = 500 * stick.RadiusFraction;

        input.Feed(new Vector2(200, 600), true, NoKeys);
        world.Step(1f / 60);
        Assert.Equal(Vector2.Zero, stick.Axes);

        input.Feed(new Vector2(200 + radius / 2, 600 - radius / 2), true, NoKeys);
        world.Step(1f / 60);
        Assert.Equal(0.5f, stick.Horizontal, 3);
        Assert.Equal(0.5f, stick.Vertical, 3); // dragging up the screen is up on the stick

        input.Feed(new Vector2(200, 600 + radius * 5), true, NoKeys);
        world.Step(1f / 60);
        Assert.Equal(-1f, stick.Vertical, 3);

        input.Feed(new Vector2(200, 600), false, NoKeys);
        world.Step(1f / 60);
        Assert.True(input.PointerReleasedThisFrame);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void KeysDriveTheSameAxesAndADisabledStickReadsZero()
    {
        using var world = new World();
        Joystick stick = world.Input.AddJoystick("Movement");
        world.Input.Feed(Vector2.Zero, false, [Key.W, Key.D]);
        world.Step(1f / 60);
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
        world.Input.PointerCapturedByUi = true;
        world.Step(1f / 60);
        world.Input.Feed(new Vector2(180, 100), true, NoKeys);
        world.Step(1f / 60);
        Assert.False(stick.IsDragging);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }
}
