/*
 * Turns a skin's rig into a tree of objects under a new "Figure" root, in one pass over the parts
 * that relies on parents being listed before their children.
 */
using Outgrow.Content.Models;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Scenes;

/// <summary>Builds a figure's visible hierarchy: one object per rig part, each drawing its mesh.</summary>
public static class FigureView
{
    public static GameObject Build(FigureModels figures, int skin, Transform? parent)
    {
        var root = new GameObject("Figure", parent);
        FigureRig rig = figures.Rig(skin);
        var parts = new Transform[rig.Parts.Count];
        for (int i = 0; i < rig.Parts.Count; i++)
        {
            RigPart part = rig.Parts[i];
            // A part's parent must already be in the array, so its index has to be lower than i; a
            // negative index hangs the part on the root.
            var go = new GameObject(part.Name, part.Parent < 0 ? root.Transform : parts[part.Parent]);
            go.Transform.SetLocalPositionAndRotation(part.LocalPosition, part.LocalRotation);
            // Only part 0 gets a shadow radius, so the figure casts one blob and not one per part.
            if (part.Mesh is not null && part.Material is not null)
                go.AddComponent(new MeshRenderer { Mesh = part.Mesh, Material = part.Material, ShadowRadius = i == 0 ? FigureModels.ShadowRadius : 0f });
            parts[i] = go.Transform;
        }
        return root;
    }
}
