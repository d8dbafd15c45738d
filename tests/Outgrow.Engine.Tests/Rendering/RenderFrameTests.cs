/*
 * Checks what RenderFrame collects for drawing: mesh items, the shadow blobs derived from them,
 * particles and billboards. One test follows a single caster through its world matrix to the blob.
 * The other fills, clears and refills a frame to show that its storage is reused.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Engine.Tests.Rendering;

public sealed class RenderFrameTests
{
    [Fact]
    public void Shadow_casters_lay_a_blob_on_the_ground_that_grows_with_them()
    {
        var frame = new RenderFrame { GroundHeight = 0.5f };
        var mesh = new Mesh("m");
        var material = new Material("m", Color.White);
        // Scale comes first, so the translation stays (3, 4, 5). The blob takes X and Z from it
        // and its height from GroundHeight, and its radius is 0.6 × 2 = 1.2.
        Matrix4x4 world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(1f) * Matrix4x4.CreateTranslation(3f, 4f, 5f);

        frame.Draw(mesh, material, world, shadowRadius: 0.6f);
        // Without a shadow radius the item is still drawn but adds no blob.
        frame.Draw(mesh, material, Matrix4x4.Identity);

        ShadowBlob blob = Assert.Single(frame.Shadows.ToArray());
        Assert.Equal(new Vector3(3f, 0.5f, 5f), blob.Position);
        Assert.Equal(1.2f, blob.Radius, 4);
        Assert.Equal(2, frame.Items.Length);
    }

    [Fact]
    public void Refilling_a_cleared_frame_allocates_nothing()
    {
        var frame = new RenderFrame();
        var mesh = new Mesh("m");
        var material = new Material("m", Color.White);
        var effect = new ParticleEffect(new ParticleSettings(), 1);
        void Fill()
        {
            frame.Clear();
            for (int i = 0; i < 1000; i++)
                frame.Draw(mesh, material, Matrix4x4.CreateTranslation(i, 0, 0), shadowRadius: 0.5f);
            frame.AddParticles(effect);
            frame.AddBillboard(new Billboard(Vector3.Zero, Vector2.One, Color.White, "icon"));
        }

        // The first fill lets the frame's storage grow, so it stays outside the measurement.
        Fill();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fill();
        Fill();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1000, frame.Items.Length);
        Assert.Equal(1000, frame.Shadows.Length);
    }
}
