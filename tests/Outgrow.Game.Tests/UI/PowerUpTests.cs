using Outgrow.Engine.Objects;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;
using Outgrow.Game.UI;
using Outgrow.Game.UI.PowerUps;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class PowerUpTests
{
    /// <summary>
    /// Returns one fixed status for each request. The reward callback is kept only when the status
    /// says a video is showing, and the test then plays the payout by invoking Pending.
    /// </summary>
    private sealed class CountingVideos(RewardAdStatus status) : IRewardedVideo
    {
        public List<string> Placements { get; } = [];
        public Action<int>? Pending;

        public RewardAdStatus ShowVideoReward(Action<int> onReward, string placement, bool autoLogFail)
        {
            Placements.Add(placement);
            if (status == RewardAdStatus.ShowVideoReward)
                Pending = onReward;
            return status;
        }
    }

    /// <summary>
    /// The lobby must be reached before the level can be started, and characters are used only once
    /// IN_GAME is reached.
    /// </summary>
    private static FlowFixture InPlay(int opponents)
    {
        var f = new FlowFixture(opponents: opponents);
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        return f;
    }

    private static T Button<T>(FlowFixture f) where T : Bonus, new()
    {
        var go = new GameObject(f.World, typeof(T).Name, null);
        return go.AddComponent(new T());
    }

    [Theory]
    [InlineData("freeze", FreezeBonusUI.FreeKey)]
    [InlineData("invisible", InvisibleBonusUI.FreeKey)]
    [InlineData("lightning", LightningStrikeBonusUI.FreeKey)]
    public void EachPowerUpIsFreeOnceThenAppliesOnlyWhenItsVideoPaysOut(string kind, string key)
    {
        using FlowFixture f = InPlay(opponents: 4);
        var videos = new CountingVideos(RewardAdStatus.ShowVideoReward);
        // Replaces the service after the fixture is built and before the first click, so that
        // click already goes through the counting one.
        UiServices.Videos = videos;
        Bonus bonus = kind switch
        {
            "freeze" => Button<FreezeBonusUI>(f),
            "invisible" => Button<InvisibleBonusUI>(f),
            _ => Button<LightningStrikeBonusUI>(f),
        };
        int applied = 0;
        // The event is static and shared by the bonuses, so the handler counts only this one, and
        // it is removed in the finally block to keep it from firing in later tests.
        Action<Bonus> count = b => applied += b == bonus ? 1 : 0;
        Bonus.Applied += count;
        try
        {
            Assert.True(bonus.IsFree());
            // The free use applies at once, stores 1 under the bonus's own key and asks for no
            // video.
            bonus.OnClickBtn();
            Assert.Equal((1, 1), (applied, f.Store.GetInt(key)));
            Assert.Empty(videos.Placements);
            Assert.False(bonus.IsFree());

            // The second click only requests a video: the count stays at 1 until the callback is
            // invoked below.
            bonus.OnClickBtn();
            Assert.Equal(1, applied);
            Assert.Equal([Bonus.Placement], videos.Placements);
            videos.Pending!(1);
            Assert.Equal(2, applied);
        }
        finally
        {
            Bonus.Applied -= count;
        }
    }

    [Theory]
    [InlineData(RewardAdStatus.NoVideoNoInterstitialReward)]
    [InlineData(RewardAdStatus.NoInternet)]
    public void AVideoThatCannotPlayAppliesAndStoresNothing(RewardAdStatus status)
    {
        using FlowFixture f = InPlay(opponents: 2);
        UiServices.Videos = new CountingVideos(status);
        // Marks the free use as spent, so the click has to go through the video service.
        f.Store.SetInt(LightningStrikeBonusUI.FreeKey, 1);
        f.Store.SetInt(FreezeBonusUI.FreeKey, 0);
        LightningStrikeBonusUI bonus = Button<LightningStrikeBonusUI>(f);
        int applied = 0;
        Action<Bonus> count = _ => applied++;
        Bonus.Applied += count;
        try
        {
            bonus.OnClickBtn();
            // Gives a delayed strike 120 frames to show itself before the test concludes that
            // nothing was applied.
            f.Step(120);
        }
        finally
        {
            Bonus.Applied -= count;
        }

        Assert.Equal(0, applied);
        Assert.All(f.Level.characters, c => Assert.True(c.IsAlive));
    }

    [Fact]
    public void FreezeHoldsEveryLivingOpponentButNeverThePlayerUntilTheyAreRenewed()
    {
        using FlowFixture f = InPlay(opponents: 3);
        Character player = f.Level.player!;
        Character dead = f.Level.characters.First(c => !c.IsPlayer);
        // Killed before the freeze, so the level holds a dead opponent that the checks below leave
        // out.
        dead.Die();

        FreezeBonusUI.Freeze(f.Level);
        f.Step(600); // well past the nominal 5 s

        Assert.True(player.CanMove);
        Assert.All(f.Level.characters.Where(c => !c.IsPlayer && c.IsAlive), c => Assert.False(c.CanMove));
        Character frozen = f.Level.characters.First(c => !c.IsPlayer && c.IsAlive);
        // The freeze does not run out by itself here; renewing a character is what lets it move
        // again.
        frozen.Renew(true);
        Assert.True(frozen.CanMove);
    }

    [Fact]
    public void InvisibleKeepsThePlayerAliveUntilPlayBeginsAgain()
    {
        using FlowFixture f = InPlay(opponents: 1);
        Character player = f.Level.player!;
        Character opponent = f.Level.characters.First(c => !c.IsPlayer);
        // Without this the opponent might be unable to kill anyone, and the player's survival
        // would prove nothing.
        opponent.CanKill = true;

        InvisibleBonusUI.Cloak(player);
        f.Step(600);
        opponent.Kill(player);

        Assert.True(player.IsAlive);
        // The cloak is recorded as one Invisible resource on the player's collector.
        Assert.Equal(1f, player.Collector.GetResource(CollectibleType.Invisible));
        player.Renew(true);
        Assert.True(player.CanDie);
    }

    // h = living count (player included) / 2, rounded down; strikes go on while no more than h have fallen.
    [Theory]
    [InlineData(2, 0, 2)]
    [InlineData(4, 0, 3)]
    [InlineData(9, 0, 6)]
    [InlineData(9, 4, 4)]
    [InlineData(1, 0, 1)]
    public void LightningStrikesHalfTheLivingCountPlusOneInLevelOrder(int opponents, int alreadyDead, int struck)
    {
        using FlowFixture f = InPlay(opponents: opponents);
        foreach (Character c in f.Level.characters.Where(c => !c.IsPlayer).Take(alreadyDead))
            c.Die();
        // Copied into a list before the strike, because a lazy query would test IsAlive afterwards
        // and lose the fallen.
        var before = f.Level.characters.Where(c => !c.IsPlayer && c.IsAlive).ToList();
        // The count includes the player. For nine opponents with four dead it is 6, so h = 3 and
        // four are struck; for one opponent h = 1 would allow two strikes, but only one target
        // exists.
        Assert.Equal(opponents + 1 - alreadyDead, f.Level.CharacterAliveCount);

        int n = LightningStrikeBonusUI.Strike(f.Level);

        Assert.Equal(struck, n);
        Assert.True(f.Level.player!.IsAlive);
        // The first ones in the level's order fall.
        Assert.All(before.Take(n), c => Assert.False(c.IsAlive));
        Assert.All(before.Skip(n), c => Assert.True(c.IsAlive));
    }

    [Fact]
    public void LightningWithNoLivingOpponentsStrikesNobody()
    {
        using FlowFixture f = InPlay(opponents: 0);
        // Only the player is alive, so h = 1 / 2 = 0 and one strike would still be allowed. It
        // must find no target rather than fall on the player.
        Assert.Equal(0, LightningStrikeBonusUI.Strike(f.Level));
        Assert.True(f.Level.player!.IsAlive);
    }

    [Fact]
    public void TheOfferIsTwoDifferentButtonsAndNoneSitsOutTwoLevelsRunning()
    {
        using var f = new FlowFixture();
        var manager = new GameObject(f.World, "Boosters", null).AddComponent(new BoosterManager());
        for (int i = 0; i < 3; i++)
            manager.ListBoosters.Add(new GameObject(f.World, "B" + i, null));
        int[]? lastOut = null;
        // The offer may differ on each call, so the rule is checked over many levels in a row
        // instead of one.
        for (int level = 0; level < 300; level++)
        {
            manager.Setup();
            int[] offered = [.. Enumerable.Range(0, 3).Where(i => manager.ListBoosters[i].ActiveSelf)];
            Assert.Equal(2, offered.Length);
            // Two of three are offered, so this holds exactly one index: the booster sitting out.
            int[] left = [.. Enumerable.Range(0, 3).Except(offered)];
            // The first level has no predecessor to compare with.
            if (lastOut is not null)
                Assert.NotEqual(lastOut, left);
            lastOut = left;
        }
    }
}
