using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Tweens;

namespace Outgrow.Engine.UI;

/// <summary>
/// A horizontal paged scroll view: its element is the viewport (give it a <see cref="UiMask"/>), and
/// <see cref="Content"/> holds pages one viewport wide side by side. A drag moves the content; letting go
/// snaps to the nearest page, or the next one in the flick's direction when the drag went a quarter page.
/// </summary>
public sealed class UiScrollView : Component, IDragHandler
{
    private float dragStartX;
    private Tween? snap;
    private int page;

    public UiElement? Content { get; set; }
    public int PageCount { get; set; } = 1;

    public int CurrentPage => page;

    public event Action<int>? PageChanged;

    private float PageWidth => GetComponent<UiElement>()?.Rect.Size.X ?? 1f;

    protected override void Awake()
    {
        if (GetComponent<UiElement>() is { } element)
            element.RaycastTarget = true;
    }

    public void OnBeginDrag(Vector2 point)
    {
        snap?.Kill();
        dragStartX = Content?.AnchoredPosition.X ?? 0f;
    }

    public void OnDrag(Vector2 fromStart)
    {
        if (Content is null)
            return;
        float min = -(PageCount - 1) * PageWidth;
        float x = dragStartX + fromStart.X;
        // Rubber band past the ends.
        if (x > 0f)
            x *= 0.35f;
        else if (x < min)
            x = min + ((x - min) * 0.35f);
        Content.AnchoredPosition = new Vector2(x, Content.AnchoredPosition.Y);
    }

    public void OnEndDrag(Vector2 fromStart)
    {
        int target = page;
        if (fromStart.X < -PageWidth * 0.25f)
            target = page + 1;
        else if (fromStart.X > PageWidth * 0.25f)
            target = page - 1;
        ScrollToPage(target, animate: true);
    }

    public void ScrollToPage(int index, bool animate)
    {
        index = Math.Clamp(index, 0, Math.Max(0, PageCount - 1));
        bool changed = index != page;
        page = index;
        if (Content is { } content)
        {
            float x = -index * PageWidth;
            snap?.Kill();
            if (animate && GameObject.ActiveInHierarchy)
                snap = World.Tweens.Value(content.AnchoredPosition.X, x, 0.25f, v => content.AnchoredPosition = new Vector2(v, content.AnchoredPosition.Y)).SetEase(Ease.OutCubic).SetUpdate(true);
            else
                content.AnchoredPosition = new Vector2(x, content.AnchoredPosition.Y);
        }
        if (changed)
            PageChanged?.Invoke(index);
    }
}

/// <summary>
/// Keeps an element over a point of the 3D world as the camera sees it (a name tag, a cooldown bar).
/// The element is hidden while the point is behind the camera.
/// </summary>
public sealed class UiWorldFollower : Component, ILateUpdatable
{
    public Transform? Target { get; set; }

    /// <summary>World offset from the target (or the world point when there is no target).</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Extra canvas offset, y downward.</summary>
    public Vector2 CanvasOffset { get; set; }

    public void OnLateUpdate() => Follow();

    /// <summary>Places the element now; camera and canvas as they are.</summary>
    public void Follow()
    {
        UiElement? element = GetComponent<UiElement>();
        UiCanvas? canvas = element?.Canvas;
        Camera? camera = World.GetService<CameraRig>()?.Camera;
        if (element is null || canvas is null || camera is null)
            return;
        Vector3 point = (Target?.Position ?? Vector3.Zero) + WorldOffset;
        Vector3 viewport = camera.WorldToViewportPoint(point);
        element.Hidden = viewport.Z <= camera.NearClipPlane;
        element.AnchorMin = Vector2.Zero;
        element.AnchorMax = Vector2.Zero;
        // Viewport origin is bottom left; the canvas's is top left.
        element.AnchoredPosition = new Vector2(viewport.X * canvas.Size.X, (1f - viewport.Y) * canvas.Size.Y) + CanvasOffset;
    }

    /// <summary>Canvas point (top-left origin) of a viewport point (bottom-left origin).</summary>
    public static Vector2 ViewportToCanvas(Vector3 viewport, Vector2 canvasSize) => new(viewport.X * canvasSize.X, (1f - viewport.Y) * canvasSize.Y);
}
