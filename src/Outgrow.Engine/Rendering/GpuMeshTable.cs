using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Rendering;

/// <summary>What a graphics back end does with a mesh's GPU copy.</summary>
public interface IGpuMeshDevice<TGpu> where TGpu : class
{
    TGpu Upload(Mesh mesh);

    /// <summary>Brings a copy up to a mesh that changed since it was uploaded (streams or uploads anew).</summary>
    void Update(TGpu gpu, Mesh mesh);

    void Free(TGpu gpu);

    /// <summary>Bytes the copy holds on the card.</summary>
    long Bytes(TGpu gpu);
}

/// <summary>
/// The GPU copies of meshes: uploaded on first draw, refreshed when a mesh's version changes, and freed by
/// <see cref="ReleaseUnused"/> once no object of the world holds the mesh and it was not drawn since the last
/// frame ended. A freed mesh drawn again is simply uploaded again, so freeing never breaks a draw.
/// </summary>
public sealed class GpuMeshTable<TGpu> where TGpu : class
{
    private readonly IGpuMeshDevice<TGpu> device;
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> held = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> dropped = [];
    private readonly List<MeshRenderer> renderers = [];
    private long frame;

    public GpuMeshTable(IGpuMeshDevice<TGpu> device) => this.device = device;

    /// <summary>Meshes with a copy on the card now.</summary>
    public int Live => entries.Count;

    public long LiveBytes { get; private set; }

    public int PeakLive { get; private set; }

    public long PeakBytes { get; private set; }

    /// <summary>The copy to draw a mesh with, made or refreshed as needed; null for an empty mesh.</summary>
    public TGpu? Resolve(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.IndexCount == 0)
            return null;
        if (!entries.TryGetValue(mesh, out Entry? entry))
        {
            entry = new Entry(device.Upload(mesh), mesh.Version);
            entry.Bytes = device.Bytes(entry.Gpu);
            entries.Add(mesh, entry);
            LiveBytes += entry.Bytes;
            PeakLive = Math.Max(PeakLive, entries.Count);
            PeakBytes = Math.Max(PeakBytes, LiveBytes);
        }
        else if (entry.Version != mesh.Version)
        {
            device.Update(entry.Gpu, mesh);
            entry.Version = mesh.Version;
            long bytes = device.Bytes(entry.Gpu);
            LiveBytes += bytes - entry.Bytes;
            entry.Bytes = bytes;
            PeakBytes = Math.Max(PeakBytes, LiveBytes);
        }
        entry.UsedFrame = frame;
        return entry.Gpu;
    }

    /// <summary>Marks the end of a drawn frame: what <see cref="ReleaseUnused"/> counts as drawn lately.</summary>
    public void EndFrame() => frame++;

    /// <summary>
    /// Frees the copies of meshes no mesh renderer of the world holds (active or not, pooled ones included) and
    /// that were not drawn in the current or the last frame. Returns how many were freed.
    /// </summary>
    public int ReleaseUnused(World world)
    {
        held.Clear();
        IReadOnlyList<GameObject> all = world.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            GameObject go = all[i];
            if (go.IsDestroyed)
                continue;
            renderers.Clear();
            go.GetComponents(renderers);
            foreach (MeshRenderer r in renderers)
            {
                if (r.Mesh is not null)
                    held.Add(r.Mesh);
            }
        }
        renderers.Clear();
        dropped.Clear();
        foreach ((Mesh mesh, Entry entry) in entries)
        {
            if (entry.UsedFrame < frame - 1 && !held.Contains(mesh))
                dropped.Add(mesh);
        }
        foreach (Mesh mesh in dropped)
            Release(mesh);
        int freed = dropped.Count;
        dropped.Clear();
        held.Clear();
        return freed;
    }

    /// <summary>Frees one mesh's copy now.</summary>
    public void Release(Mesh mesh)
    {
        if (entries.Remove(mesh, out Entry? entry))
        {
            LiveBytes -= entry.Bytes;
            device.Free(entry.Gpu);
        }
    }

    /// <summary>Frees every copy.</summary>
    public void Clear()
    {
        foreach (Entry entry in entries.Values)
            device.Free(entry.Gpu);
        entries.Clear();
        LiveBytes = 0;
    }

    private sealed class Entry(TGpu gpu, int version)
    {
        public TGpu Gpu { get; } = gpu;
        public int Version { get; set; } = version;
        public long Bytes { get; set; }
        public long UsedFrame { get; set; }
    }
}
