using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Game.Objects;

/// <summary>
/// The look of a pick-up being taken: a copy of its model flies to the taker's chest, shrinking, and the pick-up's
/// sparkle goes off where it lands. Only a picture: what the pick-up gives was credited when it was taken. Copies
/// come from the shared pool and go back when they land, so taking pick-ups does not allocate once warmed up.
/// </summary>
public sealed class PickupFlight : Component, IUpdatable
{
    /// <summary>How long the flight lasts.</summary>
    public const float Duration = 0.28f;

    /// <summary>Where on a figure of size 1 the pick-up lands, above its feet.</summary>
    public const float LandingHeight = 0.9f;

    /// <summary>The size left at landing, as a share of the model's.</summary>
    public const float EndScale = 0.25f;

    /// <summary>The pooled copy every pick-up flies as; it takes the look of the model it replaces.</summary>
    public static readonly Template Template = Template.FromFactory("PickupFlight", static (world, parent) =>
    {
        var go = new GameObject(world, "PickupFlight", parent);
        go.AddComponent(new MeshRenderer());
        go.AddComponent(new PickupFlight());
        return go;
    });

    private MeshRenderer? look;
    private Transform? target;
    private Template? landingFx;
    private Vector3 start;
    private Vector3 lastTarget;
    private Vector3 startScale;
    private float height;
    private float elapsed;

    /// <summary>Whether a flight is under way.</summary>
    public bool IsFlying => target is not null;

    /// <summary>
    /// Sends a copy of <paramref name="model"/> to <paramref name="taker"/>, landing <paramref name="landingHeight"/>
    /// above its feet; false (and nothing shown) when the model has nothing to draw, so the caller sparkles in place.
    /// </summary>
    public static bool Launch(GameObject model, Transform taker, float landingHeight, Template? landingFx)
    {
        if (model.GetComponent<MeshRenderer>() is not { Mesh: not null } source)
            return false;
        Transform from = model.Transform;
        PickupFlight? flight = SimplePool.Spawn<PickupFlight>(Template, from.Position, from.Rotation, false);
        if (flight is null)
            return false;
        flight.look ??= flight.GetComponent<MeshRenderer>();
        MeshRenderer look = flight.look!;
        look.Mesh = source.Mesh;
        look.Materials = source.Materials;
        look.PropertyBlock = source.PropertyBlock;
        look.Pass = source.Pass;
        flight.start = from.Position;
        flight.startScale = from.LossyScale;
        flight.target = taker;
        flight.height = landingHeight;
        flight.lastTarget = flight.Landing();
        flight.landingFx = landingFx;
        flight.elapsed = 0f;
        flight.Transform.LocalScale = flight.startScale;
        flight.GameObject.SetActive(true);
        return true;
    }

    public void OnUpdate()
    {
        if (target is null)
            return;
        elapsed += World.Time.DeltaTime;
        // A taker gone mid-flight (died, despawned) still gets the pick-up where it last stood.
        if (!target.GameObject.IsDestroyed && target.GameObject.ActiveInHierarchy)
            lastTarget = Landing();
        float t = MathF.Min(1f, elapsed / Duration);
        // Quick off the floor, easing into the figure.
        float eased = 1f - ((1f - t) * (1f - t));
        Vector3 position = Vector3.Lerp(start, lastTarget, eased);
        position.Y += MathF.Sin(t * MathF.PI) * 0.5f;
        Transform.Position = position;
        Transform.LocalScale = startScale * (1f + ((EndScale - 1f) * t));
        if (t < 1f)
            return;
        target = null;
        if (landingFx is not null)
            SimplePool.Spawn(landingFx, lastTarget, Transform.Rotation, true);
        landingFx = null;
        SimplePool.Despawn(GameObject);
    }

    private Vector3 Landing() => target!.Position + new Vector3(0f, height, 0f);

    protected override void OnDisable()
    {
        // Switched off by a level unloading: nothing of the flight carries over to the next use.
        target = null;
        landingFx = null;
    }
}
