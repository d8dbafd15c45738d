/*
 * Checks what the play camera shows: where the player sits on screen, how the lens adapts to the
 * window, and how walls in the way fade. The first test places a bare Camera by hand from the
 * controller's offset and lens formula, so it needs no world. The other two attach a CameraRig and
 * CameraController to an object and step a world, because the lens and the fading are updated as
 * frames pass.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;

namespace Outgrow.Game.Tests.Characters;

public class CameraFramingTests
{
    /// <summary>
    /// Downward tilt in degrees, used as the rotation about the X axis.
    /// </summary>
    private const float PlayTilt = 43.2f;

    // Portrait phone, tall desktop window, square, landscape.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(800, 800)]
    [InlineData(960, 540)]
    public void ThePlayerSitsLowOnTheScreenWithTheMapAheadAndTheSidesInView(int width, int height)
    {
        var controller = new CameraController();
        var camera = new Camera();
        camera.SetPixelSize(width, height);
        // The pixel size must be set first, because the lens is worked out from the aspect ratio
        // it gives.
        camera.FieldOfView = controller.FieldOfViewFor(camera.Aspect);
        var player = new Vector3(3f, 0f, -2f);
        camera.Position = new Vector3(player.X + 0.06f, controller.positionOffsetIngame.Y, player.Z + controller.positionOffsetIngame.Z);
        camera.Rotation = Mathf.Euler(PlayTilt, 0f, 0f);

        Vector3 feet = camera.WorldToViewportPoint(player);
        // Viewport heights grow upwards from 0 at the bottom edge to 1 at the top, so this places
        // the feet in the lower half but clear of the edge.
        Assert.InRange(feet.Y, 0.25f, 0.45f);
        Assert.InRange(feet.X, 0.45f, 0.55f);
        // Ten units ahead is on screen, and so is a wall five units to either side of the player.
        Assert.InRange(camera.WorldToViewportPoint(player + new Vector3(0f, 0f, 10f)).Y, 0.5f, 1f);
        // The left wall has to fall in the left half of the screen and the right wall in the right
        // half; a value below 0 or above 1 would be off screen.
        Assert.InRange(camera.WorldToViewportPoint(player + new Vector3(-5f, 1f, 0f)).X, 0f, 0.5f);
        Assert.InRange(camera.WorldToViewportPoint(player + new Vector3(5f, 1f, 0f)).X, 0.5f, 1f);
        // Turns the vertical angle into the horizontal one: tan(h/2) = tan(v/2) * aspect. Dividing
        // by 360 halves the angle and converts it to radians in one go. For 540 by 960 a vertical
        // angle of 79.32 degrees gives tan 0.829 * 0.5625 = 0.466, which is 50 degrees across.
        float horizontal = 2f * MathF.Atan(MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * camera.Aspect) * 180f / MathF.PI;
        Assert.True(horizontal >= controller.minHorizontalFieldOfView - 0.01f, $"sideways view {horizontal}");
    }

    // The game's lens takes the window's shape: a landscape window must not keep the widened lens of a tall one.
    [Theory]
    [InlineData(960, 540, 50f)]
    [InlineData(540, 960, 79.32f)]
    [InlineData(800, 800, 50f)]
    public void TheGamesLensTakesTheWindowsShape(int width, int height, float verticalDegrees)
    {
        using var world = new World();
        var camera = new GameObject(world, "Main Camera", null);
        var rig = camera.AddComponent(new CameraRig());
        camera.AddComponent(new CameraController());
        // Only the window size is set here. The single step that follows has to carry it to the
        // rig's camera and choose the lens.
        world.Input.ScreenSize = new Vector2(width, height);
        world.Step(1f / 60);
        Assert.Equal(width, rig.Camera.PixelWidth);
        Assert.Equal(height, rig.Camera.PixelHeight);
        Assert.Equal(verticalDegrees, rig.Camera.FieldOfView, 1);
    }

    [Fact]
    public void AWallBetweenTheCameraAndTheFollowedFigureFadesAndComesBackWhenItNoLongerHidesIt()
    {
        using var world = new World();
        var camera = new GameObject(world, "Main Camera", null);
        camera.AddComponent(new CameraRig());
        var controller = camera.AddComponent(new CameraController());
        var figure = new GameObject(world, "Figure", null);
        var character = figure.AddComponent(new Character { aliveCharacter = new GameObject(world, "Alive", figure.Transform) });

        // The figure hugs a long wall on the camera's side, 1.1 high; a crate stands well off to the side.
        Occluder near = Box(world, new Vector3(0f, 0f, -1f), new Vector3(10f, 0.55f, 0.25f));
        // Serves as the control: it must stay opaque, so that fading everything in the scene would
        // fail the test.
        Occluder aside = Box(world, new Vector3(8f, 0f, 6f), new Vector3(0.45f, 0.45f, 0.45f));
        controller.SetTargetFollow(character);
        controller.SetFollow(true);
        // One second of frames, enough for the camera to settle and the fade to finish.
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60);

        Assert.Equal(Occluder.FadedAlpha, near.Alpha, 3);
        // A lowered alpha only shows if the renderer is also drawn in the transparent pass, so
        // both are checked.
        Assert.Equal(RenderPass.Transparent, near.GetComponent<MeshRenderer>()!.Pass);
        // Resolves the colour through the renderer's own property block, which shows that the
        // faded alpha reaches what is drawn and not just the Occluder's field.
        Assert.Equal(Occluder.FadedAlpha, near.GetComponent<MeshRenderer>()!.PropertyBlock!.ResolveColor(near.GetComponent<MeshRenderer>()!.Material!).A, 3);
        Assert.Equal(1f, aside.Alpha);
        Assert.Equal(RenderPass.Opaque, aside.GetComponent<MeshRenderer>()!.Pass);

        // The wall is now ten units behind the figure, and the camera follows the figure, so the
        // line between them no longer crosses it.
        figure.Transform.Position = new Vector3(0f, 0f, 9f);
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60);
        // Compared without tolerance: the fade back has to end at exactly 1, with the renderer in
        // the opaque pass again.
        Assert.Equal(1f, near.Alpha);
        Assert.Equal(RenderPass.Opaque, near.GetComponent<MeshRenderer>()!.Pass);
    }

    /// <summary>
    /// Makes a box standing on the ground at the given point. The centre is raised by half the
    /// height, so a half height of 0.55 spans 0 to 1.1.
    /// </summary>
    private static Occluder Box(World world, Vector3 at, Vector3 half)
    {
        var go = new GameObject(world, "Wall", null);
        go.Transform.Position = at;
        go.AddComponent(new MeshRenderer { Mesh = new Mesh("wall"), Material = new Material("wall", Color.White) });
        return go.AddComponent(new Occluder { Center = new Vector3(0f, half.Y, 0f), HalfExtents = half });
    }
}
