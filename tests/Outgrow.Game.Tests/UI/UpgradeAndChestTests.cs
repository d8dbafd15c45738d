using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class UpgradeAndChestTests
{
    [Theory]
    [InlineData(50, 50, 0, 50)]
    [InlineData(50, 50, 1, 100)]
    [InlineData(50, 50, 4, 250)]
    [InlineData(80, 20, 3, 140)]
    public void UpgradePricesGrowByTheIncreasePerLevel(int initial, int increase, int level, int price) =>
        Assert.Equal(price, UIUpgradeItem.Price(initial, increase, level));

    [Fact]
    public void BuyingAnUpgradeSpendsThePriceRaisesTheLevelAndRefreshesEveryRow()
    {
        using var f = new ScreenFixture();
        UIUpgrade panel = f.Ui.UIUpgrade!;
        f.Game.Profile.AddGold(50);                    // exactly the first price
        panel.Show(true, true);
        UIUpgradeItem speed = panel.items[0];
        Assert.Equal(("LV1", "50"), (speed.txtLevel!.Text, speed.txtPrice!.Text));
        Assert.True(speed.btnAction!.Interactable);

        speed.btnAction.Click();
        Assert.Equal(0, f.Game.Profile.GetGold());
        Assert.Equal(("LV2", "100"), (speed.txtLevel.Text, speed.txtPrice.Text));
        Assert.Equal(1, f.Game.PlayerDataManager.GetStats().speed);
        // Nothing left to spend: every row offers the video instead.
        Assert.All(panel.items, i => Assert.False(i.btnAction!.Interactable));
        Assert.All(panel.items, i => Assert.True(i.btnWatchVideo!.GameObject.ActiveSelf));

        panel.items[2].btnWatchVideo!.Click();
        Assert.Equal("video_reward_upgrade", f.Video.Requests[^1].Placement);
        f.Video.Finish();
        Assert.Equal(1, GameManager.Stats.GetStat(Stats.Type.Size));
        Assert.Equal("LV2", panel.items[2].txtLevel!.Text);
    }

    private static ScreenFixture ChestVisit(int keys)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerDataManager.KeyKey, keys);
        var f = new ScreenFixture(store);
        Assert.True(f.Ui.PopupChestKey!.IsShow, "the lobby opens the chests with 3 or more keys");
        return f;
    }

    [Fact]
    public void ChestsWithoutAVideoGiveCoinsAndNeverTheTrackItem()
    {
        using ScreenFixture f = ChestVisit(3);
        PopupChestKey popup = f.Ui.PopupChestKey!;
        for (int i = 0; i < 3; i++)
            popup.listChest[i].btnChest!.Click();
        Assert.All(popup.listChest.Take(3), c => Assert.InRange(c.CoinsGiven, 100, 249));
        Assert.Equal(popup.listChest.Take(3).Sum(c => c.CoinsGiven), f.Game.Profile.GetGold());
        Assert.Equal(0, f.Game.Profile.GetKey());
        Assert.Equal(0, f.Game.PlayerDataManager.GetCurrentIndexRewardEndGame());
        Assert.True(popup.btnVideo!.GameObject.ActiveSelf);

        popup.listChest[3].btnChest!.Click();
        Assert.Equal("Not Enough Key", f.DialogText);
        Assert.False(popup.listChest[3].IsOpened);
    }

    [Fact]
    public void AfterOneVideoTheNextChestHoldsTheTrackItemAndCloseForfeitsTheRest()
    {
        using ScreenFixture f = ChestVisit(3);
        PopupChestKey popup = f.Ui.PopupChestKey!;
        PlayerDataManager data = f.Game.PlayerDataManager;
        for (int i = 0; i < 3; i++)
            popup.listChest[i].btnChest!.Click();
        popup.btnVideo!.Click();
        f.Video.Finish();
        Assert.Equal(3, f.Game.Profile.GetKey());

        popup.listChest[3].btnChest!.Click();
        Assert.Equal(0, popup.listChest[3].CoinsGiven);
        Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 0), "the first track entry is hat 0");
        Assert.Equal(1, data.GetCurrentIndexRewardEndGame());
        popup.listChest[4].btnChest!.Click();
        Assert.InRange(popup.listChest[4].CoinsGiven, 100, 249);

        popup.btnVideo.GameObject.SetActive(true);
        popup.btnVideo.Click();
        f.Video.Finish();
        popup.listChest[5].btnChest!.Click();
        Assert.True(popup.btnDone!.GameObject.ActiveSelf, "after the second video only Done remains");
        Assert.Equal(3, f.Game.Profile.GetKey());
        popup.btnClose!.Click();
        Assert.Equal(0, f.Game.Profile.GetKey());
        Assert.True(f.Ui.UiMainLobby!.IsShow);
    }

    [Fact]
    public void TwoRoleOffersInARowNeverShareARole()
    {
        using var f = new ScreenFixture();
        PopupChooseRole popup = f.Ui.PopupChooseRole!;
        popup.Show(true, true);
        Role[] first = [.. popup.roleChooserItems.Select(i => i.Role)];
        popup.Show(false, true);
        popup.Show(true, true);
        Role[] second = [.. popup.roleChooserItems.Select(i => i.Role)];
        Assert.Equal(3, first.Distinct().Count());
        Assert.Empty(first.Intersect(second));
        Assert.Equal(second, f.Game.PlayerDataManager.GetLastLevelRoles());
    }
}
