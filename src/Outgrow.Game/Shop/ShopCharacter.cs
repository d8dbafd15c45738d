using System.Globalization;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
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
/// coins, earned with videos (progress shown) or won on the wheel; owned items are worn or taken off. Above the
/// items a 3D view shows a preview figure turning on a stand, dressed as the player and then in whatever is tapped
/// (the skill tab puts the weapon in its hand), with the pet looked at beside it; closing re-dresses the player's
/// figure in the level as equipped.
/// </summary>
public sealed class ShopCharacter : UICanvas, IUpdatable
{
    /// <summary>How fast the preview figure turns, in degrees per second, so every side of a hat shows.</summary>
    public float previewTurnSpeed = 45f;

    /// <summary>The preview figure's appearance: dressed as the player on opening, then as items are tapped.</summary>
    public SkinCharaterController? skinCharaterController;

    /// <summary>The panel's 3D view of the stage.</summary>
    public UiModelView? previewView;

    /// <summary>The stage the view shows (on the off-screen layer); active only while the shop is shown.</summary>
    public GameObject? previewStage;

    /// <summary>What turns: the preview figure's root.</summary>
    public Transform? previewTurntable;

    /// <summary>The preview figure's hand model; the skill tab shows the tapped skill's weapon in it.</summary>
    public MeshRenderer? previewWeapon;

    /// <summary>One weapon model per skill, in skill order.</summary>
    public Mesh?[] skillWeaponMeshes = [];

    /// <summary>Where pet previews stand, beside the figure.</summary>
    public Transform? transPets;

    /// <summary>Pet previews made so far, by pet id; kept for the whole run.</summary>
    public readonly Dictionary<int, GameObject> dictObjPets = [];

    /// <summary>The pet preview on show, if any.</summary>
    public GameObject? currentPet;

    /// <summary>The shown pet shows off (its "Action") first after this many seconds, then every <see cref="PetActionRepeat"/>.</summary>
    public const float PetActionFirst = 10f;
    public const float PetActionRepeat = 5f;

    // Seconds until the next show-off; negative when none is pending.
    private float petActionLeft = -1f;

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

    public SkinCharaterController? SkinCharaterController => skinCharaterController;

    /// <summary>The skill whose weapon the preview holds; -1 when it holds none.</summary>
    public int PreviewSkill { get; private set; } = -1;

    /// <summary>Whether a show-off of the shown pet is pending.</summary>
    public bool IsPetActionRepeating => petActionLeft >= 0f;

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
            // Purchases show at once on the figure in the level behind.
            PlayerSkin?.Init(true);
            petActionLeft = -1f;
            previewStage?.SetActive(false);
        }
    }

    /// <summary>The preview figure turns; the shown pet shows off now and then.</summary>
    public void OnUpdate()
    {
        if (!isShow)
            return;
        float dt = World.Time.UnscaledDeltaTime;
        if (previewTurntable is { } turntable)
        {
            float turn = previewTurnSpeed * dt * MathF.PI / 180f;
            turntable.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, turn) * turntable.LocalRotation;
        }
        if (petActionLeft >= 0f)
        {
            petActionLeft -= dt;
            if (petActionLeft < 0f)
            {
                MakePetDoAction();
                petActionLeft += PetActionRepeat;
                petActionLeft = MathF.Max(petActionLeft, 0f);
            }
        }
    }

    public override void OnBackPressed()
    {
        Show(false, true);
        skinCharaterController?.DisableAllWeapon();
        ShowSkillWeapon(-1);
        UiController.Instance?.ShowMainLobby();
    }

    /// <summary>Opens on the hat tab with the preview figure dressed as the player and the equipped pet beside it.</summary>
    public void Init()
    {
        objNotEnoughtGold?.SetActive(false);
        previewStage?.SetActive(true);
        if (previewTurntable is not null)
            previewTurntable.LocalRotation = System.Numerics.Quaternion.Identity;
        skinCharaterController?.Init(true);
        ShowSkillWeapon(-1);
        InitPet();
        ActiveContentTab(0);
    }

    /// <summary>Shows the equipped pet beside the preview figure, or none.</summary>
    public void InitPet()
    {
        HidePets();
        int id = Data?.GetIdEquipSkin(TypeEquipment.PET) ?? -1;
        if (id == -1)
        {
            currentPet = null;
            petActionLeft = -1f;
            return;
        }
        ChangePet(id);
    }

    /// <summary>Shows pet <paramref name="id"/> beside the preview figure (made on first use) and starts its show-offs.</summary>
    public void ChangePet(int id)
    {
        HidePets();
        currentPet = null;
        if (!dictObjPets.TryGetValue(id, out GameObject? pet) || pet.IsDestroyed)
        {
            if (transPets is null || id < 0 || World.Resources.Load("Pets/" + PetController.TypePetName(id)) is not { } template)
            {
                petActionLeft = -1f;
                return;
            }
            pet = World.Instantiate(template, transPets);
            pet.Transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            dictObjPets[id] = pet;
        }
        pet.SetActive(true);
        currentPet = pet;
        MakePetDoActionRepeating();
    }

    /// <summary>The shown pet shows off every few seconds, the first time a little later.</summary>
    public void MakePetDoActionRepeating() => petActionLeft = PetActionFirst;

    public void MakePetDoAction() => currentPet?.GetComponent<PetController>()?.DoAction();

    private void HidePets()
    {
        foreach (GameObject pet in dictObjPets.Values)
        {
            if (!pet.IsDestroyed)
                pet.SetActive(false);
        }
    }

    /// <summary>Puts the weapon of <paramref name="skill"/> in the preview figure's hand; -1 empties it.</summary>
    public void ShowSkillWeapon(int skill)
    {
        Mesh? mesh = skill >= 0 && skill < skillWeaponMeshes.Length ? skillWeaponMeshes[skill] : null;
        PreviewSkill = mesh is null ? -1 : skill;
        if (previewWeapon is null)
            return;
        previewWeapon.Mesh = mesh;
        previewWeapon.GameObject.SetActive(mesh is not null);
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
        // The skill tab puts the equipped skill's weapon in the figure's hand; the others leave the hand empty.
        ShowSkillWeapon(currentTab == (int)TypeEquipment.SKILL ? Math.Max(0, Data?.GetIdEquipSkin(TypeEquipment.SKILL) ?? 0) : -1);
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

    /// <summary>A tap on the picture previews the item: worn, held, or the pet beside the figure.</summary>
    public void OnClickBtnView(ItemSkinShop cell)
    {
        if (cell.dataShop is not { } item)
            return;
        Preview((TypeEquipment)currentTab, item.idSkin);
    }

    private void Preview(TypeEquipment type, int id)
    {
        switch (type)
        {
            case TypeEquipment.PET:
                ChangePet(id);
                break;
            case TypeEquipment.SKILL:
                ShowSkillWeapon(id);
                break;
            default:
                skinCharaterController?.ChangeSkin(type, id);
                break;
        }
    }

    /// <summary>After a purchase, an equip or a removal: the preview shows what is now equipped of the kind.</summary>
    private void PreviewEquipped(TypeEquipment type, DataShop item, PlayerDataManager data)
    {
        PlayerSkin?.Init(true);
        switch (type)
        {
            case TypeEquipment.PET:
                if (data.GetIdEquipSkin(TypeEquipment.PET) == item.idSkin)
                    ChangePet(item.idSkin);
                else
                    InitPet();
                break;
            case TypeEquipment.SKILL:
                ShowSkillWeapon(Math.Max(0, data.GetIdEquipSkin(TypeEquipment.SKILL)));
                break;
            default:
                skinCharaterController?.Init(true);
                break;
        }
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
        PreviewEquipped(type, item, data);
        Reload();
    }

    private void OnRewardedVideo(TypeEquipment type, DataShop item)
    {
        if (Data is not { } data)
            return;
        ShopRules.RewardVideo(data, type, item);
        // Still locked: the item is previewed all the same, as the video was watched for it.
        if (data.GetUnlockSkin(type, item.idSkin))
            PreviewEquipped(type, item, data);
        else
            Preview(type, item.idSkin);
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
