using Outgrow.Content.Animation;
using Outgrow.Engine;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// Turns a skin's rig into live objects: one child per part under a root, parented as in the rig and placed in
/// the rest pose, each visible part drawn by its own renderer, and the figure's animator on the root. The parts
/// keep the rig's names, so the character finds its "handMount" and "headMount" by name.
/// </summary>
public static class FigureBuilder
{
    public const string RootName = "figure";

    public static GameObject Build(World world, FigureModels models, int skin, Transform? parent)
    {
        FigureRig rig = models.Rig(skin);
        var root = new GameObject(world, RootName, parent);
        var parts = new Transform[rig.Parts.Count];
        for (int i = 0; i < rig.Parts.Count; i++)
        {
            RigPart part = rig.Parts[i];
            var go = new GameObject(world, part.Name, part.Parent < 0 ? root.Transform : parts[part.Parent]);
            go.Transform.SetLocalPositionAndRotation(part.LocalPosition, part.LocalRotation);
            if (part.Mesh is not null && part.Material is not null)
            {
                MeshRenderer renderer = go.AddComponent<MeshRenderer>();
                renderer.Mesh = part.Mesh;
                renderer.Material = part.Material;
                if (part.Name == FigureRig.Body)
                    renderer.ShadowRadius = FigureModels.ShadowRadius;
            }
            parts[i] = go.Transform;
        }
        // Added last, so it binds to parts that are already in their rest pose.
        root.AddComponent(new Animator { Controller = FigureAnimations.Controller, CullingMode = AnimatorCullingMode.CullUpdateTransforms });
        return root;
    }
}
