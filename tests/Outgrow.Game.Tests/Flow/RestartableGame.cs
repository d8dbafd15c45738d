using Outgrow.Engine.Storage;
using Outgrow.Game.Core;

namespace Outgrow.Game.Tests.Flow;

/// <summary>Base of tests that start the game, possibly several times over one store (app restarts).</summary>
public abstract class RestartableGame : IDisposable
{
    private FlowFixture? open;

    /// <summary>Starts a game over the store (a restart when one ran before) and steps to its lobby.</summary>
    internal FlowFixture Start(ISettingsStore? store = null, int normalLevels = 6, int[]? bonusSteps = null, int seed = 1)
    {
        Shut();
        open = new FlowFixture(store, normalLevels, bonusSteps, seed);
        open.StepUntilState(GameState.LOBBY);
        return open;
    }

    /// <summary>Ends the running game; disposing its world destroys its level, which stops listening for deaths.</summary>
    protected void Shut()
    {
        open?.Dispose();
        open = null;
    }

    public void Dispose()
    {
        Shut();
        GC.SuppressFinalize(this);
    }
}
