using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>Rotations in the game's left-handed frame: +X right, +Y up, +Z forward.</summary>
public static class Orientation
{
    /// <summary>The rotation that turns +Z onto <paramref name="forward"/> with +Y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => Mathematics.Mathf.LookRotation(forward, up);

    /// <summary>Turn about +Y by <paramref name="degrees"/>: positive turns forward (+Z) towards right (+X).</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f));
}
