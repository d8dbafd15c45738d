using System.Collections;
using System.Numerics;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Levels;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.Services;
using Outgrow.Game.UI;

namespace Outgrow.Game.Combat;

/// <summary>
/// The firefighter's extinguisher: a Gunner rectangle, 5 × size longer, that detects, kills and breaks nothing.
/// From its renewal on, every fire inside the spray area is being put out each frame; the first hit moment only
/// starts the spraying pose, and further attacks are refused while it lasts.
/// </summary>
public sealed class FireExtinguisherWeapon : RectangleFOVWeapon
{
    /// <summary>How much farther than the Gunner's rectangle the spray reaches, per unit of size.</summary>
    public const float ExtraLength = 5f;

    public static readonly int IsUsingFireExtinguisher = Animator.StringToHash("IsUsingFireExtinguisher");

    private FireDetector? fireDetector;
    private Coroutine? sprayLoop;
    private bool isUsing;

    public FireExtinguisherWeapon(Character character) : base(character, false) { }

    /// <summary>Whether the spraying pose runs (the animation parameter "IsUsingFireExtinguisher").</summary>
    public bool IsUsing => isUsing;

    public FireDetector FireDetector
    {
        get
        {
            if (fireDetector is null || fireDetector.IsDestroyed)
                fireDetector = FireDetector.Create(character.fovMeshFilter?.Transform ?? character.Transform);
            return fireDetector;
        }
    }

    public override Vector2 Size
    {
        get
        {
            Vector2 s = base.Size;
            return new Vector2(s.X, s.Y + (ExtraLength * character.ScaleRatio));
        }
    }

    public override void Draw()
    {
        base.Draw();
        Vector2 size = Size;
        FireDetector.SetArea(size.X, size.Y);
    }

    public override bool CanAttack() => !isUsing;

    public override void OnAttackFrame()
    {
        base.OnAttackFrame();
        if (!isUsing)
            SetUsing(true);
    }

    public override void Renew()
    {
        base.Renew();
        // The figure holds the extinguisher instead of the Gunner's gun it was dressed with.
        character.skinCharater?.ShowExtinguisher();
        StopLoop();
        sprayLoop = character.StartCoroutine(SprayLoop());
    }

    // Room for every fire of the level in the spray, so the first fires it meets in play grow no list.
    public override void Prewarm(LevelManager level) => FireDetector.ReserveFires(level.Fires.Count);

    public override void CleanUp()
    {
        base.CleanUp();
        if (fireDetector is { IsDestroyed: false })
        {
            fireDetector.ReleaseAll();
            character.World.Destroy(fireDetector.GameObject);
        }
        fireDetector = null;
        SetUsing(false);
        StopLoop();
        if (character.skinCharater?.weapon is FireExtinguisherUser { IsDestroyed: false } model)
            model.StopSpray();
    }

    private void SetUsing(bool value)
    {
        isUsing = value;
        if (character.animator is { IsDestroyed: false, Controller: not null } animator)
            animator.SetBool(IsUsingFireExtinguisher, value);
    }

    private void StopLoop()
    {
        if (sprayLoop is not null && !character.IsDestroyed)
            character.StopCoroutine(sprayLoop);
        sprayLoop = null;
    }

    private IEnumerator SprayLoop()
    {
        while (true)
        {
            Mesh.Clear();
            // The figure keeps moving while it sprays; before the first hit moment the attack must still reach it.
            if (isUsing)
                character.EndAttack();
            FireDetector detector = FireDetector;
            detector.Refresh();
            List<Fire> fires = detector.Fire;
            for (int i = fires.Count - 1; i >= 0; i--)
            {
                if (!fires[i].IsDestroyed)
                    fires[i].IsBeingExtinguished = true;
            }
            yield return null;
        }
    }
}

/// <summary>
/// Tracks the fires inside the spray area ahead of its holder: a box of the area's width and length closed by a
/// disc at its far end. A fire that leaves stops being sprayed; the spraying it had already received stays.
/// </summary>
public sealed class FireDetector : Component
{
    private readonly List<Fire> fires = [];
    private float width;
    private float length;

    public List<Fire> Fire => fires;

    public float Width => width;
    public float Length => length;

    public static FireDetector Create(Transform parent)
    {
        var go = new GameObject(parent.GameObject.World, "FireDetector", null) { Layer = Outgrow.Game.Core.Layer.FOV };
        go.Transform.SetParent(parent, false);
        return go.AddComponent(new FireDetector());
    }

    public void SetArea(float w, float l)
    {
        width = w;
        length = l;
    }

    /// <summary>Whether a ground point lies in the box (0..L ahead, W across) or the disc of radius W/2 at its far end.</summary>
    public bool Contains(Vector3 point)
    {
        Vector3 local = Transform.InverseTransformPoint(point);
        if (MathF.Abs(local.X) <= width / 2f && local.Z >= 0f && local.Z <= length)
            return true;
        var far = new Vector2(local.X, local.Z - length);
        return far.Length() <= width / 2f;
    }

    /// <summary>Brings the list up to date with the level's fires: new ones appended, those that left released.</summary>
    public void Refresh()
    {
        for (int i = fires.Count - 1; i >= 0; i--)
        {
            Fire f = fires[i];
            if (f.IsDestroyed || !f.IsActiveAndEnabled || !Contains(f.Transform.Position))
            {
                if (!f.IsDestroyed)
                    f.IsBeingExtinguished = false;
                fires.RemoveAt(i);
            }
        }
        if (Outgrow.Game.Levels.LevelManager.Of(World) is not { } level)
            return;
        IReadOnlyList<Fire> all = level.Fires;
        for (int i = 0; i < all.Count; i++)
        {
            Fire f = all[i];
            if (!f.IsDestroyed && f.IsActiveAndEnabled && !Listed(f) && Contains(f.Transform.Position))
                fires.Add(f);
        }
    }

    // By reference: the list's own search makes the type's equality comparer on its first use, in play.
    private bool Listed(Fire f)
    {
        for (int i = 0; i < fires.Count; i++)
        {
            if (ReferenceEquals(fires[i], f))
                return true;
        }
        return false;
    }

    /// <summary>Makes room for <paramref name="count"/> fires in the spray at once.</summary>
    public void ReserveFires(int count) => fires.EnsureCapacity(count);

    /// <summary>Lets every listed fire go (the weapon is being cleaned up).</summary>
    public void ReleaseAll()
    {
        foreach (Fire f in fires)
        {
            if (!f.IsDestroyed)
                f.IsBeingExtinguished = false;
        }
        fires.Clear();
    }
}

/// <summary>
/// The extinguisher's model: at the hit moment it shows its spray, which belongs to the model, and starts the
/// spray's hiss; both stop when the extinguisher is put away or the model is hidden.
/// </summary>
public sealed class FireExtinguisherUser : WeaponUser, ILateUpdatable
{
    // Sound identifiers travel as enums; boxed once so the hit moment does not allocate.

    /// <summary>The spray effect object under the model, shown while spraying.</summary>
    public GameObject? spray;

    /// <summary>Where the hiss plays; on the spray object when unset.</summary>
    public AudioSource? sprayAudio;

    private Character? holder;

    public bool IsSpraying => spray is { IsDestroyed: false } s && s.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        sprayAudio ??= spray?.GetComponent<AudioSource>();
    }

    public override void OnAttackFrame()
    {
        if (spray is not { IsDestroyed: false } s || s.ActiveSelf)
            return;
        s.SetActive(true);
        if (sprayAudio is { IsDestroyed: false } audio)
            FlowServices.Sound.PlayFxSound(SoundId.Of(Other.ExtinguisherSpray), audio);
    }

    // The hand swings with the pose; the mist flies where the spray area lies, ahead of the figure.
    public void OnLateUpdate()
    {
        if (spray is not { IsDestroyed: false, ActiveSelf: true } s)
            return;
        holder ??= GetComponentInParent<Character>();
        if (holder is null)
            return;
        Vector3 ahead = holder.Transform.Forward;
        ahead.Y = 0f;
        if (ahead.LengthSquared() > 1e-6f)
            s.Transform.Forward = Vector3.Normalize(ahead);
    }

    public void StopSpray()
    {
        if (spray is { IsDestroyed: false } s)
            s.SetActive(false);
    }

    protected override void OnDisable() => StopSpray();
}
