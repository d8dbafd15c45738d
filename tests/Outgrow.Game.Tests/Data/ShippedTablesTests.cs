/*
 * Pins the content of the shipped data tables: item counts, shop entries, wheel slots, skin looks,
 * reminder texts and bot names. Tests that need table objects get them from Shipped, which loads
 * anew on each call and stops on load problems before any content is compared. The validator test
 * and the bot name test go straight to their own sources. Expected counts are literals, so adding
 * or removing an item in a table also means changing the number here.
 */
using Outgrow.Content.Data;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Levels;

namespace Outgrow.Game.Tests.Data;

public class ShippedTablesTests
{
    /// <summary>
    /// Success is asserted first, so a broken table fails with the loader's problem texts, one per
    /// line, and the null-forgiving return relies on that assert.
    /// </summary>
    private static DataTables Shipped()
    {
        DataTablesLoadResult result = DataTables.Load();
        Assert.True(result.Succeeded, string.Join("\n", result.Problems));
        return result.Tables!;
    }

    [Fact]
    public void EveryShippedTableLoadsAndPassesTheValidator()
    {
        DataTablesReport report = DataTables.Validate();

        Assert.Empty(report.Problems);
        Assert.Equal(7, report.TableCount);
        // Reads each listed file as raw text, so a name in FileNames with no shipped file behind
        // it is caught apart from parsing.
        Assert.All(DataTables.FileNames, file => Assert.NotNull(DataTables.ReadShippedFile(file)));
    }

    [Fact]
    public void ShopAndIconListsHoldOneEntryPerItemOfEachKind()
    {
        DataTables tables = Shipped();
        (TypeEquipment Kind, int Count, IReadOnlyList<string> Icons)[] kinds =
        [
            (TypeEquipment.HAT, 26, tables.DataTexture.ListIconHats),
            (TypeEquipment.SKIN, 7, tables.DataTexture.ListIconSkins),
            (TypeEquipment.PET, 6, tables.DataTexture.ListIconPets),
            (TypeEquipment.SKILL, 9, tables.DataTexture.ListIconSkills),
        ];

        foreach ((TypeEquipment kind, int count, IReadOnlyList<string> icons) in kinds)
        {
            IReadOnlyList<DataShop> list = tables.DataShopSkin.GetList(kind);
            Assert.Equal(count, list.Count);
            Assert.Equal(count, icons.Count);
            // Ids must equal positions, 0 to count - 1 in order with no gap. With the icon count
            // matched above, an id can then index the icon list too: the six pets are 0 to 5.
            Assert.Equal(Enumerable.Range(0, count), list.Select(entry => entry.idSkin));
        }
        Assert.Equal(26, tables.DataTextureSkin.Hats.Count);
    }

    [Fact]
    public void FreeDefaultsCostNothingAndEveryOtherItemCanBeUnlocked()
    {
        DataShopSkin shop = Shipped().DataShopSkin;

        Assert.Equal(new DataShop(0, TypeUnlockSkin.NONE, 0, 0), shop.listDataShopSkins[0]);
        Assert.Equal(new DataShop(0, TypeUnlockSkin.NONE, 0, 0), shop.listDataShopSkills[0]);
        // Hats and pets join whole, while skins and skills leave out entry 0, the free default
        // checked above. With the counts of the shop test that makes 26 + 6 + 6 + 8 = 46 entries
        // that must name a way to unlock.
        IEnumerable<DataShop> others = shop.listDataShopHats.Concat(shop.listDataShopPets)
            .Concat(shop.listDataShopSkins.Skip(1)).Concat(shop.listDataShopSkills.Skip(1));
        Assert.All(others, entry => Assert.NotEqual(TypeUnlockSkin.NONE, entry.typeUnlock));
    }

    [Fact]
    public void TheWheelHasEightSlotsAndThreeDailyVideoSpins()
    {
        DataLuckyWheel wheel = Shipped().DataLuckyWheel;

        Assert.Equal(8, wheel.ListDataRewrds.Count);
        Assert.Equal(3, wheel.NumberSpinDaily);
        // InRange includes both ends, so 50 and 500 pass. Slots of other types are left out of the
        // amount check.
        Assert.All(wheel.ListDataRewrds.Where(slot => slot.Type == TypeGift.GOLD), slot => Assert.InRange(slot.Amount, 50, 500));
        Assert.Contains(wheel.ListDataRewrds, slot => slot.Type != TypeGift.GOLD);
    }

    [Fact]
    public void EverySkinHasAColourAndTextures()
    {
        DataTextureSkin skins = Shipped().DataTextureSkin;

        foreach (Skin skin in Enum.GetValues<Skin>())
        {
            Assert.True(skins.dictColorSkin.ContainsKey(skin), $"{skin} has no colour");
            Assert.True(skins.dictTextureSkin.ContainsKey(skin), $"{skin} has no texture");
            // The enum value serves as the index here, so the texture lists must stand in the
            // order of the Skin values.
            Assert.NotEmpty(skins.textureListSkins[(int)skin]);
        }
        // Counts colours and not keys: if two of seven skins shared a colour, this would give 6.
        Assert.Equal(7, skins.dictColorSkin.Values.Distinct().Count());
    }

    [Fact]
    public void BothReminderKindsHaveTexts()
    {
        DataNotification notification = Shipped().DataNotification;

        foreach (TypeNoti kind in new[] { TypeNoti.Spin, TypeNoti.Open_App })
        {
            Assert.True(notification.DictDataNoti.TryGetValue(kind, out DataNoti? texts), $"{kind} has no texts");
            Assert.NotEmpty(texts!.ListTitles);
            Assert.NotEmpty(texts.ListContents);
        }
    }

    [Fact]
    public void BotNamesAre154DistinctHandles()
    {
        IReadOnlyList<string> names = NameGenerator.Names;

        Assert.Equal(154, names.Count);
        // Case-blind: two names differing only in case would read as the same figure on the leaderboard.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Lengths 3 and 15 both pass. A name such as "a_1" is accepted, while a space, hyphen or
        // accented letter fails.
        Assert.All(names, name =>
        {
            Assert.InRange(name.Length, 3, 15);
            Assert.True(name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'), $"\"{name}\" has a character the name font may lack");
        });
    }

    [Fact]
    public void EachLoadHasItsOwnTextureDrawState()
    {
        DataTextureSkin first = Shipped().DataTextureSkin, second = Shipped().DataTextureSkin;

        // The first draw builds the shuffled order in listRandom. If both loads handed out the
        // same table or order, the second would no longer be null below.
        first.GetRandomTextureSkin(new Random(1));

        Assert.NotSame(first, second);
        Assert.Null(second.listRandom);
    }
}
