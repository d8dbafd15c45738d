using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Characters;

/// <summary>
/// The authored record of one role: speed, hearing, attack timing, skills, weapon models and death poses, plus the
/// shuffle bags weapon models are drawn from. Authored fields are read-only after loading; the bags are run-time.
/// </summary>
public class RoleData
{
    public Role role;

    /// <summary>The skills a figure of this role may show; one is drawn each time a weapon is given.</summary>
    public Skill[] skill = [];

    /// <summary>The role's weapon bag: the models a figure of this role may hold, by index.</summary>
    public WeaponType[] weapons = [];

    /// <summary>Death pose used when a figure of this role kills; null means the default pose.</summary>
    public Template? diePoser;

    public Template? diePoserDoll;

    public Color color = Color.White;

    /// <summary>The attack sound restarts only once the running one has played longer than this.</summary>
    public float audioMinTime = 0.3f;

    public float speed = 4f;

    /// <summary>Authored, unused: figures turn at fixed rates.</summary>
    public float turningSpeed = 360f;

    public float hearingRadius = 6f;

    /// <summary>How strongly the reach grows with the figure's size.</summary>
    public float attackRangeScale = 1f;

    /// <summary>
    /// Seconds from the start of an attack to its hit moment at attack speed 1, used when the figure's animation
    /// carries no hit event of its own.
    /// </summary>
    public float attackHitTime = 0.3f;

    private List<int>? listIdWeaponRandom;
    private List<int>? listIdWeaponRareRandom;
    private int ratioRandom = -1;

    public Role Role => role;
    public IReadOnlyList<Skill> Skill => skill;
    public Color Color => color;
    public float Speed => speed;
    public float TurningSpeed => turningSpeed;
    public float AttackRangeScale => attackRangeScale;
    public float HearingRadius => hearingRadius;
    public IReadOnlyList<WeaponType> Weapons => weapons;
    public Template? DiePoser => diePoser;
    public Template? DiePoserDoll => diePoserDoll;
    public float AudioMinTime => audioMinTime;
    public float AttackHitTime => attackHitTime;

    public void ResetData() => ratioRandom = -1;

    /// <summary>A weapon model index to offer (the first offer after a reset is a rare one), or -1 without weapons.</summary>
    public int GetIndexWeapon()
    {
        if (weapons.Length == 0)
            return -1;
        if (weapons.Length == 1)
            return GetIdWeaponNormal();
        if (ratioRandom == -1)
        {
            ratioRandom = 0;
            return GetIdWeaponRare();
        }
        ratioRandom = Rng.Next(0, 100);
        return ratioRandom <= 59 ? GetIdWeaponRare() : GetIdWeaponNormal();
    }

    /// <summary>Draws from the bag of every weapon index: each comes once before any repeats.</summary>
    public int GetIdWeaponNormal()
    {
        listIdWeaponRandom ??= [];
        if (listIdWeaponRandom.Count == 0)
        {
            for (int i = 0; i < weapons.Length; i++)
                listIdWeaponRandom.Add(i);
        }
        return Draw(listIdWeaponRandom);
    }

    /// <summary>
    /// Draws from the bag of weapons with a special effect. A role none of whose weapons has one offers a normal
    /// weapon instead, so the draw never fails.
    /// </summary>
    public int GetIdWeaponRare()
    {
        listIdWeaponRareRandom ??= [];
        if (listIdWeaponRareRandom.Count == 0)
        {
            Dictionary<WeaponType, Template>? special = PrefabStorage.Instance?.SpecialWeaponsFX;
            for (int i = 0; i < weapons.Length; i++)
            {
                if (special is not null && special.ContainsKey(weapons[i]))
                    listIdWeaponRareRandom.Add(i);
            }
        }
        return listIdWeaponRareRandom.Count == 0 ? GetIdWeaponNormal() : Draw(listIdWeaponRareRandom);
    }

    private static Random Rng => World.Current.Random;

    private static int Draw(List<int> bag)
    {
        if (bag.Count == 0)
            return -1;
        int at = Rng.Next(0, bag.Count);
        int id = bag[at];
        bag.RemoveAt(at);
        return id;
    }
}

/// <summary>Role data of a cone weapon: the cone's opening, radius at size 1 and rim vertex count.</summary>
public class ConeFOVData : RoleData
{
    public float fov = 75f;
    public float viewDistance = 7f;
    public int rayCount = 50;

    public ConeFOVData() { }

    public ConeFOVData(float fov, float viewDistance, int rayCount)
    {
        this.fov = fov;
        this.viewDistance = viewDistance;
        this.rayCount = rayCount;
    }

    public float Fov => fov;
    public float ViewDistance => viewDistance;
    public int RayCount => rayCount;
}

/// <summary>Role data of the rectangle weapon: width across and length ahead at size 1, and their growth with size.</summary>
public class RectangleFOVData : RoleData
{
    public Vector2 size = new(1.6f, 7f);
    public Vector2 attackRectRangeScale = Vector2.One;

    public Vector2 Size => size;
    /// <summary>Per-dimension growth with size; the cone factor of the base record does not apply to rectangles.</summary>
    public new Vector2 AttackRangeScale => attackRectRangeScale;
}

/// <summary>
/// Role data of the Trapper. Until traps are thrown the Trapper fights with a cone, so the record is a cone record
/// with the trap settings beside it.
/// </summary>
public class TrapData : ConeFOVData
{
    public float timeCooldown = 2f;
    public float maxTrap = 10f;
    public int trapsPerPlant = 4;
    public float throwDistance = 7f;
    public float trapBetweenDistance = 1f;
    public int aiPlantTrapChance = 10;
}

/// <summary>
/// The table of role records, indexed by <see cref="Role"/>, one per world. The content registers the authored
/// table at start; a world without one gets plain records with the classes' defaults (cone roles, a rectangle Gunner).
/// </summary>
public sealed class RoleTable
{
    public RoleTable(RoleData[] roleDatas)
    {
        if (roleDatas.Length != Enum.GetValues<Role>().Length)
            throw new ArgumentException($"The table needs one record per role, {Enum.GetValues<Role>().Length} in all.", nameof(roleDatas));
        this.roleDatas = roleDatas;
    }

    public readonly RoleData[] roleDatas;

    public RoleData this[Role role] => roleDatas[(int)role];

    public static RoleTable Of(World world)
    {
        RoleTable? table = world.GetService<RoleTable>();
        if (table is null)
        {
            table = new RoleTable(Defaults());
            world.SetService(table);
        }
        return table;
    }

    /// <summary>Every record's offer sequence starts afresh, as when the game starts.</summary>
    public void ResetAll()
    {
        foreach (RoleData r in roleDatas)
            r.ResetData();
    }

    /// <summary>The skill a weapon model belongs to.</summary>
    public static Skill SkillOf(WeaponType type) => (Skill)((int)type / 3);

    /// <summary>The models of a skill, the plain one first.</summary>
    public static WeaponType[] WeaponModelsOf(Skill skill)
    {
        int first = (int)skill * 3;
        return [(WeaponType)first, (WeaponType)(first + 1), (WeaponType)(first + 2)];
    }

    public static RoleData[] Defaults()
    {
        var table = new RoleData[Enum.GetValues<Role>().Length];
        for (int i = 0; i < table.Length; i++)
        {
            var role = (Role)i;
            RoleData r = role switch
            {
                Role.Gunner => new RectangleFOVData(),
                Role.Trapper => new TrapData(),
                _ => new ConeFOVData(),
            };
            r.role = role;
            r.skill = [(Skill)i];
            r.weapons = [WeaponModelsOf((Skill)i)[0]];
            table[i] = r;
        }
        return table;
    }
}
