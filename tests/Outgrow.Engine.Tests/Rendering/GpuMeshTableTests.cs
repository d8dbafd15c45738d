using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class GpuMeshTableTests
{
    /// <summary>Stands in for the graphics card: records what was uploaded and freed.</summary>
    private sealed class FakeDevice : IGpuMeshDevice<FakeDevice.Copy>
    {
        public sealed class Copy(Mesh mesh)
        {
            public Mesh Mesh { get; } = mesh;
            public int Vertices { get; set; } = mesh.VertexCount;
            public bool Freed { get; set; }
        }

        public int Uploads { get; private set; }
        public HashSet<Mesh> OnCard { get; } = new(ReferenceEqualityComparer.Instance);

        public Copy Upload(Mesh mesh)
        {
            Uploads++;
            Assert.True(OnCard.Add(mesh), $"{mesh} uploaded twice");
            return new Copy(mesh);
        }

        public void Update(Copy gpu, Mesh mesh) => gpu.Vertices = mesh.VertexCount;

        public void Free(Copy gpu)
        {
            Assert.False(gpu.Freed, $"{gpu.Mesh} freed twice");
            gpu.Freed = true;
            OnCard.Remove(gpu.Mesh);
        }

        public long Bytes(Copy gpu) => gpu.Vertices * 10L;
    }

    private static Mesh Box(string name, float size = 1f)
    {
        var mesh = new Mesh(name);
        new MeshBuilder(mesh).Box(Vector3.Zero, new Vector3(size));
        return mesh;
    }

    private static GameObject Drawn(World world, Mesh mesh, Transform? parent = null)
    {
        var go = new GameObject(world, mesh.Name, parent);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("m", Color.White) });
        return go;
    }

    /// <summary>One window frame: the world steps, everything listed is drawn, the frame ends.</summary>
    private static void Frame(World world, GpuMeshTable<FakeDevice.Copy> table, RenderFrame frame)
    {
        world.Step(1f / 60f);
        RenderRegistry.For(world).Collect(world, frame);
        foreach (DrawItem item in frame.Items)
        {
            FakeDevice.Copy? gpu = table.Resolve(item.Mesh);
            Assert.NotNull(gpu);
            Assert.False(gpu.Freed, $"{item.Mesh} drawn from a freed copy");
        }
        table.EndFrame();
    }

    [Fact]
    public void LevelsLoadedAndUnloadedAgainAndAgainLeaveTheSameCopiesOnTheCard()
    {
        using var world = new World();
        var device = new FakeDevice();
        var table = new GpuMeshTable<FakeDevice.Copy>(device);
        var frame = new RenderFrame();

        // Shared for the whole run: one drawn object, and a pooled one put away (inactive) after its first draw.
        Mesh shared = Box("shared");
        Mesh pooled = Box("pooled", 2f);
        Drawn(world, shared);
        GameObject pool = Drawn(world, pooled);
        Frame(world, table, frame);
        FakeDevice.Copy sharedCopy = table.Resolve(shared)!;
        pool.SetActive(false);

        var liveAfterLoad = new List<(int Live, long Bytes)>();
        GameObject? level = null;
        for (int load = 0; load < 6; load++)
        {
            // The old level goes and a new one, whose meshes are built anew, takes its place.
            if (level is not null)
                world.Destroy(level);
            level = new GameObject(world, $"level {load}", null);
            for (int i = 0; i < 5; i++)
                Drawn(world, Box($"prop {load}.{i}"), level.Transform);
            Frame(world, table, frame);
            table.ReleaseUnused(world);
            Frame(world, table, frame);
            liveAfterLoad.Add((table.Live, table.LiveBytes));
        }

        // The shared meshes and this level's five: every earlier level's copies went with it.
        Assert.All(liveAfterLoad, l => Assert.Equal(liveAfterLoad[0], l));
        Assert.Equal(7, table.Live);
        Assert.Equal(7, device.OnCard.Count);
        Assert.Contains(pooled, device.OnCard);
        Assert.Same(sharedCopy, table.Resolve(shared));
        Assert.Equal(2 + (6 * 5), device.Uploads);
        Assert.Equal(device.OnCard.Sum(m => m.VertexCount * 10L), table.LiveBytes);
        // Two levels at once (the new one drawn before the old one is swept) is the most there ever was.
        Assert.Equal(12, table.PeakLive);

        table.Clear();
        Assert.Empty(device.OnCard);
        Assert.Equal(0, table.LiveBytes);
    }

    [Fact]
    public void AMeshNoObjectHoldsIsKeptWhileItIsDrawnAndFreedOnceItIsNot()
    {
        using var world = new World();
        var device = new FakeDevice();
        var table = new GpuMeshTable<FakeDevice.Copy>(device);
        // Drawn straight into a frame (a preview of another world), held by no object of this one.
        Mesh preview = Box("preview");
        Mesh changing = Box("changing");
        Drawn(world, changing);

        table.Resolve(preview);
        table.Resolve(changing);
        Assert.Equal(0, table.ReleaseUnused(world));
        table.EndFrame();
        Assert.Equal(0, table.ReleaseUnused(world));
        table.EndFrame();
        Assert.Equal(1, table.ReleaseUnused(world));
        Assert.DoesNotContain(preview, device.OnCard);
        Assert.Contains(changing, device.OnCard);

        // A changed mesh keeps its copy; its bytes follow the new size. A freed one drawn again comes back.
        new MeshBuilder(changing).Box(Vector3.One, Vector3.One);
        table.Resolve(changing);
        Assert.Equal(changing.VertexCount * 10L, table.LiveBytes);
        Assert.NotNull(table.Resolve(preview));
        Assert.Equal(2, table.Live);
        Assert.Null(table.Resolve(new Mesh("empty")));
    }
}
