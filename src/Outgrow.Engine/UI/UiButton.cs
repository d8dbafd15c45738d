using System.Numerics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Tweens;

namespace Outgrow.Engine.UI;

/// <summary>
/// A pressable element: it dips while held and springs back with an overshoot, greys its image while not
/// interactable, and raises <see cref="Clicked"/> when a press ends on it. Put it on an element's object.
/// </summary>
public class UiButton : Component, IPointerHandler
{
    public const float PressedScale = 0.92f;
    private static readonly Vector4 DisabledTint = new(0.62f, 0.62f, 0.62f, 1f);

    private bool interactable = true;
    private Vector4 normalColor = Vector4.One;
    private bool colorKept;
    private Tween? scaleTween;
    private bool held;

    /// <summary>Called for every click of every button that has <see cref="PlaysClickSound"/>; the sound manager hooks in.</summary>
    public static Action? ClickSound { get; set; }

    public event Action? Clicked;

    /// <summary>The image greyed while disabled; by default the image on the button's own object.</summary>
    public UiImage? TargetImage { get; set; }

    public bool PlaysClickSound { get; set; } = true;

    public bool IsHeld => held;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value)
                return;
            interactable = value;
            ApplyTint();
            if (!value)
                SpringBack();
        }
    }

    /// <summary>Removes every click listener (when the owner goes away).</summary>
    public void RemoveAllListeners() => Clicked = null;

    /// <summary>Runs the click as a press would, for keyboard shortcuts and tests.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled)
            return;
        if (PlaysClickSound)
            ClickSound?.Invoke();
        Clicked?.Invoke();
    }

    protected override void Awake()
    {
        TargetImage ??= GetComponent<UiImage>();
        if (GetComponent<UiElement>() is { } element)
            element.RaycastTarget = true;
        ApplyTint();
    }

    protected override void OnDisable()
    {
        held = false;
        scaleTween?.Kill();
        scaleTween = null;
        Transform.LocalScale = Vector3.One;
    }

    public void OnPointerDown(Vector2 point)
    {
        if (!interactable)
            return;
        held = true;
        scaleTween?.Kill();
        scaleTween = World.Tweens.Scale(Transform, PressedScale, 0.07f).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    public void OnPointerUp(Vector2 point, bool inside)
    {
        bool wasHeld = held;
        SpringBack();
        if (wasHeld && inside)
            Click();
    }

    public void OnPointerCancel() => SpringBack();

    private void SpringBack()
    {
        if (!held)
            return;
        held = false;
        scaleTween?.Kill();
        if (GameObject.ActiveInHierarchy)
            scaleTween = World.Tweens.Scale(Transform, 1f, 0.22f).SetEase(Ease.OutBack).SetUpdate(true);
        else
            Transform.LocalScale = Vector3.One;
    }

    private void ApplyTint()
    {
        if (TargetImage is null)
            return;
        if (!colorKept)
        {
            normalColor = TargetImage.Color;
            colorKept = true;
        }
        TargetImage.Color = interactable ? normalColor : Grey(normalColor);
    }

    /// <summary>Changes the colour the button shows while interactable.</summary>
    public void SetNormalColor(Vector4 color)
    {
        normalColor = color;
        colorKept = true;
        ApplyTint();
    }

    private static Vector4 Grey(Vector4 c)
    {
        float l = (0.3f * c.X) + (0.59f * c.Y) + (0.11f * c.Z);
        return new Vector4(l, l, l, c.W) * DisabledTint;
    }
}

/// <summary>A button that flips between on and off, showing one of two objects.</summary>
public sealed class UiToggle : UiButton
{
    private bool isOn;

    public GameObject? OnGraphic { get; set; }
    public GameObject? OffGraphic { get; set; }

    public event Action<bool>? ValueChanged;

    public UiToggle() => Clicked += () => IsOn = !IsOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            Refresh();
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/> (showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Refresh();
    }

    private void Refresh()
    {
        OnGraphic?.SetActive(isOn);
        OffGraphic?.SetActive(!isOn);
    }
}
