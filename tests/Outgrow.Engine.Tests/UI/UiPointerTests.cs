/*
 * Checks how pointer input reaches UI elements: which one takes a press, when a click counts, how
 * scale and masks change the hit area, how scrolling cancels a press, and how pivots affect
 * layout. Scene.Frame plays one frame by feeding the input, letting UiPointer process it and then
 * stepping the world. Tap is a frame with the pointer down followed by one with it up. Buttons add
 * their names to a log, which the tests compare with the expected clicks.
 */
using System.Numerics;
using Outgrow.Engine.Input;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.UI;

/// <summary>A canvas at reference size on a 540×960 screen (half scale), stepped like the window host does.</summary>
public class UiPointerTests
{
    private static readonly Vector2 Screen = new(540, 960);
    private static readonly Key[] NoKeys = [];

    private sealed class Scene : IDisposable
    {
        public readonly World World = new();
        public readonly Joystick Stick;

        public Scene() => Stick = World.Input.AddJoystick("Movement");

        public GameObject Canvas(int order)
        {
            var go = new GameObject(World, "Canvas" + order, null);
            go.AddComponent(new UiCanvas { SortOrder = order });
            return go;
        }

        public UiButton Button(GameObject parent, string name, Vector2 centre, Vector2 size, List<string> log)
        {
            var go = new GameObject(World, name, parent.Transform);
            go.AddComponent(new UiImage()).Place(Vector2.Zero, centre, size);
            var button = go.AddComponent(new UiButton());
            button.Clicked += () => log.Add(name);
            return button;
        }

        /// <summary>One frame with the pointer at a reference-canvas point.</summary>
        public void Frame(Vector2 canvasPoint, bool down)
        {
            // The order matters: UiPointer reads the input just fed, and it must claim a press
            // before the step, in which the joystick could otherwise take it. The factor 0.5 turns
            // canvas units into pixels of the 540 by 960 screen.
            World.Input.ScreenSize = Screen;
            World.Input.Feed(canvasPoint * 0.5f, down, NoKeys);
            UiPointer.For(World).Process(World, Screen);
            World.Step(1f / 60);
        }

        public void Tap(Vector2 at)
        {
            Frame(at, true);
            Frame(at, false);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheTopmostElementTakesThePressAndTheJoystickNeverSeesIt()
    {
        using var s = new Scene();
        var log = new List<string>();
        GameObject low = s.Canvas(0), high = s.Canvas(5);
        s.Button(low, "under", new Vector2(300, 300), new Vector2(200), log);
        s.Button(high, "over", new Vector2(300, 300), new Vector2(200), log);
        UiButton later = s.Button(low, "first", new Vector2(700, 300), new Vector2(200), log);
        s.Button(low, "second", new Vector2(720, 300), new Vector2(200), log);

        // Both buttons cover the same square, so only the canvas sort order can decide between
        // them.
        s.Tap(new Vector2(300, 300));
        s.Tap(new Vector2(610, 300));   // only "first" is there
        s.Tap(new Vector2(710, 300));   // both; "second" is drawn later, so on top
        later.Transform.SetAsLastSibling();
        s.Tap(new Vector2(710, 300));   // now "first" is on top
        Assert.Equal(["over", "first", "second", "first"], log);

        // A press on a button never starts the stick, even when dragged far.
        s.Frame(new Vector2(300, 300), true);
        Assert.True(s.World.Input.PointerCapturedByUi);
        // Dragged 600 units down and off the button, the press still belongs to the UI.
        s.Frame(new Vector2(300, 900), true);
        Assert.False(s.Stick.IsDragging);
        Assert.Equal(Vector2.Zero, s.Stick.Axes);
        s.Frame(new Vector2(300, 900), false);

        // A press on empty screen goes to the stick.
        s.Frame(new Vector2(500, 1500), true);
        Assert.False(s.World.Input.PointerCapturedByUi);
        s.Frame(new Vector2(500, 1700), true);
        Assert.True(s.Stick.IsDragging);
        // The drag went from y 1500 to 1700, and canvas y grows downward, so the stick reads as
        // pulled down.
        Assert.True(s.Stick.Vertical < 0f);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameLiveInteractableButton()
    {
        using var s = new Scene();
        var log = new List<string>();
        GameObject canvas = s.Canvas(0);
        UiButton a = s.Button(canvas, "a", new Vector2(200, 200), new Vector2(200), log);
        s.Button(canvas, "b", new Vector2(600, 200), new Vector2(200), log);

        s.Frame(new Vector2(200, 200), true);
        Assert.True(a.IsHeld);
        s.Frame(new Vector2(600, 200), false);  // released over another button
        Assert.Empty(log);

        a.Interactable = false;
        s.Tap(new Vector2(200, 200));
        Assert.Empty(log);
        a.Interactable = true;

        s.Frame(new Vector2(200, 200), true);
        a.GameObject.SetActive(false);          // its screen closed mid-press
        s.Frame(new Vector2(200, 200), false);
        Assert.Empty(log);
        a.GameObject.SetActive(true);

        var hidden = new GameObject(s.World, "cover", canvas.Transform).AddComponent(new UiGroup { Interactable = false });
        hidden.Stretch();
        // The group can be hit and covers the canvas, so only its being non-interactable lets the
        // tap through.
        hidden.RaycastTarget = true;
        s.Tap(new Vector2(200, 200));           // a non-interactable group takes nothing
        Assert.Equal(["a"], log);
    }

    [Fact]
    public void ScaledElementsAreHitWhereTheyAreDrawnAndMasksClipHits()
    {
        using var s = new Scene();
        var log = new List<string>();
        GameObject canvas = s.Canvas(0);
        var panel = new GameObject(s.World, "panel", canvas.Transform).AddComponent(new UiElement());
        panel.Place(Vector2.Zero, new Vector2(500, 500), new Vector2(400));
        s.Button(panel.GameObject, "inner", new Vector2(150, 150), new Vector2(100), log); // panel-local: centre at 450,450
        panel.Transform.LocalScale = new Vector3(2f, 2f, 1f);                             // about the panel's centre 500,500
        // The panel spans 300 to 700 unscaled. Doubled about its centre at 500 it spans 100 to
        // 900.
        Assert.Equal(new UiRect(new Vector2(100, 100), new Vector2(800)), panel.DrawnRect);

        // The button's centre moves from 450 to 500 - 2 * 50 = 400 and its size to 200, so it is
        // drawn from 300 to 500. The second tap at 360 lies outside the laid-out square of 400 to
        // 500 and hits only if the scale is taken into account.
        s.Tap(new Vector2(450, 450));  // laid-out place, now drawn at 400±100
        s.Tap(new Vector2(360, 360));
        Assert.Equal(["inner", "inner"], log);

        panel.Transform.LocalScale = Vector3.One;
        var viewport = new GameObject(s.World, "viewport", canvas.Transform);
        viewport.AddComponent(new UiElement()).Place(Vector2.Zero, new Vector2(900, 900), new Vector2(200));
        viewport.AddComponent(new UiMask());
        s.Button(viewport, "clipped", new Vector2(150, 100), new Vector2(200), log); // spans 850..1050 in x, the mask ends at 1000
        // The first point is on the button but beyond the mask; the second is inside both.
        s.Tap(new Vector2(1020, 900));
        s.Tap(new Vector2(950, 900));
        Assert.Equal(["inner", "inner", "clipped"], log);
    }

    [Fact]
    public void DraggingAPagedScrollViewCancelsTheButtonUnderTheFingerAndSnapsToAPage()
    {
        using var s = new Scene();
        var log = new List<string>();
        GameObject canvas = s.Canvas(0);
        var viewportGo = new GameObject(s.World, "viewport", canvas.Transform);
        viewportGo.AddComponent(new UiElement()).Place(Vector2.Zero, new Vector2(540, 500), new Vector2(600, 400));
        viewportGo.AddComponent(new UiMask());
        var content = new GameObject(s.World, "content", viewportGo.Transform).AddComponent(new UiElement());
        content.Stretch();
        var scroll = viewportGo.AddComponent(new UiScrollView { Content = content, PageCount = 3 });
        s.Button(content.GameObject, "page0", new Vector2(300, 200), new Vector2(300), log);

        // The press lands on the centre of the page button at 540, 500. The pointer then moves 240
        // units left, 0.4 of the 600 wide page, which is enough to turn to the next one.
        s.Frame(new Vector2(540, 500), true);
        for (int x = 520; x >= 300; x -= 20)
            s.Frame(new Vector2(x, 500), true);
        s.Frame(new Vector2(300, 500), false);
        // Half a second of frames with the pointer up gives the snap time to finish.
        for (int i = 0; i < 30; i++)
            s.Frame(new Vector2(300, 500), false);
        Assert.Empty(log);
        Assert.Equal(1, scroll.CurrentPage);
        // One page is the viewport's width, so page 1 puts the content at -600.
        Assert.Equal(-600f, content.AnchoredPosition.X, 1);

        // With three pages the last index is 2, so 7 is clamped to it, and the content stands at
        // -1200 at once.
        scroll.ScrollToPage(7, animate: false);
        Assert.Equal(2, scroll.CurrentPage);
        Assert.Equal(-1200f, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void AnchoredPositionAndSizeFollowThePivot()
    {
        using var world = new World();
        var go = new GameObject(world, "e", null);
        var e = go.AddComponent(new UiElement());
        e.Place(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(200, 50));
        Assert.Equal(new Vector2(0, 100), e.AnchoredPosition);
        // Moving the pivot leaves the rectangle where it is and changes the position instead: from
        // the centre to the top-left corner is 100 left and 25 up, so (0, 100) becomes (-100, 75).
        e.Pivot = new Vector2(0f, 0f);
        Assert.Equal(new Vector2(-100, 75), e.AnchoredPosition);
        e.SizeDelta = new Vector2(400, 50);   // grows to the right of the top-left pivot
        // The anchor lies at x 540, so the left edge stays at 540 - 100 = 440 while the width
        // doubles.
        Assert.Equal(new UiRect(new Vector2(440, 75), new Vector2(400, 50)), e.Rect);
    }
}
