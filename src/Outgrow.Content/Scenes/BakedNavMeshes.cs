using System.Runtime.CompilerServices;
using Outgrow.Engine;
using Outgrow.Engine.Navigation;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Content.Scenes;

/// <summary>
/// The navigation mesh of each map a world has loaded, baked once: a level loaded again walks on the same mesh.
/// Kept per world, not shared, as a mesh's queries share one set of search buffers and a world runs on one thread.
/// </summary>
internal sealed class BakedNavMeshes
{
    private readonly ConditionalWeakTable<MapDefinition, NavMesh> baked = new();

    public static BakedNavMeshes Of(World world)
    {
        if (world.GetService<BakedNavMeshes>() is { } meshes)
            return meshes;
        meshes = new BakedNavMeshes();
        world.SetService(meshes);
        return meshes;
    }

    public NavMesh Get(MapDefinition map) => baked.GetValue(map, static m => NavMesh.Bake(LevelSceneBuilder.NavigationInput(m)));
}
