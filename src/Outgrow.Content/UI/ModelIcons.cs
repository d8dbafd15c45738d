/*
 * Rasterises the game's meshes on the CPU into 128 by 128 RGBA sprites. Hat, Pet, Weapon and Skin
 * look up the meshes for an id, or return a blank image when the id is past the end, and pass mesh
 * and matrix pairs to Render. Render measures the turned model, draws its triangles through Fill
 * into a depth and a colour buffer at twice the icon size, then averages down and adds the
 * outline. The model sets sit behind one lazy field that the four entry points share, while the
 * buffers are new for each call.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;

namespace Outgrow.Content.UI;

/// <summary>
/// Shop icons rendered from the items' own models on the CPU (no window needed): a three-quarter view, lit from
/// above and in front, fitted to the icon with a thick outline, so the icon shows the very hat, skin, pet or weapon.
/// </summary>
internal static class ModelIcons
{
    private const int Size = 128;
    private const int Super = 2;
    /// <summary>
    /// Given in view space, after the model has been turned, so the light stays put whatever yaw an
    /// icon uses. Unit length makes the dot product with a normal a plain cosine.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, 0.6f));
    private static readonly Vector4 Outline = new(0.12f, 0.18f, 0.4f, 1f);

    /// <summary>
    /// Built on the first icon that needs a model and reused after that, so blank icons alone do
    /// not trigger the work.
    /// </summary>
    private static readonly Lazy<(FigureModels Figures, HatModels Hats, PetModels Pets, WeaponModels Weapons)> Models = new(() => (new(), new(), new(), new()));

    public static SpriteImage Hat(string name, int id) =>
        id < HatModels.Count ? Render(name, [(Models.Value.Hats.All[id], Matrix4x4.Identity)], yaw: 25f) : Empty(name);

    public static SpriteImage Pet(string name, int id) =>
        id < PetModels.Count ? Render(name, [(Models.Value.Pets.For(id), Matrix4x4.Identity)], yaw: 35f) : Empty(name);

    /// <summary>
    /// The X turn brings the model's +Z axis up to +Y, and the Z turn then tips it about 34 degrees
    /// to the right. The order matters, as vectors are multiplied from the left.
    /// </summary>
    public static SpriteImage Weapon(string name, int skill) =>
        skill < Enum.GetValues<Skill>().Length
            ? Render(name, [(Models.Value.Weapons.For((Skill)skill), Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateRotationZ(-0.6f))], yaw: 20f)
            : Empty(name);

    /// <summary>The whole figure in the skin's painted parts.</summary>
    public static SpriteImage Skin(string name, int id)
    {
        if (id >= SkinLook.Count)
            return Empty(name);
        FigureRig rig = Models.Value.Figures.Rig(id);
        var world = new Matrix4x4[rig.Parts.Count];
        // World matrices come from an identity root and an empty second argument. They are indexed
        // like rig.Parts, so a part without a mesh must be skipped without shifting the index.
        rig.ComputeWorld(Matrix4x4.Identity, [], world);
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < rig.Parts.Count; i++)
        {
            if (rig.Parts[i].Mesh is { } mesh)
                parts.Add((mesh, world[i]));
        }
        return Render(name, parts, yaw: 20f);
    }

    private static SpriteImage Empty(string name) => new(name, Size, Size, new byte[Size * Size * 4]);

    private static SpriteImage Render(string name, IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> parts, float yaw)
    {
        // Yaw is in degrees, the pitch in radians (0.35 is about 20 degrees). Pitching after the
        // yaw tilts the turned model's top towards the viewer.
        Matrix4x4 view = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateRotationX(0.35f);
        // Fit the turned model into the icon, leaving room for the outline.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach ((Mesh mesh, Matrix4x4 w) in parts)
        {
            foreach (Vector3 p in mesh.Positions)
            {
                Vector3 v = Vector3.Transform(p, w * view);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }
        int n = Size * Super;
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // With no vertices min and max keep their start values and extent is negative, so this
        // also catches an empty model before the division.
        if (extent <= 0f)
            return Empty(name);
        // The longer side takes 80% of the 256 samples, about 205. That leaves some 25 samples, or
        // 12 icon pixels, at either end, more than the 3 pixel outline needs.
        float scale = n * 0.8f / extent;
        Vector2 centre = new((min.X + max.X) / 2f, (min.Y + max.Y) / 2f);
        var depth = new float[n * n];
        Array.Fill(depth, float.MinValue);
        var color = new Vector4[n * n];
        foreach ((Mesh mesh, Matrix4x4 w) in parts)
        {
            Matrix4x4 toView = w * view;
            ReadOnlySpan<Vector3> positions = mesh.Positions;
            ReadOnlySpan<Color32> colors = mesh.Colors;
            ReadOnlySpan<ushort> indices = mesh.Indices;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                Vector3 a = Vector3.Transform(positions[indices[t]], toView);
                Vector3 b = Vector3.Transform(positions[indices[t + 1]], toView);
                Vector3 c = Vector3.Transform(positions[indices[t + 2]], toView);
                Vector3 normal = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no usable normal, and normalising a zero
                // vector would give NaN colours.
                if (normal.LengthSquared() < 1e-12f)
                    continue;
                normal = Vector3.Normalize(normal);
                // The viewer looks from +Z. Both faces count (some parts are open shells): turn the normal to the viewer.
                if (normal.Z < 0f)
                    normal = -normal;
                float shade = 0.55f + (0.45f * MathF.Max(0f, Vector3.Dot(normal, Light)));
                // One colour serves the whole triangle, taken from its first vertex. A mesh
                // without colours comes out white.
                Color32 c32 = colors.Length > indices[t] ? colors[indices[t]] : new Color32(255, 255, 255);
                var tint = new Vector4(c32.R / 255f * shade, c32.G / 255f * shade, c32.B / 255f * shade, 1f);
                Fill(Screen(a), Screen(b), Screen(c), a.Z, b.Z, c.Z, tint, depth, color, n);
            }
        }

        // Down-sample, then lay an outline under every covered pixel's neighbourhood.
        var alpha = new float[Size * Size];
        var rgb = new Vector3[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Super; sy++)
                {
                    for (int sx = 0; sx < Super; sx++)
                        sum += color[((y * Super) + sy) * n + (x * Super) + sx];
                }
                sum /= Super * Super;
                alpha[(y * Size) + x] = sum.W;
                // Empty samples add zero to the sum, so dividing by coverage restores the true
                // colour. One red sample in four sums to (0.25, 0, 0, 0.25) and gives back full
                // red at alpha 0.25.
                rgb[(y * Size) + x] = sum.W > 0f ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
            }
        }
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float ring = 0f;
                for (int dy = -3; dy <= 3; dy++)
                {
                    for (int dx = -3; dx <= 3; dx++)
                    {
                        int px = x + dx, py = y + dy;
                        // The limit of 10 makes a rounded disc: (3, 1) is inside, (3, 2) with 13
                        // is outside.
                        if ((dx * dx) + (dy * dy) <= 10 && px >= 0 && py >= 0 && px < Size && py < Size)
                            ring = MathF.Max(ring, alpha[(py * Size) + px]);
                    }
                }
                float a = alpha[(y * Size) + x];
                // The model is blended over the outline colour, so a half-covered edge pixel
                // shades into the outline.
                Vector3 c = (rgb[(y * Size) + x] * a) + (new Vector3(Outline.X, Outline.Y, Outline.Z) * (1f - a));
                float outA = MathF.Max(a, ring);
                int o = ((y * Size) + x) * 4;
                rgba[o] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f);
                rgba[o + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                rgba[o + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f);
                rgba[o + 3] = (byte)(outA * 255f);
            }
        }
        return new SpriteImage(name, Size, Size, rgba);

        // Y is flipped because row 0 is the top of the image while view Y points up.
        Vector2 Screen(Vector3 v) => new(((v.X - centre.X) * scale) + (n / 2f), (n / 2f) - ((v.Y - centre.Y) * scale));
    }

    private static void Fill(Vector2 a, Vector2 b, Vector2 c, float za, float zb, float zc, Vector4 tint, float[] depth, Vector4[] color, int n)
    {
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the three weights positive inside the triangle
                // for either winding, so back faces are filled too. The weights add up to 1 and
                // also blend the depth.
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                    continue;
                // Larger Z is nearer the viewer.
                float z = (w0 * za) + (w1 * zb) + (w2 * zc);
                int i = (y * n) + x;
                if (z <= depth[i])
                    continue;
                depth[i] = z;
                color[i] = tint;
            }
        }
    }

    /// <summary>
    /// Twice the signed area of a, b, p: for (0,0), (4,0), (0,4) it is 16. The sign tells the side
    /// of a-b on which p lies.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
