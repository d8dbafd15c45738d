/*
 * Assembles the interface tree in code and hands back a UiController that holds references to it.
 * Build is the entry: it puts the sprite atlas into the current world, makes the canvases, then
 * calls a builder per screen, with ShopScreens supplying the shop and the wheel. A builder creates
 * the objects first and then adds a component whose initialiser receives the buttons, texts and
 * images it drives. Screens made through Root start inactive, while some objects that must react
 * from the start stay active and hide an inner part. Links between screens, such as the upgrade
 * button and the coin flight, are made once both ends exist.
 */
using System.Numerics;
using Outgrow.Content.Data;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.UI;
using Outgrow.Game.UI.PowerUps;
using static Outgrow.Content.UI.UiKit;

namespace Outgrow.Content.UI;

/// <summary>
/// Builds every screen of the main scene (layouts, sprites, texts) and the controller that reaches them,
/// on a portrait canvas whose 1080-wide column stays centred in landscape windows.
/// </summary>
public static class ScreenBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, x from left to right and y from top to bottom. Offsets
    /// run the same way, so something hung from the bottom needs a negative y: (0, -300) on
    /// BottomCenter lies 300 above the lower edge. The offset places the element's centre, so a box
    /// 330 high at y 560 ends at 560 + 165 = 725.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 TopCenter = new(0.5f, 0f);
    private static readonly Vector2 BottomCenter = new(0.5f, 1f);

    // Painting every sprite is most of the start-up: a build paints them once per icon table and keeps the page.
    private static SpriteAtlas CachedAtlas(Game.Data.Tables.DataTexture? icons)
    {
        string names = icons is null
            ? ""
            : string.Join("\u0001", string.Join("\n", icons.ListIconHats), string.Join("\n", icons.ListIconSkins), string.Join("\n", icons.ListIconPets), string.Join("\n", icons.ListIconSkills));
        // The hash turns a text of unknown length into a short, plain key: SHA-256 gives 64 hex
        // digits and the first 16 are kept. The icon names are the whole input, so other changes
        // to an icon table leave the key as it is.
        string key = "ui-atlas-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(names)))[..16];
        // The cached page is used if it is found and TryRead can parse it. Otherwise the code
        // falls through, paints the atlas and hands it to ContentCache under the same key, so a
        // page that could not be parsed costs a repaint and not a failure.
        if (ContentCache.Read(key) is { } bytes && SpriteAtlas.TryRead(bytes) is { } cached)
            return cached;
        SpriteAtlas atlas = UiSprites.BuildAtlas(icons);
        ContentCache.Write(key, atlas.WriteTo);
        return atlas;
    }

    /// <summary>Builds the atlas and the screens into the current world; the tables may be null (then icons fall back).</summary>
    public static UiController Build(DataTables? tables)
    {
        // The atlas goes into whichever world is current, so the caller must have made the right
        // one current before calling Build.
        World world = World.Current;
        world.SetService(CachedAtlas(tables?.DataTexture));

        // The second argument is the stacking order, higher in front. The steps leave gaps: the
        // coin canvas made later takes 30, over the screens at 20 and under the pop-ups at 40, and
        // the loading cover at 50 lies over them all.
        GameObject hudCanvas = Canvas("HudCanvas", 10);
        GameObject screenCanvas = Canvas("ScreenCanvas", 20);
        GameObject overlayCanvas = Canvas("OverlayCanvas", 40);
        GameObject loadingCanvas = Canvas("LoadingScreenCanvas", 50);

        // The HUD and the screens go into a centred column. The overlay and loading builders below
        // get the bare canvas instead, so their backdrops are not held to the column.
        UiElement hud = Column(hudCanvas.Transform, "HudColumn");
        UiElement screens = Column(screenCanvas.Transform, "ScreenColumn");

        // A null tables argument leaves these four fields null, and the screens are built all the
        // same.
        var controller = new UiController
        {
            dataTexture = tables?.DataTexture,
            dataRewardEndGame = tables?.DataRewardEndGame,
            dataShopSkin = tables?.DataShopSkin,
            dataRewardLeaderBoard = tables?.DataRewardLeaderBoard,
        };
        controller.LevelInfoDisplay = BuildLevelInfo(hud.Transform);
        controller.UiShowRole = BuildShowRole(hud.Transform);
        controller.UiTimeCountdown = BuildCountdown(hud.Transform);
        controller.ObjTutHand = BuildTutHand(hud.Transform);
        controller.Congratulation = BuildCongratulation(hud.Transform);
        controller.TutorialHowToKill = BuildHowToKill(hud.Transform);
        controller.BoosterManager = BuildBoosters(hud.Transform);
        controller.UITracker = BuildTrackers(hud.Transform);

        // The lobby is built before the upgrade panel that its button opens, so the button comes
        // out through an out parameter and is wired further down.
        controller.UiMainLobby = BuildLobby(screens.Transform, out UiButton upgradeButton);
        controller.UiWin = BuildWin(screens.Transform);
        controller.UiLose = BuildLose(screens.Transform);
        controller.PopupChooseRole = BuildChooseRole(screens.Transform);
        controller.UIUpgrade = BuildUpgrade(screens.Transform);
        controller.PopupChestKey = BuildChest(screens.Transform);
        controller.PopupRewardEndGame = BuildRewardPopup(screens.Transform);
        controller.ShopCharacter = ShopScreens.BuildShop(screens.Transform, tables);
        controller.LuckyWheel = ShopScreens.BuildWheel(screens.Transform, tables);
        controller.UiTop = BuildTop(screens.Transform);
        controller.UISetting = BuildSettings(overlayCanvas.Transform);
        controller.RateGame = BuildRate(overlayCanvas.Transform);
        controller.Waiting = BuildWaiting(overlayCanvas.Transform);
        controller.Dialog = BuildDialog(overlayCanvas.Transform);
        controller.Loading = BuildLoading(loadingCanvas.Transform);
        // The flight needs the top bar, and the win screen and the lobby need the flight. It
        // therefore has to be made after UiTop and handed to those two once they exist.
        CoinFlight flight = BuildCoinFlight(controller.UiTop);
        controller.UiWin.coinFlight = flight;
        controller.UiMainLobby.coinFlight = flight;
        // Held in a local so that the click handler captures this panel and does not read the
        // controller's property at each click.
        UIUpgrade upgrade = controller.UIUpgrade;
        upgradeButton.Clicked += () => upgrade.Show(true, true);

        var controllerObject = new GameObject("UiController");
        // The controller joins its object last, when its screens are set, so nothing that runs on
        // adding it can meet a half-filled controller.
        controllerObject.AddComponent(controller);
        return controller;
    }

    /// <summary>
    /// Makes the full-size base object of a screen. It is switched off before any component goes
    /// on, so the screen stays hidden while its children and its own component are added, and
    /// remains so until something activates it.
    /// </summary>
    internal static GameObject Root(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        go.AddComponent(new UiElement()).Stretch();
        return go;
    }

    /// <summary>
    /// Adds a full-size child whose UiGroup serves as the screen's fade group. What should fade
    /// must be parented to this child and not to the root: the win and lose screens keep their
    /// backdrop on the root, outside the fade, while the upgrade screen puts it inside.
    /// </summary>
    internal static UiGroup Group(GameObject root)
    {
        var group = new GameObject("Content", root.Transform).AddComponent(new UiGroup());
        group.Stretch();
        return group;
    }

    private static UiMainLobby BuildLobby(Transform parent, out UiButton upgradeButton)
    {
        GameObject root = Root(parent, "UiMainLobby");
        UiGroup g = Group(root);
        Transform t = g.Transform;
        UiText level = Text(t, "Level", "LEVEL 1", 120, TopCenter, new Vector2(0, 300), new Vector2(900, 160));
        GameObject bonus = Panel(t, "BonusBadge", TopCenter, new Vector2(0, 410), new Vector2(300, 90), Purple, UiSpriteNames.Pill).GameObject;
        Text(bonus.Transform, "Label", "BONUS", 56, Center, Vector2.Zero, new Vector2(280, 80));
        var keys = new List<UiImage>();
        // Subtracting 1 centres the three keys: the x offsets are -120, 0 and 120. At 110 wide
        // they stand 10 apart. They start as empty slots, and the lobby gets them in left-to-right
        // order.
        for (int i = 0; i < 3; i++)
            keys.Add(Image(t, "Key" + i, UiSpriteNames.KeyOff, TopCenter, new Vector2((i - 1) * 120, 520), new Vector2(110)));
        UiButton play = Button(t, "BtnPlay", "PLAY", Green, BottomCenter, new Vector2(0, -300), new Vector2(640, 200), 120);
        UiButton gift = IconButton(t, "BtnGift", UiSpriteNames.Gift, new Vector2(0f, 0.5f), new Vector2(120, -40), 170);
        Text(gift.Transform, "Label", "GIFT", 44, BottomCenter, new Vector2(0, 10), new Vector2(200, 60));
        // Play reaches from 200 to 400 above the bottom edge and this button from 50 to 170, so 30
        // units stay free between them. Making either taller means moving the other.
        upgradeButton = Button(t, "BtnUpgrade", "UPGRADE", Blue, BottomCenter, new Vector2(0, -110), new Vector2(460, 120), 60);
        (UiButton shop, GameObject shopBadge, UiButton spin, GameObject spinBadge) = ShopScreens.LobbyButtons(t);
        var lobby = root.AddComponent(new UiMainLobby
        {
            btnSkin = shop,
            objBadgeShop = shopBadge,
            btnLuckySpin = spin,
            objBadgeSpin = spinBadge,
            btnHide = play,
            btnGift = gift,
            listImgKeys = keys,
            txtCurentLevel = level,
            imgBonusTime = bonus,
            fadeGroup = g,
        });
        return lobby;
    }

    private static UiTop BuildTop(Transform parent)
    {
        // Made without Root, so unlike the full screens it is active as soon as it is built.
        var go = new GameObject("UiTop", parent);
        UiElement topArea = go.AddComponent(new UiElement());
        topArea.Stretch();
        // The coin counter and the gear belong in the window's corners, not the column's, in landscape.
        go.AddComponent(new WindowWidth { element = topArea });
        // Bar holds the coin pill alone. The gear and the key panel are children of the outer
        // object, so switching objBar off takes the coins away and leaves those two.
        var bar = new GameObject("Bar", go.Transform);
        bar.AddComponent(new UiElement()).Stretch();
        UiImage pill = Panel(bar.Transform, "CoinPill", TopLeft, new Vector2(230, 90), new Vector2(360, 100), new Vector4(0.12f, 0.18f, 0.4f, 0.75f), UiSpriteNames.Pill);
        UiImage coin = Image(pill.Transform, "Coin", UiSpriteNames.Coin, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(110));
        UiText gold = Text(pill.Transform, "Gold", "0", 64, Center, new Vector2(40, 0), new Vector2(240, 90));
        UiButton gear = IconButton(go.Transform, "BtnSetting", UiSpriteNames.Gear, TopRight, new Vector2(-100, 90), 120);
        // At y -90 and 130 high the panel covers -155 to -25, wholly above the top edge, so it is
        // out of sight until moved down.
        UiImage keyPanel = Panel(go.Transform, "KeyPanel", TopCenter, new Vector2(0, -90), new Vector2(420, 130), new Vector4(0.12f, 0.18f, 0.4f, 0.8f), UiSpriteNames.Pill);
        var keys = new List<UiImage>();
        for (int i = 0; i < 3; i++)
            keys.Add(Image(keyPanel.Transform, "Key" + i, UiSpriteNames.KeyOff, Center, new Vector2((i - 1) * 120, 0), new Vector2(100)));
        // keyRestY has to match the y at which the key panel was placed above. Shown at 200 the
        // panel covers 135 to 265; in play it stops at 85 and covers 20 to 150, just short of the
        // circles.
        return go.AddComponent(new UiTop
        {
            txtGold = gold,
            btnSetting = gear,
            transCoin = coin,
            listImgKeys = keys,
            objKey = keyPanel,
            objBar = bar,
            keyRestY = -90,
            keyShownY = 200,
            // The level bar's circles start at 170 in play.
            keyShownInPlayY = 85,
        });
    }

    /// <summary>Paid coins fly on a canvas of their own over the screens, so they outlive the screen that paid.</summary>
    private static CoinFlight BuildCoinFlight(UiTop top)
    {
        // The coins are made once and kept, so a payout needs no new objects. The pool size is
        // also the most coins that can be in the air without making more.
        const int PoolSize = 12;
        GameObject canvas = Canvas("CoinFlightCanvas", 30);
        var coins = new List<UiImage>(PoolSize);
        for (int i = 0; i < PoolSize; i++)
        {
            // Anchored to the canvas's top left corner with no offset, so a coin's position is
            // simply its distance from that corner. Coins are hidden by flag and their objects
            // stay active.
            UiImage coin = Image(canvas.Transform, "Coin" + i, UiSpriteNames.Coin, TopLeft, Vector2.Zero, new Vector2(96));
            coin.Hidden = true;
            coins.Add(coin);
        }
        return canvas.AddComponent(new CoinFlight { coins = coins, top = top });
    }

    /// <summary>Where the result titles stand, from the top: below the level bar (230) and its counter (about 330).</summary>
    public const float ResultTitleTop = 530f;

    private static UiWin BuildWin(Transform parent)
    {
        GameObject root = Root(parent, "UiWin");
        // The backdrop is made before the content so that it lies behind it. It belongs to the
        // root and not to the group, so fading the group leaves the dimming as it is.
        Backdrop(root.Transform, Dim);
        UiGroup g = Group(root);
        Transform t = g.Transform;
        // The title stands clear under the level bar and its counter.
        GameObject fx = Image(t, "Rays", UiSpriteNames.Rays, TopCenter, new Vector2(0, 560), new Vector2(900)).GameObject;
        UiElement title = Text(t, "Title", "VICTORY!", 150, TopCenter, new Vector2(0, ResultTitleTop), new Vector2(1000, 200), Yellow);
        // The vertical places follow from one another: the title covers 430 to 630, the reward
        // frame 650 to 990 and the progress bar 1025 to 1095. Moving ResultTitleTop down by more
        // than 20 would run the title into the frame.
        RewardTrackView track = BuildTrack(t, new Vector2(0, 820));
        // The caption is empty because the button carries its own row: the video mark, the amount
        // and a coin. The -10 offsets lift these three slightly above the button's middle.
        UiButton x3 = Button(t, "BtnX3", "", Yellow, BottomCenter, new Vector2(0, -470), new Vector2(660, 200));
        Image(x3.Transform, "Video", UiSpriteNames.Video, new Vector2(0f, 0.5f), new Vector2(110, -10), new Vector2(120, 90));
        UiText bonus = Text(x3.Transform, "Bonus", "+300", 96, Center, new Vector2(50, -10), new Vector2(420, 140));
        Image(x3.Transform, "Coin", UiSpriteNames.Coin, new Vector2(1f, 0.5f), new Vector2(-80, -10), new Vector2(96));
        UiButton collect = Button(t, "BtnCollect", "COLLECT 100", new Vector4(0.55f, 0.62f, 0.78f, 1f), BottomCenter, new Vector2(0, -260), new Vector2(520, 130), 60);
        // For txtCoin the text that Button made inside the collect button is fetched back, so the
        // component can change the amount on the same label. popIn gets the title and fadeGroup
        // the whole content.
        return root.AddComponent(new UiWin
        {
            btnCollectGold = collect,
            btnX3Coin = x3,
            txtCoin = collect.GetComponentInChildren<UiText>(true),
            txtCoinBonus = bonus,
            objFx = fx,
            track = track,
            popIn = title,
            fadeGroup = g,
        });
    }

    /// <summary>
    /// Builds the reward frame and its progress bar and returns their references in a
    /// RewardTrackView. The view is not added to an object here; the win screen holds it. The bar
    /// hangs 240 below the frame's centre, so moving the given point moves both.
    /// </summary>
    private static RewardTrackView BuildTrack(Transform t, Vector2 at)
    {
        UiImage frame = Panel(t, "RewardFrame", TopCenter, at, new Vector2(340, 340), new Vector4(1, 1, 1, 0.95f), "item_bg");
        // The same picture lies twice in one place: a dark, faint copy here and the real one over
        // it. As the upper copy fills from the bottom, the reward seems to rise out of its own
        // shadow. Both need the same size and sprite for that.
        UiImage bg = Image(frame.Transform, "IconBg", UiSpriteNames.Coin, Center, Vector2.Zero, new Vector2(260), new Vector4(0.2f, 0.25f, 0.4f, 0.35f));
        UiImage icon = Image(frame.Transform, "Icon", UiSpriteNames.Coin, Center, Vector2.Zero, new Vector2(260));
        icon.Filled = true;
        icon.FillOrigin = FillOrigin.Bottom;
        UiText coins = Text(frame.Transform, "CoinReward", "+0", 60, BottomCenter, new Vector2(0, -30), new Vector2(300, 80), Yellow);
        UiImage barBack = Panel(t, "ProgressBack", TopCenter, at + new Vector2(0, 240), new Vector2(640, 70), new Vector4(0.1f, 0.15f, 0.35f, 0.8f), UiSpriteNames.Pill);
        // The fill is 12 units smaller than its back in both directions, which leaves an even rim
        // of 6. It is filled from the left, so progress is shown by the fill amount and not by a
        // change of width.
        UiImage bar = Add(barBack.Transform, "Progress", new UiImage { Sprite = UiSpriteNames.Pill, Sliced = true, Color = Green, Filled = true, FillOrigin = FillOrigin.Left }, Center, Vector2.Zero, new Vector2(628, 58));
        UiText percent = Text(barBack.Transform, "Percent", "0%", 50, Center, Vector2.Zero, new Vector2(600, 64));
        return new RewardTrackView { iconRewardBg = bg, iconReward = icon, imgProcessReward = bar, txtProcessReward = percent, txtCoinReward = coins };
    }

    private static UiLose BuildLose(Transform parent)
    {
        GameObject root = Root(parent, "UiLose");
        Backdrop(root.Transform, Dim);
        UiGroup g = Group(root);
        Transform t = g.Transform;
        UiText title = Text(t, "Title", "DEFEATED", 140, TopCenter, new Vector2(0, ResultTitleTop), new Vector2(1000, 200), Red);
        // Held from the top like the title, so a banner raising the column's bottom cannot push it into the title.
        UiButton revive = IconButton(t, "BtnRevive", UiSpriteNames.Circle, TopCenter, new Vector2(0, 900), 420);
        // The colour is set on the image and as the button's normal colour, so the two agree.
        // Changing one means changing the other.
        revive.GetComponent<UiImage>()!.Color = Yellow;
        revive.SetNormalColor(Yellow);
        // The ring is 470 across round a button of 420, so it shows 25 units beyond the button on
        // every side. Its radial fill lets the component show the time left, and it has no sprite:
        // shape and thickness come from the fill settings.
        UiImage ring = Image(revive.Transform, "Ring", null, Center, Vector2.Zero, new Vector2(470), Red);
        ring.Filled = true;
        ring.FillOrigin = FillOrigin.Radial;
        ring.RingThickness = 0.12f;
        Image(revive.Transform, "Video", UiSpriteNames.Video, Center, new Vector2(0, -70), new Vector2(150, 112));
        Text(revive.Transform, "Label", "REVIVE", 80, Center, new Vector2(0, 50), new Vector2(360, 100));
        UiText count = Text(revive.Transform, "Count", "10", 64, Center, new Vector2(0, 130), new Vector2(200, 80), Yellow);
        UiButton retry = Button(t, "BtnRetry", "RETRY", Blue, BottomCenter, new Vector2(0, -300), new Vector2(520, 150), 76);
        return root.AddComponent(new UiLose { btnRetry = retry, btnSkipLevel = revive, imgSkipLevelBg = ring, txtCountdown = count, popIn = title, fadeGroup = g });
    }

    private static PopupRewardEndGame BuildRewardPopup(Transform parent)
    {
        GameObject root = Root(parent, "PopupRewardEndGame");
        Backdrop(root.Transform, Dim);
        UiImage panel = Panel(root.Transform, "Panel", Center, Vector2.Zero, new Vector2(860, 1000));
        Transform t = panel.Transform;
        Text(t, "Title", "NEW ITEM!", 96, TopCenter, new Vector2(0, 110), new Vector2(760, 130), Yellow);
        // Rays and icon share this parent so that one object switches the whole prize. The coin
        // text below is attached to the panel instead, and can therefore stay visible when the
        // prize is hidden.
        var prize = new GameObject("Prize", t);
        prize.AddComponent(new UiElement()).Stretch();
        Image(prize.Transform, "Rays", UiSpriteNames.Rays, Center, new Vector2(0, -60), new Vector2(620));
        UiImage icon = Image(prize.Transform, "Icon", UiSpriteNames.Coin, Center, new Vector2(0, -60), new Vector2(340));
        UiText coins = Text(t, "CoinReplace", "+0", 72, Center, new Vector2(0, 150), new Vector2(500, 100), Yellow);
        // BtnVideo and BtnClaim have the same place, size and caption. They are alternatives for
        // one slot, so showing one calls for hiding the other.
        UiButton video = Button(t, "BtnVideo", "CLAIM", Green, BottomCenter, new Vector2(0, -210), new Vector2(560, 160), 80);
        Image(video.Transform, "Video", UiSpriteNames.Video, new Vector2(0f, 0.5f), new Vector2(90, -10), new Vector2(100, 75));
        UiButton claim = Button(t, "BtnClaim", "CLAIM", Green, BottomCenter, new Vector2(0, -210), new Vector2(560, 160), 80);
        UiButton close = Button(t, "BtnClose", "NO, THANKS", new Vector4(0.6f, 0.65f, 0.78f, 1f), BottomCenter, new Vector2(0, -70), new Vector2(420, 100), 48);
        return root.AddComponent(new PopupRewardEndGame
        {
            sortingLayer = 1,
            imgIcon = icon,
            btnVideo = video,
            btnClose = close,
            btnClaim = claim,
            txtCoinReplace = coins,
            objParentRewards = prize,
            popIn = panel,
        });
    }

    private static PopupRateGame BuildRate(Transform parent)
    {
        GameObject root = Root(parent, "PopupRateGame");
        Backdrop(root.Transform, Dim);
        UiImage panel = Panel(root.Transform, "Panel", Center, Vector2.Zero, new Vector2(900, 640));
        Text(panel.Transform, "Title", "ENJOYING THE GAME?", 70, TopCenter, new Vector2(0, 110), new Vector2(800, 110), Blue);
        var buttons = new List<UiButton>();
        var images = new List<UiImage>();
        for (int i = 0; i < 5; i++)
        {
            // Stars stand 160 apart round the middle, at -320, -160, 0, 160 and 320. At 150 wide
            // the row ends at 395 on either side, inside the panel's 450. The objects are named
            // from 1 while the lists count from 0.
            UiButton b = IconButton(panel.Transform, "Star" + (i + 1), UiSpriteNames.StarEmpty, Center, new Vector2((i - 2) * 160, 0), 150);
            buttons.Add(b);
            // The images run parallel to the buttons: index i in both lists is the same star, so a
            // click on button i can be turned into a change of images 0 to i.
            images.Add(b.GetComponent<UiImage>()!);
        }
        UiButton confirm = Button(panel.Transform, "BtnConfirm", "RATE", Green, BottomCenter, new Vector2(0, -110), new Vector2(440, 140), 72);
        var popup = root.AddComponent(new PopupRateGame { btnConfirm = confirm, listBtnStar = buttons, listImgStar = images });
        return popup;
    }

    private static UISetting BuildSettings(Transform parent)
    {
        GameObject root = Root(parent, "UISetting");
        Backdrop(root.Transform, Dim);
        UiImage panel = Panel(root.Transform, "Panel", Center, Vector2.Zero, new Vector2(860, 900));
        Transform t = panel.Transform;
        Text(t, "Title", "SETTINGS", 96, TopCenter, new Vector2(0, 110), new Vector2(700, 130), Blue);
        // The box is 360 wide round x 250, so left-aligned text starts at x 70. The sound label
        // uses the same x and width, which keeps the two captions flush; its row lies 160 lower,
        // like its button.
        Text(t, "MusicLabel", "MUSIC", 64, TopLeft, new Vector2(250, 300), new Vector2(360, 100), Ink, 0).Align = TextAlign.Left;
        UiButton music = Button(t, "BtnMusic", "ON", Green, TopRight, new Vector2(-200, 300), new Vector2(260, 120), 64);
        Text(t, "SoundLabel", "SOUND", 64, TopLeft, new Vector2(250, 460), new Vector2(360, 100), Ink, 0).Align = TextAlign.Left;
        UiButton sound = Button(t, "BtnSound", "ON", Green, TopRight, new Vector2(-200, 460), new Vector2(260, 120), 64);
        UiButton rate = Button(t, "BtnRate", "RATE US", Yellow, BottomCenter, new Vector2(0, -240), new Vector2(480, 130), 64);
        UiButton close = Button(t, "BtnClose", "CLOSE", Blue, BottomCenter, new Vector2(0, -90), new Vector2(380, 110), 56);
        // The ON captions were made by Button inside the two switches. They are fetched back here
        // so that the component can rewrite them when a setting changes.
        return root.AddComponent(new UISetting
        {
            sortingLayer = 1,
            btnMusic = music,
            txtMusic = music.GetComponentInChildren<UiText>(true),
            btnSound = sound,
            txtSound = sound.GetComponentInChildren<UiText>(true),
            btnRateUs = rate,
            btnClose = close,
            popIn = panel,
        });
    }

    private static WaitingCanvas BuildWaiting(Transform parent)
    {
        GameObject root = Root(parent, "WaitingCanvas");
        Backdrop(root.Transform, Dim);
        UiImage ring = Image(root.Transform, "Spinner", UiSpriteNames.Ring, Center, Vector2.Zero, new Vector2(180));
        ring.Filled = true;
        ring.FillOrigin = FillOrigin.Radial;
        // Three quarters of the ring are drawn, so the open part lets the eye see it as a spinner
        // and not as a closed circle.
        ring.FillAmount = 0.75f;
        UiText text = Text(root.Transform, "Text", "", 60, Center, new Vector2(0, 180), new Vector2(900, 100));
        return root.AddComponent(new WaitingCanvas { text = text });
    }

    /// <summary>
    /// A message box on the overlay canvas, in front of the screens. It dims with its own black at
    /// 35% and not with the shared Dim colour.
    /// </summary>
    private static PopupDialogCanvas BuildDialog(Transform parent)
    {
        GameObject root = Root(parent, "PopupDialogCanvas");
        Backdrop(root.Transform, new Vector4(0, 0, 0, 0.35f));
        UiImage panel = Panel(root.Transform, "Panel", Center, Vector2.Zero, new Vector2(820, 460));
        UiText text = Text(panel.Transform, "Text", "", 72, Center, new Vector2(0, -60), new Vector2(720, 200), Ink, 0);
        // The message is set later and its length is not known here, so it has to break into lines
        // within the 720 wide box.
        text.Wrap = true;
        UiButton ok = Button(panel.Transform, "BtnClose", "OK", Blue, BottomCenter, new Vector2(0, -90), new Vector2(320, 120), 64);
        return root.AddComponent(new PopupDialogCanvas { text = text, btnClose = ok });
    }

    private static GameObject BuildLoading(Transform parent)
    {
        // Made without Root: the object is active while its parts are added and is switched off as
        // the last step. It carries no component of its own, which is why the plain object is
        // returned for the controller to switch.
        var root = new GameObject("Loading", parent);
        root.AddComponent(new UiElement()).Stretch();
        // The start-up cover's look: sky blue, the title on a band of light and a turning wheel of dots that says
        // the game is busy (there is no progress to show between levels).
        Stretch(root.Transform, "Cover", Hex("#5C9EFA"));
        Panel(root.Transform, "Glow", Center, new Vector2(0, -190), new Vector2(1040, 300), new Vector4(1f, 1f, 1f, 0.14f), UiSpriteNames.Pill);
        Text(root.Transform, "Title", "OUTGROW", 150, Center, new Vector2(0, -190), new Vector2(1000, 200), Vector4.One, 8);
        // The dots are children of this box and placed round its centre, so turning the box
        // carries the whole wheel with it.
        UiElement spinner = Box(root.Transform, "Spinner", Center, new Vector2(0, 380), new Vector2(160));
        for (int i = 0; i < 8; i++)
        {
            // Dots fading round the circle: turning, they read as a busy wheel.
            float angle = i * MathF.Tau / 8f;
            // Angle 0 gives (0, -64), the top, since y grows downwards. Dot 2 lands at (64, 0) on
            // the right, so the dots run clockwise. Sizes fall from 34 to 20 and opacity from 1 to
            // 0.23 at dot 7; with a few more dots the opacity would go below zero.
            var at = new Vector2(MathF.Sin(angle) * 64f, -MathF.Cos(angle) * 64f);
            Image(spinner.Transform, "Dot" + i, UiSpriteNames.Circle, Center, at, new Vector2(34 - (i * 2)), new Vector4(1f, 1f, 1f, 1f - (i * 0.11f)));
        }
        spinner.GameObject.AddComponent(new Spinner { rotationSpeed = new Vector3(0f, 0f, 240f) });
        Text(root.Transform, "Caption", "Loading...", 60, Center, new Vector2(0, 540), new Vector2(800, 100));
        root.SetActive(false);
        return root;
    }

    private static UILevelInfo BuildLevelInfo(Transform parent)
    {
        var root = new GameObject("UILevelInfo", parent);
        root.SetActive(false);
        root.AddComponent(new UiElement()).Stretch();
        Transform t = root.Transform;
        // The bar ends 280 from the middle and the circles, 120 wide at 320, begin at 260. The
        // circles are made later and so cover the bar's ends by 20 units, which leaves no gap
        // between them.
        UiImage back = Panel(t, "Bar", TopCenter, new Vector2(0, 230), new Vector2(560, 60), new Vector4(0.1f, 0.15f, 0.35f, 0.75f), UiSpriteNames.Pill);
        // Starts empty. The fill amount is driven through the UIImageFill added to this same
        // object below, which is what the kill counter receives.
        UiImage fill = Add(back.Transform, "Fill", new UiImage { Sprite = UiSpriteNames.Pill, Sliced = true, Color = Yellow, Filled = true, FillOrigin = FillOrigin.Left, FillAmount = 0f }, Center, Vector2.Zero, new Vector2(548, 48));
        UiImage left = Image(t, "Current", UiSpriteNames.Circle, TopCenter, new Vector2(-320, 230), new Vector2(120), Blue);
        UiText current = Text(left.Transform, "Number", "1", 60, Center, Vector2.Zero, new Vector2(110, 90));
        UiImage right = Image(t, "Next", UiSpriteNames.Circle, TopCenter, new Vector2(320, 230), new Vector2(120), new Vector4(0.55f, 0.6f, 0.75f, 1f));
        UiText next = Text(right.Transform, "Number", "2", 60, Center, Vector2.Zero, new Vector2(110, 90));
        // Covers 130 to 190, which keeps it just above the bar's upper edge at 200.
        GameObject bonus = Panel(t, "Bonus", TopCenter, new Vector2(0, 160), new Vector2(220, 60), Purple, UiSpriteNames.Pill).GameObject;
        Text(bonus.Transform, "Label", "BONUS", 40, Center, Vector2.Zero, new Vector2(200, 50));
        UiText label = Text(t, "PlayersLeft", "", 60, TopCenter, new Vector2(0, 320), new Vector2(800, 90));
        UIImageFill filler = fill.GameObject.AddComponent(new UIImageFill { image = fill });
        // The counter must exist before the clock is built, as the clock keeps a reference to it.
        // It also goes to UILevelInfo at the end, so the three share one counter.
        var counter = root.AddComponent(new UIKillCounter { percentageDisplay = filler, percentageText = label, killItems = BuildKillItems(t) });
        BuildLastSecondsClock(t, counter);
        // The standings keep to the window's left edge in landscape, clear of the kill banner in the middle.
        UiElement wide = Box(t, "WindowWide", Center, Vector2.Zero, Vector2.Zero);
        // The box starts with no size and WindowWidth is given it to manage. The standings are
        // anchored to its top left corner, so they follow it when the window changes.
        wide.GameObject.AddComponent(new WindowWidth { element = wide });
        BuildLeaderboard(wide.Transform);
        return root.AddComponent(new UILevelInfo { killCounter = counter, currentLevelText = current, nextLevelText = next, bonusLevelImg = bonus });
    }

    /// <summary>A row of opponent marks under the players-left label; the counter shows one per opponent.</summary>
    private static List<UIKillCounterItem> BuildKillItems(Transform parent)
    {
        UiElement row = Box(parent, "KillCounterItems", TopCenter, new Vector2(0, 395), new Vector2(1000, 56));
        var items = new List<UIKillCounterItem>();
        // Sixteen marks are made and all start at the middle of the row; nothing here spaces them
        // out. Side by side they would need 704 of the row's 1000 units. More than sixteen
        // opponents would need a higher count here.
        for (int i = 0; i < 16; i++)
        {
            UiImage mark = Image(row.Transform, "Item" + i, UiSpriteNames.Circle, Center, Vector2.Zero, new Vector2(44), new Vector4(0.1f, 0.15f, 0.35f, 0.75f));
            // A red skull on a white disc, so a dead mark reads at a glance.
            UiImage dead = Image(mark.Transform, "Dead", UiSpriteNames.Circle, Center, Vector2.Zero, new Vector2(44));
            Image(dead.Transform, "Skull", UiSpriteNames.Skull, Center, Vector2.Zero, new Vector2(38), Red);
            // The dead sign covers the mark at the same size and is switched off at first, so
            // turning this one object on changes a mark from living to dead.
            dead.GameObject.SetActive(false);
            items.Add(mark.GameObject.AddComponent(new UIKillCounterItem { imgDead = dead }));
        }
        return items;
    }

    /// <summary>A big clock under the level bar for the last seconds of a timed level.</summary>
    private static LastSecondsClock BuildLastSecondsClock(Transform parent, UIKillCounter counter)
    {
        // Two nested boxes on purpose: the outer one stays active and carries LastSecondsClock,
        // which can watch the counter, while the inner one with the visible clock is off until
        // needed. Putting both on one object would switch the watcher off along with the clock.
        UiElement holder = Box(parent, "LastSeconds", TopCenter, new Vector2(0, 470), new Vector2(420, 180));
        UiElement clockRoot = Box(holder.Transform, "UiRemainTimeToPlay", Center, Vector2.Zero, new Vector2(420, 180));
        UiImage runner = Image(clockRoot.Transform, "TimeRunner", UiSpriteNames.Ring, new Vector2(0f, 0.5f), new Vector2(-10, 0), new Vector2(90), Yellow);
        UiText time = Text(clockRoot.Transform, "Time", "00:10", 140, Center, new Vector2(40, 0), new Vector2(340, 170), Vector4.One, 12);
        UiRemainTimeToPlay clock = clockRoot.GameObject.AddComponent(new UiRemainTimeToPlay { txtTime = time, imgTimeRunner = runner });
        clockRoot.GameObject.SetActive(false);
        // The outer component gets both ends it links: the counter to read from and the hidden
        // clock to show.
        return holder.GameObject.AddComponent(new LastSecondsClock { counter = counter, clock = clock });
    }

    /// <summary>The standings during play, top left: the three biggest figures, then the player's own place when lower.</summary>
    private static InGameLeaderboardFeed BuildLeaderboard(Transform parent)
    {
        UiElement holder = Box(parent, "Leaderboard", TopLeft, new Vector2(200, 560), new Vector2(380, 330));
        GameObject panelRoot = new GameObject("UiLeaderBoardIngame", holder.Transform);
        // The same split as for the clock: the feed sits on the active holder, and the board it
        // drives starts switched off.
        panelRoot.SetActive(false);
        panelRoot.AddComponent(new UiElement()).Stretch();
        var rows = new List<ElementLeaderboard>();
        // Rows are centred at 40, 116 and 192. At 68 high they leave 8 units between them.
        for (int i = 0; i < 3; i++)
            rows.Add(LeaderboardRow(panelRoot.Transform, "Row" + i, 40 + (i * 76), Vector4.One));
        // The player's own row follows the same step with 14 more, at 40 + 228 + 14 = 282. The
        // wider gap sets it apart from the top three, and it ends at 316, inside the holder's 330.
        ElementLeaderboard mine = LeaderboardRow(panelRoot.Transform, "MyRow", 40 + (3 * 76) + 14, Yellow);
        UiLeaderBoardIngame board = panelRoot.AddComponent(new UiLeaderBoardIngame { ListElementLeaderboards = rows, myElementLeaderboard = mine, isAutoSetSortingLayer = false });
        return holder.GameObject.AddComponent(new InGameLeaderboardFeed { board = board });
    }

    private static ElementLeaderboard LeaderboardRow(Transform parent, string name, float y, Vector4 color)
    {
        UiImage row = Panel(parent, name, TopCenter, new Vector2(0, y), new Vector2(380, 68), new Vector4(0.1f, 0.15f, 0.35f, 0.7f), UiSpriteNames.Pill);
        // The row must not catch touches, because the player steers by dragging and a drag may
        // start on top of the standings.
        row.RaycastTarget = false;
        // The three texts share the 380 wide row without overlapping: the rank covers 10 to 94,
        // the name 99 to 269 and the scale 272 to 372. Widening one means narrowing another.
        UiText rank = Text(row.Transform, "Rank", "#1", 40, new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(84, 60), color, 4);
        UiText figure = Text(row.Transform, "Name", "", 40, Center, new Vector2(-6, 0), new Vector2(170, 60), color, 4);
        UiText scale = Text(row.Transform, "Scale", "x1", 40, new Vector2(1f, 0.5f), new Vector2(-58, 0), new Vector2(100, 60), color, 4);
        scale.Align = TextAlign.Right;
        return row.GameObject.AddComponent(new ElementLeaderboard { txtRank = rank, txtScale = scale, txtName = figure });
    }

    private static UiShowRole BuildShowRole(Transform parent)
    {
        GameObject root = Root(parent, "UiShowRole");
        // No backdrop here, unlike the pop-ups, so the play field stays visible round the band.
        // The band's colour, text and weapon are handed to the component, which can change them
        // for the role.
        UiImage band = Panel(root.Transform, "Band", Center, new Vector2(0, -300), new Vector2(1000, 300), Blue, UiSpriteNames.Pill);
        UiImage weapon = Image(band.Transform, "Weapon", UiSpriteNames.SkillIcons[0], new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(220));
        Text(band.Transform, "YouAre", "YOU ARE", 56, Center, new Vector2(100, -70), new Vector2(640, 80));
        UiText role = Text(band.Transform, "Role", "MONSTER", 120, Center, new Vector2(100, 30), new Vector2(660, 150));
        role.Color = Vector4.One;
        return root.AddComponent(new UiShowRole { imgBackground = band, txtRole = role, imgWeapon = weapon, popIn = band });
    }

    /// <summary>Arrows at the screen's edge towards opponents out of view; made on demand, one per figure.</summary>
    private static UITracker BuildTrackers(Transform parent)
    {
        var root = new GameObject("Trackers", parent);
        // Stretched over the whole HUD column and given to the trackers as their display area, so
        // it sets the edge at which the arrows stop.
        UiElement area = root.AddComponent(new UiElement());
        area.Stretch();
        // Trackers are anchored to the lower left corner with no offset, so their position counts
        // from there.
        var bottomLeft = new Vector2(0f, 1f);
        return root.AddComponent(new UITracker
        {
            makeTracker = owner =>
            {
                // A disc with a notch drawn below it: the whole arrow turns so the notch points at the figure.
                UiImage disc = Image(owner.Transform, "Tracker", UiSpriteNames.Circle, bottomLeft, Vector2.Zero, new Vector2(72));
                // The disc's radius is 36 and the tip covers 24 to 64 below its centre, so 28
                // units stick out as a point. Being a child of the disc, the tip turns with it,
                // and an unturned arrow points straight down.
                Image(disc.Transform, "Tip", UiSpriteNames.Pill, Center, new Vector2(0, 44), new Vector2(28, 40));
                return disc.GameObject.AddComponent(new Tracker { rectTransform = disc, displayRectTransform = area });
            },
        });
    }

    /// <summary>The three power-up buttons on the right edge; two are offered each level.</summary>
    private static BoosterManager BuildBoosters(Transform parent)
    {
        var root = new GameObject("Boosters", parent);
        root.AddComponent(new UiElement()).Stretch();
        // At the window's edge in landscape, not over the play field beside the player.
        root.AddComponent(new WindowWidth());
        // Anchored to the right edge at half height, which after the WindowWidth above means the
        // window's edge and not the column's.
        var right = new Vector2(1f, 0.5f);
        (string Name, string Label, Vector4 Color, Func<Bonus> Make)[] kinds =
        [
            ("BtnFreeze", "FREEZE", Blue, () => new FreezeBonusUI()),
            ("BtnInvisible", "HIDE", Purple, () => new InvisibleBonusUI()),
            ("BtnLightning", "STRIKE", Yellow, () => new LightningStrikeBonusUI()),
        ];
        // Created ahead of the loop so that the buttons can be put into its list, and added to the
        // root after the loop, when the list is complete.
        var manager = new BoosterManager();
        for (int i = 0; i < kinds.Length; i++)
        {
            // Two slots: whichever two are offered take the upper and the lower place.
            UiButton button = Button(root.Transform, kinds[i].Name, kinds[i].Label, kinds[i].Color, right, new Vector2(0, -60 + (i % 2 * 150)), new Vector2(300, 120), 56);
            UiElement rect = button.GetComponent<UiElement>()!;
            UiImage video = Image(rect.Transform, "Video", UiSpriteNames.Video, TopLeft, new Vector2(10, 10), new Vector2(64));
            video.GameObject.SetActive(false);
            // The table holds factories and not finished objects, so a build gets its own set of
            // bonuses. A new kind of power-up needs one more row with a class derived from Bonus.
            Bonus bonus = kinds[i].Make();
            bonus.button = button;
            bonus.objIcon = video.GameObject;
            bonus.rectTransform = rect;
            // The bonus gets its button, icon and rectangle before it is added, so these are in
            // place when the component starts its life on the object.
            button.GameObject.AddComponent(bonus);
            // Switched off here and put on the manager's list, which is how a button can later be
            // offered for a level. The video mark is likewise off to begin with.
            button.GameObject.SetActive(false);
            manager.ListBoosters.Add(button.GameObject);
        }
        return root.AddComponent(manager);
    }

    private static UiTimeCountdown BuildCountdown(Transform parent)
    {
        var root = new GameObject("UiTimeCountdown", parent);
        // Hidden until the countdown is wanted. The title ends at 390 above the middle and the
        // number begins at 370, so they do not touch.
        root.SetActive(false);
        root.AddComponent(new UiElement()).Stretch();
        // Above the player, who stands a little below the middle of the screen, and under the level bar.
        UiText title = Text(root.Transform, "Title", "Starting in", 70, Center, new Vector2(0, -440), new Vector2(800, 100));
        UiText number = Text(root.Transform, "Number", "3", 260, Center, new Vector2(0, -220), new Vector2(400, 300), Yellow, 16);
        return root.AddComponent(new UiTimeCountdown { txtTime = number, txtTitle = title });
    }

    private static Congratulation BuildCongratulation(Transform parent)
    {
        // Always active and drawn at scale 0 between kills: the banner must be listening from the first frame of play.
        // It sits under the standings (top left, down to y 725) and above the player, so it covers neither.
        var root = new GameObject("Congratulation", parent);
        root.AddComponent(new UiElement()).Place(Center, new Vector2(0, -100), Vector2.Zero);
        UiElement holder = Box(root.Transform, "ImageHolder", Center, Vector2.Zero, Vector2.Zero);
        UiImage image = Image(holder.Transform, "Image", UiSpriteNames.SingleKill[0], Center, Vector2.Zero, new Vector2(640, 240));
        // Scale zero is what hides the banner while its object stays active. The word is a child
        // of the image and is hidden and scaled with it.
        image.Transform.LocalScale = Vector3.Zero;
        UiText word = Text(image.Transform, "Word", "", 96, Center, new Vector2(0, -6), new Vector2(460, 120), Vector4.One, 8);
        // The listed words come in rising order, four for single kills and three for several at
        // once. The holder, the picture and the label are passed separately, so movement, sprite
        // and text can change independently.
        return root.AddComponent(new Congratulation
        {
            singleKillSprites = UiSpriteNames.SingleKill,
            multiKillSprites = UiSpriteNames.MultiKill,
            singleKillTexts = ["GOOD!", "GREAT!", "PERFECT!", "TOTAL!"],
            multiKillTexts = ["DOUBLE KILL!", "MULTI KILL!", "ULTRA KILL!"],
            imageHolder = holder,
            image = image,
            label = word,
        });
    }

    /// <summary>The how-to-kill hint: the controls as they are, drag to aim and lift to strike.</summary>
    public const string HowToKillText = "DRAG TO MOVE, LIFT TO ATTACK";

    private static Tutorial_HowToKill BuildHowToKill(Transform parent)
    {
        var root = new GameObject("Tutorial_HowToKill", parent);
        root.AddComponent(new UiElement()).Stretch();
        // Attacks come from lifting the finger; the text sits under the hand, clear of the player.
        UiText hint = Text(root.Transform, "Text", HowToKillText, 64, BottomCenter, new Vector2(0, -330), new Vector2(960, 100));
        // The root stays active so that its component can run; the hint is hidden by switching its
        // own object off, and the hand by an opacity of zero.
        hint.GameObject.SetActive(false);
        UiImage hand = Image(root.Transform, "Hand", UiSpriteNames.Hand, BottomCenter, new Vector2(-200, -520), new Vector2(180), new Vector4(1, 1, 1, 0));
        // The hand starts at three times its size, ready to shrink into place when it is shown.
        // The same image is passed twice below, once to be moved and scaled and once to be faded.
        hand.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        return root.AddComponent(new Tutorial_HowToKill { handRectTransform = hand, handImg = hand, text = hint.GameObject, tutorialLevelsOnly = true });
    }

    private static GameObject BuildTutHand(Transform parent)
    {
        var root = new GameObject("TutHand", parent);
        root.SetActive(false);
        root.AddComponent(new UiElement()).Stretch();
        Text(root.Transform, "Hint", "DRAG TO MOVE", 64, BottomCenter, new Vector2(0, -460), new Vector2(900, 100));
        UiImage hand = Image(root.Transform, "Hand", UiSpriteNames.Hand, BottomCenter, new Vector2(0, -300), new Vector2(180));
        // The path starts and ends at (0, -300), where the hand was placed above, so it can repeat
        // without a jump. In between it swings 220 to the left, back through the middle and 220 to
        // the right.
        root.AddComponent(new TutHand
        {
            transHands = hand,
            paths = [new Vector2(0, -300), new Vector2(-220, -300), new Vector2(0, -300), new Vector2(220, -300), new Vector2(0, -300)],
        });
        return root;
    }

    private static PopupChooseRole BuildChooseRole(Transform parent)
    {
        GameObject root = Root(parent, "PopupChooseRole");
        Backdrop(root.Transform, Dim);
        // Tall enough for the title, the cards and the button, with no empty band between them.
        UiImage panel = Panel(root.Transform, "Panel", Center, Vector2.Zero, new Vector2(960, 900));
        Transform t = panel.Transform;
        Text(t, "Title", "CHOOSE YOUR ROLE", 80, TopCenter, new Vector2(0, 110), new Vector2(880, 120), Blue);
        var items = new RoleChooserItem[3];
        for (int i = 0; i < 3; i++)
        {
            // Cards are centred at -290, 0 and 290 and are 270 wide, so 20 units lie between them
            // and the outer edges at 425 stay inside the panel's 480. They end at 710 from the
            // top, and the button below starts at 740.
            UiButton b = Button(t, "Role" + i, "", Blue, TopCenter, new Vector2((i - 1) * 290, 470), new Vector2(270, 480));
            // The effect of a special weapon sits behind its icon.
            UiElement fx = Box(b.Transform, "Fx", Center, new Vector2(0, -80), new Vector2(200));
            UiImage weapon = Image(b.Transform, "Weapon", UiSpriteNames.SkillIcons[i], Center, new Vector2(0, -80), new Vector2(200));
            UiText name = Text(b.Transform, "Name", "Role", 48, Center, new Vector2(0, 70), new Vector2(250, 70));
            Image(b.Transform, "Video", UiSpriteNames.Video, Center, new Vector2(0, 160), new Vector2(100, 75));
            // The item component sits on the card's own object. It receives the Fx box as a bare
            // transform, a parent under which a weapon's glow can be created and from which it can
            // be removed again.
            items[i] = b.GameObject.AddComponent(new RoleChooserItem { button = b, imageWeapon = weapon, textMesh = name, transParentFx = fx.Transform });
        }
        UiButton no = Button(t, "BtnNoThanks", "NO, THANKS", new Vector4(0.6f, 0.65f, 0.78f, 1f), BottomCenter, new Vector2(0, -100), new Vector2(460, 120), 52);
        return root.AddComponent(new PopupChooseRole { sortingLayer = 1, roleChooserItems = items, btNoThanks = no, popIn = panel });
    }

    private static UIUpgrade BuildUpgrade(Transform parent)
    {
        GameObject root = Root(parent, "UIUpgrade");
        // One group fades the dim and the panel in and out together.
        UiGroup content = Group(root);
        // The backdrop is made clickable by adding a button to it, so a tap beside the panel
        // reaches the component as btnBG.
        UiButton bg = Backdrop(content.Transform, Dim).GameObject.AddComponent(new UiButton());
        UiImage panel = Panel(content.Transform, "Panel", Center, Vector2.Zero, new Vector2(940, 1000));
        Transform t = panel.Transform;
        Text(t, "Title", "UPGRADES", 90, TopCenter, new Vector2(0, 110), new Vector2(800, 120), Blue);
        // The order is a contract: index i is cast to Stats.Type below and also picks the two stat
        // icons. Reordering the names alone would put a caption on the wrong stat.
        string[] names = ["SPEED", "ATTACK SPEED", "SIZE"];
        var items = new UIUpgradeItem[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows are centred at 300, 530 and 760. At 200 high they stand 30 apart, and the last
            // one ends at 860 of the panel's 1000.
            UiImage row = Panel(t, "Row" + i, TopCenter, new Vector2(0, 300 + (i * 230)), new Vector2(860, 200), new Vector4(0.9f, 0.93f, 1f, 1f));
            UiImage icon = Image(row.Transform, "Icon", UiSpriteNames.StatIcons[i], new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(140));
            // The box begins at 330 - 160 = 170, exactly where the icon ends. The level text below
            // uses the same x and width, so both lines start flush.
            Text(row.Transform, "Name", names[i], 52, new Vector2(0f, 0.5f), new Vector2(330, -35), new Vector2(320, 70), Ink, 0).Align = TextAlign.Left;
            UiText level = Text(row.Transform, "Level", "LV1", 48, new Vector2(0f, 0.5f), new Vector2(330, 40), new Vector2(320, 60), Blue, 0);
            level.Align = TextAlign.Left;
            // The buy and the video button lie in the same rectangle, as two ways to pay for one
            // upgrade. Both are active after the build, so the component has to choose which one
            // shows.
            UiButton buy = Button(row.Transform, "BtnBuy", "", Green, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(260, 130));
            Image(buy.Transform, "Coin", UiSpriteNames.Coin, new Vector2(0f, 0.5f), new Vector2(50, -8), new Vector2(70));
            UiText price = Text(buy.Transform, "Price", "50", 56, Center, new Vector2(30, -8), new Vector2(170, 90));
            UiButton video = Button(row.Transform, "BtnVideo", "", Purple, new Vector2(1f, 0.5f), new Vector2(-150, 0), new Vector2(260, 130));
            Image(video.Transform, "Video", UiSpriteNames.Video, Center, new Vector2(0, -8), new Vector2(110, 82));
            items[i] = row.GameObject.AddComponent(new UIUpgradeItem
            {
                statsType = (Stats.Type)i,
                imgIcon = icon,
                upgradeFX = Sparks(icon.Transform),
                spriteEnable = UiSpriteNames.StatIcons[i],
                spriteDisable = UiSpriteNames.StatIconsOff[i],
                btnAction = buy,
                btnWatchVideo = video,
                txtPrice = price,
                txtLevel = level,
            });
        }
        return root.AddComponent(new UIUpgrade { items = items, btnBG = bg, popIn = panel, fadeGroup = content });
    }

    /// <summary>Eight golden stars that burst from the centre of <paramref name="parent"/>, hidden until played.</summary>
    private static UiBurst Sparks(Transform parent)
    {
        UiElement holder = Box(parent, "UpgradeFX", Center, Vector2.Zero, new Vector2(10));
        // Opacity zero on the group hides all the stars at once while their objects stay active.
        // They start in one spot at the icon's centre, and radius says how far a burst may carry
        // them.
        UiGroup group = holder.GameObject.AddComponent(new UiGroup { Alpha = 0f });
        var sparks = new List<UiImage>();
        for (int i = 0; i < 8; i++)
            sparks.Add(Image(holder.Transform, "Spark" + i, UiSpriteNames.StarFull, Center, Vector2.Zero, new Vector2(i % 2 == 0 ? 60 : 44), Yellow));
        return holder.GameObject.AddComponent(new UiBurst { group = group, sparks = sparks, radius = 150f });
    }

    /// <summary>
    /// The glow behind a special weapon's icon on the role choice: turning rays in the weapon's colour. The
    /// template store keeps one per special weapon type.
    /// </summary>
    public static Template WeaponGlow(string name, Vector4 color) => Template.FromFactory(name, (world, parent) =>
    {
        // The factory uses the world it is given and not World.Current, because a template may be
        // instantiated long after it was defined. Name and colour are captured from the call.
        var go = new GameObject(world, name, parent);
        go.AddComponent(new UiImage { Sprite = UiSpriteNames.Rays, Color = color }).Stretch(-25);
        // Less than a fifth of the loading wheel's speed, so the glow drifts behind the weapon and
        // does not look like a busy sign.
        go.AddComponent(new Spinner { rotationSpeed = new Vector3(0f, 0f, 45f) });
        return go;
    });

    private static PopupChestKey BuildChest(Transform parent)
    {
        GameObject root = Root(parent, "PopupChestKey");
        Backdrop(root.Transform, Dim);
        UiImage panel = Panel(root.Transform, "Panel", Center, Vector2.Zero, new Vector2(980, 1500));
        Transform t = panel.Transform;
        Text(t, "Title", "OPEN THE CHESTS", 80, TopCenter, new Vector2(0, 100), new Vector2(880, 120), Blue);
        UiImage prize = Image(t, "Prize", UiSpriteNames.Coin, TopCenter, new Vector2(0, 260), new Vector2(200));
        var chests = new List<ItemChest>();
        for (int i = 0; i < 9; i++)
        {
            // The remainder gives the column and the whole quotient the row. Chest 5 has column 2
            // and row 1, which places it at x 290 and y 770; the last row is centred at 1020.
            var cell = Box(t, "Chest" + i, TopCenter, new Vector2(((i % 3) - 1) * 290, 520 + ((i / 3) * 250)), new Vector2(260, 230));
            Image(cell.Transform, "Opened", UiSpriteNames.ChestOpen, Center, Vector2.Zero, new Vector2(240, 210));
            GameObject coin = Image(cell.Transform, "Coin", UiSpriteNames.Coin, Center, new Vector2(0, -40), new Vector2(110)).GameObject;
            UiText amount = Text(cell.Transform, "Amount", "+0", 56, Center, new Vector2(0, 60), new Vector2(240, 80), Yellow);
            UiImage icon = Image(cell.Transform, "Item", UiSpriteNames.Coin, Center, new Vector2(0, -20), new Vector2(170));
            // The closed chest is made last and so covers the open chest, the coin, the amount and
            // the item beneath it. Hiding this one button reveals them, so it must stay the last
            // child of its cell.
            UiButton closed = IconButton(cell.Transform, "BtnChest", UiSpriteNames.Chest, Center, Vector2.Zero, 240);
            chests.Add(cell.GameObject.AddComponent(new ItemChest { btnChest = closed, imgIconReward = icon, objRewardCoin = coin, txtAmountCoin = amount }));
        }
        var keys = new List<GameObject>();
        // The keys stand in the same band as the +3 KEYS button made next, which is wide enough to
        // cover all three. The two are alternatives: keys while some are left, the button when
        // they are used up.
        for (int i = 0; i < 3; i++)
            keys.Add(Image(t, "Key" + i, UiSpriteNames.KeyOn, BottomCenter, new Vector2((i - 1) * 120, -300), new Vector2(110)).GameObject);
        UiButton video = Button(t, "BtnVideo", "+3 KEYS", Purple, BottomCenter, new Vector2(0, -300), new Vector2(460, 140), 64);
        // Done and close are centred on the same point, so one of them has to be hidden whenever
        // the other shows.
        UiButton done = Button(t, "BtnDone", "DONE", Green, BottomCenter, new Vector2(0, -130), new Vector2(400, 130), 64);
        UiButton close = Button(t, "BtnClose", "CLOSE", new Vector4(0.6f, 0.65f, 0.78f, 1f), BottomCenter, new Vector2(0, -130), new Vector2(360, 110), 52);
        // The chest list runs row by row from the top left and the keys from left to right, so an
        // index in either list tells the place on the panel.
        return root.AddComponent(new PopupChestKey
        {
            sortingLayer = 1,
            listObjKeys = keys,
            listChest = chests,
            imgIconReward = prize,
            btnVideo = video,
            btnClose = close,
            btnDone = done,
            popIn = panel,
        });
    }
}
