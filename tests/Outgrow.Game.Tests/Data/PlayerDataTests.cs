/*
 * Checks how the player's saved progress is written, read back, repaired and changed. Tests drive
 * PlayerDataManager over a memory store, over an SQLite file that is closed and reopened, or
 * through a whole game begun with Start. Keys and BadValues are tables of delegates, and their row
 * names feed the theories that look the rows up again. Raw values are often planted in the store
 * before the manager, profile or game reads them, so that order has to be kept. GameManager.Stats
 * is static and is loaded again by each Start, so a test that reads it must call Start first.
 */
using System.Globalization;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Data;

/// <summary>
/// Tests in one collection do not run in parallel with each other. That matters here because
/// GameManager.Stats is shared by the whole process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class PlayerDataTests : RestartableGame
{
    /// <summary>
    /// The text of a record nobody has written yet. It is also what an unreadable record must fall
    /// back to, so a change to a default of DataLevel shows up here.
    /// </summary>
    private const string FreshRecord = "level: 1, levelType: Tutorial, levelCountToBonus: -1, bonusStepInterstitialIndex: -1, bonusLevelIndex: 0, displayLevel: 1, isKeyCollected: False";

    // The record {"level":2, "levelCountToBonus":3} with its bad fields repaired.
    private const string KeptRecord = "level: 2, levelType: Tutorial, levelCountToBonus: 3, bonusStepInterstitialIndex: -1, bonusLevelIndex: 0, displayLevel: 1, isKeyCollected: False";

    /// <summary>A settings folder of its own, deleted afterwards.</summary>
    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The GUID keeps folders of different tests apart. System.IO.Path is spelled out because
        /// this property hides the class name.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "outgrow-data-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // Pooled connections keep the database file open after a store is closed, and on
            // Windows an open file cannot be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(Path))
                Directory.Delete(Path, true);
        }
    }

    /// <summary>
    /// Puts the three levels in a fixed order, speed, atkSpeed, size, so that one string comparison
    /// covers them all.
    /// </summary>
    private static string Show(Stats s) => $"{s.speed},{s.atkSpeed},{s.size}";

    /// <summary>
    /// Null becomes "none", which keeps it apart from an empty array, shown as an empty string.
    /// </summary>
    private static string Show(Role[]? roles) => roles is null ? "none" : string.Join(",", roles);

    // Stored key -> how the game writes it, how it reads it back, what it reads, and the raw stored value.
    private static readonly Dictionary<string, (Action<PlayerDataManager> Write, Func<PlayerDataManager, string> Read, string Expected, object Raw)> Keys = new()
    {
        ["GOLD"] = (m => m.SetGold(1234), m => $"{m.GetGold()}", "1234", 1234),
        ["KEY"] = (m => m.SetKey(7), m => $"{m.GetKey()}", "7", 7),
        ["DataLevel"] = (
            m => m.SetDataLevel(new DataLevel { level = 3, levelType = LevelType.Bonus, levelCountToBonus = 0, bonusStepInterstitialIndex = 2, bonusLevelIndex = 2, displayLevel = 41, isKeyCollected = true }),
            m => m.GetDataLevel().ToString(),
            "level: 3, levelType: Bonus, levelCountToBonus: 0, bonusStepInterstitialIndex: 2, bonusLevelIndex: 2, displayLevel: 41, isKeyCollected: True",
            """{"level":3,"levelType":0,"levelCountToBonus":0,"bonusStepInterstitialIndex":2,"bonusLevelIndex":2,"displayLevel":41,"isKeyCollected":true}"""),
        ["DataMaxLevelReached"] = (m => m.SetMaxLevelReached(9), m => $"{m.GetMaxLevelReached()}", "9", 9),
        ["Stats"] = (m => m.SetStats(new Stats { speed = 2, atkSpeed = 3, size = 4 }), m => Show(m.GetStats()), "2,3,4", """{"speed":2,"atkSpeed":3,"size":4}"""),
        ["DataTypeSkinHAT3"] = (m => m.SetUnlockSkin(TypeEquipment.HAT, 3), m => $"{m.GetUnlockSkin(TypeEquipment.HAT, 3)}", "True", 1),
        ["DataEquipSkinPET"] = (m => m.SetIdEquipSkin(TypeEquipment.PET, 2), m => $"{m.GetIdEquipSkin(TypeEquipment.PET)}", "2", 2),
        ["DataNumberWatchVideoSKIN4"] = (m => m.SetNumberWatchVideoSkin(TypeEquipment.SKIN, 4, 2), m => $"{m.GetNumberWatchVideoSkin(TypeEquipment.SKIN, 4)}", "2", 2),
        ["CurrentRewardEndGame"] = (m => m.SetCurrentIndexRewardEndGame(3), m => $"{m.GetCurrentIndexRewardEndGame()}", "3", 3),
        ["ProcessReceiveEndGame"] = (m => m.SetProcessReceiveRewardEndGame(2), m => $"{m.GetProcessReceiveRewardEndGame()}", "2", 2),
        ["FreeSpin"] = (m => m.SetFreeSpin(false), m => $"{m.GetFreeSpin()}", "False", 0),
        ["TimeSpinFreeWheel"] = (m => m.SetTimeLoginSpinFreeWheel("spin time"), m => m.GetTimeLoginSpinFreeWheel(), "spin time", "spin time"),
        ["NumberWatchDailyVideo"] = (m => m.SetNumberWatchDailyVideo(0), m => $"{m.GetNumberWatchDailyVideo()}", "0", 0),
        ["TimeLoginSpinVideo"] = (m => m.SetTimeLoginSpinVideo("video time"), m => m.GetTimeLoginSpinVideo(), "video time", "video time"),
        ["NumberWatchVideoSpin"] = (m => m.SetNumberWatchVideoSpin(11), m => $"{m.GetNumberWatchVideoSpin()}", "11", 11),
        ["TimeLoginOpenGift"] = (m => m.SetTimeLoginOpenGift("gift time"), m => m.GetTimeLoginOpenGift(), "gift time", "gift time"),
        ["SoundSetting"] = (m => m.SetSoundSetting(false), m => $"{m.GetSoundSetting()}", "False", 0),
        ["MusicSetting"] = (m => m.SetMusicSetting(false), m => $"{m.GetMusicSetting()}", "False", 0),
        ["LastLevelRoles"] = (m => m.SetLastLevelRoles([Role.Sword, Role.Captain]), m => Show(m.GetLastLevelRoles()), "Sword,Captain", "1,5"),
        ["NumberPlay"] = (m => m.SetNumberPlay(-1), m => $"{m.GetNumberPlay()}", "-1", -1),
    };

    /// <summary>
    /// The theory receives only the key and looks its row up in Keys, because a string can be
    /// listed as a test case and the row's delegates cannot.
    /// </summary>
    public static TheoryData<string> KeyNames => [.. Keys.Keys];

    [Theory]
    [MemberData(nameof(KeyNames))]
    public void EveryKeyRoundTripsThroughAReopenedFileStore(string key)
    {
        var (write, read, expected, raw) = Keys[key];
        // Declared before the stores, so it is disposed after them and the folder is deleted once
        // they are closed.
        using var folder = new TempFolder();
        // This store is closed before the second one opens, so the later read has to come from the
        // file.
        using (var store = SqliteSettingsStore.Open(folder.Path))
        {
            var data = new PlayerDataManager(store);
            // A row must use a value that differs from the default, or a write that did nothing
            // would pass. That is why FreeSpin is written as False and NumberWatchDailyVideo as 0,
            // where an empty store reads True and 3.
            Assert.NotEqual(expected, read(data));
            write(data);
        }

        using (var reopened = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.Equal(expected, read(new PlayerDataManager(reopened)));
            // The exact key and kind, so other builds and tools read the same value.
            Assert.True(reopened.HasKey(key), key);
            if (raw is int number)
            {
                // No row stores int.MinValue, so getting it back would mean that the key is
                // missing or not a number.
                Assert.Equal(number, reopened.GetInt(key, int.MinValue));
                // Asking for text must give the fallback, which proves that the value is held as
                // an integer and not as digits in a string.
                Assert.Equal("not text", reopened.GetString(key, "not text"));
            }
            else
            {
                // Compares the stored text character by character, so renaming or reordering the
                // JSON fields of DataLevel or Stats fails here even if the game could still read
                // them.
                Assert.Equal((string)raw, reopened.GetString(key, "not text"));
            }
        }
    }

    [Fact]
    public void AFreshInstallReadsTheDefaultsWithTheFirstSkillOwnedAndEquipped()
    {
        // Goes through a full game start, because the first skill is granted by the profile and
        // not by the defaults of the data manager.
        FlowFixture f = Start();
        PlayerDataManager data = f.Game.PlayerDataManager;

        Assert.Equal(0, f.Game.Profile.GetGold());
        Assert.Equal(0, f.Game.Profile.GetKey());
        Assert.Equal(1, data.GetMaxLevelReached());
        Assert.True(data.GetFreeSpin());
        Assert.Equal(data.NumberSpinDaily, data.GetNumberWatchDailyVideo());
        Assert.True(data.GetSoundSetting());
        Assert.True(data.GetMusicSetting());
        Assert.Equal(0, data.GetCurrentIndexRewardEndGame());
        Assert.Equal(0, data.GetProcessReceiveRewardEndGame());
        Assert.Equal(0, data.GetNumberWatchVideoSpin());
        Assert.Equal(0, f.Game.Profile.GetNumberPlay());
        // The joined text is empty only if all three are, so one comparison covers them.
        Assert.Equal("", data.GetTimeLoginSpinFreeWheel() + data.GetTimeLoginSpinVideo() + data.GetTimeLoginOpenGift());
        Assert.Null(data.GetLastLevelRoles());
        Assert.Equal("0,0,0", Show(GameManager.Stats));

        Assert.Equal(0, data.GetIdEquipSkin(TypeEquipment.SKILL));
        // -1 stands for nothing equipped; 0 would be the first item of the kind.
        Assert.Equal(-1, data.GetIdEquipSkin(TypeEquipment.HAT));
        Assert.Equal(-1, data.GetIdEquipSkin(TypeEquipment.PET));
        var unlocked = new List<string>();
        foreach (TypeEquipment type in Enum.GetValues<TypeEquipment>())
        {
            // Collects what is owned among ids 0 to 11 of each kind, so an item unlocked by
            // mistake appears by name in the failure.
            for (int id = 0; id < 12; id++)
            {
                if (data.GetUnlockSkin(type, id))
                    unlocked.Add($"{type}{id}");
            }
        }
        Assert.Equal(["SKILL0"], unlocked);
    }

    public static TheoryData<bool, int, int> Loadouts => new()
    {
        // skill 0 already unlocked, equipped skill stored (-1: none), equipped skill after the profile starts
        { false, -1, 0 },
        { true, -1, 0 },
        { true, 2, 2 },
        // Unlocking the first skill equips it, whatever was stored.
        { false, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Loadouts))]
    public void TheProfileGivesTheFirstSkillAndKeepsAChosenOne(bool owned, int equipped, int expected)
    {
        var data = new PlayerDataManager(new MemorySettingsStore());
        // Written straight to the store because SetUnlockSkin would also equip the item and spoil
        // the rows that have no equipped skill.
        if (owned)
            data.Store.SetInt("DataTypeSkinSKILL0", 1);
        if (equipped >= 0)
            data.Store.SetInt("DataEquipSkinSKILL", equipped);

        // Init unlocks SKILL 0 only if it is not owned yet, and unlocking equips. With skill 2
        // stored, an owner of SKILL 0 keeps 2, while a player without it ends up with 0.
        _ = new Profile(new GameManager { playerDataManager = data }).Init();

        Assert.True(data.GetUnlockSkin(TypeEquipment.SKILL, 0));
        Assert.Equal(expected, data.GetIdEquipSkin(TypeEquipment.SKILL));
    }

    [Fact]
    public void UnlockingEquipsThatItemAndLeavesOtherKindsAlone()
    {
        var data = new PlayerDataManager(new MemorySettingsStore());
        var refreshed = new List<TypeEquipment>();
        // Records the kinds that the manager asks the player character to refresh.
        data.RefreshPlayer = refreshed.Add;

        // One call sets the unlock flag, equips the item and asks for one refresh of that kind;
        // the checks below look for each effect and for leaks into other ids and kinds.
        data.SetUnlockSkin(TypeEquipment.HAT, 3);

        Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 3));
        Assert.Equal(3, data.GetIdEquipSkin(TypeEquipment.HAT));
        Assert.Equal([TypeEquipment.HAT], refreshed);
        Assert.False(data.GetUnlockSkin(TypeEquipment.HAT, 4));
        Assert.False(data.GetUnlockSkin(TypeEquipment.SKIN, 3));
        Assert.Equal(-1, data.GetIdEquipSkin(TypeEquipment.SKIN));
        Assert.Equal(-1, data.GetIdEquipSkin(TypeEquipment.PET));

        // No player to refresh yet: the equip is still stored and nothing escapes.
        data.RefreshPlayer = _ => throw new InvalidOperationException("no player character");
        // The callback now throws, so this passes only if the manager stores the equip and keeps
        // the exception to itself.
        data.SetUnlockSkin(TypeEquipment.PET, 1);
        Assert.True(data.GetUnlockSkin(TypeEquipment.PET, 1));
        Assert.Equal(1, data.GetIdEquipSkin(TypeEquipment.PET));
    }

    public static TheoryData<TypeItem, int, TypeItem?, int> BalanceChanges => new()
    {
        // currency, amount, top-bar event raised (none: null), balance afterwards (from 100 coins and 2 keys)
        { TypeItem.Key, 1, TypeItem.Key, 3 },
        { TypeItem.Key, 3, null, 5 },
        { TypeItem.Key, -1, null, 1 },
        { TypeItem.Key, -2, null, 0 },
        { TypeItem.Coin, 50, TypeItem.Coin, 150 },
        { TypeItem.Coin, -30, TypeItem.Coin, 70 },
        { TypeItem.Coin, 1, TypeItem.Coin, 101 },
    };

    [Theory]
    [MemberData(nameof(BalanceChanges))]
    public void CoinChangesAlwaysRefreshTheTopBarAndKeyChangesOnlyForASingleKey(TypeItem currency, int amount, TypeItem? raised, int balance)
    {
        var data = new PlayerDataManager(new MemorySettingsStore());
        // The starting balances are set before the listener is attached, so they cannot appear
        // among the recorded events.
        data.SetGold(100);
        data.SetKey(2);
        var profile = new Profile(new GameManager { playerDataManager = data });
        var events = new List<TypeItem>();
        data.actionUITop += events.Add;

        if (currency == TypeItem.Coin)
            profile.AddGold(amount, "test");
        else
            profile.AddKey(amount, "test");

        // A null in the row means that no event is expected. For keys that is every amount in the
        // table other than +1: adding 3 moves 2 keys to 5 without an event.
        Assert.Equal(raised is null ? [] : [raised.Value], events);
        Assert.Equal(balance, currency == TypeItem.Coin ? profile.GetGold() : profile.GetKey());
        // The other currency must still have its starting balance, 2 keys or 100 coins.
        Assert.Equal(currency == TypeItem.Coin ? 2 : 100, currency == TypeItem.Coin ? profile.GetKey() : profile.GetGold());
    }

    /// <summary>
    /// Neither actionUITop nor GoldChanged has a subscriber here, so raising them has to cope with
    /// a null delegate.
    /// </summary>
    [Fact]
    public void ChangingBalancesWithNobodyListeningIsFine()
    {
        var data = new PlayerDataManager(new MemorySettingsStore());
        var profile = new Profile(new GameManager { playerDataManager = data });
        profile.AddGold(5);
        profile.AddKey(1);
        Assert.Equal((5, 1), (profile.GetGold(), profile.GetKey()));
    }

    /// <summary>
    /// The stored numbers are the enum values of Role, for example Sword 1 and Captain 5.
    /// Renumbering the enum would change the meaning of data already saved.
    /// </summary>
    public static TheoryData<Role[], string> RoleLists => new()
    {
        { [Role.Sword, Role.Captain], "1,5" },
        { [Role.Monster], "0" },
        { [Role.Monster, Role.Gunner, Role.Captain], "0,3,5" },
        { Enum.GetValues<Role>(), "0,1,2,3,4,5,6,7,8" },
    };

    [Theory]
    [MemberData(nameof(RoleLists))]
    public void LastLevelRolesAreStoredAsTheirNumbers(Role[] roles, string text)
    {
        var data = new PlayerDataManager(new MemorySettingsStore());
        Assert.Null(data.GetLastLevelRoles());
        data.SetLastLevelRoles(roles);
        Assert.Equal(text, data.Store.GetString("LastLevelRoles"));
        Assert.Equal(roles, data.GetLastLevelRoles());

        // An empty text reads as null, the same as a key that was never written, and not as an
        // empty list.
        data.Store.SetString("LastLevelRoles", "");
        Assert.Null(data.GetLastLevelRoles());
    }

    public static TheoryData<int?, int, int> MaxLevels => new()
    {
        // stored maximum (none: nothing stored), level of the stored record, maximum afterwards
        { null, 1, 1 },
        { null, 4, 4 },
        { 7, 1, 7 },
        { 7, 5, 7 },
        { 7, 9, 9 },
    };

    [Theory]
    [MemberData(nameof(MaxLevels))]
    public void TheMaximumLevelNeverDecreases(int? stored, int level, int expected)
    {
        var data = new PlayerDataManager(new MemorySettingsStore());
        // Planted in the store directly, so SetDataLevel is the first call that has to compare
        // against it.
        if (stored is int max)
            data.Store.SetInt("DataMaxLevelReached", max);

        // Storing a record also raises the maximum when its level is higher: over a stored 7,
        // level 5 leaves 7 and level 9 gives 9.
        data.SetDataLevel(new DataLevel { level = level, levelType = LevelType.Bonus, levelCountToBonus = 0 });
        Assert.Equal(expected, data.GetMaxLevelReached());
        // The direct setter keeps the same rule, so asking for 1 cannot lower what was reached.
        data.SetMaxLevelReached(1);
        Assert.Equal(expected, data.GetMaxLevelReached());
    }

    [Fact]
    public void TheKeyTakenInPlayStoresItsRecordFromTheTextWrittenAheadAndAnyOtherRecordAsItComes()
    {
        using var folder = new TempFolder();
        using (var store = SqliteSettingsStore.Open(folder.Path))
        {
            var data = new PlayerDataManager(store);
            var record = new DataLevel { level = 4, levelType = LevelType.NormalLevel, levelCountToBonus = 2, displayLevel = 9 };
            data.SetDataLevel(record);
            // A clone is prepared so that the record itself stays without the key until the
            // measured write.
            DataLevel taken = record.Clone();
            taken.isKeyCollected = true;
            data.PrepareDataLevel(taken);
            taken.displayLevel = 99; // the text ahead is of the record as it was handed in
            data.SetDataLevel(record.Clone()); // the store's first write of this shape, outside the measure

            // The record now has the same content as the prepared one had, but it is another
            // object, and the prepared object has since changed to displayLevel 99. Reusing the
            // text therefore depends on comparing values as they were when handed in.
            record.isKeyCollected = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            data.SetDataLevel(record);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Zero bytes on this thread shows that the text written ahead was stored; building the
            // JSON string again would allocate.
            Assert.True(bytes == 0, $"storing the prepared record allocated {bytes} B");
        }

        using (var store = SqliteSettingsStore.Open(folder.Path))
        {
            var data = new PlayerDataManager(store);
            DataLevel read = data.GetDataLevel();
            // displayLevel must be 9. A 99 would mean that the text was made from the prepared
            // object after its later change.
            Assert.Equal("level: 4, levelType: NormalLevel, levelCountToBonus: 2, bonusStepInterstitialIndex: -1, bonusLevelIndex: 0, displayLevel: 9, isKeyCollected: True", read.ToString());
            DataLevel next = read.Clone();
            next.level = 5;
            // Prepares level 4 and then stores level 5. The prepared text does not match and must
            // be passed over, or the reopened store below would still hold level 4.
            data.PrepareDataLevel(read);
            data.SetDataLevel(next);
        }

        using (var store = SqliteSettingsStore.Open(folder.Path))
            Assert.Equal(5, new PlayerDataManager(store).GetDataLevel().level);
    }

    /// <summary>A data store on a live object, for the pools that draw from the world's random source.</summary>
    private static PlayerDataManager OnObject(World world) =>
        new GameObject(world, "PlayerData", null).AddComponent(new PlayerDataManager(new MemorySettingsStore()));

    [Fact]
    public void TheSkinPoolDealsEachColouredSkinOnceThenRefills()
    {
        using var world = new World(5);
        PlayerDataManager data = OnObject(world);

        for (int round = 0; round < 3; round++)
        {
            // The array runs the six draws right here, once. They are compared in sorted order
            // because the dealing order is random; skin 0 is never expected among them.
            int[] dealt = [.. Enumerable.Range(0, 6).Select(_ => data.GetIdSkinOtherPlayer())];
            Assert.Equal([1, 2, 3, 4, 5, 6], dealt.Order());
        }

        // A level's end empties the pool: the next six are a whole set again.
        _ = data.GetIdSkinOtherPlayer();
        _ = data.GetIdSkinOtherPlayer();
        // Two of six are gone at this point. Without emptying the pool, the next six would be the
        // four left plus two from a new set, and could contain repeats.
        data.ClearListIdSkin();
        Assert.Equal([1, 2, 3, 4, 5, 6], Enumerable.Range(0, 6).Select(_ => data.GetIdSkinOtherPlayer()).Order());
    }

    [Fact]
    public void NamesAndRolesRepeatOnlyOnceTheWholePoolIsUsed()
    {
        using var world = new World(9);
        PlayerDataManager data = OnObject(world);

        int names = NameGenerator.Names.Count;
        // Draws as many names as there are. Sorted, they must equal the full list, so none is
        // repeated or left out.
        string[] dealt = [.. Enumerable.Range(0, names).Select(_ => data.GetName())];
        Assert.Equal(NameGenerator.Names.Order(StringComparer.Ordinal), dealt.Order(StringComparer.Ordinal));
        // The order dealt must differ from the list's own order, which shows that names are drawn
        // at random and not read from the top.
        Assert.NotEqual(NameGenerator.Names, dealt);
        // This draw comes after the pool has run out, so it has to refill and not fail.
        Assert.Contains(data.GetName(), NameGenerator.Names);

        int roleCount = Enum.GetValues<Role>().Length;
        // Two rounds make the second one start from an empty pool. Enum.GetValues is already in
        // ascending order, so sorting the dealt roles is enough to compare them.
        for (int round = 0; round < 2; round++)
            Assert.Equal(Enum.GetValues<Role>(), Enumerable.Range(0, roleCount).Select(_ => data.GetRoleRandom()).Order());
    }

    // Bad stored values: how to plant one, the read that meets it, and the default it must give.
    private static readonly Dictionary<string, (Action<ISettingsStore> Plant, Func<PlayerDataManager, string> Read, string Expected)> BadValues = new()
    {
        ["coins as text"] = (s => s.SetString("GOLD", "lots"), m => $"{m.GetGold()}", "0"),
        ["keys as a number in text"] = (s => s.SetString("KEY", "3"), m => $"{m.GetKey()}", "0"),
        ["negative coins"] = (s => s.SetInt("GOLD", -40), m => $"{m.GetGold()}", "0"),
        ["negative keys"] = (s => s.SetInt("KEY", -2), m => $"{m.GetKey()}", "0"),
        ["negative reward index"] = (s => s.SetInt("CurrentRewardEndGame", -5), m => $"{m.GetCurrentIndexRewardEndGame()}", "0"),
        ["maximum level as text"] = (s => s.SetString("DataMaxLevelReached", "7"), m => $"{m.GetMaxLevelReached()}", "1"),
        ["equipped hat as text"] = (s => s.SetString("DataEquipSkinHAT", "3"), m => $"{m.GetIdEquipSkin(TypeEquipment.HAT)}", "-1"),
        // Anything below -1 would be taken for an item id.
        ["equipped pet below none"] = (s => s.SetInt("DataEquipSkinPET", -3), m => $"{m.GetIdEquipSkin(TypeEquipment.PET)}", "-1"),
        ["unlock flag as text"] = (s => s.SetString("DataTypeSkinSKIN2", "yes"), m => $"{m.GetUnlockSkin(TypeEquipment.SKIN, 2)}", "False"),
        ["free spin as text"] = (s => s.SetString("FreeSpin", "no"), m => $"{m.GetFreeSpin()}", "True"),
        ["sound as text"] = (s => s.SetString("SoundSetting", "off"), m => $"{m.GetSoundSetting()}", "True"),
        ["daily videos as text"] = (s => s.SetString("NumberWatchDailyVideo", "x"), m => $"{m.GetNumberWatchDailyVideo()}", "3"),
        ["level record cut short"] = (s => s.SetString("DataLevel", """{"level":4,"levelType":"""), m => m.GetDataLevel().ToString(), FreshRecord),
        ["level record JSON null"] = (s => s.SetString("DataLevel", "null"), m => m.GetDataLevel().ToString(), FreshRecord),
        ["level record an array"] = (s => s.SetString("DataLevel", "[1,2]"), m => m.GetDataLevel().ToString(), FreshRecord),
        // A record with a bad field keeps its good ones.
        ["level record of an unknown type"] = (s => s.SetString("DataLevel", """{"level":2,"levelType":7,"levelCountToBonus":3}"""), m => m.GetDataLevel().ToString(), KeptRecord),
        ["level type by name"] = (s => s.SetString("DataLevel", """{"level":2,"levelType":"Bonus","levelCountToBonus":3}"""), m => m.GetDataLevel().ToString(), KeptRecord),
        ["level record with a huge and a fractional number"] = (s => s.SetString("DataLevel", """{"level":2,"levelType":1,"levelCountToBonus":3.5,"displayLevel":4294967296}"""), m => m.GetDataLevel().ToString(), KeptRecord.Replace("levelCountToBonus: 3", "levelCountToBonus: -1", StringComparison.Ordinal)),
        ["level record with a key flag of 1"] = (s => s.SetString("DataLevel", """{"level":2,"levelType":1,"levelCountToBonus":3,"isKeyCollected":1}"""), m => m.GetDataLevel().ToString(), KeptRecord),
        ["level record as a number"] = (s => s.SetInt("DataLevel", 5), m => m.GetDataLevel().ToString(), FreshRecord),
        ["stats cut short"] = (s => s.SetString("Stats", """{"speed":2,"""), m => Show(m.GetStats()), "0,0,0"),
        ["stats with text values"] = (s => s.SetString("Stats", """{"speed":"fast","atkSpeed":1,"size":1}"""), m => Show(m.GetStats()), "0,1,1"),
        ["negative stats"] = (s => s.SetString("Stats", """{"speed":-3,"atkSpeed":1,"size":1}"""), m => Show(m.GetStats()), "0,1,1"),
        ["stats past the top level"] = (s => s.SetString("Stats", """{"speed":2,"atkSpeed":1001,"size":2147483647}"""), m => Show(m.GetStats()), "2,0,0"),
        ["stats as a number"] = (s => s.SetInt("Stats", 12), m => Show(m.GetStats()), "0,0,0"),
        ["roles with a word"] = (s => s.SetString("LastLevelRoles", "1,x"), m => Show(m.GetLastLevelRoles()), "none"),
        ["roles with an unknown role"] = (s => s.SetString("LastLevelRoles", "1,42"), m => Show(m.GetLastLevelRoles()), "none"),
        ["roles with a gap"] = (s => s.SetString("LastLevelRoles", "1,,5"), m => Show(m.GetLastLevelRoles()), "none"),
        ["roles as a number"] = (s => s.SetInt("LastLevelRoles", 15), m => Show(m.GetLastLevelRoles()), "none"),
        ["gift time as a number"] = (s => s.SetInt("TimeLoginOpenGift", 20250309), m => m.GetTimeLoginOpenGift(), ""),
    };

    public static TheoryData<string> BadValueNames => [.. BadValues.Keys];

    [Theory]
    [MemberData(nameof(BadValueNames))]
    public void AnUnreadableStoredValueGivesItsDefaultAndALogLine(string name)
    {
        var (plant, read, expected) = BadValues[name];
        // The value is planted before the manager exists, as it would be in a store left from an
        // earlier session.
        var store = new MemorySettingsStore();
        plant(store);
        var data = new PlayerDataManager(store);

        // Capturing starts after the planting and the construction, so the lines counted below
        // come from the read alone.
        using var log = new LogCapture();
        Assert.Equal(expected, read(data));
        // One line per read, however many fields are bad: the stats row with atkSpeed 1001 and
        // size 2147483647 resets both to 0 and still logs once.
        Assert.Single(log.Lines);
        Assert.StartsWith("warning: ", log.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void TheGameStartsOverAStoreFullOfUnreadableValues()
    {
        var store = new MemorySettingsStore();
        // Rows that share a key overwrite one another, so the store ends with one bad value for
        // each key that the table touches.
        foreach (var (plant, _, _) in BadValues.Values)
            plant(store);

        FlowFixture f = Start(store);
        Assert.Equal(3, f.World.Scenes.GetSceneAt(1).BuildIndex);
        Assert.Equal("0,0,0", Show(GameManager.Stats));
        // The first skill is granted as on a fresh install, because the planted rows leave the
        // skill keys alone.
        Assert.Equal(0, f.Game.PlayerDataManager.GetIdEquipSkin(TypeEquipment.SKILL));

        // The unreadable balance counts as 0, so adding 10 gives exactly 10 and makes the stored
        // value good again.
        f.Game.Profile.AddGold(10);
        Assert.Equal(10, f.Game.Profile.GetGold());
        // Plays one level through to a win, to show that the repaired record can be advanced. It
        // starts as the fresh Tutorial record and must end as normal level 1.
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        f.Level.EndGame(LevelResult.Win);
        f.StepUntilState(GameState.END_GAME);
        Assert.Equal((LevelType.NormalLevel, 1), (f.Game.DataLevel.levelType, f.Game.DataLevel.level));
    }

    /// <summary>
    /// Each row gives the stored balance, the change and the result. Plain int addition of 1000 to
    /// int.MaxValue - 100 would wrap to a negative number; here it stops at int.MaxValue, and 50 -
    /// 200 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 100, 1000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(50, -200, 0)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData(10, -10, 0)]
    [InlineData(7, 3, 10)]
    public void BalancesStopAtTheEndsOfTheirRangeInsteadOfWrapping(int stored, int change, int expected)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerDataManager.KeyGold, stored);
        store.SetInt(PlayerDataManager.KeyKey, stored);
        FlowFixture f = Start(store);
        var told = new List<(int, string)>();
        // The delta is what was really applied: a change of -200 on 50 is told as -50. Rows that
        // already sit at the end of the range expect no event.
        f.Game.PlayerDataManager.GoldChanged += (delta, source) => told.Add((delta, source));
        f.Game.Profile.AddGold(change, "test");
        f.Game.Profile.AddKey(change);
        Assert.Equal((expected, expected), (f.Game.Profile.GetGold(), f.Game.Profile.GetKey()));
        // The gold listeners hear what really changed, so a ledger of them adds up to the stored balance.
        Assert.Equal(expected == stored ? [] : [(expected - stored, "test")], told);
    }

    [Fact]
    public void AStagedCoinChangeIsToldOnceStoredAndNotWhenAbandoned()
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerDataManager.KeyGold, 40);
        FlowFixture f = Start(store);
        PlayerDataManager data = f.Game.PlayerDataManager;
        var told = new List<(int, string)>();
        data.GoldChanged += (delta, source) => told.Add((delta, source));

        // Never committed, so its -30 must reach neither the listeners nor the balance.
        StoreChange abandoned = data.BeginChange();
        data.StageGold(abandoned, -30, "shop");
        Assert.Empty(told);

        StoreChange change = data.BeginChange();
        // Takes 100 from the 40 stored, so the staged change is cut to -40. Had the abandoned one
        // counted, 10 coins would be left and the delta would be -10.
        data.StageGold(change, -100, "shop");
        Assert.Empty(told);
        // Committing is what raises GoldChanged; the two empty checks above show that staging
        // alone stays silent.
        change.Commit();
        Assert.Equal([(-40, "shop")], told);
        Assert.Equal(0, data.GetGold());
    }

    [Fact]
    public void AnUpgradeAtTheTopLevelChangesNothing()
    {
        var store = new MemorySettingsStore();
        // With $$ at the front, double braces insert a value and single braces are plain JSON.
        store.SetString(PlayerDataManager.KeyStats, $$"""{"speed":{{Stats.MaxLevel}},"atkSpeed":0,"size":0}""");
        store.SetInt(PlayerDataManager.KeyGold, 1_000_000);
        // The stats are read from the store at the start, so the top level has to be planted
        // before this call.
        _ = Start(store);
        Assert.Equal(Stats.MaxLevel, GameManager.Stats.speed);
        // Speed is already at Stats.MaxLevel, so the call must leave it there. A higher value
        // would be treated as unreadable at the next read and reset to 0.
        GameManager.Stats.Upgrade(Stats.Type.Speed);
        Assert.Equal(Stats.MaxLevel, GameManager.Stats.speed);
        Assert.True(GameManager.Stats.IsMaxed(Stats.Type.Speed));
        Assert.False(GameManager.Stats.IsMaxed(Stats.Type.Size));
    }

    [Fact]
    public void UpgradesAreStoredAndReadAtTheNextStart()
    {
        var store = new MemorySettingsStore();
        _ = Start(store);
        // Two size upgrades and one speed upgrade from zero give "1,0,2", in the order of speed,
        // atkSpeed and size.
        GameManager.Stats.Upgrade(Stats.Type.Size);
        GameManager.Stats.Upgrade(Stats.Type.Size);
        GameManager.Stats.Upgrade(Stats.Type.Speed);

        // A second game on the same store loads the static stats again, so the values checked
        // below come from what the upgrades saved.
        _ = Start(store);
        Assert.Equal("1,0,2", Show(GameManager.Stats));
    }

    [Fact]
    public void TimeTextsRoundTripInTheCulturesOwnForm()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            // Set before any text is made, because writing and parsing follow the current culture.
            // The finally block puts the old one back even when an assertion fails, so later code
            // on this thread is not left with German formats.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // Three different times reveal keys that are mixed up. In the first and third, day and
            // month are both at most 12, so swapping them would still parse but give another date:
            // 2 January would come back as 1 February.
            var spin = new DateTime(2025, 3, 9, 22, 30, 5);
            var video = new DateTime(2024, 12, 31, 23, 59, 59);
            var gift = new DateTime(2025, 1, 2, 3, 4, 5);
            using var folder = new TempFolder();
            using (var store = SqliteSettingsStore.Open(folder.Path))
            {
                var data = new PlayerDataManager(store);
                data.SetTimeLoginSpinFreeWheel(Helper.DateTimeToText(spin));
                data.SetTimeLoginSpinVideo(Helper.DateTimeToText(video));
                data.SetTimeLoginOpenGift(Helper.DateTimeToText(gift));
            }

            // Disposed before the folder because it is declared later, so the file is closed when
            // the folder is deleted.
            using var reopened = SqliteSettingsStore.Open(folder.Path);
            var back = new PlayerDataManager(reopened);
            // Day first, dotted: not the form an invariant or US culture would write.
            Assert.StartsWith("09.03.2025 ", back.GetTimeLoginSpinFreeWheel(), StringComparison.Ordinal);
            foreach (var (text, value) in new[] { (back.GetTimeLoginSpinFreeWheel(), spin), (back.GetTimeLoginSpinVideo(), video), (back.GetTimeLoginOpenGift(), gift) })
            {
                // The stored text is passed as the message, so a failure shows the form that could
                // not be parsed.
                Assert.True(Helper.TryParseDateTimeText(text, out DateTime read), text);
                Assert.Equal(value, read);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
