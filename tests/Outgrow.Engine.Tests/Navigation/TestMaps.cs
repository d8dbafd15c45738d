using System.Numerics;
using Outgrow.Engine.Navigation;

namespace Outgrow.Engine.Tests.Navigation;

/// <summary>A small level for nav tests: its bake input plus exact clearance checks against the authored shapes.</summary>
public sealed class TestMap
{
    public TestMap(string name, NavMeshBuildInput input, params (float MinX, float MinZ, float MaxX, float MaxZ)[] rooms)
    {
        Name = name;
        Input = input;
        Rooms = rooms;
        foreach (var (minX, minZ, maxX, maxZ) in rooms)
        {
            input.Ground.Add(NavGroundArea.Rectangle(minX, minZ, maxX, maxZ));
        }
        Mesh = NavMesh.Bake(input);
    }

    public string Name { get; }

    public NavMeshBuildInput Input { get; }

    /// <summary>Disjoint ground rectangles, so clearance from the ground's edge is per rectangle.</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ)[] Rooms { get; }

    public NavMesh Mesh { get; }

    public float Radius => Input.AgentRadius;

    public override string ToString() => Name;

    /// <summary>Distance from a ground point to the nearest solid thing (obstacle or edge of ground); negative inside one.</summary>
    public float Clearance(Vector2 p)
    {
        float clearance = float.NegativeInfinity;
        foreach (var (minX, minZ, maxX, maxZ) in Rooms)
        {
            float inside = MathF.Min(MathF.Min(p.X - minX, maxX - p.X), MathF.Min(p.Y - minZ, maxZ - p.Y));
            clearance = MathF.Max(clearance, inside);
        }
        foreach (var obstacle in Input.Obstacles)
        {
            clearance = MathF.Min(clearance, DistanceTo(obstacle, p));
        }
        return clearance;
    }

    public static float DistanceTo(NavObstacle obstacle, Vector2 p)
    {
        var local = p - new Vector2(obstacle.Center.X, obstacle.Center.Z);
        if (obstacle.Shape == NavObstacleShape.Cylinder)
        {
            return local.Length() - obstacle.Radius;
        }
        // Undo the yaw: world = (x cos + z sin, -x sin + z cos).
        float yaw = obstacle.YawDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        var q = new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
        var d = new Vector2(MathF.Abs(q.X) - obstacle.HalfExtents.X, MathF.Abs(q.Y) - obstacle.HalfExtents.Z);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>A random point anywhere on the ground rectangles, walkable or not.</summary>
    public Vector3 RandomGroundPoint(Random random)
    {
        var (minX, minZ, maxX, maxZ) = Rooms[random.Next(Rooms.Length)];
        return new Vector3(minX + (random.NextSingle() * (maxX - minX)), 0f, minZ + (random.NextSingle() * (maxZ - minZ)));
    }

    public static readonly TestMap OpenRoom = new("open room", new NavMeshBuildInput(), (0, 0, 20, 20));

    public static readonly TestMap Maze = new("maze", WithObstacles(
        Wall(0, 6, 24, 6), Wall(6, 12, 30, 12), Wall(0, 18, 24, 18), Wall(6, 24, 30, 24),
        Wall(12, 0, 12, 3), Wall(18, 9, 18, 12), Wall(9, 12, 9, 15), Wall(20, 21, 20, 24),
        Wall(15, 27, 15, 30)), (0, 0, 30, 30));

    public static readonly TestMap Crates = new("rotated crates", WithObstacles(
        NavObstacle.Box(new(5, 0, 5), new(1.5f, 1, 0.75f), 30),
        NavObstacle.Box(new(6, 0, 6.5f), new(1, 1, 1), 70), // overlaps the first one
        NavObstacle.Box(new(12, 0, 4), new(0.5f, 1, 2.5f), -20),
        NavObstacle.Box(new(18, 0, 6), new(1.2f, 1, 1.2f), 45),
        NavObstacle.Box(new(8, 0, 14), new(2.5f, 1, 0.4f), 10),
        NavObstacle.Box(new(16, 0, 16), new(0.8f, 1, 1.6f), 135),
        NavObstacle.Box(new(4, 0, 20), new(1f, 1, 0.6f), 80),
        NavObstacle.Cylinder(new(12, 0, 10), 1.2f),
        NavObstacle.Cylinder(new(20, 0, 12), 0.5f),
        NavObstacle.Cylinder(new(13.5f, 0, 11), 0.6f), // touches the big pillar
        NavObstacle.Cylinder(new(19, 0, 20), 0.9f)), (0, 0, 24, 24));

    /// <summary>Two rooms with a two-unit door in the wall between them, and a separate island nothing reaches.</summary>
    public static readonly TestMap TwoRooms = new("two rooms", WithObstacles(
        NavObstacle.Box(new(13, 0, 2.5f), new(0.25f, 1, 2.5f)),
        NavObstacle.Box(new(13, 0, 9.5f), new(0.25f, 1, 2.5f)),
        NavObstacle.Cylinder(new(6, 0, 6), 1f)), (0, 0, 26, 12), (30, 0, 34, 4));

    public static readonly TestMap[] All = [OpenRoom, Maze, Crates, TwoRooms];

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var map in All)
        {
            data.Add(map.Name);
        }
        return data;
    }

    public static TestMap Named(string name) => All.Single(m => m.Name == name);

    /// <summary>A 30x30 room with seeded crates and pillars that overlap each other and the room's edge at random.</summary>
    public static TestMap RandomLevel(int seed)
    {
        var random = new Random(seed);
        var input = new NavMeshBuildInput { AgentRadius = 0.3f + (random.NextSingle() * 0.5f), CellSize = 0.1f };
        int count = 10 + random.Next(40);
        for (int i = 0; i < count; i++)
        {
            var center = new Vector3(random.NextSingle() * 30, 0, random.NextSingle() * 30);
            if (random.Next(3) == 0)
            {
                input.Obstacles.Add(NavObstacle.Cylinder(center, 0.3f + random.NextSingle()));
            }
            else
            {
                float yaw = random.Next(4) == 0 ? 0 : random.NextSingle() * 360;
                input.Obstacles.Add(NavObstacle.Box(center, new(0.2f + (random.NextSingle() * 3), 1, 0.2f + random.NextSingle()), yaw));
            }
        }
        return new TestMap($"random level {seed}", input, (0, 0, 30, 30));
    }

    private static NavMeshBuildInput WithObstacles(params NavObstacle[] obstacles)
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f, CellSize = 0.1f };
        input.Obstacles.AddRange(obstacles);
        return input;
    }

    // A 0.4-thick wall between two points on an axis.
    private static NavObstacle Wall(float x0, float z0, float x1, float z1) =>
        NavObstacle.Box(new((x0 + x1) / 2, 0, (z0 + z1) / 2), new(MathF.Max(MathF.Abs(x1 - x0) / 2, 0.2f), 1, MathF.Max(MathF.Abs(z1 - z0) / 2, 0.2f)));
}
