using System.Collections.Concurrent;
using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>One piece of a breakable prop: where it sits in the prop, its collision box and its mesh.</summary>
public sealed record PropPiece(Vector3 Center, Quaternion Rotation, Vector3 Size, Mesh Mesh);

/// <summary>
/// Breakable props built from pieces that fly apart: a plank crate, a banded barrel, a table and a clay vase.
/// Each piece is its own mesh around its own centre, so a piece can tumble on its own; meshes are shared by size.
/// Meshes and materials are never changed once built (a burned prop swaps material), so levels share them.
/// </summary>
public sealed class PropModels
{
    private static readonly ConcurrentDictionary<(float Width, float Depth), Mesh> puddles = new();
    private readonly ConcurrentDictionary<(string Kind, float Size), IReadOnlyList<PropPiece>> cache = new();

    /// <summary>One set for every level, so a level loaded again draws with the meshes already on the card.</summary>
    public static PropModels Shared { get; } = new();

    public Material Material { get; } = new("props", Color.White);

    /// <summary>The look of a burning prop after its blast.</summary>
    public Material Burned { get; } = new("props.burned", new Color(0.18f, 0.16f, 0.15f));

    /// <summary>An oil drum, for burning props.</summary>
    public Mesh Drum { get; } = BuildDrum();

    /// <summary>Flames licking up from a fire spot: looping, additive, orange to smoky red.</summary>
    public static ParticleSettings Flames { get; } = new()
    {
        MaxParticles = 40,
        Duration = 1f,
        Looping = true,
        RateOverTime = 30f,
        LifetimeMin = 0.35f,
        LifetimeMax = 0.7f,
        SpeedMin = 1.2f,
        SpeedMax = 2.2f,
        SizeMin = 0.25f,
        SizeMax = 0.45f,
        ConeAngle = 18f,
        ShapeRadius = 0.15f,
        Gravity = new Vector3(0f, 1.5f, 0f),
        StartColor = new Color(1f, 0.75f, 0.2f),
        ColorOverLife = new ColorGradient((0f, new Color(1f, 0.85f, 0.3f)), (0.6f, new Color(1f, 0.35f, 0.08f)), (1f, new Color(0.4f, 0.1f, 0.05f, 0f))),
        Additive = true,
    };

    /// <summary>A one-off burst of fire and smoke when a burning prop explodes.</summary>
    public static ParticleSettings Blast { get; } = new()
    {
        MaxParticles = 60,
        Duration = 0.1f,
        Bursts = [new ParticleBurst(0f, 50)],
        LifetimeMin = 0.5f,
        LifetimeMax = 1.1f,
        SpeedMin = 3f,
        SpeedMax = 7f,
        SizeMin = 0.4f,
        SizeMax = 0.9f,
        ConeAngle = 90f,
        Gravity = new Vector3(0f, 1f, 0f),
        StartColor = new Color(1f, 0.6f, 0.15f),
        ColorOverLife = new ColorGradient((0f, new Color(1f, 0.7f, 0.2f)), (1f, new Color(0.25f, 0.22f, 0.2f, 0f))),
        Additive = true,
    };

    /// <summary>Flat look of the map devices: drawn on the floor, never blocking.</summary>
    public Material DeviceMaterial { get; } = new("devices", Color.White) { Unlit = true, DoubleSided = true };

    /// <summary>A puddle of water filling a width × depth patch, with a lighter rim and a highlight.</summary>
    public static Mesh Puddle(float width, float depth) => puddles.GetOrAdd((width, depth), static k => BuildPuddle(k.Width, k.Depth));

    private static Mesh BuildPuddle(float width, float depth)
    {
        var mesh = new Mesh("device.puddle");
        var b = new MeshBuilder(mesh);
        b.Transform = Matrix4x4.CreateScale(width / 2f, 1f, depth / 2f);
        b.Color = new Color(0.55f, 0.78f, 0.95f, 0.85f);
        b.Disc(new Vector3(0, 0.012f, 0), 1f, 28);
        b.Color = new Color(0.3f, 0.55f, 0.85f, 0.9f);
        b.Disc(new Vector3(0, 0.016f, 0), 0.85f, 28);
        b.Color = new Color(0.85f, 0.95f, 1f, 0.9f);
        b.Disc(new Vector3(-0.3f, 0.02f, 0.25f), 0.18f, 12);
        return mesh;
    }

    /// <summary>A footprint: a dark sole with a heel, pointing along +Z.</summary>
    public Mesh Footprint { get; } = BuildFootprint();

    private static Mesh BuildFootprint()
    {
        var mesh = new Mesh("device.footprint");
        var b = new MeshBuilder(mesh) { Color = Color.White };
        b.Transform = Matrix4x4.CreateScale(0.13f, 1f, 0.22f);
        b.Disc(new Vector3(0, 0.02f, 0.25f), 1f, 12);
        b.Transform = Matrix4x4.CreateScale(0.1f, 1f, 0.12f);
        b.Disc(new Vector3(0, 0.02f, -1.6f), 1f, 10);
        return mesh;
    }

    /// <summary>A teleport hole: a steel rim round a dark pit.</summary>
    public Mesh HoleRim { get; } = BuildHoleRim();

    /// <summary>The hole's lid: a grate that scales up from the rim when it opens.</summary>
    public Mesh HoleLid { get; } = BuildHoleLid();

    private static Mesh BuildHoleRim()
    {
        var mesh = new Mesh("device.hole");
        var b = new MeshBuilder(mesh) { Color = new Color(0.08f, 0.08f, 0.12f) };
        b.Disc(new Vector3(0, 0.02f, 0), 0.8f, 24);
        b.Color = new Color(0.6f, 0.64f, 0.7f);
        b.Ring(new Vector3(0, 0.03f, 0), 0.78f, 1f, 28);
        b.Color = new Color(1f, 0.8f, 0.2f);
        b.Ring(new Vector3(0, 0.035f, 0), 1f, 1.08f, 28);
        return mesh;
    }

    private static Mesh BuildHoleLid()
    {
        var mesh = new Mesh("device.lid");
        var b = new MeshBuilder(mesh) { Color = new Color(0.5f, 0.54f, 0.6f) };
        for (int i = -2; i <= 2; i++)
            b.Box(new Vector3(i * 0.28f, 0.3f, 0), new Vector3(0.08f, 0.6f, 1.5f - (MathF.Abs(i) * 0.25f)));
        return mesh;
    }

    private static Mesh BuildDrum()
    {
        var mesh = new Mesh("prop.drum");
        var b = new MeshBuilder(mesh) { Color = BarrelRed };
        b.Cylinder(Vector3.Zero, 0.7f, 1.6f, 20);
        b.Color = Steel;
        b.Cylinder(new Vector3(0, 0.35f, 0), 0.72f, 0.1f, 20);
        b.Cylinder(new Vector3(0, 1.15f, 0), 0.72f, 0.1f, 20);
        return mesh;
    }

    /// <summary>The prop's height for a kind at a size (its footprint is size × size).</summary>
    public static float Height(string kind, float size) => kind switch
    {
        "table" => size * 0.45f,
        "vase" => size * 1.3f,
        "barrel" => size * 1.15f,
        _ => size,
    };

    public IReadOnlyList<PropPiece> Pieces(string kind, float size) => cache.GetOrAdd((kind, size), static k => k.Kind switch
    {
        "barrel" => Barrel(k.Size),
        "table" => Table(k.Size),
        "vase" => Vase(k.Size),
        _ => Crate(k.Size),
    });

    private static readonly Color Wood = new(0.78f, 0.55f, 0.3f);
    private static readonly Color WoodDark = new(0.55f, 0.36f, 0.18f);
    private static readonly Color Steel = new(0.42f, 0.46f, 0.52f);
    private static readonly Color BarrelRed = new(0.78f, 0.26f, 0.2f);
    private static readonly Color Clay = new(0.86f, 0.5f, 0.32f);
    private static readonly Color ClayDark = new(0.66f, 0.34f, 0.2f);

    // Six planked panels; the dark slats across each side make it read as a crate from above.
    private static List<PropPiece> Crate(float s)
    {
        float t = s * 0.1f, h = s;
        var list = new List<PropPiece>
        {
            Panel(new Vector3(0, t / 2, 0), new Vector3(s, t, s), Wood, WoodDark, slatAlongX: true),
            Panel(new Vector3(0, h - (t / 2), 0), new Vector3(s, t, s), Wood, WoodDark, slatAlongX: false),
        };
        float inner = h - (2 * t);
        list.Add(Panel(new Vector3(0, h / 2, (s / 2) - (t / 2)), new Vector3(s, inner, t), Wood, WoodDark, slatAlongX: true));
        list.Add(Panel(new Vector3(0, h / 2, -(s / 2) + (t / 2)), new Vector3(s, inner, t), Wood, WoodDark, slatAlongX: true));
        list.Add(Panel(new Vector3((s / 2) - (t / 2), h / 2, 0), new Vector3(t, inner, s - (2 * t)), Wood, WoodDark, slatAlongX: false));
        list.Add(Panel(new Vector3(-(s / 2) + (t / 2), h / 2, 0), new Vector3(t, inner, s - (2 * t)), Wood, WoodDark, slatAlongX: false));
        return list;
    }

    private static PropPiece Panel(Vector3 center, Vector3 size, Color body, Color slat, bool slatAlongX)
    {
        var mesh = new Mesh("prop.panel");
        var b = new MeshBuilder(mesh) { Color = body };
        b.Box(Vector3.Zero, size);
        b.Color = slat;
        Vector3 slatSize = slatAlongX ? new Vector3(size.X * 1.02f, size.Y * 1.02f, size.Z * 1.02f) * new Vector3(1f, 0.18f, 1f)
            : new Vector3(size.X * 1.02f, size.Y * 1.02f, size.Z * 1.02f) * new Vector3(0.18f, 1f, 1f);
        if (size.Y < size.X * 0.3f)
            slatSize = slatAlongX ? new Vector3(size.X * 1.02f, size.Y * 1.04f, size.Z * 0.18f) : new Vector3(size.X * 0.18f, size.Y * 1.04f, size.Z * 1.02f);
        b.Box(Vector3.Zero, slatSize);
        return new PropPiece(center, Quaternion.Identity, size, mesh);
    }

    // Eight staves round the body, a lid and a base; steel bands are painted on the staves.
    private static List<PropPiece> Barrel(float s)
    {
        float r = s / 2f, h = Height("barrel", s);
        const int staves = 8;
        float width = 2f * r * MathF.Sin(MathF.PI / staves) * 1.05f, depth = r * 0.22f;
        var list = new List<PropPiece>();
        for (int i = 0; i < staves; i++)
        {
            float a = i * MathF.Tau / staves;
            var center = new Vector3(MathF.Sin(a) * (r - (depth / 2)), h / 2f, MathF.Cos(a) * (r - (depth / 2)));
            var mesh = new Mesh("prop.stave");
            var b = new MeshBuilder(mesh) { Color = BarrelRed };
            b.Box(Vector3.Zero, new Vector3(width, h, depth));
            b.Color = Steel;
            b.Box(new Vector3(0, h * 0.3f, 0), new Vector3(width * 1.02f, h * 0.08f, depth * 1.15f));
            b.Box(new Vector3(0, -h * 0.3f, 0), new Vector3(width * 1.02f, h * 0.08f, depth * 1.15f));
            list.Add(new PropPiece(center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), new Vector3(width, h, depth), mesh));
        }
        list.Add(Disc(new Vector3(0, h - 0.04f, 0), r - depth, 0.08f, Steel));
        list.Add(Disc(new Vector3(0, 0.04f, 0), r - depth, 0.08f, Steel));
        return list;
    }

    private static PropPiece Disc(Vector3 center, float radius, float thickness, Color color)
    {
        var mesh = new Mesh("prop.disc");
        new MeshBuilder(mesh) { Color = color }.Cylinder(new Vector3(0, -thickness / 2, 0), radius, thickness, 16);
        return new PropPiece(center, Quaternion.Identity, new Vector3(radius * 1.6f, thickness, radius * 1.6f), mesh);
    }

    // A top and four legs.
    private static List<PropPiece> Table(float s)
    {
        float h = Height("table", s), top = s * 0.08f, leg = s * 0.1f;
        var topMesh = new Mesh("prop.tabletop");
        var tb = new MeshBuilder(topMesh) { Color = Wood };
        tb.RoundedBox(Vector3.Zero, new Vector3(s, top, s * 0.7f), top * 0.4f, 2);
        var list = new List<PropPiece> { new(new Vector3(0, h - (top / 2), 0), Quaternion.Identity, new Vector3(s, top, s * 0.7f), topMesh) };
        var legSize = new Vector3(leg, h - top, leg);
        var legMesh = new Mesh("prop.leg");
        new MeshBuilder(legMesh) { Color = WoodDark }.Box(Vector3.Zero, legSize);
        foreach ((float x, float z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
            list.Add(new PropPiece(new Vector3(x * ((s / 2) - leg), (h - top) / 2, z * ((s * 0.35f) - leg)), Quaternion.Identity, legSize, legMesh));
        return list;
    }

    // Four shards of the belly, a foot and a neck.
    private static List<PropPiece> Vase(float s)
    {
        float h = Height("vase", s), r = s / 2f;
        var list = new List<PropPiece>();
        for (int i = 0; i < 4; i++)
        {
            float a = (i * MathF.Tau / 4) + (MathF.PI / 4);
            var size = new Vector3(r * 1.2f, h * 0.55f, r * 0.5f);
            var mesh = new Mesh("prop.shard");
            var b = new MeshBuilder(mesh) { Color = Clay };
            b.Box(Vector3.Zero, size);
            b.Color = ClayDark;
            b.Box(new Vector3(0, size.Y * 0.25f, 0), new Vector3(size.X * 1.02f, size.Y * 0.1f, size.Z * 1.06f));
            var center = new Vector3(MathF.Sin(a) * r * 0.55f, h * 0.4f, MathF.Cos(a) * r * 0.55f);
            list.Add(new PropPiece(center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), size, mesh));
        }
        list.Add(Disc(new Vector3(0, 0.06f, 0), r * 0.55f, 0.12f, ClayDark));
        var neckMesh = new Mesh("prop.neck");
        new MeshBuilder(neckMesh) { Color = Clay }.Frustum(new Vector3(0, -h * 0.15f, 0), r * 0.45f, r * 0.6f, h * 0.3f, 12);
        list.Add(new PropPiece(new Vector3(0, h * 0.82f, 0), Quaternion.Identity, new Vector3(r, h * 0.3f, r), neckMesh));
        return list;
    }
}
