using System.Numerics;
using Outgrow.Engine.Input;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.UI;

/// <summary>Takes presses and releases of the pointer; points are in canvas reference pixels.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 point);

    /// <summary>The press ended; <paramref name="inside"/> is true when it ended on the element (a click).</summary>
    void OnPointerUp(Vector2 point, bool inside);

    /// <summary>The press was taken over by a drag (a scroll view under a button) and will not click.</summary>
    void OnPointerCancel();
}

/// <summary>Takes drags that start on it or on an element inside it.</summary>
public interface IDragHandler
{
    void OnBeginDrag(Vector2 point);

    /// <summary>The drag moved; <paramref name="fromStart"/> is the pointer's offset from where it began.</summary>
    void OnDrag(Vector2 fromStart);

    void OnEndDrag(Vector2 fromStart);
}

/// <summary>
/// Routes the pointer to the UI before the world updates: a press goes to the topmost element under it
/// (highest canvas sort order, then last drawn), and any press the UI takes is marked on the input so the
/// joysticks never see it. The host calls <see cref="Process"/> once per frame after feeding the input.
/// </summary>
public sealed class UiPointer
{
    /// <summary>Pointer travel (reference pixels) after which a press becomes a drag when something can drag.</summary>
    public const float DragThreshold = 18f;

    private readonly List<UiCanvas> canvases = [];
    private IPointerHandler? pressed;
    private UiElement? pressedElement;
    private IDragHandler? dragTarget;
    private UiCanvas? pressCanvas;
    private Vector2 pressPoint;
    private bool dragging;

    private static readonly Comparison<UiCanvas> ByTopFirst = static (a, b) => b.SortOrder.CompareTo(a.SortOrder);

    /// <summary>The one pointer router of a world.</summary>
    public static UiPointer For(World world)
    {
        UiPointer? pointer = world.GetService<UiPointer>();
        if (pointer is null)
        {
            pointer = new UiPointer();
            world.SetService(pointer);
        }
        return pointer;
    }

    /// <summary>The element that took the current press, if any.</summary>
    public UiElement? PressedElement => pressedElement;

    public bool IsDragging => dragging;

    public void Process(World world, Vector2 screenSize)
    {
        InputState input = world.Input;
        canvases.Clear();
        world.Objects.FindObjectsOfType(canvases);
        canvases.Sort(ByTopFirst);
        foreach (UiCanvas canvas in canvases)
            canvas.LayoutFor(screenSize);

        if (input.PointerPressedThisFrame)
            Press(input);
        else if (input.PointerDown)
            Move(input);
        if (input.PointerReleasedThisFrame)
            Release(input);
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public UiElement? HitTest(World world, Vector2 screenPoint, Vector2 screenSize)
    {
        canvases.Clear();
        world.Objects.FindObjectsOfType(canvases);
        canvases.Sort(ByTopFirst);
        foreach (UiCanvas canvas in canvases)
        {
            canvas.LayoutFor(screenSize);
            if (canvas.IsActiveAndEnabled && HitTree(canvas.GameObject, canvas.FromScreen(screenPoint)) is { } hit)
                return hit;
        }
        return null;
    }

    private void Press(InputState input)
    {
        Reset();
        foreach (UiCanvas canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            Vector2 point = canvas.FromScreen(input.PointerPosition);
            UiElement? hit = HitTree(canvas.GameObject, point);
            if (hit is null)
                continue;
            input.PointerCapturedByUi = true;
            pressCanvas = canvas;
            pressPoint = point;
            pressedElement = hit;
            pressed = FindUp<IPointerHandler>(hit.GameObject, out UiElement? handlerElement);
            if (handlerElement is not null)
                pressedElement = handlerElement;
            dragTarget = FindUp<IDragHandler>(hit.GameObject, out _);
            pressed?.OnPointerDown(point);
            return;
        }
    }

    private void Move(InputState input)
    {
        if (pressCanvas is null || dragTarget is null)
            return;
        Vector2 offset = pressCanvas.FromScreen(input.PointerPosition) - pressPoint;
        if (!dragging)
        {
            if (offset.Length() < DragThreshold)
                return;
            dragging = true;
            if (pressed is not null && !ReferenceEquals(pressed, dragTarget))
            {
                pressed.OnPointerCancel();
                pressed = null;
            }
            dragTarget.OnBeginDrag(pressPoint);
        }
        dragTarget.OnDrag(offset);
    }

    private void Release(InputState input)
    {
        if (pressCanvas is not null)
        {
            Vector2 point = pressCanvas.FromScreen(input.PointerPosition);
            if (dragging && dragTarget is not null)
            {
                dragTarget.OnEndDrag(point - pressPoint);
            }
            else if (pressed is not null && pressedElement is not null)
            {
                bool live = pressedElement.IsActiveAndEnabled && !pressedElement.IsDestroyed;
                bool inside = live && IsVisible(pressedElement) && pressedElement.DrawnContains(point);
                pressed.OnPointerUp(point, inside);
            }
        }
        Reset();
    }

    private void Reset()
    {
        pressed = null;
        pressedElement = null;
        dragTarget = null;
        pressCanvas = null;
        dragging = false;
    }

    /// <summary>Last-drawn first: children in reverse order before their parent.</summary>
    private static UiElement? HitTree(GameObject go, Vector2 point)
    {
        if (!go.ActiveInHierarchy)
            return null;
        UiElement? self = null;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case UiElement { Hidden: true }:
                    return null;
                case UiGroup { Enabled: true } group when !group.Interactable || group.Alpha <= 0.001f:
                    return null;
                case UiMask mask when mask.Enabled && mask.GetComponent<UiElement>() is { } masked && !masked.DrawnContains(point):
                    return null;
                case UiElement element when element.Enabled && self is null:
                    self = element;
                    break;
            }
        }
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--)
        {
            UiElement? hit = HitTree(go.Transform.GetChild(i).GameObject, point);
            if (hit is not null)
                return hit;
        }
        if (self is not null && self.RaycastTarget && self.DrawnContains(point))
            return self;
        return null;
    }

    private static bool IsVisible(UiElement element)
    {
        for (Transform? t = element.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiElement>() is { Hidden: true })
                return false;
        }
        return true;
    }

    private static T? FindUp<T>(GameObject go, out UiElement? element) where T : class
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            GameObject g = t.GameObject;
            for (int i = 0; i < g.ComponentCount; i++)
            {
                if (g.GetComponentAt(i) is T handler && g.GetComponentAt(i).Enabled)
                {
                    element = g.GetComponent<UiElement>();
                    return handler;
                }
            }
        }
        element = null;
        return null;
    }
}

/// <summary>Clips the drawing and the hit tests of an element's children to its rectangle.</summary>
public sealed class UiMask : Component
{
}
