using System.Text.Json;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;

namespace Outgrow.Content.Data;

/// <summary>
/// The game's authored data tables, read from the JSON files shipped in this assembly. Loading checks every file
/// in full and returns either all tables or every problem found, each naming its file, field path and reason;
/// it never throws for bad content.
/// </summary>
public sealed class DataTables
{
    public const string RewardEndGameFile = "DataRewardEndGame.json";
    public const string LuckyWheelFile = "DataLuckyWheel.json";
    public const string RewardLeaderBoardFile = "DataRewardLeaderBoard.json";
    public const string ShopSkinFile = "DataShopSkin.json";
    public const string TextureFile = "DataTexture.json";
    public const string TextureSkinFile = "DataTextureSkin.json";
    public const string NotificationFile = "DataNotification.json";

    private const string ResourcePrefix = "Outgrow.Content.Data.";

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    private DataTables(
        DataRewardEndGame rewardEndGame,
        DataLuckyWheel luckyWheel,
        DataRewardLeaderBoard rewardLeaderBoard,
        DataShopSkin shopSkin,
        DataTexture texture,
        DataTextureSkin textureSkin,
        DataNotification notification)
    {
        DataRewardEndGame = rewardEndGame;
        DataLuckyWheel = luckyWheel;
        DataRewardLeaderBoard = rewardLeaderBoard;
        DataShopSkin = shopSkin;
        DataTexture = texture;
        DataTextureSkin = textureSkin;
        DataNotification = notification;
    }

    /// <summary>Every table file, one table each.</summary>
    public static IReadOnlyList<string> FileNames { get; } =
        [RewardEndGameFile, LuckyWheelFile, RewardLeaderBoardFile, ShopSkinFile, TextureFile, TextureSkinFile, NotificationFile];

    public static int TableCount => FileNames.Count;

    public DataRewardEndGame DataRewardEndGame { get; }
    public DataLuckyWheel DataLuckyWheel { get; }
    public DataRewardLeaderBoard DataRewardLeaderBoard { get; }
    public DataShopSkin DataShopSkin { get; }
    public DataTexture DataTexture { get; }

    /// <summary>Holds the texture draw order too, so each load gives its own fresh copy.</summary>
    public DataTextureSkin DataTextureSkin { get; }

    public DataNotification DataNotification { get; }

    /// <summary>Loads the shipped tables.</summary>
    public static DataTablesLoadResult Load() => Load(ReadShippedFile);

    /// <summary>Loads the tables from texts given by file name; <paramref name="readFile"/> returns null for a missing file.</summary>
    public static DataTablesLoadResult Load(Func<string, string?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        var problems = new List<TableProblem>();

        T? Read<T>(string file, Func<TableReader, JsonElement, T?> parse) where T : class
        {
            string? text = readFile(file);
            if (text is null)
            {
                problems.Add(new TableProblem(file, "", "the file is missing"));
                return null;
            }
            var reader = new TableReader(file);
            T? table = null;
            try
            {
                using JsonDocument document = JsonDocument.Parse(text, JsonOptions);
                table = parse(reader, document.RootElement);
            }
            catch (JsonException e)
            {
                reader.Report("", $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {JsonReason(e)}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A reader fault must not take the game down with it; the file is refused like any bad content.
                reader.Report("", $"could not be read: {e.GetType().Name}: {e.Message}");
            }
            problems.AddRange(reader.Problems);
            return reader.ProblemCount == 0 ? table : null;
        }

        DataRewardEndGame? rewardEndGame = Read(RewardEndGameFile, TableParsers.RewardEndGame);
        DataLuckyWheel? luckyWheel = Read(LuckyWheelFile, TableParsers.LuckyWheel);
        DataRewardLeaderBoard? rewardLeaderBoard = Read(RewardLeaderBoardFile, TableParsers.RewardLeaderBoard);
        DataShopSkin? shopSkin = Read(ShopSkinFile, TableParsers.ShopSkin);
        DataTexture? texture = Read(TextureFile, TableParsers.Texture);
        DataTextureSkin? textureSkin = Read(TextureSkinFile, TableParsers.TextureSkin);
        DataNotification? notification = Read(NotificationFile, TableParsers.Notification);

        if (shopSkin is not null && luckyWheel is not null)
            problems.AddRange(SpinOnlyItemsWithoutPrize(shopSkin, luckyWheel));

        if (problems.Count > 0)
            return new DataTablesLoadResult(null, problems);
        return new DataTablesLoadResult(
            new DataTables(rewardEndGame!, luckyWheel!, rewardLeaderBoard!, shopSkin!, texture!, textureSkin!, notification!),
            problems);
    }

    /// <summary>Checks the shipped tables as loading does; the content check at start prints the result.</summary>
    public static DataTablesReport Validate() => new(Load().Problems, TableCount);

    /// <summary>The text of a shipped table file, or null when this assembly holds no such file.</summary>
    public static string? ReadShippedFile(string fileName)
    {
        using Stream? stream = typeof(DataTables).Assembly.GetManifestResourceStream(ResourcePrefix + fileName);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // An item that only the wheel unlocks must be one of its prizes, or the player can never get it.
    private static IEnumerable<TableProblem> SpinOnlyItemsWithoutPrize(DataShopSkin shop, DataLuckyWheel wheel)
    {
        var prizes = new HashSet<(TypeEquipment, int)>();
        foreach (DataRewardLuckyWheel slot in wheel.ListDataRewrds)
        {
            if (slot.Type != TypeGift.GOLD)
                prizes.Add((TableParsers.ToEquipment(slot.Type), slot.IdType));
        }
        foreach (RewardEndGame milestone in wheel.ListDataReceiveFrees)
            prizes.Add((milestone.Type, milestone.Id));

        foreach (TypeEquipment kind in Enum.GetValues<TypeEquipment>())
        {
            IReadOnlyList<DataShop> list = shop.GetList(kind);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].typeUnlock == TypeUnlockSkin.SPIN && !prizes.Contains((kind, list[i].idSkin)))
                {
                    yield return new TableProblem(ShopSkinFile, $"{ListName(kind)}[{i}].typeUnlock",
                        $"only SPIN unlocks {kind} {list[i].idSkin}, but no slot or milestone of {LuckyWheelFile} gives it");
                }
            }
        }
    }

    private static string ListName(TypeEquipment kind) => kind switch
    {
        TypeEquipment.HAT => "listDataShopHats",
        TypeEquipment.SKIN => "listDataShopSkins",
        TypeEquipment.PET => "listDataShopPets",
        _ => "listDataShopSkills",
    };

    // The parser's message ends with its own position; the position is given once, in lines counted from 1.
    private static string JsonReason(JsonException e)
    {
        string message = e.Message;
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).Trim();
    }
}

/// <summary>The result of loading: the tables when every file passed, otherwise none and every problem found.</summary>
public sealed record DataTablesLoadResult(DataTables? Tables, IReadOnlyList<TableProblem> Problems)
{
    public bool Succeeded => Tables is not null;
}

/// <summary>What the content check reports: the problems found and how many tables were checked.</summary>
public sealed record DataTablesReport(IReadOnlyList<TableProblem> Problems, int TableCount)
{
    public bool IsValid => Problems.Count == 0;
}
