using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;

namespace Outgrow.Game.Characters;

/// <summary>
/// Dresses a figure: its colour, the ring that marks the player, and the held weapon model of the drawn skill.
/// Skins, hats and the shop's choices come with the appearance code; this holds what play needs.
/// </summary>
public class SkinCharaterController : Component
{
    private static readonly Color FlashColor = new(1f, 1f, 1f);

    /// <summary>One weapon model per skill, indexed by <see cref="Skill"/>; missing entries show nothing.</summary>
    public WeaponUser?[] weaponMounts = [];

    /// <summary>The renderers of the living body, flashed together.</summary>
    public MeshRenderer[] bodyRenderers = [];

    public GameObject? playerRing;

    public Color skinColor = Color.White;

    public string skinName = "default";

    /// <summary>The model the figure now holds.</summary>
    public WeaponUser? weapon;

    public Skill CurrentSkill { get; private set; }

    public string SkinName => skinName;

    public Color SkinColor => skinColor;

    public virtual void Init(bool isPlayer)
    {
        playerRing?.SetActive(isPlayer);
        // The reach is tinted with the skin colour, translucent so it never hides the figures.
        if (GetComponentInParent<Character>()?.fovMeshFilter is { } fov && fov.Material is { } material)
            material.Color = skinColor.WithAlpha(0.45f);
    }

    /// <summary>Draws one of the role's skills and shows its model.</summary>
    public virtual void InitSkill(Character character)
    {
        RoleData? data = character.DataRole;
        if (data is null || data.skill.Length == 0)
            CurrentSkill = (Skill)(int)character.Role;
        else
            CurrentSkill = data.skill[World.Random.Next(0, data.skill.Length)];
        character.SetInteger(CharacterAction.Skill, (int)CurrentSkill);
        DisableAllWeapon();
        int s = (int)CurrentSkill;
        weapon = s < weaponMounts.Length ? weaponMounts[s] : null;
        weapon?.GameObject.SetActive(true);
    }

    public void DisableAllWeapon()
    {
        for (int i = 0; i < weaponMounts.Length; i++)
        {
            if (weaponMounts[i] is { IsDestroyed: false } w)
                w.GameObject.SetActive(false);
        }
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
}
