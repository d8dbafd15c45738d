/*
 * Checks how leaderboard rows write their texts, how the in-play board chooses which rows to show,
 * and how the feed ranks and names the figures of a level. Row and board tests build their objects
 * by hand in a bare World, while feed tests start a real level through ScreenFixture and step it.
 * Several tests read the thread's allocated bytes before and after a stretch of calls and expect
 * no growth, so anything that makes room or warms up must run before the first reading, and
 * asserts must wait until after the second.
 */
using System.Globalization;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the parsed text formats are held for the whole process.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class LeaderboardTests
{
    private static UiText Label(World world, Transform parent) => new GameObject(world, "Text", parent).AddComponent(new UiText());

    /// <summary>
    /// The row's object has to exist first, because its three labels are created as children of
    /// that object's transform.
    /// </summary>
    private static ElementLeaderboard Row(World world, Transform? parent = null)
    {
        var go = new GameObject(world, "Row", parent);
        return go.AddComponent(new ElementLeaderboard { txtRank = Label(world, go.Transform), txtScale = Label(world, go.Transform), txtName = Label(world, go.Transform) });
    }

    /// <summary>
    /// Joins the three labels with single spaces so that one string checks them all; an empty name
    /// therefore leaves a trailing space, as in "#4 x0.1 ".
    /// </summary>
    private static string Texts(ElementLeaderboard row) => $"{row.txtRank!.Text} {row.txtScale!.Text} {row.txtName!.Text}";

    [Theory]
    [InlineData(1, 1f, "Mia", "#1 x1 Mia")]
    [InlineData(12, 1.5f, "Rex", "#12 x1.5 Rex")]
    [InlineData(3, 2.345f, "YOU", "#3 x2.35 YOU")]   // two decimals at most, rounded
    [InlineData(2, 2.999f, "Bea", "#2 x3 Bea")]
    [InlineData(4, 0.1f, "", "#4 x0.1 ")]
    public void ARowShowsPlaceSizeAndName(int rank, float scale, string name, string expected)
    {
        // The culture is put back in the finally block, so a failed assert cannot leave German
        // formatting behind for later tests on this thread.
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // a decimal comma must not leak into the board
        try
        {
            using var world = new World();
            ElementLeaderboard row = Row(world);
            row.SetLayout(new InfoElementLeaderboard(rank, scale, name));
            Assert.Equal(expected, Texts(row));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ARowShowingSizesItNeverShowedBeforeAllocatesNothing()
    {
        using var world = new World();
        // The formats are parsed once for the process; this row's own room is made at the countdown.
        Label(world, new GameObject(world, "Other", null).Transform).SetNumber(ElementLeaderboard.ScaleFormat, 2f);
        ElementLeaderboard row = Row(world);
        // Must come before the first byte reading, since making room for the texts is the part
        // that may allocate.
        row.ReserveTexts();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The row's first layout is inside the measured stretch, so showing a text for the first
        // time has to be free too.
        row.SetLayout(new InfoElementLeaderboard(1, 1f, "Mia"));
        // Each pass gives a scale not shown before while the rank cycles through 1 to 4. The last
        // pass, i = 40, has rank 1 + 0 = 1 and scale 1 + 6.92 = 7.92, which is the text checked at
        // the end.
        for (int i = 1; i <= 40; i++)
            row.SetLayout(new InfoElementLeaderboard(1 + (i % 4), 1f + (i * 0.173f), "Mia"));
        // Taken before any assert, because building the compared string allocates.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal("#1 x7.92 Mia", Texts(row));
    }

    /// <summary>
    /// The coins come from the table entry at rank - 1: rank 3 reads 100, and rank 9 lies beyond
    /// the four entries and pays 0. The "#" is written for the top three but not for ranks 4 and 9.
    /// </summary>
    [Theory]
    [InlineData(1, "#1", "+500")]
    [InlineData(3, "#3", "+100")]
    [InlineData(4, "4", "+50")]
    [InlineData(9, "9", "+0")]      // past the end of the table
    public void AnEndOfLevelRowPaysThePlacesCoins(int rank, string rankText, string gold)
    {
        using var world = new World();
        var go = new GameObject(world, "Row", null);
        var row = go.AddComponent(new ElementLeaderboardEndgame
        {
            txtRank = Label(world, go.Transform),
            txtName = Label(world, go.Transform),
            txtGold = Label(world, go.Transform),
            rewards = new DataRewardLeaderBoard([500, 300, 100, 50]),
        });
        row.SetLayout(new InfoElementLeaderboard(rank, 1.2f, "Kiko"));
        Assert.Equal(rankText, row.txtRank!.Text);
        Assert.Equal("Kiko", row.txtName!.Text);
        Assert.Equal(gold, row.txtGold!.Text);
    }

    /// <summary>
    /// With three rows, the player's row appears from the fourth entry on. Entry i has scale 3 -
    /// 0.5 * i, so the fourth is F3 at 1.5, and that is what the player's row shows for both four
    /// and five entries.
    /// </summary>
    [Theory]
    [InlineData(5, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(2, 2, false)]
    [InlineData(0, 0, false)]
    public void TheBoardShowsOneEntryPerRowAndThePlayersRowOnlyPastTheTopThree(int entries, int rowsShown, bool mine)
    {
        using var world = new World();
        var go = new GameObject(world, "Board", null);
        var board = go.AddComponent(new UiLeaderBoardIngame
        {
            ListElementLeaderboards = [Row(world, go.Transform), Row(world, go.Transform), Row(world, go.Transform)],
            myElementLeaderboard = Row(world, go.Transform),
        });
        var list = new List<InfoElementLeaderboard>();
        for (int i = 0; i < entries; i++)
            list.Add(new InfoElementLeaderboard(i + 1, 3f - (i * 0.5f), "F" + i));

        board.SetLayout(list);

        for (int k = 0; k < 3; k++)
        {
            // A hidden row's text is not checked, since only its active state matters.
            ElementLeaderboard row = board.ListElementLeaderboards[k];
            Assert.Equal(k < rowsShown, row.GameObject.ActiveSelf);
            if (k < rowsShown)
                Assert.Equal("F" + k, row.txtName!.Text);
        }
        Assert.Equal(mine, board.myElementLeaderboard!.GameObject.ActiveSelf);
        if (mine)
            Assert.Equal("#4 x1.5 F3", Texts(board.myElementLeaderboard));
        // A null list is accepted and hides the three listed rows, even when they were showing a
        // moment before.
        board.SetLayout(null);
        Assert.DoesNotContain(board.ListElementLeaderboards, r => r.GameObject.ActiveSelf);
    }

    /// <summary>Six figures in play with set sizes; the board ranks the living ones and places the player truly.</summary>
    [Fact]
    public void TheInGameBoardRanksTheLivingFiguresBySizeDuringPlayOnly()
    {
        using var f = new ScreenFixture(opponents: 5);
        InGameLeaderboardFeed feed = f.Ui.LevelInfoDisplay!.GetComponentInChildren<InGameLeaderboardFeed>(true)!;
        UiLeaderBoardIngame board = feed.board!;
        f.Play();
        f.Step(2);
        Assert.True(board.GameObject.ActiveInHierarchy);

        Character player = f.Flow.Level.player!;
        // Keeps the level's order without the player, so sizes[i] below belongs to others[i].
        Character[] others = [.. f.Flow.Level.characters.Where(c => c is not null && c != player).Select(c => c!)];
        float[] sizes = [2.5f, 1.25f, 3f, 1.75f, 2f];
        for (int i = 0; i < others.Length; i++)
            others[i].SetScale(sizes[i]);
        player.SetScale(1.5f);
        others[4].Die();                                     // the dead 2.0 drops out: the player is 4th, not 5th
        // The feed is not called by hand here: stepping the world for 0.3 s is enough for it to
        // pick up the new sizes and the death.
        f.StepSeconds(0.3f);

        string[] names = [.. feed.Entries.Select(e => e.Name)];
        // Five figures are alive, at 3, 2.5, 1.75, 1.5 and 1.25, but the feed holds four entries:
        // the top three and the player. The 1.25 figure below the player is left out.
        Assert.Equal([1, 2, 3, 4], feed.Entries.Select(e => e.Rank));
        Assert.Equal([3f, 2.5f, 1.75f, 1.5f], feed.Entries.Select(e => e.Scale));
        Assert.Equal("YOU", names[3]);
        Assert.DoesNotContain("YOU", names[..3]);
        Assert.Equal("#4 x1.5 YOU", Texts(board.myElementLeaderboard!));
        Assert.True(board.myElementLeaderboard!.GameObject.ActiveSelf);
        Assert.Equal($"#2 x2.5 {names[1]}", Texts(board.ListElementLeaderboards[1]));

        // Into the top three: the player's own row goes, the player shows in place.
        player.SetScale(2.75f);
        f.StepSeconds(0.3f);
        // At 2.75 the player ranks second, between 3 and 2.5, so no fourth entry is needed and the
        // list shrinks to three.
        Assert.Equal(["#1", "#2", "#3"], feed.Entries.Select(e => "#" + e.Rank));
        Assert.Equal("YOU", feed.Entries[1].Name);
        Assert.False(board.myElementLeaderboard.GameObject.ActiveSelf);

        // Places changing back and forth between sizes shown before cost nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Even passes put the player fourth and odd ones second. The last pass is i = 19, so the
        // loop ends at 2.75 with the player in second place.
        for (int i = 0; i < 20; i++)
        {
            player.SetScale(i % 2 == 0 ? 1.5f : 2.75f);
            feed.Refresh(f.Flow.Level.characters);
        }
        // Read before the asserts below, which allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("YOU", feed.Entries[1].Name);
        player.SetScale(1.5f);
        feed.Refresh(f.Flow.Level.characters);
        Assert.Equal("#4 x1.5 YOU", Texts(board.myElementLeaderboard!));
        Assert.Equal(0, allocated);

        // Leaving play hides the board's own object within one step.
        f.Game.GameStateController.ChangeState(GameState.PRE_GAME_OVER);
        f.Step(1);
        Assert.False(board.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The bot-name pool is three names from running dry when a level of sixteen figures starts: the refill comes
    /// in the middle of the level's draw, yet no two figures of the level share a name.
    /// </summary>
    [Fact]
    public void TheBoardNamesEveryFigureFromTheNamePoolWithoutRepeatsInALevel()
    {
        using var f = new ScreenFixture(opponents: 15);
        // The names are drawn only to use up the pool and are thrown away. This has to happen
        // before Play, so that the level's own draw crosses the refill.
        for (int i = 0; i < NameGenerator.Names.Count - 3; i++)
            f.Game.PlayerDataManager.GetName();
        InGameLeaderboardFeed feed = f.Ui.LevelInfoDisplay!.GetComponentInChildren<InGameLeaderboardFeed>(true)!;
        f.Play();
        f.Step(2);

        IReadOnlyList<string> names = feed.LevelNames;
        // There is one name per slot of the character array, the player's slot included.
        Assert.Equal(f.Flow.Level.characters.Length, names.Count);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.Contains(n, NameGenerator.Names));
        // The player is listed under feed.playerName rather than a drawn name, so that entry is
        // left out of the check.
        Assert.All(feed.Entries.Where(e => e.Name != feed.playerName), e => Assert.Contains(e.Name, names));

        // The next level's names go into the same buffers: drawn in play, they cost nothing there.
        string[] before = [.. names];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // The earlier names were copied into an array first, since this call overwrites the
        // buffers that LevelNames reads from.
        feed.NameLevel(f.Game.PlayerDataManager, before.Length);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(before.Length, feed.LevelNames.Distinct(StringComparer.Ordinal).Count());

        // A bigger level than any before: room is made at its countdown, so naming and ranking it in play cost nothing.
        int bigger = before.Length + 8;
        // Reserving comes before the byte reading because growing the buffers allocates.
        feed.Reserve(bigger);
        var crowd = new Character?[bigger];
        // The eight extra slots stay null, so Refresh also has to cope with empty places in the
        // array.
        f.Flow.Level.characters.CopyTo(crowd, 0);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        feed.NameLevel(f.Game.PlayerDataManager, bigger);
        feed.Refresh(crowd);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(bigger, feed.LevelNames.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void DrawingMoreNamesThanThePoolHoldsEndsWithARepeatInsteadOfLooping()
    {
        // Two names for three draws: the first two are distinct, and no unused name is left for
        // the third. DrawNames must then accept a repeat, because retrying until a new name came
        // would never end.
        string[] pool = ["Ada", "Bo"];
        int next = 0;
        string[] names = InGameLeaderboardFeed.DrawNames(() => pool[next++ % pool.Length], 3);
        Assert.Equal(["Ada", "Bo"], names[..2]);
        Assert.Contains(names[2], pool);
    }
}
