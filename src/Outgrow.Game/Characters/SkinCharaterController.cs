using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Characters;

/// <summary>
/// Dresses a figure: its skin, its hat, the ring that marks the player and the held weapon model of the drawn
/// skill. The player wears what is equipped; a computer figure gets a skin from the store's bag (no two alike until
/// six are dealt) and a random hat. The base keeps the skin id only; <see cref="SkinTextureController"/> shows it.
/// </summary>
public class SkinCharaterController : Component
{
    private static readonly Color FlashColor = new(1f, 1f, 1f);

    /// <summary>Every held model the figure can show, indexed by <see cref="WeaponType"/>; built once, shown one at a time.</summary>
    public WeaponUser?[] weaponModels = [];

    /// <summary>The extinguisher held on firefighter levels instead of the role's model; none on figures that never fight fires.</summary>
    public FireExtinguisherUser? extinguisherModel;

    /// <summary>The renderers of the living body, flashed together.</summary>
    public MeshRenderer[] bodyRenderers = [];

    /// <summary>Where hats sit; a figure without one wears none.</summary>
    public Transform? hatMount;

    public GameObject? playerRing;

    public Color skinColor = Color.White;

    public string skinName = "default";

    /// <summary>The figure this dresses; found on the parents when unset (death poses and the shop preview have none).</summary>
    public Character? character;

    /// <summary>The model the figure now holds.</summary>
    public WeaponUser? weapon;

    protected int skin;
    protected int idHat = -1;
    private GameObject? hat;
    private Dictionary<Template, GameObject>? wornHats;
    private MeshRenderer? meshHat;
    private WeaponType weaponTypeEquipped;
    private bool characterLooked;

    public Skill CurrentSkill { get; private set; }

    /// <summary>The drawn skill; death poses copy it.</summary>
    public Skill Skill { get => CurrentSkill; set => CurrentSkill = value; }

    public int SkinId => skin;

    public int HatId => idHat;

    public string SkinName => skinName;

    public Color SkinColor => skinColor;

    public MeshRenderer? Renderer => bodyRenderers.Length > 0 ? bodyRenderers[0] : null;

    public MeshRenderer? MeshHat => meshHat;

    /// <summary>The hat object now worn, if any.</summary>
    public GameObject? Hat => hat;

    public WeaponUser? Weapon => weapon;

    public WeaponType WeaponTypeEquipped => weaponTypeEquipped;

    public Character? Character
    {
        get
        {
            if (character is null && !characterLooked)
            {
                characterLooked = true;
                character = GetComponentInParent<Character>();
            }
            return character;
        }
    }

    /// <summary>Dresses as the player's figure (what is equipped) or as a computer figure (a drawn look).</summary>
    public virtual void Init(bool isMine)
    {
        playerRing?.SetActive(isMine);
        if (isMine)
        {
            InitHat();
            InitSkin();
        }
        else
        {
            PlayerDataManager? data = Data;
            if (data is not null)
                ChangeSkin(data.GetIdSkinOtherPlayer(World.CosmeticRandom));
            Template[] hats = Hats;
            ChangeHat(hats.Length == 0 ? -1 : World.CosmeticRandom.Next(0, hats.Length));
        }
        TintReach();
    }

    public void InitHat() => ChangeHat(Data?.GetIdEquipSkin(TypeEquipment.HAT) ?? -1);

    /// <summary>Wears the equipped skin; a player with none is given skin 0, and 0 is stored as equipped.</summary>
    public void InitSkin()
    {
        PlayerDataManager? data = Data;
        int id = data?.GetIdEquipSkin(TypeEquipment.SKIN) ?? 0;
        if (id == -1)
        {
            id = 0;
            data!.SetIdEquipSkin(TypeEquipment.SKIN, 0);
        }
        ChangeSkin(id);
    }

    /// <summary>Takes off the hat worn and puts on hat <paramref name="id"/>; a negative id wears the default hat.</summary>
    public void ChangeHat(int id)
    {
        // The same hat stays on: renews and death poses re-dress often, and a hat is a whole object.
        if (hat is { IsDestroyed: false } && idHat == id && hatMount is not null && hat.Transform.Parent == hatMount)
            return;
        if (hat is { IsDestroyed: false })
            hat.SetActive(false);
        hat = null;
        meshHat = null;
        if (hatMount is null)
            return;
        idHat = id;
        PrefabStorage? store = Store;
        Template? template = id < 0 ? store?.DefaultHat : (store is not null && id < store.Hats.Length ? store.Hats[id] : null);
        if (template is null)
            return;
        // Hats taken off stay on the mount, hidden, and are worn again without making a new one.
        wornHats ??= [];
        if (!wornHats.TryGetValue(template, out GameObject? kept) || kept.IsDestroyed)
        {
            kept = World.Instantiate(template, hatMount);
            kept.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            wornHats[template] = kept;
        }
        hat = kept;
        hat.SetActive(true);
        meshHat = hat.GetComponentInChildren<MeshRenderer>(true);
    }

    /// <summary>Destroys the hat now worn; the hat id stays, so the next dressing makes the hat afresh.</summary>
    public void RemoveHat()
    {
        if (hat is { IsDestroyed: false } worn)
        {
            if (wornHats is not null)
            {
                foreach ((Template template, GameObject kept) in wornHats)
                {
                    if (kept == worn)
                    {
                        wornHats.Remove(template);
                        break;
                    }
                }
            }
            World.Destroy(worn);
        }
        hat = null;
        meshHat = null;
    }

    /// <summary>Records the skin; the texture controller also shows it.</summary>
    public virtual void ChangeSkin(int id)
    {
        if (Character?.IsDoll == true)
            return;
        skin = id;
    }

    /// <summary>The shop's preview: hats and skins change, other kinds are not worn by the figure.</summary>
    public void ChangeSkin(TypeEquipment type, int id)
    {
        if (type == TypeEquipment.SKIN)
            ChangeSkin(id);
        else if (type == TypeEquipment.HAT)
            ChangeHat(id);
    }

    /// <summary>Draws one of the role's skills and shows its model.</summary>
    public virtual void InitSkill(Character owner)
    {
        character = owner;
        RoleData? data = owner.DataRole;
        if (data is null || data.skill.Length == 0)
            CurrentSkill = (Skill)(int)owner.Role;
        else
            CurrentSkill = data.skill[World.Random.Next(0, data.skill.Length)];
        owner.SetInteger(CharacterAction.Skill, (int)CurrentSkill);
        SetWeapon();
    }

    /// <summary>
    /// Shows a model of the current skill: the player's is the level's chosen one or the next of the normal bag, a
    /// computer figure's a random one of the bag; an index past the end is the last model.
    /// </summary>
    public void SetWeapon()
    {
        DisableAllWeapon();
        weapon = null;
        RoleData data = RoleTable.Of(World)[(Role)(int)CurrentSkill];
        if (data.weapons.Length == 0)
            return;
        int index;
        if (Character is { IsPlayer: true })
        {
            index = GameManager.Instance is { HasLevel: true } gm && gm.World == World ? gm.CurrentLevelManager!.playerWeaponIndex : -1;
            if (index == -1)
                index = data.GetIdWeaponNormal();
        }
        else
        {
            index = World.CosmeticRandom.Next(0, data.weapons.Length);
        }
        index = Math.Clamp(index, 0, data.weapons.Length - 1);
        ShowModel(data.weapons[index]);
    }

    /// <summary>Shows the model of a weapon type (death poses and previews copy a figure's model this way).</summary>
    public void ShowModel(WeaponType type)
    {
        DisableAllWeapon();
        int t = (int)type;
        weapon = t < weaponModels.Length ? weaponModels[t] : null;
        if (weapon is { IsDestroyed: false })
        {
            weapon.GameObject.SetActive(true);
            weaponTypeEquipped = weapon.WeaponType;
        }
        else
        {
            weapon = null;
        }
    }

    public void DisableAllWeapon()
    {
        for (int i = 0; i < weaponModels.Length; i++)
        {
            if (weaponModels[i] is { IsDestroyed: false } w)
                w.GameObject.SetActive(false);
        }
        if (extinguisherModel is { IsDestroyed: false } e)
            e.GameObject.SetActive(false);
    }

    /// <summary>Holds the extinguisher in place of the role's model; a figure without one keeps what it holds.</summary>
    public void ShowExtinguisher()
    {
        if (extinguisherModel is not { IsDestroyed: false } model)
            return;
        DisableAllWeapon();
        weapon = model;
        model.GameObject.SetActive(true);
    }

    /// <summary>Wears the same skin, hat and skill as another figure (death poses).</summary>
    public void CopyFrom(SkinCharaterController other)
    {
        ChangeSkin(other.skin);
        ChangeHat(other.idHat);
        CurrentSkill = other.CurrentSkill;
        if (other.weapon is not null)
            ShowModel(other.weaponTypeEquipped);
        else
            DisableAllWeapon();
    }

    public void SetEmission(bool on)
    {
        for (int i = 0; i < bodyRenderers.Length; i++)
        {
            if (bodyRenderers[i] is { IsDestroyed: false } r)
                r.GetOrCreatePropertyBlock().SetColor(Material.EmissionColorProperty, on ? FlashColor : Color.Black);
        }
    }

    /// <summary>Whether the body glows now.</summary>
    public bool IsEmissive =>
        bodyRenderers.Length > 0 && bodyRenderers[0].PropertyBlock is { } block &&
        block.TryGetColor(Material.EmissionColorProperty, out Color c) && c.R > 0f;

    /// <summary>Re-dresses the player's figure after an equip: hats and skins re-read, a pet rebuilt.</summary>
    public static void RefreshPlayer(TypeEquipment type)
    {
        if (GameManager.Instance is not { HasLevel: true } game || game.CurrentLevelManager?.player is not { } player)
            return;
        if (type is TypeEquipment.HAT or TypeEquipment.SKIN)
            player.skinCharater?.Init(true);
        else if (type == TypeEquipment.PET)
            player.InitPet();
    }

    /// <summary>The reach is tinted with the skin colour, translucent so it never hides the figures.</summary>
    protected void TintReach()
    {
        if (Character?.fovMeshFilter is { } fov && fov.Material is { } material)
            material.Color = skinColor.WithAlpha(0.45f);
    }

    private PlayerDataManager? Data => GameManager.Instance is { } gm && gm.World == World ? gm.PlayerDataManager : null;

    private PrefabStorage? Store => PrefabStorage.Instance is { IsDestroyed: false } s && s.World == World ? s : null;

    private Template[] Hats => Store?.Hats ?? [];

    protected override void OnDestroy() => hat = null;
}

/// <summary>A body renderer and the entry of a skin's texture set it wears.</summary>
public sealed class SkinMaterialMatcher
{
    public MeshRenderer? renderer;

    /// <summary>The renderer's material slots that take the texture; our parts have one.</summary>
    public int[] materialIds = [0];

    /// <summary>Index into the skin's texture set.</summary>
    public int textureId;
}

/// <summary>
/// Shows skins as texture sets: each skin's set is one painted model per body part (the pattern baked into the
/// part's colours, so a crowd of one skin still draws in a few batches). The reach takes the skin's colour.
/// </summary>
public class SkinTextureController : SkinCharaterController
{
    public SkinMaterialMatcher[] matchers = [];

    public override void ChangeSkin(int id)
    {
        if (Character?.IsDoll == true)
            return;
        SkinSet? set = SkinSet.Of(World);
        if (id < 0 || (set is not null && id >= set.Count))
            id = 0;
        skin = id;
        if (set is null)
            return;
        for (int i = 0; i < matchers.Length; i++)
        {
            SkinMaterialMatcher m = matchers[i];
            if (m.renderer is { IsDestroyed: false } r && set.Texture(id, m.textureId) is { } mesh)
                r.Mesh = mesh;
        }
        skinColor = set.ColorOf(id);
        skinName = set.NameOf(id);
        TintReach();
    }
}

/// <summary>The skins of a world: colour, name and texture set of each, registered by the content.</summary>
public sealed class SkinSet(IReadOnlyList<Color> colors, IReadOnlyList<string> names, IReadOnlyList<IReadOnlyList<Mesh?>> textures)
{
    public int Count => colors.Count;

    public Color ColorOf(int skin) => (uint)skin < (uint)colors.Count ? colors[skin] : Color.White;

    public string NameOf(int skin) => (uint)skin < (uint)names.Count ? names[skin] : "default";

    public Mesh? Texture(int skin, int textureId) =>
        (uint)skin < (uint)textures.Count && (uint)textureId < (uint)textures[skin].Count ? textures[skin][textureId] : null;

    public static SkinSet? Of(Engine.World world) => world.GetService<SkinSet>();
}
