/*
 * Turns a level definition into a tree of game objects under one root and returns the level
 * manager attached to it. Build is the entry point: it makes the map first, then the manager,
 * props, devices, vents, markers and spawners, and switches the root on last. Markers must come
 * after props, because a fire marker looks for a burnable prop already under the root. Map meshes
 * go through MapMeshCache under text keys, so whatever shapes or colours a mesh must be reflected
 * in its key or in the map it is stored for. NavigationInput describes the same ground, walls and
 * obstacles as plain shapes for the navigation mesh, and LevelSky hands the level's sky to the
 * camera rig.
 */
using System.Numerics;
using CollectibleSpawner;
using Outgrow.Content.Models;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.AI.Hiding;
using Outgrow.Game.Characters;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Levels.Variants;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Devices;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.UI;
using Color = Outgrow.Engine.Rendering.Color;
using ModelPalette = Outgrow.Content.Models.LevelPalette;

namespace Outgrow.Content.Scenes;

/// <summary>
/// Turns a level file into its scene: the level manager with the file's settings, the floor, walls and
/// obstacles (drawn and baked into the navigation mesh), the decoration and the pick-up spawners.
/// </summary>
public static class LevelSceneBuilder
{
    /// <summary>How far figures keep their centre from walls when the mesh is baked.</summary>
    public const float AgentRadius = 0.5f;

    /// <summary>
    /// Builds the whole level and returns its manager. The steps share nothing but the root, so
    /// anything a later step needs must already be attached there.
    /// </summary>
    public static LevelManager Build(LevelDefinition level)
    {
        var root = new GameObject("Level " + level.Name);
        // The root stays inactive while it is filled. The manager gets its spawner link only after
        // it has been added, so the link is in place before the level is switched on.
        root.SetActive(false);
        BuildMap(root, level);

        LevelManager manager = CreateManager(level.Manager);
        root.AddComponent(manager);
        BuildProps(root, level.Props);
        BuildDevices(root, level.Devices);
        BuildVents(root, level.Vents);
        BuildMarkers(root, level.Markers);
        // A level without spawners gets no "Spawners" object, and the manager's
        // collectibleSpawnerManager is left as it was constructed.
        if (level.Spawners.Count > 0)
        {
            var spawnerRoot = new GameObject("Spawners", root.Transform);
            foreach (SpawnerDefinition s in level.Spawners)
                AddSpawner(spawnerRoot, s);
            // Added after the spawners, so its children exist by the time it is attached.
            manager.collectibleSpawnerManager = spawnerRoot.AddComponent(new CollectibleSpawnerManager());
        }
        root.SetActive(true);
        return manager;
    }

    /// <summary>The level's floor, walls, obstacles, decoration, navigation mesh and sky under a root object.</summary>
    public static void BuildMap(GameObject root, LevelDefinition level)
    {
        // The palette takes the level's name, which then becomes part of the keys for the floor,
        // wall and block meshes.
        ModelPalette palette = ToModelPalette(level.Name, level.Map.Palette);
        // The models are cached under the map and level name; the lambda runs when the cache has
        // to create them.
        var models = MapMeshCache.Get(level.Map, "models:" + level.Name, () => new LevelModels(palette));
        BuildFloor(root, level.Map, models);
        BuildWalls(root, level.Map, palette);
        BuildObstacles(root, level.Map, models);
        BuildDecoration(root, level.Map);
        LevelBackdrop.Build(root, level.Map, palette);
        root.AddComponent(new WalkableGround { Shape = level.Map.Ground });
        NavMeshSurface surface = root.AddComponent(new NavMeshSurface());
        // The navigation mesh is fetched from the baked meshes of the root's own world, looked up
        // by map, so the root must already belong to a world.
        surface.Use(BakedNavMeshes.Of(root.World).Get(level.Map));
        root.AddComponent(new LevelSky { Sky = palette.Sky });
    }

    /// <summary>Breakable props, each a box collider over pieces that fly apart when it breaks.</summary>
    public static void BuildProps(GameObject root, IReadOnlyList<LevelObjectDefinition> props)
    {
        // An empty list adds nothing, not even an empty parent object.
        if (props.Count == 0)
            return;
        PropModels models = PropModels.Shared;
        var parent = new GameObject("Props", root.Transform);
        foreach (LevelObjectDefinition p in props)
        {
            // Burnables have their own builder. Any other object must be a known prop kind and
            // also carry a "drops" entry; one that fails either test is skipped without an error.
            if (p.Kind == LevelObjectKinds.BurnableKind)
                BuildBurnable(parent, p, models);
            else if (LevelObjectKinds.Props.TryGetKind(p.Kind, out _) && p.Has("drops"))
                BuildBreakable(parent, p, models);
        }
    }

    /// <summary>
    /// Builds an intact prop with one solid box collider on the parent and its pieces as children
    /// whose colliders and bodies are off. BreakableObject receives the collider and the list of
    /// bodies, which is what it needs to swap one for the other.
    /// </summary>
    private static BreakableObject BuildBreakable(GameObject parent, LevelObjectDefinition p, PropModels models)
    {
        float size = p.GetNumber("size");
        // Height depends on the kind as well as the size. With size 1 and height 1.2 the box has
        // half extents (0.5, 0.6, 0.5) and its centre at 0.6, so it stands exactly on the floor.
        float height = PropModels.Height(p.Kind, size);
        var go = new GameObject(p.Kind, parent.Transform) { Layer = Outgrow.Game.Core.Layer.BreakableObject };
        // The height in the level file is ignored: props stand at Y = 0.
        go.Transform.Position = p.GetPoint("position") with { Y = 0f };
        go.Transform.Rotation = Mathf.Euler(0, p.GetNumber("yaw"), 0);
        var collider = go.AddComponent(new BoxColliderComponent(new Vector3(size / 2f, height / 2f, size / 2f)) { Center = new Vector3(0, height / 2f, 0) });
        var pieces = new List<RigidBodyComponent>();
        foreach (PropPiece piece in models.Pieces(p.Kind, size))
        {
            var part = new GameObject("Piece", go.Transform) { Layer = Outgrow.Game.Core.Layer.BrokenPieces };
            part.Transform.LocalPosition = piece.Center;
            part.Transform.LocalRotation = piece.Rotation;
            // The shadow follows the piece's narrower horizontal side: a piece 0.5 by 0.3 gets a
            // radius of 0.12.
            part.AddComponent(new MeshRenderer { Mesh = piece.Mesh, Material = models.Material, ShadowRadius = MathF.Min(piece.Size.X, piece.Size.Z) * 0.4f });
            // Off until the prop breaks: an intact prop's pieces are not in the physics world.
            part.AddComponent(new BoxColliderComponent(piece.Size / 2f)).Enabled = false;
            RigidBodyComponent body = part.AddComponent(new RigidBodyComponent { Mass = 1.5f });
            body.Enabled = false;
            pieces.Add(body);
        }
        // An empty child at the prop's own origin; BreakableObject gets its transform as the
        // breaking position.
        var burst = new GameObject("BreakingPosition", go.Transform);
        var audio = go.AddComponent(new Outgrow.Engine.Audio.AudioSource { SpatialBlend = 1f });
        // Enum.Parse is case-sensitive and throws when the "sound" text names no
        // BreakableObjectSound, so a misspelt sound stops the level from building.
        return go.AddComponent(new BreakableObject
        {
            breakSound = Enum.Parse<BreakableObjectSound>(p.GetText("sound")),
            breakingPosition = burst.Transform,
            rigidbodies = pieces,
            collectibleParameters = [.. p.GetCollectibles("drops")],
            collider = collider,
            audioSource = audio,
        });
    }

    /// <summary>Puddles and teleport holes; holes are linked to their partners by name.</summary>
    public static void BuildDevices(GameObject root, IReadOnlyList<LevelObjectDefinition> devices)
    {
        if (devices.Count == 0)
            return;
        PropModels models = PropModels.Shared;
        var parent = new GameObject("Devices", root.Transform);
        // Holes are collected by name first and linked after the loop, because a hole may name a
        // partner that comes later in the list. Names are compared exactly, including case.
        var holes = new Dictionary<string, (TeleportationHole Hole, string Pair)>(StringComparer.Ordinal);
        // Made when the first puddle is met and then shared by the other puddles; levels without
        // puddles never make it.
        Template? footprint = null;
        foreach (LevelObjectDefinition d in devices)
        {
            var go = new GameObject(d.Kind, parent.Transform);
            go.Transform.Position = d.GetPoint("position") with { Y = 0f };
            if (d.Kind == LevelObjectKinds.PuddleKind)
            {
                go.Transform.Rotation = Mathf.Euler(0, d.GetNumber("yaw"), 0);
                // The same width and depth size both the drawn mesh and the Puddle component, so
                // what is seen matches what the component is told.
                float w = d.GetNumber("width"), depth = d.GetNumber("depth");
                go.AddComponent(new MeshRenderer { Mesh = PropModels.Puddle(w, depth), Material = models.DeviceMaterial, Pass = RenderPass.GroundMarker });
                footprint ??= FootprintTemplate(models);
                go.AddComponent(new Puddle { footprint = footprint, size = new Vector2(w, depth) });
            }
            else if (d.Kind == LevelObjectKinds.DeadzoneKind)
            {
                go.Transform.Rotation = Mathf.Euler(0, d.GetNumber("yaw"), 0);
                // A deadzone is drawn with the puddle mesh too, but gets no footprint template.
                float w = d.GetNumber("width"), depth = d.GetNumber("depth");
                go.AddComponent(new MeshRenderer { Mesh = PropModels.Puddle(w, depth), Material = models.DeviceMaterial, Pass = RenderPass.GroundMarker });
                go.AddComponent(new Deadzone { size = new Vector2(w, depth) });
            }
            else if (d.Kind == LevelObjectKinds.HoleKind)
            {
                go.AddComponent(new MeshRenderer { Mesh = models.HoleRim, Material = models.DeviceMaterial, Pass = RenderPass.GroundMarker });
                var lid = new GameObject("Lid", go.Transform);
                // Zero height leaves the lid completely flat at the start, at full width. Vents
                // below use the same setup.
                lid.Transform.LocalScale = new Vector3(1f, 0f, 1f);
                lid.AddComponent(new MeshRenderer { Mesh = models.HoleLid, Material = models.Material });
                var exit = new GameObject("Exit", go.Transform);
                // The exit is a child of the hole, yet its point in the level file is a world
                // position, so Position is set here and not LocalPosition.
                exit.Transform.Position = d.GetPoint("exit") with { Y = 0f };
                TeleportationHole hole = go.AddComponent(new TeleportationHole { lit = lid, positionAfterTeleportation = exit.Transform, holeCenter = go.Transform });
                // Names must be unique within a level: a repeated name replaces the earlier entry,
                // and only the entries left here are linked below.
                holes[d.GetText("name")] = (hole, d.GetText("pair"));
            }
        }
        // Each link runs one way, from a hole to the pair it names. If A names B and B names A,
        // both are connected; if only A names B, B stays unlinked. A name that isn't found leaves
        // ConnectedHole unset.
        foreach ((TeleportationHole hole, string pair) in holes.Values)
        {
            if (holes.TryGetValue(pair, out var partner))
                hole.ConnectedHole = partner.Hole;
        }
    }

    /// <summary>Indicator markers, each under a holder that stays on and switches it on at its cue.</summary>
    public static void BuildMarkers(GameObject root, IReadOnlyList<LevelObjectDefinition> markers)
    {
        // These three are created on first need, so a level without indicators gets no models or
        // parent object, and the burnables are searched for only when a fire cue turns up.
        IndicatorModels? models = null;
        GameObject? parent = null;
        List<BurnableObject>? burnables = null;
        foreach (LevelObjectDefinition m in markers)
        {
            if (m.Kind != LevelObjectKinds.IndicatorKind)
                continue;
            models ??= new IndicatorModels();
            parent ??= new GameObject("Markers", root.Transform);
            var holder = new GameObject("IndicatorAt", parent.Transform);
            holder.Transform.Position = m.GetPoint("position") with { Y = 0f };
            Indicator indicator = models.Build(holder, m.GetNumber("height"), m.GetNumber("duration"));
            // The trigger sits on the holder, not on the indicator it controls, so it can keep
            // working while the indicator is off.
            var trigger = new IndicatorTrigger { indicator = indicator };
            // With any other cue text the trigger keeps its default cue and no burnable is
            // assigned.
            if (m.GetText("cue") == "fire")
            {
                trigger.cue = IndicatorCue.Fire;
                // One search under the root serves all fire markers, so BuildProps must have run
                // before this point.
                burnables ??= root.GetComponentsInChildren<BurnableObject>(true);
                // The result is null when no burnable lies within reach, and the trigger is still
                // added.
                trigger.burnable = Nearest(burnables, holder.Transform.Position, LevelObjectKinds.IndicatorFireReach);
            }
            holder.AddComponent(trigger);
        }
    }

    /// <summary>
    /// Finds the closest burnable by narrowing the limit with each match. Distance is measured on
    /// the ground plane, ignoring height. The reach itself counts as a hit, and a tie goes to the
    /// later one: with reach 2 and distances 2, 1.2 and 1.2, all three are accepted in turn and the
    /// third is returned.
    /// </summary>
    private static BurnableObject? Nearest(List<BurnableObject> burnables, Vector3 at, float reach)
    {
        BurnableObject? best = null;
        float bestDistance = reach;
        foreach (BurnableObject b in burnables)
        {
            float d = Vector2.Distance(new Vector2(b.Transform.Position.X, b.Transform.Position.Z), new Vector2(at.X, at.Z));
            if (d <= bestDistance)
            {
                best = b;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Vents with a lid and a figure inside: a teaser that sleeps and taunts, or an ambusher.</summary>
    public static void BuildVents(GameObject root, IReadOnlyList<LevelObjectDefinition> vents)
    {
        if (vents.Count == 0)
            return;
        PropModels models = PropModels.Shared;
        var parent = new GameObject("Vents", root.Transform);
        foreach (LevelObjectDefinition v in vents)
        {
            var go = new GameObject(v.Kind, parent.Transform);
            // Each vent is held inactive until its lid, hiding spot and figure are wired together,
            // so this also holds when BuildVents is called on a root that is already active.
            go.SetActive(false);
            go.Transform.Position = v.GetPoint("position") with { Y = 0f };
            go.Transform.Rotation = Mathf.Euler(0, v.GetNumber("yaw"), 0);
            go.AddComponent(new MeshRenderer { Mesh = models.HoleRim, Material = models.DeviceMaterial, Pass = RenderPass.GroundMarker });
            var lid = new GameObject("Lid", go.Transform);
            lid.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            lid.AddComponent(new MeshRenderer { Mesh = models.HoleLid, Material = models.Material });
            VentLit ventLit = go.AddComponent(new VentLit { lit = lid });
            var spot = new GameObject("HidingSpot", go.Transform);
            // The hiding spot is 2.2 units straight below the vent, out of sight under the floor.
            spot.Transform.LocalPosition = new Vector3(0f, -2.2f, 0f);
            List<CollectibleParameter> drops = [.. v.GetCollectibles("drops")];
            // Only the teaser kind is tested; every other kind in this list becomes an ambusher
            // and is read for checkRadius and ambushRadius.
            if (v.Kind == LevelObjectKinds.TeaserKind)
            {
                go.AddComponent(new Teaser
                {
                    ventLit = ventLit,
                    hidingSpot = spot.Transform,
                    collectibleParameters = drops,
                    coinAmount = v.GetInteger("gold"),
                    timeSleep = v.GetNumber("timeSleep"),
                    timeStayOnGround = v.GetNumber("timeStayOnGround"),
                    chanceToShowUp = v.GetNumber("chanceToShowUp"),
                });
            }
            else
            {
                go.AddComponent(new Ambusher
                {
                    ventLit = ventLit,
                    hidingSpot = spot.Transform,
                    collectibleParameters = drops,
                    checkRadius = v.GetNumber("checkRadius"),
                    ambushRadius = v.GetNumber("ambushRadius"),
                });
            }
            go.SetActive(true);
        }
    }

    /// <summary>
    /// The factory receives the world and parent for the object it makes. Mesh and material are
    /// references to the shared models, while the property block is new for each object the factory
    /// builds, so tints don't mix.
    /// </summary>
    private static Template FootprintTemplate(PropModels models) => Template.FromFactory("Footprint", (world, parent) =>
    {
        var go = new GameObject(world, "Footprint", parent);
        // Every print is tinted as it is laid; the tint's block comes with the copy, not with its first print in play.
        go.AddComponent(new MeshRenderer { Mesh = models.Footprint, Material = models.DeviceMaterial, Pass = RenderPass.GroundMarker, PropertyBlock = new MaterialPropertyBlock() });
        return go;
    });

    /// <summary>An oil drum with fire spots round its rim, a blast effect and a charred look for after.</summary>
    private static BurnableObject BuildBurnable(GameObject parent, LevelObjectDefinition p, PropModels models)
    {
        var go = new GameObject("Burnable", parent.Transform);
        go.Transform.Position = p.GetPoint("position") with { Y = 0f };
        go.Transform.Rotation = Mathf.Euler(0, p.GetNumber("yaw"), 0);
        // Half extents of 0.8 around a centre at 0.8 make the box reach from the floor to 1.6. The
        // fires at 1.65 sit just above it.
        go.AddComponent(new BoxColliderComponent(new Vector3(0.7f, 0.8f, 0.7f)) { Center = new Vector3(0, 0.8f, 0) });
        var renderer = go.AddComponent(new MeshRenderer { Mesh = models.Drum, Material = models.Material, ShadowRadius = 0.7f });
        int count = p.GetInteger("fires");
        var fires = new Fire[count];
        for (int i = 0; i < count; i++)
        {
            // Spreads the fires evenly round a circle of radius 0.45, starting on the +Z side.
            // With four fires the angles are 0, 90, 180 and 270 degrees, so the first is at (0,
            // 1.65, 0.45) and the second at (0.45, 1.65, 0). A count of zero skips the loop and
            // leaves an empty array.
            float a = i * MathF.Tau / count;
            var spot = new GameObject("Fire", go.Transform);
            spot.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.45f, 1.65f, MathF.Cos(a) * 0.45f);
            // The second argument differs for each fire (13, 7932, 15851), so no two flames on a
            // drum are given the same value.
            var flames = spot.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(PropModels.Flames, i * 7919 + 13) });
            fires[i] = spot.AddComponent(new Fire
            {
                particleSystem = flames,
                goldParameter = p.GetCollectible("gold"),
                goldAmount = p.GetInteger("goldAmount"),
                audioSource = spot.AddComponent(new Outgrow.Engine.Audio.AudioSource { SpatialBlend = 1f }),
            });
        }
        var blast = new GameObject("Blast", go.Transform);
        blast.Transform.LocalPosition = new Vector3(0, 1f, 0);
        blast.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(PropModels.Blast, 31) });
        // The blast is built in advance but switched off; BurnableObject holds the object itself,
        // so it can turn it on.
        blast.SetActive(false);
        // The drum's renderer and the burned material are both handed over, so the look can change
        // without building a new object.
        return go.AddComponent(new BurnableObject
        {
            blastRadius = p.GetNumber("blastRadius"),
            fireResistanceTime = p.GetNumber("fireResistanceTime"),
            internalFires = fires,
            particleSystem = blast,
            renderer = renderer,
            burnedMaterial = models.Burned,
            audioSource = go.AddComponent(new Outgrow.Engine.Audio.AudioSource { SpatialBlend = 1f }),
        });
    }

    /// <summary>
    /// Picks the manager type for the level and fills in the values only that type has. The coin
    /// rush and fire fighter kinds need their own settings section and fail with a null reference
    /// without it. A kind with no case of its own gets the plain LevelManager.
    /// </summary>
    private static LevelManager CreateManager(LevelManagerSettings s)
    {
        LevelManager m = s.Kind switch
        {
            LevelManagerKind.LevelTutorialManager => new LevelTutorialManager(),
            LevelManagerKind.LevelCoinRushManager => new LevelCoinRushManager
            {
                minGoldDrop = s.CoinRush!.MinGoldDrop,
                goldParameter = s.CoinRush.GoldParameter,
                prismParameter = s.CoinRush.PrismParameter,
                chancePrismSpawn = s.CoinRush.ChancePrismSpawn,
            },
            LevelManagerKind.LevelCoinRushBonus => new LevelCoinRushBonus(),
            LevelManagerKind.LevelFireFighterManager => new LevelFireFighterManager { characterPosition = s.FireFighter!.Character.Position },
            _ => new LevelManager(),
        };
        // The shared settings are applied after construction, so one call covers all manager
        // types.
        ApplySettings(m, s);
        return m;
    }

    /// <summary>
    /// Copies the settings that all managers have in common. A new shared setting has to be added
    /// here as well, or it never reaches the manager.
    /// </summary>
    private static void ApplySettings(LevelManager m, LevelManagerSettings s)
    {
        m.mapCenter = s.MapCenter;
        m.mapSize = s.MapSize;
        m.minDistance = s.MinDistance;
        m.maxScaleSize = s.MaxScaleSize;
        m.isTimeLevel = s.IsTimeLevel;
        m.levelTime = s.LevelTime;
        m.bonusPlayerSpeed = s.BonusPlayerSpeed;
        m.bonusAISpeed = s.BonusAISpeed;
        m.aiDelayAttackTime = s.AIDelayAttackTime;
        // The spread makes a new collection, so adding or removing entries on the manager leaves
        // the level definition unchanged for the next build. The other lists below are copied for
        // the same reason.
        m.characterBaseScale = [.. s.CharacterBaseScale];
        m.canAIAttack = s.CanAIAttack;
        m.characterProperty = [.. s.CharacterProperty];
        m.isRandomPlayerRole = s.IsRandomPlayerRole;
        m.isForcePlayerRole = s.IsForcePlayerRole;
        m.playerRole = s.PlayerRole;
        m.playerWeaponIndex = s.PlayerWeaponIndex;
        m.isSpawnRandomly = s.IsSpawnRandomly;
        m.characterPositions = [.. s.CharacterPositions];
    }

    /// <summary>
    /// Places one spawner and gives it the component for its kind. Only circle and rectangle
    /// spawners read an amount and a size or radius; the rest become a direct spawner that takes
    /// just the collectible.
    /// </summary>
    private static void AddSpawner(GameObject parent, SpawnerDefinition s)
    {
        var go = new GameObject(s.Name, parent.Transform);
        go.Transform.Position = s.Position;
        go.Transform.Rotation = Mathf.Euler(0, s.Rotation, 0);
        switch (s.Kind)
        {
            case SpawnerKind.Circle:
                go.AddComponent(new CircleSpawner { amount = s.Amount, radius = s.Radius, collectibleParameter = s.Collectible });
                break;
            case SpawnerKind.Rectangle:
                go.AddComponent(new RectangleSpawner { amount = s.Amount, size = s.Size, collectibleParameter = s.Collectible });
                break;
            default:
                go.AddComponent(new DirectSpawner { collectibleParameter = s.Collectible });
                break;
        }
    }

    /// <summary>
    /// Describes the map to the navigation mesh builder without creating any game objects. It reads
    /// the same centres, sizes and yaws as BuildWalls and BuildObstacles, so a change to how those
    /// place things must be repeated here, or figures will walk through walls or around empty
    /// space.
    /// </summary>
    public static NavMeshBuildInput NavigationInput(MapDefinition map)
    {
        var input = new NavMeshBuildInput { AgentRadius = AgentRadius };
        AddGround(input, map.Ground);
        // Map positions and sizes are two-dimensional, with Y running along the world's Z. A wall
        // of size (4, 0.5) and height 2 becomes half extents (2, 1, 0.25).
        foreach (WallDefinition w in map.Walls)
            input.Obstacles.Add(NavObstacle.Box(new Vector3(w.Center.X, 0, w.Center.Y), new Vector3(w.Size.X / 2f, w.Height / 2f, w.Size.Y / 2f), w.Yaw));
        foreach (ObstacleDefinition o in map.Obstacles)
        {
            var center = new Vector3(o.Center.X, 0, o.Center.Y);
            // The shape is chosen by IsRound here but by Kind in BuildObstacles, so the two must
            // agree for each obstacle. A cylinder needs no yaw.
            input.Obstacles.Add(o.IsRound
                ? NavObstacle.Cylinder(center, o.Radius)
                : NavObstacle.Box(center, new Vector3(o.Size.X / 2f, o.Height / 2f, o.Size.Y / 2f), o.Yaw));
        }
        return input;
    }

    /// <summary>
    /// Adds the ground as one or more flat areas, calling itself for each part of a union, so
    /// unions may be nested. A shape of another type adds no area.
    /// </summary>
    private static void AddGround(NavMeshBuildInput input, GroundShape ground)
    {
        switch (ground)
        {
            case RectangleGround r:
                // Centre and size become the two opposite corners: centre (1, 2) with size (4, 6)
                // gives (-1, -1) to (3, 5).
                input.Ground.Add(NavGroundArea.Rectangle(r.Center.X - r.Size.X / 2f, r.Center.Y - r.Size.Y / 2f, r.Center.X + r.Size.X / 2f, r.Center.Y + r.Size.Y / 2f));
                break;
            case CircleGround c:
                // A circle is passed on as a polygon made from its outline points.
                input.Ground.Add(new NavGroundArea([.. c.OutlinePoints(0.5f)]));
                break;
            case UnionGround u:
                foreach (GroundShape part in u.Parts)
                    AddGround(input, part);
                break;
        }
    }

    private static void BuildFloor(GameObject root, MapDefinition map, LevelModels models)
    {
        // The tile colours are stored in the mesh, so the key holds the palette name as well as
        // the map.
        Mesh mesh = MapMeshCache.Get(map, "floor:" + models.Palette.Name, () => FloorMesh(map, models));
        var floor = new GameObject("Floor", root.Transform);
        floor.AddComponent(new MeshRenderer { Mesh = mesh, Material = models.Material });
    }

    /// <summary>
    /// Lays one-unit tiles over the ground's bounding rectangle, leaving out those whose centre is
    /// off the ground. Round and joined grounds therefore get a stepped edge.
    /// </summary>
    private static Mesh FloorMesh(MapDefinition map, LevelModels models)
    {
        (Vector2 min, Vector2 max) = map.Ground.Bounds;
        // At least 1, which keeps the division below away from zero and a checker square no
        // smaller than a tile.
        float checker = MathF.Max(1f, map.TileSize);
        // Rounded up so a part tile at the far edge is considered: a width of 7.6 gives 8 columns,
        // and the last one's centre at 7.5 is still inside.
        int cols = (int)MathF.Ceiling(max.X - min.X), rows = (int)MathF.Ceiling(max.Y - min.Y);
        // Reserves room for a full rectangle of tiles, which is the upper bound since some may be
        // skipped. The minimums keep the capacities above zero for an empty ground.
        var mesh = new Mesh("level.floor", vertexCapacity: Math.Max(8, cols * rows * 20), indexCapacity: Math.Max(30, cols * rows * 30));
        var b = new MeshBuilder(mesh);
        for (int z = 0; z < rows; z++)
        {
            for (int x = 0; x < cols; x++)
            {
                var center = new Vector2(min.X + x + 0.5f, min.Y + z + 0.5f);
                if (!map.Ground.Contains(center))
                    continue;
                // The pattern follows map coordinates, not the loop counters, so it doesn't shift
                // when the bounds change. Floor matters below zero: with checker 2, a centre at
                // -0.5 gives -1, while a plain cast would give 0 and make the square at the origin
                // twice as wide.
                int cx = (int)MathF.Floor(center.X / checker), cz = (int)MathF.Floor(center.Y / checker);
                // The lowest bit also works for negative sums: squares -1 and 0 add up to -1,
                // which is odd and gives FloorB.
                b.Color = ((cx + cz) & 1) == 0 ? models.Palette.FloorA : models.Palette.FloorB;
                LevelModels.AddTile(b, new Vector3(center.X, 0, center.Y));
            }
        }
        return mesh;
    }

    /// <summary>
    /// Gives each wall its own mesh, box collider and occluder. The walls share one white material,
    /// because their colours are painted into the meshes.
    /// </summary>
    private static void BuildWalls(GameObject root, MapDefinition map, ModelPalette palette)
    {
        var material = new Material("level.walls", Color.White);
        Color32 body = palette.Wall, cap = palette.Accent;
        var walls = new GameObject("Walls", root.Transform);
        for (int i = 0; i < map.Walls.Count; i++)
        {
            WallDefinition w = map.Walls[i];
            // The index keeps walls of different sizes apart in the cache, and the invariant
            // culture keeps the key the same on every system.
            string name = "level.wall" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float height = w.Height;
            Mesh mesh = MapMeshCache.Get(map, name + ":" + palette.Name, () =>
            {
                var built = new Mesh(name);
                // The coloured cap is the top 0.25, or less on thin walls: a wall 0.5 thick and 2
                // high has a cap of 0.2, starting at 1.8.
                float capStart = height - MathF.Min(0.25f, w.Size.Y * 0.4f);
                var b = new MeshBuilder(built) { Painter = (p, n) => p.Y >= capStart ? cap : body };
                // Staying under half of the smallest side stops the rounded edges from meeting: a
                // thickness of 0.5 gives 0.225.
                float radius = MathF.Min(w.Size.Y, MathF.Min(w.Size.X, height)) * 0.45f;
                // The box reaches 0.1 below the floor, which hides its rounded bottom edge, while
                // the top stays at the wall's height. For height 2 the centre is 0.95 and the box
                // is 2.1 tall, from -0.1 to 2.
                b.RoundedBox(new Vector3(0, (height - 0.1f) / 2f, 0), new Vector3(w.Size.X, height + 0.1f, w.Size.Y), radius, 3);
                return built;
            });
            var go = new GameObject("Wall", walls.Transform);
            go.Transform.Position = new Vector3(w.Center.X, 0, w.Center.Y);
            go.Transform.Rotation = Mathf.Euler(0, w.Yaw, 0);
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
            // The collider and occluder use the plain height, without the sunken 0.1.
            go.AddComponent(new BoxColliderComponent(new Vector3(w.Size.X / 2f, height / 2f, w.Size.Y / 2f)) { Center = new Vector3(0, height / 2f, 0) });
            go.AddComponent(new Occluder { Center = new Vector3(0, height / 2f, 0), HalfExtents = new Vector3(w.Size.X / 2f, height / 2f, w.Size.Y / 2f) });
        }
    }

    /// <summary>
    /// Crates and cylinders reuse one shared mesh stretched by the transform's scale; other kinds
    /// get a mesh built at their real size with no scaling. This decides which units the collider
    /// and occluder values are written in.
    /// </summary>
    private static void BuildObstacles(GameObject root, MapDefinition map, LevelModels models)
    {
        var obstacles = new GameObject("Obstacles", root.Transform);
        var blockMaterial = new Material("level.blocks", Color.White);
        for (int index = 0; index < map.Obstacles.Count; index++)
        {
            ObstacleDefinition o = map.Obstacles[index];
            var go = new GameObject(o.Kind.ToString(), obstacles.Transform);
            go.Transform.Position = new Vector3(o.Center.X, 0, o.Center.Y);
            go.Transform.Rotation = Mathf.Euler(0, o.Yaw, 0);
            switch (o.Kind)
            {
                case ObstacleKind.Crate:
                    // Scaling by wanted size over model size gives the crate its size from the
                    // level file.
                    go.Transform.LocalScale = new Vector3(o.Size.X / LevelModels.CrateSize, o.Height / LevelModels.CrateSize, o.Size.Y / LevelModels.CrateSize);
                    go.AddComponent(new MeshRenderer { Mesh = models.Crate, Material = models.Material, ShadowRadius = 0.55f });
                    // The half extents are the final sizes from the level file, but Center is in
                    // the unscaled model's units: half a crate times the height scale comes to
                    // half of o.Height.
                    go.AddComponent(new BoxColliderComponent(new Vector3(o.Size.X / 2f, o.Height / 2f, o.Size.Y / 2f)) { Center = new Vector3(0, LevelModels.CrateSize / 2f, 0) });
                    // The occluder is written wholly in model units, so the transform's scale
                    // brings it to the crate's real size.
                    go.AddComponent(new Occluder { Center = new Vector3(0, LevelModels.CrateSize / 2f, 0), HalfExtents = new Vector3(LevelModels.CrateSize / 2f) });
                    break;
                case ObstacleKind.Cylinder:
                    go.Transform.LocalScale = new Vector3(o.Radius / LevelModels.PillarRadius, o.Height / LevelModels.PillarHeight, o.Radius / LevelModels.PillarRadius);
                    go.AddComponent(new MeshRenderer { Mesh = models.Pillar, Material = models.Material, ShadowRadius = 0.4f });
                    // A capsule can't be shorter than its two round ends, so the height is at
                    // least twice the radius: radius 0.6 with height 1 gives 1.2.
                    go.AddComponent(new CapsuleColliderComponent(o.Radius, MathF.Max(o.Height, o.Radius * 2f)) { Center = new Vector3(0, LevelModels.PillarHeight / 2f, 0) });
                    go.AddComponent(new Occluder { Center = new Vector3(0, LevelModels.PillarHeight / 2f, 0), HalfExtents = new Vector3(LevelModels.PillarRadius, LevelModels.PillarHeight / 2f, LevelModels.PillarRadius) });
                    break;
                default:
                    // Each block has its own size, so the key carries its index, and the palette
                    // name because the accent colour is built in.
                    Mesh mesh = MapMeshCache.Get(map, "block" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + models.Palette.Name, () =>
                    {
                        var built = new Mesh("level.block");
                        var b = new MeshBuilder(built) { Color = models.Palette.Accent };
                        // The corner radius is at most 0.2 and shrinks on narrow blocks: a shorter
                        // side of 0.5 gives 0.15.
                        b.RoundedBox(new Vector3(0, o.Height / 2f, 0), new Vector3(o.Size.X, o.Height, o.Size.Y), MathF.Min(0.2f, MathF.Min(o.Size.X, o.Size.Y) * 0.3f), 2);
                        return built;
                    });
                    go.AddComponent(new MeshRenderer { Mesh = mesh, Material = blockMaterial });
                    go.AddComponent(new BoxColliderComponent(new Vector3(o.Size.X / 2f, o.Height / 2f, o.Size.Y / 2f)) { Center = new Vector3(0, o.Height / 2f, 0) });
                    go.AddComponent(new Occluder { Center = new Vector3(0, o.Height / 2f, 0), HalfExtents = new Vector3(o.Size.X / 2f, o.Height / 2f, o.Size.Y / 2f) });
                    break;
            }
        }
    }

    /// <summary>
    /// Adds decoration that is only drawn: it gets no collider or occluder and isn't part of
    /// NavigationInput, so figures walk straight through it.
    /// </summary>
    private static void BuildDecoration(GameObject root, MapDefinition map)
    {
        if (map.Decoration.Count == 0)
            return;
        var material = new Material("level.decoration", Color.White);
        var decoration = new GameObject("Decoration", root.Transform);
        for (int index = 0; index < map.Decoration.Count; index++)
        {
            DecorationDefinition d = map.Decoration[index];
            // The palette isn't in this key because the colour comes from the decoration's own
            // definition.
            Mesh mesh = MapMeshCache.Get(map, "decor" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), () => DecorationMesh(d));
            var go = new GameObject(d.Kind.ToString(), decoration.Transform);
            go.Transform.Position = new Vector3(d.Center.X, 0, d.Center.Y);
            go.Transform.Rotation = Mathf.Euler(0, d.Yaw, 0);
            // Plants stand up from the floor and are drawn as ordinary solid objects; the flat
            // kinds go in the ground marker pass.
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, Pass = d.Kind == DecorationKind.Plant ? RenderPass.Opaque : RenderPass.GroundMarker });
        }
    }

    /// <summary>
    /// Builds the mesh around the local origin, leaving position and yaw to the caller. Only the
    /// first three colour components are used, so the fourth has no effect.
    /// </summary>
    private static Mesh DecorationMesh(DecorationDefinition d)
    {
        var mesh = new Mesh("level.decor");
        Vector4 c = d.Color.ToVector4();
        var b = new MeshBuilder(mesh) { Color = new Color(c.X, c.Y, c.Z) };
        switch (d.Kind)
        {
            case DecorationKind.Disc:
                // Raised slightly so the disc doesn't lie in the same plane as the floor.
                b.Disc(new Vector3(0, 0.015f, 0), d.Size.X / 2f, 32);
                break;
            case DecorationKind.Plant:
                // The centre is a little lower than the radius, so the ball sinks into the floor:
                // at size 1 it runs from -0.05 to 0.95.
                b.Sphere(new Vector3(0, d.Size.X * 0.45f, 0), d.Size.X / 2f, 12, 8);
                break;
            default:
                // A thin slab resting on the floor, with its top at 0.02.
                b.Box(new Vector3(0, 0.01f, 0), new Vector3(d.Size.X, 0.02f, d.Size.Y));
                break;
        }
        return mesh;
    }

    /// <summary>
    /// Converts the level file's palette to the one the models use; the two types share a name,
    /// hence the alias and the full name here.
    /// </summary>
    private static ModelPalette ToModelPalette(string name, Outgrow.Game.Levels.Definitions.LevelPalette p) =>
        new(name, C(p.FloorA), C(p.FloorB), C(p.Wall), C(p.Accent), C(p.SkyTop), C(p.SkyBottom));

    /// <summary>
    /// Scales channels from 0–255 to 0–1, so 51 becomes 0.2. Dividing by a float avoids integer
    /// division.
    /// </summary>
    private static Color C(LevelColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}

/// <summary>Gives the camera the level's sky while the level is loaded.</summary>
public sealed class LevelSky : Component
{
    /// <summary>
    /// The default is used when no sky is set. BuildMap sets it while creating the component,
    /// before OnEnable can read it.
    /// </summary>
    public SkyGradient Sky { get; set; } = new(new Color(0.55f, 0.78f, 1f), new Color(0.9f, 0.95f, 1f));

    /// <summary>
    /// The sky is copied to the rig once, on enabling, so a later change to Sky shows only after
    /// the component is enabled again. A world without a camera rig is left alone.
    /// </summary>
    protected override void OnEnable()
    {
        if (World.GetService<CameraRig>() is { } rig)
            rig.Sky = Sky;
    }
}
