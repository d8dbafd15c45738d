using System.Globalization;
using System.Numerics;

namespace Outgrow.Engine.UI;

/// <summary>A stretch of visible characters in one colour: <see cref="Start"/> and <see cref="Length"/> index the source text.</summary>
public readonly record struct TextRun(int Start, int Length, Vector4 Color);

/// <summary>
/// Colour markup in texts: <c>&lt;color=name&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or <c>&lt;color=#RRGGBBAA&gt;</c>
/// up to <c>&lt;/color&gt;</c>, nestable. Anything else that looks like a tag is shown as written, so a stray
/// "&lt;" in a player name never disappears; a <c>&lt;/color&gt;</c> with nothing open is dropped.
/// </summary>
public static class RichText
{
    private const int MaxDepth = 8;
    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    /// <summary>Splits <paramref name="text"/> into runs (appended to <paramref name="runs"/>); allocates nothing.</summary>
    public static void Parse(string text, Vector4 baseColor, List<TextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        Span<Vector4> stack = stackalloc Vector4[MaxDepth];
        int depth = 0;
        Vector4 color = baseColor;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            ReadOnlySpan<char> rest = text.AsSpan(i);
            if (rest.StartsWith(CloseTag, StringComparison.OrdinalIgnoreCase))
            {
                Flush(runs, runStart, i, color);
                if (depth > 0)
                    color = stack[--depth];
                i += CloseTag.Length;
                runStart = i;
                continue;
            }
            if (rest.StartsWith(OpenPrefix, StringComparison.OrdinalIgnoreCase))
            {
                int end = rest.IndexOf('>');
                if (end > OpenPrefix.Length && TryParseColor(rest[OpenPrefix.Length..end], out Vector4 parsed))
                {
                    Flush(runs, runStart, i, color);
                    if (depth < MaxDepth)
                        stack[depth++] = color;
                    color = parsed;
                    i += end + 1;
                    runStart = i;
                    continue;
                }
            }
            i++;
        }
        Flush(runs, runStart, text.Length, color);
    }

    /// <summary>The text without its markup, for measuring and tests.</summary>
    public static string Strip(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, Vector4.One, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (TextRun run in runs)
            sb.Append(text, run.Start, run.Length);
        return sb.ToString();
    }

    private static void Flush(List<TextRun> runs, int start, int end, Vector4 color)
    {
        if (end > start)
            runs.Add(new TextRun(start, end - start, color));
    }

    /// <summary>A colour name or #RRGGBB / #RRGGBBAA (quotes allowed around it).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Vector4 color)
    {
        value = value.Trim().Trim('"').Trim('\'');
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                return false;
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = FromRgba(v);
            return true;
        }
        foreach ((string name, uint rgba) in Named)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = FromRgba(rgba);
                return true;
            }
        }
        return false;
    }

    private static Vector4 FromRgba(uint v) =>
        new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);

    private static readonly (string Name, uint Rgba)[] Named =
    [
        ("white", 0xFFFFFFFF), ("black", 0x000000FF), ("red", 0xFF0000FF), ("green", 0x008000FF),
        ("blue", 0x0000FFFF), ("yellow", 0xFFFF00FF), ("orange", 0xFFA500FF), ("cyan", 0x00FFFFFF),
        ("magenta", 0xFF00FFFF), ("purple", 0x800080FF), ("grey", 0x808080FF), ("gray", 0x808080FF),
        ("lime", 0x00FF00FF),
    ];
}
