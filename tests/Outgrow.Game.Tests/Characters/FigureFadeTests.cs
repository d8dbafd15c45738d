using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Characters;

/// <summary>
/// Figures between the camera and the player fade with what they wear and hold, as walls do. The player stands at
/// the origin; the camera follows from behind it (towards −Z) and above.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class FigureFadeTests
{
    [Theory]
    [InlineData(0f, -1.1f, 1f, true)] // pressed against the player on the camera's side
    [InlineData(1.3f, 0f, 1f, false)] // beside it
    [InlineData(0f, 1.5f, 1f, false)] // ahead of it, where its reach is drawn
    [InlineData(0f, -3.5f, 1f, false)] // a few steps towards the camera: under the line of sight
    [InlineData(0f, -3.5f, 3f, true)] // the same spot, grown tall enough to hide the player
    public void AFigureFadesOnlyWhileItStandsBetweenTheCameraAndThePlayer(float x, float z, float scale, bool hides)
    {
        using var f = new ArenaFixture();
        (Character player, CameraController _) = Follow(f);
        (FigureOccluder box, MeshRenderer body, MeshRenderer hat, MeshRenderer heldAway, MeshRenderer reach) = Opponent(f, new Vector3(x, 0f, z), scale);
        f.Step(40);

        float expected = hides ? Occluder.FadedAlpha : 1f;
        Assert.Equal(expected, box.Alpha, 3);
        foreach (MeshRenderer part in new[] { body, hat, heldAway })
            Assert.Equal(expected, part.Opacity, 3);
        Assert.Equal(1f, reach.Opacity);
        Assert.Equal(1f, player.skinCharater!.bodyRenderers[0].Opacity);
        // A faded solid part is drawn with the translucent ones, carrying its opacity.
        var frame = new RenderFrame();
        body.Submit(frame);
        Assert.Equal(hides ? RenderPass.Transparent : RenderPass.Opaque, frame.Items[0].Pass);
        Assert.Equal(expected, frame.Items[0].Opacity, 3);
    }

    [Fact]
    public void AFadedFigureComesBackWhenItStepsAsideDiesOrTheCameraLosesThePlayer()
    {
        using var f = new ArenaFixture();
        (Character player, CameraController camera) = Follow(f);
        (FigureOccluder box, MeshRenderer body, MeshRenderer hat, _, _) = Opponent(f, new Vector3(0f, 0f, -1.1f), 1f);
        Character opponent = box.Figure!;

        f.Step(40);
        Assert.Equal(Occluder.FadedAlpha, box.Alpha, 3);
        opponent.Transform.Position = new Vector3(4f, 0f, -1.1f);
        f.Step(2);
        Assert.True(box.Alpha > Occluder.FadedAlpha && box.Alpha < 1f, $"alpha {box.Alpha}: a fade eases, it does not jump");
        f.Step(40);
        Assert.Equal(1f, box.Alpha);
        Assert.Equal(1f, hat.Opacity);

        // Back in the way, then killed: the dead never hide anyone.
        opponent.Transform.Position = new Vector3(0f, 0f, -1.1f);
        f.Step(40);
        Assert.Equal(Occluder.FadedAlpha, body.Opacity, 3);
        opponent.IsAlive = false;
        f.Step(40);
        Assert.Equal(1f, body.Opacity);

        // In the way again, then the followed figure dies: nothing stays faded while no one is followed.
        opponent.IsAlive = true;
        f.Step(40);
        Assert.Equal(Occluder.FadedAlpha, body.Opacity, 3);
        player.IsAlive = false;
        f.Step(40);
        Assert.Equal(1f, body.Opacity);
        Assert.Same(player, camera.Target);
    }

    [Fact]
    public void APetInTheWayFadesAndTheCheckAllocatesNothing()
    {
        using var f = new ArenaFixture();
        (Character player, CameraController camera) = Follow(f);
        (FigureOccluder opponent, _, _, _, _) = Opponent(f, new Vector3(0f, 0f, -1.1f), 1f);
        var pet = new GameObject(f.World, "Pet", null);
        pet.Transform.Position = new Vector3(0.1f, 0f, -1f);
        var model = new GameObject(f.World, "Model", pet.Transform);
        MeshRenderer petBody = model.AddComponent(new MeshRenderer { Mesh = new Mesh("pet"), Material = new Material("pet", Color.White) });
        FigureOccluder petBox = pet.AddComponent(new FigureOccluder { Radius = 0.35f, Height = 0.7f });
        f.Step(40);
        Assert.Equal(Occluder.FadedAlpha, petBody.Opacity, 3);
        Assert.Null(petBox.Figure);

        OccluderSet set = OccluderSet.Of(f.World);
        Vector3 eye = camera.Transform.Position;
        set.Update(eye, player, ArenaFixture.Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            set.Update(eye, player, ArenaFixture.Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Occluder.FadedAlpha, opponent.Alpha, 3);
    }

    private static (Character Player, CameraController Camera) Follow(ArenaFixture f)
    {
        var rig = new GameObject(f.World, "Main Camera", null);
        rig.AddComponent(new CameraRig());
        CameraController camera = rig.AddComponent(new CameraController());
        Character player = f.Figure(Vector3.Zero, isPlayer: true);
        player.GameObject.AddComponent(new FigureOccluder());
        camera.SetTargetFollow(player);
        camera.SetFollow(true);
        return (player, camera);
    }

    // A computer figure dressed as the shipped ones are: a hat on the body, a held model not drawn just now, and its
    // reach flat on the floor.
    private static (FigureOccluder Box, MeshRenderer Body, MeshRenderer Hat, MeshRenderer HeldAway, MeshRenderer Reach) Opponent(ArenaFixture f, Vector3 at, float scale)
    {
        Character c = f.Figure(at, yaw: 180f);
        c.SetScale(scale);
        MeshRenderer body = c.skinCharater!.bodyRenderers[0];
        var hat = new GameObject(f.World, "Hat", body.Transform);
        MeshRenderer hatRenderer = hat.AddComponent(new MeshRenderer { Mesh = new Mesh("hat"), Material = new Material("hat", Color.White) });
        var held = new GameObject(f.World, "Held", body.Transform);
        MeshRenderer heldRenderer = held.AddComponent(new MeshRenderer { Mesh = new Mesh("held"), Material = new Material("held", Color.White) });
        held.SetActive(false);
        MeshRenderer reach = c.fovMeshFilter!;
        reach.Pass = RenderPass.GroundMarker;
        FigureOccluder box = c.GameObject.AddComponent(new FigureOccluder { Radius = 0.6f, Height = 2f });
        return (box, body, hatRenderer, heldRenderer, reach);
    }
}
