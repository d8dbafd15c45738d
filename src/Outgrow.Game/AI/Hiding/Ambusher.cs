using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Mathematics;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.AI.Hiding;

/// <summary>
/// Peeks out of its vent behind a barrier, hides when a figure comes near, and jumps out to strike one that comes
/// within reach; it can be killed only once it has landed outside to attack. It never grows.
/// </summary>
public sealed class Ambusher : HidingFigure
{
    public float checkRadius = 10f;
    public float checkMinTime = 1f;
    public float ambushRadius = 5f;
    public float ambushMaxTime = 5f;
    public float attackDelayTime = 0.3f;
    public float attackTime = 2f;
    public float characterScaleRatio = 1f;

    private Action<Character>? scaleHandler;

    public AmbusherAction? AmbusherMachine => Action as AmbusherAction;

    protected override void SetUpCharacter(Character c)
    {
        c.SetRole((Role)World.Random.Next(0, Enum.GetValues<Role>().Length - 1));
        base.SetUpCharacter(c);
        c.CanMove = false;
        c.CanKill = false;
        c.SetScale(characterScaleRatio);
        scaleHandler = KeepSize;
        c.OnScaleChange += scaleHandler;
        c.SetBool(CharacterAction.IsTauntAfterAttack, true);
    }

    // An ambusher never grows: a kill's growth is undone at once.
    private void KeepSize(Character c)
    {
        if (MathF.Abs(c.ScaleRatio - characterScaleRatio) > 1e-4f)
            c.SetScale(characterScaleRatio);
    }

    protected override void OnDisable()
    {
        if (scaleHandler is not null && Character is { } c)
            c.OnScaleChange -= scaleHandler;
        scaleHandler = null;
        base.OnDisable();
    }

    protected override FSMAction CreateAction(FSMState state) => new AmbusherAction(state, this);

    protected override void OnKilled()
    {
        Vector3 f = Transform.Forward;
        ScatterCollectibles(VectorUlti.GetAngleFromVector(-f), 5f);
    }

    public enum State
    {
        Checking = 0,
        Ambushing = 1,
        Attacking = 2,
    }

    /// <summary>Runs the ambusher's machine ("ambusher") in the in-game state while its figure lives.</summary>
    public sealed class AmbusherAction : FSMAction
    {
        private readonly Ambusher ambusher;
        public readonly FSM ambusherFsm = new("ambusher");

        public AmbusherAction(FSMState owner, Ambusher ambusher) : base(owner)
        {
            this.ambusher = ambusher;
            FSMState checking = ambusherFsm.AddState((int)State.Checking)!;
            FSMState ambushing = ambusherFsm.AddState((int)State.Ambushing)!;
            FSMState attacking = ambusherFsm.AddState((int)State.Attacking)!;
            checking.AddAction(new CheckAction(checking, ambusher));
            ambushing.AddAction(new AmbushAction(ambushing, ambusher));
            attacking.AddAction(new AttackAction(attacking, ambusher));
            checking.AddTransition((int)State.Ambushing, ambushing);
            ambushing.AddTransition((int)State.Checking, checking);
            ambushing.AddTransition((int)State.Attacking, attacking);
            attacking.AddTransition((int)State.Ambushing, ambushing);
        }

        public State Current => (State)ambusherFsm.GetCurrentState();

        public override void OnEnter()
        {
            ambusher.Character?.Weapon?.OnUpdate();
            ambusherFsm.Start((int)State.Checking);
        }

        public override void OnUpdate()
        {
            // An iced ambusher stays where the ice caught it: it neither hides, peeks nor springs out.
            if (ambusher.Character is { IsAlive: true, IsFrozen: false })
                ambusherFsm.Update();
        }

        public override void OnExit()
        {
            if (ambusher.Character is { IsAlive: true })
                ambusherFsm.Start((int)State.Ambushing);
        }
    }

    /// <summary>Peeking out behind the barrier, looking round; a figure within the check radius sends it back in.</summary>
    public sealed class CheckAction(FSMState owner, Ambusher ambusher) : FSMAction(owner)
    {
        /// <summary>Turning speed while looking round, degrees per second.</summary>
        public const float TurnSpeed = 30f;

        private double startTime;
        private bool isFoundTarget;
        private bool isTaunted;

        public override void OnEnter()
        {
            Character c = ambusher.Character!;
            startTime = ambusher.Now;
            isFoundTarget = false;
            isTaunted = false;
            c.CanKill = false;
            c.CanDie = false;
            c.ShowBarrier(true);
            ambusher.JumpOut(2f);
        }

        public override void OnUpdate()
        {
            Character c = ambusher.Character!;
            bool longEnough = ambusher.Now - startTime >= ambusher.checkMinTime;
            if (longEnough && isFoundTarget)
            {
                owner.SendEvent((int)State.Ambushing);
                return;
            }
            if (longEnough && !isTaunted)
            {
                c.SetInteger(CharacterAction.RandomValue, ambusher.World.Random.Next(0, 7));
                c.SetTrigger(CharacterAction.Victory);
                isTaunted = true;
            }
            if (ambusher.FindNear(ambusher.checkRadius) is not null)
                isFoundTarget = true;
            float heading = ambusher.World.Random.Next(0, 360);
            Quaternion want = Mathf.Euler(0, heading, 0);
            c.Transform.Rotation = Mathf.RotateTowards(c.Transform.Rotation, want, TurnSpeed * ambusher.World.Time.DeltaTime);
        }

        public override void OnExit()
        {
            Character c = ambusher.Character!;
            c.ShowBarrier(false);
            c.CanDie = true;
            c.SetInteger(CharacterAction.RandomValue, -1);
        }
    }

    /// <summary>Hidden in the vent, waiting for a figure to come within striking reach.</summary>
    public sealed class AmbushAction : FSMAction
    {
        private readonly Ambusher ambusher;
        private double startTime;
        private bool isLanded;

        // Made with the action, at set-up: the first ambush of a level then makes nothing.
        private readonly Action landed;

        public AmbushAction(FSMState owner, Ambusher ambusher) : base(owner)
        {
            this.ambusher = ambusher;
            landed = () => isLanded = true;
        }

        public Character? Target { get; private set; }

        public override void OnEnter()
        {
            Character c = ambusher.Character!;
            startTime = ambusher.Now;
            isLanded = false;
            Target = null;
            c.CanDie = false;
            c.CanKill = false;
            ambusher.Hide(0f, 0f, 0.4f, landed);
        }

        public override void OnUpdate()
        {
            if (!isLanded)
                return;
            Character? target = ambusher.FindNear(ambusher.ambushRadius);
            if (target is not null)
            {
                Target = target;
                Vector3 look = target.Transform.Position - ambusher.VentPosition;
                look.Y = 0f;
                if (look.LengthSquared() > 1e-6f)
                    ambusher.Character!.Transform.Forward = look;
                owner.SendEvent((int)State.Attacking);
            }
            else if (ambusher.Now - startTime >= ambusher.ambushMaxTime)
            {
                owner.SendEvent((int)State.Checking);
            }
        }
    }

    /// <summary>Out of the vent to strike once; it may be killed once it has landed outside.</summary>
    public sealed class AttackAction : FSMAction
    {
        private readonly Ambusher ambusher;
        private double startTime;
        private bool hasNotAttacked;

        // Made with the action, at set-up: the first strike of a level then makes nothing.
        private readonly Action landedOutside;

        public AttackAction(FSMState owner, Ambusher ambusher) : base(owner)
        {
            this.ambusher = ambusher;
            landedOutside = () =>
            {
                if (this.ambusher.Character is { IsAlive: true } landed)
                    landed.CanDie = true;
            };
        }

        public override void OnEnter()
        {
            Character c = ambusher.Character!;
            startTime = ambusher.Now;
            c.CanDie = false;
            c.CanKill = true;
            hasNotAttacked = true;
            ambusher.JumpOut(1.5f, landedOutside);
        }

        public override void OnUpdate()
        {
            double t = ambusher.Now - startTime;
            if (hasNotAttacked && t >= ambusher.attackDelayTime)
            {
                hasNotAttacked = false;
                ambusher.Character!.Attack();
            }
            if (t >= ambusher.attackTime)
                owner.SendEvent((int)State.Ambushing);
        }

        public override void OnExit() => ambusher.Character?.SetInteger(CharacterAction.RandomValue, -1);
    }
}
