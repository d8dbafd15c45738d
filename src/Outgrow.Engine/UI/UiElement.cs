using System.Collections.Concurrent;
using System.Globalization;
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

    /// <summary>Point of the rectangle that scaling keeps in place and <see cref="AnchoredPosition"/> names (0,0 top left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Skips drawing and hit tests of this element and its subtree without deactivating it.</summary>
    public bool Hidden { get; set; }

    /// <summary>Where the pivot sits relative to the anchors; setting it moves the rectangle without resizing it.</summary>
    public Vector2 AnchoredPosition
    {
        get => Vector2.Lerp(OffsetMin, OffsetMax, Pivot);
        set
        {
            Vector2 delta = value - AnchoredPosition;
            OffsetMin += delta;
            OffsetMax += delta;
        }
    }

    /// <summary>Size beyond the anchored area: the whole size for an element anchored at one point.</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            Vector2 pivotAt = AnchoredPosition;
            OffsetMin = pivotAt - (value * Pivot);
            OffsetMax = pivotAt + (value * (Vector2.One - Pivot));
        }
    }

    /// <summary>Draws this element after (over) its siblings.</summary>
    public void BringToFront() => Transform.SetAsLastSibling();

    /// <summary>Draws this element before (under) its siblings.</summary>
    public void SendToBack() => Transform.SetAsFirstSibling();

    /// <summary>
    /// The mapping from laid-out canvas points to drawn ones: each element's and its ancestors' local scale,
    /// applied about their pivots, so a pressed button and its label shrink together.
    /// </summary>
    public UiMapping Mapping
    {
        get
        {
            UiMapping parent = ParentElement()?.Mapping ?? UiMapping.Identity;
            Vector3 s3 = Transform.LocalScale;
            var s = new Vector2(s3.X, s3.Y);
            if (s == Vector2.One)
                return parent;
            UiRect r = Rect;
            Vector2 pivot = r.Min + (r.Size * Pivot);
            return parent.Then(s, pivot);
        }
    }

    /// <summary>The rectangle as drawn on the canvas, with every scale above applied (turns left out).</summary>
    public UiRect DrawnRect => Mapping.Apply(Rect);

    /// <summary>
    /// This element's own turn about the view axis, in radians, counterclockwise on screen (a positive turn about
    /// +Z, as in the y-up world); only the in-plane part of a 3D rotation counts.
    /// </summary>
    public float ViewAngle
    {
        get
        {
            Quaternion q = Transform.LocalRotation;
            if (q == Quaternion.Identity)
                return 0f;
            Vector3 x = Vector3.Transform(Vector3.UnitX, q);
            return x.X * x.X + x.Y * x.Y < 1e-8f ? 0f : MathF.Atan2(x.Y, x.X);
        }
    }

    /// <summary>
    /// The rectangle's corners as drawn on the canvas (top left, top right, bottom right, bottom left before any
    /// turn), with the scale and turn of this element and of every element above applied about their pivots.
    /// </summary>
    public void GetDrawnCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        UiRect r = Rect;
        corners[0] = r.Min;
        corners[1] = new Vector2(r.Max.X, r.Min.Y);
        corners[2] = r.Max;
        corners[3] = new Vector2(r.Min.X, r.Max.Y);
        ToDrawn(corners[..4]);
    }

    /// <summary>Maps laid-out canvas points of this element (its rectangle or its content) to where they are drawn.</summary>
    public void ToDrawn(Span<Vector2> points)
    {
        for (UiElement? e = this; e is not null; e = e.ParentElement())
            e.ApplyOwn(points);
    }

    /// <summary>Whether a drawn canvas point lies on the rectangle, turns included (for hit tests).</summary>
    public bool DrawnContains(Vector2 point)
    {
        Vector2 p = ToLaidOut(point);
        return !float.IsNaN(p.X) && Rect.Contains(p);
    }

    /// <summary>A drawn canvas point back in this element's laid-out frame; NaN when a scale of zero hides it.</summary>
    public Vector2 ToLaidOut(Vector2 drawn)
    {
        Vector2 p = ParentElement()?.ToLaidOut(drawn) ?? drawn;
        Vector3 s3 = Transform.LocalScale;
        float angle = ViewAngle;
        if (s3.X == 1f && s3.Y == 1f && angle == 0f)
            return p;
        if (s3.X == 0f || s3.Y == 0f)
            return new Vector2(float.NaN);
        Vector2 pivot = PivotPoint();
        Vector2 d = Turn(p - pivot, -angle);
        return pivot + new Vector2(d.X / s3.X, d.Y / s3.Y);
    }

    private void ApplyOwn(Span<Vector2> points)
    {
        Vector3 s3 = Transform.LocalScale;
        var s = new Vector2(s3.X, s3.Y);
        float angle = ViewAngle;
        if (s == Vector2.One && angle == 0f)
            return;
        Vector2 pivot = PivotPoint();
        for (int i = 0; i < points.Length; i++)
            points[i] = pivot + Turn((points[i] - pivot) * s, angle);
    }

    private Vector2 PivotPoint()
    {
        UiRect r = Rect;
        return r.Min + (r.Size * Pivot);
    }

    /// <summary>Turns a canvas vector (y down) counterclockwise on screen.</summary>
    private static Vector2 Turn(Vector2 v, float angle)
    {
        if (angle == 0f)
            return v;
        (float sin, float cos) = MathF.SinCos(angle);
        return new Vector2((v.X * cos) + (v.Y * sin), (-v.X * sin) + (v.Y * cos));
    }

    private UiElement? ParentElement()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiElement>() is { } element)
                return element;
            if (t.GameObject.GetComponent<UiCanvas>() is not null)
                return null;
        }
        return null;
    }

    /// <summary>The canvas this element belongs to, or null when it is not under one.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UiCanvas>() is { } canvas)
                    return canvas;
            }
            return null;
        }
    }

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

/// <summary>A scale and an offset: maps p to p * Scale + Offset.</summary>
public readonly record struct UiMapping(Vector2 Scale, Vector2 Offset)
{
    public static UiMapping Identity => new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => (p * Scale) + Offset;

    public UiRect Apply(UiRect r) => new(Apply(r.Min), r.Size * Scale);

    public Vector2 Inverse(Vector2 p) => new(Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X, Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    /// <summary>This mapping after a scale about a laid-out point.</summary>
    public UiMapping Then(Vector2 scale, Vector2 pivot) => new(scale * Scale, ((pivot * (Vector2.One - scale)) * Scale) + Offset);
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

    /// <summary>When false, nothing in the subtree takes the pointer (a screen fading out).</summary>
    public bool Interactable { get; set; } = true;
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

    /// <summary>Stretches the sprite's middle and keeps its borders (see <see cref="AtlasSprite.Border"/>).</summary>
    public bool Sliced { get; set; }

    /// <summary>Fits the sprite inside the rectangle with its own proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Width of the ring drawn by a radial fill without a sprite, as a share of the radius.</summary>
    public float RingThickness { get; set; } = 0.25f;

    /// <summary>Sizes the rectangle to the sprite's pixels (one atlas pixel per reference pixel), times a factor.</summary>
    public void SetNativeSize(SpriteAtlas? atlas, float factor = 1f)
    {
        if (atlas is null || Sprite is null || !atlas.TryGet(Sprite, out AtlasSprite sprite))
            return;
        SizeDelta = new Vector2(sprite.Width, sprite.Height) * factor;
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text with an optional outline and colour markup (<c>&lt;color=yellow&gt;9&lt;/color&gt;</c>, see <see cref="RichText"/>);
/// long texts wrap at spaces when <see cref="Wrap"/> is set and shrink to their box when <see cref="ShrinkToFit"/> is.
/// </summary>
public sealed class UiText : UiElement
{
    private string text = "";

    // Numbers are written into this buffer rather than into new strings, so a label that changes often in play (a
    // size, a count) allocates nothing; the string is made only when Text is read.
    private char[]? chars;
    private int charCount;
    private bool shownFromChars;
    private bool textStale;

    public string Text
    {
        get
        {
            if (textStale)
            {
                text = new string(chars!, 0, charCount);
                textStale = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            numberFormat = null;
            floatFormat = null;
            if (!shownFromChars && ReferenceEquals(value, text))
                return;
            text = value;
            shownFromChars = textStale = false;
            Version++;
        }
    }

    /// <summary>The characters shown, read without making a string of them (drawing, measuring).</summary>
    public ReadOnlySpan<char> Chars => shownFromChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Grows by one whenever what is shown changes: a drawer that keeps a layout compares it.</summary>
    public int Version { get; private set; }

    public bool Wrap { get; set; }
    public bool ShrinkToFit { get; set; } = true;
    public bool RichText { get; set; } = true;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.1f;

    private int numberShown = int.MinValue;
    private string? numberFormat;
    private float floatShown;
    private string? floatFormat;

    /// <summary>Shows a number through a composite format ("+{0}"), writing the characters only when the number or format changes.</summary>
    public void SetNumber(string format, int value)
    {
        if (value == numberShown && ReferenceEquals(format, numberFormat))
            return;
        Write(NumberPattern.Of(format), value);
        numberShown = value;
        numberFormat = format;
    }

    /// <summary>As <see cref="SetNumber(string, int)"/>, for a number with a fraction ("x{0:0.##}").</summary>
    public void SetNumber(string format, float value)
    {
        if (value.Equals(floatShown) && ReferenceEquals(format, floatFormat))
            return;
        Write(NumberPattern.Of(format), value);
        floatShown = value;
        floatFormat = format;
    }

    /// <summary>Makes room for numbers of up to <paramref name="length"/> characters now, so the first one shown makes none.</summary>
    public void ReserveChars(int length)
    {
        if (chars is null || chars.Length < length)
            chars = new char[Math.Max(length, chars?.Length ?? 0)];
    }

    private void Write<T>(NumberPattern pattern, T value) where T : ISpanFormattable
    {
        chars ??= new char[16];
        while (!pattern.TryWrite(chars, value, out charCount))
            chars = new char[chars.Length * 2];
        numberFormat = null;
        floatFormat = null;
        shownFromChars = textStale = true;
        Version++;
    }

    /// <summary>
    /// A format of one number between fixed texts ("x{0:0.##}"), split once so the number is written with its own
    /// TryFormat; any other composite format is written through <see cref="string.Format(IFormatProvider, string, object)"/>.
    /// </summary>
    private sealed class NumberPattern
    {
        // Parsed once per format text; the formats are the callers' constants, shared by every world's labels.
        private static readonly ConcurrentDictionary<string, NumberPattern> Parsed = new(StringComparer.Ordinal);

        private readonly string format;
        private readonly string? prefix, item, suffix;

        private NumberPattern(string format)
        {
            this.format = format;
            int open = format.IndexOf('{', StringComparison.Ordinal);
            int close = open < 0 ? -1 : format.IndexOf('}', open);
            if (open < 0 || close < 0 || !format.AsSpan(open).StartsWith("{0") || (close != open + 2 && format[open + 2] != ':'))
                return;
            string before = format[..open], after = format[(close + 1)..];
            if (before.AsSpan().IndexOfAny('{', '}') >= 0 || after.AsSpan().IndexOfAny('{', '}') >= 0)
                return;
            prefix = before;
            item = close == open + 2 ? "" : format[(open + 3)..close];
            suffix = after;
        }

        public static NumberPattern Of(string format) => Parsed.GetOrAdd(format, static f => new NumberPattern(f));

        public bool TryWrite<T>(Span<char> destination, T value, out int written) where T : ISpanFormattable
        {
            written = 0;
            if (prefix is null)
            {
                string whole = string.Format(CultureInfo.InvariantCulture, format, value);
                if (!whole.AsSpan().TryCopyTo(destination))
                    return false;
                written = whole.Length;
                return true;
            }
            if (!prefix.AsSpan().TryCopyTo(destination))
                return false;
            if (!value.TryFormat(destination[prefix.Length..], out int digits, item, CultureInfo.InvariantCulture))
                return false;
            int end = prefix.Length + digits;
            if (!suffix.AsSpan().TryCopyTo(destination[end..]))
                return false;
            written = end + suffix!.Length;
            return true;
        }
    }

    public float FontSize { get; set; } = 48f;
    public Vector4 Color { get; set; } = Vector4.One;
    public Vector4 OutlineColor { get; set; } = new(0, 0, 0, 1);
    public float OutlineWidth { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
}
