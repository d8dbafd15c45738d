using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Scenes;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;

namespace Outgrow.Content.Scenes;

/// <summary>The game as shipped: the main scene with its long-lived objects, then the level scenes.</summary>
public sealed class ShippedContent : IGameContent
{
    public IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        new SceneDefinition("Main", BuildMainScene),
        new SceneDefinition("Level 1", BuildFirstLevel),
    ];

    public void RegisterResources(ResourceRegistry resources) { }

    private static void BuildMainScene(Scene scene)
    {
        _ = scene;
        var loader = new GameObject("Bootstrap");
        loader.AddComponent(new FirstLevelLoader());
        StartupOverlay.Build();
    }

    private static void BuildFirstLevel(Scene scene)
    {
        _ = scene;
        var ground = new GameObject("Ground");
        ground.AddComponent(new GroundPlane());
    }

    /// <summary>Begins loading the first level under the start-up overlay.</summary>
    private sealed class FirstLevelLoader : Component
    {
        protected override void Start() => World.Scenes.LoadSceneAdditiveAsync(1);
    }
}

/// <summary>The start-up overlay: a full-screen cover with the title and a progress bar.</summary>
public static class StartupOverlay
{
    public static LoadingStartManager Build()
    {
        var canvasObject = new GameObject("LoadingCanvas");
        canvasObject.AddComponent(new UiCanvas { SortOrder = 100 });

        var groupObject = new GameObject("LoadingGroup", canvasObject.Transform);
        var group = groupObject.AddComponent(new UiGroup());
        group.Stretch();

        var cover = new GameObject("Cover", groupObject.Transform).AddComponent(new UiImage { Color = new Vector4(0.36f, 0.62f, 0.98f, 1f) });
        cover.Stretch();
        cover.RaycastTarget = true;

        var title = new GameObject("Title", groupObject.Transform).AddComponent(new UiText
        {
            Text = "OUTGROW",
            FontSize = 150,
            Color = Vector4.One,
            OutlineColor = new Vector4(0.13f, 0.23f, 0.5f, 1f),
            OutlineWidth = 8,
        });
        title.Place(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(1000, 200));

        var track = new GameObject("BarTrack", groupObject.Transform).AddComponent(new UiImage
        {
            Color = new Vector4(0.13f, 0.23f, 0.5f, 0.6f),
            CornerRadius = 30,
        });
        track.Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(760, 60));

        var bar = new GameObject("Bar", track.Transform).AddComponent(new UiImage
        {
            Color = new Vector4(1f, 0.83f, 0.25f, 1f),
            CornerRadius = 24,
            Filled = true,
            FillOrigin = FillOrigin.Left,
            FillAmount = 0f,
        });
        bar.Stretch(6);

        var caption = new GameObject("Caption", groupObject.Transform).AddComponent(new UiText
        {
            Text = "Loading...",
            FontSize = 56,
            OutlineColor = new Vector4(0.13f, 0.23f, 0.5f, 1f),
            OutlineWidth = 4,
        });
        caption.Place(new Vector2(0.5f, 0.8f), new Vector2(0, 90), new Vector2(760, 80));

        var manager = canvasObject.AddComponent(new LoadingStartManager { group = group, imgLoading = bar });
        return manager;
    }
}
