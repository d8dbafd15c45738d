/*
 * Checks the lookups that turn an id, a rank or a text into a table value, with most weight on the
 * edges. Icon ids outside a list give null, ranks outside the reward table give zero, and
 * malformed colours give false, so these lookups report a miss without throwing. Hand-built tables
 * keep the expected values visible, and one test repeats the icon edges on the shipped data.
 */
using Outgrow.Content.Data;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Game.Tests.Data;

public class TableLookupTests
{
    /// <summary>
    /// The lists differ in length and share no names, so a lookup that reads the wrong list shows
    /// up: id 2 finds an icon among the pets only.
    /// </summary>
    private static readonly DataTexture Icons = new(
        listIconHats: ["hat_00", "hat_01"],
        listIconSkins: ["skin_default"],
        listIconPets: ["pet_1", "pet_2", "pet_3"],
        listIconSkills: ["skill_jump_and_eat", "skill_katana"],
        listSprBgItemShops: ["item_bg", "item_bg_equipped"],
        iconCoin: "coin",
        iconCoinLuckyWheel: "coin_wheel",
        listIconSprKey: ["key_on", "key_off"]);

    /// <summary>
    /// Skill -1 is the one negative id with an icon: it falls back to entry 0. Skill -2 and hat -1
    /// give null.
    /// </summary>
    [Theory]
    [InlineData(TypeEquipment.HAT, 0, "hat_00")]
    [InlineData(TypeEquipment.HAT, 1, "hat_01")]
    [InlineData(TypeEquipment.HAT, 2, null)]
    [InlineData(TypeEquipment.HAT, -1, null)]
    [InlineData(TypeEquipment.SKIN, 1, null)]
    [InlineData(TypeEquipment.PET, 2, "pet_3")]
    [InlineData(TypeEquipment.PET, 3, null)]
    [InlineData(TypeEquipment.SKILL, -1, "skill_jump_and_eat")]
    [InlineData(TypeEquipment.SKILL, 1, "skill_katana")]
    [InlineData(TypeEquipment.SKILL, 2, null)]
    [InlineData(TypeEquipment.SKILL, -2, null)]
    public void AnIconIsFoundByIdAndNoneLiesPastTheList(TypeEquipment kind, int id, string? expected)
    {
        string? byKind = kind switch
        {
            TypeEquipment.HAT => Icons.GetIconHat(id),
            TypeEquipment.SKIN => Icons.GetIconSkin(id),
            TypeEquipment.PET => Icons.GetIconPet(id),
            _ => Icons.GetIconSkill(id),
        };

        Assert.Equal(expected, byKind);
        // The general lookup must agree with the one for the kind, the skill fallback included.
        Assert.Equal(expected, Icons.GetIcon(kind, id));
    }

    [Fact]
    public void ShippedIconsEndAtTheirListsAndTheMissingSkillShowsTheDefault()
    {
        DataTexture icons = DataTables.Load().Tables!.DataTexture;

        Assert.Null(icons.GetIconHat(icons.ListIconHats.Count));
        Assert.Equal(icons.ListIconHats[^1], icons.GetIconHat(icons.ListIconHats.Count - 1));
        Assert.Equal(icons.ListIconSkills[0], icons.GetIconSkill(-1));
        Assert.Equal("key_on", icons.GetIconKey(true));
        Assert.Equal("key_off", icons.GetIconKey(false));
    }

    /// <summary>
    /// Rank 1 reads index 0, so rank 3 pays 100, the last entry. Rank 0, negative ranks and rank 4
    /// pay 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 300)]
    [InlineData(3, 100)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void LeaderboardPlacesCountFromOneAndPlacesPastTheTablePayNothing(int rank, int expected)
    {
        var board = new DataRewardLeaderBoard([300, 200, 100]);

        Assert.Equal(expected, board.GetRewardGold(rank));
    }

    /// <summary>
    /// Each pair of digits is one byte, in either case: 7A is 7 × 16 + 10 = 122. Six digits give
    /// alpha 255, and with eight the last pair is alpha, so 44 gives 68.
    /// </summary>
    [Theory]
    [InlineData("#FF7A1F", 255, 122, 31, 255)]
    [InlineData("#1f8bff", 31, 139, 255, 255)]
    [InlineData("#11223344", 17, 34, 51, 68)]
    public void HexColoursParse(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorRgba.TryParseHex(text, out ColorRgba color));
        Assert.Equal(new ColorRgba((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    /// <summary>
    /// The last two cases put a sign or a space where a digit belongs. .NET's HexNumber style
    /// allows leading white space, so parsing " F" pair by pair with it would let the space
    /// through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF7A1F")]
    [InlineData("#FF7A1")]
    [InlineData("#FF7A1F0")]
    [InlineData("#GG7A1F")]
    [InlineData("#+F7A1F")]
    [InlineData("# F7A1F")]
    public void MalformedColoursAreRefused(string? text)
    {
        Assert.False(ColorRgba.TryParseHex(text, out _));
    }
}
