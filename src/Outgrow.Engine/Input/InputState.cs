using System.Numerics;

namespace Outgrow.Engine.Input;

/// <summary>Keys the game reads. The desktop layer maps its own key codes onto these.</summary>
public enum Key
{
    None,
    W, A, S, D,
    Up, Down, Left, Right,
    Space, Enter, Escape,
    Count,
}

/// <summary>
/// What the player's hands did this frame, fed by the host before each frame: the pointer (mouse or touch)
/// and keys. The named on-screen joysticks read from it; presses that the UI took never reach them.
/// </summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] keysPrevious = new bool[(int)Key.Count];
    private readonly Dictionary<string, Joystick> joysticks = new(StringComparer.Ordinal);
    private bool pointerPreviouslyDown;

    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>The touch (or mouse button) released in the current frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Set by the UI when the current press landed on one of its elements.</summary>
    public bool PointerCapturedByUi { get; set; }

    /// <summary>A gamepad's left stick this frame, in −1..1 with up positive; the keys win when both are used.</summary>
    public Vector2 PadAxes { get; set; }

    /// <summary>Screen size in pixels, so sticks can size themselves.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public Joystick AddJoystick(string name)
    {
        if (joysticks.TryGetValue(name, out Joystick? existing))
            return existing;
        var stick = new Joystick(name);
        joysticks.Add(name, stick);
        return stick;
    }

    public Joystick? GetJoystick(string name) => joysticks.TryGetValue(name, out Joystick? stick) ? stick : null;

    public IEnumerable<Joystick> Joysticks => joysticks.Values;

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !keysPrevious[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && keysPrevious[(int)key];

    /// <summary>Hears every feed as it arrives, so a run's hands can be written down and played back.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Feeds one frame of raw input. Call once per frame, before the world updates.</summary>
    public void Feed(Vector2 pointer, bool pointerDown, ReadOnlySpan<Key> keysDown)
    {
        Recorder?.OnFeed(pointer, pointerDown, keysDown);
        Array.Copy(keys, keysPrevious, keys.Length);
        Array.Clear(keys);
        foreach (Key k in keysDown)
        {
            if (k > Key.None && k < Key.Count)
                keys[(int)k] = true;
        }
        PointerPosition = pointer;
        PointerDown = pointerDown;
        PointerPressedThisFrame = pointerDown && !pointerPreviouslyDown;
        PointerReleasedThisFrame = !pointerDown && pointerPreviouslyDown;
        pointerPreviouslyDown = pointerDown;
    }

    /// <summary>Moves the sticks from this frame's input; run after the UI had its chance to capture the press.</summary>
    internal void UpdateJoysticks()
    {
        Vector2 keyAxes = KeyboardAxes();
        foreach (Joystick stick in joysticks.Values)
            stick.Update(this, keyAxes);
        if (!PointerDown)
            PointerCapturedByUi = false;
    }

    private Vector2 KeyboardAxes()
    {
        float x = 0f, y = 0f;
        if (GetKey(Key.A) || GetKey(Key.Left)) x -= 1f;
        if (GetKey(Key.D) || GetKey(Key.Right)) x += 1f;
        if (GetKey(Key.W) || GetKey(Key.Up)) y += 1f;
        if (GetKey(Key.S) || GetKey(Key.Down)) y -= 1f;
        var v = new Vector2(x, y);
        if (v == Vector2.Zero)
            v = PadAxes;
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
}

/// <summary>
/// A floating on-screen stick: it appears where a press began on the play area and follows the drag.
/// Arrow keys and WASD feed the same axes. Axes are in −1..1, vertical up positive.
/// </summary>
public sealed class Joystick
{
    private bool dragging;
    private bool keyboardActive;

    internal Joystick(string name) => Name = name;

    public string Name { get; }
    public bool Enabled { get; set; } = true;

    /// <summary>Drag distance for a full deflection, as a share of the screen's shorter side.</summary>
    public float RadiusFraction { get; set; } = 0.12f;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Axes => new(Horizontal, Vertical);

    /// <summary>True while a finger (or the mouse) drives the stick; the desktop layer draws it then.</summary>
    public bool IsDragging => dragging;

    /// <summary>True while the keyboard drives the stick this frame.</summary>
    public bool IsKeyboardActive => keyboardActive;

    /// <summary>Where the press began, in screen pixels.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>Where the knob is drawn, in screen pixels.</summary>
    public Vector2 Knob { get; private set; }

    public float RadiusPixels { get; private set; } = 1f;

    /// <summary>Releases the stick and zeroes the axes.</summary>
    public void ResetAxes()
    {
        dragging = false;
        Horizontal = 0f;
        Vertical = 0f;
    }

    internal void Update(InputState input, Vector2 keyAxes)
    {
        RadiusPixels = MathF.Max(8f, MathF.Min(input.ScreenSize.X, input.ScreenSize.Y) * RadiusFraction);
        if (!Enabled)
        {
            ResetAxes();
            keyboardActive = false;
            return;
        }
        if (input.PointerPressedThisFrame && !input.PointerCapturedByUi)
        {
            dragging = true;
            Center = input.PointerPosition;
        }
        if (!input.PointerDown)
            dragging = false;

        Vector2 axes = Vector2.Zero;
        if (dragging)
        {
            Vector2 offset = input.PointerPosition - Center;
            float length = offset.Length();
            if (length > RadiusPixels)
                offset *= RadiusPixels / length;
            Knob = Center + offset;
            // Screen y grows downward; the stick's vertical axis grows upward.
            axes = new Vector2(offset.X / RadiusPixels, -offset.Y / RadiusPixels);
        }
        keyboardActive = keyAxes != Vector2.Zero;
        if (keyboardActive)
            axes = keyAxes;
        Horizontal = Math.Clamp(axes.X, -1f, 1f);
        Vertical = Math.Clamp(axes.Y, -1f, 1f);
    }
}
