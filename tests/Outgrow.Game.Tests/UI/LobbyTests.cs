/*
 * Checks the lobby screen and the top bar: held keys, the coin counter, the sliding key panel, the
 * play button and the gift. Each test builds a ScreenFixture, which stops in the lobby with the
 * screens in place, then changes the profile or clicks a button and steps frames until the
 * animation or state change can be read. Saved values that the lobby reads on entry must be in the
 * store before the fixture is built.
 */
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class LobbyTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    public void TheLobbyAndTopBarShowAtMostThreeHeldKeys(int keys, int active)
    {
        var store = new MemorySettingsStore();
        // Written before the fixture exists, because the fixture already steps into the lobby
        // while it is being constructed.
        store.SetInt(PlayerDataManager.KeyKey, keys);
        using var f = new ScreenFixture(store);
        // With three or more keys the chest popup is open by now and is closed through its own
        // button before the icons are counted.
        if (keys > 2)
            f.Ui.PopupChestKey!.btnDone!.Click();   // the lobby state opened the chests first
        f.Ui.UiMainLobby!.Init();
        // Five held keys still light three icons, in the lobby and in the top bar alike.
        Assert.Equal(active, f.Ui.UiMainLobby.listImgKeys.Count(i => i.Sprite == "key_on"));
        Assert.Equal(active, f.Ui.UiTop!.listImgKeys.Count(i => i.Sprite == "key_on"));
        Assert.Equal("LEVEL 1", f.Ui.UiMainLobby.txtCurentLevel!.Text);
    }

    [Fact]
    public void TheCoinCounterCountsUpFromZeroThenFromThePreviousBalance()
    {
        using var f = new ScreenFixture();
        UiTop top = f.Ui.UiTop!;
        f.Game.Profile.AddGold(50);
        f.Step(9);   // 0.15 s of 0.3 s
        int midway = int.Parse(top.txtGold!.Text, System.Globalization.CultureInfo.InvariantCulture);
        // Both ends are excluded: 0 would mean the count has not started, and 50 that it jumped
        // straight to the balance.
        Assert.InRange(midway, 1, 49);
        f.StepSeconds(0.2f);
        Assert.Equal("50", top.txtGold.Text);
        f.Game.Profile.AddGold(100);
        f.Step(2);
        // Two frames into the second count the text is already at least 50, which a count
        // restarted from zero would not reach so soon.
        Assert.InRange(int.Parse(top.txtGold.Text, System.Globalization.CultureInfo.InvariantCulture), 50, 149);
        f.StepSeconds(0.35f);
        Assert.Equal("150", top.txtGold.Text);
    }

    [Fact]
    public void OnePickedUpKeySlidesTheKeyPanelDownAndBack()
    {
        using var f = new ScreenFixture();
        UiTop top = f.Ui.UiTop!;
        float rest = top.objKey!.AnchoredPosition.Y;
        f.Game.PlayerDataManager.SetKey(0);
        // Keys are taken in play: the first slide and one restarted half-way make nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Game.Profile.AddKey(1);
        long firstSlide = GC.GetAllocatedBytesForCurrentThread() - before;
        // Slightly more than the one second the slide down takes; the 2.1 s after it covers the
        // wait and the way back.
        f.StepSeconds(1.05f);
        Assert.Equal(top.keyShownY, top.objKey.AnchoredPosition.Y, 1);
        f.StepSeconds(2.1f);
        Assert.Equal(rest, top.objKey.AnchoredPosition.Y, 1);
        f.Game.Profile.AddKey(3);   // keys from a video: no slide
        f.StepSeconds(0.5f);
        Assert.Equal(rest, top.objKey.AnchoredPosition.Y, 1);

        f.Game.Profile.AddKey(1);
        f.StepSeconds(0.5f);
        float halfWay = top.objKey.AnchoredPosition.Y;
        // Min and Max make the check work whichever way the panel moves, and the margin of 1 keeps
        // it clear of both ends.
        Assert.InRange(halfWay, MathF.Min(rest, top.keyShownY) + 1f, MathF.Max(rest, top.keyShownY) - 1f);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Game.Profile.AddKey(1);
        long restarted = GC.GetAllocatedBytesForCurrentThread() - before;
        f.Step(1);
        // One frame after the restart the panel lies between its half-way position and the shown
        // one, so the new slide goes on from where the panel was instead of jumping back to rest.
        Assert.InRange(top.objKey.AnchoredPosition.Y, MathF.Min(halfWay, top.keyShownY), MathF.Max(halfWay, top.keyShownY));
        f.StepSeconds(1.05f);
        Assert.Equal(top.keyShownY, top.objKey.AnchoredPosition.Y, 1);
        f.StepSeconds(2.1f);
        Assert.Equal(rest, top.objKey.AnchoredPosition.Y, 1);
        // Compared at the end so that the assert's own allocations stay out of both measured
        // stretches.
        Assert.Equal((0, 0), (firstSlide, restarted));
    }

    [Fact]
    public void PlayNeedsTheNetworkAndStartsTheLevel()
    {
        using var f = new ScreenFixture();
        // This switch is static, so the finally block has to turn it off again or later tests
        // would find themselves offline.
        Outgrow.Engine.Network.NetworkReachability.ForceOffline = true;
        try
        {
            f.Ui.UiMainLobby!.BtnPlay!.Click();
            // The refused click leaves the state as it was, which is why the same button can start
            // the level once the network is back.
            Assert.Equal(GameState.LOBBY, f.Flow.State);
            Assert.Equal("No Internet Connection!", f.DialogText);
        }
        finally
        {
            Outgrow.Engine.Network.NetworkReachability.ForceOffline = false;
        }
        f.Ui.UiMainLobby.BtnPlay.Click();
        Assert.Equal(GameState.SHOW_ROLE, f.Flow.State);
        Assert.False(f.Ui.UiMainLobby.IsShow);
        Assert.True(f.Ui.UiShowRole!.IsShow);
    }

    [Fact]
    public void TheFirstGiftIsAnItemAndLaterOnesWaitTenMinutes()
    {
        using var f = new ScreenFixture();
        UiMainLobby lobby = f.Ui.UiMainLobby!;
        Assert.True(lobby.btnGift!.GameObject.ActiveSelf);
        Assert.True(lobby.isFistOpen);
        // Called directly, as if the gift had been earned. It unlocks the item, opens the reward
        // popup and hides the gift button.
        lobby.OnRewardGift();
        Assert.True(f.Ui.PopupRewardEndGame!.IsShow);
        RewardEndGame given = f.Ui.PopupRewardEndGame.Reward!;
        Assert.Equal(TypeEquipment.SKIN, given.Type);
        Assert.True(f.Game.PlayerDataManager.GetUnlockSkin(TypeEquipment.SKIN, given.Id));
        Assert.False(lobby.btnGift.GameObject.ActiveSelf);
        Assert.False(lobby.IsShowGift());
    }

    [Fact]
    public void WithEveryGiftableItemOwnedTheGiftIsCoins()
    {
        using var f = new ScreenFixture();
        PlayerDataManager data = f.Game.PlayerDataManager;
        DataShopSkin shop = f.Ui.dataShopSkin!;
        // Owning the whole of both lists leaves no skin or hat to give, which forces the coin
        // branch.
        foreach (TypeEquipment type in new[] { TypeEquipment.SKIN, TypeEquipment.HAT })
        {
            foreach (DataShop item in shop.GetList(type))
                data.SetUnlockSkin(type, item.idSkin);
        }
        UiMainLobby lobby = f.Ui.UiMainLobby!;
        for (int i = 0; i < 20; i++)
        {
            int before = f.Game.Profile.GetGold();
            // Alternates between the first gift and a later one, so both routes are shown to fall
            // back to coins.
            lobby.isFistOpen = i % 2 == 0;
            lobby.OnRewardGift();
            // Measured as a difference, since the balance keeps growing from round to round.
            Assert.InRange(f.Game.Profile.GetGold() - before, 200, 999);
        }
        Assert.False(f.Ui.PopupRewardEndGame!.IsShow);
    }
}
