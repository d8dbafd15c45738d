using System.Numerics;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Tests.Animation;

/// <summary>
/// A world with one object holding an animator over two bones, "a" and "b" (b a child of a), and a third child
/// "c" that no clip names. Clips here turn bone a about Y so a test can read what the layer shows.
/// </summary>
internal sealed class AnimatorFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int BoneA = 0, BoneB = 1;

    public AnimatorFixture(AnimatorController controller)
    {
        World = new World();
        Root = new GameObject(World, "figure", null);
        A = new GameObject(World, "a", Root.Transform).Transform;
        A.LocalPosition = new Vector3(0f, 1f, 0f);
        B = new GameObject(World, "b", A).Transform;
        B.LocalRotation = Mathf.Euler(10f, 0f, 0f);
        C = new GameObject(World, "c", Root.Transform).Transform;
        Animator = Root.AddComponent(new Animator { Controller = controller });
    }

    public World World { get; }
    public GameObject Root { get; }
    public Transform A { get; }
    public Transform B { get; }
    public Transform C { get; }
    public Animator Animator { get; }

    public static AnimatorController NewController(string name = "test") => new(name, ["a", "b"]);

    /// <summary>Holds bone a at a fixed turn about Y.</summary>
    public static AnimationClip Hold(float yawDegrees, float length = 1f, bool loop = false) =>
        new DelegateClip($"hold{yawDegrees}", length, loop, (t, pose) => pose.SetRotation(BoneA, Yaw(yawDegrees)));

    /// <summary>Turns bone a from 0 to 90 degrees about Y over one pass, so its angle shows the clip time.</summary>
    public static AnimationClip Ramp(float length = 1f, bool loop = false) =>
        new DelegateClip("ramp", length, loop, (t, pose) => pose.SetRotation(BoneA, Yaw(90f * t)));

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathf.Deg2Rad);

    /// <summary>Signed turn of a rotation about Y, in degrees (for rotations that only turn about Y).</summary>
    public static float YawOf(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * Mathf.Rad2Deg;

    public float YawA => YawOf(A.LocalRotation);

    public string CurrentState => Animator.GetCurrentAnimatorStateInfo(0).Name;

    public void Step(int frames = 1, float deltaTime = Frame)
    {
        for (int i = 0; i < frames; i++)
            World.Step(deltaTime);
    }

    /// <summary>Steps until the layer's state is <paramref name="state"/>; returns the frame number it happened on.</summary>
    public int FramesUntil(string state, int limit = 1000, int layer = 0)
    {
        for (int frame = 1; frame <= limit; frame++)
        {
            World.Step(Frame);
            if (Animator.GetCurrentAnimatorStateInfo(layer).Name == state)
                return frame;
        }
        return -1;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes what a state's behaviour sees, prefixed with its label.</summary>
internal sealed class RecordingBehaviour(string label, List<string> log) : StateMachineBehaviour
{
    public int Updates { get; private set; }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        log.Add($"enter {label} {stateInfo.Name}");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Updates++;
        if (log.Count == 0 || log[^1] != $"update {label}")
            log.Add($"update {label}");
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        log.Add($"exit {label} {stateInfo.Name}");
}

/// <summary>Counts the animation events its object receives, with the frame each came on.</summary>
internal sealed class EventRecorder : Component, IAnimationEventReceiver
{
    public List<(string Name, int Frame)> Received { get; } = [];

    public void OnAnimationEvent(string name) => Received.Add((name, World.Time.FrameCount));

    public int Count(string name) => Received.Count(e => e.Name == name);
}
