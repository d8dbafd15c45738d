/*
 * Drives the upgrade panel, the key chests and the role offer by clicking their buttons, then
 * checks texts, flags and saved player data. Each test builds its own ScreenFixture, so gold, keys
 * and stats do not carry over between tests. Time moves through f.StepSeconds, and a requested
 * video pays out when the test calls f.Video.Finish(), so rewards are asserted after that call.
 * ChestVisit seeds the keys before the fixture exists, and CountingStore wraps a memory store to
 * reveal how often a key is written.
 */
using System.Numerics;
using Outgrow.Content.UI;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class UpgradeAndChestTests
{
    /// <summary>
    /// The price is linear in the stored level: initial + increase * level. With 80, 20 and level 3
    /// that is 80 + 60 = 140, and level 0 costs just the initial price.
    /// </summary>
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
        // The label is one ahead of the stored level: stored level 0 shows LV1, and stored level 1
        // shows LV2 at 50 + 50 * 1 = 100.
        Assert.Equal(("LV1", "50"), (speed.txtLevel!.Text, speed.txtPrice!.Text));
        Assert.True(speed.btnAction!.Interactable);

        speed.btnAction.Click();
        Assert.Equal(0, f.Game.Profile.GetGold());
        Assert.Equal(("LV2", "100"), (speed.txtLevel.Text, speed.txtPrice.Text));
        Assert.Equal(1, f.Game.PlayerDataManager.GetStats().speed);
        // Nothing left to spend: every row offers the video instead.
        Assert.All(panel.items, i => Assert.False(i.btnAction!.Interactable));
        Assert.All(panel.items, i => Assert.True(i.btnWatchVideo!.GameObject.ActiveSelf));

        // The video path raises a level with no gold in the profile. Requests[^1] is the newest
        // request, and the size stat is read only after Finish has completed it.
        panel.items[2].btnWatchVideo!.Click();
        Assert.Equal("video_reward_upgrade", f.Video.Requests[^1].Placement);
        f.Video.Finish();
        Assert.Equal(1, GameManager.Stats.GetStat(Stats.Type.Size));
        Assert.Equal("LV2", panel.items[2].txtLevel!.Text);
    }

    /// <summary>
    /// Returns a fixture already standing at the chest popup. The key count goes into the store
    /// first, because the popup opens while the fixture is being built. The caller owns the fixture
    /// and must dispose it.
    /// </summary>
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
        // InRange includes both ends, so a chest may give 100 to 249 coins. The profile starts
        // without gold, so the sum over the three chests must equal the balance exactly.
        Assert.All(popup.listChest.Take(3), c => Assert.InRange(c.CoinsGiven, 100, 249));
        Assert.Equal(popup.listChest.Take(3).Sum(c => c.CoinsGiven), f.Game.Profile.GetGold());
        Assert.Equal(0, f.Game.Profile.GetKey());
        // An index still at 0 shows that no entry of the reward track was handed out by these
        // three chests.
        Assert.Equal(0, f.Game.PlayerDataManager.GetCurrentIndexRewardEndGame());
        Assert.True(popup.btnVideo!.GameObject.ActiveSelf);

        // The three keys are spent by now, so a fourth click must raise the dialog and leave the
        // chest closed.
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
        // The popup has no keys left here, and the finished video brings the count from 0 back to
        // 3.
        popup.btnVideo!.Click();
        f.Video.Finish();
        Assert.Equal(3, f.Game.Profile.GetKey());

        popup.listChest[3].btnChest!.Click();
        // Zero coins marks the chest that held the track item instead. Opening it unlocks the item
        // and moves the track index from 0 to 1, so the following chest pays coins again.
        Assert.Equal(0, popup.listChest[3].CoinsGiven);
        Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 0), "the first track entry is hat 0");
        Assert.Equal(1, data.GetCurrentIndexRewardEndGame());
        popup.listChest[4].btnChest!.Click();
        Assert.InRange(popup.listChest[4].CoinsGiven, 100, 249);

        // One key is left at this point (3 - 1 - 1), so the test switches the button on itself to
        // reach the second video.
        popup.btnVideo.GameObject.SetActive(true);
        popup.btnVideo.Click();
        f.Video.Finish();
        popup.listChest[5].btnChest!.Click();
        Assert.True(popup.btnDone!.GameObject.ActiveSelf, "after the second video only Done remains");
        // The second video adds to the remaining key: 1 + 3 = 4, and the sixth chest takes one,
        // leaving 3. Closing then drops those to 0 rather than saving them for the next visit.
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
        // The spread copies the roles into an array at once. A lazy query would be read only after
        // the second Show and would then see the new roles in both lists.
        Role[] first = [.. popup.roleChooserItems.Select(i => i.Role)];
        popup.Show(false, true);
        popup.Show(true, true);
        Role[] second = [.. popup.roleChooserItems.Select(i => i.Role)];
        Assert.Equal(3, first.Distinct().Count());
        // No overlap between two offers of three means six different roles are needed in total.
        // The later offer is also the one remembered in the player data, in the order shown.
        Assert.Empty(first.Intersect(second));
        Assert.Equal(second, f.Game.PlayerDataManager.GetLastLevelRoles());
    }

    /// <summary>Counts the writes of each key on top of an ordinary store.</summary>
    private sealed class CountingStore : ISettingsStore
    {
        private readonly MemorySettingsStore inner = new();

        /// <summary>
        /// Holds the number of Set calls per key, whatever the value type. Reads and deletes are
        /// not counted, and a key never written has no entry, so callers use GetValueOrDefault to
        /// get 0.
        /// </summary>
        public Dictionary<string, int> Writes { get; } = [];

        private void Count(string key) => Writes[key] = Writes.GetValueOrDefault(key) + 1;

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Count(key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Count(key); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Count(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public void Save() => inner.Save();
        public SettingsChange BeginChange() => inner.BeginChange();
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void TheUpgradePanelEasesOutWhenClosedAndComesBackWhole()
    {
        using var f = new ScreenFixture();
        UIUpgrade panel = f.Ui.UIUpgrade!;
        panel.Show(true, true);
        f.StepSeconds(0.5f);
        // The pop-in scales this transform, so its scale tells how far the animation is. After
        // half a second it must be back at 1, to three decimals.
        Transform card = panel.popIn!.Transform;
        Assert.Equal(1f, card.LocalScale.X, 3);

        // A tap on the dim closes it: still drawn, shrinking and fading, and no longer taking presses.
        panel.btnBG!.Click();
        Assert.True(panel.GameObject.ActiveInHierarchy && panel.IsClosing);
        // At 80% of the close duration the card must be visibly between its end states. The later
        // full step brings the total to 1.8 durations, well past the end, where the panel must be
        // hidden.
        f.StepSeconds(panel.closeDuration * 0.8f);
        Assert.InRange(card.LocalScale.X, 0.5f, 0.99f);
        Assert.InRange(panel.fadeGroup!.Alpha, 0.01f, 0.99f);
        Assert.False(panel.fadeGroup.Interactable);
        f.StepSeconds(panel.closeDuration);
        Assert.False(panel.IsShow || panel.GameObject.ActiveInHierarchy);

        // Opened again halfway through a close: it pops in afresh and stays, taking presses again.
        panel.Show(true, true);
        f.StepSeconds(0.5f);
        panel.Show(false, true);
        // Half the duration leaves the close unfinished when Show(true) arrives. Were that close
        // still running afterwards, the steps below would find the panel fading or hidden.
        f.StepSeconds(panel.closeDuration / 2f);
        panel.Show(true, true);
        f.StepSeconds(0.5f);
        Assert.True(panel.IsShow && panel.GameObject.ActiveInHierarchy && !panel.IsClosing);
        Assert.Equal((1f, 1f), (card.LocalScale.X, panel.fadeGroup.Alpha));
        Assert.True(panel.fadeGroup.Interactable);
    }

    [Fact]
    public void EachUpgradeStoresTheStatsOnceAndReplaysItsSparks()
    {
        var store = new CountingStore();
        using var f = new ScreenFixture(store);
        UIUpgrade panel = f.Ui.UIUpgrade!;
        f.Game.Profile.AddGold(1000);
        panel.Show(true, true);
        // Building the fixture and showing the panel may already have written the stats, so the
        // test compares against this baseline rather than zero.
        int before = store.Writes.GetValueOrDefault(PlayerDataManager.KeyStats);

        panel.items[0].btnAction!.Click();
        Assert.Equal(before + 1, store.Writes.GetValueOrDefault(PlayerDataManager.KeyStats));
        // Calls the upgrade directly instead of through a button. It must cost one write of the
        // stats as well, and row 1 stays untouched, hence (1, 0, 1).
        panel.items[2].Upgrade();
        Assert.Equal(before + 2, store.Writes.GetValueOrDefault(PlayerDataManager.KeyStats));
        Assert.Equal((1, 0, 1), (f.Game.PlayerDataManager.GetStats().speed, f.Game.PlayerDataManager.GetStats().atkSpeed, f.Game.PlayerDataManager.GetStats().size));

        UiBurst sparks = panel.items[2].upgradeFX!;
        Assert.True(sparks.IsPlaying);
        f.StepSeconds(sparks.duration + 0.1f);
        Assert.False(sparks.IsPlaying);
    }

    /// <summary>
    /// Roles of even number carry three weapon models, the middle one special; odd roles carry one plain model. Each
    /// chooser item offers what the role record draws (the first offer of a role with several is always the special
    /// one), shows that model's glow only when it has one, and a chosen item hands its weapon to the level.
    /// </summary>
    [Fact]
    public void ARoleOfferCarriesTheWeaponTheRoleRecordDrawsAndItsGlow()
    {
        using var f = new ScreenFixture();
        World world = f.Flow.World;
        RoleData[] records = RoleTable.Defaults();
        // Gives every role a known weapon list, so the expected weapon follows from the role's
        // parity alone.
        for (int i = 0; i < records.Length; i++)
            records[i].weapons = i % 2 == 0 ? [(WeaponType)10, (WeaponType)11, (WeaponType)12] : [(WeaponType)20];
        // The table and the glow storage must be in the world before the popup is shown, since the
        // offers below are drawn from them. Only weapon 11 gets a glow, so weapon 20 has none to
        // show.
        world.SetService(new RoleTable(records));
        PrefabStorage storage = new GameObject(world, "PrefabStorage", null).AddComponent(new PrefabStorage());
        storage.SpecialWeaponsFX[(WeaponType)11] = ScreenBuilder.WeaponGlow("Glow", Vector4.One);

        PopupChooseRole popup = f.Ui.PopupChooseRole!;
        // Consecutive offers share no role, so the second round again draws roles for the first
        // time and the special weapon is still expected.
        for (int offer = 0; offer < 2; offer++)
        {
            popup.Show(false, true);
            popup.Show(true, true);
            foreach (RoleChooserItem item in popup.roleChooserItems)
            {
                bool several = (int)item.Role % 2 == 0;
                // Role 4 must offer index 1, type 11; role 3 must offer index 0, type 20.
                Assert.Equal(several ? (1, 11) : (0, 20), (item.WeaponIndex, item.WeaponType));
                // The pattern is false for null and for a destroyed glow alike, so one left from
                // the previous offer and since destroyed counts as no glow.
                Assert.Equal(several, item.fxWeapon is { IsDestroyed: false });
                if (several)
                    Assert.Same(item.transParentFx, item.fxWeapon!.Transform.Parent);
            }
        }

        RoleChooserItem chosen = popup.roleChooserItems[1];
        // This choice goes through a video, so Finish must run before the level is asked for its
        // role and weapon index.
        chosen.button!.Click();
        f.Video.Finish();
        LevelManager level = f.Flow.Level;
        Assert.Equal((true, chosen.Role, chosen.WeaponIndex), (level.isForcePlayerRole, level.playerRole, level.playerWeaponIndex));
    }
}
