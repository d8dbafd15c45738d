using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Game.Core;

namespace Outgrow.Game.Combat;

/// <summary>
/// Trigger volumes under a weapon's holder that track the breakable props overlapping them. A prop overlapping two
/// of its volumes is listed twice; leaving one removes one entry.
/// </summary>
public sealed class FovTargetDetector : Component, ITriggerListener
{
    private readonly List<ColliderComponent> colliders = [];
    private readonly List<IBreakable> breakableObjects = [];

    public IReadOnlyList<ColliderComponent> Colliders => colliders;

    public List<IBreakable> BreakableObjects => breakableObjects;

    /// <summary>A new detector at the parent's origin, on the view layer, with one collider made by <paramref name="make"/>.</summary>
    public static FovTargetDetector Create(Transform parent, Func<ColliderComponent> make)
    {
        var go = new GameObject(parent.GameObject.World, string.Empty, null) { Layer = Layer.FOV };
        go.Transform.SetParent(parent, false);
        FovTargetDetector detector = go.AddComponent(new FovTargetDetector());
        detector.Init(make);
        return detector;
    }

    public static void Remove(FovTargetDetector? detector)
    {
        if (detector is not null && !detector.IsDestroyed)
            detector.World.Destroy(detector.GameObject);
    }

    public void Init(Func<ColliderComponent> make)
    {
        for (int i = 0; i < colliders.Count; i++)
            World.Destroy(colliders[i]);
        colliders.Clear();
        AddCollider(make);
    }

    public ColliderComponent AddCollider(Func<ColliderComponent> make)
    {
        ColliderComponent c = GameObject.AddComponent(make());
        c.IsTrigger = true;
        colliders.Add(c);
        return c;
    }

    public void OnTriggerEnter(ColliderComponent trigger, ColliderComponent other)
    {
        if (other.GetComponent<IBreakable>() is { } breakable)
            breakableObjects.Add(breakable);
    }

    public void OnTriggerExit(ColliderComponent trigger, ColliderComponent other)
    {
        if (other.GetComponent<IBreakable>() is { } breakable)
            breakableObjects.Remove(breakable);
    }
}
