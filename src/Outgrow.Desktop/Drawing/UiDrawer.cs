using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Raylib_cs;

namespace Outgrow.Desktop.Drawing;

/// <summary>Draws every active canvas, lowest sort order first, elements in sibling order (later ones on top).</summary>
internal sealed unsafe class UiDrawer
{
    private readonly List<UiCanvas> canvases = [];
    private readonly Utf8Cache utf8 = new();
    private readonly GameFont font;

    public UiDrawer(GameFont font) => this.font = font;
    private static readonly Comparison<UiCanvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    public void Draw(World world, Vector2 screenSize)
    {
        canvases.Clear();
        world.Objects.FindObjectsOfType(canvases);
        canvases.Sort(BySortOrder);
        foreach (UiCanvas canvas in canvases)
        {
            canvas.LayoutFor(screenSize);
            DrawTree(canvas.GameObject, canvas, 1f);
        }
    }

    private void DrawTree(GameObject go, UiCanvas canvas, float alpha)
    {
        if (!go.ActiveInHierarchy)
            return;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case UiGroup group when group.Enabled:
                    alpha *= group.Alpha;
                    break;
                case UiImage image when image.Enabled:
                    DrawImage(image, canvas, alpha);
                    break;
                case UiText text when text.Enabled:
                    DrawText(text, canvas, alpha);
                    break;
            }
        }
        if (alpha <= 0.001f)
            return;
        for (int i = 0; i < go.Transform.ChildCount; i++)
            DrawTree(go.Transform.GetChild(i).GameObject, canvas, alpha);
    }

    private static void DrawImage(UiImage image, UiCanvas canvas, float alpha)
    {
        UiRect rect = image.Rect;
        Vector2 min = canvas.ToScreen(rect.Min);
        Vector2 size = canvas.ToScreen(rect.Size);
        if (image.Filled)
        {
            float f = image.FillAmount;
            switch (image.FillOrigin)
            {
                case FillOrigin.Left: size.X *= f; break;
                case FillOrigin.Right: min.X += size.X * (1f - f); size.X *= f; break;
                case FillOrigin.Top: size.Y *= f; break;
                case FillOrigin.Bottom: min.Y += size.Y * (1f - f); size.Y *= f; break;
                case FillOrigin.Radial:
                    {
                        Vector2 center = min + size / 2f;
                        float outer = MathF.Min(size.X, size.Y) / 2f;
                        Raylib.DrawRing(center, outer * 0.75f, outer, -90f, -90f + 360f * f, 48, ToColor(image.Color, alpha));
                        return;
                    }
            }
            if (size.X <= 0.5f || size.Y <= 0.5f)
                return;
        }
        Color color = ToColor(image.Color, alpha);
        var r = new Rectangle(min.X, min.Y, size.X, size.Y);
        float radius = image.CornerRadius * canvas.Scale;
        float shorter = MathF.Min(size.X, size.Y);
        if (radius > 0.5f && shorter > 1f)
            Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / shorter), 8, color);
        else
            Raylib.DrawRectangleRec(r, color);
    }

    private void DrawText(UiText text, UiCanvas canvas, float alpha)
    {
        if (string.IsNullOrEmpty(text.Text))
            return;
        byte[] bytes = utf8.Get(text.Text);
        Font font = this.font.Font;
        float fontSize = text.FontSize * canvas.Scale;
        float spacing = this.font.Spacing(fontSize);
        UiRect rect = text.Rect;
        Vector2 min = canvas.ToScreen(rect.Min);
        Vector2 size = canvas.ToScreen(rect.Size);
        fixed (byte* p = bytes)
        {
            Vector2 measured = Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
            // Shrink long texts to their box rather than letting them overflow.
            if (measured.X > size.X && measured.X > 0)
            {
                float shrink = size.X / measured.X;
                fontSize *= shrink;
                spacing *= shrink;
                measured *= shrink;
            }
            float x = text.Align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => min.X + size.X - measured.X,
                _ => min.X + (size.X - measured.X) / 2f,
            };
            var position = new Vector2(x, min.Y + (size.Y - measured.Y) / 2f);
            float outline = text.OutlineWidth * canvas.Scale;
            if (outline > 0.5f)
            {
                Color outlineColor = ToColor(text.OutlineColor, alpha);
                for (int i = 0; i < 8; i++)
                {
                    float angle = i * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline;
                    Raylib.DrawTextEx(font, (sbyte*)p, position + offset, fontSize, spacing, outlineColor);
                }
            }
            Raylib.DrawTextEx(font, (sbyte*)p, position, fontSize, spacing, ToColor(text.Color, alpha));
        }
    }

    public static Color ToColor(Vector4 c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.X * 255f, 0f, 255f),
        (byte)Math.Clamp(c.Y * 255f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f, 0f, 255f),
        (byte)Math.Clamp(c.W * alpha * 255f, 0f, 255f));
}
