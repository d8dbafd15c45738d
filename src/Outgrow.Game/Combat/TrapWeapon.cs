using System.Numerics;
using Common.FSM;
using Outgrow.Engine.Navigation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Objects.Props;

namespace Outgrow.Game.Combat;

/// <summary>
/// The Trapper's weapon: no cone; the attack throws a ring of traps ahead. Planted traps kill whoever else steps
/// close, on the Trapper's behalf; a throw that meets a breakable prop explodes against it and breaks it. At most
/// <see cref="TrapData.maxTrap"/> traps stay planted: one more sets off the oldest.
/// </summary>
public sealed class TrapWeapon : Weapon
{
    /// <summary>Flight time of a thrown trap, and the height of its arc.</summary>
    public const float ThrowTime = 0.4f;
    public const float ThrowHeight = 2f;

    /// <summary>A ring point snaps to the walkable mesh within this many times the owner's size.</summary>
    public const float SnapSizes = 15f;

    private readonly TrapData trapData;
    private readonly TrapController trapController;
    private readonly Collider[] checkColliders = new Collider[1];
    private readonly Vector3?[] positions;
    private double lastTimePlanTrap;
    private Template trapTemplate = Trap.Bare;
    // Trigger radius at scale 1 of the traps this weapon throws: known once one is out of the pool.
    private float trapRadius = Trap.DefaultRadius;
    // Whether the last ring worked out landed short of a full throw.
    private bool lastCut;
    private readonly FSMState? watchedState;
    private bool watching;

    public TrapWeapon(Character character) : base(character)
    {
        trapData = (TrapData)RoleTable.Of(character.World)[Role.Trapper];
        positions = new Vector3?[Math.Max(0, trapData.trapsPerPlant)];
        // The watcher lives in the in-game state, so traps go off only while the game is in play. Without a running
        // game (tools, bare worlds) the owner's per-frame step watches them instead.
        if (GameManager.Instance is { } game && game.World == character.World)
            watchedState = game.GameStateController.inGameState;
        trapController = new TrapController(this, watchedState);
    }

    public TrapData TrapData => trapData;
    public TrapController Controller => trapController;
    public IReadOnlyList<Trap> PlantedTraps => trapController.plannedTrap;

    public bool IsInCooldown() => character.World.Time.Time - lastTimePlanTrap < trapData.timeCooldown;

    /// <summary>The player throws as often as the animation allows; only the AI waits the cooldown.</summary>
    public override bool CanAttack() => !character.IsAttacking;

    /// <summary>Traps reach nobody directly.</summary>
    public override bool IsInRange(Vector3 position, float size) => false;

    public override void Renew()
    {
        trapController.ReleaseAll();
        // Watched from renewal to clean-up only: weapons are made afresh on every deal, and a watcher left behind by
        // each would pile up in the state for the whole run.
        if (watchedState is not null && !watching)
        {
            watchedState.AddAction(trapController);
            watching = true;
        }
        WeaponUser? model = character.SkinCharater?.weapon;
        // A bare figure holds no model at all and throws bare traps; a wrong model is a content fault.
        if (model is not null)
            trapTemplate = ((TrapWeaponUser)model).trap ?? Trap.Bare;
        lastTimePlanTrap = 0f;
    }

    public override void CleanUp()
    {
        trapController.ReleaseAll();
        if (watching)
        {
            watchedState!.RemoveAction(trapController);
            watching = false;
        }
    }

    // A throw blocked by a prop breaks it a moment later, one delayed break per trap of the ring that meets it.
    public override void Prewarm(LevelManager level)
    {
        IReadOnlyList<IBreakable> props = level.BreakableObjects;
        for (int i = 0; i < props.Count; i++)
            (props[i] as BreakableObject)?.ReserveDelayedBreaks(Math.Max(1, trapData.trapsPerPlant));
    }

    public override void OnUpdate()
    {
        if (watchedState is null)
            trapController.UpdateTrap();
    }

    public override void OnAttackFrame()
    {
        base.OnAttackFrame();
        AddTraps();
        lastTimePlanTrap = character.World.Time.Time;
    }

    public override AttackType ShouldAIAttack() =>
        !IsInCooldown() && character.World.Random.Next(0, Math.Max(1, trapData.aiPlantTrapChance)) == 0
            ? AttackType.ATTACK_CHARACTER
            : AttackType.SHOULD_NOT_ATTACK;

    private float RangeScale => trapData.attackRangeScale;

    /// <summary>The ring ahead of the owner, starting behind the ring's centre; a point with no floor nearby is empty.</summary>
    public Vector3?[] GetTrapPositions() => GetTrapPositions(character.Transform.Position, character.Transform.Forward);

    /// <summary>
    /// The ring a throw from <paramref name="from"/> facing <paramref name="forward"/> would plant, into the weapon's
    /// one buffer (the next call overwrites it).
    /// </summary>
    public Vector3?[] GetTrapPositions(Vector3 from, Vector3 forward)
    {
        float s = character.ScaleRatio;
        forward = Flat(forward);
        NavMeshSurface? surface = NavMeshSurface.Of(character.World);
        Vector3 centre = ThrowCentre(surface, from, forward, out lastCut);
        int n = positions.Length;
        int step = n > 0 ? 360 / n : 0;
        float angle = VectorUlti.GetAngleFromVector(-forward);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = centre + (VectorUlti.GetVectorFromAngle(angle) * trapData.trapBetweenDistance * s * RangeScale);
            positions[i] = surface is not null && surface.SamplePosition(p, SnapSizes * character.Size, out NavMeshHit hit) ? hit.Position : null;
            angle += step;
        }
        return positions;
    }

    /// <summary>A ring centre no nearer than this to the walkable mesh lies off the floor.</summary>
    public const float FloorTolerance = 0.5f;

    /// <summary>Spacing of the probes that look back along a throw for the floor's last point.</summary>
    private const float EdgeProbeStep = 0.5f;

    /// <summary>
    /// Where a throw from <paramref name="from"/> facing <paramref name="forward"/> puts the ring's centre: a throw
    /// ahead, or, when that is off the floor (a grown Trapper's throw is longer than the map), the farthest floor
    /// point on the line back to the thrower. Each ring point snapping to its own nearest floor instead slid the ring
    /// along the edge, yards from where it was aimed, and a grown Trapper could never catch anything.
    /// <paramref name="cut"/> tells whether the throw landed short of its full length.
    /// </summary>
    public Vector3 ThrowCentre(Vector3 from, Vector3 forward, out bool cut) =>
        ThrowCentre(NavMeshSurface.Of(character.World), from, Flat(forward), out cut);

    private Vector3 ThrowCentre(NavMeshSurface? surface, Vector3 from, Vector3 forward, out bool cut)
    {
        Vector3 aim = from + (forward * trapData.throwDistance * character.ScaleRatio);
        cut = false;
        if (surface is null || surface.SamplePosition(aim, FloorTolerance, out _))
            return aim;
        Vector3 back = from - aim;
        back.Y = 0f;
        int probes = Math.Clamp((int)MathF.Ceiling(back.Length() / EdgeProbeStep), 1, 256);
        float off = 0f;
        for (int i = 1; i <= probes; i++)
        {
            float t = i / (float)probes;
            if (!surface.SamplePosition(aim + (back * t), FloorTolerance, out NavMeshHit hit))
            {
                off = t;
                continue;
            }
            // The edge lies between the last probe off the floor and this one: close in on it.
            Vector3 landing = hit.Position;
            float on = t;
            for (int k = 0; k < 6; k++)
            {
                float mid = (off + on) * 0.5f;
                if (surface.SamplePosition(aim + (back * mid), FloorTolerance, out hit))
                {
                    on = mid;
                    landing = hit.Position;
                }
                else
                {
                    off = mid;
                }
            }
            cut = true;
            return landing;
        }
        // No floor anywhere along the throw: the ring's points look for floor on their own.
        return aim;
    }

    /// <summary>
    /// Whether a throw from <paramref name="from"/> facing <paramref name="forward"/> would plant a trap that
    /// <paramref name="prey"/>, standing still where it is, sets off.
    /// </summary>
    public bool WouldCatch(Vector3 from, Vector3 forward, Character prey) => WouldCatch(from, forward, prey, out _);

    /// <inheritdoc cref="WouldCatch(Vector3, Vector3, Character)"/>
    /// <param name="cut">Whether that throw lands short of its full length, at the floor's edge.</param>
    public bool WouldCatch(Vector3 from, Vector3 forward, Character prey, out bool cut)
    {
        float s = character.ScaleRatio;
        float reach = (prey.Size * RangeScale) + (trapRadius * s * RangeScale);
        Vector3 q = prey.Transform.Position;
        Vector3?[] points = GetTrapPositions(from, forward);
        cut = lastCut;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i] is not Vector3 p)
                continue;
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)) <= reach)
                return true;
        }
        return false;
    }

    public void AddTraps()
    {
        Vector3?[] points = GetTrapPositions();
        if (lastCut && Level is { } cutOn)
            cutOn.TrapThrowsCut++;
        float s = character.ScaleRatio;
        Vector3 from = character.SkinCharater?.weapon is { IsDestroyed: false } model ? model.Transform.Position : character.Transform.Position + Vector3.UnitY;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i] is not Vector3 target)
                continue;
            Trap trap = trapController.AddTrap();
            trapRadius = trap.radius;
            Transform tt = trap.Transform;
            character.World.Tweens.Kill(tt);
            tt.LocalScale = Vector3.One * s * RangeScale;
            tt.Position = from;
            trap.Flight = character.World.Tweens.Jump(tt, target, ThrowHeight, 1, ThrowTime, trap.Flight);
            if (IsBlocked(target, out RaycastHit hit, out BreakableObject? breakable))
            {
                float toTarget = Vector3.Distance(character.Transform.Position, target);
                float t = hit.Collider is null || toTarget <= 0f ? 0f : hit.Distance * ThrowTime / toTarget;
                trap.DelayedDetonate(null, t);
                // The overlap test gives no impact point: the burst then starts from the thrower.
                Vector3 impact = hit.Collider is null ? character.Transform.Position : hit.Point;
                breakable?.DelayedBreak(impact, t);
                trapController.RemoveTrap(trap);
            }
            else if (Level is { } level)
            {
                level.TrapsPlanted++;
            }
        }
    }

    /// <summary>Does a breakable prop stand in the way of a throw to <paramref name="target"/>: right in front, or along the arc's line.</summary>
    public bool IsBlocked(Vector3 target, out RaycastHit hit, out BreakableObject? breakableObject)
    {
        hit = default;
        breakableObject = null;
        float s = character.ScaleRatio;
        Transform t = character.Transform;
        Vector3 origin = t.Position + (Vector3.UnitY * s);
        Vector3 probe = origin + (Flat(t.Forward) * s * 2f);
        PhysicsWorld physics = PhysicsScene.Of(character.World).Physics;
        uint mask = Layers.Mask(Layer.BreakableObject);
        if (physics.OverlapSphere(probe, 2f * s, checkColliders, mask) > 0)
        {
            breakableObject = BreakableOf(checkColliders[0]);
            checkColliders[0] = null!;
            return true;
        }
        float length = Vector3.Distance(target, t.Position);
        if (!physics.SphereCast(origin, 2f * s, target - origin, out hit, length, mask))
            return false;
        breakableObject = BreakableOf(hit.Collider);
        return true;
    }

    /// <summary>
    /// The nearest planted trap of another figure whose trigger a figure at <paramref name="position"/> would come within
    /// <paramref name="margin"/> of; null when none. Every planted trap is in plain sight, so the AI and the bot may use it.
    /// </summary>
    public static Trap? NearestForeignTrap(LevelManager level, Character who, Vector3 position, float margin)
    {
        Trap? nearest = null;
        float best = float.MaxValue;
        Character[] characters = level.characters;
        for (int ci = 0; ci < characters.Length; ci++)
        {
            if (characters[ci] is not { IsDestroyed: false } c || c == who || c.Weapon is not TrapWeapon weapon)
                continue;
            List<Trap> traps = weapon.trapController.plannedTrap;
            float reach = (who.Size * weapon.RangeScale) + margin;
            for (int i = 0; i < traps.Count; i++)
            {
                Vector3 q = traps[i].Transform.Position;
                float d = Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(position.X, position.Z)) - traps[i].Radius;
                if (d <= reach && d < best)
                {
                    best = d;
                    nearest = traps[i];
                }
            }
        }
        return nearest;
    }

    /// <summary>Does the straight walk from <paramref name="from"/> to <paramref name="to"/> pass over another figure's trap?</summary>
    public static bool IsPathTrapped(LevelManager level, Character who, Vector3 from, Vector3 to, float margin)
    {
        Vector3 step = to - from;
        step.Y = 0f;
        float length = step.Length();
        int samples = Math.Clamp((int)(length / 0.5f), 1, 64);
        for (int i = 1; i <= samples; i++)
        {
            if (NearestForeignTrap(level, who, from + (step * (i / (float)samples)), margin) is not null)
                return true;
        }
        return false;
    }

    private static BreakableObject? BreakableOf(Collider? collider) =>
        (collider?.Owner as Component)?.GetComponentInParent<BreakableObject>();

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }

    /// <summary>The planted traps, oldest first, and their watcher in the in-game state.</summary>
    public sealed class TrapController : FSMAction
    {
        private readonly TrapWeapon trapWeapon;
        public readonly List<Trap> plannedTrap;

        // Room for a full field and the ring that sets off its oldest, so planting never grows the list in play.
        public TrapController(TrapWeapon trapWeapon, FSMState? state) : base(state!)
        {
            this.trapWeapon = trapWeapon;
            TrapData data = trapWeapon.trapData;
            plannedTrap = new List<Trap>((int)Math.Clamp(data.maxTrap, 0f, 64f) + Math.Max(1, data.trapsPerPlant));
        }

        /// <summary>A trap from the pool, owned by the thrower; at the cap the oldest goes off harmlessly first.</summary>
        public Trap AddTrap()
        {
            Character owner = trapWeapon.character;
            Trap trap = SimplePool.Spawn<Trap>(trapWeapon.trapTemplate, owner.Transform.Position, Quaternion.Identity, true)
                ?? throw new InvalidOperationException("The trap template carries no trap.");
            trap.Owner = owner;
            if (plannedTrap.Count > 0 && plannedTrap.Count >= (int)trapWeapon.trapData.maxTrap)
            {
                Trap oldest = plannedTrap[0];
                plannedTrap.RemoveAt(0);
                oldest.Detonate(null);
            }
            plannedTrap.Add(trap);
            return trap;
        }

        public void RemoveTrap(Trap trap) => plannedTrap.Remove(trap);

        /// <summary>Every planted trap back to the pool, with no explosion.</summary>
        public void ReleaseAll()
        {
            for (int i = 0; i < plannedTrap.Count; i++)
            {
                Trap trap = plannedTrap[i];
                if (trap.IsDestroyed)
                    continue;
                trap.World.Tweens.Kill(trap.Transform);
                SimplePool.Despawn(trap.GameObject);
            }
            plannedTrap.Clear();
        }

        public override void OnUpdate() => UpdateTrap();

        /// <summary>Sets off every trap a figure (not the owner) stands within reach of; one figure may set off several.</summary>
        public void UpdateTrap()
        {
            if (plannedTrap.Count == 0)
                return;
            Character owner = trapWeapon.character;
            if (LevelManager.Of(owner.World) is not { } level)
                return;
            float k = trapWeapon.RangeScale;
            Character[] characters = level.characters;
            for (int ci = 0; ci < characters.Length && plannedTrap.Count > 0; ci++)
            {
                Character? c = characters[ci];
                if (c is null || c.IsDestroyed || !c.IsAlive || !c.CanDie || c == owner)
                    continue;
                Vector3 p = c.Transform.Position;
                p.Y = plannedTrap[0].Transform.Position.Y;
                for (int i = plannedTrap.Count - 1; i >= 0; i--)
                {
                    // A kill may end the level, and its clean-up empties the list under this loop.
                    if (i >= plannedTrap.Count)
                        continue;
                    Trap trap = plannedTrap[i];
                    Vector3 q = trap.Transform.Position;
                    q.Y = p.Y;
                    if (Vector3.Distance(q, p) <= (c.Size * k) + trap.Radius)
                    {
                        plannedTrap.RemoveAt(i);
                        trap.Detonate(c);
                    }
                }
            }
        }
    }
}
