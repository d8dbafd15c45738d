using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Physics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Shop;

namespace Outgrow.Content.Scenes;

/// <summary>
/// The shop's preview stage: a round stand with a figure on a turntable (hat mount, painted parts, a hand for the
/// skill's weapon) and a spot for the pet beside it, all on the off-screen layer so only the shop's view draws it,
/// lit and framed for that view.
/// </summary>
internal static class ShopPreviewStage
{
    /// <summary>Far below the arenas, out of every level's way (nothing there collides with it either way).</summary>
    private static readonly Vector3 Place = new(0f, -400f, 0f);

    private static readonly Vector3 PetSpot = new(0.95f, 0f, 0.45f);

    public static void Build(ShopCharacter shop, FigureModels figures, WeaponModels weapons, Func<Transform, int, SkinMaterialMatcher[]> matchers, Func<Transform, string, Transform?> findPart)
    {
        var root = new GameObject("ShopPreviewStage") { Layer = Layers.Offscreen };
        root.Transform.Position = Place;
        var stand = new GameObject(root.World, "Stand", root.Transform);
        stand.AddComponent(new MeshRenderer { Mesh = StandMesh(), Material = new Material("shop.stand", Color.White) });

        var turntable = new GameObject(root.World, "Turntable", root.Transform);
        GameObject figure = FigureBuilder.Build(root.World, figures, 0, turntable.Transform);
        var body = new List<MeshRenderer>();
        figure.GetComponentsInChildren(body, includeInactive: true);
        Transform hand = findPart(figure.Transform, FigureRig.HandMount) ?? figure.Transform;
        var held = new GameObject(root.World, "HeldWeapon", hand);
        MeshRenderer weapon = held.AddComponent(new MeshRenderer { Material = weapons.Material });
        held.SetActive(false);
        SkinLook look = figures.Skins[0];
        var skin = root.AddComponent(new SkinTextureController
        {
            bodyRenderers = [.. body],
            matchers = matchers(figure.Transform, 0),
            hatMount = findPart(figure.Transform, FigureRig.HeadMount),
            skinColor = look.BodyColor,
            skinName = look.Name,
        });

        var pets = new GameObject(root.World, "Pets", root.Transform);
        pets.Transform.LocalPosition = PetSpot;
        // Turned a little toward the viewer, as if looking up at its owner.
        pets.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        root.SetActive(false);

        shop.skinCharaterController = skin;
        shop.previewStage = root;
        shop.previewTurntable = turntable.Transform;
        shop.previewWeapon = weapon;
        shop.skillWeaponMeshes = [.. Enum.GetValues<Skill>().Select(s => weapons.For(s))];
        shop.transPets = pets.Transform;
        if (shop.previewView is { } view)
        {
            view.Stage = root.Transform;
            RenderFrame frame = view.Frame;
            frame.Sky = new SkyGradient(Color.FromHex("#BFE3FF"), Color.FromHex("#FFF4E0"));
            frame.Light = new DirectionalLight { Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.7f)), Intensity = 0.7f };
            Camera camera = frame.Camera;
            camera.FieldOfView = 30f;
            Vector3 target = Place + new Vector3(0.3f, 0.6f, 0.1f);
            camera.Position = target + new Vector3(0f, 1.9f, 6.4f);
            camera.LookAt(target);
        }
    }

    /// <summary>A low round stand with a rim, wide enough for the figure and its pet.</summary>
    private static Mesh StandMesh()
    {
        var mesh = new Mesh("shop.stand");
        var b = new MeshBuilder(mesh) { Color = Color.FromHex("#8FB8F0") };
        b.Cylinder(new Vector3(0.3f, -0.16f, 0.15f), 1.45f, 0.12f, 40);
        b.Color = Color.FromHex("#E9F1FF");
        b.Cylinder(new Vector3(0.3f, -0.06f, 0.15f), 1.32f, 0.06f, 40);
        return mesh;
    }
}
