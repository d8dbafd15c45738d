using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>The game's collision layers and helpers for the 32-bit masks that select them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Player = 9;
    public const int BrokenPieces = 10;
    public const int BreakableObject = 11;
    public const int FOV = 12;

    /// <summary>Loose objects that figures push around.</summary>
    public const int LooseObject = 14;

    /// <summary>Rag doll parts: they meet the floor, the walls and one another, and nothing a figure or a prop is.</summary>
    public const int Ragdoll = 15;

    /// <summary>
    /// A stage drawn only by the view that shows it (a figure turning inside a UI panel): renderers under an object on
    /// this layer stay out of the world's frame.
    /// </summary>
    public const int Offscreen = 30;

    public const int Count = 32;

    public const uint All = uint.MaxValue;
    public const uint None = 0;

    public static uint Mask(int layer)
    {
        Validate(layer);
        return 1u << layer;
    }

    public static uint Mask(int a, int b) => Mask(a) | Mask(b);

    public static uint Mask(int a, int b, int c) => Mask(a) | Mask(b) | Mask(c);

    public static bool Contains(uint mask, int layer) => (mask & Mask(layer)) != 0;

    public static uint Without(uint mask, int layer) => mask & ~Mask(layer);

    internal static void Validate(int layer)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
        }
    }
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

/// <summary>What a ray or sphere cast hit. <see cref="Point"/> lies on the collider's surface.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly RigidBody? Body => Collider?.Body;
}
