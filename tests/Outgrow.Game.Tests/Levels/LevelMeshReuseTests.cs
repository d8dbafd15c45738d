/*
 * Checks what is reused when the same level is built repeatedly: drawing meshes carry over from
 * one world to the next, while a navigation mesh is reused only inside the world that baked it.
 * Build is given no world, so each test path calls MakeCurrent first. Sameness is judged by
 * reference, not by content.
 */
using Outgrow.Content;
using Outgrow.Content.Scenes;
using Outgrow.Engine;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Tests.Levels;

public class LevelMeshReuseTests
{
    private static List<Mesh?> MapMeshes(LevelDefinition level)
    {
        // Each call has its own world, disposed on return, so meshes found again on a second call
        // have outlived the first world.
        using var world = new World(seed: 1);
        world.MakeCurrent();
        var root = LevelSceneBuilder.Build(level).GameObject;
        string[] drawn = ["Floor", "Wall", "Backdrop", "Block", "Disc", "Plant", "Patch"];
        return [.. root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => drawn.Contains(r.GameObject.Name))
            .Select(r => r.Mesh)];
    }

    [Fact]
    public void LoadingALevelAgainDrawsItWithTheMeshesBuiltTheFirstTime()
    {
        ContentCatalog catalog = ContentCatalog.Shipped;
        LevelDefinition level = catalog.LoadLevel(catalog.SceneList.LevelStartIndex);
        LevelDefinition other = catalog.LoadLevel(catalog.SceneList.LevelStartIndex + 1);

        List<Mesh?> first = MapMeshes(level);
        List<Mesh?> again = MapMeshes(level);

        // Two empty lists would satisfy both assertions below, so at least four meshes are
        // required first.
        Assert.True(first.Count > 3, "the floor, walls and backdrop are drawn");
        // Compares position by position, so the build order must repeat too.
        Assert.Equal(first, again, ReferenceEqualityComparer.Instance);
        Assert.Empty(MapMeshes(other).Intersect(first, ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void AWorldBakesAMapsNavigationOnceButNeverSharesItWithAnotherWorld()
    {
        ContentCatalog catalog = ContentCatalog.Shipped;
        LevelDefinition level = catalog.LoadLevel(catalog.SceneList.LevelStartIndex);
        static NavMesh Walked(World world, LevelDefinition level) =>
            LevelSceneBuilder.Build(level).GameObject.GetComponent<NavMeshSurface>()!.Mesh!;

        using var world = new World(seed: 1);
        world.MakeCurrent();
        NavMesh first = Walked(world, level);
        NavMesh again = Walked(world, level);
        // Has the same seed and level as the first, which is still alive, so only the world
        // differs.
        using var other = new World(seed: 1);
        other.MakeCurrent();
        NavMesh elsewhere = Walked(other, level);

        Assert.Same(first, again);
        // A mesh's queries share search buffers, so worlds (which may run on other threads) each bake their own.
        Assert.NotSame(first, elsewhere);
    }
}
