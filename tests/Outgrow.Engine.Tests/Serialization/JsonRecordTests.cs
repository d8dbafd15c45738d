/*
 * Pins the JSON text that JsonRecord writes and what it accepts back. Serialize is compared with
 * exact strings, because member order and number format are part of the stored shape.
 * TryDeserialize reports bad input through its return value and an error text naming the type and,
 * for a wrong member, its path. The nested record types at the end are the test data, so their
 * declaration order and initial values feed directly into the expected strings.
 */
using System.Globalization;
using Outgrow.Engine.Serialization;

namespace Outgrow.Engine.Tests.Serialization;

public sealed class JsonRecordTests
{
    [Fact]
    public void WritesRecordsInTheExactStoredShape()
    {
        // Zero values are written rather than left out, and whole floats carry no decimal point.
        Assert.Equal("""{"speed":3,"atkSpeed":0,"size":1}""", JsonRecord.Serialize(new MoveStats()));
        Assert.Equal(
            """{"level":1,"levelType":1,"levelCountToBonus":5,"bonusStepInterstitialIndex":0,"bonusLevelIndex":0,"displayLevel":1,"isKeyCollected":false}""",
            JsonRecord.Serialize(new DataLevel { level = 1, levelType = 1, levelCountToBonus = 5, displayLevel = 1 }));
    }

    [Fact]
    public void KeepsDeclarationOrderAcrossFieldsPropertiesAndBaseTypes()
    {
        // Declared out of alphabetical order, fields and auto-properties interleaved, a base type first.
        Assert.Equal(
            """{"zeta":1,"Alpha":2,"mid":3,"Omega":4,"beta":5,"Computed":6}""",
            JsonRecord.Serialize(new Derived()));
    }

    [Fact]
    public void LeavesOutMembersThatCannotBeReadBack()
    {
        // The readonly field and the getter-only property are missing from the text. The init-only
        // property stays, because a reader can still set it while creating the object.
        string json = JsonRecord.Serialize(new WithReadOnlyMembers { InitOnly = 4 });
        Assert.Equal("""{"kept":1,"Settable":2,"InitOnly":4,"mode":2}""", json);
        Assert.True(JsonRecord.TryDeserialize<WithReadOnlyMembers>(json, out WithReadOnlyMembers? back, out _));
        Assert.Equal(4, back.InitOnly);
    }

    [Fact]
    public void RoundTripsNestedListsArraysEnumsAndFloatsUnderACommaCulture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so culture-dependent formatting would write 0.1 as 0,1 and
        // break the JSON. The finally block restores the culture so that later code on this thread
        // is unaffected.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var save = new SaveData
            {
                name = "Jörg \"the\" ✓",
                mode = Mode.Hard,
                ratio = 0.1f,
                precise = 1.0 / 3.0,
                notANumber = float.NaN,
                levels = [new DataLevel { level = 3, isKeyCollected = true }, new DataLevel { level = 4, levelType = 2 }],
                levelArray = [new DataLevel { displayLevel = 9 }],
                unlocked = [1, 5, -2, int.MaxValue],
                scores = [10, 20],
                stats = new MoveStats { speed = 2.5f, atkSpeed = -0.75f },
            };

            string json = JsonRecord.Serialize(save);
            Assert.Contains("\"ratio\":0.1,", json, StringComparison.Ordinal);
            Assert.Contains("\"mode\":2,", json, StringComparison.Ordinal);

            // The error is also passed as the assertion message, so a failed read shows its
            // reason. On success it must be empty, not null.
            Assert.True(JsonRecord.TryDeserialize<SaveData>(json, out SaveData? back, out string error), error);
            Assert.Equal(string.Empty, error);
            Assert.Equal(save.name, back.name);
            Assert.Equal(Mode.Hard, back.mode);
            Assert.Equal(0.1f, back.ratio);
            Assert.Equal(1.0 / 3.0, back.precise);
            Assert.True(float.IsNaN(back.notANumber));
            Assert.Equal([true, false], back.levels.Select(l => l.isKeyCollected));
            Assert.Equal([3, 4], back.levels.Select(l => l.level));
            Assert.Equal(2, back.levels[1].levelType);
            Assert.Equal(9, Assert.Single(back.levelArray).displayLevel);
            Assert.Equal(save.unlocked, back.unlocked);
            Assert.Equal(save.scores, back.scores);
            Assert.Equal(-0.75f, back.stats.atkSpeed);
            // Comparing the text of the copy with the first text also covers members that have no
            // assertion of their own.
            Assert.Equal(json, JsonRecord.Serialize(back));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void RoundTripsTopLevelCollections()
    {
        var levels = new List<DataLevel> { new() { level = 1 }, new() { level = 2, bonusLevelIndex = 7 } };
        Assert.True(JsonRecord.TryDeserialize<List<DataLevel>>(JsonRecord.Serialize(levels), out List<DataLevel>? levelsBack, out _));
        Assert.Equal([1, 2], levelsBack.Select(l => l.level));
        Assert.Equal(7, levelsBack[1].bonusLevelIndex);

        int[] ints = [3, 1, 2];
        Assert.Equal("[3,1,2]", JsonRecord.Serialize(ints));
        Assert.True(JsonRecord.TryDeserialize<int[]>("[3,1,2]", out int[]? intsBack, out _));
        Assert.Equal(ints, intsBack);

        // An empty array must give an empty list, not null.
        Assert.True(JsonRecord.TryDeserialize<List<int>>("[]", out List<int>? empty, out _));
        Assert.Empty(empty);
    }

    [Fact]
    public void MissingMembersKeepDefaultsAndUnknownOnesAreIgnored()
    {
        // speed and size are absent, so their initialisers, 3 and 1, survive. The unknown member
        // holds a nested array and object, which must be skipped as a whole.
        Assert.True(JsonRecord.TryDeserialize<MoveStats>("""{"atkSpeed":2,"fromANewerVersion":[1,{"x":2}]}""", out MoveStats? stats, out string error), error);
        Assert.Equal(3f, stats.speed);
        Assert.Equal(2f, stats.atkSpeed);
        Assert.Equal(1f, stats.size);

        Assert.True(JsonRecord.TryDeserialize<SaveData>("{}", out SaveData? save, out _));
        Assert.Equal("unnamed", save.name);
        Assert.Empty(save.levels);
    }

    /// <summary>
    /// Pairs each text with a fragment its error must contain. "MoveStats" is already part of the
    /// prefix every error here starts with, while "empty", "null" and "$.speed" ask for a more
    /// precise reason. The 500 nested arrays must end in the same false result as the other inputs,
    /// not in an exception.
    /// </summary>
    public static TheoryData<string?, string> BrokenInputs => new()
    {
        { null, "empty" },
        { "", "empty" },
        { "  \n ", "empty" },
        { "null", "null" },
        { "{", "MoveStats" },
        { "not json", "MoveStats" },
        { """{"speed":1} trailing""", "MoveStats" },
        { """{"speed":1,}""", "MoveStats" },
        { """{"speed":"fast"}""", "$.speed" },
        { """{"speed":true}""", "$.speed" },
        { """{"speed":null}""", "$.speed" },
        { "[1,2]", "MoveStats" },
        { "3", "MoveStats" },
        { new string('[', 500) + new string(']', 500), "MoveStats" },
    };

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void UnreadableTextReturnsFalseWithAnError(string? text, string errorMentions)
    {
        Assert.False(JsonRecord.TryDeserialize(text, out MoveStats? value, out string error));
        Assert.Null(value);
        Assert.Contains(errorMentions, error, StringComparison.Ordinal);
        Assert.StartsWith("Cannot read MoveStats", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values are not converted to fit: a fraction, a quoted number and a 1 for a bool are refused.
    /// 4294967296 is 2 to the power 32, too large for an int; cutting it to 32 bits would silently
    /// give 0.
    /// </summary>
    public static TheoryData<string, string> WrongTypesInRecords => new()
    {
        { """{"level":1.5}""", "$.level" },
        { """{"level":4294967296}""", "$.level" },
        { """{"isKeyCollected":1}""", "$.isKeyCollected" },
        { """{"level":"1"}""", "$.level" },
    };

    [Theory]
    [MemberData(nameof(WrongTypesInRecords))]
    public void WrongMemberTypesAreRejectedWithTheirPath(string text, string path)
    {
        // The typed discard tells the compiler which record type to read.
        Assert.False(JsonRecord.TryDeserialize(text, out DataLevel? _, out string error));
        Assert.Contains(path, error, StringComparison.Ordinal);
    }

    [Fact]
    public void NestedWrongTypesAreRejectedWithTheirPath()
    {
        Assert.False(JsonRecord.TryDeserialize("""{"levels":[{"level":1},{"level":"x"}]}""", out SaveData? _, out string error));
        // Array positions in the path count from zero, so the second element is [1]. For a list of
        // plain values the path ends at the index.
        Assert.Contains("$.levels[1].level", error, StringComparison.Ordinal);
        Assert.False(JsonRecord.TryDeserialize("""{"unlocked":[1,"two"]}""", out SaveData? _, out error));
        Assert.Contains("$.unlocked[1]", error, StringComparison.Ordinal);
    }

    public sealed class MoveStats
    {
        public float speed = 3;
        public float atkSpeed;
        public float size = 1;
    }

    /// <summary>
    /// Field order here is the order in the stored text; moving a field breaks the exact string
    /// above.
    /// </summary>
    public sealed class DataLevel
    {
        public int level;
        public int levelType;
        public int levelCountToBonus;
        public int bonusStepInterstitialIndex;
        public int bonusLevelIndex;
        public int displayLevel;
        public bool isKeyCollected;
    }

    /// <summary>
    /// Stored as its number, so Hard is written as 2. Reordering the members would change the
    /// meaning of saved data.
    /// </summary>
    public enum Mode
    {
        Easy,
        Normal,
        Hard,
    }

    /// <summary>
    /// The initialisers are what reading an empty object returns, so lists and arrays start empty
    /// rather than null.
    /// </summary>
    public sealed class SaveData
    {
        public string name = "unnamed";
        public Mode mode;
        public float ratio;
        public double precise;
        public float notANumber;
        public List<DataLevel> levels = new();
        public DataLevel[] levelArray = [];
        public int[] unlocked = [];
        public List<int> scores = new();
        public MoveStats stats = new();
    }

    public class Base
    {
        public int zeta = 1;

        public int Alpha { get; set; } = 2;

        public int mid = 3;
    }

    /// <summary>
    /// Base members come first, as zeta, Alpha, mid, and then those of this type. Neither group is
    /// alphabetical, so a sorting writer would fail the test.
    /// </summary>
    public sealed class Derived : Base
    {
        public int Omega { get; set; } = 4;

        public int beta = 5;

        /// <summary>
        /// Private, so it is not written itself; its value reaches the JSON through the property
        /// below.
        /// </summary>
        private int computed = 6;

        // Not an auto-property: written after the fields and auto-properties of its type.
        public int Computed
        {
            get => computed;
            set => computed = value;
        }
    }

    public sealed class WithReadOnlyMembers
    {
        /// <summary>
        /// The value 9 must not appear in the text.
        /// </summary>
        public readonly int dropped = 9;
        public int kept = 1;

        public int Settable { get; set; } = 2;

        public int GetOnly => 3;

        public int InitOnly { get; init; }

        public Mode mode = Mode.Hard;
    }
}
