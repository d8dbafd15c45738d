using System.Numerics;
using Outgrow.Engine.Input;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;

namespace Outgrow.Game.UI;

/// <summary>The role banner before play: the player's role in its colour, with its weapon.</summary>
public sealed class UiShowRole : UICanvas
{
    public UiImage? imgBackground;
    public UiText? txtRole;
    public UiImage? imgWeapon;
    public List<GameObject> listObjVillain = [];

    public override void Show(bool isShown, bool isHideMain)
    {
        base.Show(isShown, false);
        if (isShown && isShow)
            Init();
    }

    public void Init()
    {
        Character? player = GameManager.Instance?.CurrentLevelManager?.player;
        Role role = player?.Role ?? Role.Monster;
        Vector4 color = (player?.DataRole ?? RoleTable.Of(World)[role]).Color.ToVector4();
        if (imgBackground is not null)
            imgBackground.Color = color;
        if (txtRole is not null)
        {
            bool fire = GameManager.Instance?.CurrentLevelManager?.IsFirefighterLevel ?? false;
            txtRole.Text = fire ? "Fireman" : RoleNames.Upper(role);
        }
        foreach (GameObject villain in listObjVillain)
            villain.SetActive(true);
        if (imgWeapon is not null)
        {
            WeaponType? held = player?.skinCharater?.weapon?.WeaponType;
            imgWeapon.Sprite = held is { } type ? UiSpriteNames.WeaponIcon(type) : UiSpriteNames.RoleIcon(role);
        }
        UiServices.Sounds.PlayShowRole();
    }
}

/// <summary>Role names as the screens print them, built once.</summary>
public static class RoleNames
{
    private static readonly string[] UpperNames = [.. Enum.GetNames<Role>().Select(n => n.ToUpperInvariant())];
    private static readonly string[] Names = Enum.GetNames<Role>();

    public static string Upper(Role role) => UpperNames[(int)role];

    public static string Plain(Role role) => Names[(int)role];
}

/// <summary>The 3-2-1 before play; each number pops in and settles.</summary>
public sealed class UiTimeCountdown : Component, IUpdatable
{
    public int timeCountdown = 3;
    public float time;
    public int indexTime;
    public UiText? txtTime;
    public UiText? txtTitle;

    public void Setup()
    {
        time = 0f;
        indexTime = timeCountdown;
        GameObject.SetActive(true);
        if (txtTitle is not null)
            txtTitle.Text = "Starting in";
        ShowNumber();
    }

    public void OnUpdate()
    {
        time += World.Time.DeltaTime;
        if (time <= 1f)
            return;
        time = 0f;
        indexTime = Math.Max(0, indexTime - 1);
        if (indexTime == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        ShowNumber();
    }

    private void ShowNumber()
    {
        if (txtTime is null)
            return;
        txtTime.SetNumber("{0}", indexTime);
        Transform t = txtTime.Transform;
        World.Tweens.Kill(t);
        t.LocalScale = new Vector3(1.8f, 1.8f, 1f);
        World.Tweens.Scale(t, 1f, 0.45f).SetEase(Ease.OutBack);
        UiServices.Sounds.PlayCountdown();
    }
}

/// <summary>The level bar: current and next level numbers, the bonus badge and the kill counter.</summary>
public sealed class UILevelInfo : Component
{
    public UIKillCounter? killCounter;
    public UiText? currentLevelText;
    public UiText? nextLevelText;
    public GameObject? bonusLevelImg;

    /// <summary>A second bonus mark the bar hides whenever it starts; optional.</summary>
    public GameObject? bonusLevelImgLb;

    public void Init()
    {
        killCounter?.Init();
        if (GameManager.Instance is not { } game)
            return;
        currentLevelText?.SetNumber("{0}", game.DataLevel.displayLevel);
        nextLevelText?.SetNumber("{0}", game.DataLevel.displayLevel + 1);
        bonusLevelImg?.SetActive(game.DataLevel.levelType == LevelType.Bonus);
        bonusLevelImgLb?.SetActive(false);
    }
}

/// <summary>
/// Progress of the level: how many figures are left ("&lt;color=yellow&gt;9&lt;/color&gt; PLAYERS LEFT"), or in a
/// timed level the time left (mm:ss) while play runs.
/// </summary>
public sealed class UIKillCounter : Component, IUpdatable
{
    public const string PlayersLeftFormat = "<color=yellow>{0}</color> PLAYERS LEFT";

    /// <summary>The count of one reads in the singular.</summary>
    public const string PlayerLeftFormat = "<color=yellow>{0}</color> PLAYER LEFT";

    public static string PlayersLeftFormatFor(int left) => left == 1 ? PlayerLeftFormat : PlayersLeftFormat;

    // The count changes with every death: its texts are made once, for any level's number of figures.
    private static readonly string[] PlayersLeftTexts =
        [.. Enumerable.Range(0, 65).Select(static left => string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayersLeftFormatFor(left), left))];

    /// <summary>"N PLAYERS LEFT" (one player: "PLAYER") with the number marked up.</summary>
    public static string PlayersLeftText(int left) =>
        left >= 0 && left < PlayersLeftTexts.Length
            ? PlayersLeftTexts[left]
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayersLeftFormatFor(left), left);

    public UIImageFill? percentageDisplay;
    public UiText? percentageText;

    /// <summary>One mark per opponent, crossed out as each dies; optional, and hidden on timed levels.</summary>
    public List<UIKillCounterItem> killItems = [];

    /// <summary>Distance between the centres of two neighbouring marks.</summary>
    public float killItemSpacing = 56f;
    public int totalCharacter;
    public int totalCharacterDied;
    private bool timed;
    private float maxTime, elapsedTime;
    private bool wasInGame;
    private bool subscribed;

    /// <summary>True when the current level is played against the clock.</summary>
    public bool IsTimed => timed;

    /// <summary>Seconds left on a timed level's clock, never below 0.</summary>
    public float RemainingTime => MathF.Max(0f, maxTime - elapsedTime);

    public void Init()
    {
        percentageDisplay?.SetValue(0f, 0f);
        Unsubscribe();
        LevelManager? level = GameManager.Instance?.CurrentLevelManager;
        timed = level is { isTimeLevel: true };
        if (level is null)
            return;
        if (timed)
        {
            maxTime = level.levelTime;
            elapsedTime = 0f;
            wasInGame = false;
            // Every second of the clock is built now, so the ticking label never allocates during play.
            TimeText.Warm((int)MathF.Ceiling(maxTime));
            ShowTime();
            LayOutItems(0, 0);
            return;
        }
        // The vents' figures sit at the end of the list and are no opponents to mark.
        totalCharacter = Math.Min(level.characters.Length, level.TotalCharacter) - 1;
        totalCharacterDied = 0;
        foreach (Character? c in level.characters)
        {
            if (c is not null && !c.IsDestroyed && !c.IsAlive && !c.IsPlayer && !c.IsOutsider)
                totalCharacterDied++;
        }
        UpdateDisplay();
        LayOutItems(totalCharacter, totalCharacterDied);
        Character.OnDie += OnCharacterDie;
        subscribed = true;
    }

    /// <summary>Shows one mark per opponent (as many as there are marks), centred, the first <paramref name="dead"/> crossed out.</summary>
    private void LayOutItems(int shown, int dead)
    {
        int n = Math.Min(shown, killItems.Count);
        for (int i = 0; i < killItems.Count; i++)
        {
            UIKillCounterItem item = killItems[i];
            bool used = i < n;
            item.GameObject.SetActive(used);
            if (!used)
                continue;
            if (item.GetComponent<UiElement>() is { } e)
                e.AnchoredPosition = new Vector2((i - ((n - 1) / 2f)) * killItemSpacing, e.AnchoredPosition.Y);
            item.SetAlive(i >= dead);
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed)
            Character.OnDie -= OnCharacterDie;
        subscribed = false;
    }

    public void OnCharacterDie(Character c)
    {
        if (c.IsPlayer || c.IsOutsider)
            return;
        totalCharacterDied++;
        UpdateDisplay();
        int mark = totalCharacterDied - 1;
        if (mark < killItems.Count && mark < totalCharacter)
            killItems[mark].SetAlive(false);
    }

    private void UpdateDisplay()
    {
        if (totalCharacter > 0)
            percentageDisplay?.SetValue((float)totalCharacterDied / totalCharacter, 0.5f);
        int left = Math.Max(0, totalCharacter - totalCharacterDied);
        if (percentageText is not null)
            percentageText.Text = PlayersLeftText(left);
    }

    /// <summary>The timed level's clock runs only while play is on.</summary>
    public void OnUpdate()
    {
        if (!timed || GameManager.Instance is not { } game)
            return;
        bool inGame = game.GameStateController.Current == GameState.IN_GAME;
        if (inGame && !wasInGame)
            elapsedTime = 0f;
        wasInGame = inGame;
        if (!inGame)
            return;
        elapsedTime += World.Time.DeltaTime;
        ShowTime();
    }

    private void ShowTime()
    {
        if (maxTime > 0f)
            percentageDisplay?.SetValue(elapsedTime / maxTime, 0f);
        // Whole seconds left, cut as a time span prints them: 90 s shows 01:30 only at the very start.
        int seconds = (int)MathF.Max(0f, MathF.Floor(maxTime - elapsedTime));
        if (percentageText is not null)
            percentageText.Text = TimeText.MinutesSeconds(seconds);
    }
}

/// <summary>"mm:ss" texts, built once per second value.</summary>
public static class TimeText
{
    private const int MaxCached = 4096;
    private static readonly Dictionary<int, string> Cache = [];

    /// <summary>Builds the texts of 0 to <paramref name="seconds"/> ahead of use.</summary>
    public static void Warm(int seconds)
    {
        for (int s = Math.Min(seconds, MaxCached - 1); s >= 0; s--)
            MinutesSeconds(s);
    }

    public static string MinutesSeconds(int seconds)
    {
        if (!Cache.TryGetValue(seconds, out string? text))
        {
            text = TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"mm\:ss", System.Globalization.CultureInfo.InvariantCulture);
            if (Cache.Count < MaxCached)
                Cache[seconds] = text;
        }
        return text;
    }
}

/// <summary>The joystick hint: a hand tracing the drag gesture until the player first moves.</summary>
public sealed class TutHand : Component, IUpdatable
{
    public UiElement? transHands;
    public List<Vector2> paths = [];
    public float loopTime = 2f;
    private float t;

    protected override void OnEnable() => t = 0f;

    protected override void OnDisable()
    {
        t = 0f;
        Apply();
    }

    public void OnUpdate()
    {
        Joystick? stick = World.Input.GetJoystick(InputNames.Movement);
        if (stick is not null && (stick.Horizontal != 0f || stick.Vertical != 0f))
        {
            GameObject.SetActive(false);
            return;
        }
        t = (t + World.Time.UnscaledDeltaTime) % loopTime;
        Apply();
    }

    private void Apply()
    {
        if (transHands is null || paths.Count < 2)
            return;
        float along = t / loopTime * (paths.Count - 1);
        int i = Math.Min((int)along, paths.Count - 2);
        transHands.AnchoredPosition = Vector2.Lerp(paths[i], paths[i + 1], along - i);
    }
}
