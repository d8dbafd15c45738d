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
    private static readonly Key[] NoKeys = [];

    [DisplayFact]
    public void LobbyPlayAndTheWinScreenAreClickedThroughByThePointer()
    {
        using var window = new TestWindow(W, H);
        FlowServices.Reset();
        UiServices.Reset();
        using var store = new MemorySettingsStore();
        using var world = new World(7);
        var content = new ShippedContent(store);
        content.RegisterResources(world.Resources);
        world.Scenes.SetBuildList(content.Scenes);
        using var renderer = new SceneRenderer();
        using var font = new GameFont();
        using var ui = new UiDrawer(font);
        var frame = new Outgrow.Engine.Rendering.RenderFrame();
        var screen = new Vector2(W, H);
        Vector2 pointer = Vector2.Zero;
        bool down = false;
        string dir = Path.Combine(Path.GetTempPath(), $"outgrow-screens-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);

        void Step(string? shot = null)
        {
            world.Input.ScreenSize = screen;
            world.Input.Feed(pointer, down, NoKeys);
            UiPointer.For(world).Process(world, screen);
            world.Update(1f / 30f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Outgrow.Engine.Rendering.RenderRegistry.For(world).Collect(world, frame);
            renderer.Render(frame);
            ui.Draw(world, screen);
            if (shot is not null)
                Assert.True(ModelPreview.SaveScreen(shot));
            Raylib.EndDrawing();
            world.EndFrame();
        }

        void StepUntil(Func<bool> condition, int limit = 600)
        {
            for (int i = 0; i < limit && !condition(); i++)
                Step();
            Assert.True(condition(), "condition not met in time; state " + GameManager.Instance?.GameStateController.Current);
        }

        // Press and release at the centre of the button as drawn, in screen pixels.
        void Click(UiButton button)
        {
            UiElement element = button.GetComponent<UiElement>()!;
            pointer = element.Canvas!.ToScreen(element.DrawnRect.Center);
            Assert.Same(element, UiPointer.For(world).HitTest(world, pointer, screen));
            down = true;
            Step();
            down = false;
            Step();
        }

        Step();
        UiController screens = UiController.Instance!;
        UiButton play = screens.UiMainLobby!.BtnPlay!;
        // The start-up cover lies over the lobby and takes presses until it has gone.
        StepUntil(() => screens.UiMainLobby.IsShow && UiPointer.For(world).HitTest(world, Centre(play), screen) == play.GetComponent<UiElement>());
        string lobbyShot = Path.Combine(dir, "lobby.png");
        Step(lobbyShot);

        Joystick stick = world.Input.AddJoystick("Movement");
        Click(play);
        Assert.False(stick.IsDragging, "the press on the play button never reached the stick");
        Assert.Equal(GameState.SHOW_ROLE, GameManager.Instance!.GameStateController.Current);

        StepUntil(() => GameManager.Instance.GameStateController.Current == GameState.IN_GAME);
        GameManager.Instance.CurrentLevelManager!.EndGame(LevelResult.Win);
        StepUntil(() => screens.UiWin!.IsShow);
        for (int i = 0; i < 20; i++)
            Step();   // let the screen pop in and the bars fill
        string winShot = Path.Combine(dir, "win.png");
        Step(winShot);

        Click(screens.UiWin!.btnCollectGold!);
        StepUntil(() => screens.UiMainLobby.IsShow);
        Assert.Equal(100, GameManager.Instance.Profile.GetGold());

        foreach (string shot in new[] { lobbyShot, winShot })
        {
            PngPixels png = PngPixels.Load(shot);
            output.WriteLine($"{shot}: luma deviation {png.LumaStandardDeviation():0.0}");
            Assert.True(png.LumaStandardDeviation() > 12, $"{shot} looks blank");
        }
        // The play button is drawn green where the layout puts it.
        PngPixels lobby = PngPixels.Load(lobbyShot);
        Vector2 at = Centre(play) + new Vector2(-120, 0);
        Vector3 green = lobby.Average((int)at.X, (int)at.Y, 3);
        Assert.True(green.Y > green.X + 0.2f && green.Y > green.Z + 0.2f, $"play button colour {green}");

        Vector2 Centre(UiButton b)
        {
            UiElement e = b.GetComponent<UiElement>()!;
            return e.Canvas!.ToScreen(e.DrawnRect.Center);
        }
    }
}
