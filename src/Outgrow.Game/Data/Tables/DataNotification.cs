/*
 * Keeps the given dictionary by reference, uncopied, for lookup by reminder kind.
 */
namespace Outgrow.Game.Data.Tables;

/// <summary>Reminder texts by kind.</summary>
public sealed class DataNotification(IReadOnlyDictionary<TypeNoti, DataNoti> dictDataNoti)
{
    public IReadOnlyDictionary<TypeNoti, DataNoti> DictDataNoti { get; } = dictDataNoti;
}
