using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>
/// The kill banner: a single-kill word for one kill by the player, a multi-kill word for several in the same
/// frame. It pops in with an elastic overshoot, holds, and shrinks away. Its work runs as an action of the
/// in-game state, so it only listens to kills while play is on.
/// </summary>
public sealed class Congratulation : Component
{
    public string[] singleKillSprites = [];
    public string[] multiKillSprites = [];
    public UiElement? imageHolder;
    public UiImage? image;

    /// <summary>Words drawn over each sprite, index for index; the sprites are plain badges.</summary>
    public string[] singleKillTexts = [];
    public string[] multiKillTexts = [];
    public UiText? label;

    private readonly InGameAttachment<CongratulationAction> attachment = new();

    public CongratulationAction? Action => attachment.Action;

    protected override void OnEnable() => Attach();

    // The screens are built before the game manager; by the first frame its state machine exists.
    protected override void Start() => Attach();

    /// <summary>Hooks into the in-game state once the game's state machine exists; safe to call again.</summary>
    public void Attach() => attachment.TryAttach(state => new CongratulationAction(state, this));

    protected override void OnDestroy() => attachment.Detach(static a => a.StopListening(unsubscribe: true));

    public void ShowSingle()
    {
        if (image is null || singleKillSprites.Length == 0)
            return;
        // Looks only: the cosmetic source, so a banner never shifts the simulation's draws.
        int i = World.CosmeticRandom.Next(singleKillSprites.Length);
        UiServices.Sounds.PlaySingleKill(i);
        Present(singleKillSprites[i], Pick(singleKillTexts, i));
        image.Transform.LocalScale = Vector3.Zero;
        if (imageHolder is not null)
        {
            imageHolder.AnchoredPosition = Vector2.Zero;
            imageHolder.Transform.LocalRotation = Quaternion.Identity;
            imageHolder.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        }
    }

    public void ShowMulti(int kills)
    {
        if (image is null || multiKillSprites.Length == 0)
            return;
        int i = Math.Min(kills - 2, multiKillSprites.Length - 1);
        UiServices.Sounds.PlayMultiKill(i);
        image.Transform.LocalScale = new Vector3(5f, 5f, 1f);
        Present(multiKillSprites[i], Pick(multiKillTexts, i));
        if (imageHolder is not null)
        {
            imageHolder.AnchoredPosition = new Vector2(100f, 0f);
            imageHolder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
            imageHolder.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        }
    }

    // The banner's timeline and its two scales, handed back at each kill once they have ended.
    private Sequence? banner;
    private Tween? grow;
    private Tween? shrink;

    /// <summary>Grows past full size with a spring, holds, then shrinks to nothing.</summary>
    public Sequence PlayBanner()
    {
        Transform t = image!.Transform;
        Sequence s = banner = World.Tweens.Sequence(banner);
        s.Append(grow = World.Tweens.Scale(t, new Vector3(1.5f, 1.5f, 1f), 0.3f, grow).SetEase(Ease.OutElastic))
            .AppendInterval(0.7f)
            .Append(shrink = World.Tweens.Scale(t, new Vector3(0f, 0f, 1f), 0.2f, shrink).SetEase(Ease.InBack));
        return s;
    }

    private void Present(string sprite, string? word)
    {
        image!.Sprite = sprite;
        image.SetNativeSize(SpriteAtlas.For(World));
        if (label is not null)
            label.Text = word ?? "";
    }

    private static string? Pick(string[] texts, int i) => i < texts.Length ? texts[i] : null;
}

/// <summary>Counts the player's kills per frame and, after the frame's updates, shows the matching banner.</summary>
public sealed class CongratulationAction : FSMAction
{
    public readonly Congratulation congratulation;

    /// <summary>The frame number of the last kill by the player; -1 before the first.</summary>
    public float frameCountOfLastKill = -1f;

    public int currentFrameKill;
    public Sequence? sequence;

    private readonly Action<Character, Character> onKill;
    private bool listening;

    // Subscribed once, for the action's life: adding to the kill event anew at each level's start would build its
    // handler list again in the level's first frame of play.
    private bool subscribed;

    public CongratulationAction(FSMState owner, Congratulation congratulation) : base(owner)
    {
        this.congratulation = congratulation;
        onKill = OnKill;
    }

    public override void OnEnter()
    {
        if (!subscribed)
            Character.OnKill += onKill;
        subscribed = true;
        listening = true;
    }

    public override void OnExit()
    {
        StopListening();
        sequence?.Complete();
        sequence = null;
    }

    /// <summary>Kills are no longer counted; <paramref name="unsubscribe"/> also lets go of the kill event (the banner is going).</summary>
    internal void StopListening(bool unsubscribe = false)
    {
        listening = false;
        if (unsubscribe && subscribed)
        {
            Character.OnKill -= onKill;
            subscribed = false;
        }
    }

    private void OnKill(Character killer, Character victim)
    {
        if (!listening || killer is null || !killer.IsPlayer)
            return;
        int frame = congratulation.World.Time.FrameCount;
        if (frame == frameCountOfLastKill)
        {
            currentFrameKill++;
            return;
        }
        currentFrameKill = 1;
        frameCountOfLastKill = frame;
    }

    public override void OnLateUpdate()
    {
        if (currentFrameKill == 0 || frameCountOfLastKill != congratulation.World.Time.FrameCount)
            return;
        if (congratulation.IsDestroyed || congratulation.image is null)
            return;
        sequence?.Kill();
        if (currentFrameKill == 1)
            congratulation.ShowSingle();
        else
            congratulation.ShowMulti(currentFrameKill);
        sequence = congratulation.PlayBanner();
        // The frame's kills are shown; a later frame starts counting again.
        currentFrameKill = 0;
    }
}
