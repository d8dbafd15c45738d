using System.Numerics;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class EdgeWarningTests
{
    // Opponent's place and size → where its arrow stands: "none", or the edge it sits on.
    [Theory]
    [InlineData(30f, 0f, 2f, "right")]
    [InlineData(-30f, 5f, 2f, "left")]
    [InlineData(0f, -40f, 2f, "bottom")]   // behind the camera
    [InlineData(0f, 150f, 2f, "top")]     // beyond the top of the view
    [InlineData(0f, 4f, 2f, "none")]       // grown, but in view
    [InlineData(30f, 0f, 1.1f, "none")]    // out of view, but no bigger than the player
    public void AGrownOpponentOutOfViewGetsAnArrowAtTheEdgeFacingIt(float x, float z, float scale, string edge)
    {
        using var f = new ArenaFixture();
        Character player = f.Figure(Vector3.Zero, isPlayer: true);
        Character opponent = f.Figure(new Vector3(x, 0f, z));
        opponent.ScaleRatio = scale;
        var camera = new Camera { Position = new Vector3(0.06f, 16f, -11.8f), Rotation = Mathf.Euler(43.2f, 0f, 0f), FieldOfView = 70f };
        camera.SetPixelSize(540, 960);
        var output = new EdgeWarning[4];

        int n = EdgeWarnings.Find(camera, [player, opponent], player, output);

        if (edge == "none")
        {
            Assert.Equal(0, n);
            return;
        }
        Assert.Equal(1, n);
        Assert.Same(opponent, output[0].Figure);
        Vector2 at = output[0].Position;
        const float inset = EdgeWarnings.Inset;
        string found = at.X >= 540 - inset - 1 ? "right" : at.X <= inset + 1 ? "left" : at.Y >= 960 - inset - 1 ? "bottom" : at.Y <= inset + 1 ? "top" : "inside";
        Assert.Equal(edge, found);
        // The arrow points away from the middle, toward the edge it stands on.
        var pointing = new Vector2(MathF.Cos(output[0].Angle), MathF.Sin(output[0].Angle));
        Assert.True(Vector2.Dot(pointing, at - new Vector2(270, 480)) > 0f);
    }
}
