using System.Numerics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Content.Characters;

/// <summary>
/// The nine role records as shipped. Short reaches move faster and hit sooner; long reaches (the Gunner's lane, the
/// Hunter's narrow cone) are slower on their feet and slower to land. Radii are in world units at size 1, on maps
/// about 40–50 units across with figures 1.5 tall.
/// </summary>
public static class ShippedRoles
{
    public static RoleData[] Create() =>
    [
        Cone(Role.Monster, Skill.JUMP_AND_EAT, "#9A66FF", fov: 100f, reach: 3.6f, speed: 4.2f, hearing: 8f, hit: 0.35f),
        Cone(Role.Sword, Skill.KATANA, "#3C9DFF", fov: 80f, reach: 4.4f, speed: 4.0f, hearing: 7f, hit: 0.3f),
        Cone(Role.Assassin, Skill.KNIFE, "#2E2A3A", fov: 60f, reach: 3.2f, speed: 4.8f, hearing: 9f, hit: 0.2f),
        new RectangleFOVData
        {
            role = Role.Gunner,
            skill = [Skill.GUN],
            weapons = RoleTable.WeaponModelsOf(Skill.GUN),
            color = Color.FromHex("#FF8A3D"),
            speed = 3.6f,
            hearingRadius = 6f,
            audioMinTime = 0.25f,
            attackHitTime = 0.35f,
            size = new Vector2(1.3f, 7f),
            attackRectRangeScale = new Vector2(0.6f, 0.8f),
        },
        Cone(Role.Hunter, Skill.BAZOOKA, "#57D45E", fov: 40f, reach: 7f, speed: 3.4f, hearing: 6f, hit: 0.45f),
        Cone(Role.Captain, Skill.HAMMER, "#FFD23A", fov: 120f, reach: 3.4f, speed: 3.6f, hearing: 7f, hit: 0.45f),
        new TrapData
        {
            role = Role.Trapper,
            skill = [Skill.TRAP],
            weapons = RoleTable.WeaponModelsOf(Skill.TRAP),
            color = Color.FromHex("#A3ACB8"),
            speed = 4f,
            hearingRadius = 7f,
            audioMinTime = 0.3f,
            attackHitTime = 0.3f,
            fov = 70f,
            viewDistance = 4f,
            rayCount = 40,
        },
        Cone(Role.Hugger, Skill.HUG, "#FF78B4", fov: 150f, reach: 2.6f, speed: 4.4f, hearing: 8f, hit: 0.3f),
        Cone(Role.Brawler, Skill.SLAP, "#FF5A5A", fov: 110f, reach: 3f, speed: 4.2f, hearing: 7f, hit: 0.25f),
    ];

    private static ConeFOVData Cone(Role role, Skill skill, string color, float fov, float reach, float speed, float hearing, float hit) => new()
    {
        role = role,
        skill = [skill],
        weapons = RoleTable.WeaponModelsOf(skill),
        color = Color.FromHex(color),
        speed = speed,
        hearingRadius = hearing,
        audioMinTime = 0.3f,
        attackHitTime = hit,
        fov = fov,
        viewDistance = reach,
        rayCount = 40,
        // Reach grows a little slower than the figure, so a giant is dangerous without covering the map.
        attackRangeScale = 0.8f,
    };
}
