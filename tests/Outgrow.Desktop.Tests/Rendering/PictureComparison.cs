using System.Globalization;

namespace Outgrow.Desktop.Tests.Rendering;

/// <summary>
/// How far two renders of one screen may differ. Both are blurred first, so a line drawn half a pixel over (another
/// Mesa, another rasteriser) changes little; a pixel then differs when a channel moved more than
/// <see cref="PixelThreshold"/>. The pictures match while the differing pixels are under <see cref="TotalShare"/>
/// of the whole and under <see cref="TileShare"/> of every <see cref="Tile"/>-square tile: a widget moved a few
/// pixels or gone leaves a dense patch in the tiles it covers even when it is small against the screen.
/// </summary>
internal sealed record PictureTolerance(int PixelThreshold = 40, int Tile = 16, double TileShare = 0.08, double TotalShare = 0.01)
{
    public static PictureTolerance Default { get; } = new();
}

/// <summary>Where two pictures of the same size differ, and by how much.</summary>
internal sealed class PictureDifference
{
    private readonly bool[] differs;

    private PictureDifference(int width, int height, bool[] differs, PictureTolerance tolerance)
    {
        Width = width;
        Height = height;
        this.differs = differs;
        Tolerance = tolerance;
        foreach (bool d in differs)
        {
            if (d)
                DifferingPixels++;
        }
        for (int ty = 0; ty < height; ty += tolerance.Tile)
        {
            for (int tx = 0; tx < width; tx += tolerance.Tile)
            {
                int count = 0, area = 0;
                for (int y = ty; y < Math.Min(height, ty + tolerance.Tile); y++)
                {
                    for (int x = tx; x < Math.Min(width, tx + tolerance.Tile); x++)
                    {
                        area++;
                        if (differs[(y * width) + x])
                            count++;
                    }
                }
                double share = (double)count / area;
                if (share > WorstTileShare)
                {
                    WorstTileShare = share;
                    WorstTile = (tx, ty);
                }
            }
        }
    }

    public int Width { get; }
    public int Height { get; }
    public PictureTolerance Tolerance { get; }
    public int DifferingPixels { get; }
    public double Share => (double)DifferingPixels / (Width * Height);
    public double WorstTileShare { get; }

    /// <summary>Top-left corner of the tile with the most differing pixels.</summary>
    public (int X, int Y) WorstTile { get; }

    public bool Matches => Share <= Tolerance.TotalShare && WorstTileShare <= Tolerance.TileShare;

    public bool Differs(int x, int y) => differs[(y * Width) + x];

    public static PictureDifference Between(Picture expected, Picture actual, PictureTolerance tolerance)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            throw new ArgumentException($"the pictures are {expected.Width}x{expected.Height} and {actual.Width}x{actual.Height}");
        Picture a = expected.Blurred(), b = actual.Blurred();
        bool[] differs = new bool[a.Width * a.Height];
        for (int i = 0; i < differs.Length; i++)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
                worst = Math.Max(worst, Math.Abs(a.Rgba[(i * 4) + c] - b.Rgba[(i * 4) + c]));
            differs[i] = worst > tolerance.PixelThreshold;
        }
        return new PictureDifference(a.Width, a.Height, differs, tolerance);
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{DifferingPixels} pixels differ ({Share:P2} of the picture, allowed {Tolerance.TotalShare:P2}); the worst "
        + $"{Tolerance.Tile}x{Tolerance.Tile} tile, at ({WorstTile.X}, {WorstTile.Y}), {WorstTileShare:P1} (allowed {Tolerance.TileShare:P1})");

    /// <summary>The reference, the new picture, and the reference greyed with the differing pixels in red, side by side.</summary>
    public Picture Image(Picture expected, Picture actual)
    {
        var sheet = new Picture(Width * 3, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int from = expected.Index(x, y);
                Array.Copy(expected.Rgba, from, sheet.Rgba, sheet.Index(x, y), 4);
                Array.Copy(actual.Rgba, from, sheet.Rgba, sheet.Index(x + Width, y), 4);
                int to = sheet.Index(x + (2 * Width), y);
                if (Differs(x, y))
                {
                    sheet.Rgba[to] = 255;
                    sheet.Rgba[to + 1] = 0;
                    sheet.Rgba[to + 2] = 0;
                }
                else
                {
                    byte grey = (byte)(128 + ((expected.Rgba[from] + expected.Rgba[from + 1] + expected.Rgba[from + 2]) / 12));
                    sheet.Rgba[to] = sheet.Rgba[to + 1] = sheet.Rgba[to + 2] = grey;
                }
                sheet.Rgba[to + 3] = 255;
            }
        }
        return sheet;
    }
}
