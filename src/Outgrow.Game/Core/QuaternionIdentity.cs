using System.Numerics;
using Outgrow.Engine.Objects;

namespace Outgrow.Game.Core;

/// <summary>Holds its object at one world rotation whatever its parent does (labels, shadows, markers).</summary>
public class QuaternionIdentity : Component, ILateUpdatable
{
    public Quaternion quaternion = Quaternion.Identity;

    // After the frame's updates, so a parent turned during them is already accounted for when drawing.
    public void OnLateUpdate() => Transform.Rotation = quaternion;
}
