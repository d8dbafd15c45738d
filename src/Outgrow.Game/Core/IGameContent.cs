using Outgrow.Engine.Objects;
using Outgrow.Engine.Scenes;

namespace Outgrow.Game.Core;

/// <summary>What the authored content hands the game at start: the scenes in build order and the named resources.</summary>
public interface IGameContent
{
    IReadOnlyList<SceneDefinition> Scenes { get; }

    void RegisterResources(ResourceRegistry resources);
}
