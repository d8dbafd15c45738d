/*
 * Draws a bar chart by appending SVG text to the caller's builder. Bars first derives the scale
 * and widths from the largest value and the number of groups, then writes the axis and legend,
 * then each group's bars and label. Numbers are formatted with the invariant culture, since a
 * decimal comma would break the coordinates.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Outgrow.Server.Dashboard;

/// <summary>Grouped bar charts as inline SVG: one group per label, one bar per series, a tooltip on every bar.</summary>
internal static class SvgChart
{
    /// <summary>
    /// The name is encoded when written but the colour goes into the fill attribute as it is, so it
    /// must be a plain colour value.
    /// </summary>
    public sealed record Series(string Name, string Colour);

    public static void Bars(StringBuilder html, string title, IReadOnlyList<Series> series,
        IReadOnlyList<(string Label, double[] Values)> groups, Func<double, string> format)
    {
        const int width = 760, height = 240, left = 56, right = 12, top = 28, bottom = 36;
        var enc = HtmlEncoder.Default;
        // Max throws on an empty sequence, so both a chart without groups and a group without
        // values are given 0.
        double max = groups.Count == 0 ? 0 : groups.Max(g => g.Values.DefaultIfEmpty(0).Max());
        // The plot is 240 - 28 - 36 = 176 units high, so a maximum of 44 gives 4 units per count.
        // When all values are zero the scale is 0 and the bars are flat.
        double scale = max > 0 ? (height - top - bottom) / max : 0;
        double groupWidth = groups.Count == 0 ? 0 : (width - left - right) / (double)groups.Count;
        // Bars fill 80% of a group, leaving a tenth free on either side.
        double barWidth = Math.Max(1, (groupWidth * 0.8) / Math.Max(1, series.Count));
        // Thins the labels to 16 at most: 30 groups label every second one, 40 every third.
        int labelEvery = Math.Max(1, (int)Math.Ceiling(groups.Count / 16.0));
        double baseline = height - bottom;

        html.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart\" role=\"img\" viewBox=\"0 0 {width} {height}\" width=\"{width}\" height=\"{height}\">");
        html.Append(CultureInfo.InvariantCulture, $"<title>{enc.Encode(title)}</title>");
        html.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{baseline}\" x2=\"{width - right}\" y2=\"{baseline}\" class=\"axis\"/>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6}\" y=\"{top + 4}\" class=\"tick\" text-anchor=\"end\">{enc.Encode(format(max))}</text>");
        html.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 6}\" y=\"{baseline}\" class=\"tick\" text-anchor=\"end\">0</text>");
        for (int s = 0; s < series.Count; s++)
        {
            double x = left + (s * 130);
            html.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x:0.#}\" y=\"6\" width=\"12\" height=\"12\" rx=\"2\" fill=\"{series[s].Colour}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + 17:0.#}\" y=\"16\" class=\"legend\">{enc.Encode(series[s].Name)}</text>");
        }
        for (int g = 0; g < groups.Count; g++)
        {
            double x0 = left + (g * groupWidth) + (groupWidth * 0.1);
            // A group may hold fewer values than there are series; the missing bars are left out.
            for (int s = 0; s < series.Count && s < groups[g].Values.Length; s++)
            {
                double v = groups[g].Values[s];
                double h = v * scale;
                // SVG's y axis points down, so a bar starts its height above the baseline.
                html.Append(CultureInfo.InvariantCulture,
                    $"<rect x=\"{x0 + (s * barWidth):0.##}\" y=\"{baseline - h:0.##}\" width=\"{barWidth:0.##}\" height=\"{h:0.##}\" rx=\"2\" fill=\"{series[s].Colour}\">");
                html.Append(CultureInfo.InvariantCulture, $"<title>{enc.Encode(groups[g].Label)}: {enc.Encode(series[s].Name)} {enc.Encode(format(v))}</title></rect>");
            }
            if (g % labelEvery == 0)
            {
                html.Append(CultureInfo.InvariantCulture,
                    $"<text x=\"{left + ((g + 0.5) * groupWidth):0.#}\" y=\"{baseline + 16}\" class=\"tick\" text-anchor=\"middle\">{enc.Encode(groups[g].Label)}</text>");
            }
        }
        html.Append("</svg>");
    }
}
