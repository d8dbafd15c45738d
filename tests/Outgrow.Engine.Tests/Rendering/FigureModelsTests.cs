/*
 * Checks the rigs that FigureModels builds for each skin: the order and parents of their parts,
 * their geometry, and where parts end up in the world. ComputeWorld fills an array supplied by the
 * caller with one matrix per part, and IndexOf finds a part's slot in it. Passing default for the
 * pose gives the rest pose.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class FigureModelsTests
{
    /// <summary>
    /// Static, so one set of models serves all the tests, although xUnit creates a new instance of
    /// the class for each.
    /// </summary>
    private static readonly FigureModels Models = new();

    [Fact]
    public void Skins_come_in_the_stored_order_with_distinct_body_colours()
    {
        // Rig takes a skin by its index, so reordering this list would change which look an index
        // gives. Valid indices stop at Count - 1.
        Assert.Equal(["default", "blue", "green", "grey", "pink", "purple", "yellow"], SkinLook.All.Select(s => s.Name));
        Assert.Equal(SkinLook.Count, SkinLook.All.Select(s => s.BodyColor).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => Models.Rig(SkinLook.Count));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 90f)]
    [InlineData(6, -135f)]
    public void Eyes_face_the_way_the_figure_faces_and_mounts_sit_at_hand_and_head_top(int skin, float yaw)
    {
        FigureRig rig = Models.Rig(skin);
        Quaternion facing = Orientation.Yaw(yaw);
        // Offsets are measured along the figure's own turned axes, so the same limits hold for
        // every yaw.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, facing);
        Vector3 right = Vector3.Transform(Vector3.UnitX, facing);
        var world = new Matrix4x4[rig.Parts.Count];
        // With System.Numerics the left matrix applies first: the figure turns on the spot and is
        // then moved. The other way round it would swing about the world origin.
        rig.ComputeWorld(Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(4f, 0f, -2f), default, world);
        Vector3 P(string name) => world[rig.IndexOf(name)].Translation;

        // A point 0.3 above the head part's origin, from which the eyes' forward offset is
        // measured.
        Vector3 head = P(FigureRig.Head) + Vector3.Transform(new Vector3(0f, 0.3f, 0f), facing);
        Assert.True(Vector3.Dot(P(FigureRig.EyeL) - head, forward) > 0.25f);
        Assert.True(Vector3.Dot(P(FigureRig.EyeR) - head, forward) > 0.25f);
        Assert.True(Vector3.Dot(P(FigureRig.EyeR) - P(FigureRig.EyeL), right) > 0.1f, "Right eye is not on the figure's right.");
        Assert.True(Vector3.Dot(P(FigureRig.HandMount) - P(FigureRig.Body), right) > 0.2f, "Weapon hand is not the right one.");
        Assert.InRange(P(FigureRig.HandMount).Y, 0.2f, 0.6f);
        Assert.InRange(P(FigureRig.HeadMount).Y, FigureModels.Height - 0.1f, FigureModels.Height + 0.05f);
    }

    [Fact]
    public void Every_part_has_a_parent_before_it_and_posing_a_parent_carries_its_children()
    {
        FigureRig rig = Models.Rig(1);
        string[] names = [FigureRig.Body, FigureRig.Head, FigureRig.EyeL, FigureRig.EyeR, FigureRig.ArmL, FigureRig.ArmR,
            FigureRig.LegL, FigureRig.LegR, FigureRig.HandMount, FigureRig.HeadMount];
        Assert.Equal(names, rig.Parts.Select(p => p.Name));
        // A parent's index is below its child's, with -1 for no parent, so one pass in list order
        // finds each parent's matrix already worked out.
        Assert.All(rig.Parts.Select((p, i) => (p, i)), x => Assert.InRange(x.p.Parent, -1, x.i - 1));

        var rest = new Matrix4x4[rig.Parts.Count];
        var raised = new Matrix4x4[rig.Parts.Count];
        // Starts from the rest rotations, so the arm changed below is the only difference between
        // the two results.
        Quaternion[] pose = [.. rig.Parts.Select(p => p.LocalRotation)];
        rig.ComputeWorld(Matrix4x4.Identity, default, rest);
        // Swing the right arm forward and up, as an attack would.
        pose[rig.IndexOf(FigureRig.ArmR)] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        rig.ComputeWorld(Matrix4x4.Identity, pose, raised);

        int hand = rig.IndexOf(FigureRig.HandMount);
        // Turning -90 degrees about X takes a hand hanging along -Y round to +Z.
        Assert.True(raised[hand].Translation.Z > rest[hand].Translation.Z + 0.2f, "The hand did not follow the arm forward.");
        // The head mount does not hang from the arm, so its matrix must match exactly.
        Assert.Equal(rest[rig.IndexOf(FigureRig.HeadMount)], raised[rig.IndexOf(FigureRig.HeadMount)]);
    }

    [Fact]
    public void Parts_of_one_skin_share_one_material_and_every_visible_part_has_geometry()
    {
        for (int skin = 0; skin < SkinLook.Count; skin++)
        {
            FigureRig rig = Models.Rig(skin);
            Assert.All(rig.Parts.Where(p => p.Mesh is not null), p =>
            {
                // The same instance is expected for every skin, so a skin's colour cannot come
                // from a material of its own.
                Assert.Same(Models.Material, p.Material);
                Assert.True(p.Mesh!.TriangleCount > 0);
            });
        }
    }
}
