using System.Numerics;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Objects.Props;

/// <summary>
/// One fire spot on a burning prop: unlit, it tries to catch fire every few seconds once its first try was made
/// for it; burning, it goes out after enough spraying (pauses keep what was sprayed) and drops coins. A fire
/// put out never burns again.
/// </summary>
public sealed class Fire : Component, IUpdatable
{
    public float chanceToBurstIntoFlames = 0.3f;
    public float timeBetweenCheck = 2f;
    public float timeToExtinguish = 1f;
    public CollectibleParameter? goldParameter;
    public int goldAmount;
    public ParticleEmitter? particleSystem;
    public AudioSource? audioSource;

    private double startTime = -1;
    private bool isBeingExtinguished;
    private bool isExtinguished;
    private double lastCheckTime = double.MaxValue;


    /// <summary>Someone sprays it now; only stored while spraying time is still needed.</summary>
    public bool IsBeingExtinguished
    {
        get => isBeingExtinguished && !isExtinguished;
        set => isBeingExtinguished = value && timeToExtinguish > 0f;
    }

    /// <summary>Not burning, not put out, and the pause since its last try has passed.</summary>
    public bool CanBurstIntoFlames => !IsBurning() && !isExtinguished && World.Time.Time - lastCheckTime >= timeBetweenCheck;

    public double StartTime => startTime;
    public bool IsExtinguished => isExtinguished;

    public bool IsBurning() => Math.Abs(startTime + 1) > 1e-4 && !isExtinguished;

    protected override void Awake() => particleSystem?.Effect?.Stop(clear: true);

    public void OnUpdate()
    {
        if (CanBurstIntoFlames)
            TryBurstIntoFlames();
        else if (IsBeingExtinguished && !isExtinguished)
            ExtinguishFire();
    }

    public void TryBurstIntoFlames()
    {
        float r = (float)World.Random.NextDouble();
        lastCheckTime = World.Time.Time;
        if (r > chanceToBurstIntoFlames)
            return;
        startTime = World.Time.Time;
        particleSystem?.Effect?.Play();
    }

    /// <summary>One frame of spraying.</summary>
    public void ExtinguishFire()
    {
        if (!IsBurning())
            return;
        timeToExtinguish -= World.Time.DeltaTime;
        if (timeToExtinguish > 0f)
            return;
        StopFire();
        if (LevelManager.Of(World) is { } level)
            level.FiresPutOut++;
        SpawnCollectibles();
    }

    public void StopFire()
    {
        if (audioSource is { IsDestroyed: false } source)
            FlowServices.Sound.PlayFxSound(SoundId.Of(Other.FireExtinguished), source);
        particleSystem?.Effect?.Stop();
        isExtinguished = true;
    }

    /// <summary>Every coin of the fire, spread evenly round it (a real division of the circle), starting behind it.</summary>
    public void SpawnCollectibles()
    {
        if (goldAmount <= 0)
            return;
        float angle = VectorUlti.GetAngleFromVector(-Transform.Forward);
        float step = 360f / goldAmount;
        NavMeshSurface? surface = NavMeshSurface.Of(World);
        for (int i = 0; i < goldAmount; i++)
        {
            Vector3 point = Transform.Position + (VectorUlti.GetVectorFromAngle(angle) * BreakableObject.DropDistance);
            if (surface is not null && surface.SamplePosition(point, BreakableObject.DropSnapDistance, out NavMeshHit hit))
                SpawnCollectible(goldParameter, hit.Position);
            angle += step;
        }
    }

    /// <summary>A key is refused only when the level's key was already found.</summary>
    public void SpawnCollectible(CollectibleParameter? parameter, Vector3 position)
    {
        if (parameter is null || GameManager.Instance is not { } game || game.World != World || game.IsLevelLoading)
            return;
        if (parameter.IsKeyCollectible() && game.PlayerDataManager.GetDataLevel().isKeyCollected)
            return;
        BreakableObject.DropPickup(game, LevelManager.Of(World), parameter, Transform.Position, position);
    }
}
