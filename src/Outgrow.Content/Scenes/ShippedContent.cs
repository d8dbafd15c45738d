using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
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
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new CameraRig());
        camera.Transform.Position = new Vector3(0, 18, -17);
        camera.Transform.Rotation = Outgrow.Engine.Mathematics.Mathf.Euler(48, 0, 0);
        var loader = new GameObject("Bootstrap");
        loader.AddComponent(new FirstLevelLoader());
        StartupOverlay.Build();
    }

    private static void BuildFirstLevel(Scene scene)
    {
        _ = scene;
        var models = new Outgrow.Content.Models.LevelModels(Outgrow.Content.Models.LevelPalette.ForLevel(0));
        LevelDressing.Floor(models, 20, 20, Vector3.Zero);
        LevelDressing.Border(models, 20, 20, Vector3.Zero);
        LevelDressing.Prop("Crate", models.Crate, models.Material, new Vector3(-4, 0, 3), 20, 0.6f);
        LevelDressing.Prop("Crate", models.Crate, models.Material, new Vector3(5, 0, -2), -10, 0.6f);
        LevelDressing.Prop("Pillar", models.Pillar, models.Material, new Vector3(0, 0, 6), 0, 0.4f);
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
