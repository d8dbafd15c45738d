using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    /// <summary>
    /// Renderers leave the list without a search and the gaps are closed later: whatever the mix of leaving and
    /// coming back, the list (and so the frame) keeps the order a plain list would have.
    /// </summary>
    [Fact]
    public void RenderersThatLeaveAndComeBackKeepThePlainListOrderInTheListAndTheFrame()
    {
        using var world = new World();
        var mesh = new Mesh("cube");
        var material = new Material("m", Color.White);
        var objects = new List<GameObject>();
        var expected = new List<MeshRenderer>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject(world, "R" + i, null);
            go.Transform.Position = new System.Numerics.Vector3(i, 0f, 0f);
            expected.Add(go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material }));
            objects.Add(go);
        }
        RenderRegistry registry = RenderRegistry.For(world);
        var random = new Random(7);
        for (int round = 0; round < 200; round++)
        {
            int i = random.Next(objects.Count);
            MeshRenderer r = objects[i].GetComponent<MeshRenderer>()!;
            bool active = objects[i].ActiveSelf;
            objects[i].SetActive(!active);
            if (active)
            {
                expected.Remove(r);
            }
            else
            {
                expected.Add(r);
            }
            if (round % 17 == 0 && objects[i].ActiveSelf)
            {
                // Switched off twice and on again, it goes to the end, as with a plain list.
                r.Enabled = false;
                r.Enabled = false;
                Assert.DoesNotContain(r, registry.Renderers);
                r.Enabled = true;
                expected.Remove(r);
                expected.Add(r);
            }
            if (round % 5 == 0)
                Assert.Equal(expected, registry.Renderers);
        }
        Assert.Equal(expected, registry.Renderers);

        var frame = new RenderFrame();
        registry.Collect(world, frame);
        Assert.Equal(expected.Select(r => r.Transform.LocalToWorldMatrix), frame.Items.ToArray().Select(d => d.World));
    }
}
