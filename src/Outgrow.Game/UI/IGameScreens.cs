using Outgrow.Game.Characters;
using Outgrow.Game.Levels;

namespace Outgrow.Game.UI;

/// <summary>
/// The screens the game flow opens and closes. The screen framework implements it; until then
/// <see cref="PlaceholderScreens"/> shows minimal stand-ins with the same timing.
/// </summary>
public interface IGameScreens
{
    void Init();
    void OpenLoading(bool open);
    void ShowMainLobby();
    void OpenPopupChooseRole();
    void ShowRoleBanner(bool show);
    void SetupCountdown(float seconds);
    void ShowLevelInfo(bool show);
    void ActiveTutHand(bool show);
    void OpenUiWin(int coins);
    void OpenUiLose();
    void OpenPopupChestKey(int rewardIndex);
    void ShowDialog(string text);
}

/// <summary>What the flow asks of the camera.</summary>
public interface ICameraDirector
{
    void Init();
    void SetupCameraInLobby(LevelManager level, Action? done);
    void SetTargetFollow(Character? character);
    void RunAnimationWhenPlay();
    void SetupCameraEndGame(LevelManager level, Action? done);
}

/// <summary>A camera that stays where it is; the real one follows the player.</summary>
public sealed class StillCamera : ICameraDirector
{
    public void Init() { }
    public void SetupCameraInLobby(LevelManager level, Action? done) => done?.Invoke();
    public void SetTargetFollow(Character? character) { }
    public void RunAnimationWhenPlay() { }
    public void SetupCameraEndGame(LevelManager level, Action? done) => done?.Invoke();
}
