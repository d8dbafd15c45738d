using System.Numerics;
using Outgrow.Engine.Input;
using Raylib_cs;

namespace Outgrow.Desktop.Platform;

/// <summary>Reads the mouse (or a touch screen's first touch, which raylib reports as the mouse) and the keys each frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
    ];

    private readonly Key[] down = new Key[KeyMap.Length];

    public void Feed(InputState input)
    {
        int count = 0;
        foreach ((KeyboardKey from, Key to) in KeyMap)
        {
            if (Raylib.IsKeyDown(from))
                down[count++] = to;
        }
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Feed(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), down.AsSpan(0, count));
    }
}
