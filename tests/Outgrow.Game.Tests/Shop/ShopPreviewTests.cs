/*
 * Runs the shipped content in a world that is never drawn and drives the shop's preview through
 * its own methods. The constructor steps the world until the lobby is shown and a level is loaded;
 * from then on the tests reach the shop and the player's data through the game's singletons.
 * Equipment is written to the data first, then the shop is shown and the world stepped, and only
 * then is the preview inspected. Time passes only through world.Step, in frames of a thirtieth of
 * a second, so the pet's timing can be measured exactly.
 */
using Outgrow.Content.Animation;
using Outgrow.Content.Scenes;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Services;
using Outgrow.Game.Shop;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.Shop;

/// <summary>The shop's preview stage in the shipped game, run headless: what it wears, what the world draws, the pet's show-offs.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ShopPreviewTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly MemorySettingsStore store = new();
    private readonly World world;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance for every one. The services are static
    /// and outlive a world, so they are reset before the new world is built.
    /// </summary>
    public ShopPreviewTests()
    {
        FlowServices.Reset();
        UiServices.Reset();
        world = new World(7);
        // Nothing draws this world: the preview's state must not depend on drawing.
        WorldPresentation.Of(world).IsDrawn = false;
        var content = new ShippedContent(store);
        content.RegisterResources(world.Resources);
        world.Scenes.SetBuildList(content.Scenes);
        // Shop and Data unwrap the singletons without a check, so no test may start before both
        // the lobby and a level exist.
        StepUntil(() => UiController.Instance?.UiMainLobby is { IsShow: true } && GameManager.Instance is { HasLevel: true });
    }

    public void Dispose() => world.Dispose();

    private ShopCharacter Shop => UiController.Instance!.ShopCharacter!;

    private PlayerDataManager Data => GameManager.Instance!.PlayerDataManager;

    private void Step(float seconds)
    {
        // The small margin keeps rounding in the summed time from adding a frame: 0.5 seconds is
        // 15 frames, not 16.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame)
            world.Step(Frame);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no time. The default
    /// limit of 900 frames is 30 seconds of game time.
    /// </summary>
    private void StepUntil(Func<bool> condition, int limit = 900)
    {
        for (int i = 0; i < limit && !condition(); i++)
            world.Step(Frame);
        Assert.True(condition(), "condition not met in time");
    }

    private void Equip(TypeEquipment type, int id)
    {
        Data.SetUnlockSkin(type, id);
        Data.SetIdEquipSkin(type, id);
    }

    /// <summary>
    /// Reduces a frame to its distinct meshes, so that a test can ask whether an object was drawn
    /// at all, however many items it took.
    /// </summary>
    private static HashSet<Mesh> Meshes(RenderFrame frame) => [.. frame.Items.ToArray().Select(i => i.Mesh)];

    [Fact]
    public void The_preview_wears_the_equipped_look_and_only_the_shop_view_draws_it()
    {
        Equip(TypeEquipment.HAT, 3);
        Equip(TypeEquipment.SKIN, 2);
        Equip(TypeEquipment.PET, 1);
        ShopCharacter shop = Shop;
        shop.Show(true, true);
        world.Step(Frame);

        SkinCharaterController preview = shop.SkinCharaterController!;
        Assert.Equal((3, 2), (preview.HatId, preview.SkinId));
        Assert.Equal(1, shop.currentPet!.GetComponent<PetController>()!.Id);
        // Nothing draws in this world, so the view's frame has to be gathered by hand before it is
        // read.
        shop.previewView!.Collect();
        HashSet<Mesh> inView = Meshes(shop.previewView.Frame);
        Mesh hat = preview.MeshHat!.Mesh!, pet = shop.currentPet.GetComponentInChildren<MeshRenderer>()!.Mesh!;
        Assert.Contains(hat, inView);
        Assert.Contains(pet, inView);
        // The level's own frame leaves the stage out, the hat and pet made after it was built included.
        IReadOnlyList<MeshRenderer> drawn = RenderRegistry.For(world).Renderers;
        Assert.DoesNotContain(preview.MeshHat, drawn);
        Assert.DoesNotContain(shop.currentPet.GetComponentInChildren<MeshRenderer>()!, drawn);
        Assert.All(RenderRegistry.For(world).Renderers, r => Assert.False(RenderRegistry.IsOffscreen(r.Transform), r.GameObject.Name));

        // Taps preview without equipping; the figure in the level keeps what is equipped.
        shop.ActiveContentTab((int)TypeTabShopCharacter.HAT);
        // Previews hat 1 while hat 3 stays equipped; the checks further down compare the two after
        // the other tabs have been visited.
        shop.OnClickBtnView(shop.listItems[1]);
        shop.ActiveContentTab((int)TypeTabShopCharacter.SKILL);
        // No skill was equipped, so the preview starts from the default skill, 0.
        Assert.Equal(0, shop.PreviewSkill);
        shop.OnClickBtnView(shop.listItems[2]);
        Assert.Equal(2, shop.PreviewSkill);
        Assert.True(shop.previewWeapon!.GameObject.ActiveSelf);
        // The hand is empty again on the other tabs.
        shop.ActiveContentTab((int)TypeTabShopCharacter.PET);
        Assert.False(shop.previewWeapon.GameObject.ActiveSelf);
        shop.OnClickBtnView(shop.listItems[2]);
        Assert.Equal(1, preview.HatId);
        Assert.Equal(2, shop.currentPet!.GetComponent<PetController>()!.Id);
        // Pets shown earlier stay in the dictionary and are only switched off, so after going from
        // pet 1 to pet 2 exactly one may be active.
        Assert.Single(shop.dictObjPets.Values, p => p.ActiveSelf);
        Assert.Equal(3, GameManager.Instance!.CurrentLevelManager!.player!.skinCharater!.HatId);
        Assert.Equal((3, 1), (Data.GetIdEquipSkin(TypeEquipment.HAT), Data.GetIdEquipSkin(TypeEquipment.PET)));

        float turnBefore = shop.previewTurntable!.LocalRotation.Y;
        // The stage turns without input, so half a second must change its angle.
        Step(0.5f);
        Assert.NotEqual(turnBefore, shop.previewTurntable.LocalRotation.Y);
        shop.OnBackPressed();
        Assert.False(shop.previewStage!.ActiveSelf);
        // Leaving the shop must also end the repeating pet action, not just hide the stage.
        Assert.False(shop.IsPetActionRepeating);
    }

    [Fact]
    public void The_shown_pet_shows_off_after_ten_seconds_then_every_five()
    {
        Equip(TypeEquipment.PET, 0);
        ShopCharacter shop = Shop;
        shop.Show(true, true);
        world.Step(Frame);
        Engine.Animation.Animator animator = shop.currentPet!.GetComponent<PetController>()!.Animator!;
        var seen = new List<float>();
        bool was = false;
        // 21 seconds take in the show-offs due at about 10, 15 and 20 seconds and end before the
        // one at 25.
        for (float t = 0f; t < 21f; t += Frame)
        {
            world.Step(Frame);
            bool acting = animator.GetCurrentAnimatorStateInfo(0).IsName(PetAnimations.ActionState);
            // Notes only the frame in which the action starts; the state lasts for several frames
            // and would otherwise be counted in each of them.
            if (acting && !was)
                seen.Add(t);
            was = acting;
        }
        // Two frames of slack for the trigger to be taken up.
        Assert.Equal(3, seen.Count);
        Assert.InRange(seen[0], 9.9f, 10.15f);
        Assert.InRange(seen[1] - seen[0], 4.9f, 5.1f);
        Assert.InRange(seen[2] - seen[1], 4.9f, 5.1f);

        // Another pet restarts the wait; taking the pet off stops the show-offs.
        shop.ActiveContentTab((int)TypeTabShopCharacter.PET);
        shop.ChangePet(3);
        Assert.True(shop.IsPetActionRepeating);
        // An id of -1 means no pet is worn. InitPet reads it and leaves the pet objects in the
        // dictionary, all switched off.
        Data.SetIdEquipSkin(TypeEquipment.PET, -1);
        shop.InitPet();
        Assert.Null(shop.currentPet);
        Assert.False(shop.IsPetActionRepeating);
        Assert.All(shop.dictObjPets.Values, p => Assert.False(p.ActiveSelf));
    }
}
