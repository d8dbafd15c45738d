using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>
/// Everything one frame draws, independent of how the scene is organised: the game (or a component such as a
/// mesh renderer) fills it, a platform renderer draws it. Keep one frame object and <see cref="Clear"/> it at the
/// start of every frame: its lists keep their storage, so steady frames allocate nothing.
/// </summary>
public sealed class RenderFrame
{
    private DrawItem[] items = new DrawItem[256];
    private ShadowBlob[] shadows = new ShadowBlob[64];
    private ParticleEffect[] particles = new ParticleEffect[16];
    private Billboard[] billboards = new Billboard[32];
    private int itemCount, shadowCount, particleCount, billboardCount;

    public Camera Camera { get; set; } = new();
    public DirectionalLight Light { get; set; } = new();
    public SkyGradient Sky { get; set; } = new(new Color(0.55f, 0.78f, 1f), new Color(0.9f, 0.95f, 1f));

    /// <summary>Height of the floor that shadows are laid on.</summary>
    public float GroundHeight { get; set; }

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, itemCount);
    public ReadOnlySpan<ShadowBlob> Shadows => shadows.AsSpan(0, shadowCount);
    public ReadOnlySpan<ParticleEffect> ParticleEffects => particles.AsSpan(0, particleCount);
    public ReadOnlySpan<Billboard> Billboards => billboards.AsSpan(0, billboardCount);

    /// <summary>Empties the lists; camera, light and sky stay as they were.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, itemCount);
        Array.Clear(particles, 0, particleCount);
        Array.Clear(billboards, 0, billboardCount);
        itemCount = shadowCount = particleCount = billboardCount = 0;
    }

    public void Add(in DrawItem item)
    {
        Push(ref items, ref itemCount, item);
        if (item.CastsShadow)
        {
            Vector3 origin = item.World.Translation;
            // The blob grows with the item: a figure that outgrows the others gets a bigger shadow too.
            float scale = new Vector3(item.World.M11, item.World.M12, item.World.M13).Length();
            AddShadow(new Vector3(origin.X, GroundHeight, origin.Z), item.ShadowRadius * scale);
        }
    }

    public void Draw(Mesh mesh, Material material, in Matrix4x4 world, RenderPass pass = RenderPass.Opaque,
        MaterialPropertyBlock? properties = null, float shadowRadius = 0f) =>
        Add(new DrawItem(mesh, material, world, pass) { Properties = properties, ShadowRadius = shadowRadius });

    public void AddShadow(Vector3 position, float radius, float opacity = 1f) =>
        Push(ref shadows, ref shadowCount, new ShadowBlob(position, radius, opacity));

    /// <summary>Draws the effect's live particles as they are when the frame is rendered.</summary>
    public void AddParticles(ParticleEffect effect) => Push(ref particles, ref particleCount, effect);

    public void AddBillboard(in Billboard billboard) => Push(ref billboards, ref billboardCount, billboard);

    private static void Push<T>(ref T[] array, ref int count, in T value)
    {
        if (count == array.Length)
            Array.Resize(ref array, array.Length * 2);
        array[count++] = value;
    }
}
