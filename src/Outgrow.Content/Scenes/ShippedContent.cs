using System.Numerics;
using Outgrow.Content.Data;
using Outgrow.Content.Models;
using Outgrow.Content.UI;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Scenes;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.UI;

namespace Outgrow.Content.Scenes;

/// <summary>
/// The game as shipped: the main scene with its long-lived objects over the player's store, then every level
/// scene of the content catalogue in build order, each built from its level file when it loads.
/// </summary>
public sealed class ShippedContent : IGameContent
{
    private readonly ISettingsStore store;
    private readonly ContentCatalog catalog;
    private readonly FigureModels figures = new();
    private readonly PickupModels pickups = new();

    public ShippedContent(ISettingsStore store, ContentCatalog? catalog = null)
    {
        this.store = store;
        this.catalog = catalog ?? ContentCatalog.Shipped;
        var scenes = new List<SceneDefinition> { new("Main", BuildMainScene) };
        foreach (SceneEntry entry in this.catalog.Scenes)
        {
            if (entry.BuildIndex == 0)
                continue;
            int index = entry.BuildIndex;
            scenes.Add(new SceneDefinition(entry.Name, _ => LevelSceneBuilder.Build(this.catalog.LoadLevel(index))));
        }
        Scenes = scenes;
    }

    public IReadOnlyList<SceneDefinition> Scenes { get; }

    public void RegisterResources(ResourceRegistry resources) { }

    private void BuildMainScene(Scene scene)
    {
        _ = scene;
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new CameraRig());
        camera.Transform.Position = new Vector3(0, 22, -20);
        camera.Transform.Rotation = Mathf.Euler(48, 0, 0);

        new GameObject("PrefabStorage").AddComponent(new PrefabStorage());
        var data = new GameObject("PlayerData").AddComponent(new PlayerDataManager(store));

        DataTables? tables = DataTables.Load().Tables;
        if (tables is not null)
            data.RewardTrackLength = Math.Max(1, tables.DataRewardEndGame.Datas.Count);
        UiController screens = ScreenBuilder.Build(tables);

        SceneList list = catalog.SceneList;
        var gmObject = new GameObject("GameManager");
        gmObject.SetActive(false);
        gmObject.AddComponent(new GameManager
        {
            playerDataManager = data,
            uiController = screens,
            characterPrefabs = [FigureTemplate("Character", skin: 0), FigureTemplate("Doll", skin: 3)],
            collectiblePrefabs = [.. catalog.Collectibles.Parameters.Select(PickupTemplate)],
            bonusStartIndex = list.BonusStartIndex,
            tutorialStartIndex = list.TutorialStartIndex,
            levelStartIndex = list.LevelStartIndex,
        });
        gmObject.SetActive(true);

        StartupOverlay.Build();
    }

    /// <summary>A figure: the character on a root, its living body the rig in a skin, a shield around it.</summary>
    private Template FigureTemplate(string name, int skin) => Template.FromFactory(name, (world, parent) =>
    {
        var root = new GameObject(world, name, parent);
        var scale = new GameObject(world, "Scale", root.Transform);
        GameObject alive = FigureView.Build(figures, skin, scale.Transform);
        alive.Name = "Alive";
        var shield = new GameObject(world, "Shield", scale.Transform);
        shield.SetActive(false);
        root.AddComponent(new Character { aliveCharacter = alive, protectionBarrier = shield, scaleObject = scale });
        return root;
    });

    private CollectiblePrefab PickupTemplate(CollectibleParameter parameter)
    {
        CollectibleType kind = parameter.Resources.Count > 0 ? parameter.Resources[0].CollectibleType : CollectibleType.Gold;
        Template template = Template.FromFactory(parameter.Name, (world, parent) =>
        {
            var root = new GameObject(world, parameter.Name, parent);
            var model = new GameObject(world, "Model", root.Transform);
            var renderer = model.AddComponent(new MeshRenderer { Material = pickups.Material, ShadowRadius = 0.3f });
            switch (kind)
            {
                case CollectibleType.Gold:
                    renderer.Mesh = pickups.Coin;
                    break;
                case CollectibleType.Key:
                    renderer.Mesh = pickups.Key;
                    break;
                default:
                    renderer.Mesh = pickups.Orb;
                    renderer.GetOrCreatePropertyBlock().SetColor("_Color", PickupModels.OrbColor(kind));
                    break;
            }
            root.AddComponent(new Collectible { parameter = parameter, model = model });
            return root;
        });
        return new CollectiblePrefab(parameter, template);
    }
}

/// <summary>The start-up overlay: a full-screen cover with the title and a progress bar.</summary>
public static class StartupOverlay
{
    public static LoadingStartManager Build()
    {
        var canvasObject = new GameObject("LoadingCanvas");
        canvasObject.AddComponent(new Outgrow.Engine.UI.UiCanvas { SortOrder = 100 });

        var groupObject = new GameObject("LoadingGroup", canvasObject.Transform);
        var group = groupObject.AddComponent(new Outgrow.Engine.UI.UiGroup());
        group.Stretch();

        var cover = new GameObject("Cover", groupObject.Transform).AddComponent(new Outgrow.Engine.UI.UiImage { Color = new Vector4(0.36f, 0.62f, 0.98f, 1f) });
        cover.Stretch();
        cover.RaycastTarget = true;

        var ink = new Vector4(0.13f, 0.23f, 0.5f, 1f);
        var title = new GameObject("Title", groupObject.Transform).AddComponent(new Outgrow.Engine.UI.UiText
        {
            Text = "OUTGROW",
            FontSize = 150,
            Color = Vector4.One,
            OutlineColor = ink,
            OutlineWidth = 8,
        });
        title.Place(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(1000, 200));

        var track = new GameObject("BarTrack", groupObject.Transform).AddComponent(new Outgrow.Engine.UI.UiImage
        {
            Color = new Vector4(0.13f, 0.23f, 0.5f, 0.6f),
            CornerRadius = 30,
        });
        track.Place(new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(760, 60));

        var bar = new GameObject("Bar", track.Transform).AddComponent(new Outgrow.Engine.UI.UiImage
        {
            Color = new Vector4(1f, 0.83f, 0.25f, 1f),
            CornerRadius = 24,
            Filled = true,
            FillOrigin = Outgrow.Engine.UI.FillOrigin.Left,
            FillAmount = 0f,
        });
        bar.Stretch(6);

        var caption = new GameObject("Caption", groupObject.Transform).AddComponent(new Outgrow.Engine.UI.UiText
        {
            Text = "Loading...",
            FontSize = 56,
            OutlineColor = ink,
            OutlineWidth = 4,
        });
        caption.Place(new Vector2(0.5f, 0.8f), new Vector2(0, 90), new Vector2(760, 80));

        return canvasObject.AddComponent(new LoadingStartManager { group = group, imgLoading = bar });
    }
}
