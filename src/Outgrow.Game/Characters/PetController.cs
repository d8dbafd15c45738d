using System.Numerics;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Game.Characters;

/// <summary>
/// The pet that follows the player: it picks a spot somewhere behind its owner every couple of seconds and runs
/// there, faster the further behind it is, turning a little each frame and hopping while it runs. Its animator
/// (when it has one) plays the hop from the bool "Run" and a show-off jump from the trigger "Action".
/// </summary>
public class PetController : Component, IUpdatable
{
    public int id = -1;

    /// <summary>The pet's own top speed; it runs at least as fast as its owner.</summary>
    public float speed = 5f;

    public float radiusBehindOwner = 1.4f;

    public float offsetTimeDelay = 2f;

    /// <summary>The model, hopped by code while the pet runs when it has no animator.</summary>
    public Transform? model;

    /// <summary>The pet's animations: "Run" (bool) and "Action" (trigger).</summary>
    public Animator? animator;

    public const string RunParameter = "Run";
    public const string ActionTrigger = "Action";

    public const float MaxTurnPerFrame = 10f;

    private float offsetTimeCounter;
    private Vector3 offset;
    private float hop;

    public Character? Owner { get; private set; }

    public int Id => id;

    public Animator? Animator => animator;

    public bool IsRunning { get; private set; }

    public float Speed => Math.Max(Owner?.Speed ?? 0f, speed);

    /// <summary>The pet kind's name as the resource path uses it: id 0 is "PET_1".</summary>
    public static string TypePetName(int id) => ((TypePet)id).ToString();

    public virtual void Init(Character owner)
    {
        Owner = owner;
        offsetTimeCounter = 0f;
        UpdateOffset();
        Transform.Position = owner.Transform.Position + offset;
        Transform.Rotation = owner.Transform.Rotation;
        DoAction();
    }

    /// <summary>Shows the pet off: fires its "Action" animation.</summary>
    public void DoAction() => animator?.SetTrigger(ActionTrigger);

    private void UpdateOffset()
    {
        if (offsetTimeCounter > 0f)
        {
            offsetTimeCounter -= World.Time.DeltaTime;
            return;
        }
        offsetTimeCounter = offsetTimeDelay;
        Vector3 back = -(Owner?.Transform.Forward ?? Vector3.UnitZ);
        float angle = VectorUlti.GetAngleFromVector(back) + World.CosmeticRandom.Next(-90, 90);
        offset = VectorUlti.GetVectorFromAngle(angle) * radiusBehindOwner;
    }

    public void OnUpdate()
    {
        if (Owner is not { } owner || GameManager.Instance is { IsLevelLoading: true })
            return;
        UpdateOffset();
        Vector3 here = Transform.Position;
        Vector3 target = owner.Transform.Position + offset;
        Vector3 to = target - here;
        to.Y = 0f;
        float distance = Vector3.Distance(owner.Transform.Position, here);
        float step = Speed * distance / (2f * radiusBehindOwner) * World.Time.DeltaTime;
        IsRunning = to.LengthSquared() > 0.0025f && step > 1e-4f;
        if (IsRunning)
        {
            Vector3 move = to.Length() <= step ? to : Vector3.Normalize(to) * step;
            here += move;
            Transform.Position = new Vector3(here.X, owner.Transform.Position.Y, here.Z);
            float want = MathF.Atan2(move.X, move.Z) * 180f / MathF.PI;
            float have = Transform.EulerAngles.Y;
            float turn = Math.Clamp(((want - have + 540f) % 360f) - 180f, -MaxTurnPerFrame, MaxTurnPerFrame);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (have + turn) * MathF.PI / 180f);
            hop += World.Time.DeltaTime * 14f;
        }
        else
        {
            hop = 0f;
        }
        if (animator is not null)
            animator.SetBool(RunParameter, IsRunning);
        else if (model is not null)
            model.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(hop)) * 0.12f, 0f);
    }
}
