using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Levels.Definitions;
using Color = Outgrow.Engine.Rendering.Color;
using ModelPalette = Outgrow.Content.Models.LevelPalette;

namespace Outgrow.Content.Scenes;

/// <summary>
/// What lies beyond a level's walls, so the camera never looks into empty space: a ground that runs to the
/// horizon and a scatter of trees and mounds, all in the level's palette. Drawn only; nothing walks or collides there.
/// </summary>
public static class LevelBackdrop
{
    /// <summary>Half the side of the backdrop's ground: past the camera's far plane from anywhere on a map.</summary>
    public const float GroundHalfSize = 420f;

    // Scenery stands this far out from the map's bounds, close enough to be seen from play.
    private const float SceneryNear = 2.5f, SceneryFar = 26f;
    private const int SceneryCount = 90;
    private const float CameraSideClear = 18f;

    public static GameObject Build(GameObject root, MapDefinition map, ModelPalette palette)
    {
        (Vector2 min, Vector2 max) = map.Ground.Bounds;
        Vector2 centre = (min + max) / 2f;
        var go = new GameObject("Backdrop", root.Transform);
        Mesh mesh = MapMeshCache.Get(map, "backdrop:" + palette.Name, () =>
        {
            var built = new Mesh("level.backdrop", vertexCapacity: 8192, indexCapacity: 24576);
            var b = new MeshBuilder(built) { Color = GroundColour(palette) };
            // A slab just under the floor, so the floor's tiles always win the depth test.
            b.Box(new Vector3(centre.X, -0.08f, centre.Y), new Vector3(2f * GroundHalfSize, 0.05f, 2f * GroundHalfSize));
            AddScenery(b, map.Ground, min, max, palette);
            return built;
        });
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("level.backdrop", Color.White) });
        return go;
    }

    /// <summary>The backdrop ground: the level's second floor colour, deepened, so the play floor stands out on it.</summary>
    public static Color GroundColour(ModelPalette palette) => Color.Lerp(palette.FloorB, palette.Wall, 0.7f).Scaled(0.82f);

    private static void AddScenery(MeshBuilder b, GroundShape ground, Vector2 min, Vector2 max, ModelPalette palette)
    {
        // Its own seeded source: scenery is cosmetic and must not move the simulation's random numbers. The seed
        // comes from the bounds' bits, not HashCode, whose seed changes with every process.
        var random = new Random(SceneSeed(min, max));
        Color trunk = palette.Wall.Scaled(0.6f);
        Color[] crowns = [palette.Wall, Color.Lerp(palette.Wall, palette.Accent, 0.5f), palette.Accent.Scaled(0.95f)];
        Color mound = Color.Lerp(palette.FloorB, palette.Wall, 0.85f).Scaled(0.9f);
        for (int i = 0; i < SceneryCount; i++)
        {
            // A point on a ring around the map's bounds, at a random distance out.
            float angle = (float)(random.NextDouble() * MathF.Tau);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float reach = OutTo(min, max, dir) + SceneryNear + ((float)random.NextDouble() * (SceneryFar - SceneryNear));
            Vector2 at = ((min + max) / 2f) + (dir * reach);
            if (ground.Contains(at) || Inside(at, min - new Vector2(SceneryNear), max + new Vector2(SceneryNear)))
                continue;
            // The camera looks from the low-z side: scenery close there would stand between it and the play.
            if (at.Y < min.Y && at.Y > min.Y - CameraSideClear)
                continue;
            float size = 0.8f + ((float)random.NextDouble() * 1.4f);
            if (random.Next(3) == 0)
            {
                b.Color = mound;
                b.Ellipsoid(new Vector3(at.X, -0.05f, at.Y), new Vector3(size * 1.8f, size * 0.7f, size * 1.5f), 12, 6);
                continue;
            }
            b.Color = trunk;
            b.Cylinder(new Vector3(at.X, -0.05f, at.Y), 0.18f * size, 0.9f * size, 8);
            b.Color = crowns[random.Next(crowns.Length)];
            b.Sphere(new Vector3(at.X, 1.35f * size, at.Y), 0.75f * size, 10, 7);
        }
    }

    /// <summary>The scenery's seed: the same map gives the same trees in every run.</summary>
    private static int SceneSeed(Vector2 min, Vector2 max)
    {
        uint hash = 2166136261;
        foreach (float v in (ReadOnlySpan<float>)[min.X, min.Y, max.X, max.Y])
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 16777619;
        return (int)(hash & 0x7fffffff);
    }

    // Distance from the bounds' centre to their edge along a direction.
    private static float OutTo(Vector2 min, Vector2 max, Vector2 dir)
    {
        Vector2 half = (max - min) / 2f;
        float tx = MathF.Abs(dir.X) > 1e-4f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-4f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return MathF.Min(tx, ty);
    }

    private static bool Inside(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y;
}
