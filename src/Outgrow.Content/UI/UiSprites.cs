/*
 * Paints the UI sprites in code and gathers them into one atlas. BuildAtlas calls a painting
 * method for each toolkit sprite, then walks the name arrays, where a name's index selects its
 * picture or colour, and last adds the model pictures for the icon table. Each painting method
 * works on its own SpritePainter and hands back a finished image, so they share only the palette
 * and can run in any order. Inside one method order matters: shadows and outlines go first, since
 * later fills cover them.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.UI;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.UI;
using static Outgrow.Content.UI.SpritePainter;

namespace Outgrow.Content.UI;

/// <summary>
/// Draws every UI sprite the screens and the icon table name: toolkit pieces (buttons, panels, rings, stars),
/// currency and reward pictures, and one icon per hat, skin, pet and skill, then packs them into the atlas.
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// Side of the square icon canvas. The shapes below use fixed coordinates around the centre at
    /// 64, so changing this number alone would resize the canvas and not the drawings.
    /// </summary>
    private const int Icon = 128;

    private static readonly Vector4 Gold = Hex("#FFC93C"), GoldDark = Hex("#D98E04"), GoldLight = Hex("#FFF1A8");
    private static readonly Vector4 Ink = Hex("#243A73"), White = Vector4.One, Shade = new(0.78f, 0.8f, 0.86f, 1f);
    private static readonly Vector4 Wood = Hex("#B8683A"), WoodDark = Hex("#7A3F22"), Steel = Hex("#A7B4C8");

    /// <summary>Every sprite, painted and packed; the icon table's names are all included.</summary>
    public static SpriteAtlas BuildAtlas(DataTexture? icons = null)
    {
        var images = new List<SpriteImage>
        {
            ButtonSprite(), PanelSprite(), PillSprite(), CircleSprite(), RingSprite(),
            StarSprite(UiSpriteNames.StarFull, true), StarSprite(UiSpriteNames.StarEmpty, false),
            GearSprite(), ChestSprite(UiSpriteNames.Chest, false), ChestSprite(UiSpriteNames.ChestOpen, true),
            GiftSprite(), HandSprite(), RaysSprite(), CoinSprite(UiSpriteNames.Coin), CoinSprite("coin_wheel"),
            KeySprite(UiSpriteNames.KeyOn, true), KeySprite(UiSpriteNames.KeyOff, false), VideoSprite(), SkullSprite(),
            ItemBackground("item_bg", Hex("#E9EEF8")), ItemBackground("item_bg_equipped", Hex("#B9F27C")),
        };
        // The index alone picks the emblem, so the order of these names must agree with the cases
        // in SkillSprite.
        for (int i = 0; i < UiSpriteNames.SkillIcons.Length; i++)
            images.Add(SkillSprite(UiSpriteNames.SkillIcons[i], i));
        for (int i = 0; i < UiSpriteNames.StatIcons.Length; i++)
        {
            images.Add(StatSprite(UiSpriteNames.StatIcons[i], i, true));
            images.Add(StatSprite(UiSpriteNames.StatIconsOff[i], i, false));
        }
        // Hues step down by 0.04 from 0.13, so the badges move from yellow towards red. The fifth
        // would be at -0.03, which Hue wraps to 0.97.
        for (int i = 0; i < UiSpriteNames.SingleKill.Length; i++)
            images.Add(KillBadge(UiSpriteNames.SingleKill[i], Hue(0.13f - (i * 0.04f), 0.75f, 1f), false));
        for (int i = 0; i < UiSpriteNames.MultiKill.Length; i++)
            images.Add(KillBadge(UiSpriteNames.MultiKill[i], Hue(0.98f - (i * 0.09f), 0.7f, 1f), true));
        // Collected after the fixed sprites are in the list, so a table entry that repeats one of
        // their names is skipped. The comparison is ordinal, so names that differ in case count as
        // different.
        var names = new HashSet<string>(images.Select(i => i.Name), StringComparer.Ordinal);
        if (icons is not null)
        {
            // The shop's items show their own models.
            for (int i = 0; i < icons.ListIconHats.Count; i++)
                AddOnce(ModelIcons.Hat(icons.ListIconHats[i], i));
            for (int i = 0; i < icons.ListIconSkins.Count; i++)
                AddOnce(ModelIcons.Skin(icons.ListIconSkins[i], i));
            for (int i = 0; i < icons.ListIconPets.Count; i++)
                AddOnce(ModelIcons.Pet(icons.ListIconPets[i], i));
            for (int i = 0; i < icons.ListIconSkills.Count; i++)
                AddOnce(ModelIcons.Weapon(icons.ListIconSkills[i], i));
        }
        return SpriteAtlas.Build(images);

        void AddOnce(SpriteImage image)
        {
            // The first image under a name wins. The check comes after the picture has been made,
            // so a repeated name costs a drawing but adds nothing to the atlas.
            if (names.Add(image.Name))
                images.Add(image);
        }
    }

    private static Vector4 Hex(string hex)
    {
        RichText.TryParseColor(hex, out Vector4 c);
        return c;
    }

    /// <summary>
    /// Converts hue, saturation and value to RGB, with hue as a fraction of the full circle.
    /// Hue(0.13, 0.75, 1) falls in sector 0 at 0.78, giving c = 0.75, x = 0.585 and m = 0.25, so
    /// the colour is (1, 0.835, 0.25).
    /// </summary>
    private static Vector4 Hue(float h, float s = 0.65f, float v = 0.95f)
    {
        // The remainder of a negative number is negative, so 1 is added and the remainder taken
        // again before scaling to the six sectors.
        h = ((h % 1f) + 1f) % 1f * 6f;
        float c = v * s, x = c * (1f - MathF.Abs((h % 2f) - 1f)), m = v - c;
        (float r, float g, float b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Vector4(r + m, g + m, b + m, 1f);
    }

    private static SpriteImage ButtonSprite()
    {
        // Greyscale so a tint gives any colour; the lip reads as depth.
        var p = new SpritePainter(128, 128);
        // The shaded shape reaches y = 126 and the face painted over it stops at 116, which leaves
        // a lip 10 pixels deep along the bottom.
        p.Fill(RoundRect(2, 8, 124, 118, 40), Shade);
        p.Fill(RoundRect(2, 2, 124, 114, 40), Vertical(White, new Vector4(0.93f, 0.93f, 0.93f, 1f), 2, 116));
        p.Fill(RoundRect(18, 10, 92, 26, 13), new Vector4(1, 1, 1, 0.55f));
        // Across, the rounded corners end 42 pixels in, within a border of at least 46, so slicing
        // does not stretch their curve.
        return p.ToImage(UiSpriteNames.Button, new Vector4(46, 46, 46, 50));
    }

    private static SpriteImage PanelSprite()
    {
        var p = new SpritePainter(128, 128);
        // Rim and face corners share a centre 45 pixels in (1 + 44 and 7 + 38), so the rim stays 6
        // pixels wide round the bend and the 48 border clears both.
        p.Fill(RoundRect(1, 1, 126, 126, 44), new Vector4(0.82f, 0.85f, 0.92f, 1f));
        p.Fill(RoundRect(7, 7, 114, 114, 38), White);
        return p.ToImage(UiSpriteNames.Panel, new Vector4(48, 48, 48, 48));
    }

    private static SpriteImage PillSprite()
    {
        var p = new SpritePainter(64, 64);
        // A radius of half the side makes this a full circle. Borders of 31 leave a strip of 2
        // pixels in the middle to stretch, so a wide image gets round ends.
        p.Fill(RoundRect(0, 0, 64, 64, 32), White);
        return p.ToImage(UiSpriteNames.Pill, new Vector4(31, 31, 31, 31));
    }

    private static SpriteImage CircleSprite()
    {
        var p = new SpritePainter(Icon, Icon);
        p.Fill(Circle(new Vector2(64), 63), White);
        return p.ToImage(UiSpriteNames.Circle);
    }

    private static SpriteImage RingSprite()
    {
        var p = new SpritePainter(Icon, Icon);
        // The band runs from radius 47 to 63, one pixel short of the canvas edge, which leaves
        // room for anti-aliasing.
        p.Fill(Ring(new Vector2(64), 55, 16), White);
        return p.ToImage(UiSpriteNames.Ring);
    }

    private static SpriteImage StarSprite(string name, bool full)
    {
        var p = new SpritePainter(Icon, Icon);
        // Set 4 pixels below the middle because a five-point star reaches 60 up but only about
        // 48.5 down, so it spans roughly y = 8 to 116.
        var c = new Vector2(64, 68);
        p.Fill(Grow(Star(c, 60, 27), 3), full ? GoldDark : new Vector4(0.55f, 0.6f, 0.7f, 1f));
        p.Fill(Star(c, 56, 25), full ? Vertical(GoldLight, Gold, 10, 100) : (_ => new Vector4(0.85f, 0.88f, 0.93f, 1f)));
        return p.ToImage(name);
    }

    private static SpriteImage GearSprite()
    {
        var p = new SpritePainter(Icon, Icon);
        var c = new Vector2(64);
        Shape teeth = Star(c, 60, 44, 8, -90f);
        // The circle of radius 46 fills the valleys between the teeth, whose inner radius is 44
        // before growing. The hole is cut last, or the circle would fill it again.
        Shape gear = Subtract(Union(Grow(teeth, 2), Circle(c, 46)), Circle(c, 18));
        // Growing also pushes the edge into the hole, from radius 18 to 13, so the hole gets an
        // ink rim as well.
        p.Fill(Grow(gear, 5), Ink);
        p.Fill(gear, Vertical(White, Shade, 4, 124));
        return p.ToImage(UiSpriteNames.Gear);
    }

    private static SpriteImage ChestSprite(string name, bool open)
    {
        var p = new SpritePainter(160, 140);
        p.Fill(RoundRect(12, 60, 136, 74, 14), WoodDark);
        p.Fill(RoundRect(18, 64, 124, 64, 10), Wood);
        if (open)
        {
            // Painted over the body but before the raised lid, so the glow tints the wood and the
            // lid covers its upper part.
            p.Fill(Circle(new Vector2(80, 62), 40), new Vector4(1f, 0.95f, 0.6f, 0.55f));
            p.Fill(RoundRect(16, 8, 128, 34, 14), WoodDark);
            p.Fill(RoundRect(20, 12, 120, 26, 10), Wood);
        }
        else
        {
            p.Fill(RoundRect(10, 26, 140, 44, 18), WoodDark);
            p.Fill(RoundRect(16, 30, 128, 34, 14), Wood);
        }
        // Both forms end at y = 134, the foot of the chest: 60 + 74 when open, 26 + 108 when
        // closed. The open strap starts at the body's top, so it does not cross the gap under the
        // lid.
        p.Fill(RoundRect(70, open ? 60 : 26, 20, open ? 74 : 108, 4), Gold);
        p.Fill(RoundRect(66, 58, 28, 30, 8), GoldDark);
        p.Fill(Circle(new Vector2(80, 72), 5), WoodDark);
        return p.ToImage(name);
    }

    private static SpriteImage GiftSprite()
    {
        var p = new SpritePainter(Icon, Icon);
        Vector4 red = Hex("#FF4F6D"), redDark = Hex("#C52A4B");
        p.Fill(RoundRect(14, 52, 100, 70, 10), redDark);
        p.Fill(RoundRect(18, 52, 92, 64, 8), red);
        p.Fill(RoundRect(8, 36, 112, 26, 8), redDark);
        // Painted after the box and the lid so that one ribbon crosses both; the bow's loops then
        // cover its top end.
        p.Fill(RoundRect(56, 36, 16, 86, 3), Gold);
        p.Fill(Circle(new Vector2(50, 26), 14), Gold);
        p.Fill(Circle(new Vector2(78, 26), 14), Gold);
        p.Fill(Circle(new Vector2(50, 26), 6), redDark);
        p.Fill(Circle(new Vector2(78, 26), 6), redDark);
        return p.ToImage(UiSpriteNames.Gift);
    }

    private static SpriteImage HandSprite()
    {
        var p = new SpritePainter(Icon, Icon);
        Vector4 skin = Hex("#FFD7B5");
        Shape finger = Capsule(new Vector2(50, 18), new Vector2(50, 70), 13);
        Shape palm = RoundRect(34, 56, 64, 62, 24);
        // The parts are joined before the outline is grown, so no ink line appears where the
        // finger and thumb meet the palm.
        Shape hand = Union(finger, Union(palm, Capsule(new Vector2(98, 74), new Vector2(86, 92), 10)));
        p.Fill(Grow(hand, 5), Ink);
        p.Fill(hand, skin);
        return p.ToImage(UiSpriteNames.Hand);
    }

    private static SpriteImage RaysSprite()
    {
        var p = new SpritePainter(256, 256);
        var c = new Vector2(128);
        for (int i = 0; i < 12; i++)
        {
            // Rays start every 30 degrees and are about 12.9 degrees wide, leaving gaps of about
            // 17.1. The 12 here must match the loop's count for them to go evenly round.
            float a0 = i * MathF.Tau / 12f, a1 = a0 + (MathF.Tau / 28f);
            // The tips lie 130 pixels out, just past the canvas edge at 128. Opacity holds at 0.55
            // up to about 13 pixels from the centre, then falls to about 0.055 at 128.
            p.Fill(Polygon(c, c + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 130), c + (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 130)),
                q => new Vector4(1f, 0.97f, 0.75f, 0.55f * Math.Clamp(1.1f - (Vector2.Distance(q, c) / 128f), 0f, 1f)));
        }
        return p.ToImage(UiSpriteNames.Rays);
    }

    private static SpriteImage CoinSprite(string name)
    {
        var p = new SpritePainter(Icon, Icon);
        var c = new Vector2(64);
        // The same disc 4 pixels lower, so a dark crescent shows under the face as the coin's
        // thickness.
        p.Fill(Circle(c + new Vector2(0, 4), 58), GoldDark);
        p.Fill(Circle(c, 58), Vertical(GoldLight, Gold, 6, 110));
        p.Fill(Ring(c, 40, 7), GoldDark);
        p.Fill(Star(c, 24, 11), GoldDark);
        p.Fill(RoundRect(30, 16, 30, 10, 5), new Vector4(1, 1, 1, 0.7f));
        return p.ToImage(name);
    }

    private static SpriteImage KeySprite(string name, bool active)
    {
        var p = new SpritePainter(Icon, Icon);
        // The inactive colours are see-through and the body is painted over the edge, so the two
        // add up: the middle reaches 0.6 + 0.6 × 0.4 = 0.84 alpha while the outline stays at 0.6.
        Vector4 body = active ? Gold : new Vector4(0.3f, 0.34f, 0.45f, 0.6f);
        Vector4 edge = active ? GoldDark : new Vector4(0.2f, 0.23f, 0.32f, 0.6f);
        Shape bow = Subtract(Circle(new Vector2(40, 44), 28), Circle(new Vector2(40, 44), 11));
        Shape shaft = Capsule(new Vector2(60, 62), new Vector2(108, 110), 9);
        Shape bit = Union(Capsule(new Vector2(90, 92), new Vector2(78, 104), 7), Capsule(new Vector2(102, 104), new Vector2(92, 116), 6));
        Shape key = Union(bow, Union(shaft, bit));
        p.Fill(Grow(key, 4), edge);
        p.Fill(key, body);
        return p.ToImage(name);
    }

    private static SpriteImage VideoSprite()
    {
        var p = new SpritePainter(Icon, 96);
        p.Fill(RoundRect(6, 10, 84, 76, 16), White);
        // The tip lies 2 pixels right of the camera body, which ends at x = 90, so a thin gap
        // separates the two.
        p.Fill(Polygon(new Vector2(92, 48), new Vector2(122, 22), new Vector2(122, 74)), White);
        p.Fill(Polygon(new Vector2(36, 30), new Vector2(36, 66), new Vector2(64, 48)), Hex("#7A4DFF"));
        return p.ToImage(UiSpriteNames.Video);
    }

    /// <summary>A round badge with the stat's glyph: a bolt for speed, a sword for attack speed, an arrow for size.</summary>
    private static SpriteImage StatSprite(string name, int stat, bool on)
    {
        Vector4[] colors = [Hex("#FF8A3D"), Hex("#FF4D5E"), Hex("#4CC35A")];
        // An active badge needs stat in 0..2, the length of the colour array. An inactive one
        // never reads the array and differs only in its grey disc.
        Vector4 back = on ? colors[stat] : Hex("#9AA3B5");
        var p = new SpritePainter(Icon, Icon);
        Shape disc = Circle(new Vector2(64, 64), 56);
        p.Fill(Grow(disc, 5), Ink);
        p.Fill(disc, Vertical(Vector4.Lerp(back, White, 0.25f), back, 8, 120));
        Shape glyph = stat switch
        {
            0 => Polygon(new Vector2(72, 18), new Vector2(38, 70), new Vector2(62, 70), new Vector2(52, 110), new Vector2(90, 54), new Vector2(66, 54), new Vector2(78, 18)),
            1 => Union(Union(Capsule(new Vector2(44, 84), new Vector2(92, 32), 8), Capsule(new Vector2(34, 70), new Vector2(58, 94), 6)),
                Capsule(new Vector2(44, 84), new Vector2(28, 100), 7)),
            _ => Union(Polygon(new Vector2(64, 16), new Vector2(102, 60), new Vector2(26, 60)), RoundRect(50, 56, 28, 54, 6)),
        };
        p.Fill(Grow(glyph, 4), Ink);
        p.Fill(glyph, White);
        return p.ToImage(name);
    }

    private static SpriteImage SkullSprite()
    {
        var p = new SpritePainter(Icon, Icon);
        Shape head = Union(Circle(new Vector2(64, 56), 44), RoundRect(40, 80, 48, 36, 10));
        // The eyes are cut from the face only. The outline below is grown from the solid head, so
        // its ink shows through the holes as dark sockets.
        Shape face = Subtract(Subtract(head, Circle(new Vector2(46, 58), 12)), Circle(new Vector2(82, 58), 12));
        p.Fill(Grow(head, 4), Ink);
        p.Fill(face, White);
        return p.ToImage(UiSpriteNames.Skull);
    }

    /// <summary>A ribbon banner with folded tails, the word drawn over it; multi-kill ribbons carry a star burst behind.</summary>
    private static SpriteImage KillBadge(string name, Vector4 color, bool burst)
    {
        const int W = 640, H = 240;
        var p = new SpritePainter(W, H);
        Vector4 dark = new(color.X * 0.6f, color.Y * 0.6f, color.Z * 0.6f, 1f);
        if (burst)
            p.Fill(Star(new Vector2(W / 2f, H / 2f), 118, 80, 14), GoldLight);
        // Each tail runs to 110 pixels from its side, under the body that starts at 70, so the
        // join is hidden. The inner point at y = 140, midway between 84 and 196, cuts the notch.
        Shape leftTail = Polygon(new Vector2(6, 84), new Vector2(110, 84), new Vector2(110, 196), new Vector2(6, 196), new Vector2(44, 140));
        Shape rightTail = Polygon(new Vector2(W - 6, 84), new Vector2(W - 110, 84), new Vector2(W - 110, 196), new Vector2(W - 6, 196), new Vector2(W - 44, 140));
        p.Fill(Grow(Union(leftTail, rightTail), 4), Ink);
        p.Fill(Union(leftTail, rightTail), dark);
        Shape body = RoundRect(70, 50, W - 140, 130, 26);
        p.Fill(Grow(body, 6), Ink);
        p.Fill(body, Vertical(Vector4.Lerp(color, White, 0.35f), color, 50, 180));
        p.Fill(RoundRect(96, 60, W - 192, 28, 14), new Vector4(1, 1, 1, 0.4f));
        return p.ToImage(name);
    }

    private static SpriteImage ItemBackground(string name, Vector4 color)
    {
        var p = new SpritePainter(128, 128);
        // The factor's fourth value is 1, so the rim is darkened without losing opacity. Both
        // corner curves end by 31 pixels in, inside the 32 border.
        p.Fill(RoundRect(2, 2, 124, 124, 28), color * new Vector4(0.8f, 0.8f, 0.8f, 1f));
        p.Fill(RoundRect(7, 7, 114, 114, 24), color);
        return p.ToImage(name, new Vector4(32, 32, 32, 32));
    }

    /// <summary>
    /// One flat emblem per role, in skill order: the HUD's role banner, the role chooser and the house advert show a
    /// role at a glance. The shop's skill items show their weapon models instead.
    /// </summary>
    private static SpriteImage SkillSprite(string name, int index)
    {
        var p = new SpritePainter(Icon, Icon);
        Vector4 metal = Steel, handle = WoodDark, edge = Ink;
        // Outlines and fills one part at a time, so a part drawn later lays its ink over the
        // earlier ones. Parts that should look like one piece are joined with Union before the
        // call.
        void Draw(Shape s, Vector4 fill)
        {
            p.Fill(Grow(s, 4), edge);
            p.Fill(s, fill);
        }
        switch (index)
        {
            case 0: // jump and eat: a big mouth
                // The triangle starts at the disc's centre and widens to the right, so cutting it
                // out opens the mouth on that side.
                Draw(Subtract(Circle(new Vector2(64), 54), Polygon(new Vector2(64, 64), new Vector2(128, 24), new Vector2(128, 104))), Hex("#8E5BFF"));
                p.Fill(Circle(new Vector2(60, 36), 8), White);
                break;
            case 1: // katana
                Draw(Polygon(new Vector2(20, 108), new Vector2(96, 22), new Vector2(112, 14), new Vector2(104, 32), new Vector2(30, 116)), metal);
                Draw(Capsule(new Vector2(14, 114), new Vector2(30, 98), 7), handle);
                break;
            case 2: // knife
                Draw(Polygon(new Vector2(46, 84), new Vector2(104, 18), new Vector2(100, 48), new Vector2(58, 94)), metal);
                Draw(Capsule(new Vector2(24, 106), new Vector2(48, 84), 10), handle);
                break;
            case 3: // gun
                Draw(Union(RoundRect(16, 36, 96, 28, 8), RoundRect(22, 50, 28, 56, 8)), Hex("#50576A"));
                break;
            case 4: // bazooka
                Draw(Union(Capsule(new Vector2(18, 70), new Vector2(110, 50), 16), RoundRect(52, 66, 18, 36, 5)), Hex("#5E8C3A"));
                break;
            case 5: // hammer
                Draw(Capsule(new Vector2(60, 54), new Vector2(60, 118), 8), handle);
                // Drawn after the handle so that the head and its outline cover the handle's upper
                // end.
                Draw(RoundRect(22, 18, 84, 44, 10), metal);
                break;
            case 6: // trap
                Draw(Subtract(Circle(new Vector2(64), 52), Circle(new Vector2(64), 30)), metal);
                // The tips reach radius 30, the ring's inner edge, and the star's outline goes 4
                // further, so it overlaps the ring painted before it.
                Draw(Star(new Vector2(64), 30, 16, 8), Hex("#D9473C"));
                break;
            case 7: // hug: a heart
                // Two circles make the lobes and a triangle the point; their union gets a single
                // outline round the whole heart.
                Draw(Union(Union(Circle(new Vector2(44, 50), 28), Circle(new Vector2(84, 50), 28)), Polygon(new Vector2(18, 62), new Vector2(110, 62), new Vector2(64, 116))), Hex("#FF5C8A"));
                break;
            default: // slap: an open hand
                Shape palm = RoundRect(32, 52, 64, 64, 22);
                for (int f = 0; f < 4; f++)
                    palm = Union(palm, Capsule(new Vector2(40 + (f * 16), 22), new Vector2(40 + (f * 16), 60), 8));
                Draw(Union(palm, Capsule(new Vector2(100, 68), new Vector2(90, 90), 9)), Hex("#FFD7B5"));
                break;
        }
        return p.ToImage(name);
    }
}
