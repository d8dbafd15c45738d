/*
 * Accepts or rejects a parsed number and words the rejection: a factory fixes the bounds, then
 * Check returns null or a message fragment for a problem list.
 */
using System.Globalization;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>The values a number field accepts, with the reason given when a value falls outside.</summary>
public readonly record struct NumberRange(double Min, double Max, bool MinExclusive = false)
{
    public static NumberRange Any => new(double.NegativeInfinity, double.PositiveInfinity);

    public static NumberRange AtLeast(double min) => new(min, double.PositiveInfinity);

    public static NumberRange Above(double min) => new(min, double.PositiveInfinity, MinExclusive: true);

    public static NumberRange Between(double min, double max) => new(min, max);

    /// <summary>Null when the value is accepted, otherwise why not.</summary>
    public string? Check(double value)
    {
        // NaN fails both comparisons, so even Any rejects it, while positive infinity passes
        // wherever Max is infinite.
        bool lowOk = MinExclusive ? value > Min : value >= Min;
        if (lowOk && value <= Max)
            return null;
        string text = value.ToString(CultureInfo.InvariantCulture);
        // With no upper limit, only the lower bound or NaN can have failed, so the message leaves
        // Max out. Above(0).Check(0) gives "must be above 0, not 0".
        if (double.IsPositiveInfinity(Max))
            return MinExclusive ? $"must be above {Show(Min)}, not {text}" : $"must be at least {Show(Min)}, not {text}";
        if (double.IsNegativeInfinity(Min))
            return $"must be at most {Show(Max)}, not {text}";
        if (MinExclusive)
            return $"must be above {Show(Min)} and at most {Show(Max)}, not {text}";
        return $"must be between {Show(Min)} and {Show(Max)}, not {text}";
    }

    private static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);
}
