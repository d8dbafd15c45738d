using Outgrow.Content.Data;
using Outgrow.Content.UI;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Flow;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

/// <summary>Answers rewarded-video requests from a script and keeps the last reward callback for the test to call.</summary>
internal sealed class ScriptedVideo : IRewardedVideo
{
    private readonly Func<int> frame;

    public ScriptedVideo(Func<int> frame) => this.frame = frame;

    public Queue<RewardAdStatus> Results { get; } = new();
    public RewardAdStatus Otherwise { get; set; } = RewardAdStatus.ShowVideoReward;
    public List<(string Placement, int Frame, bool AutoLog)> Requests { get; } = [];
    public Action<int>? LastReward { get; private set; }

    public RewardAdStatus ShowVideoReward(Action<int> onReward, string placement, bool autoLogFail)
    {
        Requests.Add((placement, frame(), autoLogFail));
        LastReward = onReward;
        return Results.Count > 0 ? Results.Dequeue() : Otherwise;
    }

    /// <summary>The advert finished and the reward was earned.</summary>
    public void Finish() => LastReward!(1);
}

/// <summary>The flow fixture with the shipped screens and tables, stopped in the lobby.</summary>
internal sealed class ScreenFixture : IDisposable
{
    public ScreenFixture(ISettingsStore? store = null, int opponents = 1, Action<LevelManager>? configure = null)
    {
        Flow = new FlowFixture(store, opponents: opponents, configure: configure, screens: () => ScreenBuilder.Build(DataTables.Load().Tables));
        Video = new ScriptedVideo(() => Flow.World.Time.FrameCount);
        UiServices.Videos = Video;
        UiServices.Sounds = Sounds;
        UiServices.LogEvent = Events.Add;
        Flow.StepUntilState(GameState.LOBBY);
        Flow.Step();
    }

    public FlowFixture Flow { get; }
    public ScriptedVideo Video { get; }
    public SilentUiSounds Sounds { get; } = new();
    public List<string> Events { get; } = [];
    public UiController Ui => (UiController)Flow.Game.uiController;
    public GameManager Game => Flow.Game;
    public PopupDialogCanvas Dialog => Ui.Dialog!;

    /// <summary>The dialog's text when it is showing, else null.</summary>
    public string? DialogText => Dialog.isShow && Dialog.GameObject.ActiveSelf ? Dialog.text!.Text : null;

    public void Step(int frames = 1) => Flow.Step(frames);

    public void StepSeconds(float seconds) => Flow.Step((int)MathF.Ceiling(seconds / FlowFixture.Frame));

    /// <summary>Wins the current level and waits for the win screen.</summary>
    public UiWin Win()
    {
        Game.StartCurrentLevel();
        Flow.StepUntilState(GameState.IN_GAME);
        Flow.Level.EndGame(LevelResult.Win);
        Flow.StepUntilState(GameState.END_GAME);
        return Ui.UiWin!;
    }

    /// <summary>Starts the current level and steps into play.</summary>
    public void Play()
    {
        Game.StartCurrentLevel();
        Flow.StepUntilState(GameState.IN_GAME);
    }

    public void Dispose() => Flow.Dispose();
}
