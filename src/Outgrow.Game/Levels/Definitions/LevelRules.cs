using System.Numerics;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>The rules of a level file that span several sections: role dealing, placement and the map's shape.</summary>
internal sealed partial class LevelReading
{
    /// <summary>Doll bots the base level manager may ask for (3 on display level 1, up to 3 from level 7 on).</summary>
    private const int MaxDollBots = 3;

    /// <summary>Random placement keeps other figures 12 units off the player's distance inside the player's sector.</summary>
    private const float PlayerSectorGap = 12f;

    /// <summary>Placement snaps to the navigation mesh within this distance.</summary>
    private const float SnapDistance = 15f;

    private const float MinFigureSpacing = 2f * MapDefinition.FigureRadius;
    private const float MaxPointHeight = 3f;
    private const float GridStep = 0.25f;
    private const float EdgeCoverTolerance = 0.05f;

    private void CheckRolePool()
    {
        if (characterCount is { } figures
            && managerKind is LevelManagerKind.LevelManager or LevelManagerKind.LevelTutorialManager
            && figures - 1 < MaxDollBots)
        {
            problems.Add("manager.characterPositions",
                $"a {managerKind} turns up to {MaxDollBots} opponents into Doll bots, so it needs at least {MaxDollBots + 1} " +
                $"figures (the player and {MaxDollBots} opponents), not {figures}");
        }
        // Entry indices only match the file when every entry was read.
        if (rolePool is null || !rolePoolComplete)
            return;
        for (int i = 0; i < rolePool.Count; i++)
        {
            int first = rolePool.FindIndex(p => p.Role == rolePool[i].Role);
            if (first < i)
                problems.Add($"manager.characterProperty[{i}].role", $"{rolePool[i].Role} is already listed at manager.characterProperty[{first}]");
        }
        int dealt = rolePool.Sum(p => p.Amount);
        if (characterCount is { } count && dealt < count)
        {
            problems.Add("manager.characterProperty",
                $"the role pool deals {dealt} role(s) but the level has {count} figures (one per characterPositions entry, " +
                $"player included); the amounts must add up to at least {count}");
        }
    }

    private void CheckPlacement(MapDefinition? map)
    {
        if (ground is null)
            return;
        // Walls and obstacles that were read still block, even when another part of the map was refused.
        var solids = map ?? new MapDefinition(ground, DefaultTileSize, walls, obstacles.Select(o => o.Obstacle).ToList(), [],
            new LevelPalette(default, default, default, default, default, default));

        if (!ground.Contains(PlaneGeometry.Flatten(mapCenter)))
            problems.Add("manager.mapCenter", $"{PlaneGeometry.Format(mapCenter)} is outside the ground");

        foreach ((string path, Vector3 point) in characterPoints)
            CheckStandingPoint(solids, path, point);
        for (int i = 0; i < characterPoints.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                float d = Vector2.Distance(PlaneGeometry.Flatten(characterPoints[i].Point), PlaneGeometry.Flatten(characterPoints[j].Point));
                if (d < MinFigureSpacing)
                    problems.Add(characterPoints[i].Path, $"{PlaneGeometry.Format(characterPoints[i].Point)} is closer than {MinFigureSpacing} to {characterPoints[j].Path}, so the two figures would overlap");
            }
        }
        foreach ((string path, SpawnerDefinition spawner) in spawners)
            CheckStandingPoint(solids, ProblemList.Field(path, "position"), spawner.Position);
        foreach ((string path, Vector3 point) in groundPoints)
            CheckStandingPoint(solids, path, point);
        foreach ((string path, ObstacleDefinition obstacle) in obstacles)
        {
            if (!ground.Contains(obstacle.Center))
                problems.Add(ProblemList.Field(path, "center"), $"{PlaneGeometry.Format(obstacle.Center)} is outside the ground");
            else if (solids.FindBlocker(obstacle.Center, MapDefinition.FigureRadius) is { } blocker && blocker.StartsWith("map.walls", StringComparison.Ordinal))
                problems.Add(ProblemList.Field(path, "center"), $"{PlaneGeometry.Format(obstacle.Center)} is inside {blocker} (walls are grown by the figure radius {MapDefinition.FigureRadius})");
        }

        CheckKeyCount();
        CheckPropsClearOfFigures();
        CheckHolePairs();
        CheckFireIndicators();
        CheckPlayableArea();
        CheckEdgesWalled();
        CheckReachable(solids);
    }

    private void CheckStandingPoint(MapDefinition solids, string path, Vector3 point)
    {
        Vector2 flat = PlaneGeometry.Flatten(point);
        if (point.Y < 0f || point.Y > MaxPointHeight)
            problems.Add(path, $"{PlaneGeometry.Format(point)} must stand on the floor: its height y must be between 0 and {MaxPointHeight}");
        else if (!ground!.Contains(flat))
            problems.Add(path, $"{PlaneGeometry.Format(point)} is outside the ground");
        else if (solids.FindBlocker(flat) is { } blocker)
            problems.Add(path, $"{PlaneGeometry.Format(point)} is inside {blocker} (walls and obstacles are grown by the figure radius {MapDefinition.FigureRadius})");
    }

    /// <summary>A level spawns at most one key, and only one object of a level may spawn it.</summary>
    private void CheckKeyCount()
    {
        var keySpawners = spawners.Where(s => s.Spawner.Collectible.IsKeyCollectible()).ToList();
        int keys = keySpawners.Sum(s => s.Spawner.PickUpCount);
        if (keys > 1)
            problems.Add(keySpawners[^1].Path, $"the level's spawners make {keys} keys; a level has at most one key");
        // A prop's key drop is refused once a prop dropped one, but a spawner's key does not count there.
        if (keys > 0 && keyDrops.Count > 0)
            problems.Add(keyDrops[0], "a prop drops a key in a level whose spawners already make one; a level has at most one key");
    }

    /// <summary>Every teleport hole needs a partner hole of the same level, and partners must name each other.</summary>
    private void CheckHolePairs()
    {
        foreach ((string path, string name, string pair) in holes)
        {
            if (holes.Count(h => h.Name == name) > 1)
                problems.Add(ProblemList.Field(path, "name"), $"\"{name}\" names another hole too; hole names are unique in a level");
            else if (pair == name)
                problems.Add(ProblemList.Field(path, "pair"), "a hole cannot be its own pair");
            else if (holes.FirstOrDefault(h => h.Name == pair) is not { Path: not null } partner)
                problems.Add(ProblemList.Field(path, "pair"), $"no hole named \"{pair}\" in this level: a hole without its pair leads nowhere");
            else if (partner.Pair != name)
                problems.Add(ProblemList.Field(path, "pair"), $"\"{pair}\" pairs with \"{partner.Pair}\", not with \"{name}\"");
        }
    }

    /// <summary>A marker cued by fire watches the burning prop next to it; without one it would never show.</summary>
    private void CheckFireIndicators()
    {
        foreach ((string path, Vector3 point) in fireIndicators)
        {
            if (!burnablePoints.Any(b => Vector2.Distance(PlaneGeometry.Flatten(b), PlaneGeometry.Flatten(point)) <= LevelObjectKinds.IndicatorFireReach))
                problems.Add(path, $"no burning prop within {LevelObjectKinds.IndicatorFireReach} of {PlaneGeometry.Format(point)}: a marker cued by fire would never show");
        }
    }

    /// <summary>A prop over a figure's start would trap it: the prop's footprint keeps a figure radius off every start.</summary>
    private void CheckPropsClearOfFigures()
    {
        foreach ((string path, Vector3 point, float size) in propPoints)
        {
            foreach ((string figurePath, Vector3 figure) in characterPoints)
            {
                float d = Vector2.Distance(PlaneGeometry.Flatten(point), PlaneGeometry.Flatten(figure));
                if (d < (size * 0.71f) + MapDefinition.FigureRadius)
                    problems.Add(path, $"{PlaneGeometry.Format(point)} is too close to {figurePath}: the prop would stand on the figure");
            }
        }
    }

    /// <summary>
    /// Random placement draws points up to mapSize/2 from the centre, so that whole disc must be floor; every level
    /// also needs the disc within snapping distance of the floor, since AI and camera code read it.
    /// </summary>
    private void CheckPlayableArea()
    {
        if (mapSize is not { } size || ground is null)
            return;
        float radius = size / 2f;
        Vector2 center = PlaneGeometry.Flatten(mapCenter);
        if (isSpawnRandomly == true)
        {
            if (radius - PlayerSectorGap < minDistance / 2f)
            {
                problems.Add("manager.mapSize",
                    $"random placement needs mapSize at least minDistance + {2 * PlayerSectorGap} ({InvariantText.Of(minDistance + 2 * PlayerSectorGap)}), " +
                    $"since opponents in the player's sector keep {PlayerSectorGap} units off the player's distance; it is {InvariantText.Of(size)}");
            }
            if (FirstPointOffGround(center, radius, 0f) is { } off)
                problems.Add("manager.mapSize", $"random placement may put a figure at {PlaneGeometry.Format(off)}, which is outside the ground (mapSize/2 = {InvariantText.Of(radius)} around mapCenter)");
        }
        else if (FirstPointOffGround(center, radius, SnapDistance) is { } far)
        {
            problems.Add("manager.mapSize", $"the playable area reaches {PlaneGeometry.Format(far)}, more than {SnapDistance} units off the ground (mapSize/2 = {InvariantText.Of(radius)} around mapCenter)");
        }
    }

    private Vector2? FirstPointOffGround(Vector2 center, float radius, float margin)
    {
        for (int ring = 1; ring <= 8; ring++)
        {
            float r = radius * ring / 8f;
            int steps = Math.Max(12, (int)MathF.Ceiling(2f * MathF.PI * r / 0.5f));
            for (int s = 0; s < steps; s++)
            {
                float a = 2f * MathF.PI * s / steps;
                Vector2 p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                if (!ground!.Contains(p) && ground.DistanceOutside(p) > margin + 1e-3f)
                    return p;
            }
        }
        return null;
    }

    // An edge point a step past which lies a dead zone: the player falls in there instead of walking off.
    private bool IntoDeadzone(Vector2 p)
    {
        foreach ((Vector2 center, float yaw, Vector2 size) in deadzones)
        {
            float a = -yaw * MathF.PI / 180f;
            Vector2 d = p - center;
            var local = new Vector2((d.X * MathF.Cos(a)) - (d.Y * MathF.Sin(a)), (d.X * MathF.Sin(a)) + (d.Y * MathF.Cos(a)));
            if (MathF.Abs(local.X) <= (size.X / 2f) + EdgeCoverTolerance && MathF.Abs(local.Y) <= (size.Y / 2f) + EdgeCoverTolerance)
                return true;
        }
        return false;
    }

    /// <summary>Walls must frame the whole ground, so the floor never ends in a void and no figure walks off it.</summary>
    private void CheckEdgesWalled()
    {
        var open = new List<Vector2>();
        foreach (Vector2 p in ground!.OutlinePoints(0.5f))
        {
            if (!walls.Any(w => w.DistanceTo(p) <= EdgeCoverTolerance) && !IntoDeadzone(p))
                open.Add(p);
        }
        if (open.Count > 0)
        {
            problems.Add("map.walls", $"the edge of the ground is not walled at {open.Count} point(s), first at {PlaneGeometry.Format(open[0])}; " +
                "the floor would end in a void there");
        }
    }

    /// <summary>
    /// Figures, pick-ups and markers must all share one walkable region: a figure sealed in a room could never be
    /// killed and the level never won. The region holding most of them is taken as the level; on random levels the
    /// whole placement disc must belong to it too.
    /// </summary>
    private void CheckReachable(MapDefinition solids)
    {
        var targets = characterPoints
            .Concat(spawners.Select(s => (Path: ProblemList.Field(s.Path, "position"), Point: s.Spawner.Position)))
            .Concat(groundPoints)
            .Where(t => solids.IsWalkable(PlaneGeometry.Flatten(t.Point)))
            .ToList();
        if (targets.Count == 0)
            return;
        var grid = new WalkGrid(solids, GridStep);
        int[] regions = grid.LabelRegions();
        int[] regionOf = targets.Select(t => grid.RegionAt(regions, PlaneGeometry.Flatten(t.Point))).ToArray();
        int main = regionOf.Where(r => r >= 0).GroupBy(r => r).OrderByDescending(g => g.Count()).ThenBy(g => Array.IndexOf(regionOf, g.Key)).Select(g => g.Key).FirstOrDefault(-1);
        if (main < 0)
            return;
        string anchor = targets[Array.IndexOf(regionOf, main)].Path;
        for (int i = 0; i < targets.Count; i++)
        {
            if (regionOf[i] != main)
                problems.Add(targets[i].Path, $"{PlaneGeometry.Format(targets[i].Point)} cannot be reached from {anchor}: walls or obstacles close it off");
        }

        if (isSpawnRandomly == true && mapSize is { } size
            && grid.FirstOutsideRegionWithin(regions, main, PlaneGeometry.Flatten(mapCenter), size / 2f) is { } pocket)
        {
            problems.Add("manager.mapSize", $"random placement may put a figure at {PlaneGeometry.Format(pocket)}, which cannot be reached from {anchor}");
        }
    }

    /// <summary>The walkable floor sampled on a square grid, with figures' centres kept a figure radius off solids.</summary>
    private sealed class WalkGrid
    {
        private readonly Vector2 origin;
        private readonly float step;
        private readonly int width;
        private readonly int depth;
        private readonly bool[] walkable;

        public WalkGrid(MapDefinition map, float step)
        {
            this.step = step;
            (Vector2 min, Vector2 max) = map.Ground.Bounds;
            origin = min;
            width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / step));
            depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / step));
            walkable = new bool[width * depth];
            for (int z = 0; z < depth; z++)
            {
                for (int x = 0; x < width; x++)
                    walkable[z * width + x] = map.IsWalkable(CellCenter(x, z));
            }
        }

        private Vector2 CellCenter(int x, int z) => origin + new Vector2((x + 0.5f) * step, (z + 0.5f) * step);

        private int? NearestWalkableCell(Vector2 p)
        {
            int cx = (int)MathF.Floor((p.X - origin.X) / step);
            int cz = (int)MathF.Floor((p.Y - origin.Y) / step);
            int? best = null;
            float bestDistance = float.MaxValue;
            for (int z = cz - 2; z <= cz + 2; z++)
            {
                for (int x = cx - 2; x <= cx + 2; x++)
                {
                    if (x < 0 || z < 0 || x >= width || z >= depth || !walkable[z * width + x])
                        continue;
                    float d = Vector2.DistanceSquared(CellCenter(x, z), p);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = z * width + x;
                    }
                }
            }
            return best;
        }

        /// <summary>Each walkable cell's region number (cells joined side by side share one); -1 where blocked.</summary>
        public int[] LabelRegions()
        {
            var regions = new int[walkable.Length];
            Array.Fill(regions, -1);
            var queue = new Queue<int>();
            int next = 0;
            for (int seed = 0; seed < walkable.Length; seed++)
            {
                if (!walkable[seed] || regions[seed] >= 0)
                    continue;
                int region = next++;
                regions[seed] = region;
                queue.Enqueue(seed);
                while (queue.Count > 0)
                {
                    int cell = queue.Dequeue();
                    int x = cell % width, z = cell / width;
                    Visit(x - 1, z, region);
                    Visit(x + 1, z, region);
                    Visit(x, z - 1, region);
                    Visit(x, z + 1, region);
                }
            }
            return regions;

            void Visit(int x, int z, int region)
            {
                if (x < 0 || z < 0 || x >= width || z >= depth)
                    return;
                int i = z * width + x;
                if (walkable[i] && regions[i] < 0)
                {
                    regions[i] = region;
                    queue.Enqueue(i);
                }
            }
        }

        public int RegionAt(int[] regions, Vector2 p) => NearestWalkableCell(p) is { } cell ? regions[cell] : -1;

        public Vector2? FirstOutsideRegionWithin(int[] regions, int region, Vector2 center, float radius)
        {
            for (int i = 0; i < walkable.Length; i++)
            {
                Vector2 c = CellCenter(i % width, i / width);
                if (walkable[i] && regions[i] != region && Vector2.Distance(c, center) <= radius)
                    return c;
            }
            return null;
        }
    }
}
