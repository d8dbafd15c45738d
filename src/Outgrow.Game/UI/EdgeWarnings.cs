using System.Numerics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;

namespace Outgrow.Game.UI;

/// <summary>Where an arrow at the screen's edge points at a grown opponent out of view, in screen pixels from the top left.</summary>
public readonly record struct EdgeWarning(Vector2 Position, float Angle, Character Figure);

/// <summary>
/// Announces the threats the player cannot see: every living opponent that has grown past the player and
/// stands out of view gets an arrow at the screen's edge, on the line from the screen's middle toward it.
/// </summary>
public static class EdgeWarnings
{
    /// <summary>How much bigger than the player an opponent must be to count as a threat.</summary>
    public const float GrownBy = 0.25f;

    /// <summary>Distance of the arrows from the screen's edge, in pixels.</summary>
    public const float Inset = 36f;

    /// <summary>Fills <paramref name="output"/> with the warnings for this frame and returns how many there are.</summary>
    public static int Find(Camera camera, ReadOnlySpan<Character> figures, Character player, Span<EdgeWarning> output)
    {
        int count = 0;
        Vector2 size = new(camera.PixelWidth, camera.PixelHeight);
        Vector2 middle = size / 2f;
        foreach (Character c in figures)
        {
            if (count >= output.Length)
                break;
            if (c is null || c == player || c.IsDestroyed || !c.IsAlive || c.IsOutsider || c.ScaleRatio < player.ScaleRatio + GrownBy)
                continue;
            Vector3 v = camera.WorldToViewportPoint(c.Transform.Position + new Vector3(0f, 0.8f * c.ScaleRatio, 0f));
            bool behind = v.Z <= 0f;
            if (!behind && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f)
                continue;
            // Screen pixels, y down; a point behind the camera mirrors through the middle.
            var at = new Vector2(v.X * size.X, (1f - v.Y) * size.Y);
            Vector2 dir = at - middle;
            if (behind)
                dir = -dir;
            if (dir.LengthSquared() < 1e-6f)
                dir = new Vector2(0f, 1f);
            Vector2 half = middle - new Vector2(Inset);
            float scale = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
            output[count++] = new EdgeWarning(middle + (dir * scale), MathF.Atan2(dir.Y, dir.X), c);
        }
        return count;
    }
}
