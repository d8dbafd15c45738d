namespace Outgrow.Game.Levels.Definitions;

/// <summary>One thing wrong with a content file: which file, where in it (a field path such as
/// <c>manager.characterProperty[2].amount</c>, empty for the file as a whole) and why.</summary>
public sealed record ContentProblem(string File, string Path, string Reason)
{
    public override string ToString() => Path.Length == 0 ? $"{File}: {Reason}" : $"{File}: {Path}: {Reason}";
}

/// <summary>Raised when content that the game needs cannot be used; the message lists every problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(Describe(problems)) => Problems = problems;

    public ContentException() : this([]) { }

    public ContentException(string message) : base(message) => Problems = [];

    public ContentException(string message, Exception innerException) : base(message, innerException) => Problems = [];

    public IReadOnlyList<ContentProblem> Problems { get; }

    private static string Describe(IReadOnlyList<ContentProblem> problems) =>
        problems.Count == 0
            ? "The content is not usable."
            : $"The content has {problems.Count} problem(s):{Environment.NewLine}" + string.Join(Environment.NewLine, problems);
}
