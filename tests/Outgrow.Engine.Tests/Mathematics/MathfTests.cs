/*
 * Pins the angle conventions of Mathf by applying its rotations to unit vectors and comparing the
 * outcome with hand-worked directions, and by converting rotations to Euler angles and back.
 */
using System.Numerics;
using Outgrow.Engine.Mathematics;

namespace Outgrow.Engine.Tests.Mathematics;

public class MathfTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(26, 0, 0)]
    [InlineData(45, 90, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(300, 45, 350)]
    [InlineData(0, 270, 0)]
    public void EulerAnglesRoundTripThroughRotations(float x, float y, float z)
    {
        Quaternion q = Mathf.Euler(x, y, z);
        Quaternion back = Mathf.Euler(Mathf.ToEuler(q));
        // Compares the rotations and not the angles, since different Euler triples can describe
        // one rotation.
        Assert.True(Mathf.Angle(q, back) < 0.01f, $"{Mathf.ToEuler(q)}");
    }

    [Fact]
    public void YawTurnsForwardTowardPlusXAndPitchLooksDown()
    {
        Vector3 yawed = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(yawed, Vector3.UnitX) < 1e-5f);
        Vector3 pitched = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(30, 0, 0));
        // Pitching +Z down by 30 degrees gives (0, -sin 30, cos 30), about (0, -0.5, 0.866).
        Assert.True(pitched.Y < -0.49f && pitched.Z > 0.86f);
        Quaternion look = Mathf.LookRotation(new Vector3(-1, 0, 0));
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, look), -Vector3.UnitX) < 1e-5f);
    }

    /// <summary>
    /// From 10 to 350 is +340 the long way, so -20 is expected. An exact half turn comes out
    /// positive.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, 45, -45)]
    public void DeltaAngleTakesTheShortWay(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);
}
