using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>A camera-facing textured quad in the world: icons over heads, pick-up sparkles, sprites.</summary>
public readonly record struct Billboard(Vector3 Position, Vector2 Size, Color Color, string? Texture = null)
{
    /// <summary>Turn in the screen plane, in degrees.</summary>
    public float Rotation { get; init; }

    public bool Additive { get; init; }
}
