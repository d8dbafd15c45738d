/*
 * Alters copies of the stored lobby picture and runs them through PictureDifference. Harmless
 * changes touch every pixel a little and must match, while faults hide or move one widget
 * rectangle and must not. The faults and the size check also go through
 * ScreenReferenceTests.Compare, which returns null for a match and a message otherwise. Files it
 * leaves in DiffFolder are deleted by the tests.
 */
namespace Outgrow.Desktop.Tests.Rendering;

/// <summary>
/// The tolerant comparison on the stored lobby picture: what a different rasteriser does to a frame passes, a widget
/// moved by a few screen pixels or gone fails, and the failure leaves a difference sheet that marks it.
/// </summary>
public sealed class PictureComparisonTests
{
    // Widgets of the lobby, in reference pixels (half the screen's).
    private static readonly Rect Play = new(55, 343, 161, 49);
    private static readonly Rect Upgrade = new(78, 400, 115, 30);
    private static readonly Rect Badge = new(39, 132, 15, 16);
    private static readonly Rect Gear = new(230, 7, 31, 31);

    private static Picture Lobby() => Picture.Load(Path.Combine(ScreenReferenceTests.ReferenceFolder, "screen-lobby-540x960.png"));

    /// <summary>
    /// Each name selects an arm of the switch in the test. "same" takes the default arm, as would a
    /// misspelt name, which would then pass without testing anything.
    /// </summary>
    public static TheoryData<string> Harmless => ["same", "noise", "half-pixel shift", "brighter"];

    [Theory]
    [MemberData(nameof(Harmless))]
    public void WhatAnotherRasteriserChangesStillMatches(string change)
    {
        Picture reference = Lobby();
        Picture changed = reference.Clone();
        // The fixed seed gives the same noise sequence on each run with the same runtime.
        var random = new Random(7);
        for (int y = 0; y < changed.Height; y++)
        {
            for (int x = 0; x < changed.Width; x++)
            {
                // Alpha is left alone; the comparison reads only the three colour channels.
                for (int c = 0; c < 3; c++)
                {
                    int i = changed.Index(x, y) + c;
                    // Reads come from the reference, so a shifted pixel never feeds the next one.
                    // The noise is -6 to 6, as Next excludes its upper bound. A shift over a 0 to
                    // 255 edge gives (0 + 255 + 2) / 4 = 64, above the threshold of 40, but the
                    // blur spreads that one column over three at about 21 each.
                    changed.Rgba[i] = change switch
                    {
                        "noise" => Clamp(reference.Rgba[i] + random.Next(-6, 7)),
                        // Every edge drawn half a screen pixel (a quarter of a reference pixel) to the left.
                        "half-pixel shift" => (byte)(((3 * reference.Rgba[i]) + reference[Math.Min(x + 1, reference.Width - 1), y, c] + 2) / 4),
                        "brighter" => Clamp(reference.Rgba[i] + 4),
                        _ => reference.Rgba[i],
                    };
                }
            }
        }
        PictureDifference difference = PictureDifference.Between(reference, changed, PictureTolerance.Default);
        Assert.True(difference.Matches, $"{change}: {difference.Describe()}");
    }

    /// <summary>
    /// Offsets are in reference pixels, so 2 stands for 4 screen pixels. Zero for both means the
    /// widget is hidden, not moved.
    /// </summary>
    public static TheoryData<string, string, int, int> Faults => new()
    {
        { "PLAY 4 screen pixels down", "play", 0, 2 },
        { "PLAY 4 screen pixels right", "play", 2, 0 },
        { "UPGRADE 4 screen pixels up", "upgrade", 0, -2 },
        { "the badge gone", "badge", 0, 0 },
        { "the gear gone", "gear", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AWidgetMovedOrGoneFailsAndTheSheetShowsWhere(string fault, string widget, int dx, int dy)
    {
        Picture reference = Lobby();
        Rect rect = widget switch { "play" => Play, "upgrade" => Upgrade, "badge" => Badge, _ => Gear };
        Picture changed = dx == 0 && dy == 0 ? Hide(reference, rect) : Move(reference, rect, dx, dy);

        PictureDifference difference = PictureDifference.Between(reference, changed, PictureTolerance.Default);
        // Small widgets are caught by the tile limit: the badge is 15 × 16 = 240 pixels, about
        // 0.2% of 270 × 480 and under the 1% total, but 21 differing pixels in a 256-pixel tile
        // already exceed 8%.
        Assert.False(difference.Matches, $"{fault} passed: {difference.Describe()}");
        (int tx, int ty) = difference.WorstTile;
        Assert.True(rect.Touches(tx, ty, PictureTolerance.Default.Tile), $"{fault}: the worst tile ({tx}, {ty}) is away from the widget");

        // The Guid keeps this case's files apart from those of other cases and runs.
        string name = $"lobby-{widget}-{dx}-{dy}-{Guid.NewGuid():N}.png";
        string? problem = ScreenReferenceTests.Compare(name, reference, changed);
        Assert.NotNull(problem);
        string sheet = Path.Combine(ScreenReferenceTests.DiffFolder, Path.GetFileNameWithoutExtension(name) + "-diff.png");
        try
        {
            Assert.Contains(sheet, problem);
            Picture saved = Picture.Load(sheet);
            Assert.Equal((reference.Width * 3, reference.Height), (saved.Width, saved.Height));
            // The third panel is red inside the widget and grey far from it.
            int red = 0;
            for (int y = rect.Y; y < rect.Y + rect.H; y++)
            {
                for (int x = rect.X; x < rect.X + rect.W; x++)
                {
                    // The third panel starts two picture widths in. Its unmarked pixels have three
                    // equal channels, so they can't pass for red.
                    if (IsRed(saved, (2 * reference.Width) + x, y))
                        red++;
                }
            }
            Assert.True(red > 0, $"{fault}: no differing pixel marked on the widget");
            // (135, 240) is the centre of the 270 × 480 picture and lies outside all four widget
            // rectangles.
            Assert.False(IsRed(saved, (2 * reference.Width) + 135, 240), $"{fault}: the middle of the floor is marked");
        }
        finally
        {
            File.Delete(sheet);
            // Strips ".png" and then "-diff" from the sheet's path to reach the matching
            // "-new.png" file. Delete does nothing if that file is absent.
            File.Delete(Path.ChangeExtension(sheet, null)[..^"-diff".Length] + "-new.png");
        }
    }

    [Fact]
    public void PicturesOfAnotherSizeAreReportedNotCompared()
    {
        Picture reference = Lobby();
        string? problem = ScreenReferenceTests.Compare("lobby-size.png", reference, reference.Halved());
        Assert.NotNull(problem);
        Assert.Contains("135x240", problem);
        File.Delete(Path.Combine(ScreenReferenceTests.DiffFolder, "lobby-size-new.png"));
        // The counterpart of the failure above: an equal picture yields no message.
        Assert.Null(ScreenReferenceTests.Compare("lobby-same.png", reference, reference.Clone()));
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    private static bool IsRed(Picture p, int x, int y) => p[x, y, 0] == 255 && p[x, y, 1] == 0 && p[x, y, 2] == 0;

    // The widget drawn (dx, dy) away; where it was shows the colour beside it.
    private static Picture Move(Picture source, Rect r, int dx, int dy)
    {
        // Hiding comes first, since old and new places overlap and hiding later would erase part
        // of the moved widget. Pixels are copied from the untouched source for the same reason.
        // The shifted rectangle must stay inside the picture.
        Picture moved = Hide(source, r);
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
                Array.Copy(source.Rgba, source.Index(x, y), moved.Rgba, moved.Index(x + dx, y + dy), 4);
        }
        return moved;
    }

    // The widget painted over with the colour just outside its top-left corner.
    private static Picture Hide(Picture source, Rect r)
    {
        Picture hidden = source.Clone();
        // Needs a rectangle at least 2 pixels from the left and top edges; the gear at (230, 7)
        // samples (228, 5).
        int from = source.Index(r.X - 2, r.Y - 2);
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
                Array.Copy(source.Rgba, from, hidden.Rgba, hidden.Index(x, y), 4);
        }
        return hidden;
    }

    private readonly record struct Rect(int X, int Y, int W, int H)
    {
        /// <summary>
        /// Both ranges exclude their far edge, so merely adjoining squares don't touch. The badge
        /// spans x 39 to 53: tiles at 32 and 48 meet it, the tile at 64 doesn't.
        /// </summary>
        public bool Touches(int tileX, int tileY, int tile) =>
            tileX < X + W && tileX + tile > X && tileY < Y + H && tileY + tile > Y;
    }
}
