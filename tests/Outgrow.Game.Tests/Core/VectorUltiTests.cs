/*
 * Fixes the angle convention of the vector helpers: degrees in [0, 360) on the ground plane, from
 * +X towards +Z, with Y ignored. It also checks the way back from an angle to a unit direction,
 * and the helpers that replace or drop components.
 */
using System.Numerics;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Core;

public class VectorUltiTests
{
    [Theory]
    [InlineData(0f, 0f, -1f, 270f)]
    [InlineData(1f, 5f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 90f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, -1f, 315f)]
    [InlineData(-2f, 3f, 2f, 135f)]
    [InlineData(1f, 0f, -1e-9f, 0f)] // just below the +x axis: stays inside [0, 360)
    [InlineData(0f, 0f, 0f, 0f)]
    public void AngleOfAVectorIsMeasuredFromXTowardsZ(float x, float y, float z, float expected)
    {
        float angle = VectorUlti.GetAngleFromVector(new Vector3(x, y, z));

        // A tiny negative angle plus 360 rounds to 360 itself in float, which this upper bound
        // refuses.
        Assert.InRange(angle, 0f, 359.9999f);
        Assert.Equal(expected, angle, 0.001f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(179.5f)]
    [InlineData(270f)]
    [InlineData(359f)]
    public void VectorFromAngleIsAUnitGroundDirectionThatMapsBack(float angle)
    {
        Vector3 direction = VectorUlti.GetVectorFromAngle(angle);

        Assert.Equal(0f, direction.Y);
        Assert.Equal(1f, direction.Length(), 0.0001f);
        Assert.Equal(angle, VectorUlti.GetAngleFromVector(direction), 0.01f);
    }

    [Fact]
    public void SetReplacesOnlyTheGivenComponents()
    {
        var v = new Vector3(1, 2, 3);

        // Arguments left out keep their old value: y: 9 turns (1, 2, 3) into (1, 9, 3).
        Assert.Equal(new Vector3(1, 9, 3), VectorUlti.Set(v, y: 9));
        Assert.Equal(new Vector3(7, 2, 8), VectorUlti.Set(v, x: 7, z: 8));
        Assert.Equal(new Vector2(1, 5), VectorUlti.Set(new Vector2(1, 2), y: 5));
        Assert.Equal(new Vector2(1, 3), VectorUlti.ToVectorXZ(v));
    }
}
