/*
 * Checks the rules for showing, buying, unlocking, wearing and removing shop items, with ShopRules
 * working on a PlayerDataManager and no screen involved. Most tests keep the data in memory; the
 * video count goes through a real SQLite file that is closed and reopened. A restart is played by
 * building a second manager on the same store. DyingStore and ProcessKilled simulate a process
 * that dies between two writes, after which a manager on the inner store has to find coins and
 * items in agreement.
 */
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Shop;

namespace Outgrow.Game.Tests.Shop;

public class ShopRulesTests
{
    /// <summary>
    /// The arguments are the item's id, the ways to unlock it, the videos it takes and its price in
    /// coins.
    /// </summary>
    private static readonly DataShop CoinHat = new(0, TypeUnlockSkin.COIN, 0, 300);
    /// <summary>
    /// The ways to unlock are flags, so this hat can be had for 400 coins or for three videos.
    /// </summary>
    private static readonly DataShop CoinOrVideoHat = new(1, TypeUnlockSkin.COIN | TypeUnlockSkin.VIDEO, 3, 400);
    /// <summary>
    /// The zeros here do not make the hat free: without the coin and video flags, neither way is
    /// open.
    /// </summary>
    private static readonly DataShop WheelHat = new(3, TypeUnlockSkin.SPIN, 0, 0);

    /// <summary>
    /// Gold is written only when it is not zero, so opening a used store with the default keeps the
    /// coins it holds.
    /// </summary>
    private static PlayerDataManager Data(ISettingsStore? store = null, int gold = 0)
    {
        var data = new PlayerDataManager(store ?? new MemorySettingsStore());
        if (gold != 0)
            data.SetGold(gold);
        return data;
    }

    /// <summary>
    /// The columns are the label, the item, whether it is owned, whether it is worn, and the
    /// buttons expected.
    /// </summary>
    public static TheoryData<string, DataShop, bool, bool, TypeButtonBehavior[]> Views => new()
    {
        { "coin and video both offered", CoinOrVideoHat, false, false, [TypeButtonBehavior.UNLOCK_BY_COIN, TypeButtonBehavior.UNLOCK_BY_VIDEO] },
        { "wheel only", WheelHat, false, false, [TypeButtonBehavior.SPIN] },
        { "owned, worn", CoinHat, true, true, [TypeButtonBehavior.REMOVE] },
        { "owned, not worn", CoinHat, true, false, [TypeButtonBehavior.USE] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void An_item_shows_exactly_the_buttons_of_its_state(string name, DataShop item, bool owned, bool worn, TypeButtonBehavior[] expected)
    {
        _ = name;
        PlayerDataManager data = Data();
        if (owned)
            data.SetUnlockSkin(TypeEquipment.HAT, item.idSkin);
        // SetUnlockSkin also puts the item on, which the worn case relies on; the other cases take
        // the hat off again here.
        if (!worn)
            data.SetIdEquipSkin(TypeEquipment.HAT, -1);
        ShopItemView view = ShopRules.Describe(data, TypeEquipment.HAT, item);
        // Asks about every button there is, so one too many fails just like one missing.
        // Enum.GetValues sorts by value, and the expected arrays must follow that order.
        TypeButtonBehavior[] shown = [.. Enum.GetValues<TypeButtonBehavior>().Where(view.Shows)];
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Coins_buy_once_at_the_exact_price_and_the_item_is_worn()
    {
        // One coin short of the price: the purchase must fail and change nothing.
        PlayerDataManager data = Data(gold: 299);
        Assert.Equal(ShopRules.BuyResult.NotEnoughGold, ShopRules.BuyWithCoins(data, TypeEquipment.HAT, CoinHat));
        Assert.Equal(299, data.GetGold());
        Assert.False(data.GetUnlockSkin(TypeEquipment.HAT, 0));

        // Exactly the price is enough and leaves 0 coins.
        data.SetGold(300);
        Assert.Equal(ShopRules.BuyResult.Bought, ShopRules.BuyWithCoins(data, TypeEquipment.HAT, CoinHat));
        Assert.Equal(0, data.GetGold());
        Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 0));
        Assert.Equal(0, data.GetIdEquipSkin(TypeEquipment.HAT));

        // With plenty of gold, a refusal can only come from the hat being owned already.
        data.SetGold(1000);
        Assert.Equal(ShopRules.BuyResult.AlreadyOwned, ShopRules.BuyWithCoins(data, TypeEquipment.HAT, CoinHat));
        Assert.Equal(1000, data.GetGold());
    }

    [Fact]
    public void The_default_skin_and_skill_are_owned_without_a_purchase_and_never_sold()
    {
        PlayerDataManager data = Data(gold: 5000);
        foreach (TypeEquipment type in (TypeEquipment[])[TypeEquipment.SKIN, TypeEquipment.SKILL])
        {
            // On sale for coins and well within the 5000 held, so only the built-in ownership of
            // id 0 can stop the purchase.
            var item = new DataShop(0, TypeUnlockSkin.COIN, 0, 100);
            Assert.True(ShopRules.Describe(data, type, item).Unlocked);
            Assert.Equal(ShopRules.BuyResult.AlreadyOwned, ShopRules.BuyWithCoins(data, type, item));
            Assert.False(ShopRules.CanAfford(data, type, item));
        }
        Assert.Equal(5000, data.GetGold());
        // Hats have no default, so id 0 is an ordinary item here.
        Assert.False(ShopRules.IsOwned(data, TypeEquipment.HAT, 0));
    }

    [Fact]
    public void Wheel_only_items_are_refused_by_coins_and_videos()
    {
        PlayerDataManager data = Data(gold: 5000);
        Assert.Equal(ShopRules.BuyResult.NotForCoins, ShopRules.BuyWithCoins(data, TypeEquipment.HAT, WheelHat));
        Assert.False(ShopRules.RewardVideo(data, TypeEquipment.HAT, WheelHat));
        Assert.Equal(5000, data.GetGold());
        Assert.False(data.GetUnlockSkin(TypeEquipment.HAT, WheelHat.idSkin));
        // A refused video must not be counted either.
        Assert.Equal(0, data.GetNumberWatchVideoSkin(TypeEquipment.HAT, WheelHat.idSkin));
    }

    [Fact]
    public void Video_count_survives_a_restart_and_the_last_video_unlocks()
    {
        // The random name keeps runs at the same time, or leftovers of an earlier one, out of this
        // store.
        string folder = Path.Combine(Path.GetTempPath(), "outgrow-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var texts = new List<string>();
        // Each pass is one run of the game: open the store, note the text, reward one video,
        // close. The text is read before the reward, so it goes 0/3, 1/3, 2/3, and the third
        // reward completes the count.
        for (int run = 0; run < 3; run++)
        {
            using SqliteSettingsStore store = SqliteSettingsStore.Open(folder);
            PlayerDataManager data = Data(store);
            texts.Add(ShopRules.Describe(data, TypeEquipment.HAT, CoinOrVideoHat).VideoText);
            Assert.True(ShopRules.RewardVideo(data, TypeEquipment.HAT, CoinOrVideoHat));
        }
        // A fourth start shows that the unlock itself was stored, not just held by the manager
        // that granted it.
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder))
        {
            PlayerDataManager data = Data(store);
            Assert.Equal(["0/3", "1/3", "2/3"], texts);
            Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 1));
            Assert.Equal(1, data.GetIdEquipSkin(TypeEquipment.HAT));
            // Owned now: no further video is offered or counted.
            Assert.False(ShopRules.Describe(data, TypeEquipment.HAT, CoinOrVideoHat).Video);
            Assert.False(ShopRules.RewardVideo(data, TypeEquipment.HAT, CoinOrVideoHat));
        }
        // Pooled connections keep the database file open after the stores are disposed, and on
        // Windows an open file would block the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Taking off a skill falls back to the default, 0, while the other kinds go to -1, nothing
    /// worn.
    /// </summary>
    [Theory]
    [InlineData(TypeEquipment.HAT, -1)]
    [InlineData(TypeEquipment.SKIN, -1)]
    [InlineData(TypeEquipment.PET, -1)]
    [InlineData(TypeEquipment.SKILL, 0)]
    public void Removing_leaves_nothing_worn_or_the_default_skill(TypeEquipment type, int expected)
    {
        PlayerDataManager data = Data();
        // Unlocking wears item 2, so Remove has something to take off.
        data.SetUnlockSkin(type, 2);
        ShopRules.Remove(data, type);
        Assert.Equal(expected, data.GetIdEquipSkin(type));
        Assert.True(ShopRules.Equip(data, type, 2));
        // Item 4 is not owned, so the call is refused and item 2 stays on.
        Assert.False(ShopRules.Equip(data, type, 4));
        Assert.Equal(2, data.GetIdEquipSkin(type));
    }

    [Fact]
    public void Equipped_items_are_stored_and_read_by_the_next_start()
    {
        var store = new MemorySettingsStore();
        PlayerDataManager first = Data(store, gold: 1000);
        ShopRules.BuyWithCoins(first, TypeEquipment.HAT, CoinHat);
        first.SetUnlockSkin(TypeEquipment.SKIN, 4);
        ShopRules.Equip(first, TypeEquipment.SKIN, 4);
        // The second manager shares nothing with the first but the store, so whatever it reports
        // must have been written there.
        PlayerDataManager next = Data(store);
        Assert.Equal((0, 4), (next.GetIdEquipSkin(TypeEquipment.HAT), next.GetIdEquipSkin(TypeEquipment.SKIN)));
    }

    /// <summary>
    /// A purchase cut off after each possible number of store writes (as a killed process would leave it): after
    /// the next start the coins and the item agree, either both as before or both as after.
    /// </summary>
    [Fact]
    public void A_purchase_cut_off_at_any_write_leaves_coins_and_item_consistent()
    {
        for (int cut = 0; cut < 8; cut++)
        {
            var inner = new MemorySettingsStore();
            // The 500 coins go straight to the inner store, so the setup uses up none of the
            // permitted writes.
            new PlayerDataManager(inner).SetGold(500);
            var dying = new DyingStore(inner, cut);
            try
            {
                ShopRules.BuyWithCoins(new PlayerDataManager(dying), TypeEquipment.HAT, CoinHat);
            }
            catch (ProcessKilled)
            {
            }
            // The next start works on the inner store, which holds just the writes that got
            // through before the cut.
            PlayerDataManager after = Data(inner);
            bool owned = after.GetUnlockSkin(TypeEquipment.HAT, 0);
            // Either the purchase counts in full, with 500 - 300 = 200 coins and hat 0 worn, or
            // not at all, with 500 coins and no hat.
            Assert.Equal(owned ? 200 : 500, after.GetGold());
            Assert.Equal(owned ? 0 : -1, after.GetIdEquipSkin(TypeEquipment.HAT));
            // Whatever the cut left in the journal must be settled by this start, or a later one
            // would meet it again.
            Assert.False(inner.HasKey(StoreChange.JournalKey));
        }
    }

    [Fact]
    public void A_journal_that_cannot_be_read_is_dropped_without_writing()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerDataManager.KeyGold, 70);
        // The entry names the gold key but its value is no integer, so it cannot be applied: the
        // 70 coins must stay and the journal must go.
        store.SetString(StoreChange.JournalKey, "i\tGOLD\tnot a number\n");
        PlayerDataManager data = Data(store);
        Assert.Equal(70, data.GetGold());
        Assert.False(store.HasKey(StoreChange.JournalKey));
    }
}

/// <summary>
/// A type of its own lets the tests catch just the simulated kill, while any other exception still
/// fails them.
/// </summary>
internal sealed class ProcessKilled : Exception
{
}

/// <summary>A store that stops for good after a number of writes, the way a killed process stops writing.</summary>
internal sealed class DyingStore(ISettingsStore inner, int writesLeft) : ISettingsStore
{
    /// <summary>
    /// Writes still allowed; it goes below zero once the store is dead.
    /// </summary>
    private int left = writesLeft;

    /// <summary>
    /// Runs before each change is passed on, so a refused write never reaches the inner store. With
    /// 2 left, two writes pass, the third throws, and so does each one after it.
    /// </summary>
    private void Write()
    {
        if (left-- <= 0)
            throw new ProcessKilled();
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public SettingsChange BeginChange() => inner.BeginChange();

    public void SetInt(string key, int value)
    {
        Write();
        inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Write();
        inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Write();
        inner.SetString(key, value);
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key)
    {
        Write();
        inner.DeleteKey(key);
    }

    /// <summary>
    /// Clearing the whole store counts as a single write.
    /// </summary>
    public void DeleteAll()
    {
        Write();
        inner.DeleteAll();
    }

    public void Save() { }

    /// <summary>
    /// Leaves the inner store open, because the tests read it again after the kill.
    /// </summary>
    public void Dispose() { }
}
