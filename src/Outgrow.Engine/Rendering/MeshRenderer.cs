using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Rendering;

/// <summary>Draws a mesh at its object's placement. Enabled renderers are listed with the world's <see cref="RenderRegistry"/>.</summary>
public sealed class MeshRenderer : Component, RenderRegistry.IListed
{
    public Mesh? Mesh { get; set; }

    int RenderRegistry.IListed.Slot { get; set; } = -1;

    /// <summary>Material slots; the mesh is drawn once per slot (most meshes have one).</summary>
    public Material[] Materials { get; set; } = [];

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }

    public RenderPass Pass { get; set; } = RenderPass.Opaque;

    /// <summary>Per-renderer overrides, created on first use so a shared material stays untouched.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; set; }

    public MaterialPropertyBlock GetOrCreatePropertyBlock() => PropertyBlock ??= new MaterialPropertyBlock();

    /// <summary>Radius of the soft round shadow under the object; 0 casts none.</summary>
    public float ShadowRadius { get; set; }

    /// <summary>
    /// Multiplies the drawn colour's alpha, over whatever material or override is in use, so a look can be faded
    /// without touching it. Below 1 a solid renderer is drawn with the translucent ones.
    /// </summary>
    public float Opacity { get; set; } = 1f;

    protected override void OnEnable()
    {
        if (!RenderRegistry.IsOffscreen(Transform))
            RenderRegistry.For(World).Add(this);
    }

    protected override void OnDisable() => RenderRegistry.For(World).Remove(this);

    /// <summary>Adds this renderer's draws to a frame.</summary>
    public void Submit(RenderFrame frame)
    {
        if (Mesh is null)
            return;
        var world = Transform.LocalToWorldMatrix;
        float shadow = ShadowRadius * Transform.LossyScale.X;
        RenderPass pass = Opacity < 1f && Pass == RenderPass.Opaque ? RenderPass.Transparent : Pass;
        for (int i = 0; i < Materials.Length; i++)
            frame.Add(new DrawItem(Mesh, Materials[i], world, pass) { Properties = PropertyBlock, ShadowRadius = i == 0 ? shadow : 0f, Opacity = Opacity });
    }
}

/// <summary>A particle effect placed on an object, simulated each frame and drawn by the renderer.</summary>
public sealed class ParticleEmitter : Component, IUpdatable, RenderRegistry.IListed
{
    public ParticleEffect? Effect { get; set; }

    int RenderRegistry.IListed.Slot { get; set; } = -1;

    /// <summary>Start emitting when enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    protected override void OnEnable()
    {
        if (!RenderRegistry.IsOffscreen(Transform))
            RenderRegistry.For(World).Add(this);
        if (Effect is not null)
        {
            Effect.Position = Transform.Position;
            Effect.Rotation = Transform.Rotation;
            if (PlayOnEnable)
                Effect.Play();
        }
    }

    protected override void OnDisable() => RenderRegistry.For(World).Remove(this);

    public void OnUpdate()
    {
        // An effect that is not playing has nothing to move or emit; it takes the transform's place again when it
        // next plays, before it emits.
        if (Effect is null || !Effect.IsPlaying)
            return;
        Effect.Position = Transform.Position;
        Effect.Rotation = Transform.Rotation;
        Effect.Update(World.Time.DeltaTime);
    }
}

/// <summary>The world's camera, light and sky as the game sets them; the renderer copies them into each frame.</summary>
public sealed class CameraRig : Component
{
    public Camera Camera { get; } = new();
    public DirectionalLight Light { get; set; } = new();
    public SkyGradient Sky { get; set; } = new(new Color(0.55f, 0.78f, 1f), new Color(0.9f, 0.95f, 1f));

    protected override void OnEnable() => World.SetService(this);

    protected override void OnDisable()
    {
        if (World.GetService<CameraRig>() == this)
            World.SetService<CameraRig>(null);
    }

    /// <summary>Copies the object's placement into the camera.</summary>
    public void Sync()
    {
        Camera.Position = Transform.Position;
        Camera.Rotation = Transform.Rotation;
    }
}

/// <summary>Everything the renderer draws in a world, kept up to date by the components themselves.</summary>
public sealed class RenderRegistry
{
    private readonly Listing<MeshRenderer> renderers = new(0);

    // Sized for a crowded level's effects at once (puffs, bursts, fires), so it does not grow mid-play.
    private readonly Listing<ParticleEmitter> emitters = new(256);

    /// <summary>Where a listed component stands in its list, so leaving it takes no search.</summary>
    internal interface IListed
    {
        int Slot { get; set; }
    }

    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters.Items;

    public static RenderRegistry For(World world)
    {
        RenderRegistry? registry = world.GetService<RenderRegistry>();
        if (registry is null)
        {
            registry = new RenderRegistry();
            world.SetService(registry);
        }
        return registry;
    }

    /// <summary>Whether the object or one of its ancestors is on <see cref="Physics.Layers.Offscreen"/>.</summary>
    public static bool IsOffscreen(Transform transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Layer == Physics.Layers.Offscreen)
                return true;
        }
        return false;
    }

    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(ParticleEmitter e) => emitters.Add(e);
    internal void Remove(ParticleEmitter e) => emitters.Remove(e);

    /// <summary>Fills a frame from the world: camera, light, sky, meshes and particles.</summary>
    public void Collect(World world, RenderFrame frame)
    {
        frame.Clear();
        CameraRig? rig = world.GetService<CameraRig>();
        if (rig is not null)
        {
            rig.Sync();
            frame.Camera.Position = rig.Camera.Position;
            frame.Camera.Rotation = rig.Camera.Rotation;
            frame.Camera.FieldOfView = rig.Camera.FieldOfView;
            frame.Camera.NearClipPlane = rig.Camera.NearClipPlane;
            frame.Camera.FarClipPlane = rig.Camera.FarClipPlane;
            frame.Light = rig.Light;
            frame.Sky = rig.Sky;
        }
        List<MeshRenderer> meshes = renderers.Items;
        for (int i = 0; i < meshes.Count; i++)
            meshes[i].Submit(frame);
        List<ParticleEmitter> effects = emitters.Items;
        for (int i = 0; i < effects.Count; i++)
        {
            if (effects[i].Effect is { } effect)
                frame.AddParticles(effect);
        }
    }

    /// <summary>
    /// Components in the order they were listed. Unloading a crowded level takes thousands of renderers out one by
    /// one, and searching a list of thousands for each was most of the unload: a leaving entry only empties its
    /// slot, and the gaps are closed, order kept, before the list is read or when they outnumber the entries.
    /// </summary>
    private sealed class Listing<T>(int capacity) where T : class, IListed
    {
        private readonly List<T?> items = new(capacity);
        private int holes;

        /// <summary>The listed components, without gaps.</summary>
        public List<T> Items
        {
            get
            {
                if (holes > 0)
                    Compact();
                return items!;
            }
        }

        public void Add(T item)
        {
            if (item.Slot >= 0)
                return;
            if (holes > 0 && holes * 2 >= items.Count)
                Compact();
            item.Slot = items.Count;
            items.Add(item);
        }

        public void Remove(T item)
        {
            int slot = item.Slot;
            if (slot < 0 || slot >= items.Count || !ReferenceEquals(items[slot], item))
                return;
            items[slot] = null;
            item.Slot = -1;
            holes++;
        }

        private void Compact()
        {
            int write = 0;
            for (int read = 0; read < items.Count; read++)
            {
                T? item = items[read];
                if (item is null)
                    continue;
                item.Slot = write;
                items[write++] = item;
            }
            items.RemoveRange(write, items.Count - write);
            holes = 0;
        }
    }
}
