using System.Numerics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Content.Models;

/// <summary>
/// One held model per skill, built from primitives and sized to read at a glance from the game camera. Each mesh
/// lives in the hand mount's space: the hand at the origin, the arm hanging along -Y, the figure facing +Z.
/// Colours are in the vertices, so all models share one material.
/// </summary>
public sealed class WeaponModels
{
    private readonly record struct Palette(Color32 Steel, Color32 DarkSteel, Color32 Wood, Color32 Grip, Color32 Gold, Color32 Olive, Color32 Heart, Color32 Glove, Color32 Fang, Color32 Gum);

    // The plain models, a second look per skill (other colours, a chunkier build) and the rare golden one.
    private static readonly Palette[] Palettes =
    [
        new(Color.FromHex("#D9E2EC"), Color.FromHex("#5B6573"), Color.FromHex("#A86B3C"), Color.FromHex("#3B3347"), Color.FromHex("#FFC93C"),
            Color.FromHex("#6E8B3D"), Color.FromHex("#FF4F7B"), Color.FromHex("#FFF1E0"), Color.FromHex("#FFFFFF"), Color.FromHex("#E0465E")),
        new(Color.FromHex("#9FE3FF"), Color.FromHex("#2E4B7A"), Color.FromHex("#3B3347"), Color.FromHex("#C83C5A"), Color.FromHex("#7FE0B0"),
            Color.FromHex("#3C7DFF"), Color.FromHex("#B25CFF"), Color.FromHex("#FF5A5A"), Color.FromHex("#DDF6FF"), Color.FromHex("#5A7BD6")),
        new(Color.FromHex("#FFD447"), Color.FromHex("#E09A1F"), Color.FromHex("#FFF1B0"), Color.FromHex("#8A3B1F"), Color.FromHex("#FF6A2B"),
            Color.FromHex("#FFC93C"), Color.FromHex("#FFB020"), Color.FromHex("#FFE07A"), Color.FromHex("#FFF6C8"), Color.FromHex("#FF8A3D")),
    ];

    /// <summary>Display names of the skills, as the shop shows them.</summary>
    public static IReadOnlyList<string> SkillNames { get; } = ["Jaws", "Katana", "Knife", "Blaster", "Bazooka", "Hammer", "Trap", "Hug", "Slap"];

    private readonly Mesh[] meshes;

    public WeaponModels()
    {
        Material = new Material("weapons", Color.White);
        meshes = new Mesh[Enum.GetValues<WeaponType>().Length];
        foreach (WeaponType t in Enum.GetValues<WeaponType>())
            meshes[(int)t] = Build(t);
        Extinguisher = BuildExtinguisher();
    }

    /// <summary>Where the extinguisher's nozzle opens, in the hand mount's space; the spray starts here.</summary>
    public static readonly Vector3 ExtinguisherNozzle = new(0f, 0f, 0.62f);

    /// <summary>The firefighter's extinguisher: a red tank held out forward, a black horn at its front.</summary>
    public Mesh Extinguisher { get; }

    public Material Material { get; }

    /// <summary>The plain model of a skill.</summary>
    public Mesh For(Skill skill) => meshes[(int)skill * 3];

    public Mesh For(WeaponType type) => meshes[(int)type];

    /// <summary>The skill a model belongs to and which of its three looks it is.</summary>
    public static (Skill Skill, int Variant) Describe(WeaponType type) => ((Skill)((int)type / 3), (int)type % 3);

    /// <summary>The rare look: golden, with a sparkle when the attack starts.</summary>
    public static bool IsRare(WeaponType type) => (int)type % 3 == 2;

    // Meshes are built pointing up (+Y) and turned to point forward (+Z) out of the fist.
    private static readonly Matrix4x4 Forward = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    private static Mesh BuildExtinguisher()
    {
        var mesh = new Mesh("weapon.extinguisher");
        var b = new MeshBuilder(mesh) { Transform = Forward, Color = Color.FromHex("#E23B2E") };
        b.Cylinder(new Vector3(0f, -0.12f, 0f), 0.12f, 0.46f, 12);
        b.Color = Color.FromHex("#F4F4F4");
        b.Cylinder(new Vector3(0f, 0.06f, 0f), 0.125f, 0.08f, 12);
        b.Color = Color.FromHex("#2B2B33");
        b.Frustum(new Vector3(0f, 0.34f, 0f), 0.12f, 0.05f, 0.08f, 12);
        b.Cylinder(new Vector3(0f, 0.42f, 0f), 0.035f, 0.08f, 8);
        b.Frustum(new Vector3(0f, 0.5f, 0f), 0.035f, 0.07f, 0.12f, 10);
        b.Color = Color.FromHex("#FFC93C");
        b.Box(new Vector3(0f, 0.38f, 0.1f), new Vector3(0.05f, 0.05f, 0.16f));
        return mesh;
    }

    private static Mesh Build(WeaponType type)
    {
        (Skill skill, int variant) = Describe(type);
        Palette p = Palettes[variant];
        var mesh = new Mesh("weapon." + type);
        // The second look is chunkier, the rare one a little bigger, so they differ in outline as well as colour.
        Matrix4x4 shape = variant switch
        {
            1 => Matrix4x4.CreateScale(1.35f, 1f, 1.35f),
            2 => Matrix4x4.CreateScale(1.15f),
            _ => Matrix4x4.Identity,
        };
        Matrix4x4 forward = shape * Forward;
        var b = new MeshBuilder(mesh) { Transform = forward };
        switch (skill)
        {
            case Skill.JUMP_AND_EAT:
                // A jaw of fangs held out like a trap: gums with a row of big white teeth.
                b.Color = p.Gum;
                b.Ellipsoid(new Vector3(0f, 0.2f, 0f), new Vector3(0.24f, 0.16f, 0.1f), 10, 8);
                b.Color = p.Fang;
                for (int i = -2; i <= 2; i++)
                    b.Cone(new Vector3(i * 0.09f, 0.3f, 0.02f), 0.045f, 0.16f, 6);
                break;
            case Skill.KATANA:
                b.Color = p.Grip;
                b.Cylinder(new Vector3(0f, -0.12f, 0f), 0.035f, 0.26f, 8);
                b.Color = p.Gold;
                b.Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.18f, 0.03f, 0.1f));
                b.Color = p.Steel;
                b.Box(new Vector3(0f, 0.62f, 0f), new Vector3(0.06f, 0.9f, 0.02f));
                b.Cone(new Vector3(0f, 1.07f, 0f), 0.035f, 0.1f, 4);
                break;
            case Skill.KNIFE:
                b.Color = p.Wood;
                b.Cylinder(new Vector3(0f, -0.08f, 0f), 0.04f, 0.18f, 8);
                b.Color = p.DarkSteel;
                b.Box(new Vector3(0f, 0.11f, 0f), new Vector3(0.12f, 0.03f, 0.06f));
                b.Color = p.Steel;
                b.Box(new Vector3(0f, 0.27f, 0f), new Vector3(0.08f, 0.3f, 0.02f));
                b.Cone(new Vector3(0f, 0.42f, 0f), 0.045f, 0.1f, 4);
                break;
            case Skill.GUN:
                b.Color = p.Grip;
                b.RoundedBox(new Vector3(0f, 0.12f, 0.06f), new Vector3(0.1f, 0.34f, 0.14f), 0.03f);
                b.Color = p.DarkSteel;
                b.Cylinder(new Vector3(0f, 0.28f, 0.06f), 0.035f, 0.2f, 8);
                b.Color = p.Grip;
                b.Box(new Vector3(0f, -0.02f, -0.06f), new Vector3(0.08f, 0.08f, 0.18f));
                break;
            case Skill.BAZOOKA:
                b.Color = p.Olive;
                b.Cylinder(new Vector3(0f, -0.35f, 0.12f), 0.11f, 0.95f, 12);
                b.Color = p.DarkSteel;
                b.Frustum(new Vector3(0f, 0.6f, 0.12f), 0.11f, 0.15f, 0.12f, 12);
                b.Color = p.Gold;
                b.Cone(new Vector3(0f, 0.72f, 0.12f), 0.07f, 0.14f, 10);
                break;
            case Skill.HAMMER:
                b.Color = p.Wood;
                b.Cylinder(new Vector3(0f, -0.1f, 0f), 0.035f, 0.7f, 8);
                b.Color = p.DarkSteel;
                b.RoundedBox(new Vector3(0f, 0.66f, 0f), new Vector3(0.42f, 0.24f, 0.24f), 0.05f);
                break;
            case Skill.TRAP:
                // A sprung jaw trap: a ring with teeth around it and a pressure plate in the middle.
                b.Color = p.DarkSteel;
                b.Frustum(new Vector3(0f, 0.05f, 0f), 0.2f, 0.2f, 0.05f, 14);
                b.Color = p.Gold;
                b.Cylinder(new Vector3(0f, 0.06f, 0f), 0.08f, 0.05f, 10);
                b.Color = p.Steel;
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    b.Cone(new Vector3(MathF.Sin(a) * 0.19f, 0.1f, MathF.Cos(a) * 0.19f), 0.035f, 0.1f, 4);
                }
                break;
            case Skill.HUG:
                // A big heart: two lobes and a point.
                b.Color = p.Heart;
                b.Sphere(new Vector3(-0.09f, 0.28f, 0f), 0.12f, 10, 8);
                b.Sphere(new Vector3(0.09f, 0.28f, 0f), 0.12f, 10, 8);
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.3f, 0f) * forward;
                b.Cone(Vector3.Zero, 0.2f, 0.24f, 12);
                break;
            default:
                // An oversized open hand for slapping.
                b.Color = p.Glove;
                b.Ellipsoid(new Vector3(0f, 0.22f, 0f), new Vector3(0.2f, 0.22f, 0.06f), 10, 8);
                for (int i = 0; i < 4; i++)
                    b.Capsule(new Vector3(-0.12f + (i * 0.08f), 0.46f, 0f), 0.035f, 0.2f, 6, 3);
                b.Capsule(new Vector3(0.22f, 0.26f, 0f), 0.035f, 0.16f, 6, 3);
                break;
        }
        return mesh;
    }
}
