namespace Outgrow.Game.Data.Tables;

/// <summary>Texts of one reminder kind; title and content are drawn separately.</summary>
public sealed record DataNoti(IReadOnlyList<string> ListTitles, IReadOnlyList<string> ListContents);
