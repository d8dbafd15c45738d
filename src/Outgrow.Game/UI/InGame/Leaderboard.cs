using System.Globalization;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Data.Tables;
using Outgrow.Game.Levels;

namespace Outgrow.Game.UI;

/// <summary>A leaderboard row during play: place, size and name. Texts are rebuilt only when a value changes.</summary>
public sealed class ElementLeaderboard : Component
{
    public const string RankFormat = "#{0}";
    public const string ScaleFormat = "x{0:0.##}";

    public UiText? txtRank;
    public UiText? txtScale;
    public UiText? txtName;

    // Places change with every kill: their texts are made once, for any level's number of figures.
    private static readonly string[] RankTexts =
        [.. Enumerable.Range(0, 65).Select(static rank => string.Format(CultureInfo.InvariantCulture, RankFormat, rank))];

    // Room for the longest place and size ("#64", "x123.45"), made before play: a row first shown in play makes none.
    private const int NumberRoom = 16;

    public void ReserveTexts()
    {
        txtRank?.ReserveChars(NumberRoom);
        txtScale?.ReserveChars(NumberRoom);
    }

    public void SetLayout(InfoElementLeaderboard? row)
    {
        if (row is not { } info)
            return;
        if (txtRank is not null)
        {
            if (info.Rank >= 0 && info.Rank < RankTexts.Length)
                txtRank.Text = RankTexts[info.Rank];
            else
                txtRank.SetNumber(RankFormat, info.Rank);
        }
        // Sizes are any fraction a growth gives: written into the label's characters, never into a new string.
        txtScale?.SetNumber(ScaleFormat, info.Scale);
        if (txtName is not null)
            txtName.Text = info.Name;
    }
}

/// <summary>A leaderboard row at the end of a level: place, name and the coins that place pays.</summary>
public sealed class ElementLeaderboardEndgame : Component
{
    public UiText? txtRank;
    public UiText? txtName;
    public UiText? txtGold;

    /// <summary>The coins by place; the controller's table when not set.</summary>
    public DataRewardLeaderBoard? rewards;

    public void SetLayout(InfoElementLeaderboard? row)
    {
        if (row is not { } info)
            return;
        txtRank?.SetNumber(info.Rank is >= 1 and <= 3 ? ElementLeaderboard.RankFormat : "{0}", info.Rank);
        if (txtName is not null)
            txtName.Text = info.Name;
        DataRewardLeaderBoard? table = rewards ?? UiController.Instance?.dataRewardLeaderBoard;
        txtGold?.SetNumber("+{0}", table?.GetRewardGold(info.Rank) ?? 0);
    }
}

/// <summary>The standings during play: the first rows in order, and the player's own row below when the player is further down.</summary>
public sealed class UiLeaderBoardIngame : UICanvas
{
    public const int PlayerEntry = 3;

    public List<ElementLeaderboard> ListElementLeaderboards = [];
    public ElementLeaderboard? myElementLeaderboard;

    /// <summary>Row k shows entry k (rows beyond the list hide); the player's row shows entry 3 when there is one.</summary>
    public void SetLayout(IReadOnlyList<InfoElementLeaderboard>? list)
    {
        int count = list?.Count ?? 0;
        for (int k = 0; k < ListElementLeaderboards.Count; k++)
        {
            ElementLeaderboard? row = ListElementLeaderboards[k];
            if (row is null)
                continue;
            bool used = k < count;
            row.GameObject.SetActive(used);
            if (used)
                row.SetLayout(list![k]);
        }
        if (myElementLeaderboard is null)
            return;
        bool mine = count > PlayerEntry;
        myElementLeaderboard.GameObject.SetActive(mine);
        if (mine)
            myElementLeaderboard.SetLayout(list![PlayerEntry]);
    }
}

/// <summary>
/// Feeds the in-game standings from the level's living figures a few times a second, biggest first, and shows the
/// board only during play. The ranking sorts into buffers kept between refreshes and the rows are values, so a refresh
/// allocates nothing, whether or not places changed.
/// </summary>
public sealed class InGameLeaderboardFeed : Component, IUpdatable
{
    public UiLeaderBoardIngame? board;
    public float refreshInterval = 0.25f;
    public string playerName = "YOU";

    private LevelManager? namedLevel;
    // Sized for the largest levels ahead, so a level with more figures than any before grows nothing in play.
    private string[] levelNames = new string[32];
    private int levelNameCount;
    private readonly HashSet<string> usedNames = new(32, StringComparer.Ordinal);
    private PlayerDataManager? nameSource;
    private Func<string>? getName;

    private readonly List<InfoElementLeaderboard> entries = new(UiLeaderBoardIngame.PlayerEntry + 1);
    private Character[] ranked = new Character[16];
    private int[] slots = new int[16];
    private float untilRefresh;

    public IReadOnlyList<InfoElementLeaderboard> Entries => entries;

    /// <summary>The names of the current level's figures by slot, drawn from the bot-name pool when the level first shows.</summary>
    public IReadOnlyList<string> LevelNames => new ArraySegment<string>(levelNames, 0, levelNameCount);

    public void OnUpdate()
    {
        GameManager? game = GameManager.Instance;
        bool inGame = game?.GameStateController.Current == GameState.IN_GAME;
        if (board is null)
            return;
        if (!inGame)
        {
            if (board.IsShow)
                board.Show(false, false);
            untilRefresh = 0f;
            return;
        }
        if (!board.IsShow)
            board.Show(true, false);
        untilRefresh -= World.Time.DeltaTime;
        if (untilRefresh > 0f)
            return;
        untilRefresh = refreshInterval;
        LevelManager? level = game!.CurrentLevelManager;
        if (level is not null && level != namedLevel)
        {
            namedLevel = level;
            NameLevel(game.PlayerDataManager, level.characters.Length);
        }
        Refresh(level?.characters);
    }

    /// <summary>Makes room, at the countdown, for a level of <paramref name="figures"/>: its names and its ranking are made in play.</summary>
    public void Reserve(int figures)
    {
        if (board is not null)
        {
            foreach (ElementLeaderboard? row in board.ListElementLeaderboards)
                row?.ReserveTexts();
            board.myElementLeaderboard?.ReserveTexts();
        }
        if (levelNames.Length < figures)
            Array.Resize(ref levelNames, figures);
        usedNames.EnsureCapacity(figures);
        if (ranked.Length < figures)
        {
            ranked = new Character[figures];
            slots = new int[figures];
        }
    }

    // The names are drawn in play, at the level's first refresh, from the simulation's random source; so they stay
    // there and only the buffers are kept from level to level.
    internal void NameLevel(PlayerDataManager data, int count)
    {
        if (levelNames.Length < count)
            levelNames = new string[count];
        if (getName is null || nameSource != data)
        {
            nameSource = data;
            getName = data.GetName;
        }
        usedNames.Clear();
        DrawNames(getName, levelNames.AsSpan(0, count), usedNames);
        levelNameCount = count;
    }

    /// <summary>
    /// Draws <paramref name="count"/> names from the pool. The pool repeats nothing until it runs dry and is refilled;
    /// a refill in the middle of a level could hand out a name already given in it, so such a name is drawn again.
    /// </summary>
    public static string[] DrawNames(Func<string> getName, int count)
    {
        var names = new string[count];
        DrawNames(getName, names, new HashSet<string>(StringComparer.Ordinal));
        return names;
    }

    private static void DrawNames(Func<string> getName, Span<string> names, HashSet<string> used)
    {
        int count = names.Length;
        for (int i = 0; i < count; i++)
        {
            string name = getName();
            // A pool with fewer distinct names than figures would loop for ever: a few tries, then a repeat is allowed.
            for (int tries = 0; !used.Add(name) && tries < 8; tries++)
                name = getName();
            names[i] = name;
        }
    }

    /// <summary>Ranks the living figures by size (ties keep level order) and lays the board out.</summary>
    public void Refresh(Character?[]? characters)
    {
        int n = 0;
        int playerAt = -1;
        if (characters is not null)
        {
            if (ranked.Length < characters.Length)
            {
                ranked = new Character[characters.Length];
                slots = new int[characters.Length];
            }
            for (int i = 0; i < characters.Length; i++)
            {
                Character? c = characters[i];
                if (c is null || c.IsDestroyed || !c.IsAlive || c.IsOutsider)
                    continue;
                // Insertion keeps equal sizes in level order, so the board does not flicker between ties.
                int j = n++;
                while (j > 0 && ranked[j - 1].ScaleRatio < c.ScaleRatio)
                {
                    ranked[j] = ranked[j - 1];
                    slots[j] = slots[j - 1];
                    j--;
                }
                ranked[j] = c;
                slots[j] = i;
            }
            for (int k = 0; k < n; k++)
            {
                if (ranked[k].IsPlayer)
                {
                    playerAt = k;
                    break;
                }
            }
        }
        int top = Math.Min(n, UiLeaderBoardIngame.PlayerEntry);
        int count = top + (playerAt >= top ? 1 : 0);
        while (entries.Count > count)
            entries.RemoveAt(entries.Count - 1);
        for (int e = 0; e < count; e++)
        {
            int k = e < top ? e : playerAt;
            Character c = ranked[k];
            string name = c.IsPlayer ? playerName : NameOf(c, slots[k]);
            if (e < entries.Count)
            {
                InfoElementLeaderboard old = entries[e];
                if (old.Rank != k + 1 || !old.Scale.Equals(c.ScaleRatio) || !ReferenceEquals(old.Name, name))
                    entries[e] = new InfoElementLeaderboard(k + 1, c.ScaleRatio, name);
            }
            else
            {
                entries.Add(new InfoElementLeaderboard(k + 1, c.ScaleRatio, name));
            }
        }
        // Drop references to figures that may go back to their pool.
        Array.Clear(ranked, 0, n);
        board?.SetLayout(entries);
    }

    private string NameOf(Character c, int slot) => slot < levelNameCount ? levelNames[slot] : c.GameObject.Name;
}
