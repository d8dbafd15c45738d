using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>Half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>Distance along the ray to the horizontal plane at <paramref name="height"/>, if the ray meets it ahead.</summary>
    public bool IntersectsHorizontalPlane(float height, out float distance)
    {
        distance = 0f;
        if (MathF.Abs(Direction.Y) < 1e-7f)
            return false;
        distance = (height - Origin.Y) / Direction.Y;
        return distance >= 0f;
    }
}
