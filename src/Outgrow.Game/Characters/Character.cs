using System.Collections;
using System.Numerics;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Coroutines;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Tweens;
using Outgrow.Game.AI;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Services;

namespace Outgrow.Game.Characters;

/// <summary>
/// The component behind every figure, the player's and every opponent's (<see cref="IsPlayer"/> tells them apart).
/// It owns the figure's weapon, collector and mover; the game states step it through <see cref="DoRoleAction"/>.
/// Only the hit-moment stand-in runs on its own (per frame, while an attack waits for its hit).
/// </summary>
public class Character : Component, IUpdatable
{
    public const int TotalIdlePoses = 7;
    public const int TotalVictoryPoses = 7;

    /// <summary>Navigation agent settings for figures that get theirs on demand.</summary>
    public const float AgentAcceleration = 180f;
    public const float AgentAngularSpeed = 150f;
    public const float AgentRadius = 1f;
    public const float AgentHeight = 3f;

    /// <summary>Force with which a figure shoves loose props it walks into.</summary>
    public const float PushForce = 5000f;

    private static readonly int AtkSpeedHash = Animator.StringToHash("AtkSpeed");

    /// <summary>Raised when any character dies, with the character that died.</summary>
    public static event Action<Character>? OnDie;

    /// <summary>Raised by a kill before the victim dies: killer, victim.</summary>
    public static event Action<Character, Character>? OnKill;

    public event Action<Character>? OnScaleChange;
    public event Action? OnRenew;

    // Authored references, set with the template.
    public Animator? animator;
    public GameObject? aliveCharacter;
    public CharacterMoverComponent? capsule;
    public NavMeshAgent? navMeshAgent;
    public GameObject? scaleObject;
    public GameObject? protectionBarrier;
    public SkinCharaterController? skinCharater;
    public MeshRenderer? fovMeshFilter;
    public GameObject? objIce;
    public GameObject? overSpeedFX;
    public Template? smokeMovementFX;
    public Role role;
    public float scaleUp = 0.5f;

    // Run-time state.
    public PetController? petController;
    protected Collector collector = null!;
    protected Weapon? weapon;
    protected IMovable? mover;
    protected RoleData? dataRole;
    protected bool isAttacking;
    protected bool canMove;
    public bool canKill = true;

    private double pendingHitTime = -1;
    private AudioSource? soundSource;

    // Sound identifiers travel as enums; boxing each role (and the footsteps, which start again after every stop)
    // once keeps play from allocating.
    private bool footstepPlaying;
    private bool levelEndSubscribed;
    private Action<LevelResult>? levelEndHandler;
    private GameManager? levelEndSource;
    private double flashOnAt = -1, flashOffAt = -1;
    private Tween? growth;

    public float ScaleRatio { get; set; }
    public bool ContainScaleUpValue { get; set; }
    public bool IsPlayer { get; set; }
    public bool CanMoveWhileAttack { get; set; }
    private bool canDie = true;

    /// <summary>
    /// Whether anything may kill the figure now. The start grace holds it false whatever else sets it meanwhile
    /// (a stealth box, a teleport hole): what they set is what holds once the grace is over.
    /// </summary>
    public bool CanDie { get => canDie && !StartShielded; set => canDie = value; }

    /// <summary>Held by the level's start grace: nothing kills the figure until it ends.</summary>
    public bool StartShielded { get; set; }
    public bool IsScaleUp { get; set; } = true;

    public Role Role => role;

    public RoleData? DataRole
    {
        get => dataRole;
        set => dataRole = value;
    }

    public Collector Collector => collector;
    public Weapon? Weapon => weapon;
    public IMovable? Mover => mover;
    public SkinCharaterController? SkinCharater => skinCharater;
    public GameObject? ScaleObject => scaleObject;
    public Template? SmokeMovementFX => smokeMovementFX;
    public bool IsAttacking => isAttacking;

    /// <summary>Iced by the freeze power-up: it neither moves nor strikes until it dies or is renewed.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Name of the skin the figure wears, for error messages.</summary>
    public string SkinName => skinCharater?.SkinName ?? "none";

    public bool IsAlive
    {
        get => aliveCharacter is not null && !aliveCharacter.IsDestroyed && aliveCharacter.ActiveSelf;
        set => aliveCharacter?.SetActive(value);
    }

    /// <summary>
    /// True when the figure belongs to a level's own content rather than the pools in the main scene, or is lent to
    /// a vent of the level (a hiding figure).
    /// </summary>
    public bool IsOutsider => IsHiding || GameObject.Scene != World.Scenes.MainScene;

    /// <summary>Lent to a vent of the level: never counted among the figures that must die.</summary>
    public bool IsHiding { get; set; }

    /// <summary>True for the Doll figure's class.</summary>
    public virtual bool IsDoll => false;

    public bool CanMove
    {
        get => canMove && (!isAttacking || CanMoveWhileAttack);
        set
        {
            canMove = value;
            if (navMeshAgent is { IsDestroyed: false, Enabled: true } agent)
            {
                agent.IsStopped = !value;
                if (value)
                {
                    agent.UpdatePosition = true;
                    agent.Warp(Transform.Position);
                }
            }
            else
            {
                StopFootstep();
            }
        }
    }

    public bool CanKill
    {
        get => canKill;
        set
        {
            canKill = value;
            if (fovMeshFilter is { IsDestroyed: false } fov)
                fov.Enabled = value;
        }
    }

    /// <summary>Radius of the capsule at normal size.</summary>
    public float CapsuleRadius => capsule?.Radius ?? 0.5f;

    public float Size => CapsuleRadius * ScaleRatio;

    public float HearingRadius => dataRole is null ? 1f : dataRole.hearingRadius * ScaleRatio;

    public float RotationSpeed => IsPlayer ? 360f : 240f;

    /// <summary>Units per second: role base plus the level's bonus, a tenth more per size step, plus picked-up and bought speed.</summary>
    public float Speed
    {
        get
        {
            Stats stats = GameManager.Stats;
            if (dataRole is null)
                return IsPlayer ? 10f : 10f + stats.GetValue(Stats.Type.Speed);
            float baseSpeed = dataRole.speed;
            if (LevelManager.Of(World) is { } level)
                baseSpeed += IsPlayer ? level.bonusPlayerSpeed : level.bonusAISpeed;
            float extra = collector.GetResource(CollectibleType.Speed);
            if (overSpeedFX is { IsDestroyed: false } fx)
            {
                bool show = extra >= 8f && collector.GetResource(CollectibleType.Invisible) == 0f;
                if (fx.ActiveSelf != show)
                    fx.SetActive(show);
            }
            if (IsPlayer)
                extra += stats.GetValue(Stats.Type.Speed);
            return MathF.Max(baseSpeed + (baseSpeed * (ScaleRatio - 1f) * 0.1f) + extra, 0f);
        }
    }

    /// <summary>The figure's navigation agent, made on demand with the settings every figure shares.</summary>
    public NavMeshAgent NavMeshAgent
    {
        get
        {
            if (navMeshAgent is null || navMeshAgent.IsDestroyed)
            {
                navMeshAgent = GameObject.AddComponent(new NavMeshAgent
                {
                    Acceleration = AgentAcceleration,
                    AngularSpeed = AgentAngularSpeed,
                    Radius = AgentRadius,
                    Height = AgentHeight,
                });
            }
            return navMeshAgent;
        }
    }

    public bool HasNavMeshAgent => navMeshAgent is { IsDestroyed: false };

    protected override void Awake()
    {
        collector = new Collector(this);
        levelEndHandler = OnLevelEnd;
    }

    protected override void OnEnable()
    {
        if (!levelEndSubscribed && GameManager.Instance is { } gm && gm.World == World)
        {
            gm.OnLevelEnd += levelEndHandler;
            levelEndSource = gm;
            levelEndSubscribed = true;
        }
        if (navMeshAgent is { IsDestroyed: false } agent && !agent.IsOnNavMesh)
        {
            if (NavMeshSurface.Of(World) is { } surface && surface.SamplePosition(Transform.Position, 100f, out NavMeshHit hit))
                agent.Warp(hit.Position);
            agent.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        // As a timed sequence would, a flash under way stops with the figure.
        flashOnAt = flashOffAt = -1;
        if (petController is { IsDestroyed: false } pet)
            World.Destroy(pet.GameObject);
        petController = null;
        if (navMeshAgent is { IsDestroyed: false } agent)
            agent.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (levelEndSource is not null)
            levelEndSource.OnLevelEnd -= levelEndHandler;
        // The AI behaviours listen to game-wide events; a destroyed figure's must not linger there.
        (mover as IDisposable)?.Dispose();
        // A level's figures go with it; their plain pick-ups serve the next level's.
        collector?.ReturnSpares();
    }

    // ---- roles and weapons ----

    public virtual void SetRole(Role newRole)
    {
        role = newRole;
        dataRole = RoleTable.Of(World)[newRole];
        mover ??= new MoverFSM(this);
        SetWeapon(Weapon.GetWeapon(this));
    }

    public void SetWeapon() => SetWeapon(Weapon.GetWeapon(this));

    /// <summary>How far the figure's attack reaches now, for anyone judging whether a target is in range.</summary>
    public virtual float AttackReach() => weapon switch
    {
        ConeFOVWeapon cone when cone.FieldOfView.HasParameter => cone.FieldOfView.ViewDistance,
        RectangleFOVWeapon rectangle => rectangle.Size.Y + (rectangle.Size.X / 2f),
        _ => 2.5f * ScaleRatio,
    };

    public void SetWeapon(Weapon newWeapon)
    {
        weapon?.CleanUp();
        weapon = newWeapon;
        skinCharater?.InitSkill(this);
        weapon.Renew();
    }

    public void SetSkin() => skinCharater?.Init(IsPlayer);

    /// <summary>Player only: the attack animation's pace, raised by the bought attack speed.</summary>
    public void SetAtkSpeed()
    {
        if (!IsPlayer)
            return;
        SetFloat(AtkSpeedHash, GameManager.Stats.GetValue(Stats.Type.AtkSpeed) + 1f);
    }

    /// <summary>The equipped pet follows the player; pets are looked up as "Pets/" plus the pet's name.</summary>
    public void InitPet()
    {
        int id = GameManager.Instance is { } gm && gm.World == World ? gm.PlayerDataManager.GetIdEquipSkin(TypeEquipment.PET) : -1;
        bool hasPet = petController is { IsDestroyed: false };
        if ((hasPet && petController!.id != id) || (!hasPet && id != -1))
        {
            if (hasPet)
                World.Destroy(petController!.GameObject);
            petController = null;
            if (id >= 0 && World.Resources.Load("Pets/" + PetController.TypePetName(id)) is { } template)
            {
                GameObject go = World.Instantiate(template);
                petController = go.GetComponent<PetController>();
                if (petController is not null)
                    petController.id = id;
            }
        }
        if (petController is { IsDestroyed: false } pet)
        {
            pet.Init(this);
            pet.GameObject.SetActive(GameObject.ActiveInHierarchy);
        }
    }

    // ---- the step ----

    /// <summary>One step of the figure's life: move, then collect and look (the player only when it moved).</summary>
    public virtual void DoRoleAction()
    {
        if (!IsAlive)
            return;
        if (canMove && (!isAttacking || CanMoveWhileAttack))
        {
            Move();
        }
        else if (IsPlayer)
        {
            StopFootstep();
            return;
        }
        collector.Collect();
        weapon?.OnUpdate();
    }

    public void Move()
    {
        if (IsAlive)
            mover?.Move();
    }

    // ---- attacking ----

    /// <summary>Starts an attack if none runs, the level lets this figure attack and the weapon agrees; the hit comes later.</summary>
    public virtual void Attack()
    {
        if (isAttacking || IsFrozen)
            return;
        if (!IsPlayer && LevelManager.Of(World) is { canAIAttack: false })
            return;
        if (weapon is null || !weapon.CanAttack())
            return;
        isAttacking = true;
        SetTrigger(CharacterAction.Attack);
        PlayAttackSound();
        SpawnSpecialFx();
        if (!AnimationCarriesHit())
        {
            float pace = 1f;
            if (IsPlayer)
                pace += GameManager.Stats.GetValue(Stats.Type.AtkSpeed);
            pendingHitTime = World.Time.Time + ((dataRole?.attackHitTime ?? 0.3f) / pace);
        }
    }

    /// <summary>Called by the weapon at the hit moment.</summary>
    internal void EndAttack()
    {
        isAttacking = false;
        pendingHitTime = -1f;
    }

    /// <summary>The attack's hit moment, from the figure's animation event or the stand-in clock.</summary>
    public void OnAttackFrame()
    {
        if (!isAttacking)
            return;
        weapon?.OnAttackFrame();
    }

    /// <summary>Ticks the stand-in clock for figures whose animation has no hit event.</summary>
    public void OnUpdate()
    {
        if (pendingHitTime >= 0 && World.Time.Time >= pendingHitTime)
        {
            pendingHitTime = -1f;
            OnAttackFrame();
        }
        TickFlash();
    }

    // Whether the figure's animation sends the hit event itself; checked once per controller.
    private AnimatorController? checkedController;
    private bool controllerCarriesHit;

    private bool AnimationCarriesHit()
    {
        AnimatorController? controller = animator is { IsDestroyed: false, Enabled: true } a ? a.Controller : null;
        if (controller is null)
            return false;
        if (controller != checkedController)
        {
            checkedController = controller;
            controllerCarriesHit = false;
            // Indexed: a foreach over the read-only lists boxes an enumerator per list, on the figure's first swing.
            IReadOnlyList<AnimatorControllerLayer> layers = controller.Layers;
            for (int l = 0; l < layers.Count; l++)
            {
                IReadOnlyList<AnimatorState> states = layers[l].States;
                for (int s = 0; s < states.Count; s++)
                {
                    IReadOnlyList<AnimationEvent> events = states[s].Events;
                    for (int e = 0; e < events.Count; e++)
                        controllerCarriesHit |= events[e].Name == SkillAnimTrigger.AttackFrameEvent;
                }
            }
        }
        return controllerCarriesHit;
    }

    private void PlayAttackSound()
    {
        AudioSource source = SoundSource;
        // A running attack sound is cut only once it has played long enough to be heard.
        if (!source.IsPlaying || source.Time > (dataRole?.audioMinTime ?? 0f))
            FlowServices.Sound.PlayFxSound(UI.SoundId.Of(role), source);
    }

    /// <summary>The figure's own sound source: its attacks are heard from where it stands.</summary>
    public AudioSource SoundSource
    {
        get
        {
            if (soundSource is null || soundSource.IsDestroyed)
                soundSource = GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource { SpatialBlend = 1f });
            return soundSource;
        }
    }

    private void SpawnSpecialFx()
    {
        WeaponUser? model = skinCharater?.weapon;
        if (model?.specialFx is not { } fx)
            return;
        Transform pose = model.FxPose;
        GameObject copy = SimplePool.Spawn(fx, pose.Position, pose.Rotation, false);
        copy.Transform.SetParent(PrefabStorage.HolderOf(World), true);
        copy.Transform.LocalScale = pose.LossyScale;
        copy.SetActive(true);
    }

    /// <summary>Kills the victim if it lives, can die, is not this figure and this figure may kill; the killer grows by the victim's size.</summary>
    public void Kill(Character victim)
    {
        if (victim is null || !victim.IsAlive || !canKill || !victim.CanDie || victim == this)
            return;
        OnKill?.Invoke(this, victim);
        victim.Die(this);
        ScaleUp(victim.ContainScaleUpValue ? victim.ScaleRatio * scaleUp : 0f);
    }

    /// <summary>Kills the figure; the killer may be absent (a dead zone).</summary>
    public virtual void Die(Character? killer = null)
    {
        if (!CanDie)
            return;
        objIce?.SetActive(false);
        Fall();
        DiePoser.SpawnDiePoser(killer, this);
        AfterDeath();
    }

    public virtual void DieLightningStrike()
    {
        if (!CanDie)
            return;
        Fall();
        DiePoser.SpawnDiePoserLighting(this);
        AfterDeath();
    }

    private void Fall()
    {
        IsFrozen = false;
        CanDie = false;
        CanKill = false;
        CanMove = false;
        // A fallen figure is no obstacle: the living would wait behind it for ever.
        if (navMeshAgent is { IsDestroyed: false } agent)
            agent.JoinsCrowd = false;
        isAttacking = false;
        pendingHitTime = -1f;
        if (animator is { IsDestroyed: false })
            animator.Enabled = true;
        if (capsule is { IsDestroyed: false })
            capsule.Enabled = false;
        protectionBarrier?.SetActive(false);
        aliveCharacter?.SetActive(false);
    }

    private void AfterDeath()
    {
        OnDie?.Invoke(this);
        weapon?.CleanUp();
        if (IsPlayer)
            StopFootstep();
    }

    // ---- size ----

    /// <summary>Grows by <paramref name="ratio"/> (up to the level's limit) with a white flash and an overshooting tween.</summary>
    public void ScaleUp(float ratio)
    {
        if (!IsScaleUp)
            return;
        float size = ScaleRatio + ratio;
        if (LevelManager.Of(World) is { maxScaleSize: > 0f } level)
            size = MathF.Min(size, level.maxScaleSize);
        ScaleRatio = size;
        FlashWhite();
        if (scaleObject is not null)
        {
            World.Tweens.Kill(scaleObject.Transform);
            // The growth tween is kept and handed back: every kill grows the killer.
            growth = World.Tweens.Scale(scaleObject.Transform, new Vector3(size), 1f, growth).SetEase(Ease.OutBack);
        }
        OnScaleChange?.Invoke(this);
    }

    /// <summary>Sets the size at once (limited by the level, except while a level loads); raises nothing.</summary>
    public void SetScale(float scale)
    {
        bool loading = GameManager.Instance is { } gm && gm.World == World && gm.IsLevelLoading;
        if (!loading && LevelManager.Of(World) is { maxScaleSize: > 0f } level)
            scale = MathF.Min(scale, level.maxScaleSize);
        ScaleRatio = scale;
        if (scaleObject is not null)
        {
            World.Tweens.Kill(scaleObject.Transform);
            scaleObject.Transform.LocalScale = new Vector3(scale);
        }
    }

    /// <summary>Seconds after the start of a flash that the body turns white, and how long it stays white.</summary>
    public const float FlashDelay = 0.05f, FlashTime = 0.1f;

    /// <summary>
    /// Glows white after <see cref="FlashDelay"/> for <see cref="FlashTime"/>; a new flash starts the timing again.
    /// Timed on the figure's own clock (every kill flashes the killer; a sequence per flash would allocate).
    /// </summary>
    public void FlashWhite()
    {
        if (!GameObject.ActiveInHierarchy)
            return;
        flashOnAt = World.Time.Time + FlashDelay;
        flashOffAt = -1;
    }

    // Each step is taken in the first frame whose time reaches it, as a timed wait would.
    private void TickFlash()
    {
        double now = World.Time.Time;
        if (flashOnAt >= 0 && now >= flashOnAt)
        {
            flashOnAt = -1;
            SetEmission(true);
            flashOffAt = now + FlashTime;
        }
        else if (flashOffAt >= 0 && now >= flashOffAt)
        {
            flashOffAt = -1;
            SetEmission(false);
        }
    }

    /// <summary>Whether the body glows white; through the body renderers' property blocks, so shared looks stay untouched.</summary>
    public void SetEmission(bool on) => skinCharater?.SetEmission(on);

    /// <summary>Freezes the figure in its pose until it dies or is renewed; the duration is not used.</summary>
    public void StartFreezee(float timeFreezee)
    {
        _ = timeFreezee;
        if (animator is { IsDestroyed: false })
            animator.Enabled = false;
        IsFrozen = true;
        // A blow under way when the ice came must not land later: its animation has stopped.
        isAttacking = false;
        pendingHitTime = -1f;
        CanMove = false;
        objIce?.SetActive(true);
    }

    // ---- life cycle ----

    /// <summary>Prepares a pooled figure for a new level; killing stays off until roles are dealt.</summary>
    public virtual void Renew(bool isResetCollector)
    {
        if (isResetCollector)
            collector.Reset();
        if (scaleObject is not null)
        {
            World.Tweens.Kill(scaleObject.Transform);
            scaleObject.Transform.LocalScale = Vector3.One;
            // Made ended with the figure, so its first kill takes the growth back as every later one does.
            if (growth is null)
            {
                growth = World.Tweens.Scale(scaleObject.Transform, Vector3.One, 0f);
                growth.Kill();
            }
        }
        ContainScaleUpValue = true;
        ScaleRatio = 1f;
        SetEmission(false);
        if (capsule is { IsDestroyed: false })
            capsule.Enabled = true;
        if (scaleObject is not null)
            scaleObject.Transform.LocalPosition = Vector3.Zero;
        if (animator is { IsDestroyed: false })
            animator.Enabled = true;
        aliveCharacter?.SetActive(true);
        SetInteger(CharacterAction.RandomValue, World.Random.Next(1, TotalIdlePoses));
        CanDie = true;
        RejoinCrowd();
        CanMove = true;
        CanKill = false;
        CanMoveWhileAttack = false;
        isAttacking = false;
        IsFrozen = false;
        pendingHitTime = -1f;
        (mover as MoverFSM)?.Reset();
        IsScaleUp = true;
        SetSkin();
        skinCharater?.DisableAllWeapon();
        objIce?.SetActive(false);
        if (IsPlayer)
            InitPet();
        weapon?.Renew();
        OnRenew?.Invoke();
    }

    /// <summary>Brings the player back after a revive offer; size and collector stay as they were.</summary>
    public virtual void Revive()
    {
        if (capsule is { IsDestroyed: false })
            capsule.Enabled = true;
        SetEmission(false);
        if (scaleObject is not null)
            scaleObject.Transform.LocalPosition = Vector3.Zero;
        aliveCharacter?.SetActive(true);
        CanDie = true;
        RejoinCrowd();
        CanMove = true;
        CanKill = true;
        isAttacking = false;
        pendingHitTime = -1f;
        skinCharater?.DisableAllWeapon();
        SetWeapon(Weapon.GetWeapon(this));
        OnRenew?.Invoke();
    }

    private void RejoinCrowd()
    {
        if (navMeshAgent is { IsDestroyed: false } agent)
            agent.JoinsCrowd = true;
    }

    /// <summary>The living player strikes a victory pose whatever the result.</summary>
    public virtual void OnLevelEnd(LevelResult result)
    {
        _ = result;
        if (!IsPlayer || !IsAlive)
            return;
        SetBool(CharacterAction.Run, false);
        SetInteger(CharacterAction.RandomValue, World.Random.Next(0, 2));
        SetTrigger(CharacterAction.Victory);
        CanKill = false;
    }

    public void BeginReTransform()
    {
        CanMove = false;
        CanKill = false;
    }

    public void EndReTransform()
    {
        CanMove = true;
        CanKill = true;
        if (scaleObject is not null)
            scaleObject.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Moves the figure, its agent and its capsule to a point at once.</summary>
    public void SetPosition(Vector3 position)
    {
        if (navMeshAgent is { IsDestroyed: false, Agent: not null } agent)
            agent.Warp(position);
        Transform.Position = position;
        capsule?.Teleport(position);
    }

    public void ShowBarrier(bool show) => protectionBarrier?.SetActive(show);

    /// <summary>Puts the figure in its idle pose (a revive starts from there).</summary>
    public virtual void PlayIdle()
    {
        if (animator is { IsDestroyed: false, Controller: not null })
            animator.Play(CharacterAction.Idle.ToAnimatorHashedKey());
    }

    /// <summary>Lets the weapon remove what it left in the level.</summary>
    public void CleanUpWeapon() => weapon?.CleanUp();

    // ---- movement support ----

    /// <summary>Shoves loose props the capsule touched in its last move along the figure's facing.</summary>
    internal void PushLooseObjects()
    {
        CharacterMover? m = capsule?.Mover;
        if (m is null)
            return;
        ReadOnlySpan<MoverHit> hits = m.Hits;
        Vector3 forward = Transform.Forward;
        for (int i = 0; i < hits.Length; i++)
        {
            if (hits[i].Collider is { Layer: Layer.LooseObject } && hits[i].Body is { } body)
                body.AddForceAtPosition(forward * PushForce, hits[i].Point);
        }
    }

    internal void StartFootstep()
    {
        if (footstepPlaying)
            return;
        footstepPlaying = true;
        FlowServices.Sound.PlayFxSound(UI.SoundId.Of(GameSound.Footstep));
    }

    internal void StopFootstep()
    {
        if (!footstepPlaying)
            return;
        footstepPlaying = false;
        FlowServices.Sound.StopFootStep();
    }

    // ---- animation parameters, by cached hash ----

    public void SetTrigger(CharacterAction action)
    {
        if (HasController)
            animator!.SetTrigger(action.ToAnimatorHashedKey());
    }

    public void ResetTrigger(CharacterAction action)
    {
        if (HasController)
            animator!.ResetTrigger(action.ToAnimatorHashedKey());
    }

    public void SetBool(CharacterAction action, bool value)
    {
        if (HasController)
            animator!.SetBool(action.ToAnimatorHashedKey(), value);
    }

    public void SetInteger(CharacterAction action, int value)
    {
        if (HasController)
            animator!.SetInteger(action.ToAnimatorHashedKey(), value);
    }

    private void SetFloat(int hash, float value)
    {
        if (HasController)
            animator!.SetFloat(hash, value);
    }

    private bool HasController => animator is { IsDestroyed: false, Controller: not null };

    protected static void RaiseOnDie(Character character) => OnDie?.Invoke(character);
}
