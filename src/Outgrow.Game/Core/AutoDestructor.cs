using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Game.Core;

public enum TypeDestroy
{
    Disable = 0,
    PutToPool = 1,
    Destroy = 2,
}

/// <summary>Removes its object <see cref="timeDestroy"/> seconds after each enable; disabling cancels the removal.</summary>
/// <remarks>
/// A clock checked each frame rather than a timed sequence: pooled effects are enabled many times a level, and
/// a sequence would allocate on every enable. The removal comes in the first frame whose game time reaches the
/// deadline, as a wait on the game clock would.
/// </remarks>
public class AutoDestructor : Component, IUpdatable
{
    public float timeDestroy = 1.5f;

    /// <summary>When set, the object goes back to the shared pool whatever <see cref="typeDestroy"/> says.</summary>
    public bool isPutToPool = true;

    public TypeDestroy typeDestroy;

    private double removeAt;
    private bool armed;

    protected override void OnEnable()
    {
        removeAt = World.Time.Time + timeDestroy;
        armed = true;
    }

    protected override void OnDisable() => armed = false;

    public void OnUpdate()
    {
        if (!armed || World.Time.Time < removeAt)
            return;
        armed = false;
        Remove();
    }

    private void Remove()
    {
        if (isPutToPool)
        {
            SimplePool.Despawn(GameObject);
            return;
        }
        switch (typeDestroy)
        {
            case TypeDestroy.Disable:
                GameObject.SetActive(false);
                break;
            case TypeDestroy.PutToPool:
                SimplePool.Despawn(GameObject);
                break;
            case TypeDestroy.Destroy:
                World.Destroy(GameObject);
                break;
        }
    }
}

/// <summary>
/// Gives its object back to the shared pool as soon as the particle effect on it has finished: the emitter is off
/// and its last particle has died, however long the effect's settings make that.
/// </summary>
public sealed class AutoDestructorFX : Component
{
    private ParticleEffect? watched;
    private Action<ParticleEffect>? onStopped;

    protected override void OnEnable()
    {
        ParticleEffect? effect = GetComponent<ParticleEmitter>()?.Effect;
        if (effect is null || ReferenceEquals(effect, watched))
            return;
        onStopped ??= OnEffectStopped;
        if (watched is not null)
            watched.Stopped -= onStopped;
        watched = effect;
        effect.Stopped += onStopped;
    }

    protected override void OnDestroy()
    {
        if (watched is not null && onStopped is not null)
            watched.Stopped -= onStopped;
        watched = null;
    }

    private void OnEffectStopped(ParticleEffect _)
    {
        if (!IsDestroyed && GameObject.ActiveInHierarchy)
            SimplePool.Despawn(GameObject);
    }
}
