using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;

namespace Outgrow.Engine.UI;

/// <summary>
/// A rectangle of the user interface laid out inside its parent element (or the canvas) by anchors and offsets,
/// in reference-canvas pixels with the origin at the top left and y growing downward.
/// </summary>
public class UiElement : Component
{
    /// <summary>Anchors as fractions of the parent rectangle (0,0 top left; 1,1 bottom right).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offsets of the rectangle's corners from the anchored corners, in reference pixels.</summary>
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }

    public bool RaycastTarget { get; set; }

    /// <summary>Sets a fixed-size rectangle centred on an anchor point, moved by <paramref name="position"/>.</summary>
    public UiElement Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = position - size / 2f;
        OffsetMax = position + size / 2f;
        return this;
    }

    /// <summary>Fills the parent rectangle, inset by a margin.</summary>
    public UiElement Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(margin);
        OffsetMax = new Vector2(-margin);
        return this;
    }

    /// <summary>The rectangle in reference pixels, from the parent chain.</summary>
    public UiRect Rect
    {
        get
        {
            UiRect parent = ParentRect();
            Vector2 min = parent.Min + parent.Size * AnchorMin + OffsetMin;
            Vector2 max = parent.Min + parent.Size * AnchorMax + OffsetMax;
            return new UiRect(min, max - min);
        }
    }

    /// <summary>Product of the alphas of every group above and on this element.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float alpha = 1f;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                UiGroup? group = t.GameObject.GetComponent<UiGroup>();
                if (group is not null)
                    alpha *= group.Alpha;
            }
            return alpha;
        }
    }

    private UiRect ParentRect()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiElement>() is { } element)
                return element.Rect;
            if (t.GameObject.GetComponent<UiCanvas>() is { } canvas)
                return new UiRect(Vector2.Zero, canvas.Size);
        }
        return new UiRect(Vector2.Zero, UiCanvas.DefaultReferenceSize);
    }
}

public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size / 2f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}

/// <summary>Root of a screen's elements: a reference resolution that the desktop layer scales to the window.</summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;

    /// <summary>
    /// The canvas in reference pixels as laid out on the current screen: the reference size grown along the
    /// screen's longer side, so stretched elements cover the screen and anchored ones keep their place.
    /// </summary>
    public Vector2 Size { get; private set; } = DefaultReferenceSize;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Fits the reference size inside the screen; called by the host when the screen size is known.</summary>
    public void LayoutFor(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0)
            return;
        Scale = MathF.Min(screenSize.X / ReferenceSize.X, screenSize.Y / ReferenceSize.Y);
        Size = screenSize / Scale;
    }

    /// <summary>Screen pixel of a reference-canvas point.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Scale;

    /// <summary>Reference-canvas point of a screen pixel.</summary>
    public Vector2 FromScreen(Vector2 screenPoint) => screenPoint / Scale;

    /// <summary>Canvases draw in ascending order; higher ones cover lower ones.</summary>
    public int SortOrder { get; set; }
}

/// <summary>Fades a whole subtree of elements.</summary>
public sealed class UiGroup : UiElement, IFadeTarget
{
    public float Alpha { get; set; } = 1f;
}

public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
    Radial,
}

/// <summary>A coloured (optionally rounded, optionally partly filled) rectangle.</summary>
public sealed class UiImage : UiElement, IFillTarget
{
    public Vector4 Color { get; set; } = Vector4.One;
    public float CornerRadius { get; set; }
    public bool Filled { get; set; }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sprite name in the atlas; null draws a plain shape.</summary>
    public string? Sprite { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text with an optional outline.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Vector4 Color { get; set; } = Vector4.One;
    public Vector4 OutlineColor { get; set; } = new(0, 0, 0, 1);
    public float OutlineWidth { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
}
