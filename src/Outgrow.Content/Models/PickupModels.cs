/*
 * Builds the pick-up meshes once, in the constructor, each by passing a drawing callback to Build.
 * The coin, key and prism carry their own colours under a shared white material, while the orb
 * stays white so that a tint from OrbColor can tell the power-ups apart.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Content.Models;

/// <summary>Meshes of the pick-ups: a gold coin, a key, and a glowing orb per power-up kind.</summary>
public sealed class PickupModels
{
    public PickupModels()
    {
        Material = new Material("pickups", Color.White);
        Coin = Build("pickup.coin", b =>
        {
            b.Color = new Color(1f, 0.8f, 0.15f);
            // Stands the coin on edge by turning its axis from Y to Z, then lifts its centre to
            // 0.55, which leaves the 0.32 radius rim 0.23 above the floor.
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.55f, 0);
            b.Cylinder(new Vector3(0, -0.06f, 0), 0.32f, 0.12f, 20);
            b.Color = new Color(1f, 0.93f, 0.45f);
            // At 0.14 thick against 0.12, the inner disc stands 0.01 proud of both faces, so the
            // surfaces don't coincide and flicker.
            b.Cylinder(new Vector3(0, -0.07f, 0), 0.2f, 0.14f, 16);
        });
        Key = Build("pickup.key", b =>
        {
            b.Color = new Color(1f, 0.72f, 0.1f);
            b.Ring(new Vector3(0, 0.8f, 0), 0.1f, 0.22f, 20);
            b.Box(new Vector3(0, 0.8f, 0), new Vector3(0.16f, 0.16f, 0.16f));
            b.Box(new Vector3(0, 0.5f, 0), new Vector3(0.09f, 0.5f, 0.09f));
            b.Box(new Vector3(0.08f, 0.32f, 0), new Vector3(0.14f, 0.08f, 0.08f));
        });
        Prism = Build("pickup.prism", b =>
        {
            b.Color = new Color(0.95f, 0.45f, 1f);
            b.Cone(new Vector3(0, 0.75f, 0), 0.32f, 0.45f, 6);
            b.Color = new Color(0.6f, 0.3f, 1f);
            // The half turn takes the base from y = 0.75 to -0.75 and the lift of 1.5 brings it
            // back to 0.75, so both cones meet there and this one points down to 0.25.
            b.Transform = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 1.5f, 0);
            b.Cone(new Vector3(0, 0.75f, 0), 0.32f, 0.5f, 6);
        });
        Orb = Build("pickup.orb", b =>
        {
            b.Color = Color.White;
            b.Sphere(new Vector3(0, 0.55f, 0), 0.3f, 16, 12);
        });
    }

    public Material Material { get; }
    public Mesh Coin { get; }
    public Mesh Key { get; }
    public Mesh Orb { get; }

    /// <summary>The runaway pick-up: a violet double-pointed gem.</summary>
    public Mesh Prism { get; }

    /// <summary>Tint of the orb for each power-up kind.</summary>
    public static Color OrbColor(CollectibleType type) => type switch
    {
        CollectibleType.Speed => new Color(0.3f, 0.85f, 1f),
        CollectibleType.Invisible => new Color(0.75f, 0.75f, 1f, 0.8f),
        CollectibleType.ReduceDetectRange => new Color(0.55f, 1f, 0.55f),
        CollectibleType.Stealth => new Color(0.7f, 0.55f, 0.35f),
        CollectibleType.ScaleUp => new Color(1f, 0.45f, 0.7f),
        _ => new Color(1f, 0.85f, 0.2f),
    };

    /// <summary>
    /// Each callback gets a fresh builder, so a colour or transform it leaves set can't carry over
    /// into the next mesh.
    /// </summary>
    private static Mesh Build(string name, Action<MeshBuilder> build)
    {
        var mesh = new Mesh(name);
        build(new MeshBuilder(mesh));
        return mesh;
    }
}
