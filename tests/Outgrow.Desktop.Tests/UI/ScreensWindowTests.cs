/*
 * Walks the shipped game from lobby to win screen and back, clicking the buttons through the
 * pointer, and checks states, layout, payout and pictures on the way. Only the end of the level is
 * forced, by calling EndGame. The lobby and win screenshots are saved as the walk passes them and
 * examined at the end, once the game is back in the lobby. Positions come from the engine's layout
 * and are converted to screen pixels before they are compared with each other or with a picture.
 */
using System.Numerics;
using Outgrow.Content.Scenes;
using Outgrow.Desktop.Drawing;
using Outgrow.Desktop.Rendering;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine;
using Outgrow.Engine.Input;
using Outgrow.Engine.Storage;
using Outgrow.Engine.UI;
using Outgrow.Game.Core;
using Outgrow.Game.Services;
using Outgrow.Game.UI;
using Xunit.Abstractions;
using Raylib = Raylib_cs.Raylib;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>The shipped game in a real window, driven only by pointer events on the drawn buttons.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreensWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;

    [DisplayFact]
    public void LobbyPlayAndTheWinScreenAreClickedThroughByThePointer()
    {
        using var game = new ShippedGameWindow(W, H, "outgrow-screens", 1f / 30f) { Pointer = Vector2.Zero };
        World world = game.World;
        Vector2 screen = game.Screen;

        game.Step();
        UiController screens = UiController.Instance!;
        UiButton play = screens.UiMainLobby!.BtnPlay!;
        // The start-up cover lies over the lobby and takes presses until it has gone.
        game.StepUntil(() => screens.UiMainLobby.IsShow && UiPointer.For(world).HitTest(world, Centre(play), screen) == play.GetComponent<UiElement>());
        string lobbyShot = game.Shot("lobby.png");
        game.Step(lobbyShot);

        // The stick is obtained before the click, so that it could show a drag if the button let
        // the press through.
        Joystick stick = world.Input.AddJoystick("Movement");
        game.Click(play);
        Assert.False(stick.IsDragging, "the press on the play button never reached the stick");
        // The click does not lead straight into play: SHOW_ROLE comes first, and the wait below
        // carries the game on to IN_GAME.
        Assert.Equal(GameState.SHOW_ROLE, GameManager.Instance!.GameStateController.Current);

        game.StepUntil(() => GameManager.Instance.GameStateController.Current == GameState.IN_GAME);
        GameManager.Instance.CurrentLevelManager!.EndGame(LevelResult.Win);
        game.StepUntil(() => screens.UiWin!.IsShow);
        for (int i = 0; i < 20; i++)
            game.Step();   // let the screen pop in and the bars fill
        string winShot = game.Shot("win.png");
        game.Step(winShot);

        // The result title stands clear of the level bar and the players-left counter drawn under it.
        var texts = new List<UiText>();
        screens.UiWin!.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        // The title is found by its exact text, so rewording it makes First throw here.
        UiElement title = texts.First(t => t.Text == "VICTORY!");
        UiElement counter = screens.LevelInfoDisplay!.killCounter!.percentageText!;
        UiElement bar = screens.LevelInfoDisplay.Transform.Find("Bar")!.GameObject.GetComponent<UiImage>()!;
        (Vector2 Min, Vector2 Max) titleBox = OnScreen(title);
        foreach (UiElement above in new[] { counter, bar })
        {
            (Vector2 Min, Vector2 Max) box = OnScreen(above);
            // Screen Y grows downward, so the lower edge of the bar or counter may touch the
            // title's upper edge but not pass it.
            Assert.True(box.Max.Y <= titleBox.Min.Y, $"{above.GameObject.Name} {box} reaches into the title {titleBox}");
        }

        game.Click(screens.UiWin!.btnCollectGold!);
        game.StepUntil(() => screens.UiMainLobby.IsShow);
        Assert.Equal(100, GameManager.Instance.Profile.GetGold());

        foreach (string shot in new[] { lobbyShot, winShot })
        {
            PngPixels png = PngPixels.Load(shot);
            output.WriteLine($"{shot}: luma deviation {png.LumaStandardDeviation():0.0}");
            // A picture of one flat colour has a deviation of 0, so a window that drew nothing
            // fails.
            Assert.True(png.LumaStandardDeviation() > 12, $"{shot} looks blank");
        }
        // The play button is drawn green where the layout puts it.
        PngPixels lobby = PngPixels.Load(lobbyShot);
        // The centre is measured now but used on the earlier lobby picture, which works only while
        // the button stands in the same place on both visits.
        Vector2 at = Centre(play) + new Vector2(-120, 0);
        Vector3 green = lobby.Average((int)at.X, (int)at.Y, 3);
        // Green must lead red and blue by more than 0.2 each, so white or grey fails however
        // bright it is.
        Assert.True(green.Y > green.X + 0.2f && green.Y > green.Z + 0.2f, $"play button colour {green}");

        static Vector2 Centre(UiButton b) => ShippedGameWindow.Centre(b);
        // Two opposite corners suffice for upright elements; a turned one would need all four.
        static (Vector2 Min, Vector2 Max) OnScreen(UiElement e) => (e.Canvas!.ToScreen(e.DrawnRect.Min), e.Canvas!.ToScreen(e.DrawnRect.Max));
    }
}
