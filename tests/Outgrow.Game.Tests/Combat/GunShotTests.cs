/*
 * Fires a gunner's weapon in an arena and checks the tracer it draws and the pooling of its
 * effects. A helper builds the gunner with a gun model; a shot is then Attack followed by
 * OnAttackFrame, the call after which the tracer is in flight. Stepping the world lets the effects
 * run out and return to the pool for the next shot.
 */
using System.Numerics;
using Outgrow.Content.Scenes;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Combat;

[Collection(ProcessWideCollection.Name)]
public class GunShotTests
{
    private static (Character Gunner, GunWeaponUser Gun) Gunner(ArenaFixture f)
    {
        // The lane is sized before the figure is made: 2 wide and 6 long, so an unobstructed shot
        // ends at z = 6.
        var lane = (RectangleFOVData)RoleTable.Of(f.World)[Role.Gunner];
        lane.size = new Vector2(2f, 6f);
        Character gunner = f.Figure(Vector3.Zero, role: Role.Gunner);
        var model = new GameObject(f.World, "Gun", gunner.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0.8f, 1.1f);
        var gun = model.AddComponent(new GunWeaponUser
        {
            muzzleFlash = EffectTemplates.MuzzleFlash(Color.White),
            tracer = EffectTemplates.ShotTracer(Color.White),
            impactPuff = EffectTemplates.ImpactPuff(Color.White),
        });
        gunner.SkinCharater!.weapon = gun;
        return (gunner, gun);
    }

    /// <summary>
    /// Spent tracers may stay in the world for reuse, so only those in flight count.
    /// </summary>
    private static List<ShotTracer> FlyingTracers(ArenaFixture f)
    {
        return f.World.Objects.FindObjectsOfType<ShotTracer>().Where(t => t.IsFlying).ToList();
    }

    // The tracer runs from the muzzle to the nearest figure in the lane, else to the lane's far end, at muzzle height.
    [Theory]
    [InlineData(6f)] // nobody in the lane
    [InlineData(4f, 4f, 5.5f)] // the nearer of two, whichever was dealt first
    [InlineData(4f, 5.5f, 4f)]
    [InlineData(6f, 3f, -3f)] // beside the lane and behind the owner: not aimed at
    public void TheShotIsDrawnFromTheMuzzleToWhereItEnds(float endZ, params float[] figureZs)
    {
        using var f = new ArenaFixture();
        (Character gunner, _) = Gunner(f);
        // The value 3 also moves its figure to x = 3, well outside the lane's half width of 1; the
        // others stand on its centre line.
        foreach (float z in figureZs)
            f.Figure(new Vector3(z == 3f ? 3f : 0f, 0f, z));
        gunner.Attack();
        gunner.OnAttackFrame();

        ShotTracer tracer = Assert.Single(FlyingTracers(f));
        Vector3 muzzle = new(0f, 0.8f, 1.1f);
        Assert.Equal(muzzle, tracer.Transform.Position, new Vec3Near(1e-3f));
        // The tracer spans one unit along its local Z, so its transform maps (0, 0, 1) to the far
        // end.
        Vector3 end = tracer.Transform.TransformPoint(new Vector3(0f, 0f, 1f));
        Assert.Equal(new Vector3(0f, 0.8f, endZ), end, new Vec3Near(1e-3f));
    }

    [Fact]
    public void TracersFadeBackToThePoolAndLaterShotsMakeNoNewCopies()
    {
        using var f = new ArenaFixture();
        (Character gunner, _) = Gunner(f);
        gunner.Attack();
        gunner.OnAttackFrame();
        f.Step(30);
        Assert.Empty(FlyingTracers(f));
        int made = SimplePool.Totals(f.World).Made;
        Assert.Equal(3, made); // flash, tracer, puff

        for (int shot = 0; shot < 3; shot++)
        {
            gunner.Attack();
            gunner.OnAttackFrame();
            Assert.Single(FlyingTracers(f));
            f.Step(30);
        }
        Assert.Equal(made, SimplePool.Totals(f.World).Made);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant ensures
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
