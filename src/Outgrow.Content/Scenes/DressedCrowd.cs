/*
 * Fills a world with a fixed test scene in one pass of Build. The model sets come first, then a
 * SkinSet service made from them, the camera and the floor, and last the two groups of figures.
 * Standing figures get a hat and a weapon hung on mounts that Find looks up by name, while each
 * pet is a separate root object placed beside its figure.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;

namespace Outgrow.Content.Scenes;

/// <summary>
/// A measuring scene for the renderer: a crowd of dressed figures (skins, hats, held weapons), each with a pet, and a
/// row of rag dolls lying on the ground, under the game's camera angle.
/// </summary>
public static class DressedCrowd
{
    /// <summary>
    /// Thirty fills five rows of six; more figures add rows towards +Z, where the rag dolls begin
    /// at z = 7.5.
    /// </summary>
    public const int Figures = 30;
    public const int Poses = 15;

    public static void Build(World world)
    {
        var figures = new FigureModels();
        var hats = new HatModels();
        var weapons = new WeaponModels();
        var pets = new PetModels();
        var poses = new DeathPoses(figures);
        // One list per skin, in the same index order as SkinLook.All; a part without a mesh stays
        // in its list as null, so positions still match the rig's parts.
        var textures = new List<IReadOnlyList<Mesh?>>();
        for (int s = 0; s < SkinLook.Count; s++)
            textures.Add([.. figures.Rig(s).Parts.Select(p => p.Mesh)]);
        world.SetService(new SkinSet([.. SkinLook.All.Select(l => l.BodyColor)], [.. SkinLook.All.Select(l => l.Name)], textures));

        var camera = new GameObject(world, "Main Camera", null);
        var rig = camera.AddComponent(new CameraRig());
        camera.Transform.Position = new Vector3(0, 15, -13);
        camera.Transform.Rotation = Mathf.Euler(50, 0, 0);
        rig.Camera.FieldOfView = 55f;

        var floor = new Mesh("bench.floor");
        new MeshBuilder(floor) { Color = Color.FromHex("#EFE6DA") }.Box(new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30));
        new GameObject(world, "Floor", null).AddComponent(new MeshRenderer { Mesh = floor, Material = new Material("floor", Color.White) });

        // The fixed seed gives the figures the same headings on each run, which keeps measurements
        // comparable.
        var random = new Random(3);
        for (int i = 0; i < Figures; i++)
        {
            int skin = i % SkinLook.Count;
            GameObject figure = FigureBuilder.Build(world, figures, skin, null);
            // Integer division picks the row: figure 0 stands at (-5.5, -4.4) and figure 29 at
            // (5.5, 4.4), centred on the origin.
            var at = new Vector3(((i % 6) - 2.5f) * 2.2f, 0f, ((i / 6) - 2f) * 2.2f);
            figure.Transform.SetPositionAndRotation(at, Mathf.Euler(0, random.Next(0, 360), 0));
            Transform head = Find(figure.Transform, FigureRig.HeadMount)!;
            new GameObject(world, "Hat", head).AddComponent(new MeshRenderer { Mesh = hats.All[i % HatModels.Count], Material = hats.Material });
            Transform hand = Find(figure.Transform, FigureRig.HandMount)!;
            new GameObject(world, "Weapon", hand).AddComponent(new MeshRenderer { Mesh = weapons.For((WeaponType)(i % Enum.GetValues<WeaponType>().Length)), Material = weapons.Material });
            var pet = new GameObject(world, "Pet", null);
            pet.Transform.Position = at + new Vector3(0.8f, 0f, -0.6f);
            pet.AddComponent(new MeshRenderer { Mesh = pets.For(i % PetModels.Count), Material = pets.Material, ShadowRadius = 0.3f });
        }
        for (int i = 0; i < Poses; i++)
        {
            GameObject pose = poses.Ragdoll.Instantiate(world, null);
            // Rows of five behind the crowd, pitched to lie down: pose 0 is at x = -5.2, z = 7.5
            // and pose 14 at x = 5.2, z = 11.1.
            pose.Transform.SetPositionAndRotation(new Vector3(((i % 5) - 2f) * 2.6f, 0f, 7.5f + ((i / 5) * 1.8f)), Mathf.Euler(-85, i * 40, 0));
            foreach (SkinCharaterController look in pose.GetComponent<DiePoser>()!.skinCharacterControllers)
                look.ChangeSkin(1 + (i % 6));
        }
    }

    /// <summary>
    /// Depth-first search that tests the start object itself; the first match wins, and null means
    /// no object has the name.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
                return found;
        }
        return null;
    }
}
