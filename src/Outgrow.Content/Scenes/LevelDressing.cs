/*
 * Builds ready-made game objects for a tiled level: a floor, a ring of walls around it and single
 * props. Each public method creates a new object, places it in the world and returns it to the
 * caller. The floor and the ring are sized from the same columns, rows and centre, so they line up
 * only when both get the same values.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Scenes;

/// <summary>Builds the visible pieces of a level: the checkered floor, the walls around it and props.</summary>
public static class LevelDressing
{
    public static GameObject Floor(LevelModels models, int columns, int rows, Vector3 center)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = center;
        floor.AddComponent(new MeshRenderer { Mesh = models.BuildFloor(columns, rows), Material = models.Material });
        return floor;
    }

    /// <summary>A ring of wall segments just outside a columns × rows floor, so the floor never ends in a void.</summary>
    public static GameObject Border(LevelModels models, int columns, int rows, Vector3 center)
    {
        var root = new GameObject("Border");
        root.Transform.Position = center;
        // Half the floor plus half a wall's thickness puts the walls' centre line just outside the
        // floor, with their inner faces on its edge.
        float halfX = columns * LevelModels.TileSize / 2f + LevelModels.WallThickness / 2f;
        float halfZ = rows * LevelModels.TileSize / 2f + LevelModels.WallThickness / 2f;
        // Rounding up keeps a part segment: a quotient of 2.25 gives three walls.
        int along = (int)MathF.Ceiling((columns + 1) / LevelModels.WallSegmentLength);
        int across = (int)MathF.Ceiling((rows + 1) / LevelModels.WallSegmentLength);
        for (int i = 0; i < along; i++)
        {
            float x = -halfX + LevelModels.WallSegmentLength * (i + 0.5f);
            AddWall(root, models, new Vector3(x, 0, halfZ), 0f, i);
            // Passing i + 1 shifts the accent by one segment, so accent walls on opposite sides
            // don't face each other.
            AddWall(root, models, new Vector3(x, 0, -halfZ), 0f, i + 1);
        }
        for (int i = 0; i < across; i++)
        {
            float z = -halfZ + LevelModels.WallSegmentLength * (i + 0.5f);
            AddWall(root, models, new Vector3(halfX, 0, z), 90f, i);
            AddWall(root, models, new Vector3(-halfX, 0, z), 90f, i + 1);
        }
        return root;
    }

    public static GameObject Prop(string name, Mesh mesh, Material material, Vector3 position, float yaw, float shadow)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = Orientation.Yaw(yaw);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, ShadowRadius = shadow });
        return go;
    }

    /// <summary>
    /// Position and yaw are relative to the ring's root. The index picks the mesh: 3, 7 and 11 get
    /// the accent wall, one in four.
    /// </summary>
    private static void AddWall(GameObject root, LevelModels models, Vector3 local, float yaw, int index)
    {
        var wall = new GameObject("Wall", root.Transform);
        wall.Transform.LocalPosition = local;
        wall.Transform.LocalRotation = Orientation.Yaw(yaw);
        wall.AddComponent(new MeshRenderer { Mesh = (index & 3) == 3 ? models.AccentWall : models.Wall, Material = models.Material });
    }
}
