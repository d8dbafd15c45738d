using System.Numerics;
using Outgrow.Engine.Input;
using Raylib_cs;

namespace Outgrow.Desktop.Platform;

/// <summary>
/// Reads the mouse (or a touch screen's first touch, which raylib reports as the mouse) and the keys each frame.
/// Presses come from the window's events rather than from the state at the frame's end, so a tap pressed and
/// released between two frames still reaches the game as a pressed frame and a released frame.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
    ];

    // A gamepad's face button strikes and its Start button pauses, as Space and Escape do.
    private static readonly (GamepadButton From, Key To)[] PadMap =
    [
        (GamepadButton.RightFaceDown, Key.Space), (GamepadButton.RightFaceRight, Key.Space), (GamepadButton.MiddleRight, Key.Escape),
    ];

    // Below this a stick at rest drifts; the figure should stand still.
    private const float StickDeadZone = 0.2f;
    private const int Pad = 0;

    private readonly Key[] down = new Key[KeyMap.Length];
    private readonly ButtonEdges pointer = new();
    private readonly ButtonEdges[] keys = new ButtonEdges[KeyMap.Length];
    private readonly bool[] pressedThisFrame = new bool[KeyMap.Length];

    public RaylibInput()
    {
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new ButtonEdges();
        HearsButtonEvents = MouseButtonEvents.Install(pointer);
    }

    /// <summary>True when the mouse button's own events are heard; otherwise only raylib's per-frame state is.</summary>
    public bool HearsButtonEvents { get; }

    public void Feed(InputState input)
    {
        ReadKeyQueue();
        int count = 0;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            ButtonEdges key = keys[i];
            if (pressedThisFrame[i])
                key.Push(true);
            bool held = Raylib.IsKeyDown(KeyMap[i].From) && !(KeyMap[i].From == KeyboardKey.Enter && AltHeld());
            key.Push(held || PadHolds(KeyMap[i].To));
            if (key.Next())
                down[count++] = KeyMap[i].To;
        }
        // The button's events were queued by the relay while the window polled; the state now settles any it missed.
        pointer.Push(Raylib.IsMouseButtonDown(MouseButton.Left));
        input.PadAxes = Raylib.IsGamepadAvailable(Pad) ? StickAxes() : Vector2.Zero;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Feed(Raylib.GetMousePosition(), pointer.Next(), down.AsSpan(0, count));
    }

    public static bool AltHeld() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>F11, or Alt with Enter, pressed this frame: the full-screen switch.</summary>
    public static bool FullScreenPressed() => Raylib.IsKeyPressed(KeyboardKey.F11) || (AltHeld() && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));

    private static bool PadHolds(Key key)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
            return false;
        foreach ((GamepadButton from, Key to) in PadMap)
        {
            if (to == key && Raylib.IsGamepadButtonDown(Pad, from))
                return true;
        }
        return false;
    }

    /// <summary>The left stick with its rest drift cut away; the pad's y grows downward, the game's upward.</summary>
    private static Vector2 StickAxes()
    {
        var v = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        float length = v.Length();
        if (length < StickDeadZone)
            return Vector2.Zero;
        return v * (MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone)) / length);
    }

    // raylib queues every key press of the frame, however short; its key state alone misses a tap.
    private void ReadKeyQueue()
    {
        Array.Clear(pressedThisFrame);
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            for (int i = 0; i < KeyMap.Length; i++)
            {
                if ((int)KeyMap[i].From == pressed && !(pressed == (int)KeyboardKey.Enter && AltHeld()))
                    pressedThisFrame[i] = true;
            }
        }
    }
}
