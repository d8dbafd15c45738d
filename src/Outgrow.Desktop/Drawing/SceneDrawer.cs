/*
 * Draws each GroundPlane of a world as a two-coloured chequered floor with a raised border, seen
 * from a camera that never moves. Draw gathers the planes into a reused list and calls DrawGround
 * for each while raylib's 3D mode is open.
 */
using System.Numerics;
using Outgrow.Content.Scenes;
using Outgrow.Engine;
using Raylib_cs;

namespace Outgrow.Desktop.Drawing;

/// <summary>Draws the level's floor from a fixed camera above and behind the map.</summary>
internal sealed class SceneDrawer
{
    private readonly List<GroundPlane> grounds = [];

    public static readonly Color Sky = new(150, 205, 255, 255);

    public void Draw(World world)
    {
        var camera = new Camera3D(new Vector3(0, 26, -30), new Vector3(0, 0, 2), Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        grounds.Clear();
        world.Objects.FindObjectsOfType(grounds);
        foreach (GroundPlane ground in grounds)
            DrawGround(ground);
        Raylib.EndMode3D();
    }

    private static void DrawGround(GroundPlane ground)
    {
        Vector3 center = ground.Transform.Position;
        // The cast drops fractions: a size of 10 with tiles of 3 gives 3 tiles, 9 wide. A floor
        // smaller than one tile still gets one.
        int nx = Math.Max(1, (int)(ground.Size.X / ground.TileSize));
        int nz = Math.Max(1, (int)(ground.Size.Y / ground.TileSize));
        float tile = ground.TileSize;
        Vector3 origin = center - new Vector3(nx * tile / 2f, 0, nz * tile / 2f);
        Color a = UiDrawer.ToColor(ground.ColorA), b = UiDrawer.ToColor(ground.ColorB);
        for (int x = 0; x < nx; x++)
        {
            for (int z = 0; z < nz; z++)
            {
                // DrawPlane wants the tile's centre, hence the half: 3 tiles of 2 lie at -2, 0 and
                // 2 from the middle.
                var p = origin + new Vector3((x + 0.5f) * tile, 0, (z + 0.5f) * tile);
                Raylib.DrawPlane(p, new Vector2(tile, tile), ((x + z) & 1) == 0 ? a : b);
            }
        }
        // A raised border so the floor never ends in a void.
        Color border = UiDrawer.ToColor(ground.BorderColor);
        // Measured from whole tiles, not Size, so the border touches the drawn floor. The first
        // two bars are 2 longer to fill the corners.
        float w = nx * tile, d = nz * tile;
        Raylib.DrawCubeV(center + new Vector3(0, 0.5f, d / 2f + 0.5f), new Vector3(w + 2, 1, 1), border);
        Raylib.DrawCubeV(center + new Vector3(0, 0.5f, -d / 2f - 0.5f), new Vector3(w + 2, 1, 1), border);
        Raylib.DrawCubeV(center + new Vector3(w / 2f + 0.5f, 0.5f, 0), new Vector3(1, 1, d), border);
        Raylib.DrawCubeV(center + new Vector3(-w / 2f - 0.5f, 0.5f, 0), new Vector3(1, 1, d), border);
    }
}
