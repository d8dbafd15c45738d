using Outgrow.Desktop.Platform;
using Raylib_cs;

namespace Outgrow.Desktop.Rendering;

/// <summary>Opens a phone-shaped window, draws <see cref="PreviewScene"/> and saves one frame as a PNG.</summary>
public static class ModelPreview
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>Frames stepped before the one saved, so the particle burst is mid-flight.</summary>
    private const int Frames = 20;

    /// <summary>Returns 0 when the PNG was written, 2 without a display, 1 when raylib failed.</summary>
    public static int Run(string screenshotPath)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("No display to open a window on: set DISPLAY or run under xvfb-run.");
            return 2;
        }
        string fullPath = Path.GetFullPath(screenshotPath);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Outgrow model preview");
        try
        {
            if (!Raylib.IsWindowReady())
                return 1;
            var scene = new PreviewScene();
            bool saved = false;
            using (var renderer = new SceneRenderer())
            {
                scene.Play();
                for (int f = 0; f < Frames; f++)
                {
                    scene.Step(1f / 60f);
                    scene.Submit();
                    Raylib.BeginDrawing();
                    renderer.Render(scene.Frame);
                    if (f == Frames - 1)
                        saved = SaveScreen(fullPath);
                    Raylib.EndDrawing();
                }
            }
            return saved ? 0 : 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Writes what has been drawn so far this frame; call before EndDrawing.</summary>
    internal static bool SaveScreen(string fullPath)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, fullPath);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
