/*
 * Checks the normal behaviour of the settings stores: values surviving a reopen, conversion
 * between kinds, deletion, change scopes, the file format and allocation-free writes. Most tests
 * write through one SqliteSettingsStore, dispose it and read through a second on the same
 * temporary folder, because the first could answer from memory. RawDb gives an outside view of
 * what has been committed. The conversion and scope tests also run against MemorySettingsStore,
 * which must behave alike.
 */
using System.Globalization;
using Outgrow.Engine.Storage;

namespace Outgrow.Engine.Tests.Storage;

public sealed class SettingsStoreTests
{
    /// <summary>
    /// Includes values that a detour through text or a plain == comparison could lose: negative
    /// zero, the smallest subnormal, both infinities and NaN.
    /// </summary>
    private static readonly float[] Floats =
    {
        0f, -0f, 1.5f, 0.1f, -123.456f, float.Epsilon, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    private static readonly int[] Ints = { 0, 1, -1, 42, int.MaxValue, int.MinValue };

    /// <summary>
    /// The quotes and SQL would break a statement built by joining strings, the embedded NUL would
    /// cut short a zero-terminated copy, and the empty string must stay distinct from a missing
    /// key.
    /// </summary>
    private static readonly string[] Texts =
    {
        "", "plain", "héllo ✓ 日本語 🎮", "quote ' \" ; DROP TABLE settings; --", "line\nbreak\ttab\r\n",
        "nul\0inside", new string('x', 20_000),
    };

    /// <summary>
    /// German writes 1,5 where English writes 1.5, so a store that formatted or parsed numbers by
    /// the current culture would fail on the mixed pairs.
    /// </summary>
    public static TheoryData<string, string> CulturePairs => new()
    {
        { "de-DE", "en-US" },
        { "en-US", "de-DE" },
        { "de-DE", "de-DE" },
    };

    [Theory]
    [MemberData(nameof(CulturePairs))]
    public void EveryKindSurvivesReopen(string writeCulture, string readCulture)
    {
        // Otherwise the culture pairs prove nothing.
        Assert.Equal(",", CultureInfo.GetCultureInfo("de-DE").NumberFormat.NumberDecimalSeparator);
        using var folder = new TempFolder();
        // Usings are disposed in reverse order, so the store closes while the write culture is
        // still in force, and anything it writes on closing is covered too.
        using (InCulture(writeCulture))
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            for (int i = 0; i < Floats.Length; i++)
            {
                store.SetFloat("f" + i, Floats[i]);
            }

            for (int i = 0; i < Ints.Length; i++)
            {
                store.SetInt("i" + i, Ints[i]);
            }

            for (int i = 0; i < Texts.Length; i++)
            {
                store.SetString("s" + i, Texts[i]);
            }

            store.SetString("", "empty key");
            store.SetString("ключ/with.dots", "unicode key");
            store.SetInt("changes kind", 5);
            // The later write replaces both value and kind. After the reopen the key reads as
            // text, and GetInt returns the caller's default of 7.
            store.SetString("changes kind", "now text");
            store.SetFloat("overwritten", 1f);
            store.SetFloat("overwritten", 2f);
            store.Save();
        }

        using (InCulture(readCulture))
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            for (int i = 0; i < Floats.Length; i++)
            {
                // Bit patterns, so -0 and NaN are checked too.
                Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat("f" + i, 99f)));
            }

            for (int i = 0; i < Ints.Length; i++)
            {
                Assert.Equal(Ints[i], store.GetInt("i" + i, 99));
            }

            for (int i = 0; i < Texts.Length; i++)
            {
                Assert.Equal(Texts[i], store.GetString("s" + i, "missing"));
            }

            Assert.Equal("empty key", store.GetString(""));
            Assert.Equal("unicode key", store.GetString("ключ/with.dots"));
            Assert.Equal("now text", store.GetString("changes kind"));
            Assert.Equal(7, store.GetInt("changes kind", 7));
            Assert.Equal(2f, store.GetFloat("overwritten"));
        }
    }

    [Fact]
    public void WritesDuringPlayAllocateNothingAndReachTheFile()
    {
        using var folder = new TempFolder();
        // Created before the measurement, so passing the names costs no allocation inside the
        // measured loop.
        string[] names = ["first", "second"];
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            // Keys already known and code already compiled, as after the first lobby.
            for (int i = 0; i < 3; i++)
            {
                store.SetInt("gold", i);
                store.SetFloat("volume", i + 0.5f);
                // Even rounds write NaN and odd ones a number, so both forms are used during the
                // warm-up as well as the measured loop.
                store.SetFloat("nan", i % 2 == 0 ? float.NaN : 1f);
                store.SetString("name", names[i % 2]);
            }

            // Counts the bytes allocated by this thread only, so parallel tests cannot disturb it.
            // Nothing but store calls may go between the two readings, since a single boxed value
            // or built string would fail the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 10; i < 60; i++)
            {
                store.SetInt("gold", i);
                store.SetFloat("volume", i + 0.5f);
                store.SetFloat("nan", i % 2 == 0 ? float.NaN : 1f);
                store.SetString("name", names[i % 2]);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            // The loop ends at i = 59, which is odd: gold is 59, volume 59.5, nan holds 1 and name
            // is names[1].
            Assert.Equal(59, store.GetInt("gold"));
            Assert.Equal(59.5f, store.GetFloat("volume"));
            Assert.Equal(1f, store.GetFloat("nan"));
            Assert.Equal("second", store.GetString("name"));
        }
    }

    [Fact]
    public void DeletesSurviveReopen()
    {
        using var folder = new TempFolder();
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            store.SetInt("keep", 1);
            store.SetInt("drop", 2);
            store.DeleteKey("drop");
            // Deleting a key that does not exist must pass quietly.
            store.DeleteKey("never there");
            Assert.True(store.HasKey("keep"));
            Assert.False(store.HasKey("drop"));
            Assert.Equal(-1, store.GetInt("drop", -1));
        }

        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.True(store.HasKey("keep"));
            Assert.False(store.HasKey("drop"));
            // Run on a reopened store, so it has to remove rows that were loaded from the file.
            // The write that follows shows that the store is still usable afterwards.
            store.DeleteAll();
            Assert.False(store.HasKey("keep"));
            store.SetString("after", "x");
        }

        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            Assert.False(store.HasKey("keep"));
            Assert.Equal("x", store.GetString("after"));
        }
    }

    [Fact]
    public void StoreFileIsInWalModeWithTheExpectedTable()
    {
        using var folder = new TempFolder();
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            store.SetInt("a", 1);
            Assert.Equal(folder.File(SqliteSettingsStore.FileName), store.FilePath);
        }

        using var raw = RawDb.Open(folder.File(SqliteSettingsStore.FileName));
        // SQLite records WAL mode in the database file, so a separate connection sees it after the
        // store has closed.
        Assert.Equal("wal", RawDb.Scalar(raw, "PRAGMA journal_mode"));
        // SQLite integers come back as boxed long values, so the expected number must be a long; a
        // boxed int 1 would not be equal. Kind 1 marks an int, which ties the test to the numbers
        // on disk.
        Assert.Equal(1L, RawDb.Scalar(raw, "SELECT count(*) FROM settings WHERE key = 'a' AND kind = 1 AND value = 1"));
    }

    [Fact]
    public void DisposedStoreRefusesUse()
    {
        using var folder = new TempFolder();
        SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path);
        store.Dispose();
        // A repeated Dispose must do nothing, while reads and writes after it must throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }

    /// <summary>
    /// Floats lose their fraction toward zero when read as int (2.9 gives 2, -2.9 gives -2), clamp
    /// at the int limits, and fall back to the default for NaN. 16,777,217 is 2 to the power 24
    /// plus 1, the first positive int a float cannot hold, so it reads as 16,777,216. Text is not
    /// parsed: "12" read as int gives the default 7. A null kind means that no value is stored.
    /// </summary>
    public static TheoryData<bool, SettingKind?, double, string, int, float, string> Conversions => new()
    {
        // on disk, stored kind, stored number, stored text, GetInt(7), GetFloat(7.5), GetString("dflt")
        { false, SettingKind.Int, 5, "", 5, 5f, "dflt" },
        { false, SettingKind.Int, -3, "", -3, -3f, "dflt" },
        { false, SettingKind.Int, 16_777_217, "", 16_777_217, 16_777_216f, "dflt" },
        { false, SettingKind.Float, 2.9, "", 2, 2.9f, "dflt" },
        { false, SettingKind.Float, -2.9, "", -2, -2.9f, "dflt" },
        { false, SettingKind.Float, 0.5, "", 0, 0.5f, "dflt" },
        { false, SettingKind.Float, 1e20, "", int.MaxValue, 1e20f, "dflt" },
        { false, SettingKind.Float, -1e20, "", int.MinValue, -1e20f, "dflt" },
        { false, SettingKind.Float, double.PositiveInfinity, "", int.MaxValue, float.PositiveInfinity, "dflt" },
        { false, SettingKind.Float, double.NaN, "", 7, float.NaN, "dflt" },
        { false, SettingKind.String, 0, "12", 7, 7.5f, "12" },
        { false, SettingKind.String, 0, "", 7, 7.5f, "" },
        { false, null, 0, "", 7, 7.5f, "dflt" },
    };

    /// <summary>
    /// Repeats each row for both stores, turning 13 rows into 26. The first column of the source
    /// rows is ignored and replaced by onDisk, so a new rule needs just one row above.
    /// </summary>
    public static TheoryData<bool, SettingKind?, double, string, int, float, string> ConversionsInBothStores()
    {
        var data = new TheoryData<bool, SettingKind?, double, string, int, float, string>();
        foreach (object[] row in Conversions)
        {
            foreach (bool onDisk in new[] { false, true })
            {
                data.Add(onDisk, (SettingKind?)row[1], (double)row[2], (string)row[3], (int)row[4], (float)row[5], (string)row[6]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ConversionsInBothStores))]
    public void ReadingAnotherKindFollowsTheConversionRules(
        bool onDisk, SettingKind? kind, double number, string text, int expectedInt, float expectedFloat, string expectedString)
    {
        using var folder = new TempFolder();
        ISettingsStore store = onDisk ? SqliteSettingsStore.Open(folder.Path) : new MemorySettingsStore();
        try
        {
            // A null kind matches no case, so the key stays unset and the reads below must return
            // their defaults.
            switch (kind)
            {
                case SettingKind.Int: store.SetInt("k", (int)number); break;
                case SettingKind.Float: store.SetFloat("k", (float)number); break;
                case SettingKind.String: store.SetString("k", text); break;
            }

            if (onDisk)
            {
                // Read what the file holds, not what the writing instance remembers.
                store.Dispose();
                // Assigned to the same variable so that the finally block closes the second store.
                // If this open throws, the block disposes the first one again, which the store
                // allows.
                store = SqliteSettingsStore.Open(folder.Path);
            }

            Assert.Equal(kind != null, store.HasKey("k"));
            Assert.Equal(expectedInt, store.GetInt("k", 7));
            // Assert.Equal treats two NaN values as equal, unlike ==, so the NaN row needs no
            // special case.
            Assert.Equal(expectedFloat, store.GetFloat("k", 7.5f));
            Assert.Equal(expectedString, store.GetString("k", "dflt"));
        }
        finally
        {
            store.Dispose();
        }
    }

    [Fact]
    public void DataFolderOverrideIsCreatedAndMadeAbsolute()
    {
        using var folder = new TempFolder();
        string nested = Path.Combine(folder.Path, "a", "b");
        // Neither a nor b exists yet, so both levels must be created. The trailing separator and
        // dot name the same folder and must be gone from the result, which is compared as plain
        // text.
        string resolved = DataFolder.Resolve(nested + Path.DirectorySeparatorChar + ".");
        Assert.Equal(nested, resolved);
        Assert.True(Directory.Exists(nested));

        // A folder path that runs through a regular file cannot be created.
        File.WriteAllText(folder.File("plain-file"), "x");
        IOException error = Assert.Throws<IOException>(() => DataFolder.Resolve(Path.Combine(folder.File("plain-file"), "sub")));
        Assert.Contains("plain-file", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AChangeReachesTheFileOnlyWhenItsOutermostScopeCloses()
    {
        using var folder = new TempFolder();
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(folder.Path))
        {
            SettingsChange outer = store.BeginChange();
            store.SetInt("GOLD", 250);
            using (store.BeginChange())
            {
                store.SetInt("KEY", 2);
            }

            // Reads inside see the change; another reader of the file sees none of it until the outer scope closes.
            Assert.Equal(250, store.GetInt("GOLD"));
            // CountRows uses its own connection and so sees only committed rows. The count is
            // still zero although the inner scope has closed, which shows that closing a nested
            // scope commits nothing.
            Assert.Equal(0L, CountRows(folder));
            outer.Dispose();
            outer.Dispose(); // a second close of the same scope is harmless
            Assert.Equal(2L, CountRows(folder));
            // The repeated close must not lower the depth again, or a later scope would start from
            // -1 and its nesting would be miscounted.
            Assert.Equal(0, store.ChangeDepth);

            // Outside a scope every write commits on its own again.
            store.SetInt("NumberPlay", 1);
            Assert.Equal(3L, CountRows(folder));

            // A change left open when the store closes (quitting mid-action) is kept.
            store.BeginChange();
            store.SetInt("GOLD", 300);
        }

        using SqliteSettingsStore reopened = SqliteSettingsStore.Open(folder.Path);
        Assert.Equal(300, reopened.GetInt("GOLD"));
        Assert.Equal(2, reopened.GetInt("KEY"));

        // The memory store takes the same scopes.
        using var memory = new MemorySettingsStore();
        using (memory.BeginChange())
        {
            memory.SetInt("GOLD", 5);
        }

        Assert.Equal(5, memory.GetInt("GOLD"));
    }

    private static long CountRows(TempFolder folder)
    {
        // Opened afresh for each count and closed on return, so no read transaction lingers to
        // show an old snapshot or hold back the store.
        using var raw = RawDb.Open(folder.File(SqliteSettingsStore.FileName));
        return (long)RawDb.Scalar(raw, "SELECT count(*) FROM settings")!;
    }

    /// <summary>
    /// Switches the current culture and returns a handle that puts the old one back. Use it in a
    /// using statement, or the changed culture stays in force for whatever runs next in the same
    /// context.
    /// </summary>
    internal static IDisposable InCulture(string name)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        var culture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentCulture = culture;
        return new Restore(() => CultureInfo.CurrentCulture = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
