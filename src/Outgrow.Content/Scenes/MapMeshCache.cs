using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Outgrow.Game.Levels.Definitions;

namespace Outgrow.Content.Scenes;

/// <summary>
/// What a map is drawn with (floor, walls, blocks, decoration, backdrop), built once per map: a level loaded again
/// reuses the same meshes, and so their copies on the graphics card, instead of building and uploading them anew.
/// Level meshes are never changed once built (fading goes through each renderer's own colours).
/// </summary>
internal static class MapMeshCache
{
    private static readonly ConditionalWeakTable<MapDefinition, ConcurrentDictionary<string, object>> built = new();

    public static T Get<T>(MapDefinition map, string key, Func<T> build) where T : class
    {
        ConcurrentDictionary<string, object> entries = built.GetValue(map, static _ => new ConcurrentDictionary<string, object>(StringComparer.Ordinal));
        return (T)entries.GetOrAdd(key, _ => build());
    }
}
