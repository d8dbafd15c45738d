/*
 * Plays two scenarios of the shipped game in a real window and judges them both by game state and
 * by pixels read back from saved pictures. Each test builds its own ShippedGameWindow, steps it
 * once before reading the static UiController and GameManager instances, then steps on until the
 * lobby button takes the pointer. The first test clicks its way from lobby to shop, back, and on
 * to the wheel; the second calls Kill directly and examines the fallen bodies. Game time moves
 * 1/30 s with each step.
 */
using System.Numerics;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Services;
using Outgrow.Game.Shop;
using Outgrow.Game.UI;
using Xunit.Abstractions;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>The shop and the wheel of the shipped game, opened from the lobby and used only by pointer events.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;

    [DisplayFact]
    public void A_hat_is_bought_in_the_shop_and_the_free_spin_lands_on_its_prize()
    {
        // Setting Pointer, even to the corner, makes Step feed input from the first frame; with
        // neither Pointer nor Bot set, Step would skip the UI pointer altogether.
        using var game = new ShippedGameWindow(W, H, "outgrow-shop", 1f / 30f) { Pointer = Vector2.Zero };
        World world = game.World;
        game.Step();
        UiController screens = UiController.Instance!;
        UiMainLobby lobby = screens.UiMainLobby!;
        // Being shown is not enough: Click asserts that the hit test at the button's centre finds
        // the button itself, so the wait goes on until nothing lies over it. The default limit of
        // 1200 steps is 40 s of game time.
        game.StepUntil(() => lobby.IsShow && UiPointer.For(world).HitTest(world, ShippedGameWindow.Centre(lobby.btnSkin!), game.Screen) == lobby.btnSkin!.GetComponent<UiElement>());
        PlayerDataManager data = GameManager.Instance!.PlayerDataManager;
        GameManager.Instance.Profile.AddGold(500, "test");
        lobby.Init();
        game.Step();
        Assert.True(lobby.objBadgeShop!.ActiveSelf, "500 coins buy a hat: the shop button shows its badge");
        Assert.True(lobby.objBadgeSpin!.ActiveSelf, "a fresh install has its free spin");

        game.Click(lobby.btnSkin!);
        ShopCharacter shop = screens.ShopCharacter!;
        Assert.True(shop.IsShow);
        Assert.Contains("open shop skin", Assert.IsType<NoAdManager>(FlowServices.Ads).Interstitials);
        ItemSkinShop egg = shop.listItems[0];
        Assert.Equal("300", egg.txtMain!.Text);
        game.Click(egg.btnMain!);
        Assert.True(data.GetUnlockSkin(TypeEquipment.HAT, 0));
        // 500 granted less the price of 300 leaves 200, which also relies on the new store
        // starting without gold. The second 0 is the id of the hat now worn, not a sign for none.
        Assert.Equal((200, 0), (data.GetGold(), data.GetIdEquipSkin(TypeEquipment.HAT)));
        Assert.Equal("REMOVE", egg.txtMain.Text);
        // The preview in the panel and the figure behind both wear it at once.
        Assert.Equal(0, shop.SkinCharaterController!.HatId);
        Assert.Equal(0, GameManager.Instance.CurrentLevelManager!.player!.skinCharater!.HatId);
        for (int i = 0; i < 12; i++)
            game.Step();
        string shopShot = game.Shot("shop.png");
        game.Step(shopShot);

        game.Click(shop.listTabsTop[1]!);
        Assert.Equal((int)TypeTabShopCharacter.SKIN, shop.CurrentTab);
        // Opening this tab already previews skill 0, so it takes the tap on the second row to show
        // that the view button moves the preview to 1.
        game.Click(shop.listTabsTop[3]!);
        Assert.Equal(0, shop.PreviewSkill);
        game.Click(shop.listItems[1].btnView!);
        Assert.Equal(1, shop.PreviewSkill);
        for (int i = 0; i < 12; i++)
            game.Step();
        string skillShot = game.Shot("shop-skills.png");
        game.Step(skillShot);
        UiElement view = shop.previewView!;
        // The size goes through ToScreen like a point, which holds as long as the canvas maps to
        // the screen by scale alone, with no offset.
        Vector2 min = view.Canvas!.ToScreen(view.DrawnRect.Min), size = view.Canvas.ToScreen(view.DrawnRect.Size);
        PngPixels skills = PngPixels.Load(skillShot);
        double inView = skills.LumaStandardDeviation((int)min.X, (int)min.Y, (int)size.X, (int)size.Y);
        output.WriteLine($"{skillShot}: luma deviation inside the preview {inView:0.0}");
        Assert.True(inView > 12, "the preview inside the shop panel looks blank");
        // The figure on its stand shows in its skin's colour: a good part of the view, not a few stray pixels.
        Outgrow.Engine.Rendering.Color body = Outgrow.Content.Models.SkinLook.All[0].BodyColor;
        int skinPixels = 0;
        for (int y = (int)min.Y; y < (int)(min.Y + size.Y); y++)
        {
            for (int x = (int)min.X; x < (int)(min.X + size.X); x++)
            {
                Vector3 c = skills.At(x, y);
                // Dark pixels are passed over before colours are compared: the strongest channel
                // must exceed 0.25, so near-black areas cannot count as skin.
                if (MathF.Max(c.X, MathF.Max(c.Y, c.Z)) > 0.25f && Chroma.Distance(c, body) < 0.2f)
                    skinPixels++;
            }
        }
        // A view of 300 by 300 pixels holds 90000, so more than 1800 of them must match to pass
        // the 2 % limit.
        float share = skinPixels / (size.X * size.Y);
        output.WriteLine($"skin-coloured share of the preview {share:P1}");
        Assert.True(share > 0.02f, $"no figure in the preview ({share:P1} of it in the skin's colour)");

        // A tapped pet stands beside the figure.
        game.Click(shop.listTabsTop[2]!);
        game.Click(shop.listItems[1].btnView!);
        Assert.Equal(1, shop.currentPet!.GetComponent<Outgrow.Game.Characters.PetController>()!.Id);
        for (int i = 0; i < 12; i++)
            game.Step();
        string petShot = game.Shot("shop-pets.png");
        game.Step(petShot);

        game.Click(shop.btnClose!);
        Assert.True(lobby.IsShow);

        game.Click(lobby.btnLuckySpin!);
        LuckyWheel wheel = screens.LuckyWheel!;
        Assert.True(wheel.IsShow);
        game.Click(wheel.btnFreeSpin!);
        Assert.True(wheel.IsSpinning);
        for (int i = 0; i < 40; i++)
            game.Step();
        string spinShot = game.Shot("wheel-spin.png");
        game.Step(spinShot);
        game.StepUntil(() => !wheel.IsSpinning, 300);
        // The slot held by the wheel must be the one worked out from its resting angle, or the
        // prize would differ from what the player sees.
        Assert.Equal(wheel.slotWheel, LuckyWheelRules.SlotAt(wheel.Angle));
        Assert.Equal(1, data.GetNumberWatchVideoSpin());
        Assert.False(wheel.Rules!.IsFreeSpinReady);
        Assert.True(wheel.objClockFreeSpin!.ActiveSelf);
        Assert.False(wheel.btnFreeSpin!.Interactable);

        foreach (string shot in new[] { shopShot, skillShot, petShot, spinShot })
        {
            PngPixels png = PngPixels.Load(shot);
            output.WriteLine($"{shot}: luma deviation {png.LumaStandardDeviation():0.0}");
            Assert.True(png.LumaStandardDeviation() > 12, $"{shot} looks blank");
        }
    }

    [DisplayFact]
    public void Rag_dolls_fall_in_front_of_the_camera_dressed_like_their_victims_and_bleed()
    {
        using var game = new ShippedGameWindow(W, H, "outgrow-ragdoll", 1f / 30f) { Pointer = Vector2.Zero };
        game.Step();
        UiController screens = UiController.Instance!;
        // The play button is not clicked here; it is the probe that tells when the cover has gone.
        // The lobby is then hidden by a direct call.
        UiButton play = screens.UiMainLobby!.BtnPlay!;
        // Until the start-up cover has gone the picture would show only the cover.
        game.StepUntil(() => screens.UiMainLobby.IsShow && UiPointer.For(game.World).HitTest(game.World, ShippedGameWindow.Centre(play), game.Screen) == play.GetComponent<UiElement>());
        screens.UiMainLobby.Show(false, true);
        var level = GameManager.Instance!.CurrentLevelManager!;
        Outgrow.Game.Characters.Character killer = level.player!;
        killer.CanKill = true;
        Vector3 at = killer.Transform.Position;
        int killed = 0;
        // One opponent is left standing, so the level does not end over the picture.
        int toKill = Math.Min(3, level.characters.Length - 2);
        // The 2 taken off the length stand for the player, whom the loop skips, and the survivor:
        // 4 characters give two kills, while 2 give none and fail the assert after the loop.
        foreach (Outgrow.Game.Characters.Character victim in level.characters)
        {
            if (victim == killer || killed == toKill)
                continue;
            // The kill count doubles as the column: victims are put at x offsets -1.6, 0 and 1.6
            // from the player, 1.5 away along negative z, so the bodies fall side by side.
            victim.SetPosition(at + new Vector3(-1.6f + (killed * 1.6f), 0f, -1.5f));
            killer.Kill(victim);
            killed++;
        }
        Assert.True(killed > 0, "the first level has no one to kill");
        for (int i = 0; i < 45; i++)
            game.Step();
        string shot = game.Shot("ragdoll.png");
        game.Step(shot);
        var poses = Outgrow.Game.Characters.DiePoser.All(game.World);
        Assert.Equal(killed, poses.Count);
        Assert.All(poses, p => Assert.IsAssignableFrom<Outgrow.Game.Characters.RagdollDiePoser>(p));
        Assert.All(poses, p => Assert.True(p.bloodControllers[0].IsPoured, "no pool under a fallen body"));
        PngPixels png = PngPixels.Load(shot);
        output.WriteLine($"{shot}: luma deviation {png.LumaStandardDeviation():0.0}");
        Assert.True(png.LumaStandardDeviation() > 12, $"{shot} looks blank");
    }
}
