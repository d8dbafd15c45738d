using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// Builds the figure once per skin. Colours are baked into vertex colours, so every part of every skin shares
/// one white material and a whole crowd of one skin batches into a few instanced draws. A property block on the
/// figure still tints (colour) or flashes (emission) all its parts together.
/// </summary>
public sealed class FigureModels
{
    /// <summary>Radius of the soft shadow under a figure of scale 1.</summary>
    public const float ShadowRadius = 0.62f;

    /// <summary>Height of the top of the head above the feet, at scale 1.</summary>
    public const float Height = 1.5f;

    // Rest pose, in metres from the figure's feet. The head is most of the silhouette, so it reads from above.
    private static readonly Vector3 HipPosition = new(0f, 0.32f, 0f);
    private static readonly Vector3 BodyCenter = new(0f, 0.22f, 0f);
    private static readonly Vector3 BodyRadii = new(0.3f, 0.31f, 0.26f);
    private static readonly Vector3 NeckPosition = new(0f, 0.52f, 0f);
    private const float HeadRadius = 0.36f;
    private static readonly Vector3 HeadCenter = new(0f, 0.3f, 0f);
    private const float ArmLength = 0.3f;
    private const float ArmRadius = 0.085f;
    private const float LegLength = 0.34f;
    private const float LegRadius = 0.1f;

    private readonly FigureRig[] rigs;

    public FigureModels()
    {
        Material = new Material("figure", Color.White);
        EyeMesh = BuildEye();
        PlayerRingMesh = BuildRing();
        rigs = new FigureRig[SkinLook.Count];
        for (int i = 0; i < SkinLook.Count; i++)
            rigs[i] = BuildRig(SkinLook.All[i]);
    }

    /// <summary>The one material of every figure part; colours come from the meshes.</summary>
    public Material Material { get; }

    public Mesh EyeMesh { get; }

    /// <summary>Flat ring for the ground under the player, drawn as a ground marker and tinted by its material.</summary>
    public Mesh PlayerRingMesh { get; }

    public IReadOnlyList<SkinLook> Skins => SkinLook.All;

    public FigureRig Rig(int skin)
    {
        if ((uint)skin >= (uint)rigs.Length)
            throw new ArgumentOutOfRangeException(nameof(skin), $"Skins run from 0 to {rigs.Length - 1}.");
        return rigs[skin];
    }

    private FigureRig BuildRig(SkinLook look)
    {
        Mesh body = BuildBody(look);
        Mesh head = BuildHead(look);
        Mesh arm = BuildArm(look);
        Mesh leg = BuildLeg(look);
        Vector3 eyeDir = Vector3.Normalize(new Vector3(0.36f, 0.12f, 0.92f));
        Vector3 eyeL = HeadCenter + (new Vector3(-eyeDir.X, eyeDir.Y, eyeDir.Z) * (HeadRadius * 0.9f));
        Vector3 eyeR = HeadCenter + (eyeDir * (HeadRadius * 0.9f));
        // Arms hang from the shoulders, tilted out so the hands clear the belly.
        Quaternion armOutR = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.32f);
        Quaternion armOutL = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.32f);
        Material m = Material;
        return new FigureRig(look,
        [
            new RigPart(FigureRig.Body, -1, HipPosition, Quaternion.Identity, body, m),
            new RigPart(FigureRig.Head, 0, NeckPosition, Quaternion.Identity, head, m),
            new RigPart(FigureRig.EyeL, 1, eyeL, Orientation.Yaw(-20f), EyeMesh, m),
            new RigPart(FigureRig.EyeR, 1, eyeR, Orientation.Yaw(20f), EyeMesh, m),
            new RigPart(FigureRig.ArmL, 0, new Vector3(-0.27f, 0.34f, 0f), armOutL, arm, m),
            new RigPart(FigureRig.ArmR, 0, new Vector3(0.27f, 0.34f, 0f), armOutR, arm, m),
            new RigPart(FigureRig.LegL, 0, new Vector3(-0.13f, 0.02f, 0f), Quaternion.Identity, leg, m),
            new RigPart(FigureRig.LegR, 0, new Vector3(0.13f, 0.02f, 0f), Quaternion.Identity, leg, m),
            new RigPart(FigureRig.HandMount, 5, new Vector3(0f, -ArmLength, 0.02f), Quaternion.Identity, null, null),
            new RigPart(FigureRig.HeadMount, 1, HeadCenter + new Vector3(0f, HeadRadius * 0.92f, 0f), Quaternion.Identity, null, null),
        ]);
    }

    private static Mesh BuildBody(SkinLook look)
    {
        var mesh = new Mesh($"figure.body.{look.Name}");
        var b = new MeshBuilder(mesh) { Painter = BodyPainter(look) };
        b.Ellipsoid(BodyCenter, BodyRadii, 16, 12);
        return mesh;
    }

    private static Mesh BuildHead(SkinLook look)
    {
        var mesh = new Mesh($"figure.head.{look.Name}");
        Color32 skin = look.BodyColor;
        // A little blush under each eye keeps the face friendly.
        Color32 blush = Color.Lerp(look.BodyColor, Color.FromHex("#FF5A7A"), 0.35f);
        var b = new MeshBuilder(mesh)
        {
            Painter = (p, n) =>
            {
                Vector3 d = Vector3.Normalize(p - HeadCenter);
                bool cheek = d.Z > 0.55f && MathF.Abs(MathF.Abs(d.X) - 0.55f) < 0.14f && d.Y is > -0.35f and < -0.08f;
                return cheek ? blush : skin;
            },
        };
        b.Sphere(HeadCenter, HeadRadius, 18, 12);
        return mesh;
    }

    private static Mesh BuildArm(SkinLook look)
    {
        var mesh = new Mesh($"figure.arm.{look.Name}");
        var b = new MeshBuilder(mesh) { Color = look.LimbColor };
        b.Capsule(new Vector3(0f, -ArmLength * 0.45f, 0f), ArmRadius, ArmLength, 8, 4);
        b.Color = look.BodyColor;
        b.Sphere(new Vector3(0f, -ArmLength + 0.02f, 0.01f), ArmRadius * 1.25f, 8, 6);
        return mesh;
    }

    private static Mesh BuildLeg(SkinLook look)
    {
        var mesh = new Mesh($"figure.leg.{look.Name}");
        var b = new MeshBuilder(mesh) { Color = look.LimbColor };
        b.Capsule(new Vector3(0f, -LegLength * 0.5f, 0f), LegRadius, LegLength, 8, 4);
        b.Color = look.LimbColor.Scaled(0.8f);
        b.Ellipsoid(new Vector3(0f, -LegLength + 0.06f, 0.05f), new Vector3(0.11f, 0.07f, 0.15f), 8, 6);
        return mesh;
    }

    private static Mesh BuildEye()
    {
        var mesh = new Mesh("figure.eye");
        var b = new MeshBuilder(mesh) { Color = new Color32(255, 255, 255) };
        b.Ellipsoid(Vector3.Zero, new Vector3(0.085f, 0.11f, 0.05f), 8, 6);
        b.Color = new Color32(30, 28, 46);
        b.Ellipsoid(new Vector3(0f, -0.01f, 0.036f), new Vector3(0.058f, 0.075f, 0.026f), 8, 5);
        b.Color = new Color32(255, 255, 255);
        b.Sphere(new Vector3(0.02f, 0.025f, 0.058f), 0.017f, 4, 3);
        return mesh;
    }

    private static Mesh BuildRing()
    {
        var mesh = new Mesh("figure.playerRing");
        var b = new MeshBuilder(mesh) { Color = new Color32(255, 255, 255, 235) };
        b.Ring(new Vector3(0f, 0.02f, 0f), 0.52f, 0.64f, 40);
        return mesh;
    }

    private static VertexPainter BodyPainter(SkinLook look)
    {
        Color32 body = look.BodyColor;
        Color32 accent = look.AccentColor;
        return look.Pattern switch
        {
            SkinPattern.BellyPatch => (p, n) => Inside(n, new Vector3(0f, -0.15f, 1f), 0.55f) ? accent : body,
            SkinPattern.Stripes => (p, n) => Band(p.Y, 0.2f, 0.1f) ? accent : body,
            SkinPattern.Spots => (p, n) =>
                Inside(n, new Vector3(0.6f, 0.4f, 0.7f), 0.2f) || Inside(n, new Vector3(-0.7f, 0.1f, 0.5f), 0.18f) ||
                Inside(n, new Vector3(0.1f, -0.4f, 0.9f), 0.16f) || Inside(n, new Vector3(-0.3f, 0.6f, -0.7f), 0.22f) ||
                Inside(n, new Vector3(0.6f, -0.2f, -0.8f), 0.2f) ? accent : body,
            SkinPattern.Overalls => (p, n) => p.Y < BodyCenter.Y - 0.02f || (n.Z > 0.5f && p.Y < BodyCenter.Y + 0.14f && MathF.Abs(p.X) < 0.12f) ? accent : body,
            SkinPattern.Dots => (p, n) =>
                Inside(n, new Vector3(0f, 0.1f, 1f), 0.14f) || Inside(n, new Vector3(0.75f, 0.3f, 0.5f), 0.14f) ||
                Inside(n, new Vector3(-0.75f, 0.3f, 0.5f), 0.14f) || Inside(n, new Vector3(0.5f, -0.45f, 0.7f), 0.14f) ||
                Inside(n, new Vector3(-0.5f, -0.45f, 0.7f), 0.14f) || Inside(n, new Vector3(0f, 0.3f, -1f), 0.16f) ||
                Inside(n, new Vector3(0.7f, -0.1f, -0.7f), 0.14f) || Inside(n, new Vector3(-0.7f, -0.1f, -0.7f), 0.14f) ? accent : body,
            SkinPattern.Belt => (p, n) => MathF.Abs(p.Y - (BodyCenter.Y - 0.03f)) < 0.055f ? accent : body,
            SkinPattern.BeeStripes => (p, n) => Band(p.Y, 0.17f, 0.07f) ? accent : body,
            _ => (p, n) => body,
        };
    }

    /// <summary>Whether a normal falls within a cone around a direction; the cone's size is the angle's cosine distance.</summary>
    private static bool Inside(Vector3 normal, Vector3 direction, float size) =>
        Vector3.Dot(normal, Vector3.Normalize(direction)) > 1f - size;

    /// <summary>Horizontal stripes of <paramref name="width"/> every <paramref name="period"/> metres.</summary>
    private static bool Band(float y, float period, float width)
    {
        float t = (y - BodyCenter.Y) / period;
        return MathF.Abs(t - MathF.Round(t)) * period < width * 0.5f;
    }
}
