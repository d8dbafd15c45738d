using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Engine.Tests.UI;

/// <summary>Turns about the view axis on the 1080×1920 canvas (y down; a positive angle turns counterclockwise).</summary>
public class UiTurnTests
{
    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    // A 200×100 box centred at 540,960 (corners 440,910 and 640,1010), turned about a pivot, maybe scaled;
    // "nested" measures instead a 20×20 child at the box's right end (laid out at 630..650, 950..970).
    public static TheoryData<float, float, float, float, bool, float, float, float, float> Cases => new()
    {
        { 0f, 0.5f, 0.5f, 1f, false, 440f, 910f, 640f, 1010f },
        { 90f, 0.5f, 0.5f, 1f, false, 490f, 1060f, 590f, 860f },        // top left ends bottom left
        { 180f, 0f, 0f, 1f, false, 440f, 910f, 240f, 810f },            // about the top left corner
        { 30f, 0.5f, 0.5f, 2f, false, 316.8f, 973.4f, 763.2f, 946.6f }, // the right end lifts
        { -90f, 1f, 1f, 1f, false, 740f, 810f, 640f, 1010f },            // clockwise about the bottom right
        { 90f, 0.5f, 0.5f, 1f, true, 530f, 870f, 550f, 850f },          // the child rides its parent's turn
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CornersFollowTheTurnAboutThePivotAndMapBack(float degrees, float pivotX, float pivotY, float scale, bool nested,
        float tlX, float tlY, float brX, float brY)
    {
        using var world = new World();
        var canvas = new GameObject(world, "Canvas", null);
        canvas.AddComponent(new UiCanvas());
        UiElement box = new GameObject(world, "Box", canvas.Transform).AddComponent(new UiElement());
        box.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        box.Pivot = new Vector2(pivotX, pivotY);
        box.Transform.LocalRotation = Turn(degrees);
        box.Transform.LocalScale = new Vector3(scale, scale, 1f);
        UiElement measured = box;
        if (nested)
        {
            measured = new GameObject(world, "Child", box.Transform).AddComponent(new UiElement());
            measured.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(20));
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        measured.GetDrawnCorners(corners);
        AssertNear(new Vector2(tlX, tlY), corners[0]);
        AssertNear(new Vector2(brX, brY), corners[2]);
        // Opposite corners stay opposite: the quad keeps its centre and diagonal length.
        UiRect laid = measured.Rect;
        Assert.Equal(laid.Size.Length() * scale, Vector2.Distance(corners[0], corners[2]), 2);
        Assert.Equal(Vector2.Distance(corners[1], corners[3]), Vector2.Distance(corners[0], corners[2]), 2);

        // Hit tests use the same turn: each drawn corner maps back onto the laid-out one.
        AssertNear(laid.Min, measured.ToLaidOut(corners[0]));
        AssertNear(laid.Max, measured.ToLaidOut(corners[2]));
        Vector2 drawnCentre = (corners[0] + corners[2]) / 2f;
        Assert.True(measured.DrawnContains(drawnCentre));
    }

    [Fact]
    public void ATurnedBarIsHitAlongItsDrawnLengthNotItsLaidOutOne()
    {
        using var world = new World();
        var canvas = new GameObject(world, "Canvas", null);
        canvas.AddComponent(new UiCanvas());
        UiElement bar = new GameObject(world, "Bar", canvas.Transform).AddComponent(new UiElement());
        bar.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(600, 60));   // 240..840 × 930..990
        bar.Transform.LocalRotation = Turn(90f);                             // drawn upright: 510..570 × 660..1260

        Assert.False(bar.DrawnContains(new Vector2(800, 960)));
        Assert.True(bar.DrawnContains(new Vector2(540, 700)));
        Assert.True(bar.DrawnContains(new Vector2(560, 1240)));
        Assert.False(bar.DrawnContains(new Vector2(600, 1240)));

        bar.Transform.LocalScale = new Vector3(0f, 0f, 1f);                  // popped to nothing: never hit
        Assert.False(bar.DrawnContains(new Vector2(540, 960)));
        Assert.Equal(0f, new GameObject(world, "Plain", canvas.Transform).AddComponent(new UiElement()).ViewAngle);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.2f, $"expected {expected}, got {actual}");
}
