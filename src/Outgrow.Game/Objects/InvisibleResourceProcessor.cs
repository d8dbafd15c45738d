using System.Collections;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Game.Objects;

/// <summary>
/// Invisibility: the player sees itself (body and hat) as a faint outline, other figures vanish, until the pick-up's time is
/// over. A newer pick-up of the same stack takes over restoring the look, so the first timer changes nothing.
/// </summary>
public sealed class InvisibleResourceProcessor : CollectibleResourceProcessor
{
    /// <summary>The player's own look while invisible.</summary>
    public static readonly Material OutlineMaterial = new("invisibleOutline", new Color(0.75f, 0.85f, 1f, 0.3f)) { Unlit = true };

    // The body's and the worn hat's renderers, saved with their looks when the first of a stack began.
    private readonly MeshRenderer[] renderers;
    private readonly Material[][] originalBodyMaterials;
    private readonly RenderPass[] originalPasses;
    private Coroutine? timer;

    public InvisibleResourceProcessor(CollectibleResource resource, Collector collector) : base(resource, collector)
    {
        Stack<CollectibleResourceProcessor> stack = collector.GetProcessors(resource);
        if (stack.Count > 0 && stack.Peek() is InvisibleResourceProcessor top)
        {
            renderers = top.renderers;
            originalBodyMaterials = top.originalBodyMaterials;
            originalPasses = top.originalPasses;
            foreach (CollectibleResourceProcessor p in stack)
            {
                if (p is InvisibleResourceProcessor older)
                    older.CanTurnVisible = false;
            }
        }
        else
        {
            renderers = BodyAndHat(collector.Owner);
            originalBodyMaterials = new Material[renderers.Length][];
            originalPasses = new RenderPass[renderers.Length];
            for (int i = 0; i < renderers.Length; i++)
            {
                originalBodyMaterials[i] = renderers[i].Materials;
                originalPasses[i] = renderers[i].Pass;
            }
        }
        TurnInvisible();
        timer = StartRoutine(DelayedTurnVisible(resource.TimeEffective));
    }

    /// <summary>Whether this processor may restore the look; only the newest of a stack does.</summary>
    public bool CanTurnVisible { get; set; } = true;

    private static MeshRenderer[] BodyAndHat(Character owner)
    {
        SkinCharaterController? skin = owner.SkinCharater;
        if (skin is null)
            return [];
        if (skin.Hat is not { IsDestroyed: false } hat)
            return skin.bodyRenderers;
        List<MeshRenderer> all = hat.GetComponentsInChildren<MeshRenderer>();
        all.InsertRange(0, skin.bodyRenderers);
        return [.. all];
    }

    public void TurnInvisible()
    {
        MeshRenderer[] body = renderers;
        Material[] look = collector.Owner.IsPlayer ? [OutlineMaterial] : [];
        for (int i = 0; i < body.Length; i++)
        {
            if (body[i] is not { IsDestroyed: false } r)
                continue;
            r.Materials = look;
            if (collector.Owner.IsPlayer)
                r.Pass = RenderPass.Transparent;
        }
        CanTurnVisible = true;
    }

    public void TurnVisible()
    {
        if (!CanTurnVisible)
            return;
        MeshRenderer[] body = renderers;
        for (int i = 0; i < body.Length; i++)
        {
            if (body[i] is not { IsDestroyed: false } r)
                continue;
            r.Materials = originalBodyMaterials[i];
            r.Pass = originalPasses[i];
        }
        CanTurnVisible = false;
    }

    /// <summary>A negative time waits one frame: the look comes back at once, though the total counts for ever.</summary>
    public IEnumerator DelayedTurnVisible(float seconds)
    {
        if (seconds > 0f)
            yield return Yielders.Get(seconds);
        else
            yield return null;
        timer = null;
        TurnVisible();
    }

    public override void Clear()
    {
        TurnVisible();
        StopRoutine(timer);
        timer = null;
    }
}
