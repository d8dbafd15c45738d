/*
 * Pins down when World runs component callbacks and what happens to objects as they are created,
 * deactivated, reparented, cloned and destroyed. In the ordering tests, Probe components append
 * "label.callback" to one shared list; a test clears it, advances the world and compares the whole
 * sequence, so a missing, extra or misplaced call fails. Frame length matters: a first step of
 * 0.02 includes a fixed update, while the few steps of 0.001 stay too short for one and keep it
 * out of the expected logs. The later tests check transforms, references and object lists
 * directly.
 */
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tests.Objects;

/// <summary>Records every lifecycle call into a shared log.</summary>
internal class Probe : Component, IUpdatable, ILateUpdatable, IFixedUpdatable
{
    /// <summary>
    /// Must be set before the probe is added to an active object, because AddComponent runs Awake
    /// and OnEnable at once and both write here.
    /// </summary>
    public List<string> Log = null!;
    public string Label = "";
    /// <summary>
    /// Runs after the Update entry is logged, so whatever the hook causes appears behind
    /// "label.Update" in the list.
    /// </summary>
    public Action<Probe>? OnUpdateHook;

    protected override void Awake() => Log.Add($"{Label}.Awake");
    protected override void OnEnable() => Log.Add($"{Label}.OnEnable");
    protected override void Start() => Log.Add($"{Label}.Start");
    protected override void OnDisable() => Log.Add($"{Label}.OnDisable");
    protected override void OnDestroy() => Log.Add($"{Label}.OnDestroy");

    public void OnUpdate()
    {
        Log.Add($"{Label}.Update");
        OnUpdateHook?.Invoke(this);
    }

    public void OnLateUpdate() => Log.Add($"{Label}.LateUpdate");
    public void OnFixedUpdate() => Log.Add($"{Label}.FixedUpdate");
}

public class LifecycleTests
{
    private static Probe Make(World world, List<string> log, string label, Transform? parent = null)
    {
        var go = new GameObject(world, label, parent);
        return go.AddComponent(new Probe { Log = log, Label = label });
    }

    [Fact]
    public void FirstFrameRunsStartBeforeAnyUpdateAndFixedStepsBeforeUpdate()
    {
        using var world = new World();
        var log = new List<string>();
        Make(world, log, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], log);

        log.Clear();
        world.Step(0.02f);
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndIsNotUpdatedBeforeStart()
    {
        using var world = new World();
        var log = new List<string>();
        Probe a = Make(world, log, "a");
        a.OnUpdateHook = p =>
        {
            // Clears itself first, so the second frame doesn't create another "b".
            p.OnUpdateHook = null;
            Make(world, log, "b");
        };
        log.Clear();
        world.Step(1f / 60);
        // Created inside a's update, b wakes and is enabled on the spot, yet gets no late update
        // this frame because it hasn't started.
        Assert.Equal(["a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], log);

        log.Clear();
        world.Step(1f / 60);
        // One frame of 1/60 (about 0.0167) was too short for a fixed update; two add up to about
        // 0.0333, and one runs. By then b has started, so it takes part in all three passes after
        // a.
        Assert.Equal(["b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
    }

    [Fact]
    public void DestroyDuringUpdateIsDeferredToTheEndOfTheFrameAndSkipsLaterPasses()
    {
        using var world = new World();
        var log = new List<string>();
        Probe a = Make(world, log, "a");
        Probe b = Make(world, log, "b");
        Probe child = Make(world, log, "c", b.Transform);
        // Uses up the Start calls, so the logs below hold only what the destruction causes.
        world.Step(0.001f);
        log.Clear();

        a.OnUpdateHook = _ => world.Destroy(b.GameObject);
        // Update and EndFrame are called separately instead of Step, so the state between them can
        // be inspected.
        world.Update(0.001f);
        // b was destroyed by a's update: it receives no update or late update, but still exists until the end of the frame.
        Assert.Equal(["a.Update", "a.LateUpdate"], log);
        Assert.Contains(b.GameObject, world.Objects.All);

        log.Clear();
        world.EndFrame();
        // Destroying b takes its child along, and the child is torn down completely before its
        // parent.
        Assert.Equal(["c.OnDisable", "c.OnDestroy", "b.OnDisable", "b.OnDestroy"], log);
        Assert.DoesNotContain(b.GameObject, world.Objects.All);
        Assert.DoesNotContain(child.GameObject, world.Objects.All);
        Assert.True(b.GameObject.IsDestroyed);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesWithoutSecondAwakeOrStart()
    {
        using var world = new World();
        var log = new List<string>();
        Probe parent = Make(world, log, "p");
        Make(world, log, "c", parent.Transform);
        world.Step(0.001f);
        log.Clear();

        parent.GameObject.SetActive(false);
        // Deactivation goes parent first, the reverse of the order in which destruction tears a
        // tree down.
        Assert.Equal(["p.OnDisable", "c.OnDisable"], log);
        log.Clear();
        world.Step(0.001f);
        Assert.Empty(log);

        parent.GameObject.SetActive(true);
        world.Step(0.001f);
        Assert.Equal(["p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], log);
    }

    [Fact]
    public void ObjectCreatedInactiveAwakesOnFirstActivationAndDisabledComponentGetsNoUpdates()
    {
        using var world = new World();
        var log = new List<string>();
        var go = new GameObject(world, "x", null);
        // Deactivated before the component is added, which holds back Awake: the log is still
        // empty after a whole step.
        go.SetActive(false);
        Probe p = go.AddComponent(new Probe { Log = log, Label = "x" });
        world.Step(0.001f);
        Assert.Empty(log);

        // Separates the two switches: activating the object wakes even a disabled component, but
        // OnEnable, Start and the updates wait until Enabled is set as well.
        p.Enabled = false;
        go.SetActive(true);
        world.Step(0.001f);
        Assert.Equal(["x.Awake"], log);
        Assert.False(go.GetComponent<Probe>()!.IsActiveAndEnabled);

        log.Clear();
        p.Enabled = true;
        world.Step(0.001f);
        Assert.Equal(["x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], log);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementOrLocalValuesAsAsked()
    {
        using var world = new World();
        var parent = new GameObject(world, "parent", null);
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        parent.Transform.Rotation = Outgrow.Engine.Mathematics.Mathf.Euler(0, 90, 0);

        var kept = new GameObject(world, "kept", null);
        kept.Transform.Position = new(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new(1, 2, 3), kept.Transform.Position);
        // Under a parent scaled by 2, a local scale of 0.5 keeps the world scale at 1.
        AssertNear(new(0.5f, 0.5f, 0.5f), kept.Transform.LocalScale);

        var moved = new GameObject(world, "moved", null);
        moved.Transform.Position = new(0, 0, 1);
        // The old position is reinterpreted as a local one, so the object jumps in world space.
        moved.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new(0, 0, 1), moved.Transform.LocalPosition);
        // Local +Z, turned 90 degrees about Y, scaled by 2, offset by the parent.
        AssertNear(new(12, 0, 0), moved.Transform.Position);

        parent.Transform.Position = new(0, 5, 0);
        // The parent's rotation and scale are unchanged, so the child's offset is still (2, 0, 0),
        // now added to (0, 5, 0).
        AssertNear(new(2, 5, 0), moved.Transform.Position);
    }

    [Fact]
    public void TemplateCloneRedirectsInternalReferencesAndGetsFreshState()
    {
        using var world = new World();
        var log = new List<string>();
        var outside = new GameObject(world, "outside", null);
        var root = new GameObject(world, "tpl", null);
        // Keeps the source asleep, so its Awoken flag stays false and the copy's flag can only
        // come from the copy's own Awake.
        root.SetActive(false);
        var holder = root.AddComponent(new Holder());
        var child = new GameObject(world, "hand", root.Transform);
        // One reference points inside the cloned tree and one outside it: the copy must get its
        // own child for the first and share the same object for the second.
        holder.Hand = child.Transform;
        holder.Outside = outside;
        holder.Counter = 5;

        var template = Template.FromObject(root);
        GameObject copy = template.Instantiate(world, null);
        copy.SetActive(true);
        var copyHolder = copy.GetComponent<Holder>()!;

        Assert.NotSame(holder, copyHolder);
        Assert.Same(copy.Transform.GetChild(0), copyHolder.Hand);
        Assert.Same(outside, copyHolder.Outside);
        Assert.Equal(5, copyHolder.Counter);
        Assert.True(copyHolder.Awoken);
        Assert.False(holder.Awoken);
        _ = log;
    }

    [Fact]
    public void RemovingATreeKeepsTheOtherObjectsInCreationOrderAndWhatItsCallbacksMake()
    {
        using var world = new World();
        var first = new GameObject(world, "first", null);
        var tree = new GameObject(world, "tree", null);
        var leaves = Enumerable.Range(0, 5).Select(i => new GameObject(world, "leaf" + i, tree.Transform)).ToList();
        var last = new GameObject(world, "last", null);
        GameObject? madeOnDestroy = null;
        // Creates an object while the tree is being removed, to check that the removal doesn't
        // lose additions made by its callbacks.
        leaves[2].AddComponent(new OnDestroyHook { Hook = () => madeOnDestroy = new GameObject(world, "made", null) });
        var doomed = new GameObject(world, "doomed", null);
        world.Step(0.001f);

        // Removes the tree at once, whereas Destroy on the next line waits for the end of the
        // following step. Both kinds of removal must leave the survivors in creation order.
        world.Objects.DestroyImmediate(tree);
        world.Destroy(doomed);
        world.Step(0.001f);

        Assert.NotNull(madeOnDestroy);
        Assert.Equal(["first", "last", "made"], world.Objects.All.Select(go => go.Name));
        var roots = new List<GameObject>();
        first.Scene.GetRootGameObjects(roots);
        Assert.Equal(["first", "last", "made"], roots.Select(go => go.Name));
        // Destroyed objects are also unlinked from each other, in both directions.
        Assert.All(leaves, leaf => Assert.Null(leaf.Transform.Parent));
        Assert.Equal(0, tree.Transform.ChildCount);
        // A removed object is removed once: destroying it again changes nothing.
        world.Objects.DestroyImmediate(tree);
        Assert.Equal(3, world.Objects.All.Count);
    }

    private sealed class OnDestroyHook : Component
    {
        public Action? Hook;

        protected override void OnDestroy() => Hook?.Invoke();
    }

    private sealed class Holder : Component
    {
        public Transform? Hand;
        public GameObject? Outside;
        public int Counter;
        public bool Awoken;

        protected override void Awake() => Awoken = true;
    }

    /// <summary>
    /// Compares by distance instead of equality, since rotations and scales leave rounding errors.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
