namespace Outgrow.Bench;

/// <summary>Runs one named benchmark and prints its figures as "name: value unit" lines.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == StartupBench.BareArgument)
        {
            return StartupBench.Bare();
        }
        if (args.Length != 1 || !BenchmarkRegistry.All.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Outgrow.Bench NAME");
            Console.Error.WriteLine("benchmarks: " + string.Join(", ", BenchmarkRegistry.All.Keys.Order()));
            return 2;
        }
        var report = new BenchReport(Console.Out);
        run(report);
        return 0;
    }
}

/// <summary>Collects the figures of one benchmark run.</summary>
internal sealed class BenchReport(TextWriter output)
{
    // Small ratios keep more decimals, so a figure such as 0.0004 is not printed as 0.
    public void Figure(string name, double value, string unit) =>
        output.WriteLine(Math.Abs(value) < 1
            ? FormattableString.Invariant($"{name}: {Math.Round(value, 6) + 0.0:0.######} {unit}").TrimEnd()
            : FormattableString.Invariant($"{name}: {value:0.###} {unit}").TrimEnd());
}
