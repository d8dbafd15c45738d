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
    private static readonly Color32 Steel = Color.FromHex("#D9E2EC");
    private static readonly Color32 DarkSteel = Color.FromHex("#5B6573");
    private static readonly Color32 Wood = Color.FromHex("#A86B3C");
    private static readonly Color32 Grip = Color.FromHex("#3B3347");
    private static readonly Color32 Gold = Color.FromHex("#FFC93C");
    private static readonly Color32 Olive = Color.FromHex("#6E8B3D");
    private static readonly Color32 Heart = Color.FromHex("#FF4F7B");
    private static readonly Color32 Glove = Color.FromHex("#FFF1E0");
    private static readonly Color32 Fang = Color.FromHex("#FFFFFF");
    private static readonly Color32 Gum = Color.FromHex("#E0465E");

    private readonly Mesh[] meshes;

    public WeaponModels()
    {
        Material = new Material("weapons", Color.White);
        meshes = new Mesh[Enum.GetValues<Skill>().Length];
        foreach (Skill s in Enum.GetValues<Skill>())
            meshes[(int)s] = Build(s);
    }

    public Material Material { get; }

    public Mesh For(Skill skill) => meshes[(int)skill];

    // Meshes are built pointing up (+Y) and turned to point forward (+Z) out of the fist.
    private static readonly Matrix4x4 Forward = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    private static Mesh Build(Skill skill)
    {
        var mesh = new Mesh("weapon." + skill);
        var b = new MeshBuilder(mesh) { Transform = Forward };
        switch (skill)
        {
            case Skill.JUMP_AND_EAT:
                // A jaw of fangs held out like a trap: gums with a row of big white teeth.
                b.Color = Gum;
                b.Ellipsoid(new Vector3(0f, 0.2f, 0f), new Vector3(0.24f, 0.16f, 0.1f), 10, 8);
                b.Color = Fang;
                for (int i = -2; i <= 2; i++)
                    b.Cone(new Vector3(i * 0.09f, 0.3f, 0.02f), 0.045f, 0.16f, 6);
                break;
            case Skill.KATANA:
                b.Color = Grip;
                b.Cylinder(new Vector3(0f, -0.12f, 0f), 0.035f, 0.26f, 8);
                b.Color = Gold;
                b.Box(new Vector3(0f, 0.15f, 0f), new Vector3(0.18f, 0.03f, 0.1f));
                b.Color = Steel;
                b.Box(new Vector3(0f, 0.62f, 0f), new Vector3(0.06f, 0.9f, 0.02f));
                b.Cone(new Vector3(0f, 1.07f, 0f), 0.035f, 0.1f, 4);
                break;
            case Skill.KNIFE:
                b.Color = Wood;
                b.Cylinder(new Vector3(0f, -0.08f, 0f), 0.04f, 0.18f, 8);
                b.Color = DarkSteel;
                b.Box(new Vector3(0f, 0.11f, 0f), new Vector3(0.12f, 0.03f, 0.06f));
                b.Color = Steel;
                b.Box(new Vector3(0f, 0.27f, 0f), new Vector3(0.08f, 0.3f, 0.02f));
                b.Cone(new Vector3(0f, 0.42f, 0f), 0.045f, 0.1f, 4);
                break;
            case Skill.GUN:
                b.Color = Grip;
                b.RoundedBox(new Vector3(0f, 0.12f, 0.06f), new Vector3(0.1f, 0.34f, 0.14f), 0.03f);
                b.Color = DarkSteel;
                b.Cylinder(new Vector3(0f, 0.28f, 0.06f), 0.035f, 0.2f, 8);
                b.Color = Grip;
                b.Box(new Vector3(0f, -0.02f, -0.06f), new Vector3(0.08f, 0.08f, 0.18f));
                break;
            case Skill.BAZOOKA:
                b.Color = Olive;
                b.Cylinder(new Vector3(0f, -0.35f, 0.12f), 0.11f, 0.95f, 12);
                b.Color = DarkSteel;
                b.Frustum(new Vector3(0f, 0.6f, 0.12f), 0.11f, 0.15f, 0.12f, 12);
                b.Color = Gold;
                b.Cone(new Vector3(0f, 0.72f, 0.12f), 0.07f, 0.14f, 10);
                break;
            case Skill.HAMMER:
                b.Color = Wood;
                b.Cylinder(new Vector3(0f, -0.1f, 0f), 0.035f, 0.7f, 8);
                b.Color = DarkSteel;
                b.RoundedBox(new Vector3(0f, 0.66f, 0f), new Vector3(0.42f, 0.24f, 0.24f), 0.05f);
                break;
            case Skill.TRAP:
                // A sprung jaw trap: a ring with teeth around it and a pressure plate in the middle.
                b.Color = DarkSteel;
                b.Frustum(new Vector3(0f, 0.05f, 0f), 0.2f, 0.2f, 0.05f, 14);
                b.Color = Gold;
                b.Cylinder(new Vector3(0f, 0.06f, 0f), 0.08f, 0.05f, 10);
                b.Color = Steel;
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    b.Cone(new Vector3(MathF.Sin(a) * 0.19f, 0.1f, MathF.Cos(a) * 0.19f), 0.035f, 0.1f, 4);
                }
                break;
            case Skill.HUG:
                // A big heart: two lobes and a point.
                b.Color = Heart;
                b.Sphere(new Vector3(-0.09f, 0.28f, 0f), 0.12f, 10, 8);
                b.Sphere(new Vector3(0.09f, 0.28f, 0f), 0.12f, 10, 8);
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.3f, 0f) * Forward;
                b.Cone(Vector3.Zero, 0.2f, 0.24f, 12);
                break;
            default:
                // An oversized open hand for slapping.
                b.Color = Glove;
                b.Ellipsoid(new Vector3(0f, 0.22f, 0f), new Vector3(0.2f, 0.22f, 0.06f), 10, 8);
                for (int i = 0; i < 4; i++)
                    b.Capsule(new Vector3(-0.12f + (i * 0.08f), 0.46f, 0f), 0.035f, 0.2f, 6, 3);
                b.Capsule(new Vector3(0.22f, 0.26f, 0f), 0.035f, 0.16f, 6, 3);
                break;
        }
        return mesh;
    }
}
