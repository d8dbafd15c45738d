using Common.FSM;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.AI.Hiding;

/// <summary>
/// Sleeps in its vent and now and then pops out to taunt. It never attacks and can be killed only while out; its
/// death pays the player gold and scatters its pick-ups round the vent.
/// </summary>
public sealed class Teaser : HidingFigure
{
    public float timeStayOnGround = 2f;
    public float chanceToShowUp = 0.5f;
    public float timeSleep = 2f;
    public int coinAmount = 5;
    public Template? coinFX;

    public TeaserAction? TeaserMachine => Action as TeaserAction;

    protected override void SetUpCharacter(Character c)
    {
        c.SetRole((Role)World.Random.Next(0, 6));
        base.SetUpCharacter(c);
        c.SetScale(1f);
    }

    protected override FSMAction CreateAction(FSMState state) => new TeaserAction(state, this);

    protected override void OnKilled()
    {
        if (coinFX is not null)
            SimplePool.Spawn(coinFX, VentPosition, System.Numerics.Quaternion.Identity, true);
        if (GameManager.Instance is { } game && game.World == World)
            game.Profile.AddGold(coinAmount, "Collectible");
        ScatterCollectibles((float)(World.Random.NextDouble() * 360.0), 4f);
    }

    public enum State
    {
        Sleeping = 0,
        Taunt = 1,
    }

    /// <summary>Runs the teaser's machine ("Teaser") in the in-game state while its figure lives.</summary>
    public sealed class TeaserAction : FSMAction
    {
        private readonly Teaser teaser;
        public readonly FSM teaserFsm = new("Teaser");

        // Its states are built with it, while the level loads, not when play starts.
        public TeaserAction(FSMState owner, Teaser teaser) : base(owner)
        {
            this.teaser = teaser;
            FSMState sleeping = teaserFsm.AddState((int)State.Sleeping)!;
            FSMState taunt = teaserFsm.AddState((int)State.Taunt)!;
            sleeping.AddAction(new SleepAction(sleeping, teaser));
            taunt.AddAction(new TauntAction(taunt, teaser));
            sleeping.AddTransition((int)State.Taunt, taunt);
            taunt.AddTransition((int)State.Sleeping, sleeping);
        }

        public State Current => (State)teaserFsm.GetCurrentState();

        public override void OnEnter()
        {
            teaserFsm.Start(teaser.World.Random.NextDouble() <= teaser.chanceToShowUp ? (int)State.Taunt : (int)State.Sleeping);
        }

        public override void OnUpdate()
        {
            if (teaser.Character is not { IsAlive: true } c || c.IsFrozen)
                return;
            teaserFsm.Update();
            // A teaser never kills.
            c.CanKill = false;
        }

        // A taunting teaser hides when play stops.
        public override void OnExit()
        {
            if (teaser.Character is { IsAlive: true })
                teaserFsm.Start((int)State.Sleeping);
        }
    }

    public sealed class SleepAction(FSMState owner, Teaser teaser) : FSMAction(owner)
    {
        private double enterSleepTime;

        public override void OnEnter()
        {
            enterSleepTime = teaser.Now;
            teaser.Character!.CanDie = false;
        }

        public override void OnUpdate()
        {
            if (teaser.Now - enterSleepTime <= teaser.timeSleep)
                return;
            if (teaser.World.Random.NextDouble() <= teaser.chanceToShowUp)
                owner.SendEvent((int)State.Taunt);
            else
                enterSleepTime = teaser.Now;
        }
    }

    public sealed class TauntAction : FSMAction
    {
        public const float JumpDuration = 1f;

        private readonly Teaser teaser;

        // Made with the action, while the level loads: the first hide of play makes no callback.
        private readonly Action backInVent;

        public TauntAction(FSMState owner, Teaser teaser) : base(owner)
        {
            this.teaser = teaser;
            backInVent = BackInVent;
        }

        private double startTime;
        private bool isTaunted;

        public bool IsHidden { get; private set; }

        public override void OnEnter()
        {
            startTime = teaser.Now;
            isTaunted = false;
            IsHidden = false;
            teaser.Character!.CanDie = true;
            teaser.JumpOut(2f);
        }

        public override void OnUpdate()
        {
            double t = teaser.Now - startTime;
            if (t < JumpDuration)
                return;
            if (t >= teaser.timeStayOnGround && !IsHidden)
            {
                GoToHide();
            }
            else if (!isTaunted && !IsHidden)
            {
                Character c = teaser.Character!;
                c.SetInteger(CharacterAction.RandomValue, teaser.World.Random.Next(0, 7));
                c.SetTrigger(CharacterAction.Victory);
                isTaunted = true;
            }
            if (t >= teaser.timeStayOnGround + 0.8f)
                owner.SendEvent((int)State.Sleeping);
        }

        public override void OnExit()
        {
            if (!IsHidden)
                GoToHide();
        }

        private void GoToHide()
        {
            IsHidden = true;
            // Once down in the vent it is no longer out, and only a figure that is out can be killed; a kill
            // there would leave its body under the floor.
            teaser.Hide(2f, 0.3f, 0.4f, backInVent);
        }

        private void BackInVent() => teaser.Character!.CanDie = false;
    }
}
