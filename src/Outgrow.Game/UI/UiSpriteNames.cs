using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>Names of the toolkit sprites the screens use; the content draws a sprite under each name.</summary>
public static class UiSpriteNames
{
    /// <summary>White rounded button with a darker lip, tinted per use; sliced.</summary>
    public const string Button = "button";

    /// <summary>White rounded panel with a soft outline, tinted per use; sliced.</summary>
    public const string Panel = "panel";

    /// <summary>White pill for bars and badges; sliced.</summary>
    public const string Pill = "pill";

    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string StarFull = "star_full";
    public const string StarEmpty = "star_empty";
    public const string Gear = "gear";
    public const string Chest = "chest";
    public const string ChestOpen = "chest_open";
    public const string Gift = "gift";
    public const string Hand = "hand";
    public const string Rays = "rays";
    public const string Coin = "coin";
    public const string KeyOn = "key_on";
    public const string KeyOff = "key_off";
    public const string Video = "video";
    public const string Skull = "skull";

    /// <summary>Kill banner badges: one kill (good, great, perfect, total), then several in one frame (double, multi, ultra).</summary>
    public static readonly string[] SingleKill = ["kill_good", "kill_great", "kill_perfect", "kill_total"];
    public static readonly string[] MultiKill = ["kill_double", "kill_multi", "kill_ultra"];

    /// <summary>Upgrade icons by stat (speed, attack speed, size), in colour when affordable and grey when not.</summary>
    public static readonly string[] StatIcons = ["stat_speed", "stat_attack_speed", "stat_size"];
    public static readonly string[] StatIconsOff = ["stat_speed_off", "stat_attack_speed_off", "stat_size_off"];

    /// <summary>Weapon icon of a role: roles and skills run in parallel, so the skill icon of the same index.</summary>
    public static string RoleIcon(Role role) => SkillIcons[(int)role];

    /// <summary>
    /// Icon of a weapon model by its type. The shipped models are one per skill and numbered like the skills, so a
    /// type's icon is the skill icon of the same number; an unknown type shows the first.
    /// </summary>
    /// <summary>The icon of a held model: its skill's.</summary>
    public static string WeaponIcon(Outgrow.Game.Core.WeaponType model) => WeaponIcon((int)Outgrow.Game.Characters.RoleTable.SkillOf(model));

    public static string WeaponIcon(int weaponType) => SkillIcons[weaponType >= 0 && weaponType < SkillIcons.Length ? weaponType : 0];

    public static readonly string[] SkillIcons =
    [
        "skill_jump_and_eat", "skill_katana", "skill_knife", "skill_gun", "skill_bazooka",
        "skill_hammer", "skill_trap", "skill_hug", "skill_slap",
    ];
}
