using System.Globalization;
using System.Text.Json;
using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Serialization;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Data;

/// <summary>
/// Everything the game keeps between runs, each value under its own key of the settings store, written at once.
/// Values that cannot be read (text where a number belongs or the reverse, broken JSON, a number outside what the game
/// can use) read as their defaults with a log line; a record with some bad fields keeps its good ones. Nothing here
/// throws for bad stored data.
/// </summary>
public sealed class PlayerDataManager : Component
{
    public const string KeyGold = "GOLD";
    public const string KeyKey = "KEY";
    public const string KeyDataLevel = "DataLevel";
    public const string KeyMaxLevel = "DataMaxLevelReached";
    public const string KeyStats = "Stats";
    public const string PrefixUnlock = "DataTypeSkin";
    public const string PrefixEquip = "DataEquipSkin";
    public const string PrefixWatchVideo = "DataNumberWatchVideo";
    public const string KeyCurrentRewardEndGame = "CurrentRewardEndGame";
    public const string KeyProcessReceiveEndGame = "ProcessReceiveEndGame";
    public const string KeyFreeSpin = "FreeSpin";
    public const string KeyTimeSpinFreeWheel = "TimeSpinFreeWheel";
    public const string KeyNumberWatchDailyVideo = "NumberWatchDailyVideo";
    public const string KeyTimeLoginSpinVideo = "TimeLoginSpinVideo";
    public const string KeyNumberWatchVideoSpin = "NumberWatchVideoSpin";
    public const string KeyTimeLoginOpenGift = "TimeLoginOpenGift";
    public const string KeySoundSetting = "SoundSetting";
    public const string KeyMusicSetting = "MusicSetting";
    public const string KeyLastLevelRoles = "LastLevelRoles";
    public const string KeyNumberPlay = "NumberPlay";

    /// <summary>Skins handed to computer figures: the coloured ones, never the default.</summary>
    private static readonly int[] OpponentSkinIds = [1, 2, 3, 4, 5, 6];

    private readonly List<int> listIdSkin = [];
    private readonly List<string> listNamePlayer = [];
    private readonly List<int> listIdRoles = [];
    private DataLevel? dataLevel;

    public PlayerDataManager(ISettingsStore store)
    {
        Store = store;
        // A purchase or spin cut short by a crash is finished before anything reads the store.
        StoreChange.Recover(store);
    }

    /// <summary>Starts writes that must land together (a purchase, a spin); nothing is stored before its commit.</summary>
    public StoreChange BeginChange() => new(Store);

    /// <summary>Stages an unlock, which also equips; the player is refreshed once the change is stored.</summary>
    public void StageUnlockSkin(StoreChange change, TypeEquipment type, int id)
    {
        change.SetInt(UnlockKey(type, id), 1);
        StageIdEquipSkin(change, type, id);
    }

    public void StageIdEquipSkin(StoreChange change, TypeEquipment type, int id) =>
        change.SetInt(EquipKey(type), id).AfterCommit(() => Refresh(type, id));

    /// <summary>Stages a coin change; the top bar and the gold listeners hear of it once the change is stored.</summary>
    public void StageGold(StoreChange change, int amount, string source = "")
    {
        int before = change.GetInt(KeyGold, 0);
        int after = Saturating.Add(before, amount, 0);
        change.SetInt(KeyGold, after);
        change.AfterCommit(() =>
        {
            RaiseUiTop(TypeItem.Coin);
            OnGoldChanged(after - before, source);
        });
    }

    /// <summary>
    /// Raised after every stored coin change with the amount that really changed (a spend is negative) and where it
    /// came from; the run report keeps its ledger from it.
    /// </summary>
    public event Action<int, string>? GoldChanged;

    /// <summary>Tells the gold listeners of a stored coin change; a change of nothing is not told.</summary>
    public void OnGoldChanged(int delta, string source)
    {
        if (delta != 0)
            GoldChanged?.Invoke(delta, source);
    }

    public ISettingsStore Store { get; }

    /// <summary>Raised by the profile after a coin or key change; the top bar listens.</summary>
    public event Action<TypeItem>? actionUITop;

    /// <summary>Daily video spins a fresh install starts with; set from the lucky-wheel table.</summary>
    public int NumberSpinDaily { get; set; } = 3;

    /// <summary>Entries of the end-of-level reward track; set from its table.</summary>
    public int RewardTrackLength { get; set; } = 1;

    /// <summary>Refreshes the player's looks after an equip; set by the appearance code.</summary>
    public Action<TypeEquipment>? RefreshPlayer { get; set; }

    internal void RaiseUiTop(TypeItem item) => actionUITop?.Invoke(item);
    internal bool HasUiTopListeners => actionUITop is not null;

    // Level record.

    public void SetDataLevel(DataLevel record)
    {
        dataLevel = record;
        string text = preparedDataLevel is { } ahead && ahead.SameFields(record) ? preparedDataLevelText! : JsonRecord.Serialize(record);
        Store.SetString(KeyDataLevel, text);
        SetMaxLevelReached(record.level);
    }

    // A record play is expected to store (the level's key taken) has its text written ahead, so storing it in play
    // makes no text; any other record is written as it comes.
    private DataLevel? preparedDataLevel;
    private string? preparedDataLevelText;

    /// <summary>Writes ahead the text of <paramref name="expected"/> (copied), for a later store of a record with the same fields.</summary>
    public void PrepareDataLevel(DataLevel expected)
    {
        if (preparedDataLevel is { } ahead && ahead.SameFields(expected))
            return;
        preparedDataLevel = expected.Clone();
        preparedDataLevelText = JsonRecord.Serialize(preparedDataLevel);
    }

    public DataLevel GetDataLevel()
    {
        if (dataLevel is not null)
            return dataLevel;
        string text = ReadText(KeyDataLevel);
        dataLevel = string.IsNullOrWhiteSpace(text) ? new DataLevel() : ReadDataLevel(text);
        return dataLevel;
    }

    /// <summary>
    /// Reads the record field by field: a field that is missing, of the wrong kind or out of range takes its fresh
    /// value and the rest are kept, so one damaged number does not send the player back to the tutorial.
    /// </summary>
    private static DataLevel ReadDataLevel(string text)
    {
        var record = new DataLevel();
        if (!TryReadObject(text, out JsonElement root, out string error))
        {
            Repaired($"Stored {KeyDataLevel} could not be read ({error}); starting from a fresh record.");
            return record;
        }
        var bad = new List<string>();
        record.level = IntField(root, "level", 1, int.MaxValue, record.level, bad);
        int type = IntField(root, "levelType", (int)LevelType.Bonus, (int)LevelType.NormalLevel, -1, bad);
        record.levelCountToBonus = IntField(root, "levelCountToBonus", -1, int.MaxValue, record.levelCountToBonus, bad);
        record.bonusStepInterstitialIndex = IntField(root, "bonusStepInterstitialIndex", -1, int.MaxValue, record.bonusStepInterstitialIndex, bad);
        record.bonusLevelIndex = IntField(root, "bonusLevelIndex", 0, int.MaxValue, record.bonusLevelIndex, bad);
        record.displayLevel = IntField(root, "displayLevel", 1, int.MaxValue, record.displayLevel, bad);
        record.isKeyCollected = BoolField(root, "isKeyCollected", record.isKeyCollected, bad);
        // A lost kind is guessed from how far the player got: past the first level it is a normal level.
        record.levelType = type >= 0 ? (LevelType)type : record.displayLevel > 1 ? LevelType.NormalLevel : LevelType.Tutorial;
        if (bad.Count > 0)
            Repaired($"Stored {KeyDataLevel} had unreadable fields ({string.Join("; ", bad)}); repaired them and kept the rest: {record}.");
        return record;
    }

    public void SetMaxLevelReached(int currentLevel) => Store.SetInt(KeyMaxLevel, Math.Max(GetMaxLevelReached(), currentLevel));

    public int GetMaxLevelReached() => Math.Max(1, ReadInt(KeyMaxLevel, 1));

    // Stats.

    public Stats GetStats()
    {
        string text = ReadText(KeyStats);
        var stats = new Stats();
        if (string.IsNullOrWhiteSpace(text))
            return stats;
        if (!TryReadObject(text, out JsonElement root, out string error))
        {
            Repaired($"Stored {KeyStats} could not be read ({error}); starting with no upgrades.");
            return stats;
        }
        var bad = new List<string>();
        stats.speed = IntField(root, "speed", 0, Stats.MaxLevel, 0, bad);
        stats.atkSpeed = IntField(root, "atkSpeed", 0, Stats.MaxLevel, 0, bad);
        stats.size = IntField(root, "size", 0, Stats.MaxLevel, 0, bad);
        if (bad.Count > 0)
            Repaired($"Stored {KeyStats} had unreadable fields ({string.Join("; ", bad)}); those upgrades start again from 0.");
        return stats;
    }

    private static bool TryReadObject(string text, out JsonElement root, out string error)
    {
        root = default;
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the text is JSON {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }
            root = document.RootElement.Clone();
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A whole number in [min, max]; anything else (absent fields aside) is named in <paramref name="bad"/> and gives the fallback.</summary>
    private static int IntField(JsonElement root, string name, int min, int max, int fallback, List<string> bad)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
            return fallback;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) && n >= min && n <= max)
            return n;
        bad.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {Shorten(value.GetRawText())} is not a whole number from {min} to {max}"));
        return fallback;
    }

    private static bool BoolField(JsonElement root, string name, bool fallback, List<string> bad)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
            return fallback;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return value.GetBoolean();
        bad.Add($"{name} {Shorten(value.GetRawText())} is not true or false");
        return fallback;
    }

    private static string Shorten(string raw) => raw.Length <= 24 ? raw : raw[..24] + "...";

    /// <summary>A repair of stored data: on the developer log and in the crash report's breadcrumbs, so it is never silent.</summary>
    private static void Repaired(string message)
    {
        DebugLog.LogWarning(message);
        CrashReport.Log(message);
    }

    public void SetStats(Stats stats) => Store.SetString(KeyStats, JsonRecord.Serialize(stats));

    // Cosmetics.

    public static string UnlockKey(TypeEquipment type, int id) => PrefixUnlock + type + id.ToString(CultureInfo.InvariantCulture);
    public static string EquipKey(TypeEquipment type) => PrefixEquip + type;
    public static string WatchVideoKey(TypeEquipment type, int id) => PrefixWatchVideo + type + id.ToString(CultureInfo.InvariantCulture);

    public bool GetUnlockSkin(TypeEquipment type, int id) => ReadInt(UnlockKey(type, id), 0) != 0;

    /// <summary>Unlocking always equips.</summary>
    public void SetUnlockSkin(TypeEquipment type, int id)
    {
        Store.SetInt(UnlockKey(type, id), 1);
        SetIdEquipSkin(type, id);
    }

    public int GetIdEquipSkin(TypeEquipment type) => ReadInt(EquipKey(type), -1, min: -1);

    public void SetIdEquipSkin(TypeEquipment type, int id)
    {
        Store.SetInt(EquipKey(type), id);
        Refresh(type, id);
    }

    private void Refresh(TypeEquipment type, int id)
    {
        try
        {
            RefreshPlayer?.Invoke(type);
        }
        catch (Exception e)
        {
            // The stored value is what matters; a player that cannot be refreshed now picks it up later.
            DebugLog.Log($"Refreshing the player after equipping {type} {id} failed: {e.Message}");
        }
    }

    public int GetNumberWatchVideoSkin(TypeEquipment type, int id) => ReadInt(WatchVideoKey(type, id), 0);
    public void SetNumberWatchVideoSkin(TypeEquipment type, int id, int number) => Store.SetInt(WatchVideoKey(type, id), number);

    // Balances (the game changes them only through the profile).

    public int GetGold() => ReadInt(KeyGold, 0);
    public void SetGold(int value) => Store.SetInt(KeyGold, value);
    public int GetKey() => ReadInt(KeyKey, 0);
    public void SetKey(int value) => Store.SetInt(KeyKey, value);

    // Reward track.

    public int GetCurrentIndexRewardEndGame() => ReadInt(KeyCurrentRewardEndGame, 0);
    public void SetCurrentIndexRewardEndGame(int value) => Store.SetInt(KeyCurrentRewardEndGame, value);
    public int GetProcessReceiveRewardEndGame() => ReadInt(KeyProcessReceiveEndGame, 0);
    public void SetProcessReceiveRewardEndGame(int value) => Store.SetInt(KeyProcessReceiveEndGame, value);

    // Lucky wheel.

    public int GetNumberWatchDailyVideo() => ReadInt(KeyNumberWatchDailyVideo, NumberSpinDaily);
    public void SetNumberWatchDailyVideo(int value) => Store.SetInt(KeyNumberWatchDailyVideo, value);
    public bool GetFreeSpin() => ReadInt(KeyFreeSpin, 1, min: int.MinValue) > 0;
    public void SetFreeSpin(bool value) => Store.SetInt(KeyFreeSpin, value ? 1 : 0);
    public int GetNumberWatchVideoSpin() => ReadInt(KeyNumberWatchVideoSpin, 0);
    public void SetNumberWatchVideoSpin(int value) => Store.SetInt(KeyNumberWatchVideoSpin, value);
    public string GetTimeLoginSpinFreeWheel() => ReadText(KeyTimeSpinFreeWheel);
    public void SetTimeLoginSpinFreeWheel(string value) => Store.SetString(KeyTimeSpinFreeWheel, value);
    public string GetTimeLoginSpinVideo() => ReadText(KeyTimeLoginSpinVideo);
    public void SetTimeLoginSpinVideo(string value) => Store.SetString(KeyTimeLoginSpinVideo, value);

    // Gift box.

    public string GetTimeLoginOpenGift() => ReadText(KeyTimeLoginOpenGift);
    public void SetTimeLoginOpenGift(string value) => Store.SetString(KeyTimeLoginOpenGift, value);

    // Audio switches.

    public void SetSoundSetting(bool on) => Store.SetInt(KeySoundSetting, on ? 1 : 0);
    public bool GetSoundSetting() => ReadInt(KeySoundSetting, 1, min: int.MinValue) == 1;
    public void SetMusicSetting(bool on) => Store.SetInt(KeyMusicSetting, on ? 1 : 0);
    public bool GetMusicSetting() => ReadInt(KeyMusicSetting, 1, min: int.MinValue) == 1;

    public void SetNumberPlay(int value) => Store.SetInt(KeyNumberPlay, value);
    public int GetNumberPlay() => ReadInt(KeyNumberPlay, 0, min: int.MinValue);

    // Role choice memory.

    public void SetLastLevelRoles(Role[] roles)
    {
        var parts = new string[roles.Length];
        for (int i = 0; i < roles.Length; i++)
            parts[i] = ((int)roles[i]).ToString(CultureInfo.InvariantCulture);
        Store.SetString(KeyLastLevelRoles, string.Join(",", parts));
    }

    public Role[]? GetLastLevelRoles()
    {
        string text = ReadText(KeyLastLevelRoles);
        if (string.IsNullOrEmpty(text))
            return null;
        string[] parts = text.Split(',');
        var roles = new Role[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || !Enum.IsDefined((Role)value))
            {
                DebugLog.LogWarning($"Stored {KeyLastLevelRoles} '{text}' could not be read; ignoring it.");
                return null;
            }
            roles[i] = (Role)value;
        }
        return roles;
    }

    // Draws without repetition.

    /// <summary>A skin for a computer figure; looks draw from the cosmetic source so they never change a level's outcome.</summary>
    public int GetIdSkinOtherPlayer(Random? random = null)
    {
        if (listIdSkin.Count == 0)
            listIdSkin.AddRange(OpponentSkinIds);
        return Draw(listIdSkin, random);
    }

    public void ClearListIdSkin() => listIdSkin.Clear();

    public string GetName()
    {
        if (listNamePlayer.Count == 0)
            listNamePlayer.AddRange(NameGenerator.Names);
        return Draw(listNamePlayer);
    }

    public Role GetRoleRandom()
    {
        if (listIdRoles.Count == 0)
        {
            for (int i = 0; i < Enum.GetValues<Role>().Length; i++)
                listIdRoles.Add(i);
        }
        return (Role)Draw(listIdRoles);
    }

    private T Draw<T>(List<T> pool, Random? random = null)
    {
        int index = (random ?? World.Random).Next(0, pool.Count);
        T value = pool[index];
        pool.RemoveAt(index);
        return value;
    }

    /// <summary>Reads a text; a number where a text belongs reads as the empty text, the default of every text key.</summary>
    private string ReadText(string key)
    {
        if (!Store.HasKey(key))
            return "";
        // A number read as text gives the default, so only a stored number comes back as the probe.
        const string probe = "\u0001";
        string text = Store.GetString(key, probe);
        if (text == probe)
        {
            Repaired($"Stored {key} holds a number where a text belongs; using the empty text.");
            return "";
        }
        return text;
    }

    /// <summary>Reads an int; text where a number belongs, or a value outside [<paramref name="min"/>, <paramref name="max"/>], reads as the default.</summary>
    private int ReadInt(string key, int defaultValue, int min = 0, int max = int.MaxValue)
    {
        if (!Store.HasKey(key))
            return defaultValue;
        // A number read as text gives the default, so a stored text shows itself this way.
        const string probe = "\u0001";
        if (Store.GetString(key, probe) != probe)
        {
            Repaired($"Stored {key} holds text where a number belongs; using {defaultValue}.");
            return defaultValue;
        }
        int value = Store.GetInt(key, defaultValue);
        if (value < min || value > max)
        {
            Repaired(string.Create(CultureInfo.InvariantCulture, $"Stored {key} is out of range ({value}, expected {min} to {max}); using {defaultValue}."));
            return defaultValue;
        }
        return value;
    }
}
