using System.Numerics;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine.Storage;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels;
using Outgrow.Game.Objects.Props;
using Outgrow.Game.UI;
using Xunit.Abstractions;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>The first shipped firefighter level in a real window: the extinguisher aimed at a burning drum puts it out.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirefighterWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;

    [DisplayFact]
    public void TheSprayAimedAtABurningDrumPutsItsFireOut()
    {
        // Fire Yard is the fifth normal level.
        using var game = new ShippedGameWindow(W, H, "outgrow-fire", 1f / 60f, store =>
            store.SetString(PlayerDataManager.KeyDataLevel,
                "{\"level\":5,\"levelType\":2,\"levelCountToBonus\":5,\"displayLevel\":7,\"isKeyCollected\":false}"));

        game.Step();
        UiController screens = UiController.Instance!;
        game.StepUntil(() => screens.UiMainLobby!.IsShow && GameManager.Instance!.GameStateController.Current == GameState.LOBBY);
        LevelManager level = GameManager.Instance!.CurrentLevelManager!;
        Assert.True(level.IsFirefighterLevel);
        screens.UiMainLobby!.BtnPlay!.Click();
        game.StepUntil(() => GameManager.Instance!.GameStateController.Current == GameState.IN_GAME);
        game.StepUntil(() => level.Fires.Any(f => f.IsBurning()));
        Fire fire = level.Fires.First(f => f.IsBurning());

        // Stand the player a little short of the drum, facing it from the side so the camera sees the spray.
        var player = level.player!;
        Vector3 dir = fire.Transform.Position.X > 0 ? Vector3.UnitX : -Vector3.UnitX;
        player.Transform.Position = (fire.Transform.Position - (dir * 3f)) with { Y = player.Transform.Position.Y };
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));

        game.StepUntil(() => fire.IsBeingExtinguished, 240);
        // The shipped figure holds the extinguisher, and its mist is out from the first hit moment on.
        var held = Assert.IsType<Outgrow.Game.Combat.FireExtinguisherUser>(player.skinCharater!.weapon);
        Assert.True(held.IsSpraying);
        for (int i = 0; i < 12; i++)
            game.Step();
        string shot = game.Shot("putting-out.png");
        game.Step(shot);
        output.WriteLine($"{shot}: fire at {fire.Transform.Position}, player at {player.Transform.Position}");
        game.StepUntil(() => fire.IsExtinguished, 240);
        Assert.False(fire.IsBurning());
    }

    // In a window the screens see every press first; the computer player must still walk on a level with nothing
    // to strike, where no attack ever lifts its finger.
    [DisplayFact]
    public void TheComputerPlayerWalksToTheFiresInAWindow()
    {
        using var game = new ShippedGameWindow(W, H, "outgrow-fire-autoplay", 1f / 60f, store =>
            store.SetString(PlayerDataManager.KeyDataLevel,
                "{\"level\":5,\"levelType\":2,\"levelCountToBonus\":5,\"displayLevel\":7,\"isKeyCollected\":false}"))
        {
            Bot = new Outgrow.Desktop.Hosting.AutoPlayer(1),
        };
        game.StepUntil(() => GameManager.Instance is { HasLevel: true } gm && gm.GameStateController.Current == GameState.IN_GAME, 2400);
        LevelManager level = GameManager.Instance!.CurrentLevelManager!;
        Assert.True(level.IsFirefighterLevel);
        Vector3 start = level.player!.Transform.Position;
        for (int i = 0; i < 240; i++)
            game.Step();
        float walked = Vector3.Distance(start, level.player!.Transform.Position);
        Assert.True(walked > 2f, $"the player walked {walked} in four seconds");
    }
}
