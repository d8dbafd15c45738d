/*
 * Builds the main scene, the level scenes and the templates from which figures, pets, traps, hats
 * and pickups are made. The constructor only lists the scenes; the work happens when a scene's
 * delegate runs, BuildMainScene for the first entry and a catalogue load plus LevelSceneBuilder
 * for a level. Meshes, materials and effect templates live in fields or captured locals and are
 * shared by the objects the factories make, so changing one in place shows on its other users.
 * BuildMainScene must fill the late fields (death poses, smoke puff, weapon effects and colours)
 * before it builds the prefab storage and figure templates, because those read them.
 * StartupOverlay is the last step and covers the screen with a loading bar.
 */
using System.Numerics;
using Outgrow.Content.Animation;
using Outgrow.Content.Characters;
using Outgrow.Content.Data;
using Outgrow.Content.Models;
using Outgrow.Content.Sounds;
using Outgrow.Content.UI;
using Outgrow.Engine.Animation;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Scenes;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Services;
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
    private readonly WeaponModels weapons = new();
    private readonly HatModels hats = new();
    private readonly PetModels pets = new();
    /// <summary>
    /// Filled in the constructor, since PetTemplate is an instance method and a field initializer
    /// cannot call one. The index is the pet id.
    /// </summary>
    private readonly Template[] petTemplates;
    /// <summary>
    /// Null until the main scene is first built, then kept for later builds.
    /// </summary>
    private DeathPoses? deathPoses;
    private readonly Mesh shieldMesh = BuildShield();
    private readonly Material shieldMaterial = new("shield", new Color(0.55f, 0.85f, 1f, 0.28f)) { Unlit = true };
    private readonly Material ringMaterial = new("playerRing", new Color(1f, 1f, 1f, 0.9f)) { Unlit = true, DoubleSided = true };
    private readonly Material iceMaterial = new("ice", new Color(0.7f, 0.92f, 1f, 0.55f)) { Unlit = true };
    private readonly Mesh iceMesh = BuildIceBlock();
    /// <summary>
    /// Set by BuildMainScene; the figure factory reads the field when it runs, not when the
    /// template is made.
    /// </summary>
    private Template? smokePuff;
    private readonly Material markerMaterial = new("playerMarker", Color.FromHex("#FFE14D")) { Unlit = true };
    private readonly Mesh markerMesh = PlayerMarkerMesh();
    private readonly Template coinSparkle = EffectTemplates.PickupSparkle(new Color(1f, 0.85f, 0.25f, 1f));
    private readonly Template powerSparkle = EffectTemplates.PickupSparkle(new Color(0.6f, 0.9f, 1f, 1f));
    private readonly ServicesSetup? services;
    /// <summary>
    /// Indexed by the numeric value of Skill, as are specialFx and weaponColors. All three are
    /// empty until BuildWeaponEffects runs, so indexing them earlier throws.
    /// </summary>
    private Template?[] attackFx = [];
    private readonly Template trapTemplate = TrapTemplate();
    private Template?[] specialFx = [];
    private Template? muzzleFlash;
    private Template? shotTracer;
    private Template? impactPuff;
    private Color[] weaponColors = [];

    /// <param name="adjustLevel">Changes a level as it loads (a benchmark crowds a level with objects); null plays the files as they are.</param>
    public ShippedContent(ISettingsStore store, ContentCatalog? catalog = null, Func<int, LevelDefinition, LevelDefinition>? adjustLevel = null, ServicesSetup? services = null)
    {
        this.store = store;
        this.services = services;
        // The one place where pet templates are made; RegisterResources and the prefab storage
        // both hand out these same instances.
        petTemplates = [.. Enumerable.Range(0, PetModels.Count).Select(PetTemplate)];
        this.catalog = catalog ?? ContentCatalog.Shipped;
        var scenes = new List<SceneDefinition> { new("Main", BuildMainScene) };
        foreach (SceneEntry entry in this.catalog.Scenes)
        {
            // Build index 0 is already taken by the "Main" entry added above, which is built in
            // code and has no level file to load here.
            if (entry.BuildIndex == 0)
                continue;
            // The delegate below keeps this number and uses it on every load, both to fetch the
            // level and to tell adjustLevel which level it is changing.
            int index = entry.BuildIndex;
            scenes.Add(new SceneDefinition(entry.Name, _ =>
            {
                // Runs when the scene is built, not when the list is made, so constructing this
                // class loads no level. The level is asked for again, and adjusted again, each
                // time the scene is built.
                LevelDefinition level = this.catalog.LoadLevel(index);
                LevelSceneBuilder.Build(adjustLevel is null ? level : adjustLevel(index, level));
            }));
        }
        Scenes = scenes;
    }

    public IReadOnlyList<SceneDefinition> Scenes { get; }

    /// <summary>The pets, each under "Pets/" and its kind's name, and the stealth box.</summary>
    public void RegisterResources(ResourceRegistry resources)
    {
        // The key must match what a caller builds from PetController.TypePetName, so renaming a
        // pet there changes its resource path too.
        for (int i = 0; i < PetModels.Count; i++)
            resources.Register("Pets/" + PetController.TypePetName(i), petTemplates[i]);
        resources.Register(Outgrow.Game.Objects.Devices.StealthBox.ResourcePath, stealthBox);
    }

    /// <summary>
    /// The factory captures only the id and this object. Pets of one id share a mesh, and all pets
    /// share one material and one animator controller.
    /// </summary>
    private Template PetTemplate(int id) => Template.FromFactory("Pet " + PetController.TypePetName(id), (world, parent) =>
    {
        var root = new GameObject(world, PetController.TypePetName(id), parent);
        // The mesh sits on a child named PetAnimations.ModelBone, while the animator and the
        // controller sit on the root; keep that name in step with PetAnimations.
        var model = new GameObject(world, PetAnimations.ModelBone, root.Transform);
        model.AddComponent(new MeshRenderer { Mesh = pets.For(id), Material = pets.Material, ShadowRadius = 0.3f });
        var animator = root.AddComponent(new Animator { Controller = PetAnimations.Controller, CullingMode = AnimatorCullingMode.CullUpdateTransforms });
        root.AddComponent(new PetController { id = id, model = model.Transform, animator = animator });
        // The occluder is sized from the mesh: half of the wider horizontal side, and the top of
        // the bounds as height. A pet 0.6 wide and 1.0 long gets radius 0.5. Taking Max.Y as the
        // height relies on the mesh standing on y = 0.
        Bounds size = pets.For(id).Bounds;
        root.AddComponent(new FigureOccluder
        {
            Radius = MathF.Max(size.Max.X - size.Min.X, size.Max.Z - size.Min.Z) / 2f,
            Height = size.Max.Y,
        });
        return root;
    });

    /// <summary>
    /// Built in an initializer, which is possible because StealthBoxTemplate is static and needs
    /// nothing from the instance.
    /// </summary>
    private readonly Template stealthBox = StealthBoxTemplate();
    /// <summary>A cardboard box, open at the bottom, that drops over a hiding figure.</summary>
    private static Template StealthBoxTemplate()
    {
        // Mesh and material are made once, outside the factory, and captured by it, so further
        // boxes cost only a new object and its components.
        var mesh = new Mesh("stealth.box");
        var b = new MeshBuilder(mesh) { Color = new Color(0.72f, 0.52f, 0.3f) };
        b.Box(new Vector3(0f, 1f, 0f), new Vector3(1.7f, 2f, 1.7f));
        // The builder's colour applies to shapes added after it is set, so the strip below is
        // darker than the box above.
        b.Color = new Color(0.55f, 0.38f, 0.2f);
        // The box reaches y = 2, and this strip runs from 1.99 to 2.05. It cuts into the top
        // instead of lying in the same plane, which would flicker.
        b.Box(new Vector3(0f, 2.02f, 0f), new Vector3(1.75f, 0.06f, 0.3f));
        var material = new Material("stealth.box", Color.White);
        return Template.FromFactory("StealthBox", (world, parent) =>
        {
            var go = new GameObject(world, "StealthBox", parent);
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, ShadowRadius = 0.9f });
            go.AddComponent(new Outgrow.Game.Objects.Devices.StealthBox());
            return go;
        });
    }

    /// <summary>
    /// A planted trap: a dark disc with a red warning rim and a blinking-red button, easy to read on any floor; the
    /// player's own traps carry a white ring. Its blast is a big orange burst.
    /// </summary>
    private static Template TrapTemplate()
    {
        var mesh = new Mesh("trap");
        var b = new MeshBuilder(mesh) { Color = new Color(0.22f, 0.24f, 0.28f) };
        b.Cylinder(Vector3.Zero, 0.5f, 0.12f, 20);
        b.Color = new Color(0.95f, 0.2f, 0.15f);
        // Lies at 0.125, just over the disc's top at 0.12, so the two surfaces do not fight for
        // the same depth.
        b.Ring(new Vector3(0f, 0.125f, 0f), 0.36f, 0.5f, 24);
        b.Frustum(new Vector3(0f, 0.12f, 0f), 0.16f, 0.1f, 0.14f, 12);
        // The outline needs its own mesh and object because it is switched on and off apart from
        // the trap. Its inner radius of 0.58 leaves a gap around the disc, which ends at 0.5.
        var outlineMesh = new Mesh("trap.outline");
        new MeshBuilder(outlineMesh) { Color = Color32.White }.Ring(Vector3.Zero, 0.58f, 0.7f, 28);
        var material = new Material("trap", Color.White);
        var outlineMaterial = new Material("trap.outline", new Color(1f, 1f, 1f, 0.9f)) { Unlit = true, DoubleSided = true };
        // Made once and captured, so the traps built from this template share one blast template.
        Template blast = EffectTemplates.TrapBlast();
        return Template.FromFactory("Trap", (world, parent) =>
        {
            var go = new GameObject(world, "Trap", parent);
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, ShadowRadius = 0.5f });
            var outline = new GameObject(world, "Outline", go.Transform);
            outline.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
            outline.AddComponent(new MeshRenderer { Mesh = outlineMesh, Material = outlineMaterial, Pass = RenderPass.GroundMarker });
            // Starts hidden; the Trap component below receives the object and can show it.
            outline.SetActive(false);
            go.AddComponent(new Trap { explosionFX = blast, outline = outline, radius = 0.6f });
            return go;
        });
    }

    /// <summary>
    /// The order of the steps matters: effects and death poses come before the templates that use
    /// them, player data before sound and screens, and all of these before the GameManager that is
    /// handed them.
    /// </summary>
    private void BuildMainScene(Scene scene)
    {
        // The delegate's signature passes a scene, but the objects here are made without naming
        // one; where a world is needed it is read from the camera object.
        _ = scene;
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new CameraRig());
        camera.Transform.Position = new Vector3(0, 22, -20);
        // Looking down 48 degrees from a height of 22, the view meets the ground 22 / tan 48°,
        // about 19.8, ahead. From z = -20 that is almost the origin. Change height, distance and
        // angle together to keep it there.
        camera.Transform.Rotation = Mathf.Euler(48, 0, 0);
        CameraController cameraController = camera.AddComponent(new CameraController());
        var listener = new GameObject("AudioListener", camera.Transform);
        listener.AddComponent(new AudioListener());
        cameraController.listener = listener.Transform;

        // The poses are kept if the main scene is built again, while the role table below is made
        // anew each time.
        deathPoses ??= new DeathPoses(figures);
        var roles = new RoleTable(ShippedRoles.Create());
        // Brawler and Hunter get their own way of falling here; the ragdoll pose is the default
        // handed to the prefab storage.
        roles[Role.Brawler].diePoser = deathPoses.Slap;
        // A bazooka's victims are blown up and away.
        roles[Role.Hunter].diePoser = deathPoses.Blown;
        roles.ResetAll();
        camera.World.SetService(roles);
        smokePuff = SmokePuff();
        // Must come before BuildPrefabStorage, which takes the rare weapons' glow colours from
        // weaponColors, and before a figure is made, since its weapons index attackFx and
        // specialFx.
        BuildWeaponEffects();
        camera.World.SetService(BuildSkinSet());

        new GameObject("PrefabStorage").AddComponent(BuildPrefabStorage());
        var data = new GameObject("PlayerData").AddComponent(new PlayerDataManager(store));
        SoundManager sound = GameSounds.BuildManager(data);
        FlowServices.Sound = sound;
        // Reads FlowServices.Analytics when the first move is logged, not now. That matters
        // because services.Build, further down, replaces it with the adapter that records events.
        sound.logFirstMove = static () => FlowServices.Analytics.LogFirstLogJoystick();
        UiServices.Sounds = sound;
        // This hook and the two below are static, so building the scene again points them at the
        // new sound manager in place of the old one.
        Outgrow.Engine.UI.UiButton.ClickSound = sound.PlaySoundButton;
        UISetting.MusicApplied = sound.SettingMusic;
        UISetting.SoundApplied = sound.SettingFxSound;

        DataTables? tables = DataTables.Load().Tables;
        // At least 1 even when the reward table has no rows. Without tables the length already set
        // in PlayerDataManager stays.
        if (tables is not null)
            data.RewardTrackLength = Math.Max(1, tables.DataRewardEndGame.Datas.Count);
        UiController screens = ScreenBuilder.Build(tables);
        // Matchers and FindPart are passed as delegates, so the shop's preview figure finds its
        // painted parts by the same rules as figures in play.
        if (screens.ShopCharacter is { } shop)
            ShopPreviewStage.Build(shop, figures, weapons, Matchers, FindPart);
        // Runs after the screens are built and receives the same tables. With no services given,
        // FlowServices and UiServices keep whatever they held.
        services?.Build(tables);

        SceneList list = catalog.SceneList;
        var gmObject = new GameObject("GameManager");
        // The object stays inactive until the manager is attached with its references filled in,
        // and is switched on below. The player data, screens, camera and templates it takes must
        // therefore exist by this point.
        gmObject.SetActive(false);
        gmObject.AddComponent(new GameManager
        {
            playerDataManager = data,
            uiController = screens,
            mainCamera = cameraController,
            characterPrefabs = [FigureTemplate("Character", skin: 0, doll: false), FigureTemplate("Doll", skin: 3, doll: true)],
            fxWinPrefab = EffectTemplates.WinConfetti(),
            collectiblePrefabs = [.. catalog.Collectibles.Parameters.Select(PickupTemplate)],
            bonusStartIndex = list.BonusStartIndex,
            tutorialStartIndex = list.TutorialStartIndex,
            levelStartIndex = list.LevelStartIndex,
        });
        gmObject.SetActive(true);

        StartupOverlay.Build();
    }

    /// <summary>
    /// A figure: the character and its capsule on a root; under it the scale object with the living body (the rig,
    /// a model per skill on the hand), the shield and the player's ring; beside it, flat on the floor, the reach.
    /// </summary>
    private Template FigureTemplate(string name, int skin, bool doll) => Template.FromFactory(name, (world, parent) =>
    {
        var root = new GameObject(world, name, parent) { Layer = Layer.Player };
        var scale = new GameObject(world, "Scale", root.Transform);
        var alive = new GameObject(world, "Alive", scale.Transform);
        GameObject figure = FigureBuilder.Build(world, figures, skin, alive.Transform);
        var body = new List<MeshRenderer>();
        // Collected before the weapons are hung on the hand, which is itself part of the figure.
        // Done later, the list would also pick up the weapon and extinguisher renderers, and they
        // would count as body.
        figure.GetComponentsInChildren(body, includeInactive: true);
        // A rig without a hand mount still works: the weapons then hang from the figure's own
        // root.
        Transform hand = FindPart(figure.Transform, FigureRig.HandMount) ?? figure.Transform;
        // Hit effects appear a little ahead of the figure at chest height, growing with it.
        var fxAnchor = new GameObject(world, "FxAnchor", scale.Transform);
        fxAnchor.Transform.LocalPosition = new Vector3(0f, 0.8f, 1.1f);
        // Reads the effect fields when the factory runs, so BuildWeaponEffects must have been
        // called by then.
        WeaponUser?[] models = BuildWeaponModels(world, hand, fxAnchor.Transform);
        FireExtinguisherUser extinguisher = BuildExtinguisher(world, hand);

        var ice = new GameObject(world, "Ice", scale.Transform);
        ice.AddComponent(new MeshRenderer { Mesh = iceMesh, Material = iceMaterial, Pass = RenderPass.Transparent });
        // Ice, shield and ring all start hidden; the Character and the skin controller below
        // receive them and can show them.
        ice.SetActive(false);
        GameObject overSpeed = EffectTemplates.OverSpeedTrail(world, scale.Transform);

        var shield = new GameObject(world, "Shield", scale.Transform);
        shield.AddComponent(new MeshRenderer { Mesh = shieldMesh, Material = shieldMaterial, Pass = RenderPass.Transparent });
        shield.SetActive(false);

        var ring = new GameObject(world, "PlayerRing", scale.Transform);
        ring.AddComponent(new MeshRenderer { Mesh = figures.PlayerRingMesh, Material = ringMaterial, Pass = RenderPass.GroundMarker });
        // A marker over the head, on the ring so only the player wears it: told apart from every opponent at a glance.
        var marker = new GameObject(world, "PlayerMarker", ring.Transform);
        marker.Transform.LocalPosition = new Vector3(0f, FigureModels.Height + 0.55f, 0f);
        marker.AddComponent(new MeshRenderer { Mesh = markerMesh, Material = markerMaterial });
        ring.SetActive(false);

        // The reach is not under the scale object: its mesh already grows with the figure.
        var reach = new GameObject(world, "Reach", root.Transform);
        // Lifted 0.03 off the floor so that the flat reach does not share its plane.
        reach.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        // Has a material of its own, unlike the shared shield, ice and ring materials, so
        // recolouring one figure's reach leaves the others alone. It has no mesh yet; the renderer
        // is passed to the character as fovMeshFilter.
        var reachRenderer = reach.AddComponent(new MeshRenderer
        {
            Material = new Material("reach", new Color(1f, 1f, 1f, 0.45f)) { Unlit = true, DoubleSided = true },
            Pass = RenderPass.GroundMarker,
        });

        SkinLook look = figures.Skins[skin];
        // bodyRenderers lists every renderer of the bare figure, while matchers pairs only painted
        // parts with their part index. Both must come from this same figure instance.
        var skinController = root.AddComponent(new SkinTextureController
        {
            weaponModels = models,
            extinguisherModel = extinguisher,
            bodyRenderers = [.. body],
            matchers = Matchers(figure.Transform, skin),
            hatMount = FindPart(figure.Transform, FigureRig.HeadMount),
            playerRing = ring,
            skinColor = look.BodyColor,
            skinName = look.Name,
        });
        // Fallen bodies never stop a figure.
        var capsule = root.AddComponent(new CharacterMoverComponent
        {
            Radius = 0.42f,
            Height = FigureModels.Height,
            CollisionMask = Layers.Without(Layers.Without(Layers.All, Layers.BrokenPieces), Layers.Ragdoll),
        });
        // The fields are filled in before AddComponent, so the character is never attached with
        // its references missing. A doll differs from a normal figure only in this class and in
        // the skin passed in.
        Character character = doll ? new CharacterDoll() : new Character();
        character.aliveCharacter = alive;
        character.protectionBarrier = shield;
        character.scaleObject = scale;
        character.capsule = capsule;
        character.skinCharater = skinController;
        character.fovMeshFilter = reachRenderer;
        character.smokeMovementFX = smokePuff;
        character.objIce = ice;
        character.overSpeedFX = overSpeed;
        character.animator = figure.GetComponent<Animator>();
        root.AddComponent(character);
        // The body with a hand's reach of weapon to either side, and the hat on top.
        root.AddComponent(new FigureOccluder { Radius = 0.6f, Height = FigureModels.Height + 0.5f });
        // Animation events reach the components beside the animator.
        figure.AddComponent(new SkillAnimTrigger { character = character });
        return root;
    });

    /// <summary>A short cone pointing down at the player's head.</summary>
    private static Mesh PlayerMarkerMesh()
    {
        var mesh = new Mesh("playerMarker");
        // The cone is built pointing up, and half a turn about X sends its tip to y = -0.42. With
        // the marker placed 0.55 above the figure's height, the tip hovers 0.13 over that height.
        var b = new MeshBuilder(mesh) { Transform = Matrix4x4.CreateRotationX(MathF.PI) };
        b.Cone(Vector3.Zero, 0.24f, 0.42f, 12);
        return mesh;
    }

    /// <summary>Every held model on the hand, hidden; the figure shows the one its skill draws.</summary>
    private WeaponUser?[] BuildWeaponModels(Outgrow.Engine.World world, Transform hand, Transform fxAnchor)
    {
        // Sized by the number of WeaponType values and indexed by their numeric value, so those
        // values must run from 0 without gaps. A new value such as 40 in a shorter enum would
        // throw below.
        var models = new WeaponUser?[Enum.GetValues<WeaponType>().Length];
        foreach (WeaponType t in Enum.GetValues<WeaponType>())
        {
            var model = new GameObject(world, "Weapon " + t, hand);
            model.AddComponent(new MeshRenderer { Mesh = weapons.For(t), Material = weapons.Material });
            // The skill, not the weapon type, decides the behaviour class and the effects, so two
            // looks of one skill attack alike and differ in mesh and flourish.
            Skill s = WeaponModels.Describe(t).Skill;
            WeaponUser user = s switch
            {
                Skill.HAMMER => new CaptainWeaponUser { distanceFromGround = 0.15f },
                Skill.TRAP => new TrapWeaponUser { trap = trapTemplate },
                Skill.GUN => new GunWeaponUser { muzzleFlash = muzzleFlash, tracer = shotTracer, impactPuff = impactPuff },
                _ => new WeaponUser(),
            };
            user.weaponType = t;
            // Indexed by skill, whereas models is indexed by weapon type; mixing the two up would
            // give a weapon another's effect or run past the end.
            user.fx = attackFx[(int)s];
            user.fxAnchor = fxAnchor;
            // Only the rare look of each weapon starts its attack with a flourish.
            if (WeaponModels.IsRare(t))
                user.specialFx = specialFx[(int)s];
            models[(int)t] = model.AddComponent(user);
            model.SetActive(false);
        }
        return models;
    }

    /// <summary>The extinguisher on the hand, hidden, with its spray at the nozzle; firefighter levels show it.</summary>
    private FireExtinguisherUser BuildExtinguisher(Outgrow.Engine.World world, Transform hand)
    {
        var model = new GameObject(world, "Extinguisher", hand);
        model.AddComponent(new MeshRenderer { Mesh = weapons.Extinguisher, Material = weapons.Material });
        GameObject spray = EffectTemplates.ExtinguisherSpray(world, model.Transform, WeaponModels.ExtinguisherNozzle);
        // Marked as GUN but kept out of the weapon array: it reaches the skin controller through
        // its own field, so it does not replace the gun model. It gets no hit effect or flourish
        // here.
        FireExtinguisherUser user = model.AddComponent(new FireExtinguisherUser { spray = spray, weaponType = WeaponType.GUN });
        model.SetActive(false);
        return user;
    }

    /// <summary>One matcher per painted part of the rig: a skin's texture set is its parts' meshes, by part index.</summary>
    private SkinMaterialMatcher[] Matchers(Transform figure, int skin)
    {
        // Parts are found by name, so the names in the rig must match those of the objects
        // FigureBuilder made from it, and be unique within the figure.
        FigureRig rig = figures.Rig(skin);
        var list = new List<SkinMaterialMatcher>();
        for (int i = 0; i < rig.Parts.Count; i++)
        {
            // Skips parts that have no mesh, no object of that name, or no renderer on it.
            if (rig.Parts[i].Mesh is null || FindPart(figure, rig.Parts[i].Name)?.GameObject.GetComponent<MeshRenderer>() is not { } renderer)
                continue;
            // textureId is the index in rig.Parts, not the position in this list. If part 1 has no
            // mesh, the ids run 0, 2, 3, which still point at the right entries of the skin set's
            // mesh lists.
            list.Add(new SkinMaterialMatcher { renderer = renderer, textureId = i });
        }
        return [.. list];
    }

    private SkinSet BuildSkinSet()
    {
        // Three parallel lists, in which the same index means the same skin; add to all of them in
        // each pass.
        var colors = new List<Color>();
        var names = new List<string>();
        var textures = new List<IReadOnlyList<Mesh?>>();
        for (int s = 0; s < SkinLook.Count; s++)
        {
            FigureRig rig = figures.Rig(s);
            colors.Add(rig.Look.BodyColor);
            names.Add(rig.Look.Name);
            // Parts without a mesh stay in as null. Filtering them out would shift the later
            // indices and break the textureId values given out by Matchers.
            textures.Add([.. rig.Parts.Select(p => p.Mesh)]);
        }
        return new SkinSet(colors, names, textures);
    }

    private PrefabStorage BuildPrefabStorage()
    {
        // This local hides the field of the same name: inside this method, store means the prefab
        // storage, not the player's settings. Each hat takes its name from HatModels.Names by
        // position, so that list must be at least as long as hats.All.
        var store = new PrefabStorage
        {
            skyboxes = Skies,
            Hats = [.. hats.All.Select((mesh, i) => HatTemplate("Hat " + HatModels.Names[i], mesh))],
            DefaultHat = HatTemplate("DefaultHat", hats.Default),
            Pets = petTemplates,
            DefaultDiePoser = deathPoses?.Ragdoll,
            DiePoserLighting = deathPoses?.Lightning,
            CooldownSprite = Template.FromFactory("Cooldown", (world, parent) => CooldownSprite.Create(parent!, CooldownSprite.DefaultSize).GameObject),
        };
        // The rare looks are the special weapons: drawn as rare offers, glowing on the role choice.
        foreach (WeaponType t in Enum.GetValues<WeaponType>())
        {
            // Only rare weapon types get an entry, so a lookup for a common one finds nothing
            // added here. The glow takes the colour of the weapon's skill.
            if (WeaponModels.IsRare(t))
                store.SpecialWeaponsFX[t] = ScreenBuilder.WeaponGlow("Glow " + t, weaponColors[(int)WeaponModels.Describe(t).Skill].ToVector4());
        }
        return store;
    }

    private Template HatTemplate(string name, Mesh mesh) => Template.FromFactory(name, (world, parent) =>
    {
        var go = new GameObject(world, name, parent);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = hats.Material });
        return go;
    });

    /// <summary>
    /// Searches depth first, beginning with the given transform itself, and returns the first
    /// match, or null if there is none. When two parts share a name, the one in the earlier branch
    /// wins.
    /// </summary>
    private static Transform? FindPart(Transform t, string name)
    {
        if (t.GameObject.Name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (FindPart(t.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The skies a level may open under; one is picked at random each time a level is set up.</summary>
    private static SkyGradient[] Skies =>
    [
        new(Color.FromHex("#7EC8FF"), Color.FromHex("#E4F4FF")),
        new(Color.FromHex("#FF9E7A"), Color.FromHex("#FFE6C2")),
        new(Color.FromHex("#7FE0C8"), Color.FromHex("#E8FFF6")),
        new(Color.FromHex("#B79CFF"), Color.FromHex("#F1E8FF")),
        new(Color.FromHex("#FFC95C"), Color.FromHex("#FFF5D6")),
    ];

    /// <summary>One hit effect per weapon kind, and a start flourish in its colour for its rare look.</summary>
    private void BuildWeaponEffects()
    {
        // The arrays are sized by the number of skills and indexed by their numeric value, which
        // therefore has to run from 0 without gaps. A skill not named in the switch still gets the
        // default colour and burst.
        int n = Enum.GetValues<Skill>().Length;
        attackFx = new Template?[n];
        specialFx = new Template?[n];
        weaponColors = new Color[n];
        foreach (Skill s in Enum.GetValues<Skill>())
        {
            (string color, float cone, float speed, int count) = s switch
            {
                Skill.JUMP_AND_EAT => ("#B48CFF", 60f, 5f, 14),
                Skill.KATANA => ("#5EC8FF", 70f, 7f, 14),
                Skill.KNIFE => ("#8A8FA8", 35f, 6f, 8),
                Skill.GUN => ("#FFB347", 12f, 14f, 10),
                Skill.BAZOOKA => ("#FF6A3D", 25f, 12f, 16),
                Skill.HAMMER => ("#FFE066", 85f, 6f, 18),
                Skill.TRAP => ("#7D8794", 50f, 4f, 8),
                Skill.HUG => ("#FF8CC6", 70f, 4f, 12),
                _ => ("#FFD86B", 55f, 6f, 12),
            };
            weaponColors[(int)s] = Color.FromHex(color);
            attackFx[(int)s] = EffectTemplates.AttackBurst("Hit " + s, weaponColors[(int)s], cone, speed, count);
            // Made for every skill, though BuildWeaponModels hands it only to rare weapons.
            specialFx[(int)s] = EffectTemplates.SpecialStart("Special " + s, weaponColors[(int)s]);
        }
        Color gun = weaponColors[(int)Skill.GUN];
        muzzleFlash = EffectTemplates.MuzzleFlash(new Color(1f, 0.93f, 0.6f, 1f));
        shotTracer = EffectTemplates.ShotTracer(new Color(1f, 0.9f, 0.55f, 0.9f));
        // Halfway between the gun's orange and a light grey, roughly (0.93, 0.78, 0.56), so the
        // puff follows if the gun's colour is changed.
        impactPuff = EffectTemplates.ImpactPuff(Color.Lerp(gun, new Color(0.85f, 0.85f, 0.85f, 1f), 0.5f));
    }

    /// <summary>A clear block around the figure for the freeze.</summary>
    private static Mesh BuildIceBlock()
    {
        var mesh = new Mesh("figure.ice");
        // Centred at 0.8 and 1.8 tall, the block runs from -0.1 to 1.7, so its underside and lower
        // rounding sink a little into the floor.
        new MeshBuilder(mesh) { Color = Color32.White }.RoundedBox(new Vector3(0f, 0.8f, 0f), new Vector3(1.5f, 1.8f, 1.5f), 0.2f);
        return mesh;
    }

    private static Mesh BuildShield()
    {
        var mesh = new Mesh("figure.shield");
        // Radius 0.95 around a centre at 0.75 spans -0.2 to 1.7, so the bubble dips below the
        // floor and closes around the feet.
        new MeshBuilder(mesh) { Color = Color32.White }.Sphere(new Vector3(0f, 0.75f, 0f), 0.95f, 18, 12);
        return mesh;
    }

    /// <summary>A soft grey puff left behind a running figure; it goes back to the pool after a second.</summary>
    private static Template SmokePuff() => Template.FromFactory("SmokePuff", (world, parent) =>
    {
        var go = new GameObject(world, "SmokePuff", parent);
        // One burst of 6 particles at time 0, which fits the limit of 8. Gravity points up, so the
        // smoke rises instead of falling.
        var settings = new ParticleSettings
        {
            MaxParticles = 8,
            Duration = 0.05f,
            Bursts = [new ParticleBurst(0f, 6)],
            LifetimeMin = 0.4f,
            LifetimeMax = 0.7f,
            SpeedMin = 0.3f,
            SpeedMax = 0.9f,
            SizeMin = 0.2f,
            SizeMax = 0.35f,
            ConeAngle = 80f,
            Gravity = new Vector3(0f, 0.6f, 0f),
            StartColor = new Color(0.92f, 0.92f, 0.95f, 0.8f),
        };
        // The seed is drawn from the world's CosmeticRandom when a puff is built, so puffs do not
        // all look alike.
        go.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(settings, world.CosmeticRandom.Next()) });
        // The second must outlast the longest particle life, 0.7, or puffs would vanish while
        // still visible.
        go.AddComponent(new AutoDestructor { timeDestroy = 1f });
        return go;
    });

    private CollectiblePrefab PickupTemplate(CollectibleParameter parameter)
    {
        // The first resource alone decides the look and sound: a key followed by gold is shown as
        // a key. A parameter without resources counts as gold. It is worked out once here and
        // captured by the factory.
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
                    // The tint goes into this renderer's property block because the material is
                    // shared by all pickups; colouring the material itself would change every one
                    // of them.
                    renderer.GetOrCreatePropertyBlock().SetColor("_Color", PickupModels.OrbColor(kind));
                    break;
            }
            if (parameter.Flees)
            {
                // A fleeing pickup is a prism whatever its kind, replacing the mesh chosen above.
                // Clearing the property block also drops the orb's tint, which would otherwise
                // colour the prism.
                renderer.Mesh = pickups.Prism;
                renderer.PropertyBlock = null;
                // The fleeing pickup needs a character on its root, and PanicCollectible is given
                // that component directly, so it is created first.
                Character body = root.AddComponent(new Character());
                root.AddComponent(new PanicCollectible
                {
                    parameter = parameter,
                    model = model,
                    character = body,
                    collectSFX = TypeSoundIngame.PICK_COIN,
                    collectFX = coinSparkle,
                });
                // Returns here so that the root does not also get the plain Collectible below,
                // which would make it collectable in two ways.
                return root;
            }
            // Anything but gold, keys included, plays the power-up sound and the blue sparkle.
            root.AddComponent(new Collectible
            {
                parameter = parameter,
                model = model,
                collectSFX = kind == CollectibleType.Gold ? TypeSoundIngame.PICK_COIN : TypeSoundIngame.COLLECT_SPEED,
                collectFX = kind == CollectibleType.Gold ? coinSparkle : powerSparkle,
            });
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

        // Cover, title, bar and caption all hang under this one group, which the manager receives,
        // so it can act on the whole overlay at once. New overlay parts belong under it too.
        var groupObject = new GameObject("LoadingGroup", canvasObject.Transform);
        var group = groupObject.AddComponent(new Outgrow.Engine.UI.UiGroup());
        group.Stretch();

        var cover = new GameObject("Cover", groupObject.Transform).AddComponent(new Outgrow.Engine.UI.UiImage { Color = new Vector4(0.36f, 0.62f, 0.98f, 1f) });
        cover.Stretch();
        // Makes the cover catch the pointer, so buttons on the screens beneath cannot be pressed
        // while loading.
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

        // Starts empty and fills from the left; the manager gets it as imgLoading and drives
        // FillAmount.
        var bar = new GameObject("Bar", track.Transform).AddComponent(new Outgrow.Engine.UI.UiImage
        {
            Color = new Vector4(1f, 0.83f, 0.25f, 1f),
            CornerRadius = 24,
            Filled = true,
            FillOrigin = Outgrow.Engine.UI.FillOrigin.Left,
            FillAmount = 0f,
        });
        // An inset of 6 turns the 760 by 60 track into a 748 by 48 bar. The corner radius goes
        // from 30 to 24 by the same 6, so both keep fully round ends; change the three numbers
        // together.
        bar.Stretch(6);

        var caption = new GameObject("Caption", groupObject.Transform).AddComponent(new Outgrow.Engine.UI.UiText
        {
            Text = "Loading...",
            FontSize = 56,
            OutlineColor = ink,
            OutlineWidth = 4,
        });
        // Shares the track's anchor and is moved 90 away from it. With half heights of 30 and 40,
        // that leaves a gap of 20 between bar and text.
        caption.Place(new Vector2(0.5f, 0.8f), new Vector2(0, 90), new Vector2(760, 80));

        return canvasObject.AddComponent(new LoadingStartManager { group = group, imgLoading = bar });
    }
}
