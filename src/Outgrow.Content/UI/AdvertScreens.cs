/*
 * Builds the advert screen, the banner strip and the rows of promoted games as object trees in
 * code. Each builder lays out its images, texts and buttons first and attaches the controlling
 * component last, handing it references to the parts it drives. Build makes the banner before the
 * advert screen because the screen's component holds it. Both Build and AttachPromotionPanels
 * search the current world for existing interface objects, so the game's other screens must be
 * built before either is called.
 */
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Engine.UI;
using Outgrow.Game.Services.Adverts;
using Outgrow.Game.Services.Promotion;
using Outgrow.Game.UI;
using static Outgrow.Content.UI.UiKit;

namespace Outgrow.Content.UI;

/// <summary>The advert screen over everything, and the banner strip at the bottom.</summary>
public static class AdvertScreens
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so 0 is the top edge and 1 the
    /// bottom. An offset of -90 from BottomCenter therefore sits 90 units above the bottom edge.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopCenter = new(0.5f, 0f);
    private static readonly Vector2 BottomCenter = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);

    public static AdvertScreen Build()
    {
        // The numbers rank the canvases: the banner at 35 lies under the advert at 110.
        GameObject bannerCanvas = Canvas("BannerCanvas", 35);
        AdBanner banner = BuildBanner(bannerCanvas.Transform);

        GameObject canvas = Canvas("AdvertCanvas", 110);
        var root = new GameObject("AdvertScreen", canvas.Transform);
        // Left inactive on return, so the advert stays hidden until other code activates it.
        root.SetActive(false);
        root.AddComponent(new UiElement()).Stretch();
        UiImage cover = Stretch(root.Transform, "Cover", new Vector4(0.02f, 0.03f, 0.08f, 0.96f));
        // Widens the cover by 8000 units on each side and leaves its height alone, so the area
        // beside the centred column is darkened on very wide windows too.
        cover.OffsetMin = new Vector2(-8000, 0);
        cover.OffsetMax = new Vector2(8000, 0);
        // The content goes into the column while the cover stays on the root, so only the cover
        // spans the full width.
        UiElement column = Column(root.Transform, "AdvertColumn");
        Transform t = column.Transform;
        UiImage card = Panel(t, "Card", Center, new Vector2(0, -40), new Vector2(960, 1300), Blue);
        // Created without a sprite, and the title and tagline without text; the component gets
        // references to them so it can fill them for each advert.
        UiImage picture = Image(card.Transform, "Picture", null, Center, new Vector2(0, -120), new Vector2(620, 620));
        picture.PreserveAspect = true;
        UiText title = Text(card.Transform, "Title", "", 100, TopCenter, new Vector2(0, 140), new Vector2(880, 150));
        UiText tagline = Text(card.Transform, "Tagline", "", 54, BottomCenter, new Vector2(0, -330), new Vector2(860, 150));
        tagline.Wrap = true;
        UiButton action = Button(card.Transform, "BtnAction", "PLAY NOW", Yellow, BottomCenter, new Vector2(0, -140), new Vector2(560, 160), 80);
        UiImage badge = Panel(t, "AdBadge", TopLeft, new Vector2(130, 110), new Vector2(140, 80), Yellow, UiSpriteNames.Pill);
        Text(badge.Transform, "Label", "AD", 52, Center, Vector2.Zero, new Vector2(120, 70), Ink, 0);
        UiText countdown = Text(t, "Countdown", "", 60, TopCenter, new Vector2(0, 110), new Vector2(560, 90));
        UiImage barBack = Panel(t, "ProgressBack", BottomCenter, new Vector2(0, -90), new Vector2(900, 36), new Vector4(1, 1, 1, 0.25f), UiSpriteNames.Pill);
        // Filled from the left, so progress can be shown by changing the fill and not the size. At
        // 892 by 28 inside 900 by 36, it leaves a border of 4 units all round.
        UiImage bar = Add(barBack.Transform, "Progress", new UiImage { Sprite = UiSpriteNames.Pill, Sliced = true, Color = Yellow, Filled = true, FillOrigin = FillOrigin.Left }, Center, Vector2.Zero, new Vector2(892, 28));
        // The button's own caption is empty because the label is added separately below, which
        // gives the component a reference for changing its text.
        UiButton close = Button(t, "BtnCloseAd", "", new Vector4(0.15f, 0.18f, 0.3f, 0.95f), TopRight, new Vector2(-150, 110), new Vector2(220, 110), 56);
        UiText closeLabel = LabelOn(close.Transform, "X", 56);
        return root.AddComponent(new AdvertScreen
        {
            card = card,
            title = title,
            tagline = tagline,
            picture = picture,
            countdown = countdown,
            progress = bar,
            btnClose = close,
            closeLabel = closeLabel,
            btnAction = action,
            banner = banner,
        });
    }

    /// <summary>Rows of promoted games on the lobby and the two end screens, each with three slots.</summary>
    public static List<MoreGamePanel> AttachPromotionPanels(ISettingsStore store)
    {
        var panels = new List<MoreGamePanel>();
        (string Screen, TypeMoreGamePanel Type, float Y)[] places =
        [
            ("UiMainLobby", TypeMoreGamePanel.SceneMainHome, -510),
            // Between the title and the reward on the win screen; above the retry button on the lose screen.
            ("UiWin", TypeMoreGamePanel.EndGame_SceneLevel, 575),
            ("UiLose", TypeMoreGamePanel.Reborn_SceneLevel, -480),
        ];
        // Inactive screens must be included, since a screen that is not showing would otherwise
        // get no row.
        List<UICanvas> screens = World.Current.Objects.FindObjectsOfType<UICanvas>(includeInactive: true);
        foreach ((string name, TypeMoreGamePanel type, float y) in places)
        {
            UICanvas? screen = screens.Find(s => s.GameObject.Name == name);
            // A screen that is absent is skipped without error, so the returned list may hold
            // fewer than three panels, or none.
            if (screen is null)
                continue;
            // The row goes inside the screen's first group when it has one, hidden or not, so that
            // it belongs with the group's content; otherwise it hangs from the screen itself.
            Transform parent = screen.GetComponentInChildren<UiGroup>(true)?.Transform ?? screen.Transform;
            panels.Add(BuildPromotionRow(parent, type, y, store));
        }
        return panels;
    }

    public static MoreGamePanel BuildPromotionRow(Transform parent, TypeMoreGamePanel type, float y, ISettingsStore store)
    {
        // The sign of y picks the edge: -510 is 510 units above the bottom, 575 is 575 below the
        // top, and 0 counts as the top.
        Vector2 anchor = y < 0 ? BottomCenter : TopCenter;
        UiElement row = Box(parent, "MoreGames", anchor, new Vector2(0, y), new Vector2(1020, 190));
        UiText caption = Text(row.Transform, "Caption", "MORE GAMES", 36, TopCenter, new Vector2(0, -6), new Vector2(400, 44), Yellow);
        // Starts hidden and is passed to the panel below, so the heading need not stand over an
        // empty row.
        caption.GameObject.SetActive(false);
        var slots = new AppInfoItem[3];
        for (int i = 0; i < slots.Length; i++)
        {
            // Places the slots at -340, 0 and 340. At 320 wide they leave gaps of 20 and span 1000
            // of the row's 1020 units.
            UiImage tile = Panel(row.Transform, "Slot" + i, Center, new Vector2((i - 1) * 340, 20), new Vector2(320, 150), new Vector4(0.1f, 0.14f, 0.32f, 0.85f));
            // The button sits on the tile itself, so the whole slot can be pressed and not just
            // the icon.
            var button = tile.GameObject.AddComponent(new UiButton());
            UiImage icon = Image(tile.Transform, "Icon", null, new Vector2(0f, 0.5f), new Vector2(75, 0), new Vector2(120));
            icon.PreserveAspect = true;
            UiText name = Text(tile.Transform, "Name", "", 36, new Vector2(1f, 0.5f), new Vector2(-92, -20), new Vector2(175, 60));
            UiText des = Text(tile.Transform, "Des", "", 22, new Vector2(1f, 0.5f), new Vector2(-92, 30), new Vector2(175, 56));
            des.Wrap = true;
            UiImage badge = Panel(tile.Transform, "Badge", new Vector2(1f, 0f), new Vector2(-30, 18), new Vector2(60, 34), Yellow, UiSpriteNames.Pill);
            Text(badge.Transform, "Label", "AD", 24, Center, Vector2.Zero, new Vector2(56, 30), Ink, 0);
            // The player sits on the slot, which stays active while the picture is hidden and loading.
            UiVideoPlayer player = tile.GameObject.AddComponent(new UiVideoPlayer { Target = icon });
            // Each slot is hidden before its item component is attached, so empty slots do not
            // show while there is nothing to promote.
            tile.GameObject.SetActive(false);
            slots[i] = tile.GameObject.AddComponent(new AppInfoItem
            {
                gAds = badge.GameObject,
                Icon = icon,
                Name = name,
                Des = des,
                videoPlayer = player,
                button = button,
                store = store,
            });
        }
        // Unlike its slots and caption, the row object is left active, so the panel component on
        // it is not switched off with them.
        return row.GameObject.AddComponent(new MoreGamePanel { listGames = slots, type = type, store = store, timeToLoadPromo = 12f, caption = caption.GameObject });
    }

    private static AdBanner BuildBanner(Transform parent)
    {
        var root = new GameObject("Banner", parent);
        // Hidden from the start, like the advert root, and still inactive when returned.
        root.SetActive(false);
        var e = root.AddComponent(new UiElement());
        e.AnchorMin = new Vector2(0f, 1f);
        e.AnchorMax = new Vector2(1f, 1f);
        // Both anchors lie on the bottom edge, so these offsets alone set the size: exactly
        // AdBanner.Height tall, and 8000 units past each side to fill wide windows.
        e.OffsetMin = new Vector2(-8000, -AdBanner.Height);
        e.OffsetMax = new Vector2(8000, 0);
        UiImage strip = Stretch(root.Transform, "Strip", new Vector4(0f, 0f, 0f, 1f));
        _ = strip;
        UiElement column = Column(root.Transform, "BannerColumn");
        UiImage badge = Panel(column.Transform, "AdBadge", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(110, 64), Yellow, UiSpriteNames.Pill);
        Text(badge.Transform, "Label", "AD", 40, Center, Vector2.Zero, new Vector2(100, 56), Ink, 0);
        UiImage picture = Image(column.Transform, "Picture", null, Center, new Vector2(60, 0), new Vector2(820, 130));
        picture.PreserveAspect = true;
        // The picture and the text overlap around the same centre, so the picture stays hidden
        // until there is one to show.
        picture.Hidden = true;
        UiText text = Text(column.Transform, "Text", "", 46, Center, new Vector2(60, 0), new Vector2(880, 120));
        var columns = new List<UiElement>();
        // Runs once, so columns created later are not in the list the banner receives.
        foreach (UiElement element in World.Current.Objects.FindObjectsOfType<UiElement>(includeInactive: true))
        {
            // Matching is by exact object name: a renamed screen column would drop out of the
            // list. The banner's own column has another name, so it is not picked up.
            if (element.GameObject.Name is "ScreenColumn" or "HudColumn")
                columns.Add(element);
        }
        return root.AddComponent(new AdBanner { text = text, picture = picture, columns = columns });
    }
}
