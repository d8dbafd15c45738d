/*
 * Follows coins from the moment they are paid to the moment the top bar has counted them, on the
 * real screens of a ScreenFixture. The balance is raised at once, while the bar holds its old
 * number and counts up as the coins land. A flight outlives the screen that launched it, and the
 * win screen and the lobby share one flight and its pool of images. The tests listen to Landed,
 * step the game until the flight ends, and then compare the bar with the balance.
 */
using System.Numerics;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class CoinFlightTests
{
    [Theory]
    [InlineData(true, 140)]    // collect: 100
    [InlineData(false, 340)]   // the ×3 video: 300
    public void PaidCoinsFlyPastTheWinScreensCloseAndLandOnTheBarWhichCountsToTheBalance(bool collect, int balance)
    {
        using var f = new ScreenFixture();
        // Starting from 40 tells the bar's old number from the new one: 40 + 100 = 140 or 40 + 300
        // = 340. The step that follows lets the bar settle on 40.
        f.Game.Profile.AddGold(40);
        f.StepSeconds(0.4f);
        UiTop top = f.Ui.UiTop!;
        CoinFlight flight = f.Ui.UiWin!.coinFlight!;
        var misses = new List<float>();
        // The distance is taken as each coin lands, since coins are hidden once the flight is
        // over.
        flight.Landed += coin => misses.Add(Vector2.Distance(coin.DrawnRect.Center, top.transCoin!.DrawnRect.Center));

        UiWin win = f.Win();
        Assert.True(top.objBar!.ActiveSelf);
        Assert.True(top.Transform.GetSiblingIndex() > win.Transform.GetSiblingIndex(), "the bar is drawn under the win screen");
        if (collect)
        {
            win.btnCollectGold!.Click();
        }
        else
        {
            win.btnX3Coin!.Click();
            f.Video.Finish();
        }
        // Read straight after the payout, before any coin can land, so it is the full number
        // launched.
        int launched = flight.InFlight;
        Assert.InRange(launched, 8, 12);
        Assert.Equal(balance, f.Game.Profile.GetGold());
        f.Step();
        Assert.Equal("40", top.txtGold!.Text);   // the bar waits for the coins

        // The screen keeps its 0.5 s and the reload goes on while the coins are still on their way.
        f.StepSeconds(0.55f);
        Assert.False(win.IsShow);
        Assert.True(flight.IsFlying);
        f.Flow.StepUntilState(GameState.LOBBY);
        float maxPunch = 1f;
        // Stays -1 if the halfway point is never seen, which then fails the range check below.
        int midway = -1;
        // The condition also serves as a probe: at each check it keeps the icon's largest scale
        // and, once half the coins have landed, the number on the bar.
        f.Flow.StepUntil(() =>
        {
            maxPunch = MathF.Max(maxPunch, top.transCoin!.Transform.LocalScale.X);
            if (misses.Count == launched / 2)
                midway = top.ShownCoins;
            return !flight.IsFlying;
        });
        f.StepSeconds(0.4f);

        Assert.Equal(launched, misses.Count);
        Assert.All(misses, d => Assert.True(d < 1f, $"a coin landed {d} away from the icon"));
        // Strictly between 40 and the final balance: the bar counts along with the coins instead
        // of jumping at the first or the last.
        Assert.InRange(midway, 41, balance - 1);
        Assert.True(maxPunch > 1.2f, $"the icon never punched ({maxPunch})");
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), top.txtGold.Text);
        Assert.Equal(balance, top.ShownCoins);
        Assert.False(top.CoinsInFlight);
        Assert.All(flight.coins, c => Assert.True(c.Hidden));
    }

    [Fact]
    public void AGiftFlightCutsTheWinFlightShortOnTheSamePoolAndTheBarEndsOnTheBalance()
    {
        using var f = new ScreenFixture();
        PlayerDataManager data = f.Game.PlayerDataManager;
        // Owning every skin and hat leaves the gift no item to give, so it must pay coins.
        foreach (TypeEquipment type in new[] { TypeEquipment.SKIN, TypeEquipment.HAT })
        {
            foreach (DataShop item in f.Ui.dataShopSkin!.GetList(type))
                data.SetUnlockSkin(type, item.idSkin);
        }
        UiTop top = f.Ui.UiTop!;
        CoinFlight flight = f.Ui.UiWin!.coinFlight!;
        Assert.Same(flight, f.Ui.UiMainLobby!.coinFlight);
        // A copy of the list, so that images added, dropped or reordered later show up in the
        // comparison.
        List<UiImage> pool = [.. flight.coins];
        int children = flight.Transform.ChildCount;
        // Compares by reference, so each image counts once however often it lands.
        var landed = new HashSet<UiImage>(ReferenceEqualityComparer.Instance);
        flight.Landed += c => landed.Add(c);

        f.Win().btnCollectGold!.Click();
        f.Flow.StepUntilState(GameState.LOBBY);
        Assert.True(flight.IsFlying);
        UiMainLobby lobby = f.Ui.UiMainLobby;
        lobby.isFistOpen = false;
        lobby.OnRewardGift();                      // every item owned: coins
        int balance = f.Game.Profile.GetGold();
        // The win paid 100, so the gift itself is worth 200 to 999.
        Assert.InRange(balance, 300, 1099);
        Assert.True(flight.IsFlying);
        f.Flow.StepUntil(() => !flight.IsFlying);
        f.StepSeconds(0.4f);

        Assert.Equal(balance, top.ShownCoins);
        Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), top.txtGold!.Text);
        Assert.Equal(pool, flight.coins);
        Assert.Equal(children, flight.Transform.ChildCount);
        Assert.Subset(new HashSet<UiImage>(pool, ReferenceEqualityComparer.Instance), landed);
        Assert.True(landed.Count >= 8);
    }
}
