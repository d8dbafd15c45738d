using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// A figure as a list of parts, parents before children, in its rest pose: standing on the root's origin,
/// facing +Z, its right hand on +X. The animation layer poses it by replacing local rotations.
/// </summary>
public sealed class FigureRig
{
    public const string Body = "body";
    public const string Head = "head";
    public const string EyeL = "eyeL";
    public const string EyeR = "eyeR";
    public const string ArmL = "armL";
    public const string ArmR = "armR";
    public const string LegL = "legL";
    public const string LegR = "legR";
    public const string HandMount = "handMount";
    public const string HeadMount = "headMount";

    public FigureRig(SkinLook look, IReadOnlyList<RigPart> parts)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Parent >= i || parts[i].Parent < -1)
                throw new ArgumentException($"Part '{parts[i].Name}' must have an earlier part or the root as parent.", nameof(parts));
        }
        Look = look;
        Parts = parts;
    }

    public SkinLook Look { get; }

    public IReadOnlyList<RigPart> Parts { get; }

    /// <summary>Index of the part with this name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Parts.Count; i++)
        {
            if (Parts[i].Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// World matrix of every part for a root placement. <paramref name="localRotations"/>, when not empty,
    /// replaces each part's rest rotation (one per part, in order).
    /// </summary>
    public void ComputeWorld(in Matrix4x4 root, ReadOnlySpan<Quaternion> localRotations, Span<Matrix4x4> world)
    {
        if (world.Length < Parts.Count)
            throw new ArgumentException($"Room for {Parts.Count} matrices is needed.", nameof(world));
        for (int i = 0; i < Parts.Count; i++)
        {
            RigPart p = Parts[i];
            Quaternion r = localRotations.IsEmpty ? p.LocalRotation : localRotations[i];
            Matrix4x4 local = Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p.LocalPosition);
            world[i] = local * (p.Parent < 0 ? root : world[p.Parent]);
        }
    }

    /// <summary>Submits the visible parts; the body casts the figure's shadow.</summary>
    public void Submit(RenderFrame frame, ReadOnlySpan<Matrix4x4> world, MaterialPropertyBlock? properties = null)
    {
        for (int i = 0; i < Parts.Count; i++)
        {
            RigPart p = Parts[i];
            if (p.Mesh is null || p.Material is null)
                continue;
            frame.Add(new DrawItem(p.Mesh, p.Material, world[i])
            {
                Properties = properties,
                ShadowRadius = p.Name == Body ? FigureModels.ShadowRadius : 0f,
            });
        }
    }
}
