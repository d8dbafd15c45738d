/*
 * Checks that sound is heard from the followed figure and not from the camera. The listener is a
 * child of the camera, so without the controller moving it, it would travel along behind and above
 * the figure. The test lets the camera follow for a few frames, moves the figure suddenly and
 * looks at both positions one frame later.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;

namespace Outgrow.Game.Tests.Characters;

public class CameraListenerTests
{
    [Fact]
    public void TheListenerStandsAtTheFollowedFigureWhileTheCameraStaysBehind()
    {
        using var world = new World();
        var camera = new GameObject(world, "Main Camera", null);
        camera.AddComponent(new CameraRig());
        var controller = camera.AddComponent(new CameraController());
        var listener = new GameObject(world, "AudioListener", camera.Transform);
        // The controller moves whatever transform it is given here.
        controller.listener = listener.Transform;

        var figure = new GameObject(world, "Figure", null);
        var body = new GameObject(world, "Alive", figure.Transform);
        var character = figure.AddComponent(new Character { aliveCharacter = body });
        figure.Transform.Position = new Vector3(4, 0, 7);

        world.Step(1f / 60);
        controller.SetTargetFollow(character);
        controller.SetFollow(true);
        for (int i = 0; i < 5; i++)
            world.Step(1f / 60);
        figure.Transform.Position = new Vector3(-3, 0, 2);
        // A single frame after the jump: the listener has to arrive at once, with no smoothing
        // lag.
        world.Step(1f / 60);

        Assert.True(Vector3.Distance(new Vector3(-3, 0, 2), listener.Transform.Position) < 1e-3f, $"listener at {listener.Transform.Position}");
        // Rules out that the check above passes only because the camera itself sits on the figure.
        Assert.True(Vector3.Distance(camera.Transform.Position, listener.Transform.Position) > 5f, "the camera stays above and behind");
    }
}
