/*
 * Builds the small world that character and AI tests run in. The constructor makes the level and,
 * if asked, bakes a square floor to walk on; Figure then adds living characters to that level, and
 * Step moves the world on in fixed frames. Tests usually place their figures, step, and read the
 * result from the figures. The fixture owns the world and disposes it.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Tests.Characters;

/// <summary>
/// A level without the game around it: a world, a level manager holding its settings and figures made like the
/// shipped ones (capsule, reach holder, skin with body renderers). Optionally a flat walkable floor.
/// </summary>
internal sealed class ArenaFixture : IDisposable
{
    /// <summary>
    /// Seconds per step, so Step(60) is one second of game time.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// With floorHalfSize left at zero no navigation surface is baked and mapSize is zero.
    /// makeLevel lets a test supply its own LevelManager; a null result falls back to a plain one.
    /// </summary>
    public ArenaFixture(int seed = 3, float floorHalfSize = 0f, Func<LevelManager>? makeLevel = null)
    {
        World = new World(seed);
        var root = new GameObject(World, "Level", null);
        if (floorHalfSize > 0f)
        {
            var surface = root.AddComponent(new NavMeshSurface());
            var input = new NavMeshBuildInput { AgentRadius = 0.5f };
            input.Ground.Add(NavGroundArea.Rectangle(-floorHalfSize, -floorHalfSize, floorHalfSize, floorHalfSize));
            surface.Bake(input);
        }
        LevelManager level = makeLevel?.Invoke() ?? new LevelManager();
        // The full side length, so a half size of 7 gives 14. It is set before the level joins its
        // game object.
        level.mapSize = floorHalfSize * 2f;
        Level = root.AddComponent(level);
    }

    public World World { get; }
    public LevelManager Level { get; }

    /// <summary>A living figure at a point facing a yaw (0 faces +Z), with a role dealt and killing on.</summary>
    public Character Figure(Vector3 position, float yaw = 0f, Role role = Role.Sword, bool isPlayer = false)
    {
        var go = new GameObject(World, "Figure", null);
        // Alive hangs below Scale, so scaling that object resizes the body, while Reach hangs on
        // the root and is not resized with it.
        var scale = new GameObject(World, "Scale", go.Transform);
        var alive = new GameObject(World, "Alive", scale.Transform);
        var bodyRenderer = alive.AddComponent(new MeshRenderer { Mesh = new Mesh("body"), Material = new Material("body", Color.White) });
        var reach = new GameObject(World, "Reach", go.Transform);
        var reachRenderer = reach.AddComponent(new MeshRenderer { Material = new Material("reach", Color.White) });
        var skin = go.AddComponent(new SkinCharaterController { bodyRenderers = [bodyRenderer] });
        var capsule = go.AddComponent(new CharacterMoverComponent { Radius = 0.5f, Height = 1.5f });
        var c = new Character
        {
            aliveCharacter = alive,
            scaleObject = scale,
            capsule = capsule,
            skinCharater = skin,
            fovMeshFilter = reachRenderer,
            IsPlayer = isPlayer,
        };
        go.AddComponent(c);
        go.Transform.SetPositionAndRotation(position, Mathf.Euler(0, yaw, 0));
        // Renew comes before the role and CanKill, so that its reset cannot undo them. Tests that
        // renew a figure themselves set CanKill again afterwards for the same reason.
        c.Renew(true);
        c.SetRole(role);
        c.CanKill = true;
        // Replaces the level's collection with a new one that has the figure at the end, so
        // figures stay in the order they were made.
        Level.characters = [.. Level.characters, c];
        return c;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    public void Dispose() => World.Dispose();
}
