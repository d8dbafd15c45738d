using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.UI;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public class TrackerTests
{
    private const float W = 1080f, H = 1920f, Arrow = 80f;

    // A camera at the origin looking along +Z, the centre object straight ahead: it sits mid-screen.
    private static (Tracker Tracker, GameObject Target) Arrange(World world)
    {
        var camera = new Camera();
        camera.SetPixelSize(1080, 1920);
        var center = new GameObject(world, "Center", null);
        center.Transform.Position = new Vector3(0, 0, 20);
        var target = new GameObject(world, "Target", null);
        var go = new GameObject(world, "Arrow", null);
        UiElement rect = go.AddComponent(new UiElement());
        rect.SizeDelta = new Vector2(Arrow, Arrow);
        Tracker tracker = go.AddComponent(new Tracker { mainCamera = camera, rectTransform = rect, ScreenSize = new(W, H), DisplaySize = new(W, H) });
        tracker.CenterObject = center;
        tracker.TrackingTarget = target;
        return (tracker, target);
    }

    private static Vector3 AtViewport(Tracker t, float x, float y, float depth = 20f)
    {
        Ray ray = t.mainCamera!.ViewportPointToRay(new Vector2(x, y));
        return ray.Origin + (ray.Direction * depth);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(1.09f, 0.5f, false)]
    [InlineData(0.5f, -0.09f, false)]
    [InlineData(1.12f, 0.5f, true)]
    [InlineData(-0.2f, 0.5f, true)]
    [InlineData(0.5f, 1.3f, true)]
    public void AnArrowShowsOnlyBeyondTheTenPercentMargin(float x, float y, bool shown)
    {
        using var world = new World(1);
        (Tracker t, GameObject target) = Arrange(world);
        target.Transform.Position = AtViewport(t, x, y);

        t.OnUpdate();

        Assert.Equal(shown, t.Shown);
    }

    [Fact]
    public void AnArrowToTheRightSitsOnTheRightEdgeInsideTheAreaAndPointsThatWay()
    {
        using var world = new World(1);
        (Tracker t, GameObject target) = Arrange(world);
        target.Transform.Position = AtViewport(t, 1.6f, 0.5f);

        t.OnUpdate();

        Assert.Equal(W - (Arrow / 2f), t.Position.X, 1);
        Assert.Equal(H / 2f, t.Position.Y, 0);
        // The turn of an arrow drawn pointing down: a quarter turn counter-clockwise points it right.
        Assert.Equal(90f, t.Angle, 1);
    }

    [Fact]
    public void ATargetBehindTheCameraIsShownOnTheSideItReallyIs()
    {
        using var world = new World(1);
        (Tracker t, GameObject target) = Arrange(world);
        // Behind and to the left: projected as it is it would land right of the centre.
        target.Transform.Position = new Vector3(-8, 0, -10);

        t.OnUpdate();

        Assert.True(t.Shown);
        Assert.Equal(Arrow / 2f, t.Position.X, 1);
    }

    [Fact]
    public void ACornerArrowIsClampedWhollyInsideAndNoCrossingGoesToTheBottomLeft()
    {
        using var world = new World(1);
        (Tracker t, _) = Arrange(world);
        Vector3 c = t.centerAnchorPosition;
        Assert.Equal(new Vector2(W / 2f, H / 2f), new Vector2(c.X, c.Y));

        // The line from the centre through the top-right corner meets the edges exactly there.
        Vector3 corner = t.GetCloseEdgePosition(new Vector3(W * 2f, H * 2f, 0));
        Assert.Equal(new Vector3(W - (Arrow / 2f), H - (Arrow / 2f), 0), corner);

        // A target inside the area: the segment crosses no edge.
        Assert.Equal(new Vector3(Arrow / 2f, Arrow / 2f, 0), t.GetCloseEdgePosition(new Vector3(W / 3f, H / 3f, 0)));
    }

    [Fact]
    public void DuringPlayOnlyKillableOpponentsOutOfViewGetArrowsAndTheyAreReusedAcrossLevels()
    {
        using var f = new FlowFixture(opponents: 4);
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        f.StepUntilState(GameState.IN_GAME);
        var camera = new Camera { Position = new Vector3(0, 0, -30) };
        camera.SetPixelSize(1080, 1920);
        var holder = new GameObject(f.World, "Trackers", null);
        holder.SetActive(false); // keeps its own play action out of the state machine
        UITracker ui = holder.AddComponent(new UITracker
        {
            makeTracker = owner =>
            {
                var go = new GameObject(owner.World, "Arrow", owner.Transform);
                return go.AddComponent(new Tracker { mainCamera = camera, ScreenSize = new(W, H), DisplaySize = new(W, H) });
            },
        });
        var action = new UITracker.UITrackerAction(f.Game.GameStateController.GetState(GameState.IN_GAME), ui);
        Character[] all = f.Level.characters;
        Character[] others = [.. all.Where(c => !c.IsPlayer)];
        int Index(Character c) => Array.IndexOf(all, c);
        f.Level.player!.SetPosition(Vector3.Zero);
        others[0].SetPosition(new Vector3(300, 0, 0)); // out of view, killable
        others[1].SetPosition(new Vector3(-300, 0, 0)); // out of view, shielded
        others[1].CanDie = false;
        others[2].SetPosition(new Vector3(0, 0, 300)); // out of view, dead
        others[2].Die();
        others[3].SetPosition(new Vector3(1, 0, 2)); // in view

        // The countdown makes the arrows; play's first frame only points them.
        action.Reserve(all.Length);
        Assert.Equal(5, action.trackers.Count);
        long before = GC.GetAllocatedBytesForCurrentThread();
        action.OnEnter();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        action.OnUpdate();

        Assert.Equal(5, action.trackers.Count);
        Assert.True(action.trackers[Index(others[0])].Shown);
        Assert.False(action.trackers[Index(others[1])].Shown);
        Assert.False(action.trackers[Index(others[2])].Shown);
        Assert.False(action.trackers[Index(others[3])].Shown);

        // Walking into view takes the arrow away.
        others[0].SetPosition(new Vector3(2, 0, 2));
        action.OnUpdate();
        Assert.False(action.trackers[Index(others[0])].Shown);

        // A smaller level reuses the first arrows and leaves the rest hidden.
        action.OnExit();
        Assert.All(action.trackers, t => Assert.False(t.Shown));
        List<Tracker> made = [.. action.trackers];
        f.Level.characters = all[..3];
        action.OnEnter();
        Assert.Equal(3, action.activeTrackerCount);
        Assert.Equal(made, action.trackers);
    }
}
