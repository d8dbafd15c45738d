using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// The flat translucent fan that shows a figure's attack reach on the floor, pointing along +Z. It is rebuilt in
/// place when reach or angle change (figures grow), without allocating. Draw it as a ground marker with
/// <see cref="Material"/> tinted in the owner's skin colour; the vertex alpha makes the rim brighter than the fill.
/// </summary>
public sealed class AttackFan
{
    public const int Segments = 32;

    /// <summary>Lifted off the floor so it never fights the tiles for depth.</summary>
    public const float Lift = 0.025f;

    private static readonly Color32 Fill = new(255, 255, 255, 105);
    private static readonly Color32 Rim = new(255, 255, 255, 235);

    private readonly MeshBuilder builder;

    public AttackFan(float radius, float angleDegrees)
    {
        // Room for the largest fan: fill, rim band and both side strips.
        Mesh = new Mesh("attackFan", dynamic: true, vertexCapacity: ((Segments + 1) * 3) + 7, indexCapacity: (Segments * 9) + 6);
        builder = new MeshBuilder(Mesh);
        Material = new Material("attackFan", Color.White) { Unlit = true, DoubleSided = true };
        Rebuild(radius, angleDegrees);
    }

    public Mesh Mesh { get; }

    /// <summary>Per-fan material; set its colour to the owner's skin colour with some alpha.</summary>
    public Material Material { get; }

    public float Radius { get; private set; }
    public float AngleDegrees { get; private set; }

    public void Rebuild(float radius, float angleDegrees)
    {
        Radius = radius;
        AngleDegrees = Math.Clamp(angleDegrees, 1f, 360f);
        float rim = MathF.Min(0.09f, radius * 0.15f);
        Vector3 c = new(0f, Lift, 0f);
        Mesh.Clear();
        builder.Color = Fill;
        builder.Sector(c, radius - rim, AngleDegrees, Segments);
        builder.Color = Rim;
        builder.Sector(c, radius, AngleDegrees, Segments, radius - rim);
        if (AngleDegrees < 360f)
        {
            SideStrip(c, radius - rim, -AngleDegrees * 0.5f, rim);
            SideStrip(c, radius - rim, AngleDegrees * 0.5f, -rim);
        }
    }

    /// <summary>A thin rim along one straight side, on the inside of the fan, widening towards the arc.</summary>
    private void SideStrip(Vector3 c, float length, float angleDegrees, float width)
    {
        float a = angleDegrees * (MathF.PI / 180f);
        var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var side = new Vector3(dir.Z, 0f, -dir.X) * (width * 0.6f);
        int i0 = builder.Vertex(c, Vector3.UnitY, Vector2.Zero);
        int i1 = builder.Vertex(c + (dir * length), Vector3.UnitY, Vector2.Zero);
        int i2 = builder.Vertex(c + (dir * length) + side, Vector3.UnitY, Vector2.Zero);
        // Tapers to the hub so the strip never pokes outside the fan.
        builder.Triangle(i0, i1, i2);
    }
}
