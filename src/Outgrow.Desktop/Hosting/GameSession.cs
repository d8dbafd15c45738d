using Outgrow.Content.Scenes;
using Outgrow.Engine;
using Outgrow.Game.Core;

namespace Outgrow.Desktop.Hosting;

/// <summary>One run of the game: the world built from the shipped content, shared by the window and headless hosts.</summary>
internal sealed class GameSession : IDisposable
{
    public const float HeadlessFrameTime = 1f / 60f;

    public GameSession(Options options, IGameContent? content = null)
    {
        Options = options;
        World = new World(options.Seed);
        Content = content ?? new ShippedContent();
        Content.RegisterResources(World.Resources);
        World.Scenes.SetBuildList(Content.Scenes);
    }

    public Options Options { get; }
    public World World { get; }
    public IGameContent Content { get; }

    /// <summary>The app came back from the background (the window regained focus).</summary>
    public void OnApplicationResumed()
    {
        foreach (LoadingStartManager overlay in World.Objects.FindObjectsOfType<LoadingStartManager>(includeInactive: true))
            overlay.OnApplicationResumed();
    }

    public void Dispose() => World.Dispose();
}
