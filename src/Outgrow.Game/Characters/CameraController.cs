using System.Numerics;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Levels;
using Outgrow.Game.UI;

namespace Outgrow.Game.Characters;

/// <summary>
/// The game camera, on the object with the scene's <see cref="CameraRig"/>: a fly-in over the map in the lobby, a
/// swoop behind the player when play starts, then following every frame and backing away as the player grows;
/// at the end of a won level it frames the player. It carries the sound listener along with the player.
/// </summary>
public sealed class CameraController : Component, ICameraDirector, ILateUpdatable
{
    public const string NoTargetError = "isFollow is set to true but there is no target is set! SetTargetFollow must be called first!";

    /// <summary>
    /// Where the camera sits relative to the player during play: steeper than the play tilt, so the player sits
    /// below the middle of the screen with most of the map ahead of it in view.
    /// </summary>
    public Vector3 positionOffsetIngame = new(0f, 16f, -11.8f);

    /// <summary>Vertical lens angle in degrees for a wide or square window.</summary>
    public float fieldOfView = 50f;

    /// <summary>The least sideways lens angle in degrees: a tall window widens the vertical angle to keep it.</summary>
    public float minHorizontalFieldOfView = 50f;

    /// <summary>Far enough for the backdrop's ground to reach the top edge of a tall window's view.</summary>
    public float farClipPlane = 450f;

    private Character? target;
    private Vector3 cameraPosition;
    private Tween? moveTween;
    private Tween? turnTween;
    private bool isFollowing;
    private Vector3 newPositionOffset;
    private float distance;

    public Camera? Camera => GetComponent<CameraRig>()?.Camera;

    public Character? Target => target;

    public bool IsFollowing => isFollowing;

    public float Distance => distance;

    /// <summary>Where the sound listener stands: with the followed figure.</summary>
    public Vector3 ListenerPosition { get; private set; }

    /// <summary>The object the world is heard from; it rides under the camera and stands at the followed figure.</summary>
    public Transform? listener;

    public void Init() { }

    public void SetupCameraInLobby(LevelManager level, Action? done)
    {
        Vector3 aim = (level.player?.Transform.Position ?? level.mapCenter) + new Vector3(0f, 10f, -15f);
        StopMove();
        SetFollow(false);
        Transform.Position = new Vector3(level.mapCenter.X, 2f * level.mapSize, -2f * level.mapSize);
        Transform.Rotation = Mathf.Euler(45f, 0f, 0f);
        MoveTo(aim, 1f, done);
        TurnTo(26f, 1f);
    }

    public void SetTargetFollow(Character? character)
    {
        target = character;
        newPositionOffset = positionOffsetIngame;
        distance = character is null ? 0f : Vector3.Distance(Transform.Position, character.Transform.Position);
        StopMove();
    }

    public void RunAnimationWhenPlay()
    {
        if (target is null || target.IsDestroyed)
            return;
        Vector3 aim = target.Transform.Position + newPositionOffset;
        StopMove();
        MoveTo(aim, 0.2f, () => SetFollow(true));
        TurnTo(43.2f, 0.2f);
    }

    public void SetFollow(bool isFollow)
    {
        if (isFollow && target is null)
            DebugLog.LogError(NoTargetError);
        isFollowing = isFollow;
    }

    public void SetupCameraEndGame(LevelManager level, Action? done)
    {
        Character? player = level.player;
        if (player is null)
        {
            done?.Invoke();
            return;
        }
        Vector3 aim = player.Transform.Position + new Vector3(0f, 14f, -20f);
        player.Transform.Rotation = Mathf.Euler(0f, 180f, 0f);
        player.ScaleUp(1.5f - player.ScaleRatio);
        StopMove();
        SetFollow(false);
        MoveTo(aim, 0.5f, done);
        TurnTo(26f, 0.5f);
    }

    /// <summary>The vertical lens angle for a window of this width over height.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (aspect <= 0f)
            return fieldOfView;
        float halfWide = minHorizontalFieldOfView * (MathF.PI / 360f);
        float tallVertical = 2f * MathF.Atan(MathF.Tan(halfWide) / aspect) * (180f / MathF.PI);
        return MathF.Min(100f, MathF.Max(fieldOfView, tallVertical));
    }

    private WorldPresentation? presentation;

    public void OnLateUpdate()
    {
        if (Camera is { } lens)
        {
            // The renderer sizes only its own copy of the lens each frame: the window's shape comes from the input.
            Vector2 screen = World.Input.ScreenSize;
            if (screen.X >= 1f && screen.Y >= 1f)
                lens.SetPixelSize((int)screen.X, (int)screen.Y);
            lens.FieldOfView = FieldOfViewFor(lens.Aspect);
            lens.FarClipPlane = farClipPlane;
        }
        if (target is null || target.IsDestroyed || !target.IsAlive)
        {
            OccluderSet.Of(World).ClearFigures(World.Time.DeltaTime);
            return;
        }
        Vector3 targetPosition = target.Transform.Position;
        Vector3 dir = Mathf.NormalizedOrZero(Transform.Position - targetPosition);
        float wanted = (target.ScaleRatio - 1f) * 10f;
        if (distance != wanted)
        {
            distance = Mathf.Lerp(distance, wanted, 4f * World.Time.DeltaTime);
            newPositionOffset = positionOffsetIngame + (dir * distance);
        }
        if (isFollowing)
            Transform.Position = new Vector3(targetPosition.X + 0.06f, newPositionOffset.Y, targetPosition.Z + newPositionOffset.Z);
        // Fading what stands in front of the player only changes the picture.
        if ((presentation ??= WorldPresentation.Of(World)).IsDrawn)
            OccluderSet.Of(World).Update(Transform.Position, target, World.Time.DeltaTime);
        ListenerPosition = targetPosition;
        if (listener is not null && !listener.GameObject.IsDestroyed)
            listener.Position = targetPosition;
    }

    private void MoveTo(Vector3 aim, float duration, Action? done)
    {
        cameraPosition = aim;
        moveTween = World.Tweens.Move(Transform, aim, duration).SetTarget(this);
        if (done is not null)
            moveTween.OnComplete(done);
    }

    private void TurnTo(float tilt, float duration)
    {
        turnTween?.Kill();
        turnTween = World.Tweens.Rotate(Transform, new Vector3(tilt, 0f, 0f), duration).SetTarget(this);
    }

    private void StopMove()
    {
        moveTween?.Kill();
        moveTween = null;
    }

    /// <summary>The position the last move was aimed at.</summary>
    public Vector3 CameraPosition => cameraPosition;
}
