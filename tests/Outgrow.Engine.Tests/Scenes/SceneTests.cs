/*
 * Checks additive scene loading and unloading in a World. WithScenes installs a build list of
 * three scenes whose callbacks create objects and log their names. Loads and unloads are requests
 * that take effect while the world is stepped, so the tests step it before looking at the results.
 * They then check which scene owns each object and what survives an unload.
 */
using Outgrow.Engine.Objects;
using Outgrow.Engine.Scenes;

namespace Outgrow.Engine.Tests.Scenes;

public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the count carries over between tests; a test has to reset it before the
        /// action it measures.
        /// </summary>
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    private static World WithScenes(out List<string> built)
    {
        var world = new World();
        // A lambda cannot capture an out parameter, so the callbacks write to this local, which
        // refers to the same list the caller receives.
        var log = new List<string>();
        built = log;
        world.Scenes.SetBuildList(
        [
            new SceneDefinition("Main", _ => { new GameObject("main-object"); log.Add("Main"); }),
            new SceneDefinition("Level A", _ => { new GameObject("a-root").AddComponent(new Marker()); log.Add("Level A"); }),
            new SceneDefinition("Level B", _ => { new GameObject("b-root"); log.Add("Level B"); }),
        ]);
        return world;
    }

    [Fact]
    public void AdditiveLoadCompletesOnALaterFrameAndPutsObjectsInTheLoadedScene()
    {
        using World world = WithScenes(out List<string> built);
        // Setting the build list already builds its first entry, before any step.
        Assert.Equal(["Main"], built);

        SceneOperation op = world.Scenes.LoadSceneAdditiveAsync(1);
        bool completedDuringFrame = false;
        op.Completed += _ => completedDuringFrame = true;
        Assert.False(op.IsDone);
        // A load needs two steps: after the first it must still be pending, and the second
        // completes it and raises Completed.
        world.Step(1f / 60);
        Assert.False(op.IsDone);
        world.Step(1f / 60);
        Assert.True(op.IsDone && completedDuringFrame);
        Assert.Equal(2, world.Scenes.SceneCount);

        Scene level = world.Scenes.GetSceneAt(1);
        // The two numbers differ in meaning: the argument above is a position among loaded scenes,
        // BuildIndex a position in the build list. Both happen to be 1 here.
        Assert.Equal(1, level.BuildIndex);
        GameObject root = world.Objects.Find("a-root")!;
        Assert.Same(level, root.Scene);
        Assert.True(root.ActiveInHierarchy);
        // Objects created after the build go to the main scene again, and children follow their parent's scene.
        var later = new GameObject("later");
        Assert.Same(world.Scenes.MainScene, later.Scene);
        var child = new GameObject("child", root.Transform);
        Assert.Same(level, child.Scene);
    }

    [Fact]
    public void UnloadDestroysTheSceneObjectsButNotThoseMovedToTheMainScene()
    {
        using World world = WithScenes(out _);
        world.Scenes.LoadSceneAdditiveAsync(1);
        world.Step(0.02f);
        world.Step(0.02f);
        Scene level = world.Scenes.GetSceneAt(1);
        // Created under a-root, it starts in the level scene. It is detached before the move, so
        // it no longer hangs below an object that the unload destroys.
        var rescued = new GameObject("rescued", world.Objects.Find("a-root")!.Transform);
        rescued.Transform.SetParent(null);
        world.Scenes.MoveGameObjectToScene(rescued, world.Scenes.MainScene);
        Marker.Destroyed = 0;

        world.Scenes.UnloadSceneAsync(level);
        world.Step(0.02f);
        Assert.Equal(1, world.Scenes.SceneCount);
        Assert.Null(world.Objects.Find("a-root"));
        Assert.Equal(1, Marker.Destroyed);
        Assert.NotNull(world.Objects.Find("rescued"));
        Assert.NotNull(world.Objects.Find("main-object"));
    }

    [Fact]
    public void LoadingAnIndexOutsideTheBuildListFailsClearly()
    {
        using World world = WithScenes(out _);
        // The build list has indices 0 to 2. The failure comes from the call itself, not from a
        // later step.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => world.Scenes.LoadSceneAdditiveAsync(7));
        Assert.Contains("build index 7", e.Message);
    }
}
