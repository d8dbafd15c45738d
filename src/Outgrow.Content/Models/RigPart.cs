using System.Numerics;
using Outgrow.Engine.Rendering;

namespace Outgrow.Content.Models;

/// <summary>
/// One posable part of a figure. <see cref="Parent"/> indexes an earlier part, or is -1 for the figure's root;
/// the local pose is relative to the parent. Mount points have no mesh.
/// </summary>
public sealed record RigPart(string Name, int Parent, Vector3 LocalPosition, Quaternion LocalRotation, Mesh? Mesh, Material? Material)
{
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
}
