using Outgrow.Engine.Animation;
using Outgrow.Game.Core;

namespace Outgrow.Content.Animation;

/// <summary>
/// The figure's animation state machine, shared by every figure. Parameters carry the character's action names.
/// Base layer: idles, run, an attack per weapon kind, celebrations, tremble, jump, taunt, wave and the death fall.
/// Upper layer: the extinguisher's spraying arms over whatever the legs do. Leg layer (weight 0 until the
/// game raises it): the run's legs, for figures that keep running while they attack.
/// </summary>
public static class FigureAnimations
{
    // Parameters the character drives.
    public const string Attack = "Attack";
    public const string Tremble = "Tremble";
    public const string Victory = "Victory";
    public const string Run = "Run";
    public const string Action = "Action";
    public const string Skill = "Skill";
    public const string Taunt = "Taunt";
    public const string TauntOption = "TauntOption";
    public const string Jumping = "Jumping";
    public const string StartJump = "StartJump";
    public const string IsTauntAfterAttack = "IsTauntAfterAttack";
    public const string VictoryAction = "VictoryAction";
    public const string IsLoopVictory = "IsLoopVictory";
    public const string RandomValue = "RandomValue";
    public const string Jump = "Jump";
    public const string VictoryOption = "VictoryOption";
    public const string AtkOption = "AtkOption";
    public const string AtkSpeed = "AtkSpeed";
    public const string IsUsingFireExtinguisher = "IsUsingFireExtinguisher";

    // Events sent to receivers on the figure's object.
    public const string OnAttackFrame = "OnAttackFrame";

    /// <summary>Sent to the figure's object and everything under it (the held trap) as a throw starts.</summary>
    public const string OnTrapAnimationStart = "OnTrapAnimationStart";

    // States the character plays by name; the others are reached through parameters.
    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string DieState = "Die";
    public const string VictoryState = "Victory";
    public const string TrembleState = "Tremble";
    public const string JumpState = "Jump";
    public const string TauntState = "Taunt";
    public const string ActionState = "Action";
    public const string SprayState = "Spray";
    public const string EmptyState = "Empty";

    public const int BaseLayer = 0, UpperLayer = 1, LegLayer = 2;

    /// <summary>Idle variants ("Idle1".."Idle6") and celebrations ("Victory1".."Victory6") besides the plain ones.</summary>
    public const int Variants = 6;

    private static AnimatorController? shared;

    /// <summary>The one controller every figure shares, built on first use.</summary>
    public static AnimatorController Controller => shared ??= Build();

    /// <summary>The attack for each <see cref="Game.Core.Skill"/>, in the enumeration's order.</summary>
    public static IReadOnlyList<AttackMove> Attacks { get; } =
    [
        FigureActions.Chomp(),  // JUMP_AND_EAT
        FigureActions.Slash(),  // KATANA
        FigureActions.Stab(),   // KNIFE
        FigureActions.Shoot(),  // GUN
        FigureActions.Blast(),  // BAZOOKA
        FigureActions.Smash(),  // HAMMER
        FigureActions.Throw(),  // TRAP
        FigureActions.Hug(),    // HUG
        FigureActions.Slap(),   // SLAP
    ];

    /// <summary>The attack state a figure holding <paramref name="skill"/> plays; unknown skills slash.</summary>
    public static string AttackState(Skill skill) => (uint)skill < (uint)Attacks.Count ? Attacks[(int)skill].State : Attacks[(int)Game.Core.Skill.KATANA].State;

    public static string IdleVariantState(int variant) => variant is >= 1 and <= Variants ? $"{IdleState}{variant}" : IdleState;

    public static string VictoryPoseState(int pose) => pose is >= 1 and <= Variants ? $"{VictoryState}{pose}" : VictoryState;

    /// <summary>A fresh, unshared copy of the figure's controller, for a figure kind that changes it before use.</summary>
    public static AnimatorController Build()
    {
        var c = new AnimatorController("figure", FigureBones.Names);
        c.AddTrigger(Attack);
        c.AddTrigger(Tremble);
        c.AddTrigger(Victory);
        c.AddBool(Run);
        c.AddTrigger(Action);
        c.AddInt(Skill);
        c.AddTrigger(Taunt);
        c.AddInt(TauntOption);
        c.AddBool(Jumping);
        c.AddTrigger(StartJump);
        c.AddBool(IsTauntAfterAttack);
        c.AddTrigger(VictoryAction);
        c.AddBool(IsLoopVictory, true);
        c.AddInt(RandomValue);
        c.AddTrigger(Jump);
        c.AddInt(VictoryOption);
        c.AddInt(AtkOption);
        c.AddFloat(AtkSpeed, 1f);
        c.AddBool(IsUsingFireExtinguisher);

        BuildBase(c.AddLayer("Base"));
        BuildUpper(c.AddLayer("Upper"));
        BuildLegs(c.AddLayer("Legs", defaultWeight: 0f));
        return c;
    }

    private static void BuildBase(AnimatorControllerLayer layer)
    {
        var idles = new AnimatorState[Variants + 1];
        for (int i = 0; i <= Variants; i++)
            idles[i] = layer.AddState(IdleVariantState(i), new IdleClip(i));
        AnimatorState run = layer.AddState(RunState, new RunClip());

        // Standing: run when moving, and drift to the idle "RandomValue" asks for.
        idles[0].AddTransition(run).With(duration: 0.12f).If(Run);
        for (int i = 1; i <= Variants; i++)
        {
            idles[0].AddTransition(idles[i]).With(duration: 0.3f).Equal(RandomValue, i);
            idles[i].AddTransition(run).With(duration: 0.12f).If(Run);
            idles[i].AddTransition(idles[0]).With(duration: 0.3f).NotEqual(RandomValue, i);
        }
        ToRest(run, idles, run, exitTime: null, fade: 0.15f, whenFalse: Run, toRun: false);

        // Jumps and celebrations interrupt anything; celebrations loop while "IsLoopVictory" holds.
        AnimatorState jump = layer.AddState(JumpState, FigureActions.Jump());
        layer.AddAnyStateTransition(jump).With(duration: 0.08f).If(Jump).CanTransitionToSelf = true;
        layer.AddAnyStateTransition(jump).With(duration: 0.08f).If(StartJump).CanTransitionToSelf = true;
        ToRest(jump, idles, run, exitTime: 0.5f, fade: 0.15f, whenFalse: Jumping);

        var victories = new AnimatorState[Variants + 1];
        for (int i = 0; i <= Variants; i++)
            victories[i] = layer.AddState(VictoryPoseState(i), FigureActions.Victory(i));
        for (int i = 1; i <= Variants; i++)
            layer.AddAnyStateTransition(victories[i]).With(duration: 0.15f).If(Victory).Equal(RandomValue, i).CanTransitionToSelf = true;
        layer.AddAnyStateTransition(victories[0]).With(duration: 0.15f).If(Victory).CanTransitionToSelf = true;
        foreach (AnimatorState v in victories)
            ToRest(v, idles, run, exitTime: 1f, fade: 0.2f, whenFalse: IsLoopVictory);

        // One attack per weapon kind, picked by "Skill"; a new attack may restart one that is still recovering.
        AnimatorState taunt = layer.AddState(TauntState, FigureActions.Taunt());
        AnimatorState? fallback = null;
        for (int skill = 0; skill < Attacks.Count; skill++)
        {
            AttackMove move = Attacks[skill];
            AnimatorState attack = layer.AddState(move.State, move.Clip).SetSpeedParameter(AtkSpeed);
            attack.AddEvent(move.HitTime, OnAttackFrame);
            if (skill == (int)Game.Core.Skill.TRAP)
            {
                attack.AddEvent(0f, OnTrapAnimationStart, includeChildren: true);
                // A fresh trap in the hand each time the throw starts.
                attack.AddBehaviour(new Game.Combat.TrapRegenTrigger());
            }
            layer.AddAnyStateTransition(attack).With(duration: 0.06f).If(Attack).Equal(Skill, skill).CanTransitionToSelf = true;
            attack.AddTransition(taunt).With(exitTime: 1f, duration: 0.1f).If(IsTauntAfterAttack);
            attack.AddTransition(run).With(exitTime: 0.8f, duration: 0.15f).If(Run);
            ToRest(attack, idles, run, exitTime: 0.9f, fade: 0.15f, whenFalse: null, toRun: false);
            if (skill == (int)Game.Core.Skill.KATANA)
                fallback = attack;
        }
        layer.AddAnyStateTransition(fallback!).With(duration: 0.06f).If(Attack).CanTransitionToSelf = true;

        AnimatorState tremble = layer.AddState(TrembleState, FigureActions.Tremble());
        layer.AddAnyStateTransition(tremble).With(duration: 0.1f).If(Tremble);
        tremble.AddTransition(run).With(exitTime: 0.5f, duration: 0.15f).If(Run);
        ToRest(tremble, idles, run, exitTime: 0.95f, fade: 0.2f, whenFalse: null, toRun: false);

        layer.AddAnyStateTransition(taunt).With(duration: 0.15f).If(Taunt);
        ToRest(taunt, idles, run, exitTime: 0.95f, fade: 0.2f, whenFalse: null);

        AnimatorState action = layer.AddState(ActionState, FigureActions.Hello());
        layer.AddAnyStateTransition(action).With(duration: 0.15f).If(Action);
        ToRest(action, idles, run, exitTime: 0.95f, fade: 0.2f, whenFalse: null);

        // Played by name on death poses; it holds the fall.
        layer.AddState(DieState, FigureActions.Die());
    }

    private static void BuildUpper(AnimatorControllerLayer layer)
    {
        AnimatorState empty = layer.AddState(EmptyState, null);
        AnimatorState spray = layer.AddState(SprayState, FigureActions.Spray());
        empty.AddTransition(spray).With(duration: 0.2f).If(IsUsingFireExtinguisher);
        spray.AddTransition(empty).With(duration: 0.2f).IfNot(IsUsingFireExtinguisher);
    }

    private static void BuildLegs(AnimatorControllerLayer layer)
    {
        AnimatorState empty = layer.AddState(EmptyState, null);
        AnimatorState run = layer.AddState(RunState, new RunClip(legsOnly: true));
        empty.AddTransition(run).With(duration: 0.12f).If(Run);
        run.AddTransition(empty).With(duration: 0.15f).IfNot(Run);
    }

    /// <summary>
    /// Ways back to standing (or running) once a state is done: to "Run" while running, else to the idle
    /// "RandomValue" names, else the plain idle. With <paramref name="whenFalse"/> they wait for that bool to drop.
    /// </summary>
    private static void ToRest(AnimatorState from, AnimatorState[] idles, AnimatorState run, float? exitTime, float fade, string? whenFalse, bool toRun = true)
    {
        if (toRun)
            Unless(from.AddTransition(run).With(exitTime, 0.15f).If(Run), whenFalse);
        for (int i = 1; i < idles.Length; i++)
            Unless(from.AddTransition(idles[i]).With(exitTime, fade).Equal(RandomValue, i), whenFalse);
        Unless(from.AddTransition(idles[0]).With(exitTime, fade), whenFalse);
    }

    private static void Unless(AnimatorStateTransition t, string? flag)
    {
        if (flag is not null)
            t.IfNot(flag);
    }
}
