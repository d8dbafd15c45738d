/*
 * Runs the model preview into a temporary PNG and judges the saved pixels. The log and the
 * brightness spread are checked first, to rule out shader warnings and a blank frame. A fresh
 * PreviewScene then supplies the camera that predicts where each figure's head should appear in
 * the file.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Desktop.Rendering;
using Raylib_cs;

namespace Outgrow.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class ModelPreviewTests
{
    [DisplayFact]
    public void Preview_saves_a_lit_frame_with_every_skin_where_the_camera_puts_it()
    {
        string path = Path.Combine(Path.GetTempPath(), $"outgrow-preview-{Environment.ProcessId}.png");
        // Removes a leftover from an earlier run, so the existence check below proves that this
        // run wrote the file; Delete accepts a missing file.
        File.Delete(path);
        int logStart = RaylibLog.Count;

        Assert.Equal(0, ModelPreview.Run(path));

        Assert.True(File.Exists(path));
        Assert.DoesNotContain(RaylibLog.Since(logStart), l => l.Level >= TraceLogLevel.Warning && l.Text.Contains("SHADER", StringComparison.Ordinal));
        PngPixels png = PngPixels.Load(path);
        Assert.Equal((ModelPreview.Width, ModelPreview.Height), (png.Width, png.Height));
        Assert.True(png.LumaStandardDeviation() > 20, $"Frame looks blank: luma deviation {png.LumaStandardDeviation():0.0}.");

        // Sample each figure's head top where the engine camera projects it: the colour found there must be
        // closer to that skin's colour than to any other's, which checks projection and colours together.
        var scene = new PreviewScene();
        // The projection depends on the pixel size, so this camera must get the size of the saved
        // picture.
        scene.Frame.Camera.SetPixelSize(ModelPreview.Width, ModelPreview.Height);
        for (int skin = 0; skin < SkinLook.Count; skin++)
        {
            Vector3 headTop = PreviewScene.FigureRoot(skin) + new Vector3(0f, FigureModels.Height - 0.14f, 0f);
            Vector3 screen = scene.Frame.Camera.WorldToScreenPoint(headTop);
            // Screen Y counts up from the bottom and PNG rows count down from the top, hence the
            // flip: Y = 0 is row Height - 1. Radius 2 averages 5 × 5 = 25 pixels.
            Vector3 seen = png.Average((int)screen.X, ModelPreview.Height - 1 - (int)screen.Y, radius: 2);
            int nearest = Enumerable.Range(0, SkinLook.Count).MinBy(i => Chroma.Distance(seen, SkinLook.All[i].BodyColor));
            Assert.True(nearest == skin, $"Skin {SkinLook.All[skin].Name}: saw {seen} at {screen}, nearest to {SkinLook.All[nearest].Name}.");
        }
    }
}
