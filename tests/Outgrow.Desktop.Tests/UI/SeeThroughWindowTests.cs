using System.Numerics;
using Outgrow.Desktop.Tests.Rendering;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.UI;
using Xunit.Abstractions;

namespace Outgrow.Desktop.Tests.UI;

/// <summary>
/// The shipped first level in a portrait window, the player put where something stands between it and the camera.
/// Each case draws one moment four ways: as the game draws it, with the blocker solid, without the blocker, and
/// without the blocker or the player. The player's pixels are where the last two differ; those the solid blocker
/// covers are the ones the fade must give back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SeeThroughWindowTests(ITestOutputHelper output)
{
    private const int W = 540, H = 960;

    [DisplayFact]
    public void ThePlayerShowsThroughTheNearWallAndThroughAFigureInFrontOfIt()
    {
        using var game = new ShippedGameWindow(W, H, "outgrow-see-through", 1f / 30f) { Pointer = Vector2.Zero };
        game.Step();
        UiController screens = UiController.Instance!;
        UiButton play = screens.UiMainLobby!.BtnPlay!;
        game.StepUntil(() => screens.UiMainLobby.IsShow && UiPointer.For(game.World).HitTest(game.World, ShippedGameWindow.Centre(play), game.Screen) == play.GetComponent<UiElement>());
        game.Click(play);
        game.StepUntil(() => GameManager.Instance!.GameStateController.Current == GameState.IN_GAME);
        Character player = GameManager.Instance!.CurrentLevelManager!.Player!;
        for (int i = 0; i < 10; i++)
            game.Step();
        Character[] opponents = [.. GameManager.Instance.CurrentLevelManager.Characters.Where(c => c is { IsPlayer: false, IsAlive: true })];
        foreach (Character c in opponents)
        {
            c.CanMove = false;
            c.CanKill = false;
        }
        player.CanMove = false;

        // The wall nearest the camera, the player just inside it: the wall is higher than the sight line to its legs.
        Occluder wall = OccluderSet.Of(game.World).Occluders.MinBy(o => WorldBox(o).Max.Z)!;
        (Vector3 min, Vector3 max) = WorldBox(wall);
        Assert.True(max.X - min.X > 10f, $"the nearest occluder {min}..{max} is not the long near wall");
        Place(player, new Vector3((min.X + max.X) / 2f, 0f, max.Z + player.Size + 0.05f));
        PutAwayFrom(opponents, player.Transform.Position);
        Settle(game);
        Assert.Equal(Occluder.FadedAlpha, wall.Alpha, 3);
        MeshRenderer wallLook = wall.GetComponent<MeshRenderer>()!;
        Check(game, player, "wall", fadedShare: Occluder.FadedAlpha, exact: true,
            solid: () => wall.Fade(false, 1f),
            gone: () => wallLook.Enabled = false,
            back: () => { wallLook.Enabled = true; wall.Fade(true, 1f); });

        // A grown opponent pressed against the player on the camera's side, in the open.
        Place(player, Vector3.Zero);
        Character blocker = opponents[0];
        blocker.SetScale(2.5f);
        Place(blocker, new Vector3(0f, 0f, -(player.Size + blocker.Size + 0.1f)));
        PutAwayFrom(opponents[1..], Vector3.Zero);
        Settle(game);
        FigureOccluder box = blocker.GetComponent<FigureOccluder>()!;
        Assert.Equal(Occluder.FadedAlpha, box.Alpha, 3);
        // Where up to three of its translucent parts overlap, 1 - 0.7^3 of the blocker's colour shows.
        Check(game, player, "figure", fadedShare: 0.66f, exact: false,
            solid: () => box.Fade(false, 1f),
            gone: () => SetOpacity(blocker, 0f),
            back: () => { SetOpacity(blocker, 1f); box.Fade(true, 1f); });
    }

    /// <summary>
    /// Finds the player's pixels the solid blocker hides and checks the faded picture shows the player there. With
    /// <paramref name="exact"/> the picture is the blend of one translucent layer at <paramref name="fadedShare"/>;
    /// otherwise (a figure's parts overlap one another) it is at most that share of the way from the player to the
    /// solid blocker.
    /// </summary>
    private void Check(ShippedGameWindow game, Character player, string name, float fadedShare, bool exact, Action solid, Action gone, Action back)
    {
        PngPixels faded = game.DrawScene(name + "-faded.png");
        solid();
        PngPixels covered = game.DrawScene(name + "-solid.png");
        gone();
        PngPixels open = game.DrawScene(name + "-open.png");
        SetOpacity(player, 0f);
        PngPixels empty = game.DrawScene(name + "-empty.png");
        SetOpacity(player, 1f);
        back();

        // Around the player's projection, generously: its body, ring and shadow.
        Camera camera = game.Camera;
        Vector3 feet = camera.WorldToScreenPoint(player.Transform.Position);
        Vector3 head = camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0f, 2f * player.ScaleRatio, 0f));
        int half = (int)MathF.Max(20f, (head.Y - feet.Y) * 0.8f);
        int cx = (int)feet.X, top = H - 1 - (int)head.Y - 10, bottom = H - 1 - (int)feet.Y + half;
        int hidden = 0, shown = 0, playerPixels = 0;
        float worst = 0f;
        for (int y = Math.Max(0, top); y <= Math.Min(H - 1, bottom); y++)
        {
            for (int x = Math.Max(0, cx - half); x <= Math.Min(W - 1, cx + half); x++)
            {
                Vector3 withPlayer = open.At(x, y);
                if (Vector3.Distance(withPlayer, empty.At(x, y)) < 0.1f)
                    continue;
                playerPixels++;
                Vector3 blocked = covered.At(x, y);
                float cover = Vector3.Distance(blocked, withPlayer);
                if (cover < 0.15f)
                    continue;
                hidden++;
                Vector3 seen = faded.At(x, y);
                bool ok = exact
                    ? Vector3.Distance(seen, (fadedShare * blocked) + ((1f - fadedShare) * withPlayer)) < 0.06f
                    : Vector3.Distance(seen, withPlayer) <= (fadedShare * cover) + 0.03f;
                if (ok)
                    shown++;
                worst = MathF.Max(worst, Vector3.Distance(seen, withPlayer) / cover);
            }
        }
        output.WriteLine($"{name}: {playerPixels} player pixels, {hidden} hidden by the solid {name}, {shown} shown through the faded one; worst share {worst:0.00}; pictures in {game.ShotFolder}");
        Assert.True(hidden >= 40, $"the solid {name} hides only {hidden} of the player's {playerPixels} pixels: the fixture does not put it in the way");
        Assert.True(shown >= hidden * 0.9f, $"{name}: the player shows through on {shown} of the {hidden} pixels it hides");
    }

    private static void Settle(ShippedGameWindow game)
    {
        for (int i = 0; i < 8; i++)
            game.Step();
    }

    private static void Place(Character c, Vector3 at)
    {
        if (c.capsule is { } capsule)
            capsule.Teleport(at);
        else
            c.Transform.Position = at;
        c.NavMeshAgent?.Warp(at);
    }

    // Everyone else well away from the spot, so no one else stands in the pictures compared.
    private static void PutAwayFrom(Character[] others, Vector3 spot)
    {
        for (int i = 0; i < others.Length; i++)
            Place(others[i], spot + new Vector3(-6f + (4f * i), 0f, 8f));
    }

    private static void SetOpacity(Character c, float opacity)
    {
        var parts = new List<MeshRenderer>();
        c.GameObject.GetComponentsInChildren(parts, includeInactive: true);
        foreach (MeshRenderer r in parts)
            r.Opacity = opacity;
    }

    private static (Vector3 Min, Vector3 Max) WorldBox(Occluder o)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            Vector3 p = o.Transform.TransformPoint(o.Center + (corner * o.HalfExtents));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
