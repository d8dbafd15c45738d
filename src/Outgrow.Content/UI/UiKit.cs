/*
 * Builds UI objects in code: the element helpers create a GameObject under a given parent, attach
 * a component, set its rectangle and return the component for further setup. Canvas makes a root
 * object to hang the others from. Elements of a fixed size go through Add, while Stretch and
 * LabelOn fill their parent and may then have their offsets adjusted.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.UI;

namespace Outgrow.Content.UI;

/// <summary>Shorthands the screen builder lays screens out with, in reference pixels of the 1080×1920 canvas.</summary>
internal static class UiKit
{
    public static readonly Vector4 Ink = Hex("#1F2F63");
    public static readonly Vector4 Green = Hex("#3FD463");
    public static readonly Vector4 Yellow = Hex("#FFC629");
    public static readonly Vector4 Blue = Hex("#3E8BFF");
    public static readonly Vector4 Red = Hex("#FF5A5F");
    public static readonly Vector4 Purple = Hex("#8A5CFF");
    public static readonly Vector4 Dim = new(0.05f, 0.07f, 0.18f, 0.6f);
    public static readonly Vector4 PanelTint = Hex("#F5F8FF");

    public static Vector4 Hex(string hex)
    {
        // The success flag is dropped, so a string the parser rejects gives whatever it left in c.
        RichText.TryParseColor(hex, out Vector4 c);
        return c;
    }

    public static GameObject Canvas(string name, int sortOrder)
    {
        var go = new GameObject(name);
        go.AddComponent(new UiCanvas { SortOrder = sortOrder });
        return go;
    }

    /// <summary>A full-height column 1080 wide, centred: portrait layouts stay whole in landscape windows.</summary>
    public static UiElement Column(Transform parent, string name)
    {
        var e = new GameObject(name, parent).AddComponent(new UiElement());
        // Both X anchors sit at the middle, so the offsets alone fix the width: -540 to 540 is
        // 1080. The Y anchors run from 0 to 1 with zero offsets, so the height follows the parent.
        e.AnchorMin = new Vector2(0.5f, 0f);
        e.AnchorMax = new Vector2(0.5f, 1f);
        e.OffsetMin = new Vector2(-540, 0);
        e.OffsetMax = new Vector2(540, 0);
        return e;
    }

    /// <summary>
    /// Attaches the element before placing it and returns the same instance, so callers keep its
    /// concrete type. The callers here pass a newly made element each time.
    /// </summary>
    public static T Add<T>(Transform parent, string name, T element, Vector2 anchor, Vector2 position, Vector2 size) where T : UiElement
    {
        new GameObject(name, parent).AddComponent(element);
        element.Place(anchor, position, size);
        return element;
    }

    public static UiElement Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Add(parent, name, new UiElement(), anchor, position, size);

    public static UiImage Image(Transform parent, string name, string? sprite, Vector2 anchor, Vector2 position, Vector2 size, Vector4? color = null)
    {
        // Aspect is preserved only when a sprite is named; with null there is no picture whose
        // proportions matter.
        UiImage image = Add(parent, name, new UiImage { Sprite = sprite, Color = color ?? Vector4.One, PreserveAspect = sprite is not null }, anchor, position, size);
        return image;
    }

    public static UiImage Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4? color = null, string sprite = UiSpriteNames.Panel)
    {
        UiImage image = Add(parent, name, new UiImage { Sprite = sprite, Sliced = true, Color = color ?? PanelTint }, anchor, position, size);
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>
    /// A dimming cover behind a popup. It sits in the centred column but reaches far past its sides, so in a
    /// landscape window it darkens (and blocks) the whole screen, not just the column.
    /// </summary>
    public static UiImage Backdrop(Transform parent, Vector4 color)
    {
        UiImage image = Stretch(parent, "Dim", color);
        // Replaces the side offsets left by the stretch, so it must come after it. Over a column
        // 1080 wide the cover becomes 8000 + 1080 + 8000 = 17080 wide.
        image.OffsetMin = new Vector2(-8000, 0);
        image.OffsetMax = new Vector2(8000, 0);
        return image;
    }

    public static UiImage Stretch(Transform parent, string name, Vector4 color, bool blocks = true)
    {
        var image = new GameObject(name, parent).AddComponent(new UiImage { Color = color });
        image.Stretch();
        image.RaycastTarget = blocks;
        return image;
    }

    public static UiText Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, Vector4? color = null, float outline = -1f)
    {
        // A negative outline asks for the default, a twelfth of the font size (6 for size 72);
        // zero is passed on as zero.
        UiText t = Add(parent, name, new UiText
        {
            Text = text,
            FontSize = size,
            Color = color ?? Vector4.One,
            OutlineColor = Ink,
            OutlineWidth = outline < 0 ? size / 12f : outline,
        }, anchor, position, box);
        return t;
    }

    /// <summary>A tinted rounded button with a label; touch-sized (at least 90 reference pixels high).</summary>
    public static UiButton Button(Transform parent, string name, string label, Vector4 color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 72f)
    {
        UiImage image = Add(parent, name, new UiImage { Sprite = UiSpriteNames.Button, Sliced = true, Color = color }, anchor, position, size);
        // The button sits on the image's own object, so both share one rectangle. The label is a
        // child object, and an empty string makes none.
        var button = image.GameObject.AddComponent(new UiButton());
        if (label.Length > 0)
            LabelOn(image.Transform, label, fontSize);
        return button;
    }

    public static UiText LabelOn(Transform button, string label, float fontSize)
    {
        var t = new GameObject("Label", button).AddComponent(new UiText
        {
            Text = label,
            FontSize = fontSize,
            OutlineColor = Ink,
            OutlineWidth = fontSize / 12f,
        });
        t.Stretch(18);
        // Must follow Stretch(18): it keeps that inset on the max-X side and deepens the max-Y one
        // to 26.
        t.OffsetMax = new Vector2(-18, -26);
        return t;
    }

    /// <summary>A round icon button (the gear, the gift).</summary>
    public static UiButton IconButton(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, float size)
    {
        UiImage image = Add(parent, name, new UiImage { Sprite = sprite, PreserveAspect = true }, anchor, position, new Vector2(size));
        return image.GameObject.AddComponent(new UiButton());
    }

    /// <summary>
    /// Returns the object it was given, so a call can wrap an expression that builds it.
    /// </summary>
    public static GameObject Inactive(GameObject go)
    {
        go.SetActive(false);
        return go;
    }
}
