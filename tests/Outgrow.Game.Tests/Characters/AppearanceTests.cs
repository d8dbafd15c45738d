/*
 * Checks which skin, hat and weapon model a figure ends up showing. Dress fills a world with hats
 * and skins whose meshes carry telling names, and Figure builds a bare figure, so a test can call
 * Init and read the choice back from the mesh names. Init(true) follows the player's stored
 * equipment, while Init(false) draws a look for a computer figure. The tests that call Init run
 * Dress on the world first, because the looks come from what it registers. The weapon test needs
 * none of this and goes through a whole Character from ArenaFixture instead.
 */
using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Combat;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Characters;

/// <summary>Dressing figures: what the player wears from the store, what computer figures draw, which weapon model shows.</summary>
[Collection(ProcessWideCollection.Name)]
public class AppearanceTests
{
    /// <summary>
    /// Skin 0 is the player's default, which leaves ids 1 to 6 for computer figures. The test that
    /// draws two rounds of six relies on exactly this number.
    /// </summary>
    private const int SkinCount = 7;

    /// <summary>A world with three hats, a default hat and seven skins whose body mesh is named after the skin.</summary>
    internal static void Dress(Outgrow.Engine.World world)
    {
        // The mesh takes the hat's name, so Worn can tell by the mesh name which template a worn
        // hat was made from.
        Template Hat(string name) => Template.FromFactory(name, (w, parent) =>
        {
            var go = new GameObject(w, name, parent);
            go.AddComponent(new MeshRenderer { Mesh = new Mesh(name) });
            return go;
        });
        new GameObject(world, "PrefabStorage", null).AddComponent(new PrefabStorage
        {
            Hats = [Hat("hat0"), Hat("hat1"), Hat("hat2")],
            DefaultHat = Hat("hatDefault"),
        });
        // One inner list per skin with a single mesh in it, which fits the one matcher with
        // textureId 0 that Figure sets up.
        var textures = new List<IReadOnlyList<Mesh?>>();
        for (int s = 0; s < SkinCount; s++)
            textures.Add([new Mesh("body" + s)]);
        world.SetService(new SkinSet([.. Enumerable.Range(0, SkinCount).Select(i => new Color(i / 7f, 0.5f, 0.5f))], [.. Enumerable.Range(0, SkinCount).Select(i => "skin" + i)], textures));
    }

    private static SkinTextureController Figure(Outgrow.Engine.World world)
    {
        var go = new GameObject(world, "Figure", null);
        // The body starts without a mesh, so a mesh name read after Init can only have come from
        // the skin set.
        var body = new GameObject(world, "Body", go.Transform).AddComponent(new MeshRenderer());
        var head = new GameObject(world, "HeadMount", go.Transform);
        return go.AddComponent(new SkinTextureController
        {
            bodyRenderers = [body],
            matchers = [new SkinMaterialMatcher { renderer = body, textureId = 0 }],
            hatMount = head.Transform,
        });
    }

    /// <summary>
    /// Null when no hat is worn or the worn hat has no mesh.
    /// </summary>
    private static string? Worn(SkinCharaterController skin) => skin.MeshHat?.Mesh?.Name;

    [Fact]
    public void The_player_wears_what_is_equipped_and_gets_skin_zero_and_the_default_hat_otherwise()
    {
        // Both starts below share this store. The first fixture is disposed before the second
        // opens, so what the second one wears has passed through the store and not through live
        // objects.
        var store = new MemorySettingsStore();
        using (var f = new FlowFixture(store))
        {
            f.StepUntilState(GameState.LOBBY);
            Dress(f.World);
            SkinTextureController player = Figure(f.World);
            player.Init(true);
            Assert.Equal(("body0", "hatDefault"), (player.bodyRenderers[0].Mesh!.Name, Worn(player)));
            Assert.Equal(0, f.Game.PlayerDataManager.GetIdEquipSkin(TypeEquipment.SKIN));
            // The second start wears hat 2 and skin 5 without any further call, so these calls
            // have to equip the item as well as unlock it.
            f.Game.PlayerDataManager.SetUnlockSkin(TypeEquipment.HAT, 2);
            f.Game.PlayerDataManager.SetUnlockSkin(TypeEquipment.SKIN, 5);
        }
        // The next start dresses the player as stored.
        using (var f = new FlowFixture(store))
        {
            f.StepUntilState(GameState.LOBBY);
            Dress(f.World);
            SkinTextureController player = Figure(f.World);
            player.Init(true);
            Assert.Equal(("body5", "hat2"), (player.bodyRenderers[0].Mesh!.Name, Worn(player)));
            // Taking a hat off and putting it back wears the same object, not a new one.
            GameObject first = player.Hat!;
            // Goes to another hat and back. The hat object from before has to be kept through the
            // change for the identity check to hold.
            player.ChangeHat(0);
            player.ChangeHat(2);
            Assert.Same(first, player.Hat);
        }
    }

    [Fact]
    public void Computer_figures_of_a_level_never_wear_the_players_default_skin_and_six_never_repeat()
    {
        using var f = new FlowFixture();
        f.StepUntilState(GameState.LOBBY);
        Dress(f.World);
        // Clears the draw first, so that the first six figures below begin a full round and the
        // split at six falls between two rounds.
        f.Game.PlayerDataManager.ClearListIdSkin();
        var skins = new List<int>();
        var hats = new HashSet<string?>();
        for (int i = 0; i < 12; i++)
        {
            SkinTextureController ai = Figure(f.World);
            ai.Init(false);
            skins.Add(ai.SkinId);
            Assert.Equal("body" + ai.SkinId, ai.bodyRenderers[0].Mesh!.Name);
            hats.Add(Worn(ai));
        }
        // Sorted, each half of the twelve draws must be exactly 1 to 6. That shows three things at
        // once: skin 0 is left out, nothing repeats within a round, and a new round starts when
        // the six are used up.
        Assert.Equal([1, 2, 3, 4, 5, 6], skins.Take(6).Order());
        Assert.Equal([1, 2, 3, 4, 5, 6], skins.Skip(6).Order());
        Assert.DoesNotContain("hatDefault", hats);
        Assert.True(hats.Count > 1, "every computer figure wore the same hat");
    }

    [Fact]
    public void A_figure_shows_a_model_from_its_roles_bag_and_none_when_the_bag_is_empty()
    {
        using var f = new ArenaFixture();
        Character sword = f.Figure(Vector3.Zero, role: Role.Sword);
        SkinCharaterController skin = sword.skinCharater!;
        // Indexed by the enum's numeric value, so the values of WeaponType must lie between 0 and
        // their count minus one.
        var models = new WeaponUser?[Enum.GetValues<WeaponType>().Length];
        foreach (WeaponType t in Enum.GetValues<WeaponType>())
        {
            var go = new GameObject(f.World, t.ToString(), sword.Transform);
            models[(int)t] = go.AddComponent(new WeaponUser { weaponType = t });
            // Starts switched off, so a model found active later was switched on by SetWeapon.
            go.SetActive(false);
        }
        skin.weaponModels = models;
        // This is the record held by the world's role table, so changing its weapons here changes
        // the bag that SetWeapon picks from.
        RoleData record = RoleTable.Of(f.World)[Role.Sword];
        record.weapons = [WeaponType.KATANA, WeaponType.KATANA_BROAD, WeaponType.KATANA_FLAME];
        var seen = new HashSet<WeaponType>();
        // Sixty picks from three weapons. With even, independent picks the chance of missing one
        // of them is below one in ten billion, so the set comparison afterwards can ask for the
        // whole bag.
        for (int i = 0; i < 60; i++)
        {
            sword.SetWeapon();
            WeaponUser shown = Assert.Single(models, m => m!.GameObject.ActiveSelf)!;
            Assert.Same(shown, skin.Weapon);
            Assert.Equal(shown.WeaponType, skin.WeaponTypeEquipped);
            seen.Add(shown.WeaponType);
        }
        Assert.Equal(record.weapons.ToHashSet(), seen);

        // The model from the last pick is still showing here, so an empty bag has to switch it off
        // and not merely skip choosing a new one.
        record.weapons = [];
        sword.SetWeapon();
        Assert.Null(skin.Weapon);
        Assert.DoesNotContain(models, m => m!.GameObject.ActiveSelf);
    }
}
