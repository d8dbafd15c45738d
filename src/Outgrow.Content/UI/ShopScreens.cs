/*
 * Builds the widget trees for the character shop, the lucky wheel and the two lobby buttons that
 * belong to them. BuildShop and BuildWheel work alike: they make a root, hang the widgets under
 * its group, collect the ones that change at run time, and finally add a controller component
 * holding those references. The controllers therefore depend on the order of the lists built here,
 * for tabs, cells, wheel slots and milestones alike. Nothing is kept between calls, and tables may
 * be null, in which case the screen is still built but its data fields stay null.
 */
using System.Numerics;
using Outgrow.Content.Data;
using Outgrow.Content.Models;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Shop;
using Outgrow.Game.UI;
using static Outgrow.Content.UI.UiKit;

namespace Outgrow.Content.UI;

/// <summary>Layouts of the character shop and the lucky wheel, in reference pixels of the 1080-wide column.</summary>
internal static class ShopScreens
{
    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the top left and y growing downwards.
    /// Offsets follow the same direction, so widgets anchored to the bottom need a negative y to
    /// move up into their parent.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopCenter = new(0.5f, 0f);
    private static readonly Vector2 BottomCenter = new(0.5f, 1f);

    /// <summary>
    /// One page of the shop shows Columns x Rows cells, here four. The item panel is 580 high and a
    /// second row would be placed at y = 305 + 320 = 625, so raising Rows also means enlarging the
    /// panel and moving the page buttons.
    /// </summary>
    public const int Columns = 4;
    public const int Rows = 1;

    /// <summary>Where the shop's 3D preview sits: between the title and the items, in the column's middle.</summary>
    public static readonly Vector2 PreviewAt = new(0, 860), PreviewSize = new(760, 840);

    /// <summary>
    /// The items sit in the lower part of the screen; above them a framed 3D view shows the preview figure (its stage
    /// is built with the figures, see the shipped content).
    /// </summary>
    public static ShopCharacter BuildShop(Transform parent, DataTables? tables)
    {
        GameObject root = ScreenBuilder.Root(parent, "ShopCharacter");
        UiGroup g = ScreenBuilder.Group(root);
        UiImage frame = Panel(g.Transform, "PreviewFrame", TopCenter, PreviewAt, PreviewSize);
        // The model view is a child of the frame and stretched with a margin of 18, so it follows
        // the frame when PreviewAt or PreviewSize changes.
        var view = new GameObject("PreviewView", frame.Transform).AddComponent(new UiModelView());
        view.Stretch(18f);
        UiImage panel = Panel(g.Transform, "Panel", BottomCenter, new Vector2(0, -300), new Vector2(1040, 580));
        Transform p = panel.Transform;
        var tabs = new UiButton?[4];
        var tabImages = new UiImage?[4];
        // Tabs and item cells share the x formula 140 + 253 * i, giving 140, 393, 646 and 899, so
        // each tab stands above one column. ShopCharacter.TabTitles must hold at least four
        // entries, and both arrays use the same index for the same tab.
        for (int i = 0; i < 4; i++)
        {
            UiButton tab = Button(p, "Tab" + ShopCharacter.TabTitles[i], ShopCharacter.TabTitles[i], Blue, TopLeft, new Vector2(140 + (i * 253), 80), new Vector2(240, 110), 52);
            tabs[i] = tab;
            tabImages[i] = tab.GetComponent<UiImage>();
        }
        UiText title = Text(g.Transform, "Title", "HATS", 96, TopCenter, new Vector2(0, 300), new Vector2(600, 130));
        UiButton close = Button(g.Transform, "BtnCloseShop", "BACK", Red, TopLeft, new Vector2(170, 300), new Vector2(260, 110), 56);

        var cells = new List<ItemSkinShop>();
        // Cells are added row by row, left to right, so the cell at row r and column c has index r
        // * Columns + c in the list.
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
                cells.Add(BuildCell(p, new Vector2(140 + (c * 253), 305 + (r * 320))));
        }
        UiButton prev = Button(p, "BtnPrev", "<", Purple, BottomCenter, new Vector2(-400, -62), new Vector2(150, 96), 64);
        UiButton next = Button(p, "BtnNext", ">", Purple, BottomCenter, new Vector2(400, -62), new Vector2(150, 96), 64);
        var dots = new List<UiImage>();
        // Subtracting 3 centres the seven dots on the panel: they run from -168 to 168 in steps of
        // 56, which keeps them between the page buttons at -400 and 400.
        for (int i = 0; i < 7; i++)
            dots.Add(Image(p, "Dot" + i, UiSpriteNames.Circle, BottomCenter, new Vector2((i - 3f) * 56, -62), new Vector2(38)));
        UiText notice = Text(g.Transform, "NotEnoughGold", "NOT ENOUGH COINS", 80, Center, new Vector2(0, 200), new Vector2(1000, 120), Red);
        // Starts hidden; the controller receives the GameObject instead of the text, so it can
        // switch the whole notice on and off.
        notice.GameObject.SetActive(false);

        // The initializer runs before AddComponent is called, so the component already has its
        // widgets when it is attached. Keep this step last, after every widget exists.
        return root.AddComponent(new ShopCharacter
        {
            listTabsTop = tabs,
            listTabImages = tabImages,
            listItems = cells,
            listObjTabBottom = dots,
            btnPrev = prev,
            btnNext = next,
            btnClose = close,
            txtTitle = title,
            objNotEnoughtGold = notice.GameObject,
            dataShopSkin = tables?.DataShopSkin,
            dataTexture = tables?.DataTexture,
            itemNames = ItemNames(),
            fadeGroup = g,
            previewView = view,
        });
    }

    /// <summary>
    /// Builds one item cell at the given offset from the parent's top left. Texts start empty and
    /// the icon has no sprite, since the cell knows nothing yet about the item it will show. The
    /// result is a plain holder of references, not attached to any object here.
    /// </summary>
    private static ItemSkinShop BuildCell(Transform parent, Vector2 at)
    {
        // The width of 243 against the column step of 253 leaves a gap of 10 between neighbours.
        UiImage bg = Panel(parent, "Item", TopLeft, at, new Vector2(243, 320), Vector4.One, "item_bg");
        Transform t = bg.Transform;
        // The button sits on the background's own object, so the whole cell can be pressed, while
        // the main and video buttons are separate children on top of it.
        var view = bg.GameObject.AddComponent(new UiButton { PlaysClickSound = true });
        UiImage icon = Image(t, "Icon", null, TopCenter, new Vector2(0, 115), new Vector2(150));
        icon.PreserveAspect = true;
        UiText name = Text(t, "Name", "", 34, TopCenter, new Vector2(0, 205), new Vector2(235, 44), Ink, 0f);
        UiButton main = Button(t, "BtnMain", "", Green, BottomCenter, new Vector2(0, -50), new Vector2(220, 90), 44);
        UiText mainText = LabelOn(main.Transform, "", 44);
        UiButton video = Button(t, "BtnVideo", "", Purple, TopLeft, new Vector2(160, 38), new Vector2(160, 66), 38);
        Image(video.Transform, "Video", UiSpriteNames.Video, new Vector2(0f, 0.5f), new Vector2(36, -4), new Vector2(50, 38));
        UiText videoText = Text(video.Transform, "Count", "", 38, Center, new Vector2(24, -4), new Vector2(110, 60));
        return new ItemSkinShop
        {
            imgBg = bg,
            icon = icon,
            txtName = name,
            btnView = view,
            btnMain = main,
            txtMain = mainText,
            btnVideo = video,
            txtVideo = videoText,
        };
    }

    /// <summary>
    /// Returns four lists, one for each shop tab, in the order hats, skins, pets, weapon skills.
    /// Only the position links a name to its item, so reordering a list or its entries shifts the
    /// displayed names.
    /// </summary>
    private static IReadOnlyList<string>[] ItemNames()
    {
        // Upper-cases the first letter only, so "red" becomes "Red". Every skin name must have at
        // least one character, because Name[0] throws on an empty string.
        string[] skins = [.. SkinLook.All.Select(s => char.ToUpperInvariant(s.Name[0]) + s.Name[1..])];
        string[] pets = ["Puppy", "Kitty", "Chick", "Bunny", "Piggy", "Dino"];
        return [HatModels.Names, skins, pets, WeaponModels.SkillNames];
    }

    /// <summary>The wheel: eight slots round a turning disc under a pointer, the spin buttons, the milestone bar.</summary>
    public static LuckyWheel BuildWheel(Transform parent, DataTables? tables)
    {
        GameObject root = ScreenBuilder.Root(parent, "LuckyWheel");
        Backdrop(root.Transform, Dim);
        UiGroup g = ScreenBuilder.Group(root);
        Transform t = g.Transform;
        Text(t, "Title", "LUCKY SPIN", 110, TopCenter, new Vector2(0, 330), new Vector2(900, 150), Yellow);
        UiButton close = Button(t, "BtnCloseWheel", "BACK", Red, new Vector2(1f, 0f), new Vector2(-170, 200), new Vector2(260, 110), 56);

        const float Size = 820f;
        UiElement wheel = Image(t, "Wheel", UiSpriteNames.Circle, TopCenter, new Vector2(0, 820), new Vector2(Size), Yellow);
        Image(wheel.Transform, "Face", UiSpriteNames.Circle, Center, Vector2.Zero, new Vector2(Size - 44), Vector4.One);
        // Indexed by slot number below, so there must be at least as many colours as wheel pieces.
        Vector4[] pieceColors = [Hex("#FF8A8A"), Hex("#8AC6FF"), Hex("#FFE07A"), Hex("#9BE89B"), Hex("#D3A6FF"), Hex("#FFB27A"), Hex("#7FE8D8"), Hex("#FF9ED2")];
        for (int k = 0; k < LuckyWheelRules.NUMBER_PIECE_OF_WHEEL; k++)
        {
            // Spokes between the pieces.
            UiImage spoke = Image(wheel.Transform, "Spoke" + k, null, Center, Vector2.Zero, new Vector2(10, Size - 60), Hex("#E8B52A"));
            // The extra 22.5 degrees is half a 45 degree slot, which puts the spokes on the
            // borders between pieces. Each bar is centred on the disc and spans its diameter, so
            // bars k and k + 4 lie on the same line.
            spoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (22.5f + (45f * k)) * MathF.PI / 180f);
        }
        var slots = new List<RewardLuckyWheel>();
        for (int k = 0; k < LuckyWheelRules.NUMBER_PIECE_OF_WHEEL; k++)
        {
            // Slot k sits 45k degrees clockwise from the top, so a wheel turned 45k degrees brings it under the pointer.
            float a = 45f * k * MathF.PI / 180f;
            // Sine gives x and negated cosine gives y because y grows downwards. Slot 0 lands at
            // (0, -270), the top, and slot 2, at 90 degrees, lands at (270, 0), the right.
            var at = new Vector2(MathF.Sin(a) * 270f, -MathF.Cos(a) * 270f);
            UiImage blob = Image(wheel.Transform, "Piece" + k, UiSpriteNames.Circle, Center, at, new Vector2(220), pieceColors[k]);
            UiImage icon = Image(blob.Transform, "Icon", UiSpriteNames.Coin, Center, new Vector2(0, -14), new Vector2(130));
            UiText number = Text(icon.Transform, "Number", "0", 48, BottomCenter, new Vector2(0, 20), new Vector2(200, 60));
            slots.Add(new RewardLuckyWheel { iconReward = icon, txtNumberCoin = number });
        }
        // Hub and pointer are children of the group, not of the wheel, so they stay still while
        // the disc turns. The wheel's centre is at y = 820 with a radius of 410, so the pointer at
        // 420 sits on its upper rim.
        Image(t, "Hub", UiSpriteNames.Circle, TopCenter, new Vector2(0, 820), new Vector2(120), Red);
        UiImage pointer = Image(t, "Pointer", null, TopCenter, new Vector2(0, 420), new Vector2(60, 60), Red);
        pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);

        UiButton free = Button(t, "BtnFreeSpin", "FREE SPIN", Green, TopCenter, new Vector2(-250, 1330), new Vector2(460, 150), 64);
        UiText clock = Text(t, "Clock", "07H 00M", 56, TopCenter, new Vector2(-250, 1440), new Vector2(460, 70));
        // The button's own caption is empty because the icon, the label and the remaining count
        // are added as separate children; only the count is handed to the controller.
        UiButton video = Button(t, "BtnVideoSpin", "", Blue, TopCenter, new Vector2(250, 1330), new Vector2(460, 150), 64);
        Image(video.Transform, "Video", UiSpriteNames.Video, new Vector2(0f, 0.5f), new Vector2(80, -8), new Vector2(100, 76));
        Text(video.Transform, "Label", "SPIN", 60, Center, new Vector2(30, -36), new Vector2(300, 70));
        UiText daily = Text(video.Transform, "Left", "3", 52, Center, new Vector2(30, 28), new Vector2(300, 60), Yellow);

        const float Bar = 700f;
        UiImage barBack = Panel(t, "BarBack", TopCenter, new Vector2(0, 1640), new Vector2(Bar, 50), new Vector4(0.1f, 0.15f, 0.35f, 0.85f), UiSpriteNames.Pill);
        // Twelve narrower than the bar, leaving a border of 6 at each end. It is a filled image
        // growing from the left, so progress is shown by fill amount without resizing.
        UiImage fill = Add(barBack.Transform, "Fill", new UiImage { Sprite = UiSpriteNames.Pill, Sliced = true, Color = Yellow, Filled = true, FillOrigin = FillOrigin.Left }, Center, Vector2.Zero, new Vector2(Bar - 12, 38));
        UiImage marker = Image(barBack.Transform, "Marker", UiSpriteNames.Circle, Center, Vector2.Zero, new Vector2(60), Green);
        UiText spins = Text(marker.Transform, "Spins", "0", 36, Center, Vector2.Zero, new Vector2(60, 50));
        var milestones = new List<ItemFreeReward>();
        // With null tables the whole chain yields null and the list falls back to empty, so the
        // bar is drawn without milestones.
        IReadOnlyList<Outgrow.Game.Data.Tables.RewardEndGame> list = tables?.DataLuckyWheel.ListDataReceiveFrees ?? [];
        for (int k = 0; k < list.Count; k++)
        {
            // Maps a spin count to an offset from the bar's centre: 0 gives -350, half of
            // MilestoneScale gives 0, and the full scale gives 350. Multiplying by the float Bar
            // first keeps the division from being done in integers.
            float x = (Bar * list[k].NumberWin / LuckyWheelRules.MilestoneScale) - (Bar / 2f);
            UiImage bg = Panel(barBack.Transform, "Milestone" + k, Center, new Vector2(x, -110), new Vector2(130, 130), Vector4.One, "item_bg");
            UiImage icon = Image(bg.Transform, "Icon", null, Center, Vector2.Zero, new Vector2(100));
            // The box is 130 high and centred 110 above the bar, so an offset of 150 from its
            // bottom edge puts the number 105 below the bar's centre, clear of the bar and the
            // marker.
            UiText need = Text(bg.Transform, "Need", "0", 40, BottomCenter, new Vector2(0, 150), new Vector2(120, 50));
            milestones.Add(new ItemFreeReward { icon = icon, imgBg = bg, txtNumberSpin = need });
        }
        // WidthBar passes on the width used to place the milestones, so the marker can be
        // positioned on the same scale. The clock is handed over twice, as an object to show or
        // hide and as a text to update.
        return root.AddComponent(new LuckyWheel
        {
            wheel = wheel,
            btnFreeSpin = free,
            btnVideoSpin = video,
            btnClose = close,
            listItemRewards = slots,
            listItemFreeSpin = milestones,
            txtNumberDaily = daily,
            rectPointNumberWatchVideoSpin = marker,
            txtNumberWatchVideo = spins,
            imgBarProcessWatchVideo = fill,
            objClockFreeSpin = clock.GameObject,
            txtClockFreeSpin = clock,
            WidthBar = Bar,
            dataLuckyWheel = tables?.DataLuckyWheel,
            dataTexture = tables?.DataTexture,
            fadeGroup = g,
        });
    }

    /// <summary>The lobby's shop and wheel buttons, each with a badge.</summary>
    public static (UiButton Shop, GameObject ShopBadge, UiButton Spin, GameObject SpinBadge) LobbyButtons(Transform lobby)
    {
        // No controller is added for these buttons; the caller gets them with their badges and has
        // to connect the clicks and badge states itself.
        UiButton shop = IconButton(lobby, "BtnSkin", "skin_default", new Vector2(1f, 0.5f), new Vector2(-120, -40), 170);
        Text(shop.Transform, "Label", "SHOP", 44, BottomCenter, new Vector2(0, 10), new Vector2(200, 60));
        GameObject shopBadge = Badge(shop.Transform);
        UiButton spin = IconButton(lobby, "BtnLuckySpin", "coin_wheel", new Vector2(0f, 0.5f), new Vector2(120, -260), 170);
        Text(spin.Transform, "Label", "SPIN", 44, BottomCenter, new Vector2(0, 10), new Vector2(200, 60));
        GameObject spinBadge = Badge(spin.Transform);
        return (shop, shopBadge, spin, spinBadge);
    }

    private static GameObject Badge(Transform button)
    {
        UiImage dot = Image(button, "Badge", UiSpriteNames.Circle, new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(56), Red);
        Text(dot.Transform, "Mark", "!", 44, Center, new Vector2(0, -2), new Vector2(56, 56));
        // Badges start hidden, so one appears only after the holder of the returned object
        // activates it.
        dot.GameObject.SetActive(false);
        return dot.GameObject;
    }
}
