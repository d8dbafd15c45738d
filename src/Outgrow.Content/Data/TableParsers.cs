/*
 * Turns the JSON root of each data table file into its typed table, or into null once problems
 * have been reported. DataTables.Load hands these methods to its own reading step, which refuses a
 * table when its TableReader holds even one problem, so rules are reported rather than thrown and
 * one pass can list many faults. A table method opens the root object, takes its fields, checks
 * rules that span fields or entries, calls Done and only then looks at Failed. Done must come
 * after the last field is taken, because fields not taken are reported as unknown. The
 * null-forgiving operators in the constructor calls rely on Failed being true whenever a field
 * came back null.
 */
using System.Text.Json;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Content.Data;

/// <summary>One reader per table file: the file's root object, its fields and the rules each value must keep.</summary>
internal static class TableParsers
{
    /// <summary>Upper bound of every coin amount and price: a few more digits than any real value, to catch typing slips.</summary>
    public const int MaxCoins = 100_000;

    /// <summary>
    /// Bounds two different values: the free daily spins of the wheel and the videos needed to
    /// unlock a shop item.
    /// </summary>
    public const int MaxVideos = 50;

    /// <summary>The milestone bar is laid out on a 20-spin scale; a milestone past it could not be drawn.</summary>
    public const int MilestoneScale = 20;

    /// <summary>
    /// Used as both the lower and the upper length of the slot list, so a wheel with 7 or 9 slots
    /// is refused.
    /// </summary>
    public const int WheelPieces = 8;

    // None is no reminder, so only the two real kinds have texts.
    private static readonly TypeNoti[] ReminderKinds = [TypeNoti.Spin, TypeNoti.Open_App];

    /// <summary>
    /// Needs at least one reward. NumberWin runs from 1 to 100, and NumberCoinReplace must be given
    /// here, unlike in the wheel's milestones.
    /// </summary>
    public static DataRewardEndGame? RewardEndGame(TableReader r, JsonElement root)
    {
        if (r.Object(root, "") is not { } o)
            return null;
        List<RewardEndGame>? datas = o.List("Datas", (e, p) => Reward(r, e, p, maxWins: 100, coinsUsed: true), 1, int.MaxValue);
        // The list is null when it could not be read, and then there is nothing to compare.
        if (datas is not null)
            NoRepeatedItems(r, datas, "Datas");
        o.Done();
        return o.Failed ? null : new DataRewardEndGame(datas!);
    }

    /// <summary>
    /// Reads the daily spin count, the slots and the milestones. The milestones share the Reward
    /// reader with the end-of-game table, but with a limit of 20 wins and optional coins.
    /// </summary>
    public static DataLuckyWheel? LuckyWheel(TableReader r, JsonElement root)
    {
        if (r.Object(root, "") is not { } o)
            return null;
        int? daily = o.Int("NumberSpinDaily", 0, MaxVideos);
        List<DataRewardLuckyWheel>? slots = o.List("ListDataRewrds", (e, p) => WheelSlot(r, e, p), WheelPieces, WheelPieces, $"the wheel has {WheelPieces} pieces");
        if (slots is not null)
        {
            // Coin slots may repeat; an item on two slots is a slip, since the second could only ever pay coins.
            var itemSlots = slots.Select((slot, index) => (slot, index)).Where(x => x.slot.Type != TypeGift.GOLD).ToList();
            // Filtering out the GOLD slots shifts positions, so each item carries its index in the
            // file. With GOLD at 0 and items at 1 and 2, itemSlots[1] is reported as
            // ListDataRewrds[2].
            r.NoDuplicates(itemSlots, x => (x.slot.Type, x.slot.IdType), x => $"{x.slot.Type} {x.slot.IdType}",
                i => $"ListDataRewrds[{itemSlots[i].index}]", i => $"ListDataRewrds[{itemSlots[i].index}].IdType");
        }
        // An empty milestone list is allowed, since the lower length is 0.
        List<RewardEndGame>? milestones = o.List("ListDataReceiveFrees", (e, p) => Reward(r, e, p, MilestoneScale, coinsUsed: false), 0, int.MaxValue);
        if (milestones is not null)
        {
            NoRepeatedItems(r, milestones, "ListDataReceiveFrees");
            for (int i = 1; i < milestones.Count; i++)
            {
                // The order is strict and only neighbours are compared. For 5, 5 the second is
                // reported; for 5, 10, 3, 4 the 3 is reported but the 4 passes, because it comes
                // after 3.
                if (milestones[i].NumberWin <= milestones[i - 1].NumberWin)
                {
                    r.Report($"ListDataReceiveFrees[{i}].NumberWin",
                        $"milestones go in increasing order of spins: {milestones[i].NumberWin} does not come after {milestones[i - 1].NumberWin}");
                }
            }
        }
        o.Done();
        return o.Failed ? null : new DataLuckyWheel(daily!.Value, slots!, milestones!);
    }

    /// <summary>
    /// Takes 1 to 100 coin amounts, where index 0 is first place.
    /// </summary>
    public static DataRewardLeaderBoard? RewardLeaderBoard(TableReader r, JsonElement root)
    {
        if (r.Object(root, "") is not { } o)
            return null;
        // The fallback 0 only lets the lambda return a plain int when the amount could not be
        // read.
        List<int>? golds = o.List("ListRewardGolds", (e, p) => r.Int(e, p, 0, MaxCoins) ?? 0, 1, 100);
        if (golds is not null)
        {
            for (int i = 1; i < golds.Count; i++)
            {
                // Equal pay for neighbouring places is fine, only a rise is reported. For 500,
                // 300, 400 the check at i = 2 says that place 3 pays more than place 2 (400 >
                // 300).
                if (golds[i] > golds[i - 1])
                    r.Report($"ListRewardGolds[{i}]", $"place {i + 1} pays more than place {i} ({golds[i]} > {golds[i - 1]})");
            }
        }
        o.Done();
        return o.Failed ? null : new DataRewardLeaderBoard(golds!);
    }

    /// <summary>
    /// The four lists have the same type, so the compiler would not notice two of them swapped in
    /// the constructor call. The enum names only serve the message about a wrong length.
    /// </summary>
    public static DataShopSkin? ShopSkin(TableReader r, JsonElement root)
    {
        if (r.Object(root, "") is not { } o)
            return null;
        List<DataShop>? hats = ShopList(r, o, "listDataShopHats", TypeEquipment.HAT, nameof(TypeHat));
        List<DataShop>? skins = ShopList(r, o, "listDataShopSkins", TypeEquipment.SKIN, nameof(Skin));
        List<DataShop>? pets = ShopList(r, o, "listDataShopPets", TypeEquipment.PET, nameof(TypePet));
        List<DataShop>? skills = ShopList(r, o, "listDataShopSkills", TypeEquipment.SKILL, nameof(Skill));
        o.Done();
        return o.Failed ? null : new DataShopSkin(hats!, skins!, pets!, skills!);
    }

    /// <summary>
    /// List lengths follow the id counts of EquipmentIds, so adding an item there makes this file
    /// fail until it has an icon too. The two-entry lists carry meaning by position: normal before
    /// equipped, and key held before key missing.
    /// </summary>
    public static DataTexture? Texture(TableReader r, JsonElement root)
    {
        if (r.Object(root, "") is not { } o)
            return null;
        List<string>? hats = AssetList(r, o, "ListIconHats", EquipmentIds.HatCount, $"one per {nameof(TypeHat)}");
        List<string>? skins = AssetList(r, o, "ListIconSkins", EquipmentIds.SkinCount, $"one per {nameof(Skin)}");
        List<string>? pets = AssetList(r, o, "ListIconPets", EquipmentIds.PetCount, $"one per {nameof(TypePet)}");
        List<string>? skills = AssetList(r, o, "ListIconSkills", EquipmentIds.SkillCount, $"one per {nameof(Skill)}");
        List<string>? backgrounds = AssetList(r, o, "ListSprBgItemShops", 2, "normal, then equipped");
        string? coin = o.AssetName("IconCoin");
        string? wheelCoin = o.AssetName("IconCoinLuckyWheel");
        List<string>? keys = AssetList(r, o, "ListIconSprKey", 2, "key held, then key missing");
        o.Done();
        return o.Failed ? null : new DataTexture(hats!, skins!, pets!, skills!, backgrounds!, coin!, wheelCoin!, keys!);
    }

    public static DataTextureSkin? TextureSkin(TableReader r, JsonElement root)
    {
        if (r.Object(root, "") is not { } o)
            return null;
        // A colour that cannot be read becomes the default value here, and the problem it reported
        // is what keeps the table from being used.
        Dictionary<Skin, ColorRgba>? colors = BySkin(r, o, "dictColorSkin", (e, p) => r.Color(e, p) ?? default);
        Dictionary<Skin, string>? textures = BySkin(r, o, "dictTextureSkin", (e, p) => r.AssetName(e, p));
        List<string>? textureSkins = AssetList(r, o, "textureSkins", 1, int.MaxValue);
        // Names must differ within one skin's list, but two skins may share a texture, as each
        // inner list is checked by itself.
        List<IReadOnlyList<string>>? textureLists = o.List<IReadOnlyList<string>>("textureListSkins",
            (e, p) => DistinctAssets(r, r.List(e, p, (ie, ip) => r.AssetName(ie, ip), 1, int.MaxValue), p),
            EquipmentIds.SkinCount, EquipmentIds.SkinCount, $"one per {nameof(Skin)}");
        if (textureLists is not null)
        {
            // List 0 is the yardstick. Lengths 2, 2, 3 report entry 2, while 3, 2, 2 report
            // entries 1 and 2 even if the first list is the odd one.
            for (int i = 1; i < textureLists.Count; i++)
            {
                if (textureLists[i].Count != textureLists[0].Count)
                {
                    r.Report($"textureListSkins[{i}]",
                        $"lists {Textures(textureLists[i].Count)} where textureListSkins[0] lists {Textures(textureLists[0].Count)}: every skin fills the same renderer slots");
                }
            }
        }
        // The outline lists have no fixed length and only need one entry, whereas Hats must match
        // the hat count.
        List<string>? bodyOutlines = AssetList(r, o, "bodyOutlineMaterials", 1, int.MaxValue);
        List<string>? hatOutlines = AssetList(r, o, "hatOutlineMaterials", 1, int.MaxValue);
        List<string>? hats = AssetList(r, o, "Hats", EquipmentIds.HatCount, $"one per {nameof(TypeHat)}");
        o.Done();
        return o.Failed ? null : new DataTextureSkin(colors!, textures!, textureSkins!, textureLists!, bodyOutlines!, hatOutlines!, hats!);
    }

    /// <summary>
    /// Picks singular or plural for the message about uneven lists.
    /// </summary>
    private static string Textures(int count) => count == 1 ? "1 texture" : $"{count} textures";

    /// <summary>
    /// The texts sit one level deeper than in the other tables: a dictionary object whose field
    /// names are the names of the reminder kinds.
    /// </summary>
    public static DataNotification? Notification(TableReader r, JsonElement root)
    {
        if (r.Object(root, "") is not { } o)
            return null;
        Dictionary<TypeNoti, DataNoti>? texts = null;
        if (o.Required("DictDataNoti") is { } dictElement && r.Object(dictElement, o.PathOf("DictDataNoti")) is { } dict)
        {
            texts = [];
            // Going over the fixed kinds, not over the fields in the file, makes both kinds
            // required and leaves another key, such as None, for Done to report.
            foreach (TypeNoti kind in ReminderKinds)
            {
                if (dict.Required(kind.ToString()) is { } e && Noti(r, e, dict.PathOf(kind.ToString())) is { } noti)
                    texts[kind] = noti;
            }
            dict.Done();
        }
        o.Done();
        return o.Failed ? null : new DataNotification(texts!);
    }

    /// <summary>
    /// Both lists need at least one text, but their lengths may differ.
    /// </summary>
    private static DataNoti? Noti(TableReader r, JsonElement element, string path)
    {
        if (r.Object(element, path) is not { } o)
            return null;
        List<string>? titles = o.List("ListTitles", (e, p) => r.Text(e, p), 1, int.MaxValue);
        List<string>? contents = o.List("ListContents", (e, p) => r.Text(e, p), 1, int.MaxValue);
        o.Done();
        return o.Failed ? null : new DataNoti(titles!, contents!);
    }

    /// <summary>
    /// Reads one item reward for either table. The caller sets the highest NumberWin and whether
    /// the replacement coins matter.
    /// </summary>
    private static RewardEndGame? Reward(TableReader r, JsonElement element, string path, int maxWins, bool coinsUsed)
    {
        if (r.Object(element, path) is not { } o)
            return null;
        TypeEquipment? type = o.Enum<TypeEquipment>("Type");
        int? id = o.Int("Id", 0, int.MaxValue);
        int? wins = o.Int("NumberWin", 1, maxWins);
        // With coinsUsed the amount must be given and be at least 1. Otherwise it may be left out
        // and counts as 0.
        int? coins = coinsUsed ? o.Int("NumberCoinReplace", 1, MaxCoins) : o.Int("NumberCoinReplace", 0, MaxCoins, fallback: 0);
        // The item can only be looked up when both its kind and its id were read.
        if (type is { } t && id is { } i)
            CheckItem(r, o.PathOf("Id"), t, i);
        o.Done();
        return o.Failed ? null : new RewardEndGame(type!.Value, id!.Value, wins!.Value, coins!.Value);
    }

    /// <summary>
    /// Which fields a slot may have depends on its Type: GOLD takes Amount, while an item takes
    /// IdType and NumberCoinReplace. The fields that do not belong are forbidden, not ignored, so a
    /// slot with mixed fields is refused.
    /// </summary>
    private static DataRewardLuckyWheel? WheelSlot(TableReader r, JsonElement element, string path)
    {
        if (r.Object(element, path) is not { } o)
            return null;
        TypeGift? type = o.Enum<TypeGift>("Type");
        int idType = 0, amount = 0, coins = 0;
        // The value is nullable: the pattern after GOLD matches each remaining kind, and default
        // is reached only when Type could not be read.
        switch (type)
        {
            case TypeGift.GOLD:
                amount = o.Int("Amount", 1, MaxCoins) ?? 0;
                o.Forbid("IdType", "by a GOLD slot, which gives coins only");
                o.Forbid("NumberCoinReplace", "by a GOLD slot, which gives coins only");
                break;
            case { } item:
                // The fallback is -1 because 0 is a valid id; a failed read then skips the item
                // check below.
                idType = o.Int("IdType", 0, int.MaxValue) ?? -1;
                coins = o.Int("NumberCoinReplace", 1, MaxCoins) ?? 0;
                o.Forbid("Amount", "by an item slot: it gives its item, or NumberCoinReplace coins when the item is owned");
                if (idType >= 0)
                    CheckItem(r, o.PathOf("IdType"), ToEquipment(item), idType);
                break;
            default:
                // The type is already reported; taking the other fields keeps them from being reported as unknown.
                o.Optional("IdType");
                o.Optional("Amount");
                o.Optional("NumberCoinReplace");
                break;
        }
        o.Done();
        return o.Failed ? null : new DataRewardLuckyWheel(type!.Value, idType, amount, coins);
    }

    /// <summary>
    /// GOLD has no equipment kind and throws, so callers sort it out first: WheelSlot by its
    /// switch, the prize check in DataTables by an if. A new gift kind needs an arm here, or its
    /// slots end in this exception.
    /// </summary>
    public static TypeEquipment ToEquipment(TypeGift gift) => gift switch
    {
        TypeGift.HAT => TypeEquipment.HAT,
        TypeGift.SKIN => TypeEquipment.SKIN,
        TypeGift.PET => TypeEquipment.PET,
        _ => throw new ArgumentOutOfRangeException(nameof(gift), gift, "Only item gifts name an equipment kind."),
    };

    /// <summary>
    /// Refuses ids outside 0 to Count - 1 first, so the free-default test only sees ids that exist.
    /// </summary>
    private static void CheckItem(TableReader r, string path, TypeEquipment type, int id)
    {
        if (!EquipmentIds.Exists(type, id))
            r.Report(path, $"there is no {type} {id} ({type} ids go from 0 to {EquipmentIds.Count(type) - 1})");
        else if (EquipmentIds.IsFreeDefault(type, id))
            r.Report(path, $"{type} {id} is the free default every player owns, so it cannot be a reward");
    }

    /// <summary>
    /// Kind and id together make the key, so HAT 3 and PET 3 can stand in one list, but HAT 3 twice
    /// cannot.
    /// </summary>
    private static void NoRepeatedItems(TableReader r, List<RewardEndGame> rewards, string path) =>
        r.NoDuplicates(rewards, x => (x.Type, x.Id), x => $"{x.Type} {x.Id}", i => $"{path}[{i}]", i => $"{path}[{i}].Id");

    /// <summary>
    /// Needs exactly one entry per id of the kind, listed in id order, so that position and id
    /// agree.
    /// </summary>
    private static List<DataShop>? ShopList(TableReader r, ObjectFields o, string name, TypeEquipment kind, string enumName)
    {
        int count = EquipmentIds.Count(kind);
        int index = 0;
        // The captured counter gives each entry its position, which relies on the list reader
        // calling the lambda once per element and in order.
        List<DataShop>? list = o.List(name, (e, p) => ShopEntry(r, e, p, kind, index++), count, count, $"one per {enumName}");
        if (list is null)
            return null;
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < list.Count; i++)
        {
            int id = list[i].idSkin;
            string path = $"{name}[{i}].idSkin";
            // Repeats are tested before order, so an entry gets one report at most. For ids 0, 2,
            // 2, entry 1 is reported as out of order and entry 2 as repeating entry 1, although
            // its id equals its position.
            if (seen.TryGetValue(id, out int first))
                r.Report(path, $"id {id} repeats {name}[{first}]");
            else if (id != i)
                r.Report(path, $"entry {i} has id {id}: entries are listed in id order, so entry k has id k");
            // TryAdd keeps the first position of an id, so a third copy is also reported against
            // the first.
            seen.TryAdd(id, i);
        }
        return list;
    }

    /// <summary>One entry; <paramref name="index"/> is its place in the list, which is its id once the list passes.</summary>
    private static DataShop? ShopEntry(TableReader r, JsonElement element, string path, TypeEquipment kind, int index)
    {
        if (r.Object(element, path) is not { } o)
            return null;
        // No real upper bound is needed here, because ShopList compares the id with the entry's
        // position.
        int? id = o.Int("idSkin", 0, int.MaxValue);
        TypeUnlockSkin? ways = UnlockWays(r, o);
        int? videos = o.Int("numberVideoUnlock", 0, MaxVideos);
        int? coins = o.Int("numberCoinUnlock", 0, MaxCoins);
        // The level may be left out and is then 0.
        int? level = o.Int("levelUnlock", 0, 10_000, fallback: 0);
        // The rules between fields run only when all three were read, so a bad value does not
        // cause misleading follow-up reports.
        if (ways is { } w && videos is { } v && coins is { } c)
        {
            RequiredWithWay(r, o.PathOf("numberVideoUnlock"), w, TypeUnlockSkin.VIDEO, v);
            RequiredWithWay(r, o.PathOf("numberCoinUnlock"), w, TypeUnlockSkin.COIN, c);
            // Asks by position, not by idSkin, so a mistyped id does not change which entry counts
            // as the free default.
            bool freeDefault = EquipmentIds.IsFreeDefault(kind, index);
            if (freeDefault && w != TypeUnlockSkin.NONE)
                r.Report(o.PathOf("typeUnlock"), $"{kind} {index} is the free default every player owns: its typeUnlock must be empty");
            else if (!freeDefault && w == TypeUnlockSkin.NONE)
                r.Report(o.PathOf("typeUnlock"), "nothing unlocks this item: give at least one of SPIN, COIN, VIDEO");
        }
        o.Done();
        return o.Failed ? null : new DataShop(id!.Value, ways!.Value, videos!.Value, coins!.Value, level!.Value);
    }

    /// <summary>
    /// Keeps a way and its amount in step in both directions. With COIN and VIDEO set, 500 coins
    /// and 0 videos, the coin call passes and the video call reports; with only VIDEO set, 500
    /// coins is reported. The way passed in must be a single flag.
    /// </summary>
    private static void RequiredWithWay(TableReader r, string path, TypeUnlockSkin ways, TypeUnlockSkin way, int amount)
    {
        bool hasWay = (ways & way) != 0;
        if (hasWay && amount == 0)
            r.Report(path, $"must be at least 1 when typeUnlock has {way}");
        else if (!hasWay && amount != 0)
            r.Report(path, $"is {amount} but typeUnlock has no {way}: set it to 0 or add {way}");
    }

    /// <summary>The unlock ways as a list of flag names; the empty list is NONE.</summary>
    private static TypeUnlockSkin? UnlockWays(TableReader r, ObjectFields o)
    {
        string path = o.PathOf("typeUnlock");
        if (o.Required("typeUnlock") is not { } element)
            return null;
        // Remembering the count lets the method tell problems found in this field from those
        // reported earlier in the file.
        int before = r.ProblemCount;
        List<TypeUnlockSkin>? ways = r.List(element, path, (e, p) =>
        {
            TypeUnlockSkin? way = r.Enum<TypeUnlockSkin>(e, p);
            // A name that could not be read is null, which does not equal NONE, so it gets no
            // second report here.
            if (way == TypeUnlockSkin.NONE)
                r.Report(p, "NONE is written as an empty list");
            return way ?? TypeUnlockSkin.NONE;
        }, 0, 3);
        // Combining flags would silently swallow a repeated name, so repeats have to be caught on
        // the list.
        if (ways is not null)
            r.NoDuplicates(ways, w => w, w => $"{w}", i => TableReader.Item(path, i));
        // Null after any new problem makes ShopEntry skip the checks that depend on the ways.
        if (ways is null || r.ProblemCount > before)
            return null;
        // COIN and VIDEO in the list give COIN | VIDEO, and an empty list stays at NONE.
        return ways.Aggregate(TypeUnlockSkin.NONE, (all, w) => all | w);
    }

    /// <summary>
    /// For lists of an exact length: the count serves as both bounds.
    /// </summary>
    private static List<string>? AssetList(TableReader r, ObjectFields o, string name, int count, string countNote) =>
        AssetList(r, o, name, count, count, countNote);

    private static List<string>? AssetList(TableReader r, ObjectFields o, string name, int min, int max, string? countNote = null) =>
        DistinctAssets(r, o.List(name, (e, p) => r.AssetName(e, p), min, max, countNote), o.PathOf(name));

    /// <summary>A name twice in one list is a copy-paste slip: two items would look the same.</summary>
    private static List<string>? DistinctAssets(TableReader r, List<string>? names, string path)
    {
        if (names is null)
            return null;
        // Only repeats found by this call turn the list into null; problems reported before it do
        // not.
        int before = r.ProblemCount;
        r.NoDuplicates(names, n => n, n => $"\"{n}\"", i => TableReader.Item(path, i));
        return r.ProblemCount > before ? null : names;
    }

    /// <summary>An object with one field per <see cref="Skin"/> name; a faulty value is told by the problems it reports.</summary>
    private static Dictionary<Skin, T>? BySkin<T>(TableReader r, ObjectFields o, string name, Func<JsonElement, string, T?> read)
    {
        if (o.Required(name) is not { } element || r.Object(element, o.PathOf(name)) is not { } skins)
            return null;
        var result = new Dictionary<Skin, T>();
        // Each Skin name is required, so a new enum value makes these objects incomplete until it
        // is added to the file.
        foreach (Skin skin in Enum.GetValues<Skin>())
        {
            // For a value type such as ColorRgba, T? is plain T here, so the pattern matches even
            // a default value; only a reference type can be skipped as null.
            if (skins.Required(skin.ToString()) is { } e && read(e, skins.PathOf(skin.ToString())) is { } value)
                result[skin] = value;
        }
        skins.Done();
        return skins.Failed ? null : result;
    }
}
