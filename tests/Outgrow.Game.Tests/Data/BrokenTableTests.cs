/*
 * Breaks the shipped data tables one fault at a time and checks that loading refuses them with the
 * right file, JSON path and reason. Each row of Cases carries a delegate that damages a TableFiles
 * set; the theory applies it, loads, and expects exactly one problem and no tables. An edit must
 * therefore not cause a second problem as a side effect, which is why some rows change two fields.
 * Further tests cover several faults reported by one load and the text form of a problem. The rows
 * rely on shipped content, such as 26 hats and HAT 3 on wheel slot 1, so changing that content can
 * mean changing rows.
 */
using System.Text.Json.Nodes;
using Outgrow.Content.Data;

namespace Outgrow.Game.Tests.Data;

public class BrokenTableTests
{
    /// <summary>
    /// The names come from DataTables, so the file that is edited and the file expected in the
    /// report follow the loader's own names.
    /// </summary>
    private const string Shop = DataTables.ShopSkinFile;
    private const string Track = DataTables.RewardEndGameFile;
    private const string Wheel = DataTables.LuckyWheelFile;
    private const string Board = DataTables.RewardLeaderBoardFile;
    private const string Icons = DataTables.TextureFile;
    private const string Skins = DataTables.TextureSkinFile;
    private const string Noti = DataTables.NotificationFile;

    /// <summary>One fault put into the shipped files, and the one problem it must give.</summary>
    public sealed record Broken(string Name, Action<TableFiles> Break, string File, string Path, string Reason)
    {
        /// <summary>
        /// A record would otherwise print its members, delegate included, so this keeps the test's
        /// display name down to the case name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Builds a case whose problem is expected in the same file that was edited. A fault that shows
    /// up elsewhere needs the Broken constructor instead: turning wheel slot 1 into coins is
    /// reported against the shop, because HAT 3 then has nothing left that gives it.
    /// </summary>
    private static Broken Edit(string name, string file, Action<JsonObject> edit, string path, string reason) =>
        new(name, files => files.Edit(file, edit), file, path, reason);

    /// <summary>
    /// A wrong list name or index throws here and fails the case, so a mistyped row cannot pass as
    /// an edit that changed nothing.
    /// </summary>
    private static JsonObject At(JsonObject root, string list, int index) => root[list]![index]!.AsObject();

    /// <summary>
    /// The indexer of a JsonObject replaces a field or adds one that is not there, which is how the
    /// misspelt and unknown field rows work. Many rows sit right at a limit: HAT 26 is one past the
    /// last id, 25, and milestone 2 is set to 10, equal to the one before it, to show that the
    /// order must be strictly increasing. Paths use the JSON names exactly as the files spell them.
    /// </summary>
    public static TheoryData<Broken> Cases => new()
    {
        // Shop
        Edit("a hat short", Shop, r => r["listDataShopHats"]!.AsArray().RemoveAt(25),
            "listDataShopHats", "expected 26 entries (one per TypeHat), got 25"),
        Edit("negative price", Shop, r => At(r, "listDataShopHats", 4)["numberCoinUnlock"] = -5,
            "listDataShopHats[4].numberCoinUnlock", "must be between 0 and 100000, got -5"),
        Edit("price written as text", Shop, r => At(r, "listDataShopHats", 0)["numberCoinUnlock"] = "300",
            "listDataShopHats[0].numberCoinUnlock", "expected a whole number, got the text \"300\""),
        Edit("repeated id", Shop, r => At(r, "listDataShopHats", 4)["idSkin"] = 3,
            "listDataShopHats[4].idSkin", "id 3 repeats listDataShopHats[3]"),
        Edit("id out of place", Shop, r => At(r, "listDataShopPets", 4)["idSkin"] = 30,
            "listDataShopPets[4].idSkin", "entry 4 has id 30"),
        Edit("misspelt field", Shop, r => At(r, "listDataShopHats", 0)["numberCoinUnlok"] = 300,
            "listDataShopHats[0].numberCoinUnlok", "unknown field (expected idSkin, typeUnlock, numberVideoUnlock, numberCoinUnlock, levelUnlock)"),
        Edit("missing field", Shop, r => At(r, "listDataShopSkins", 2).Remove("numberVideoUnlock"),
            "listDataShopSkins[2].numberVideoUnlock", "the field is missing"),
        Edit("unknown unlock way", Shop, r => At(r, "listDataShopHats", 0)["typeUnlock"] = new JsonArray("COINS"),
            "listDataShopHats[0].typeUnlock[0]", "unknown TypeUnlockSkin \"COINS\" (expected one of NONE, SPIN, COIN, VIDEO)"),
        Edit("unlock way twice", Shop, r => At(r, "listDataShopHats", 0)["typeUnlock"] = new JsonArray("COIN", "COIN"),
            "listDataShopHats[0].typeUnlock[1]", "COIN repeats listDataShopHats[0].typeUnlock[0]"),
        Edit("coin way without a price", Shop, r => At(r, "listDataShopHats", 0)["numberCoinUnlock"] = 0,
            "listDataShopHats[0].numberCoinUnlock", "must be at least 1 when typeUnlock has COIN"),
        Edit("price without the coin way", Shop, r => At(r, "listDataShopHats", 2)["numberCoinUnlock"] = 500,
            "listDataShopHats[2].numberCoinUnlock", "is 500 but typeUnlock has no COIN"),
        Edit("default skill for sale", Shop, r =>
            {
                // Both fields change together. COIN with a price of 0 is a problem of its own, as
                // an earlier row shows, and would add a second report beside the one about the
                // free default.
                At(r, "listDataShopSkills", 0)["typeUnlock"] = new JsonArray("COIN");
                At(r, "listDataShopSkills", 0)["numberCoinUnlock"] = 100;
            },
            "listDataShopSkills[0].typeUnlock", "SKILL 0 is the free default every player owns"),
        Edit("hat nothing unlocks", Shop, r =>
            {
                // The price must drop to 0 with the way removed, since a price without COIN is
                // reported separately.
                At(r, "listDataShopHats", 0)["typeUnlock"] = new JsonArray();
                At(r, "listDataShopHats", 0)["numberCoinUnlock"] = 0;
            },
            "listDataShopHats[0].typeUnlock", "nothing unlocks this item"),
        Edit("wheel-only hat that no prize gives", Shop, r =>
            {
                // SPIN replaces the coin way and the price goes with it, so what remains wrong is
                // that no wheel prize gives HAT 0. This is a check across two files, reported
                // against the shop.
                At(r, "listDataShopHats", 0)["typeUnlock"] = new JsonArray("SPIN");
                At(r, "listDataShopHats", 0)["numberCoinUnlock"] = 0;
            },
            "listDataShopHats[0].typeUnlock", $"only SPIN unlocks HAT 0, but no slot or milestone of {Wheel} gives it"),
        new("wheel slot of a wheel-only hat turned into coins", files => files.Edit(Wheel, r =>
                r["ListDataRewrds"]![1] = new JsonObject { ["Type"] = "GOLD", ["Amount"] = 75 }),
            Shop, "listDataShopHats[3].typeUnlock", "only SPIN unlocks HAT 3"),

        // Reward track
        Edit("item that does not exist", Track, r => At(r, "Datas", 0)["Id"] = 26,
            "Datas[0].Id", "there is no HAT 26 (HAT ids go from 0 to 25)"),
        Edit("unknown kind", Track, r => At(r, "Datas", 1)["Type"] = "HATS",
            "Datas[1].Type", "unknown TypeEquipment \"HATS\" (expected one of HAT, SKIN, PET, SKILL)"),
        Edit("kind written as a number", Track, r => At(r, "Datas", 1)["Type"] = 0,
            "Datas[1].Type", "expected one of HAT, SKIN, PET, SKILL, got the number 0"),
        Edit("free default as a reward", Track, r => At(r, "Datas", 1)["Id"] = 0,
            "Datas[1].Id", "SKILL 0 is the free default every player owns, so it cannot be a reward"),
        Edit("same item twice", Track, r => At(r, "Datas", 2)["Id"] = 0,
            "Datas[2].Id", "HAT 0 repeats Datas[0]"),
        Edit("no wins needed", Track, r => At(r, "Datas", 0)["NumberWin"] = 0,
            "Datas[0].NumberWin", "must be between 1 and 100, got 0"),
        Edit("empty track", Track, r => r["Datas"] = new JsonArray(),
            "Datas", "expected at least 1 entry, got 0"),

        // Lucky wheel
        Edit("seven slots", Wheel, r => r["ListDataRewrds"]!.AsArray().RemoveAt(7),
            "ListDataRewrds", "expected 8 entries (the wheel has 8 pieces), got 7"),
        Edit("coin slot with an item id", Wheel, r => At(r, "ListDataRewrds", 0)["IdType"] = 3,
            "ListDataRewrds[0].IdType", "not used by a GOLD slot"),
        Edit("item slot without replacement coins", Wheel, r => At(r, "ListDataRewrds", 1).Remove("NumberCoinReplace"),
            "ListDataRewrds[1].NumberCoinReplace", "the field is missing"),
        Edit("same item on two slots", Wheel, r => At(r, "ListDataRewrds", 5)["IdType"] = 3,
            "ListDataRewrds[5].IdType", "HAT 3 repeats ListDataRewrds[1]"),
        Edit("milestone past the bar", Wheel, r => At(r, "ListDataReceiveFrees", 3)["NumberWin"] = 25,
            "ListDataReceiveFrees[3].NumberWin", "must be between 1 and 20, got 25"),
        Edit("milestones out of order", Wheel, r => At(r, "ListDataReceiveFrees", 2)["NumberWin"] = 10,
            "ListDataReceiveFrees[2].NumberWin", "milestones go in increasing order of spins: 10 does not come after 10"),

        // Leaderboard
        Edit("a lower place pays more", Board, r => r["ListRewardGolds"]![2] = 250,
            "ListRewardGolds[2]", "place 3 pays more than place 2 (250 > 200)"),
        Edit("no places", Board, r => r["ListRewardGolds"] = new JsonArray(),
            "ListRewardGolds", "expected 1 to 100 entries, got 0"),

        // Icons
        Edit("sprite name with a space", Icons, r => r["ListIconHats"]![3] = "Hat 03",
            "ListIconHats[3]", "\"Hat 03\" is not an asset name"),
        Edit("three key sprites", Icons, r => r["ListIconSprKey"]!.AsArray().Add("key_gold"),
            "ListIconSprKey", "expected 2 entries (key held, then key missing), got 3"),
        Edit("two pets with one icon", Icons, r => r["ListIconPets"]![1] = "pet_1",
            "ListIconPets[1]", "\"pet_1\" repeats ListIconPets[0]"),

        // Skin looks
        Edit("skin without a colour", Skins, r => r["dictColorSkin"]!.AsObject().Remove("SKIN_PINK"),
            "dictColorSkin.SKIN_PINK", "the field is missing"),
        Edit("colour a digit short", Skins, r => r["dictColorSkin"]!["SKIN_BLUE"] = "#1F8BF",
            "dictColorSkin.SKIN_BLUE", "expected a colour written #RRGGBB or #RRGGBBAA, got \"#1F8BF\""),
        Edit("skin that does not exist", Skins, r => r["dictTextureSkin"]!["SKIN_RED"] = "skin_red",
            "dictTextureSkin.SKIN_RED", "unknown field (expected SKIN_DEFAULT, SKIN_BLUE, SKIN_GREEN, SKIN_GREY, SKIN_PINK, SKIN_PURPLE, SKIN_YELLOW)"),
        Edit("texture sets of different sizes", Skins, r => r["textureListSkins"]![4]!.AsArray().RemoveAt(1),
            "textureListSkins[4]", "lists 1 texture where textureListSkins[0] lists 2 textures"),

        // Notifications
        Edit("no open-app texts", Noti, r => r["DictDataNoti"]!.AsObject().Remove("Open_App"),
            "DictDataNoti.Open_App", "the field is missing"),
        Edit("blank title", Noti, r => r["DictDataNoti"]!["Spin"]!["ListTitles"]![0] = "  ",
            "DictDataNoti.Spin.ListTitles[0]", "must not be empty"),
        Edit("no contents", Noti, r => r["DictDataNoti"]!["Spin"]!["ListContents"] = new JsonArray(),
            "DictDataNoti.Spin.ListContents", "expected at least 1 entry, got 0"),

        // Whole files
        new("cut short", files => files.Replace(Board, "{ \"ListRewardGolds\": [300, 200"),
            Board, "", "not valid JSON at line 1"),
        new("missing", files => files.Replace(Noti, null), Noti, "", "the file is missing"),
        new("a list at the root", files => files.Replace(Board, "[300, 200]"), Board, "", "expected an object, got a list"),
        new("field written twice", files => files.Replace(Board, "{ \"ListRewardGolds\": [1], " + files[Board]!.TrimStart()[1..]),
            Board, "ListRewardGolds", "the field is written twice"),
    };

    /// <summary>
    /// Broken holds a delegate, which a test runner cannot serialize, so the rows are enumerated
    /// when the test runs and not at discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases), DisableDiscoveryEnumeration = true)]
    public void ABrokenFileIsRefusedWithItsFilePathAndReason(Broken broken)
    {
        // Starting from the shipped tables makes the case's own fault the one thing that can be
        // reported.
        TableFiles files = TableFiles.Shipped();
        broken.Break(files);

        DataTablesLoadResult result = files.Load();

        // Loading is all or nothing: a single problem in one file withholds the tables of all of
        // them.
        Assert.Null(result.Tables);
        // Fails when the fault is missed and also when it sets off follow-on reports, for example
        // a removed field that is then checked as if it had a value.
        TableProblem problem = Assert.Single(result.Problems);
        Assert.Equal(broken.File, problem.File);
        // The path is empty for a fault of the whole file, such as broken JSON or a missing file.
        Assert.Equal(broken.Path, problem.Path);
        Assert.Contains(broken.Reason, problem.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryProblemOfEveryFileIsReportedInOnePass()
    {
        TableFiles files = TableFiles.Shipped()
            .Edit(Shop, r =>
            {
                // Two faults of different sorts in one file, a number out of range and a text in
                // place of a number, show that neither stops the reading of the lists after it.
                At(r, "listDataShopHats", 4)["numberCoinUnlock"] = -5;
                At(r, "listDataShopPets", 1)["numberVideoUnlock"] = "five";
            })
            .Edit(Track, r => At(r, "Datas", 0)["Id"] = 99);

        DataTablesLoadResult result = files.Load();

        Assert.False(result.Succeeded);
        // The sequence is compared in order. The shop is edited first, yet the reward track's
        // problem is expected first, so the order does not follow the edits; within the shop, hats
        // come before pets.
        Assert.Equal(
            [
                "DataRewardEndGame.json: Datas[0].Id: there is no HAT 99 (HAT ids go from 0 to 25)",
                "DataShopSkin.json: listDataShopHats[4].numberCoinUnlock: must be between 0 and 100000, got -5",
                "DataShopSkin.json: listDataShopPets[1].numberVideoUnlock: expected a whole number, got the text \"five\"",
            ],
            result.Problems.Select(p => p.ToString()));
    }

    [Fact]
    public void AWholeFileProblemReadsWithoutAnEmptyPath()
    {
        // The usual form is file, path and reason joined by ": ". With an empty path its separator
        // must go too, or the text would read "DataNotification.json: : the file is missing".
        Assert.Equal("DataNotification.json: the file is missing", new TableProblem(Noti, "", "the file is missing").ToString());
    }
}
