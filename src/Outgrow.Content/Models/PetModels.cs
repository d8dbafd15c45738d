/*
 * Builds one mesh per pet in the constructor and hands the stored meshes out by id. Build picks
 * the colours for an id, assembles a body, head, belly, legs and eyes common to all pets, then
 * adds that id's own features. The colours go in through the mesh builder, so a single white
 * material serves every pet.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// The six pets, each a small round animal of its own colour and ears or crest, built facing +Z and standing on the
/// origin; about half a figure high, so it reads beside the player without hiding it.
/// </summary>
public sealed class PetModels
{
    /// <summary>
    /// Sizes the array and bounds the build loop. Raising it alone only yields more dinos, since
    /// both switches in Build send unlisted ids to their default arm.
    /// </summary>
    public const int Count = 6;

    private readonly Mesh[] meshes = new Mesh[Count];

    public PetModels()
    {
        Material = new Material("pets", Color.White);
        for (int i = 0; i < Count; i++)
            meshes[i] = Build(i);
    }

    public Material Material { get; }

    /// <summary>
    /// Valid ids are 0 to 5; others throw IndexOutOfRangeException. The stored mesh itself is
    /// returned, so a change to it shows wherever that pet is drawn.
    /// </summary>
    public Mesh For(int id) => meshes[id];

    private static Mesh Build(int id)
    {
        (string body, string belly) = id switch
        {
            0 => ("#C98B55", "#FFE3C2"), // puppy
            1 => ("#9AA3B5", "#FFFFFF"), // kitty
            2 => ("#FFD23A", "#FF9A3D"), // chick
            3 => ("#FFFFFF", "#FFB8D2"), // bunny
            4 => ("#FF9EC0", "#FF6F9E"), // piggy
            _ => ("#57D45E", "#DDF7A8"), // dino
        };
        Color mainColor = Color.FromHex(body);
        Color32 main = mainColor, accent = Color.FromHex(belly), legs = mainColor.Scaled(0.85f);
        Color32 dark = new(40, 36, 52);
        var mesh = new Mesh("pet." + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var b = new MeshBuilder(mesh) { Color = main };
        b.Ellipsoid(new Vector3(0f, 0.28f, 0f), new Vector3(0.24f, 0.2f, 0.3f), 12, 9);
        b.Sphere(new Vector3(0f, 0.52f, 0.2f), 0.19f, 12, 9);
        b.Color = accent;
        // Set lower and further forward than the body, so the smaller belly pokes out only at the
        // lower front.
        b.Ellipsoid(new Vector3(0f, 0.24f, 0.14f), new Vector3(0.16f, 0.13f, 0.16f), 10, 7);
        b.Color = legs;
        foreach (float x in (ReadOnlySpan<float>)[-0.13f, 0.13f])
        {
            b.Capsule(new Vector3(x, 0.08f, 0.14f), 0.05f, 0.16f, 6, 3);
            b.Capsule(new Vector3(x, 0.08f, -0.14f), 0.05f, 0.16f, 6, 3);
        }
        b.Color = dark;
        // The eye centres lie about 0.188 from the head's centre, just inside its 0.19 radius, so
        // roughly half of each eye shows.
        b.Sphere(new Vector3(-0.07f, 0.56f, 0.37f), 0.03f, 6, 4);
        b.Sphere(new Vector3(0.07f, 0.56f, 0.37f), 0.03f, 6, 4);
        b.Color = id == 2 ? accent : main;
        switch (id)
        {
            case 0: // floppy ears
                b.Ellipsoid(new Vector3(-0.17f, 0.55f, 0.16f), new Vector3(0.05f, 0.12f, 0.07f), 6, 5);
                b.Ellipsoid(new Vector3(0.17f, 0.55f, 0.16f), new Vector3(0.05f, 0.12f, 0.07f), 6, 5);
                break;
            case 1: // pointed ears
                b.Cone(new Vector3(-0.1f, 0.66f, 0.18f), 0.06f, 0.13f, 6);
                b.Cone(new Vector3(0.1f, 0.66f, 0.18f), 0.06f, 0.13f, 6);
                break;
            case 2: // a beak and a tuft
                // The rotation comes first and turns the cone's +Y axis to +Z; the translation
                // then moves it to the face. Swapping the factors would rotate the offset as well.
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0.36f);
                b.Cone(Vector3.Zero, 0.05f, 0.1f, 6);
                // The transform stays on the builder until reset, and the tuft must stand upright
                // in plain pet coordinates.
                b.Transform = Matrix4x4.Identity;
                b.Cone(new Vector3(0f, 0.68f, 0.2f), 0.04f, 0.1f, 5);
                break;
            case 3: // long ears
                b.Capsule(new Vector3(-0.07f, 0.78f, 0.16f), 0.045f, 0.3f, 6, 3);
                b.Capsule(new Vector3(0.07f, 0.78f, 0.16f), 0.045f, 0.3f, 6, 3);
                break;
            case 4: // a snout
                b.Color = accent;
                b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.5f, 0.34f);
                b.Cylinder(Vector3.Zero, 0.07f, 0.07f, 10);
                b.Transform = Matrix4x4.Identity;
                break;
            default: // a crest of spikes down the back
                b.Color = accent;
                for (int i = 0; i < 4; i++)
                    b.Cone(new Vector3(0f, 0.45f - (i * 0.04f), 0.05f - (i * 0.1f)), 0.05f, 0.12f, 5);
                break;
        }
        return mesh;
    }
}
