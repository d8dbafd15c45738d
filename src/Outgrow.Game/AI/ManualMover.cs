using System.Numerics;
using Outgrow.Engine.Input;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.AI;

/// <summary>
/// The player's behaviour: the "Movement" stick steers the figure relative to the camera (up on the stick is away
/// from the camera), and lifting the finger attacks. Only a press that began on the play area, while the player
/// could act, attacks when it lifts; a tap on a button or the tap that started the level does not.
/// </summary>
public sealed class ManualMover : MoveBehaviour
{
    public const string JoystickName = InputNames.Movement;

    private bool pressOwnedByPlay;

    public ManualMover(Character character) : base(character) { }

    public override void Move()
    {
        base.Move();
        InputState input = character.World.Input;
        float dt = character.World.Time.DeltaTime;
        if (input.PointerPressedThisFrame)
            pressOwnedByPlay = !input.PointerCapturedByUi;
        bool released = input.PointerReleasedThisFrame && pressOwnedByPlay;
        if (released)
            pressOwnedByPlay = false;
        bool moving;
        if (released || input.GetKeyDown(Key.Space))
        {
            character.Attack();
            MoveCapsule(Vector3.Zero, dt);
            moving = false;
        }
        else
        {
            Vector3 velocity = GetNextPosition();
            MoveCapsule(velocity, dt);
            RotateFacing(velocity);
            moving = velocity != Vector3.Zero;
        }
        SetMovingState(moving);
    }

    /// <summary>The velocity the stick asks for, turned to the camera's heading; also starts or stops the footsteps.</summary>
    public override Vector3 GetNextPosition()
    {
        Joystick? stick = character.World.Input.GetJoystick(JoystickName);
        float h = stick?.Horizontal ?? 0f, v = stick?.Vertical ?? 0f;
        if ((h != 0f || v != 0f) && character.CanMove)
            character.StartFootstep();
        else
            character.StopFootstep();
        if (h == 0f && v == 0f)
            return Vector3.Zero;
        Vector3 forward = CameraForward();
        var right = new Vector3(forward.Z, 0f, -forward.X);
        Vector3 direction = Mathf.NormalizedOrZero((right * h) + (forward * v));
        return direction * character.Speed;
    }

    /// <summary>Turns toward the direction by at most the figure's turning rate this frame.</summary>
    public void RotateFacing(Vector3 direction)
    {
        if (direction == Vector3.Zero)
            return;
        Quaternion target = Mathf.LookRotation(direction, Vector3.UnitY);
        float maxDegrees = character.RotationSpeed * character.World.Time.DeltaTime;
        character.Transform.Rotation = Mathf.RotateTowards(character.Transform.Rotation, target, maxDegrees);
    }

    private Vector3 CameraForward()
    {
        if (character.World.GetService<CameraRig>() is { IsDestroyed: false } rig)
        {
            Vector3 f = rig.Transform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f)
                return Vector3.Normalize(f);
        }
        return Vector3.UnitZ;
    }
}
