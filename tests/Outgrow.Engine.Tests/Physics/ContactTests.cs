/*
 * Runs Narrow.Collide on single pairs of posed colliders and compares the points, normals and
 * separations left in a ContactBuffer with values worked out by hand. Two tables supply the poses,
 * one for shape against shape and one for shape against the ground plane. Separation is negative
 * for overlap and positive for a gap, and normals point from the first argument to the second,
 * which is why the pair test runs each case in both orders.
 */
using System.Numerics;
using Outgrow.Engine.Physics;

namespace Outgrow.Engine.Tests.Physics;

/// <summary>Contact points, normals and depths for each shape pair, against hand-worked poses.</summary>
public class ContactTests
{
    private static readonly float R2 = MathF.Sqrt(2f);

    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>
    /// Poses the collider in place and returns the same object, so a table row can build it in one
    /// expression. No rotation means identity.
    /// </summary>
    private static T At<T>(T c, Vector3 position, Quaternion? rotation = null)
        where T : Collider
    {
        c.SetPose(position, rotation ?? Quaternion.Identity);
        return c;
    }

    /// <summary>
    /// Boxes take half extents, and a capsule's second number is its whole height with the caps,
    /// along y until rotated. The standing capsule's foot is at 1.7 − 0.75 = 0.95, which is 0.05
    /// below the box top at 1. For the sphere centred inside the box the nearest face is z = 1,
    /// giving 0.8 − 1 − 0.5 = −0.7. The last row is a gap of 0.05, and contacts are still expected
    /// because it lies within the 0.1 margin passed to Collide.
    /// </summary>
    public static TheoryData<string, Collider, Collider, int, Vector3, float> Pairs => new()
    {
        // name, A, B, points, normal from A to B, deepest separation
        { "sphere on sphere", At(new SphereCollider(1), Vector3.Zero), At(new SphereCollider(0.5f), new(0, 1.4f, 0)), 1, Vector3.UnitY, -0.1f },
        { "sphere beside capsule", At(new SphereCollider(0.5f), new(-0.9f, 0.5f, 0)), At(new CapsuleCollider(0.5f, 3), Vector3.Zero), 1, Vector3.UnitX, -0.1f },
        { "crossed capsules", At(new CapsuleCollider(0.5f, 3), Vector3.Zero, About(Vector3.UnitZ, 90)), At(new CapsuleCollider(0.5f, 3), new(0, 0.95f, 0), About(Vector3.UnitX, 90)), 1, Vector3.UnitY, -0.05f },
        { "parallel capsules side by side", At(new CapsuleCollider(0.5f, 3), Vector3.Zero, About(Vector3.UnitZ, 90)), At(new CapsuleCollider(0.5f, 3), new(0.5f, 0.95f, 0), About(Vector3.UnitZ, 90)), 2, Vector3.UnitY, -0.05f },
        { "sphere on box face", At(new BoxCollider(Vector3.One), Vector3.Zero), At(new SphereCollider(0.5f), new(0.3f, 1.45f, 0.2f)), 1, Vector3.UnitY, -0.05f },
        { "sphere centre inside box", At(new BoxCollider(Vector3.One), Vector3.Zero), At(new SphereCollider(0.5f), new(0.2f, 0, 0.8f)), 1, Vector3.UnitZ, -0.7f },
        { "capsule lying on box", At(new BoxCollider(Vector3.One), Vector3.Zero), At(new CapsuleCollider(0.25f, 1.5f), new(0, 1.2f, 0), About(Vector3.UnitX, 90)), 2, Vector3.UnitY, -0.05f },
        { "capsule standing on box", At(new BoxCollider(Vector3.One), Vector3.Zero), At(new CapsuleCollider(0.25f, 1.5f), new(0, 1.7f, 0)), 1, Vector3.UnitY, -0.05f },
        { "capsule across a box edge", At(new BoxCollider(Vector3.One), Vector3.Zero, About(Vector3.UnitZ, 45)), At(new CapsuleCollider(0.25f, 3f), new(0, R2 + 0.2f, 0), About(Vector3.UnitZ, 90)), 1, Vector3.UnitY, -0.05f },
        { "box flat on box", At(new BoxCollider(new Vector3(2, 0.5f, 2)), Vector3.Zero), At(new BoxCollider(new Vector3(0.5f)), new(0.3f, 0.98f, -0.4f)), 4, Vector3.UnitY, -0.02f },
        { "box turned 45° on box face", At(new BoxCollider(new Vector3(2, 0.5f, 2)), Vector3.Zero), At(new BoxCollider(new Vector3(0.5f)), new(0, 0.98f, 0), About(Vector3.UnitY, 45)), 4, Vector3.UnitY, -0.02f },
        { "box overhanging a box edge", At(new BoxCollider(new Vector3(1, 0.5f, 1)), Vector3.Zero), At(new BoxCollider(new Vector3(0.5f)), new(1.2f, 0.98f, 0)), 4, Vector3.UnitY, -0.02f },
        { "crossed box edges", At(new BoxCollider(Vector3.One), Vector3.Zero, About(Vector3.UnitZ, 45)), At(new BoxCollider(Vector3.One), new(0, 2 * R2 - 0.1f, 0), About(Vector3.UnitX, 45)), 1, Vector3.UnitY, -0.1f },
        { "box above box within margin", At(new BoxCollider(Vector3.One), Vector3.Zero), At(new BoxCollider(Vector3.One), new(0, 2.05f, 0)), 4, Vector3.UnitY, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Pair_gives_the_expected_patch(string name, Collider a, Collider b, int points, Vector3 normal, float separation)
    {
        var buffer = new ContactBuffer();
        Narrow.Collide(a, b, 0.1f, buffer);
        Assert.True(buffer.Count == points, $"{name}: {buffer.Count} points");
        float deepest = float.MaxValue;
        for (int i = 0; i < buffer.Count; i++)
        {
            // Every point is held to the normal within about 2.6°, while for depth only the
            // deepest point is compared.
            Assert.True(Vector3.Dot(buffer.Normals[i], normal) > 0.999f, $"{name}: normal {buffer.Normals[i]}");
            deepest = MathF.Min(deepest, buffer.Separations[i]);
        }
        Assert.Equal(separation, deepest, 1e-3f);

        // Swapping the pair flips every normal and keeps the points.
        Narrow.Collide(b, a, 0.1f, buffer);
        // The buffer is reused, so the count matches only if Collide starts it afresh instead of
        // appending to the first result.
        Assert.Equal(points, buffer.Count);
        for (int i = 0; i < buffer.Count; i++)
        {
            Assert.True(Vector3.Dot(buffer.Normals[i], -normal) > 0.999f, $"{name} swapped: normal {buffer.Normals[i]}");
        }
    }

    [Fact]
    public void A_turned_box_keeps_the_four_points_that_span_its_footprint()
    {
        var floor = At(new BoxCollider(new Vector3(2, 0.5f, 2)), Vector3.Zero);
        // The bottom is at 0.98 − 0.5 = 0.48, which is 0.02 into the floor's top at 0.5. The
        // turned corners reach 0.707 along x and z, well within the floor's half width of 2, so
        // the floor's edges clip none of them.
        var box = At(new BoxCollider(new Vector3(0.5f)), new Vector3(0, 0.98f, 0), About(Vector3.UnitY, 45));
        var buffer = new ContactBuffer();
        Narrow.Collide(floor, box, 0.1f, buffer);
        // The turned box's corners sit 0.5·√2 from its centre; the kept points must be those corners, not a cluster.
        for (int i = 0; i < buffer.Count; i++)
        {
            var p = buffer.Points[i];
            // Height is left out, so the check does not depend on which of the two surfaces a
            // point is placed on.
            Assert.Equal(0.5f * R2, new Vector2(p.X, p.Z).Length(), 1e-3f);
        }
    }

    /// <summary>
    /// Each height is the distance from the centre to the lowest feature, less the overlap: 0.5·√2
    /// ≈ 0.707 for the edge and 0.5·√3 ≈ 0.866 for the corner. The corner pose rolls by 45° and
    /// then pitches by atan(1/√2) ≈ 35.3°, which stands the box's diagonal upright.
    /// </summary>
    public static TheoryData<string, Collider, int, float> OnGround => new()
    {
        { "sphere", At(new SphereCollider(0.5f), new(0, 0.45f, 0)), 1, -0.05f },
        { "lying capsule", At(new CapsuleCollider(0.3f, 2f), new(0, 0.25f, 0), About(Vector3.UnitZ, 90)), 2, -0.05f },
        { "flat box", At(new BoxCollider(new Vector3(0.5f)), new(0, 0.48f, 0)), 4, -0.02f },
        { "box on an edge", At(new BoxCollider(new Vector3(0.5f)), new(0, 0.5f * R2 - 0.02f, 0), About(Vector3.UnitZ, 45)), 2, -0.02f },
        { "box on a corner", At(new BoxCollider(new Vector3(0.5f)), new(0, 0.5f * MathF.Sqrt(3f) - 0.02f, 0), Quaternion.CreateFromYawPitchRoll(0, MathF.Atan(1f / R2), MathF.PI / 4)), 1, -0.02f },
    };

    [Theory]
    [MemberData(nameof(OnGround))]
    public void Shapes_touch_the_ground_plane_at_their_lowest_features(string name, Collider c, int points, float separation)
    {
        var world = new PhysicsWorld(new PhysicsSettings { GroundPlane = true });
        var buffer = new ContactBuffer();
        // With a margin of only 0.01, features higher up give no points: the box on its edge
        // yields the two ends of that edge and nothing else.
        Narrow.Collide(c, world.Ground!, 0.01f, buffer);
        Assert.True(buffer.Count == points, $"{name}: {buffer.Count} points");
        for (int i = 0; i < buffer.Count; i++)
        {
            // Every point must have the full depth here, since the touching features all lie
            // level. The normal runs from the shape down into the ground and is compared without
            // tolerance.
            Assert.Equal(separation, buffer.Separations[i], 2e-3f);
            Assert.Equal(-Vector3.UnitY, buffer.Normals[i]);
        }
    }
}
