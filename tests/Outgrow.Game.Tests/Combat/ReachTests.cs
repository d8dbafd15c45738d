using System.Numerics;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Combat;

[Collection(ProcessWideCollection.Name)]
public class ReachTests
{
    // A cone of 90° and 7 units at the origin facing +Z (the default Sword record with these dimensions).
    // Target point, target radius → inside.
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, true)] // straight ahead
    [InlineData(0f, 0f, 0f, 0f, true)] // at the apex: distance minus size is exactly 0
    [InlineData(0f, 0f, 7.4f, 0f, false)] // beyond the reach
    [InlineData(0f, 0f, 7.4f, 0.5f, true)] // beyond it by less than its size
    [InlineData(0f, 0f, -3f, 0.5f, false)] // behind
    [InlineData(0f, 0f, -7f, 3f, false)] // far behind, large
    [InlineData(3.5f, 0f, 4f, 0f, true)] // inside the right edge (45°)
    [InlineData(4f, 0f, 3.5f, 0f, false)] // just outside it
    [InlineData(4f, 0f, 3.5f, 0.6f, true)] // outside, but its circle, widened across the owner, reaches in
    [InlineData(-3.5f, 0f, 4f, 0f, true)] // inside the left edge (135°)
    [InlineData(-4f, 0f, 3.5f, 0f, false)] // just outside it
    [InlineData(-4f, 0f, 3.5f, 0.6f, true)] // outside, but its circle reaches in across the left edge too
    [InlineData(-4f, 0f, 3.5f, 0.2f, false)] // a circle too small to reach the edge
    [InlineData(4f, 0f, 3.5f, 0.2f, false)] // the same on the right
    [InlineData(0f, 0f, 6.99f, 0f, true)] // just inside the reach
    [InlineData(0f, 0f, 7.49f, 0.5f, true)] // beyond it by just less than its size
    [InlineData(0f, 0f, 7.51f, 0.5f, false)] // beyond it by just more
    [InlineData(0f, 6f, 5f, 0f, true)] // on a higher floor: heights do not count
    public void TheConeTakesACircleOnTheGroundByDistanceAndAngle(float x, float y, float z, float size, bool inside)
    {
        using var f = new ArenaFixture();
        ConeFOVData cone = ConeRecord(f, 90f, 7f);
        Character owner = f.Figure(Vector3.Zero);
        var weapon = (ConeFOVWeapon)owner.Weapon!;
        Assert.Same(cone, weapon.FieldOfView.Parameter);
        Assert.Equal(inside, weapon.IsInRange(new Vector3(x, y, z), size));
    }

    // The same cone; the owner's body has radius 0.5, the target's circle 0.5, so they overlap within 1.
    [Theory]
    [InlineData(0.8f, 0.1f, true)] // pressed against the front right, past the cone's edge
    [InlineData(-0.8f, 0.1f, true)] // the same on the left
    [InlineData(0.3f, 0.6f, true)] // pressed against the front
    [InlineData(0.8f, -0.1f, false)] // pressed against the side, behind the owner's centre
    [InlineData(0f, -0.6f, false)] // pressed against its back
    [InlineData(1.2f, 0.1f, false)] // beside it, not touching: the angle rule holds
    public void ACirclePressedAgainstTheOwnersBodyIsInReachOnlyInFront(float x, float z, bool inside)
    {
        using var f = new ArenaFixture();
        ConeRecord(f, 90f, 7f);
        Character owner = f.Figure(Vector3.Zero);
        Assert.Equal(0.5f, owner.Size);
        Assert.Equal(inside, owner.Weapon!.IsInRange(new Vector3(x, 0f, z), 0.5f));
    }

    [Fact]
    public void TheBlowKillsAFigurePressedAgainstTheFrontOfTheAttacker()
    {
        using var f = new ArenaFixture();
        ConeRecord(f, 90f, 7f);
        Character owner = f.Figure(Vector3.Zero);
        Character pressed = f.Figure(new Vector3(0.8f, 0f, 0.1f));
        Character behind = f.Figure(new Vector3(-0.8f, 0f, -0.1f));
        owner.Attack();
        Assert.True(owner.IsAttacking);
        owner.OnAttackFrame();
        Assert.False(pressed.IsAlive);
        Assert.True(behind.IsAlive);
        Assert.True(owner.ScaleRatio > 1f, "the kill grows the attacker");
    }

    [Fact]
    public void TheDrawnFanStopsAtTheFloorsEdgeWhileTheConeStillReachesPastIt()
    {
        using var f = new ArenaFixture();
        var floor = new Outgrow.Engine.Objects.GameObject(f.World, "Floor", null);
        floor.AddComponent(new Outgrow.Game.Levels.WalkableGround
        {
            Shape = new Outgrow.Game.Levels.Definitions.RectangleGround(Vector2.Zero, new Vector2(10f, 10f)),
        });
        ConeRecord(f, 90f, 7f);
        Character owner = f.Figure(new Vector3(0f, 0f, 2f));
        var weapon = (ConeFOVWeapon)owner.Weapon!;
        weapon.OnUpdate();
        var mesh = weapon.FieldOfView.Mesh;
        float farthest = 0f;
        for (int i = 1; i < mesh.VertexCount; i++)
            farthest = MathF.Max(farthest, 2f + mesh.Positions[i].Z);
        // The floor ends at z = 5: the fan reaches it (to within the cut's precision) and no farther.
        Assert.InRange(farthest, 4.9f, 5.001f);
        Assert.True(weapon.IsInRange(new Vector3(0f, 0f, 8.5f), 0f), "the kill reach is the full cone");

        // Walked back to the middle, the fan is rebuilt whole.
        owner.Transform.Position = new Vector3(0f, 0f, -3f);
        weapon.OnUpdate();
        farthest = 0f;
        for (int i = 1; i < mesh.VertexCount; i++)
            farthest = MathF.Max(farthest, mesh.Positions[i].Length());
        Assert.Equal(7f, farthest, 3);
    }

    [Fact]
    public void TheConeGrowsWithTheOwnerAndItsFanIsRebuiltInPlace()
    {
        using var f = new ArenaFixture();
        ConeFOVData cone = ConeRecord(f, 60f, 4f);
        cone.attackRangeScale = 0.5f;
        Character owner = f.Figure(Vector3.Zero);
        var weapon = (ConeFOVWeapon)owner.Weapon!;
        weapon.OnUpdate();
        var mesh = weapon.FieldOfView.Mesh;
        Assert.Equal(cone.rayCount + 1, mesh.VertexCount);
        Assert.Equal(3 * cone.rayCount, mesh.IndexCount);
        Vector3 left = mesh.Positions[1], right = mesh.Positions[cone.rayCount];
        Assert.Equal(VectorUlti.GetVectorFromAngle(120f) * 4f, left);
        Assert.Equal(VectorUlti.GetVectorFromAngle(60f).X * 4f, right.X, 4);
        Assert.False(weapon.IsInRange(new Vector3(0, 0, 5f), 0f));

        // An unchanged cone is not rebuilt (nor sent to the GPU again) frame after frame.
        int built = mesh.Version;
        weapon.OnUpdate();
        Assert.Equal(built, mesh.Version);

        owner.ScaleRatio = 2f; // reach 4 + 4 × 1 × 0.5 = 6
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            weapon.OnUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(built, mesh.Version);
        Assert.Equal(6f, weapon.FieldOfView.ViewDistance, 4);
        Assert.Equal(6f, mesh.Positions[1].Length(), 3);
        Assert.True(weapon.IsInRange(new Vector3(0, 0, 5f), 0f));

        // A figure that may not kill shows no cone.
        owner.CanKill = false;
        weapon.OnUpdate();
        Assert.Equal(0, mesh.VertexCount);
        Assert.False(owner.fovMeshFilter!.Enabled);

        // Allowed again, the same cone comes back.
        owner.CanKill = true;
        weapon.OnUpdate();
        Assert.Equal(cone.rayCount + 1, mesh.VertexCount);
        Assert.Equal(6f, mesh.Positions[1].Length(), 3);
    }

    // Segments p1-p2 and p3-p4 → meet, and where.
    [Theory]
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, true, 1f, 1f)] // crossing
    [InlineData(0f, 0f, 1f, 1f, 1f, 1f, 2f, 0f, true, 1f, 1f)] // sharing only an end point
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 3f, 0f, false, 0f, 0f)] // collinear and overlapping
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f, 2f, 1f, false, 0f, 0f)] // parallel
    [InlineData(0f, 0f, 1f, 1f, 2f, 0f, 3f, -5f, false, 0f, 0f)] // would meet beyond the ends
    [InlineData(0f, 0f, 4f, 0f, 2f, -1f, 2f, 1f, true, 2f, 0f)] // T through the middle
    public void SegmentsMeetWhereTheyCrossOrTouchButNeverWhenParallel(float x1, float y1, float x2, float y2, float x3, float y3, float x4, float y4, bool meet, float ix, float iy)
    {
        var marker = new Vector2(-99f, -99f);
        Vector2 at = marker;
        bool result = Intersection.IsLineIntersection(new(x1, y1), new(x2, y2), new(x3, y3), new(x4, y4), ref at);
        Assert.Equal(meet, result);
        Assert.Equal(meet ? new Vector2(ix, iy) : marker, at);
    }

    // Rectangle packed (minX, maxY, maxX, minY) = (0, 2, 4, 0); circle x, y, radius → overlaps.
    [Theory]
    [InlineData(2f, 1f, 0.1f, true)] // centre inside
    [InlineData(5f, 1f, 1f, false)] // only touching the side
    [InlineData(5f, 1f, 1.01f, true)]
    [InlineData(5f, 3f, 1.4f, false)] // off the corner
    [InlineData(5f, 3f, 1.42f, true)]
    [InlineData(2f, 1f, 0f, false)] // no radius: nothing overlaps
    public void ACircleOverlapsTheRectangleOnlyWhenItReachesStrictlyInside(float x, float y, float r, bool overlaps) =>
        Assert.Equal(overlaps, Intersection.IsRectangleIntersectWithCircle(new Vector4(0f, 2f, 4f, 0f), new Vector3(x, y, r)));

    // A Gunner lane of width 2 and length 6 facing +Z: the rectangle x in [-1, 1], z in [0, 6], and a half disc of radius 1 around (0, 6).
    [Theory]
    [InlineData(0f, 3f, 0.1f, true)]
    [InlineData(0f, 6.9f, 0f, true)] // beyond the straight sides, within the far half disc
    [InlineData(0.8f, 6.7f, 0f, false)] // the disc's corner region is outside
    [InlineData(0f, 7.4f, 0.5f, true)] // grazing the far end
    [InlineData(1.4f, 3f, 0.5f, true)] // grazing a side
    [InlineData(1.6f, 3f, 0.5f, false)]
    [InlineData(0f, -0.8f, 0.5f, false)] // behind the owner
    public void TheRectangleReachesToAHalfDiscAtItsFarEnd(float x, float z, float size, bool inside)
    {
        using var f = new ArenaFixture();
        var lane = (RectangleFOVData)RoleTable.Of(f.World)[Role.Gunner];
        lane.size = new Vector2(2f, 6f);
        Character owner = f.Figure(Vector3.Zero, role: Role.Gunner);
        var weapon = (RectangleFOVWeapon)owner.Weapon!;
        Assert.Equal(inside, weapon.IsInRange(new Vector3(x, 0f, z), size));
    }

    [Fact]
    public void TheGunnerPlansWithTheBareRadiusButHitsAtTheTargetsSize()
    {
        using var f = new ArenaFixture();
        var lane = (RectangleFOVData)RoleTable.Of(f.World)[Role.Gunner];
        lane.size = new Vector2(2f, 6f);
        Character gunner = f.Figure(Vector3.Zero, role: Role.Gunner);
        // A big target beside the lane: its bare capsule (0.5) misses, its grown circle (0.5 × 3) reaches in.
        Character big = f.Figure(new Vector3(2.2f, 0f, 3f));
        big.SetScale(3f);
        var weapon = (RectangleFOVWeapon)gunner.Weapon!;
        Assert.Equal(AttackType.SHOULD_NOT_ATTACK, weapon.ShouldAIAttack());
        gunner.Attack();
        gunner.OnAttackFrame();
        Assert.False(big.IsAlive);

        // The area follows the owner's growth (2.5 after that kill): the mesh is rewritten when the size changes.
        Assert.Equal(15f, weapon.Mesh.Positions[4].Z, 3);
        gunner.ScaleUp(1f);
        Assert.Equal(21f, weapon.Mesh.Positions[4].Z, 3);
    }

    [Fact]
    public void WrongRoleDataFailsWithTheMessagesThatNameTheRole()
    {
        using var f = new ArenaFixture();
        RoleData[] table = RoleTable.Of(f.World).roleDatas;
        (table[(int)Role.Gunner], table[(int)Role.Sword]) = (table[(int)Role.Sword], table[(int)Role.Gunner]);
        var gunnerError = Assert.Throws<System.IO.InvalidDataException>(() => f.Figure(Vector3.Zero, role: Role.Gunner));
        Assert.Equal("Gunner should have a RectangleFOVData. Wrong data is applied?", gunnerError.Message);
        var swordError = Assert.Throws<InvalidOperationException>(() => f.Figure(Vector3.Zero, role: Role.Sword));
        Assert.EndsWith(" Role: Sword. Skin: default", swordError.Message);
    }

    private static ConeFOVData ConeRecord(ArenaFixture f, float fov, float reach)
    {
        var cone = (ConeFOVData)RoleTable.Of(f.World)[Role.Sword];
        cone.fov = fov;
        cone.viewDistance = reach;
        return cone;
    }
}
