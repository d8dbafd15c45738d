using System.Globalization;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.UI;

namespace Outgrow.Game.Shop;

/// <summary>One item cell of the shop's page: its picture, its name and up to two action buttons.</summary>
public sealed class ItemSkinShop
{
    public UiImage? imgBg;
    public UiImage? icon;
    public UiText? txtName;
    public UiButton? btnView;
    public UiButton? btnMain;
    public UiText? txtMain;
    public UiButton? btnVideo;
    public UiText? txtVideo;

    /// <summary>The entry shown now; none on an empty cell.</summary>
    public DataShop? dataShop;

    /// <summary>What the main button does now.</summary>
    public TypeButtonBehavior? mainAction;
}

/// <summary>
/// The character shop: four tabs (hats, skins, pets, skills), each a paged grid of items. An item is bought with
/// coins, earned with videos (progress shown) or won on the wheel; owned items are worn or taken off. Tapping an
/// item dresses the player's figure in the level behind in it; closing re-dresses the figure as equipped.
/// </summary>
public sealed class ShopCharacter : UICanvas, IUpdatable
{
    /// <summary>How fast the figure behind turns while the shop is open, so every side of a hat shows.</summary>
    public float previewTurnSpeed = 45f;

    private System.Numerics.Quaternion? restRotation;
    private Characters.Character? previewed;

    public UiButton?[] listTabsTop = new UiButton?[4];
    public UiImage?[] listTabImages = new UiImage?[4];
    public List<ItemSkinShop> listItems = [];
    public List<UiImage> listObjTabBottom = [];
    public UiButton? btnPrev;
    public UiButton? btnNext;
    public UiButton? btnClose;
    public UiText? txtTitle;
    public GameObject? objNotEnoughtGold;
    public DataShopSkin? dataShopSkin;
    public DataTexture? dataTexture;

    /// <summary>Item names by kind and id, as the cells show them.</summary>
    public IReadOnlyList<string>[] itemNames = [[], [], [], []];

    /// <summary>Tab button tints: selected, not selected.</summary>
    public System.Numerics.Vector4 tabSelected = new(1f, 0.78f, 0.16f, 1f);
    public System.Numerics.Vector4 tabIdle = new(0.55f, 0.62f, 0.78f, 1f);

    public static readonly string[] TabTitles = ["HATS", "SKINS", "PETS", "SKILLS"];

    private int currentTab;
    private int currentIndex;
    private float noticeLeft;

    public int CurrentTab => currentTab;

    public int CurrentPage => currentIndex;

    public int PageCount => Math.Max(1, (List.Count + listItems.Count - 1) / Math.Max(1, listItems.Count));

    private IReadOnlyList<DataShop> List => dataShopSkin?.GetList((TypeEquipment)currentTab) ?? [];

    private static PlayerDataManager? Data => GameManager.Instance?.PlayerDataManager;

    protected override void OnCreate()
    {
        for (int i = 0; i < listTabsTop.Length; i++)
        {
            int tab = i;
            if (listTabsTop[i] is { } b)
                b.Clicked += () => ActiveContentTab(tab);
        }
        if (btnPrev is not null)
            btnPrev.Clicked += () => ChangeTab(currentIndex - 1);
        if (btnNext is not null)
            btnNext.Clicked += () => ChangeTab(currentIndex + 1);
        if (btnClose is not null)
            btnClose.Clicked += OnBackPressed;
        foreach (ItemSkinShop item in listItems)
        {
            ItemSkinShop cell = item;
            if (cell.btnView is not null)
                cell.btnView.Clicked += () => OnClickBtnView(cell);
            if (cell.btnMain is not null)
                cell.btnMain.Clicked += () => OnClickMain(cell);
            if (cell.btnVideo is not null)
                cell.btnVideo.Clicked += () => OnClickBtnBehaviour(cell, TypeButtonBehavior.UNLOCK_BY_VIDEO);
        }
    }

    public override void Show(bool isShown, bool isHideMain)
    {
        bool was = isShow;
        base.Show(isShown, isHideMain);
        if (isShown && !was)
        {
            Init();
        }
        else if (!isShown && was)
        {
            PlayerSkin?.Init(true);
            if (previewed is { IsDestroyed: false } figure && restRotation is { } rest)
                figure.Transform.Rotation = rest;
            previewed = null;
            restRotation = null;
        }
    }

    /// <summary>The figure behind turns slowly: the shop's preview.</summary>
    public void OnUpdate()
    {
        if (!isShow || GameManager.Instance is not { HasLevel: true } game || game.CurrentLevelManager?.player is not { } player)
            return;
        if (previewed != player)
        {
            previewed = player;
            restRotation = player.Transform.Rotation;
        }
        float turn = previewTurnSpeed * World.Time.UnscaledDeltaTime * MathF.PI / 180f;
        player.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, turn) * player.Transform.Rotation;
    }

    public override void OnBackPressed()
    {
        Show(false, true);
        UiController.Instance?.ShowMainLobby();
    }

    public void Init()
    {
        objNotEnoughtGold?.SetActive(false);
        ActiveContentTab(0);
    }

    public void ActiveContentTab(int idTab)
    {
        currentTab = Math.Clamp(idTab, 0, 3);
        for (int i = 0; i < listTabImages.Length; i++)
        {
            if (listTabImages[i] is { } image)
                image.Color = i == currentTab ? tabSelected : tabIdle;
        }
        if (txtTitle is not null)
            txtTitle.Text = TabTitles[currentTab];
        currentIndex = 0;
        Reload();
    }

    /// <summary>Shows another page of the tab; the page dots follow.</summary>
    public void ChangeTab(int index)
    {
        index = Math.Clamp(index, 0, PageCount - 1);
        if (index == currentIndex)
            return;
        currentIndex = index;
        Reload();
    }

    public void SetupTabBottom(int currentPage, int countTab)
    {
        for (int i = 0; i < listObjTabBottom.Count; i++)
        {
            UiImage dot = listObjTabBottom[i];
            dot.GameObject.SetActive(i < countTab);
            dot.Color = i == currentPage ? tabSelected : new System.Numerics.Vector4(1f, 1f, 1f, 0.5f);
        }
    }

    /// <summary>Refills the cells of the current page from the table and the store.</summary>
    public void Reload()
    {
        IReadOnlyList<DataShop> list = List;
        var type = (TypeEquipment)currentTab;
        int first = currentIndex * listItems.Count;
        for (int i = 0; i < listItems.Count; i++)
        {
            ItemSkinShop cell = listItems[i];
            DataShop? item = first + i < list.Count ? list[first + i] : null;
            cell.dataShop = item;
            cell.imgBg?.GameObject.SetActive(item is not null);
            if (item is null || Data is not { } data)
                continue;
            ShopItemView view = ShopRules.Describe(data, type, item);
            if (cell.imgBg is not null && dataTexture is { } tex && tex.ListSprBgItemShops.Count > 1)
                cell.imgBg.Sprite = tex.ListSprBgItemShops[view.Equipped ? 1 : 0];
            if (cell.icon is not null)
                cell.icon.Sprite = dataTexture?.GetIcon(type, item.idSkin);
            if (cell.txtName is not null)
                cell.txtName.Text = item.idSkin < itemNames[currentTab].Count ? itemNames[currentTab][item.idSkin] : "";
            (cell.mainAction, string label) = view switch
            {
                { Equipped: true } => (TypeButtonBehavior.REMOVE, "REMOVE"),
                { Unlocked: true } => (TypeButtonBehavior.USE, "USE"),
                { Coin: true } => (TypeButtonBehavior.UNLOCK_BY_COIN, view.Price.ToString(CultureInfo.InvariantCulture)),
                { Spin: true } => (TypeButtonBehavior.SPIN, "WHEEL"),
                _ => ((TypeButtonBehavior?)null, ""),
            };
            // A default cannot be taken off: removing it would put it straight back.
            if (ShopRules.IsDefault(type, item.idSkin) && view.Equipped)
                (cell.mainAction, label) = (null, "WORN");
            cell.btnMain?.GameObject.SetActive(label.Length > 0);
            if (cell.txtMain is not null)
                cell.txtMain.Text = label;
            cell.btnVideo?.GameObject.SetActive(view.Video);
            if (cell.txtVideo is not null)
                cell.txtVideo.Text = view.VideoText;
        }
        SetupTabBottom(currentIndex, PageCount);
        if (btnPrev is not null)
            btnPrev.Interactable = currentIndex > 0;
        if (btnNext is not null)
            btnNext.Interactable = currentIndex < PageCount - 1;
    }

    /// <summary>A tap on the picture dresses the figure behind in a hat or skin.</summary>
    public void OnClickBtnView(ItemSkinShop cell)
    {
        if (cell.dataShop is { } item)
            PlayerSkin?.ChangeSkin((TypeEquipment)currentTab, item.idSkin);
    }

    private void OnClickMain(ItemSkinShop cell)
    {
        if (cell.mainAction is { } action)
            OnClickBtnBehaviour(cell, action);
    }

    public void OnClickBtnBehaviour(ItemSkinShop cell, TypeButtonBehavior behaviour)
    {
        if (cell.dataShop is not { } item || Data is not { } data)
            return;
        var type = (TypeEquipment)currentTab;
        switch (behaviour)
        {
            case TypeButtonBehavior.SPIN:
                Show(false, true);
                UiController.Instance?.LuckyWheel?.Show(true, true);
                return;
            case TypeButtonBehavior.UNLOCK_BY_COIN:
                if (ShopRules.BuyWithCoins(data, type, item) == ShopRules.BuyResult.NotEnoughGold)
                {
                    ActiveNotiNotEnoughtGold();
                    return;
                }
                UiServices.Sounds.PlayReward();
                break;
            case TypeButtonBehavior.UNLOCK_BY_VIDEO:
                RewardedVideoForms.Waiting(this, ShopRules.VideoPlacement(type), _ => OnRewardedVideo(type, item));
                return;
            case TypeButtonBehavior.REMOVE:
                ShopRules.Remove(data, type);
                break;
            case TypeButtonBehavior.USE:
                ShopRules.Equip(data, type, item.idSkin);
                break;
        }
        PlayerSkin?.Init(true);
        Reload();
    }

    private void OnRewardedVideo(TypeEquipment type, DataShop item)
    {
        if (Data is not { } data)
            return;
        ShopRules.RewardVideo(data, type, item);
        PlayerSkin?.Init(true);
        Reload();
    }

    public void ActiveNotiNotEnoughtGold()
    {
        objNotEnoughtGold?.SetActive(true);
        noticeLeft = 1.5f;
        StartCoroutine(HideNotice());
    }

    private System.Collections.IEnumerator HideNotice()
    {
        while (noticeLeft > 0f)
        {
            noticeLeft -= World.Time.UnscaledDeltaTime;
            yield return null;
        }
        objNotEnoughtGold?.SetActive(false);
    }

    /// <summary>Whether some item of any tab can be bought with the coins held now (the lobby's badge).</summary>
    public static bool HasAffordable(PlayerDataManager data, DataShopSkin shop)
    {
        foreach (TypeEquipment type in Enum.GetValues<TypeEquipment>())
        {
            foreach (DataShop item in shop.GetList(type))
            {
                if (ShopRules.CanAfford(data, type, item))
                    return true;
            }
        }
        return false;
    }

    private static SkinCharaterController? PlayerSkin =>
        GameManager.Instance is { HasLevel: true } game ? game.CurrentLevelManager?.player?.skinCharater : null;
}
