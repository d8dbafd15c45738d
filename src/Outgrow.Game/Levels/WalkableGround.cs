using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Levels;

/// <summary>The loaded level's floor outline, so what is drawn on the ground (the reach) can stop at its edge.</summary>
public sealed class WalkableGround : Component
{
    // March step along a reach ray, then a few halvings: finer than a floor tile, cheap enough per frame.
    private const float Step = 0.25f;
    private const int Refinements = 5;

    public GroundShape? Shape { get; set; }

    public static WalkableGround? Of(World world) => world.GetService<WalkableGround>();

    protected override void OnEnable() => World.SetService(this);

    protected override void OnDisable()
    {
        if (World.GetService<WalkableGround>() == this)
            World.SetService<WalkableGround>(null);
    }

    public bool Contains(Vector2 point) => Shape is null || Contains(Shape, point);

    /// <summary>How far along a ground ray from <paramref name="origin"/> (x, z) the floor lasts, up to <paramref name="length"/>.</summary>
    public float Reach(Vector2 origin, Vector2 direction, float length)
    {
        if (Shape is null || length <= 0f)
            return length;
        if (Contains(origin + (direction * length)) && Contains(origin + (direction * (length * 0.5f))))
            return length;
        float inside = 0f;
        for (float t = Step; ; t += Step)
        {
            float probe = MathF.Min(t, length);
            if (!Contains(origin + (direction * probe)))
            {
                float outside = probe;
                for (int i = 0; i < Refinements; i++)
                {
                    float mid = (inside + outside) * 0.5f;
                    if (Contains(origin + (direction * mid)))
                        inside = mid;
                    else
                        outside = mid;
                }
                return inside;
            }
            inside = probe;
            if (probe >= length)
                return length;
        }
    }

    // The shapes' own test of a union goes through a query that allocates; this walks the parts by index.
    private static bool Contains(GroundShape shape, Vector2 point)
    {
        if (shape is not UnionGround union)
            return shape.Contains(point);
        for (int i = 0; i < union.Parts.Count; i++)
        {
            if (Contains(union.Parts[i], point))
                return true;
        }
        return false;
    }
}
