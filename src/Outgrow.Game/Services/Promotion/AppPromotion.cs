using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Outgrow.Game.Services.Promotion;

public enum CreativeType
{
    Image = 0,
    Gif = 1,
    Video = 2,
}

public enum TypeMoreGamePanel
{
    SceneMainHome = 0,
    SceneChoose = 1,
    Pause_SceneLevel = 2,
    EndGame_SceneLevel = 3,
    Reborn_SceneLevel = 4,
}

/// <summary>One promoted game.</summary>
public sealed record PromotionConfig
{
    public int Version { get; init; }
    public int Id { get; init; }
    public string PackageName { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string Icon { get; init; } = "";
    public string Bonus { get; init; } = "";
    public long Platform { get; init; }
    public string Url { get; init; } = "";
    public string Creative { get; init; } = "";
    public CreativeType Type { get; init; }

    public string OpenURL() => Url;
}

/// <summary>
/// The promotion answer. Read as hostile: a bounded number of games, every text clipped, wrong kinds of values
/// skipped; what cannot be read at all gives null, never an exception.
/// </summary>
public sealed record AppPromotion
{
    public const int MaxGames = 50;
    public const int MaxText = 500;

    public string PackageName { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public string Icon { get; init; } = "";
    public string Bonus { get; init; } = "";
    public long Platform { get; init; }
    public string Url { get; init; } = "";
    public IReadOnlyList<PromotionConfig> App { get; init; } = [];

    public static AppPromotion? Parse(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            // An answer without its list of games is not a promotion answer.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("App", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                return null;
            var games = new List<PromotionConfig>();
            {
                foreach (JsonElement g in list.EnumerateArray())
                {
                    if (games.Count >= MaxGames)
                        break;
                    if (g.ValueKind != JsonValueKind.Object)
                        continue;
                    games.Add(new PromotionConfig
                    {
                        Version = (int)Math.Clamp(Number(g, "Version"), int.MinValue, int.MaxValue),
                        Id = (int)Math.Clamp(Number(g, "Id"), int.MinValue, int.MaxValue),
                        PackageName = Text(g, "PackageName"),
                        Name = Text(g, "Name"),
                        Description = Text(g, "Description"),
                        Icon = Text(g, "Icon"),
                        Bonus = Text(g, "Bonus"),
                        Platform = Number(g, "Platform"),
                        Url = Text(g, "Url", 2048),
                        Creative = Text(g, "Creative", 2048),
                        Type = Number(g, "Type") switch { 1 => CreativeType.Gif, 2 => CreativeType.Video, _ => CreativeType.Image },
                    });
                }
            }
            return new AppPromotion
            {
                PackageName = Text(root, "PackageName"),
                Name = Text(root, "Name"),
                Description = Text(root, "Description"),
                Icon = Text(root, "Icon"),
                Bonus = Text(root, "Bonus"),
                Platform = Number(root, "Platform"),
                Url = Text(root, "Url", 2048),
                App = games,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonElement o, string name, int max = MaxText) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s ? (s.Length <= max ? s : s[..max]) : "";

    private static long Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : 0;
}

/// <summary>
/// Where creatives are cached: images under AppPromotion/Image named by package and id, videos under
/// AppPromotion/Video named by package. The names come from the server, so only letters, digits, dot, dash and
/// underscore are kept (a hash marks a name that had to change), and the final path is checked to lie inside the
/// cache folder whatever the name held.
/// </summary>
public static class CreativeCache
{
    public const long MaxCreativeBytes = 4 * 1024 * 1024;
    public const string KeyVersionPrefix = "CorvanPromoVersion_";

    public static string? ImagePath(string cacheFolder, PromotionConfig game) =>
        Confined(Path.Combine(cacheFolder, "AppPromotion", "Image"), game.PackageName + game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string? VideoPath(string cacheFolder, PromotionConfig game) =>
        Confined(Path.Combine(cacheFolder, "AppPromotion", "Video"), game.PackageName + ".mp4");

    public static string VersionKey(PromotionConfig game) => KeyVersionPrefix + SafeName(game.PackageName);

    /// <summary>The path of a file named from outside input inside a folder, or null when none can be made.</summary>
    public static string? Confined(string folder, string name)
    {
        string safe = SafeName(name);
        if (safe.Length == 0)
            return null;
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, safe));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && Path.GetDirectoryName(full) == root.TrimEnd(Path.DirectorySeparatorChar) ? full : null;
    }

    /// <summary>The name with every character outside [A-Za-z0-9._-] dropped, no leading dot, at most 100 characters.</summary>
    public static string SafeName(string name)
    {
        var b = new StringBuilder(Math.Min(name.Length, 100));
        foreach (char c in name)
        {
            if (b.Length >= 100)
                break;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' || (c == '.' && b.Length > 0))
                b.Append(c);
        }
        string safe = b.ToString().TrimEnd('.');
        if (safe == name || name.Length == 0)
            return safe;
        // The name was changed: a short hash of the original keeps two different names apart.
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..8].ToLowerInvariant();
        return (safe.Length > 0 ? safe + "_" : "x_") + hash;
    }
}
