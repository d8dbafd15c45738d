/*
 * Shows the game flow's screens as text labels on one canvas and turns taps back into game calls.
 * Init builds the objects once; after that each screen call adds its name to the record and sets
 * labels, and through Show also the tap mode. The nested ScreenInput polls input every frame,
 * reads that mode and starts or loads a level through GameManager. It also runs the countdown and
 * the dialog's timer. Calls made before Init are recorded, but the labels and input they would
 * change do not exist yet.
 */
using System.Globalization;
using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Input;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;

namespace Outgrow.Game.UI;

/// <summary>
/// Plain stand-ins for the lobby, role banner, countdown and end screens, with the flow's timing: a tap
/// (or Space/Enter) plays from the lobby and continues from the end screens. Every call is recorded.
/// </summary>
public sealed class PlaceholderScreens : IGameScreens
{
    private static readonly Vector4 Ink = new(0.13f, 0.2f, 0.45f, 1f);
    /// <summary>
    /// Grows by one entry per screen call, in order, with arguments such as coins or text appended
    /// to the name.
    /// </summary>
    private readonly List<string> calls = [];
    private UiText? title, subtitle, banner, countdown, dialog;
    private UiGroup? cover;
    private ScreenInput? input;

    public IReadOnlyList<string> Calls => calls;

    /// <summary>What a tap does now; null when a tap does nothing.</summary>
    public string? TapAction => input?.Mode;

    public void Init()
    {
        calls.Add("Init");
        Build(World.Current);
    }

    public void OpenLoading(bool open)
    {
        calls.Add(open ? "OpenLoading" : "CloseLoading");
        cover?.GameObject.SetActive(open);
    }

    public void ShowMainLobby()
    {
        calls.Add("ShowMainLobby");
        // Shows level 1 while there is no game manager.
        int display = GameManager.Instance?.DataLevel.displayLevel ?? 1;
        Show(string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", display), "TAP TO PLAY", "play");
    }

    public void OpenPopupChooseRole()
    {
        calls.Add("OpenPopupChooseRole");
        // No choice screen yet: keep the level's role, as declining the offer does.
        GameManager.Instance?.GameStateController.ChangeState(GameState.SHOW_ROLE);
    }

    public void ShowRoleBanner(bool show)
    {
        calls.Add(show ? "ShowRoleBanner" : "HideRoleBanner");
        // Clears title, subtitle and tap mode whether the banner opens or closes, so a tap left
        // over from the lobby does nothing during the role phase.
        Show(null, null, null);
        if (banner is null)
            return;
        banner.GameObject.SetActive(show);
        Outgrow.Game.Characters.Character? player = GameManager.Instance?.CurrentLevelManager?.player;
        banner.Text = player is null ? "GET READY" : "YOU ARE " + player.Role.ToString().ToUpperInvariant();
    }

    public void SetupCountdown(float seconds)
    {
        calls.Add("SetupCountdown");
        input?.StartCountdown(seconds);
    }

    public void ShowLevelInfo(bool show) => calls.Add(show ? "ShowLevelInfo" : "HideLevelInfo");

    public void ActiveTutHand(bool show) => calls.Add(show ? "ShowTutHand" : "HideTutHand");

    public void OpenUiWin(int coins)
    {
        calls.Add("OpenUiWin " + coins.ToString(CultureInfo.InvariantCulture));
        Show("VICTORY!", string.Format(CultureInfo.InvariantCulture, "+{0}  TAP TO CONTINUE", coins), "continue");
    }

    public void OpenUiLose()
    {
        calls.Add("OpenUiLose");
        Show("DEFEATED", "TAP TO RETRY", "continue");
    }

    public void OpenPopupChestKey(int rewardIndex) => calls.Add("OpenPopupChestKey " + rewardIndex.ToString(CultureInfo.InvariantCulture));

    public void ShowDialog(string text)
    {
        calls.Add("ShowDialog " + text);
        if (dialog is null)
            return;
        dialog.Text = text;
        dialog.GameObject.SetActive(true);
        // A new dialog replaces the old text and restarts the two seconds, as there is one label
        // and one timer.
        input?.HideDialogLater(dialog.GameObject, 2f);
    }

    /// <summary>
    /// A null main or sub hides that label, and a null mode makes taps do nothing. All three are
    /// replaced on each call, so nothing carries over from the previous screen.
    /// </summary>
    private void Show(string? main, string? sub, string? mode)
    {
        if (title is null || subtitle is null || input is null)
            return;
        title.Text = main ?? "";
        subtitle.Text = sub ?? "";
        title.GameObject.SetActive(main is not null);
        subtitle.GameObject.SetActive(sub is not null);
        input.Mode = mode;
    }

    private void Build(World world)
    {
        // input is set below on the first run, so a second Init builds nothing and keeps the
        // existing objects.
        if (input is not null)
            return;
        var root = new GameObject(world, "PlaceholderScreens", null);
        root.AddComponent(new UiCanvas { SortOrder = 10 });
        input = root.AddComponent(new ScreenInput());

        var coverObject = new GameObject(world, "LoadingCover", root.Transform);
        cover = coverObject.AddComponent(new UiGroup());
        cover.Stretch();
        new GameObject(world, "CoverImage", coverObject.Transform).AddComponent(new UiImage { Color = new Vector4(0.36f, 0.62f, 0.98f, 1f) }).Stretch();
        coverObject.SetActive(false);

        title = Label(world, root, "Title", 130, new Vector2(0.5f, 0.22f));
        subtitle = Label(world, root, "Subtitle", 64, new Vector2(0.5f, 0.8f));
        banner = Label(world, root, "RoleBanner", 96, new Vector2(0.5f, 0.3f));
        countdown = Label(world, root, "Countdown", 220, new Vector2(0.5f, 0.45f));
        dialog = Label(world, root, "Dialog", 60, new Vector2(0.5f, 0.6f));
        // ScreenInput writes the countdown text each frame, so it needs the label itself.
        input.Countdown = countdown;
        banner.GameObject.SetActive(false);
        countdown.GameObject.SetActive(false);
        dialog.GameObject.SetActive(false);
        // Has to come after the labels and input are assigned, since Show returns early while one
        // of them is missing.
        Show(null, null, null);
    }

    /// <summary>
    /// Outline and box height follow the font size, so labels keep their proportions: size 220 gets
    /// a box 308 high.
    /// </summary>
    private static UiText Label(World world, GameObject root, string name, float size, Vector2 anchor)
    {
        var text = new GameObject(world, name, root.Transform).AddComponent(new UiText
        {
            FontSize = size,
            Color = Vector4.One,
            OutlineColor = Ink,
            OutlineWidth = size / 14f,
        });
        text.Place(anchor, Vector2.Zero, new Vector2(1000, size * 1.4f));
        return text;
    }

    /// <summary>Turns taps into the flow's buttons and runs the countdown display.</summary>
    private sealed class ScreenInput : Component, IUpdatable
    {
        /// <summary>
        /// "play" starts the current level, "continue" loads one, and null ignores taps.
        /// </summary>
        public string? Mode;
        public UiText? Countdown;
        private float countdownLeft;
        private GameObject? dialogObject;
        private float dialogLeft;

        public void StartCountdown(float seconds)
        {
            countdownLeft = seconds;
            Countdown?.GameObject.SetActive(true);
        }

        public void HideDialogLater(GameObject dialog, float seconds)
        {
            dialogObject = dialog;
            dialogLeft = seconds;
        }

        public void OnUpdate()
        {
            if (countdownLeft > 0f && Countdown is not null)
            {
                // Counts in scaled time, so it slows down and stops with the game, while the
                // dialog timer below uses unscaled time and runs on through a pause.
                countdownLeft -= World.Time.DeltaTime;
                // Rounded up, so 2.3 seconds left reads 3 and the label never shows 0; at the end
                // it is emptied and hidden.
                Countdown.Text = countdownLeft > 0f ? ((int)MathF.Ceiling(countdownLeft)).ToString(CultureInfo.InvariantCulture) : "";
                if (countdownLeft <= 0f)
                    Countdown.GameObject.SetActive(false);
            }
            // The subtraction sits behind the null check, so time only runs while a dialog is up.
            // Clearing the reference afterwards stops the timer.
            if (dialogObject is not null && (dialogLeft -= World.Time.UnscaledDeltaTime) <= 0f)
            {
                dialogObject.SetActive(false);
                dialogObject = null;
            }
            InputState input = World.Input;
            bool tapped = input.PointerReleasedThisFrame || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter);
            if (!tapped || Mode is null || GameManager.Instance is not { } game)
                return;
            if (Mode == "play")
            {
                // If the level or the connection is missing, the mode stays "play" and the next
                // tap tries again.
                if (game.HasLevel && game.IsHaveInternet())
                {
                    // Cleared before the call: a further tap cannot start the level twice, and a
                    // mode set by screens opened during the call is not wiped afterwards. The
                    // "continue" branch keeps the same order.
                    Mode = null;
                    game.StartCurrentLevel();
                }
            }
            else if (Mode == "continue")
            {
                Mode = null;
                game.LoadLevel();
            }
        }
    }
}
