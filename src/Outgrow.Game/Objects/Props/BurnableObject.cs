/*
 * Lets a group of fires burn once play starts and blows the prop up when they are left too long.
 * Awake hooks a watcher into the in-game state; on entering that state it gives the fires their
 * first try, and on each update it checks them and calls Break once the limit is passed. Break
 * puts the fires out, deals with a player in range and removes the watcher, as OnDestroy also
 * does. It must run in a level that is an IFirefighterLevel, or it throws.
 */
using Common.FSM;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Objects.Props;

/// <summary>A level whose burning props may kill the player: it names the figure credited with that death.</summary>
public interface IFirefighterLevel
{
    Character? FireCharacter { get; }
}

/// <summary>
/// A prop on fire: its spots ignite at random once play starts; when the latest fire has burned too long while
/// another burns too, it explodes, putting every fire out (no coins) and killing the player within its blast.
/// </summary>
public sealed class BurnableObject : Component
{
    public float blastRadius = 3f;
    public float fireResistanceTime = 10f;
    public Fire[] internalFires = [];
    public GameObject? particleSystem;
    public MeshRenderer? renderer;
    public Material? burnedMaterial;
    public AudioSource? audioSource;

    private BurnableObjectAction? burnableObjectAction;
    /// <summary>
    /// Remembered so that the watcher is removed from the same state it was added to.
    /// </summary>
    private FSMState? watchedState;


    public bool IsExploded { get; private set; }

    protected override void Awake()
    {
        if (GameManager.Instance is { } game && game.World == World)
            Watch(game.GameStateController.inGameState);
    }

    /// <summary>Adds the watcher to a game state; set-up does it with the in-game state.</summary>
    public void Watch(FSMState inGameState)
    {
        watchedState = inGameState;
        burnableObjectAction = new BurnableObjectAction(inGameState, this);
        inGameState.AddAction(burnableObjectAction);
    }

    public BurnableObjectAction? Action => burnableObjectAction;

    public void Break()
    {
        if (IsExploded)
            return;
        IsExploded = true;
        particleSystem?.SetActive(true);
        if (renderer is not null && burnedMaterial is not null)
            renderer.Material = burnedMaterial;
        // No coins come of this: Fire drops them in ExtinguishFire, after enough spraying, not in
        // StopFire.
        foreach (Fire fire in internalFires)
            fire.StopFire();
        LevelManager? level = LevelManager.Of(World);
        // A missing level fails this test too, and by then the fires are already out.
        if (level is not IFirefighterLevel firefighter)
            throw new InvalidOperationException("A burning prop exploded outside a firefighter level; burning props belong to firefighter levels only.");
        if (level.player is { IsDestroyed: false } player && player.IsAlive
            && System.Numerics.Vector3.Distance(player.Transform.Position, Transform.Position) <= blastRadius)
        {
            if (firefighter.FireCharacter is { } killer)
                killer.Kill(player);
            else
                player.Die();
        }
        if (audioSource is { IsDestroyed: false } source)
            FlowServices.Sound.PlayFxSound(SoundId.Of(Other.ObjectExploded), source);
        StopWatching();
    }

    protected override void OnDestroy() => StopWatching();

    private void StopWatching()
    {
        // Reached from both Break and OnDestroy; the null set below makes the second call do
        // nothing.
        if (burnableObjectAction is not null)
            watchedState?.RemoveAction(burnableObjectAction);
        burnableObjectAction = null;
    }

    /// <summary>The prop's watcher in the in-game state.</summary>
    public sealed class BurnableObjectAction(FSMState owner, BurnableObject burnableObject) : FSMAction(owner)
    {
        /// <summary>
        /// The most recently lit fire at the moment of choosing, kept until it is put out, so one
        /// lit later does not replace it. With a limit of 10, fires lit at 2 and 5 seconds explode
        /// at 12 if both still burn; if the first is put out at 8, the time counts from 5 instead.
        /// </summary>
        private Fire? earliestFire;

        public override void OnEnter()
        {
            // This try also stamps the fire's last check time, without which Fire makes no tries
            // of its own.
            foreach (Fire fire in burnableObject.internalFires)
                fire.TryBurstIntoFlames();
        }

        public override void OnUpdate()
        {
            if (earliestFire is null || earliestFire.IsExtinguished)
                earliestFire = LatestBurning();
            if (earliestFire is null)
                return;
            double now = burnableObject.World.Time.Time;
            // The count includes the followed fire, so one other must burn. A lone fire may
            // outlast the limit; a second one catching later then sets off the explosion at the
            // next update.
            if (now - earliestFire.StartTime >= burnableObject.fireResistanceTime && BurningCount() > 1)
                burnableObject.Break();
        }

        private Fire? LatestBurning()
        {
            Fire? latest = null;
            foreach (Fire fire in burnableObject.internalFires)
            {
                // Strictly later, so of fires lit in the same frame the first in the array is
                // taken.
                if (fire.IsBurning() && (latest is null || fire.StartTime > latest.StartTime))
                    latest = fire;
            }
            return latest;
        }

        private int BurningCount()
        {
            int n = 0;
            foreach (Fire fire in burnableObject.internalFires)
            {
                if (fire.IsBurning())
                    n++;
            }
            return n;
        }
    }
}
