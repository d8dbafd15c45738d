using Outgrow.Engine.Storage;

namespace Outgrow.Desktop.Platform;

/// <summary>
/// The window's size and position as the player left them, kept in the settings store between runs. Stored
/// numbers are range-checked: a value out of range (another monitor, a damaged store) falls back to the default.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y)
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";
    public const int MinSize = 270, MaxSize = 8192;

    /// <summary>Where the last run's window stood, or the given default size with no position.</summary>
    public static WindowPlacement Load(ISettingsStore store, int defaultWidth, int defaultHeight)
    {
        int w = store.GetInt(WidthKey, 0), h = store.GetInt(HeightKey, 0);
        if (w < MinSize || h < MinSize || w > MaxSize || h > MaxSize)
            return new WindowPlacement(defaultWidth, defaultHeight, null, null);
        if (!store.HasKey(XKey) || !store.HasKey(YKey))
            return new WindowPlacement(w, h, null, null);
        int x = store.GetInt(XKey), y = store.GetInt(YKey);
        return new WindowPlacement(w, h, x, y);
    }

    /// <summary>The position, kept only if the window's title bar would land on the screen; otherwise none.</summary>
    public WindowPlacement OnScreen(int screenWidth, int screenHeight)
    {
        const int Grip = 64;
        if (X is not int x || Y is not int y)
            return this;
        bool visible = screenWidth > 0 && screenHeight > 0 && x > -Width + Grip && x < screenWidth - Grip && y >= 0 && y < screenHeight - Grip;
        return visible ? this : this with { X = null, Y = null };
    }

    public void Save(ISettingsStore store)
    {
        if (Width < MinSize || Height < MinSize || Width > MaxSize || Height > MaxSize)
            return;
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        if (X is int x && Y is int y)
        {
            store.SetInt(XKey, x);
            store.SetInt(YKey, y);
        }
    }
}
