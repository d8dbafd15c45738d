/*
 * Builds the hat meshes in code from simple solids when a HatModels is constructed, then hands
 * them out read-only. The constructor calls Build once per id and stores each result at that id,
 * so the array index, the switch case in Build and the position in Names must stay in step.
 * BuildDefault makes the fallback mesh, which is kept outside that array. Hat colours go into the
 * meshes through the builder, which lets one white material serve them all. Within a hat, the
 * builder's Color and Transform carry over from shape to shape, so statement order matters.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// The hats, one mesh each in hat order, plus the default worn when none is equipped. Each lives in the head
/// mount's space (the top of the head at the origin, the figure facing +Z) and is big and bright enough to tell
/// apart from the game camera: every hat differs from the others in outline or in its two main colours.
/// </summary>
public sealed class HatModels
{
    /// <summary>
    /// Sets the array length and the ids passed to Build. A new hat needs this raised together with
    /// a new case and a new name; without a case, id 26 would fall into the default branch and come
    /// out as another pyramid.
    /// </summary>
    public const int Count = 26;

    /// <summary>
    /// The palette is shared between hats, so changing one entry recolours several: Gold alone
    /// appears in the egg, crown, flower, bun pin, party cone, halo, cap and pyramid.
    /// </summary>
    private static readonly Color32 White = Color.FromHex("#FFFFFF");
    private static readonly Color32 Cream = Color.FromHex("#FFF1D6");
    private static readonly Color32 Red = Color.FromHex("#FF4B4B");
    private static readonly Color32 Gold = Color.FromHex("#FFC93C");
    private static readonly Color32 Green = Color.FromHex("#4CCB5A");
    private static readonly Color32 Leaf = Color.FromHex("#2E9A45");
    private static readonly Color32 Blue = Color.FromHex("#3C7DFF");
    private static readonly Color32 Sky = Color.FromHex("#7FD3FF");
    private static readonly Color32 Pink = Color.FromHex("#FF78B4");
    private static readonly Color32 Purple = Color.FromHex("#8A5CFF");
    private static readonly Color32 Brown = Color.FromHex("#9A5B2E");
    private static readonly Color32 Dark = Color.FromHex("#2E2A3A");
    private static readonly Color32 Grey = Color.FromHex("#A3ACB8");
    private static readonly Color32 Orange = Color.FromHex("#FF8A3D");
    private static readonly Color32 Teal = Color.FromHex("#2FC4B2");

    /// <summary>
    /// Indexed by hat id, 0 to Count - 1, and filled completely in the constructor.
    /// </summary>
    private readonly Mesh[] meshes;

    public HatModels()
    {
        Material = new Material("hats", Color.White);
        meshes = new Mesh[Count];
        for (int i = 0; i < Count; i++)
            meshes[i] = Build(i);
        // Kept out of the array, so All holds exactly Count entries and no hat id refers to the
        // sprout.
        Default = BuildDefault();
    }

    public Material Material { get; }

    /// <summary>A small sprout: what a figure with no hat equipped wears.</summary>
    public Mesh Default { get; }

    public IReadOnlyList<Mesh> All => meshes;

    /// <summary>Display names in hat order, as the shop shows them.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Egg", "Headband", "Plunger", "Crown", "Flower", "Box", "Octopus", "Devil Horns", "Headphones", "Buddy",
        "Balloon", "Top Hat", "Beanie", "Unicorn", "Kung Fu", "Leaves", "Party Hat", "Paper Roll", "Halo Ring", "Cross",
        "Halo", "Leader Cap", "Oni Mask", "Cube", "Jelly", "Pyramid",
    ];

    /// <summary>
    /// Heights are measured from the head mount, which FigureModels puts at 0.92 of the head's
    /// radius. The skull therefore rises about 0.03 above the origin, and the stem's start at -0.02
    /// is buried in it.
    /// </summary>
    private static Mesh BuildDefault()
    {
        var mesh = new Mesh("hat.default");
        var b = new MeshBuilder(mesh) { Color = Leaf };
        b.Cylinder(new Vector3(0f, -0.02f, 0f), 0.025f, 0.12f, 6);
        b.Color = Green;
        // System.Numerics applies the left matrix first, so the leaf tilts about its own centre
        // and then moves out. Its inner tip lands near x = 0, y = 0.07, on the stem, and its outer
        // tip near x = 0.12, y = 0.17.
        b.Transform = Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(0.06f, 0.12f, 0f);
        b.Ellipsoid(Vector3.Zero, new Vector3(0.08f, 0.035f, 0.05f), 8, 5);
        // Assigning Transform replaces the previous one instead of adding to it; negating the
        // angle and x mirrors the first leaf.
        b.Transform = Matrix4x4.CreateRotationZ(-0.7f) * Matrix4x4.CreateTranslation(-0.06f, 0.12f, 0f);
        b.Ellipsoid(Vector3.Zero, new Vector3(0.08f, 0.035f, 0.05f), 8, 5);
        return mesh;
    }

    /// <summary>
    /// Each call has its own builder, so a colour or transform left set at the end of one case
    /// cannot leak into the next hat.
    /// </summary>
    private static Mesh Build(int id)
    {
        var mesh = new Mesh("hat." + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var b = new MeshBuilder(mesh);
        switch (id)
        {
            case 0: // egg: a cracked shell worn like a helmet
                b.Color = Cream;
                b.Ellipsoid(new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.26f, 0.3f), 14, 10);
                b.Color = Gold;
                b.Sphere(new Vector3(0f, 0.32f, 0f), 0.07f, 8, 6);
                break;
            case 1: // a red headband with two trailing tails
                b.Color = Red;
                // At y = -0.12 the head is about 0.29 in radius, so a band of 0.3 just clears it.
                b.Frustum(new Vector3(0f, -0.12f, 0f), 0.3f, 0.28f, 0.1f, 18);
                // The negative turn about X tips the upper end backwards, to about y = 0.01, z =
                // -0.44. The second tail uses a different angle and offset, so the two do not lie
                // parallel.
                b.Transform = Matrix4x4.CreateRotationX(-0.9f) * Matrix4x4.CreateTranslation(0.06f, -0.08f, -0.32f);
                b.Box(Vector3.Zero, new Vector3(0.06f, 0.3f, 0.02f));
                b.Transform = Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(-0.06f, -0.1f, -0.34f);
                b.Box(Vector3.Zero, new Vector3(0.06f, 0.3f, 0.02f));
                break;
            case 2: // plunger stuck on the head
                b.Color = Red;
                b.Frustum(new Vector3(0f, -0.04f, 0f), 0.22f, 0.08f, 0.14f, 16);
                b.Color = Brown;
                // Starts at 0.08, inside the cup that ends at -0.04 + 0.14 = 0.10, so no gap shows
                // at the joint.
                b.Cylinder(new Vector3(0f, 0.08f, 0f), 0.035f, 0.42f, 8);
                break;
            case 3: // golden crown with jewels
                b.Color = Gold;
                b.Frustum(new Vector3(0f, -0.04f, 0f), 0.24f, 0.26f, 0.14f, 18);
                // Six steps of 60 degrees, with sine on X and cosine on Z so that the first lands
                // at the front. Spikes stand on the rim at -0.04 + 0.14 = 0.10; jewel centres lie
                // about on the band's surface, leaving half of each showing. Both colours are set
                // on every pass because the other shape has just changed them.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3f;
                    b.Color = Gold;
                    b.Cone(new Vector3(MathF.Sin(a) * 0.23f, 0.1f, MathF.Cos(a) * 0.23f), 0.06f, 0.14f, 6);
                    b.Color = Red;
                    b.Sphere(new Vector3(MathF.Sin(a) * 0.25f, 0.04f, MathF.Cos(a) * 0.25f), 0.03f, 6, 4);
                }
                break;
            case 4: // a big flower
                b.Color = Leaf;
                b.Cylinder(new Vector3(0f, -0.02f, 0f), 0.025f, 0.18f, 6);
                b.Color = Pink;
                // Petal centres are 0.13 apart and each petal is 0.18 across, so neighbours
                // overlap; their inner ends at 0.04 vanish under the centre of radius 0.07.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3f;
                    b.Ellipsoid(new Vector3(MathF.Sin(a) * 0.13f, 0.2f, MathF.Cos(a) * 0.13f), new Vector3(0.09f, 0.04f, 0.09f), 8, 5);
                }
                b.Color = Gold;
                b.Sphere(new Vector3(0f, 0.22f, 0f), 0.07f, 8, 6);
                break;
            case 5: // cardboard box
                b.Color = Brown;
                b.Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.5f, 0.36f, 0.5f));
                b.Color = Cream;
                // The tape spans 0.30 to 0.31, resting on the lid at 0.12 + 0.18 = 0.30, and is
                // 0.02 deeper than the box, so its faces do not coincide with the visible
                // cardboard.
                b.Box(new Vector3(0f, 0.305f, 0f), new Vector3(0.08f, 0.01f, 0.52f));
                break;
            case 6: // octopus with tentacles over the head
                b.Color = Purple;
                b.Ellipsoid(new Vector3(0f, 0.16f, 0f), new Vector3(0.22f, 0.2f, 0.22f), 12, 9);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    b.Capsule(new Vector3(MathF.Sin(a) * 0.24f, -0.02f, MathF.Cos(a) * 0.24f), 0.04f, 0.2f, 6, 3);
                }
                b.Color = White;
                b.Sphere(new Vector3(-0.08f, 0.2f, 0.18f), 0.05f, 6, 4);
                b.Sphere(new Vector3(0.08f, 0.2f, 0.18f), 0.05f, 6, 4);
                break;
            case 7: // red devil horns
                b.Color = Red;
                // A positive turn about Z leans the tip towards -X, so the left horn splays
                // outwards to about x = -0.27; the right one mirrors it.
                b.Transform = Matrix4x4.CreateRotationZ(0.45f) * Matrix4x4.CreateTranslation(-0.16f, -0.04f, 0f);
                b.Cone(Vector3.Zero, 0.07f, 0.26f, 8);
                b.Transform = Matrix4x4.CreateRotationZ(-0.45f) * Matrix4x4.CreateTranslation(0.16f, -0.04f, 0f);
                b.Cone(Vector3.Zero, 0.07f, 0.26f, 8);
                break;
            case 8: // headphones
                b.Color = Dark;
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
                b.Frustum(new Vector3(0f, -0.02f, 0f), 0.33f, 0.33f, 0.06f, 20, capped: false);
                // The cups are placed in head mount space. Under the quarter turn, the one at
                // (-0.35, -0.2) would end up at (0.2, -0.35).
                b.Transform = Matrix4x4.Identity;
                b.Color = Sky;
                b.Ellipsoid(new Vector3(-0.35f, -0.2f, 0f), new Vector3(0.08f, 0.13f, 0.13f), 8, 6);
                b.Ellipsoid(new Vector3(0.35f, -0.2f, 0f), new Vector3(0.08f, 0.13f, 0.13f), 8, 6);
                break;
            case 9: // a tiny buddy sitting on top
                b.Color = Green;
                b.Sphere(new Vector3(0f, 0.12f, 0f), 0.13f, 10, 8);
                b.Color = White;
                b.Sphere(new Vector3(-0.05f, 0.15f, 0.11f), 0.035f, 6, 4);
                b.Sphere(new Vector3(0.05f, 0.15f, 0.11f), 0.035f, 6, 4);
                b.Color = Dark;
                // Pupils reach z = 0.158 against 0.145 for the whites, so they show in front
                // instead of being swallowed.
                b.Sphere(new Vector3(-0.05f, 0.15f, 0.14f), 0.018f, 4, 3);
                b.Sphere(new Vector3(0.05f, 0.15f, 0.14f), 0.018f, 4, 3);
                break;
            case 10: // a balloon on a string
                b.Color = Grey;
                b.Cylinder(new Vector3(0f, -0.02f, 0f), 0.01f, 0.4f, 4);
                b.Color = Red;
                // The underside is at 0.56 - 0.2 = 0.36 and the string ends at 0.38, just inside
                // the balloon.
                b.Ellipsoid(new Vector3(0f, 0.56f, 0f), new Vector3(0.17f, 0.2f, 0.17f), 12, 9);
                break;
            case 11: // black top hat with a red band
                b.Color = Dark;
                b.Cylinder(new Vector3(0f, -0.04f, 0f), 0.34f, 0.03f, 20);
                b.Cylinder(new Vector3(0f, -0.02f, 0f), 0.2f, 0.34f, 18);
                b.Color = Red;
                // Slightly wider than the crown's 0.2, because equal radii would put both surfaces
                // in the same place and make them flicker.
                b.Cylinder(new Vector3(0f, 0.02f, 0f), 0.205f, 0.06f, 18, capped: false);
                break;
            case 12: // beanie with a pompom
                b.Color = Blue;
                b.Ellipsoid(new Vector3(0f, 0.0f, 0f), new Vector3(0.3f, 0.2f, 0.3f), 14, 8);
                b.Color = White;
                b.Frustum(new Vector3(0f, -0.1f, 0f), 0.31f, 0.3f, 0.07f, 16, capped: false);
                b.Sphere(new Vector3(0f, 0.22f, 0f), 0.08f, 8, 6);
                break;
            case 13: // unicorn horn
                b.Color = Pink;
                // A positive turn about X leans the horn forward, towards +Z.
                b.Transform = Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(0f, -0.02f, 0.1f);
                b.Cone(Vector3.Zero, 0.08f, 0.42f, 10);
                // Without this reset the ears would inherit the horn's tilt and offset.
                b.Transform = Matrix4x4.Identity;
                b.Color = Sky;
                b.Ellipsoid(new Vector3(-0.15f, 0.02f, -0.05f), new Vector3(0.05f, 0.09f, 0.05f), 6, 5);
                b.Ellipsoid(new Vector3(0.15f, 0.02f, -0.05f), new Vector3(0.05f, 0.09f, 0.05f), 6, 5);
                break;
            case 14: // kung fu bun with a gold pin
                b.Color = Dark;
                b.Sphere(new Vector3(0f, 0.08f, 0f), 0.13f, 10, 8);
                b.Color = Gold;
                // The quarter turn lays the pin along -X from its starting end, so beginning at
                // 0.24 with length 0.48 centres it through the bun.
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.24f, 0.1f, 0f);
                b.Cylinder(Vector3.Zero, 0.02f, 0.48f, 6);
                break;
            case 15: // a crown of leaves
                b.Color = Leaf;
                for (int i = 0; i < 7; i++)
                {
                    float a = i * MathF.Tau / 7f;
                    // Order matters: tilt the leaf so its top leans inwards, turn it to face
                    // outwards at its angle, then move it to the circle. Moving it earlier would
                    // make the rotations swing the offset too.
                    b.Transform = Matrix4x4.CreateRotationX(-0.5f) * Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(MathF.Sin(a) * 0.22f, 0.02f, MathF.Cos(a) * 0.22f);
                    b.Ellipsoid(Vector3.Zero, new Vector3(0.06f, 0.14f, 0.03f), 8, 5);
                }
                break;
            case 16: // striped party cone
                for (int i = 0; i < 4; i++)
                {
                    b.Color = i % 2 == 0 ? Purple : Gold;
                    // Each tier's top radius is the next tier's bottom radius, giving a smooth
                    // cone: 0.2 to 0.15 first, 0.05 to 0 last. The tip at 0.42 is hidden in the
                    // pompom.
                    float r0 = 0.2f * (1f - (i / 4f)), r1 = 0.2f * (1f - ((i + 1) / 4f));
                    b.Frustum(new Vector3(0f, -0.02f + (i * 0.11f), 0f), r0, r1, 0.11f, 14);
                }
                b.Color = Pink;
                b.Sphere(new Vector3(0f, 0.44f, 0f), 0.05f, 6, 4);
                break;
            case 17: // a paper roll
                b.Color = White;
                b.Cylinder(new Vector3(0f, -0.02f, 0f), 0.17f, 0.28f, 16);
                b.Color = Brown;
                // The core ends at 0.27, 0.01 above the roll's top at 0.26, which is what makes
                // its brown end visible.
                b.Cylinder(new Vector3(0f, 0.0f, 0f), 0.06f, 0.27f, 10);
                break;
            case 18: // a floating ring
                b.Color = Teal;
                b.Transform = Matrix4x4.CreateTranslation(0f, 0.12f, 0f);
                // Neighbouring centres are about 0.124 apart and the spheres 0.12 across, so the
                // beads almost touch; fewer or smaller ones would open visible gaps.
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12f;
                    b.Sphere(new Vector3(MathF.Sin(a) * 0.24f, 0f, MathF.Cos(a) * 0.24f), 0.06f, 6, 4);
                }
                break;
            case 19: // a cross standing up
                b.Color = Blue;
                b.Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.1f, 0.42f, 0.08f));
                b.Box(new Vector3(0f, 0.26f, 0f), new Vector3(0.32f, 0.1f, 0.08f));
                break;
            case 20: // golden halo
                b.Color = Gold;
                b.Transform = Matrix4x4.CreateTranslation(0f, 0.2f, 0f);
                // The two walls are uncapped to keep the middle open. The flat ring below sits at
                // the wall height, 0.04, and shares their radii and 24 segments, so its edges meet
                // theirs.
                b.Frustum(Vector3.Zero, 0.26f, 0.26f, 0.04f, 24, capped: false);
                b.Frustum(Vector3.Zero, 0.2f, 0.2f, 0.04f, 24, capped: false);
                b.Ring(new Vector3(0f, 0.04f, 0f), 0.2f, 0.26f, 24);
                break;
            case 21: // leader's peaked cap
                b.Color = Dark;
                b.Frustum(new Vector3(0f, -0.06f, 0f), 0.28f, 0.32f, 0.18f, 18);
                b.Color = Gold;
                b.Box(new Vector3(0f, 0.05f, 0.3f), new Vector3(0.1f, 0.08f, 0.04f));
                b.Color = Dark;
                // Tilts the peak so its front edge dips.
                b.Transform = Matrix4x4.CreateRotationX(0.25f) * Matrix4x4.CreateTranslation(0f, -0.06f, 0.3f);
                b.Box(Vector3.Zero, new Vector3(0.36f, 0.03f, 0.18f));
                break;
            case 22: // oni: red horns on a dark band
                b.Color = Dark;
                b.Frustum(new Vector3(0f, -0.12f, 0f), 0.3f, 0.28f, 0.08f, 18);
                b.Color = Orange;
                b.Transform = Matrix4x4.CreateRotationZ(0.2f) * Matrix4x4.CreateTranslation(-0.13f, -0.04f, 0.1f);
                b.Cone(Vector3.Zero, 0.06f, 0.32f, 8);
                b.Transform = Matrix4x4.CreateRotationZ(-0.2f) * Matrix4x4.CreateTranslation(0.13f, -0.04f, 0.1f);
                b.Cone(Vector3.Zero, 0.06f, 0.32f, 8);
                break;
            case 23: // a cube tilted on its corner
                b.Color = Teal;
                // Two tilts before the lift bring one corner lowest, about 0.22 below the centre.
                // Lifting by 0.2 leaves that corner just sunk into the head.
                b.Transform = Matrix4x4.CreateRotationX(0.6f) * Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(0f, 0.2f, 0f);
                b.Box(Vector3.Zero, new Vector3(0.26f, 0.26f, 0.26f));
                break;
            case 24: // a wobbly jelly
                b.Color = Sky;
                b.Frustum(new Vector3(0f, -0.02f, 0f), 0.24f, 0.16f, 0.18f, 16);
                b.Color = Red;
                b.Sphere(new Vector3(0f, 0.2f, 0f), 0.06f, 8, 6);
                break;
            // Reached by id 25, the last in Names. Four segments turn the cone into a square-based
            // pyramid.
            default: // a golden pyramid
                b.Color = Gold;
                b.Cone(new Vector3(0f, -0.02f, 0f), 0.28f, 0.36f, 4);
                b.Color = Dark;
                b.Sphere(new Vector3(0f, 0.12f, 0.17f), 0.04f, 6, 4);
                break;
        }
        return mesh;
    }
}
