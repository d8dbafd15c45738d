namespace Outgrow.Content.Data;

/// <summary>One fault found in a table file.</summary>
/// <param name="File">The table file, as named in <see cref="DataTables.FileNames"/>.</param>
/// <param name="Path">Where in the file, as fields and indices ("listDataShopHats[3].numberCoinUnlock"); empty for the whole file.</param>
/// <param name="Reason">What is wrong, in words a designer can act on.</param>
public sealed record TableProblem(string File, string Path, string Reason)
{
    public override string ToString() => Path.Length == 0 ? $"{File}: {Reason}" : $"{File}: {Path}: {Reason}";
}
