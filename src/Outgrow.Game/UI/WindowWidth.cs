using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;

namespace Outgrow.Game.UI;

/// <summary>
/// Widens an element of the centred portrait column to the window's whole width, so what it anchors to its
/// corners (the coin counter, the settings gear) sits in the window's corners in landscape too. It stays in the
/// column's hierarchy, so it keeps its place in the drawing order among the screens.
/// </summary>
public sealed class WindowWidth : Component, IUpdatable
{
    public UiElement? element;

    /// <summary>The width of the column the element lives in, in reference pixels.</summary>
    public float columnWidth = 1080f;

    protected override void Awake() => Fit();

    public void OnUpdate() => Fit();

    public void Fit()
    {
        UiElement? e = element ?? GetComponent<UiElement>();
        if (e?.Canvas is not { } canvas)
            return;
        // Only ever wider: a window narrower than the column keeps the column's own layout.
        float extra = MathF.Max(0f, (canvas.Size.X - columnWidth) / 2f);
        e.AnchorMin = new(0f, 0f);
        e.AnchorMax = new(1f, 1f);
        e.OffsetMin = new(-extra, 0f);
        e.OffsetMax = new(extra, 0f);
    }
}
