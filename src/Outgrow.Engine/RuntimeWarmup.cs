using System.Reflection;

namespace Outgrow.Engine;

/// <summary>
/// Grows the runtime's process-wide cast cache to its full size before play. The runtime doubles that table (up to
/// <see cref="CastCacheFullEntries"/> entries, 98 KB at the last step) on whichever thread's cast first finds its
/// bucket full. Which cast that is depends on where the runtime placed its types, so it changes from run to run:
/// left alone, the last growth landed on the game thread in the middle of a level in about one run in twenty.
/// </summary>
public static class RuntimeWarmup
{
    /// <summary>Entries of the runtime's cast cache at its largest; a full cache never grows again.</summary>
    public const int CastCacheFullEntries = 4096;

    // An entry is a version word, padded to the pointer size, and two pointers.
    private static readonly int EntryBytes = 3 * IntPtr.Size;

    // The table behind the cache; the runtime keeps its header in one entry's room at the start.
    private static readonly FieldInfo? CastTable = typeof(object).Assembly
        .GetType("System.Runtime.CompilerServices.CastHelpers")
        ?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);

    private static readonly object Gate = new();
    private static bool castCacheGrown;

    /// <summary>Entries the runtime's cast cache holds room for now, or null where the runtime keeps it otherwise.</summary>
    public static int? CastCacheEntries =>
        CastTable?.GetValue(null) is int[] table ? table.Length * sizeof(int) / EntryBytes - 1 : null;

    /// <summary>
    /// Fills the cast cache with type checks between the given assemblies' types until it has grown to its full size
    /// (once per process; later calls return at once). Where the cache cannot be read, it stops when one check made
    /// the full table, or after four times as many checks as the full cache holds.
    /// </summary>
    public static void GrowCastCache(params Assembly[] assemblies)
    {
        lock (Gate)
        {
            if (castCacheGrown)
                return;
            castCacheGrown = true;
            if (CastCacheEntries >= CastCacheFullEntries)
                return;
            var sources = new List<Type>();
            foreach (Assembly assembly in assemblies)
                sources.AddRange(LoadableTypes(assembly));
            Type[] targets = sources.Where(t => t.IsInterface).ToArray();
            long fullTableBytes = (long)(CastCacheFullEntries + 1) * EntryBytes;
            int checks = 0;
            int budget = 4 * CastCacheFullEntries;
            foreach (Type target in targets)
            {
                foreach (Type source in sources)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    _ = target.IsAssignableFrom(source);
                    if (GC.GetAllocatedBytesForCurrentThread() - before >= fullTableBytes || ++checks >= budget)
                        return;
                }
                if (CastCacheEntries >= CastCacheFullEntries)
                    return;
            }
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        // Open generic types and by-ref structs take no part in casts of objects.
        return types.OfType<Type>().Where(t => !t.IsGenericTypeDefinition && !t.IsByRefLike);
    }
}
