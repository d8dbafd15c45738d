using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.Objects.Devices;

/// <summary>
/// The box the stealth pick-up puts over a figure: it drops over the figure while it stands still and lifts while
/// it moves. Boxes come from the shared pool; a figure has at most one. The box rides as a child of its user.
/// </summary>
public sealed class StealthBox : Component
{
    public const string ResourcePath = "Stealth/StealthBox";
    public const float heightOnStealth = -0.75f;
    public const float heightOnNormal = 0.6f;

    private static readonly Dictionary<Character, StealthBox> stealthUsers = [];
    private static readonly Template FallbackTemplate = Template.FromFactory("StealthBox", static (world, parent) =>
    {
        var go = new GameObject(world, "StealthBox", parent);
        go.AddComponent(new StealthBox());
        return go;
    });

    private bool isInStealthMode;

    // The box drops and lifts every time its figure stops and starts: one move and one scale, made ended with the
    // box and handed back each time, and the put-away made once.
    private Tween? move;
    private Tween? scale;
    private Action? putAway;

    protected override void Awake()
    {
        move = World.Tweens.LocalMove(Transform, Transform.LocalPosition, 0f);
        scale = World.Tweens.Scale(Transform, Transform.LocalScale, 0f);
        move.Kill();
        scale.Kill();
        putAway = PutAway;
    }

    // Drops or lifts the box to a height and size; the previous move and scale stop where they are.
    private Tween Animate(float height, float moveTime, Ease moveEase, float size, float scaleTime)
    {
        World.Tweens.Kill(Transform);
        move = World.Tweens.LocalMove(Transform, new Vector3(0f, height, 0f), moveTime, move).SetEase(moveEase).SetTarget(Transform);
        return scale = World.Tweens.Scale(Transform, new Vector3(size), scaleTime, scale).SetTarget(Transform);
    }

    public Character? User { get; private set; }

    public bool IsInStealthMode => isInStealthMode;

    /// <summary>The figure's box, made from the pool and shown when it has none.</summary>
    public static StealthBox Equip(Character character)
    {
        if (stealthUsers.TryGetValue(character, out StealthBox? existing) && existing is { IsDestroyed: false } && existing.GameObject.ActiveSelf)
            return existing;
        Template template = character.World.Resources.Load(ResourcePath) ?? FallbackTemplate;
        Transform t = character.Transform;
        StealthBox box = SimplePool.Spawn<StealthBox>(template, t.Position, t.Rotation, true)
            ?? throw new InvalidOperationException("The stealth box template has no StealthBox component.");
        box.Transform.SetParent(t, true);
        box.Appear(character);
        stealthUsers[character] = box;
        return box;
    }

    public static bool Unequip(Character character)
    {
        if (!stealthUsers.TryGetValue(character, out StealthBox? box))
            return false;
        stealthUsers.Remove(character);
        if (box is { IsDestroyed: false })
            box.Despawn();
        return true;
    }

    public static bool HasBox(Character character) => stealthUsers.ContainsKey(character);

    public void Appear(Character character)
    {
        User = character;
        isInStealthMode = false;
        Transform.LocalPosition = new Vector3(0f, heightOnStealth, 0f);
        Transform.LocalScale = Vector3.Zero;
        Animate(heightOnNormal, 0.3f, Ease.InCubic, 0.8f, 0.5f).SetEase(Ease.OutCubic);
    }

    public void EnterStealthMode()
    {
        if (isInStealthMode)
            return;
        isInStealthMode = true;
        Animate(heightOnStealth, 0.3f, Ease.InBack, 0.92f, 0.3f).SetEase(Ease.OutQuad);
    }

    public void DisableStealthMode()
    {
        if (!isInStealthMode)
            return;
        isInStealthMode = false;
        Animate(heightOnNormal, 0.3f, Ease.OutBack, 0.72f, 0.3f).SetEase(Ease.OutQuad);
    }

    public void Despawn()
    {
        isInStealthMode = false;
        if (User is not null && stealthUsers.TryGetValue(User, out StealthBox? mine) && mine == this)
            stealthUsers.Remove(User);
        User = null;
        Animate(heightOnStealth, 0.3f, Ease.InBack, 0f, 0.5f).OnComplete(putAway ??= PutAway);
    }

    private void PutAway()
    {
        if (IsDestroyed)
            return;
        Transform.SetParent(null, true);
        SimplePool.Despawn(GameObject);
    }
}
