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
using Raylib = Raylib_cs.Raylib;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>
/// The shipped game in a real window, stepped frame by frame as the window host does: pointer into the UI
/// first, then the world, then the scene and the screens drawn. Pictures go to a folder of the test's own.
/// </summary>
internal sealed class ShippedGameWindow : IDisposable
{
    private static readonly Key[] NoKeys = [];

    private readonly TestWindow window;
    private readonly MemorySettingsStore store = new();
    private readonly SceneRenderer renderer;
    private readonly GameFont font;
    private readonly UiDrawer ui;
    private readonly Outgrow.Engine.Rendering.RenderFrame frame = new();

    /// <param name="seedStore">fills the player's store before the game reads it, e.g. to start at a given level</param>
    public ShippedGameWindow(int width, int height, string shotFolder, float frameTime, Action<SettingsStore>? seedStore = null)
    {
        seedStore?.Invoke(store);
        // The window first: the renderer and the font need its GPU context.
        window = new TestWindow(width, height);
        renderer = new SceneRenderer();
        font = new GameFont();
        FlowServices.Reset();
        Outgrow.Game.UI.UiServices.Reset();
        World = new World(7);
        var content = new ShippedContent(store);
        content.RegisterResources(World.Resources);
        World.Scenes.SetBuildList(content.Scenes);
        ui = new UiDrawer(font, renderer);
        Screen = new Vector2(width, height);
        FrameTime = frameTime;
        ShotFolder = Path.Combine(Path.GetTempPath(), $"{shotFolder}-{Environment.ProcessId}");
        Directory.CreateDirectory(ShotFolder);
    }

    public World World { get; }
    public Vector2 Screen { get; }
    public float FrameTime { get; }
    public string ShotFolder { get; }

    /// <summary>Where the pointer is, in screen pixels, and whether it is pressed; fed every step when set.</summary>
    public Vector2? Pointer { get; set; }
    public bool Down { get; set; }

    /// <summary>The computer player, fed every step in place of <see cref="Pointer"/> as the window host does.</summary>
    public Outgrow.Desktop.Hosting.AutoPlayer? Bot { get; set; }

    public string Shot(string name) => Path.Combine(ShotFolder, name);

    /// <summary>One frame; saves it as <paramref name="shot"/> when given.</summary>
    public void Step(string? shot = null)
    {
        World.Input.ScreenSize = Screen;
        if (Bot is { } bot)
        {
            bot.Feed(World);
            UiPointer.For(World).Process(World, Screen);
        }
        else if (Pointer is { } pointer)
        {
            World.Input.Feed(pointer, Down, NoKeys);
            UiPointer.For(World).Process(World, Screen);
        }
        World.Update(FrameTime);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Outgrow.Engine.Rendering.RenderRegistry.For(World).Collect(World, frame);
        renderer.Render(frame);
        ui.Draw(World, Screen);
        if (shot is not null)
            Assert.True(ModelPreview.SaveScreen(shot));
        Raylib.EndDrawing();
        World.EndFrame();
    }

    /// <summary>The camera of the last frame drawn, sized to the window.</summary>
    public Outgrow.Engine.Rendering.Camera Camera => frame.Camera;

    /// <summary>
    /// Draws the world as it stands, without the screens over it and without a step, and reads the picture back:
    /// for comparing looks of one and the same moment.
    /// </summary>
    public PngPixels DrawScene(string shot)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Outgrow.Engine.Rendering.RenderRegistry.For(World).Collect(World, frame);
        renderer.Render(frame);
        string path = Shot(shot);
        Assert.True(ModelPreview.SaveScreen(path));
        Raylib.EndDrawing();
        return PngPixels.Load(path);
    }

    public void StepUntil(Func<bool> condition, int limit = 1200)
    {
        for (int i = 0; i < limit && !condition(); i++)
            Step();
        Assert.True(condition(), "condition not met in time; state " + GameManager.Instance?.GameStateController.Current);
    }

    /// <summary>Press and release at the centre of the button as drawn, which must be the element hit there.</summary>
    public void Click(UiButton button)
    {
        UiElement element = button.GetComponent<UiElement>()!;
        Vector2 at = Centre(button);
        Assert.Same(element, UiPointer.For(World).HitTest(World, at, Screen));
        Pointer = at;
        Down = true;
        Step();
        Down = false;
        Step();
    }

    public static Vector2 Centre(UiButton button)
    {
        UiElement e = button.GetComponent<UiElement>()!;
        return e.Canvas!.ToScreen(e.DrawnRect.Center);
    }

    public void Dispose()
    {
        // GPU resources before the window, the world before its store.
        ui.Dispose();
        font.Dispose();
        renderer.Dispose();
        World.Dispose();
        store.Dispose();
        window.Dispose();
    }
}
