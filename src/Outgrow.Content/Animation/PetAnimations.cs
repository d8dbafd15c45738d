using System.Numerics;
using Outgrow.Engine.Animation;

namespace Outgrow.Content.Animation;

/// <summary>
/// The pets' state machine, shared by all six: a breathing idle, a hopping run while "Run" holds, and "Action" (a
/// jump with a full turn and a squash on landing) that the shop fires to show a pet off. It moves the pet's model.
/// </summary>
public static class PetAnimations
{
    public const string Run = "Run";
    public const string Action = "Action";
    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string ActionState = "Action";

    /// <summary>The one animated part: the pet's model under its root.</summary>
    public const string ModelBone = "Model";

    /// <summary>How long the show-off jump lasts, in seconds.</summary>
    public const float ActionLength = 0.9f;

    private static AnimatorController? shared;

    public static AnimatorController Controller => shared ??= Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("pet", [ModelBone]);
        c.AddBool(Run);
        c.AddTrigger(Action);
        AnimatorControllerLayer layer = c.AddLayer("Base");
        AnimatorState idle = layer.AddState(IdleState, new DelegateClip("pet.idle", 1.6f, true, Idle));
        AnimatorState run = layer.AddState(RunState, new DelegateClip("pet.run", 0.45f, true, Hop));
        AnimatorState action = layer.AddState(ActionState, new DelegateClip("pet.action", ActionLength, false, ShowOff));
        idle.AddTransition(run).With(duration: 0.1f).If(Run);
        run.AddTransition(idle).With(duration: 0.15f).IfNot(Run);
        layer.AddAnyStateTransition(action).With(duration: 0.05f).If(Action).CanTransitionToSelf = true;
        action.AddTransition(run).With(exitTime: 1f, duration: 0.1f).If(Run);
        action.AddTransition(idle).With(exitTime: 1f, duration: 0.15f);
        return c;
    }

    private static void Idle(float t, Pose pose)
    {
        float breath = MathF.Sin(t * MathF.Tau);
        pose.SetPosition(0, Vector3.Zero);
        pose.SetScale(0, new Vector3(1f - (0.02f * breath), 1f + (0.035f * breath), 1f - (0.02f * breath)));
        pose.SetRotation(0, Quaternion.Identity);
    }

    private static void Hop(float t, Pose pose)
    {
        float up = MathF.Abs(MathF.Sin(t * MathF.Tau));
        pose.SetPosition(0, new Vector3(0f, up * 0.12f, 0f));
        pose.SetRotation(0, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f * up));
        pose.SetScale(0, Vector3.One);
    }

    /// <summary>Crouch, leap with a whole turn, land squashed and spring back.</summary>
    private static void ShowOff(float t, Pose pose)
    {
        float height = 0f, turn = 0f, squash = 0f;
        if (t < 0.15f)
        {
            squash = t / 0.15f;
        }
        else if (t < 0.75f)
        {
            float u = (t - 0.15f) / 0.6f;
            height = 4f * u * (1f - u) * 0.55f;
            turn = Ease(u) * MathF.Tau;
        }
        else
        {
            squash = MathF.Sin((t - 0.75f) / 0.25f * MathF.PI);
        }
        pose.SetPosition(0, new Vector3(0f, height, 0f));
        pose.SetRotation(0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
        pose.SetScale(0, new Vector3(1f + (0.12f * squash), 1f - (0.18f * squash), 1f + (0.12f * squash)));
    }

    private static float Ease(float u) => u < 0.5f ? 2f * u * u : 1f - (MathF.Pow(-2f * u + 2f, 2f) / 2f);
}
