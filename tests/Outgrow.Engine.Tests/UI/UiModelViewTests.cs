/*
 * Checks that renderers under a stage on the offscreen layer stay out of the world's render list
 * and appear only in the frame their UiModelView collects. Collect rebuilds the frame from the
 * stage as it stands, so it is called again after each change.
 */
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.UI;

public class UiModelViewTests
{
    [Fact]
    public void A_stage_on_the_offscreen_layer_is_drawn_by_its_view_only_and_hidden_parts_not_at_all()
    {
        using var world = new World();
        var mesh = new Mesh("cube");
        var material = new Material("m", Color.White);
        var inWorld = new GameObject(world, "Crate", null).AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        var stage = new GameObject(world, "Stage", null) { Layer = Layers.Offscreen };
        var figure = new GameObject(world, "Figure", stage.Transform);
        figure.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        var hidden = new GameObject(world, "Hidden", figure.Transform);
        hidden.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        hidden.SetActive(false);
        var view = new GameObject(world, "View", null).AddComponent(new UiModelView { Stage = stage.Transform });

        // Made after the stage, deep under it, on the default layer: still the view's alone.
        var hat = new GameObject(world, "Hat", figure.Transform).AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        // Switching the part on and off again must not slip it into the world's list.
        hidden.SetActive(true);
        hidden.SetActive(false);

        Assert.Equal([inWorld], RenderRegistry.For(world).Renderers);
        view.Collect();
        // The figure and the hat; the hidden part is left out. The hat comes second, after its
        // parent.
        Assert.Equal(2, view.Frame.Items.Length);
        Assert.Equal(hat.Transform.LocalToWorldMatrix, view.Frame.Items[1].World);

        // An inactive stage must empty the frame, not leave the last one standing.
        stage.SetActive(false);
        view.Collect();
        Assert.Equal(0, view.Frame.Items.Length);
    }
}
