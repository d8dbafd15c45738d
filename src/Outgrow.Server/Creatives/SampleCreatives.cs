using Outgrow.Wire;
using Colour = Outgrow.Server.Creatives.Canvas.Colour;

namespace Outgrow.Server.Creatives;

/// <summary>
/// The creatives of the sample promotion set and the house adverts, drawn here so the repository holds no binary
/// assets. Videos are strips of square frames (see <see cref="CreativeFormats"/>).
/// </summary>
internal static class SampleCreatives
{
    public sealed record Creative(string FileName, Func<byte[]> Build);

    public static readonly IReadOnlyList<Creative> All =
    [
        new("promo-pebble-drift.png", () => Scene(256, 256, Sky(90, 180, 230), Sky(20, 90, 160), Sky(235, 235, 225), 0f, 5)),
        new("promo-lantern-hop.png", () => Strip(128, 12, Sky(40, 30, 90), Sky(10, 10, 40), Sky(255, 200, 80))),
        new("promo-moss-quarry.png", () => Scene(256, 256, Sky(150, 200, 120), Sky(60, 110, 60), Sky(120, 100, 80), 0.3f, 7)),
        new("promo-kettle-rally.png", () => Strip(128, 12, Sky(250, 220, 200), Sky(230, 150, 120), Sky(200, 60, 60))),
        new("ad-interstitial.png", () => Scene(270, 480, Sky(250, 190, 90), Sky(230, 90, 110), Sky(255, 255, 255), 0.1f, 9)),
        new("ad-video-reward.png", () => Strip(180, 20, Sky(120, 90, 220), Sky(40, 30, 120), Sky(255, 220, 90))),
        new("ad-banner.png", () => Scene(320, 50, Sky(40, 160, 200), Sky(20, 100, 150), Sky(255, 255, 255), 0f, 6)),
        new("ad-app-open.png", () => Scene(270, 480, Sky(70, 200, 170), Sky(20, 90, 110), Sky(250, 250, 240), 0.2f, 4)),
        new("ad-mrec.png", () => Scene(300, 250, Sky(240, 240, 250), Sky(180, 190, 230), Sky(90, 110, 220), 0.4f, 5)),
    ];

    private static Colour Sky(byte r, byte g, byte b) => new(r, g, b);

    // A still picture: a gradient with a row of discs, each a little larger than the one before.
    private static byte[] Scene(int w, int h, Colour top, Colour bottom, Colour ink, float lift, int discs)
    {
        var canvas = new Canvas(w, h);
        canvas.VerticalGradient(top, bottom);
        float unit = Math.Min(w, h);
        for (int i = 0; i < discs; i++)
        {
            float t = (i + 0.5f) / discs;
            float radius = unit * (0.05f + (0.06f * t));
            float y = h * (0.62f - (lift * MathF.Sin(t * MathF.PI)));
            canvas.Disc(w * t, y, radius, ink with { A = (byte)(140 + (100 * t)) });
        }
        canvas.Rectangle(0, (int)(h * 0.86f), w, h, Colour.Mix(bottom, new Colour(0, 0, 0), 0.25f));
        return canvas.ToPng();
    }

    // A looping video: a ball bouncing across square frames laid side by side.
    private static byte[] Strip(int size, int frames, Colour top, Colour bottom, Colour ball)
    {
        var canvas = new Canvas(size * frames, size);
        for (int f = 0; f < frames; f++)
        {
            canvas.VerticalGradient(top, bottom, f * size, size);
            float phase = f / (float)frames;
            float x = (f * size) + (size * (0.2f + (0.6f * phase)));
            float y = size * (0.75f - (0.5f * MathF.Abs(MathF.Sin(phase * MathF.PI * 2))));
            canvas.Rectangle(f * size, (int)(size * 0.85f), size, size, Colour.Mix(bottom, new Colour(0, 0, 0), 0.3f));
            canvas.Disc(x, y, size * 0.11f, ball);
        }
        return canvas.ToPng();
    }
}
