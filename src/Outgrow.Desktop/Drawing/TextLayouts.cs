/*
 * Turns a UiText into lines of coloured UTF-8 runs and paints them with raylib. Draw and Describe
 * both go through Get, which hands back the cached layout while its inputs are unchanged and
 * otherwise rebuilds it. A single word takes BuildPlain; other text takes Build, which cuts it
 * into pieces with Split and fills lines with Arrange. Both builders repeat with ShrinkFurther
 * until the block fits or may shrink no more. Stored widths are measured at FontSize, so Draw
 * scales them to the drawn size. The runs list is scratch shared by Build and Split, so only one
 * layout can be built at a time.
 */
using System.Numerics;
using System.Text;
using Outgrow.Engine.UI;
using Raylib_cs;

namespace Outgrow.Desktop.Drawing;

/// <summary>
/// Lays out each text element once per change (colour runs, wrapping at spaces, shrinking to the box) in
/// reference pixels, and draws the cached lines at the canvas scale with the outline under every run.
/// </summary>
internal sealed unsafe class TextLayouts
{
    /// <summary>
    /// Caps the loops in Build and BuildPlain. A wrapped step keeps at least 0.88 of the size, so
    /// ten steps stop at about 0.28 of FontSize even if the text still overflows.
    /// </summary>
    private const int MaxShrinkSteps = 10;
    private readonly GameFont font;
    /// <summary>
    /// Keyed by object identity, so two elements with equal text keep separate layouts.
    /// </summary>
    private readonly Dictionary<UiText, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextRun> runs = [];

    public TextLayouts(GameFont font) => this.font = font;

    public int LayoutsBuilt { get; private set; }

    private sealed class Layout
    {
        public string Source = "";
        public int Version = -1;
        public float FontSize, BoxWidth, BoxHeight, LineSpacing;
        public bool Wrap, Shrink, Rich;
        public Vector4 Color;
        /// <summary>
        /// The size after shrinking, in reference pixels. Line and Run widths stay at FontSize and
        /// need the factor DrawSize / FontSize.
        /// </summary>
        public float DrawSize;
        public readonly List<Line> Lines = [];

        // The UTF-8 of a plain label, rewritten in place at each change.
        public byte[]? PlainBytes;
    }

    private sealed class Line
    {
        public float Width;
        public readonly List<Run> Runs = [];
    }

    /// <summary>
    /// Bytes ends in a zero because raylib reads a C string. In a plain layout it is PlainBytes
    /// itself, which may hold leftovers after that zero.
    /// </summary>
    private readonly record struct Run(byte[] Bytes, Vector4 Color, float Width);

    /// <summary>
    /// Text may be empty when EndsLine is set, which is how a blank line survives to Arrange.
    /// </summary>
    private readonly record struct Piece(string Text, Vector4 Color, bool EndsLine);

    public void Draw(UiText text, UiCanvas canvas, float alpha)
    {
        if (text.Chars.IsEmpty)
            return;
        UiRect rect = text.Rect;
        Layout layout = Get(text, rect.Size);
        UiMapping map = text.Mapping;
        float scale = canvas.Scale * map.Scale.X;
        float size = layout.DrawSize * scale;
        if (size < 1f)
            return;
        float spacing = font.Spacing(size);
        float lineHeight = layout.DrawSize * layout.LineSpacing;
        // The last line adds only its own size, without a line gap: three lines of size 20 at
        // spacing 1.2 give 24 * 2 + 20 = 68.
        float blockHeight = lineHeight * (layout.Lines.Count - 1) + layout.DrawSize;
        UiRect drawn = map.Apply(rect);
        float top = text.VerticalAlign switch
        {
            TextVerticalAlign.Top => drawn.Min.Y,
            TextVerticalAlign.Bottom => drawn.Max.Y - (blockHeight * map.Scale.Y),
            _ => drawn.Min.Y + ((drawn.Size.Y - (blockHeight * map.Scale.Y)) / 2f),
        };
        // The outline shrinks with the text: width 2 at scale 1.5, with font size 40 shrunk to 30,
        // gives 2 * 1.5 * 0.75 = 2.25 screen pixels.
        float outline = text.OutlineWidth * scale * (layout.DrawSize / MathF.Max(1f, text.FontSize));
        // Pass 0 draws the outlines of all lines and pass 1 the fills, so no outline covers a
        // neighbouring run or line. An outline of half a pixel or less skips pass 0.
        for (int pass = outline > 0.5f ? 0 : 1; pass < 2; pass++)
        {
            for (int l = 0; l < layout.Lines.Count; l++)
            {
                Line line = layout.Lines[l];
                float lineWidth = line.Width * layout.DrawSize / layout.FontSize * map.Scale.X;
                float x = text.Align switch
                {
                    TextAlign.Left => drawn.Min.X,
                    TextAlign.Right => drawn.Max.X - lineWidth,
                    _ => drawn.Min.X + ((drawn.Size.X - lineWidth) / 2f),
                };
                float y = top + (l * lineHeight * map.Scale.Y);
                var at = canvas.ToScreen(new Vector2(x, y));
                foreach (Run run in line.Runs)
                {
                    fixed (byte* p = run.Bytes)
                    {
                        if (pass == 0)
                        {
                            Color outlineColor = UiDrawer.ToColor(text.OutlineColor, alpha);
                            for (int i = 0; i < 8; i++)
                            {
                                // Eight copies, 45 degrees apart, together form the outline around
                                // the glyphs.
                                float angle = i * MathF.PI / 4f;
                                Raylib.DrawTextEx(font.Font, (sbyte*)p, at + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline), size, spacing, outlineColor);
                            }
                        }
                        else
                        {
                            Raylib.DrawTextEx(font.Font, (sbyte*)p, at, size, spacing, UiDrawer.ToColor(run.Color, alpha));
                        }
                    }
                    // Moves to the next run; a measured width has no spacing after its last glyph,
                    // so the gap is added here as FlushRun adds it to the line width.
                    at.X += (run.Width * size / layout.FontSize) + spacing;
                }
            }
        }
    }

    /// <summary>The layout drawn for the text in a box of this size: drawn size, then each line's width and runs.</summary>
    internal string Describe(UiText text, Vector2 box)
    {
        Layout layout = Get(text, box);
        var sb = new StringBuilder();
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"size {layout.DrawSize:R}");
        foreach (Line line in layout.Lines)
        {
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" | {line.Width:R}:");
            foreach (Run run in line.Runs)
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" '{Encoding.UTF8.GetString(run.Bytes.AsSpan(0, Array.IndexOf(run.Bytes, (byte)0)))}' {run.Color} {run.Width:R}");
        }
        return sb.ToString();
    }

    private Layout Get(UiText text, Vector2 box)
    {
        // Each value baked into a layout must be compared here, or a change to it would keep
        // drawing the old lines. The characters are covered by Version; alignment and outline are
        // left out because Draw reads them afresh.
        if (layouts.TryGetValue(text, out Layout? layout)
            && layout.Version == text.Version && layout.FontSize == text.FontSize && layout.BoxWidth == box.X
            && layout.BoxHeight == box.Y && layout.Wrap == text.Wrap && layout.Shrink == text.ShrinkToFit
            && layout.Rich == text.RichText && layout.Color == text.Color && layout.LineSpacing == text.LineSpacing)
        {
            return layout;
        }
        layout ??= new Layout();
        layout.Version = text.Version;
        layout.FontSize = text.FontSize;
        layout.BoxWidth = box.X;
        layout.BoxHeight = box.Y;
        layout.Wrap = text.Wrap;
        layout.Shrink = text.ShrinkToFit;
        layout.Rich = text.RichText;
        layout.Color = text.Color;
        layout.LineSpacing = text.LineSpacing;
        ReadOnlySpan<char> chars = text.Chars;
        if (IsPlain(chars, layout.Rich))
        {
            // One word in one colour (a count, a size): laid out from the label's characters, making nothing.
            layout.Source = "";
            BuildPlain(layout, chars);
        }
        else
        {
            layout.Source = text.Text;
            Build(layout);
        }
        layouts[text] = layout;
        LayoutsBuilt++;
        return layout;
    }

    private void Build(Layout layout)
    {
        runs.Clear();
        if (layout.Rich)
            RichText.Parse(layout.Source, layout.Color, runs);
        else
            runs.Add(new TextRun(0, layout.Source.Length, layout.Color));
        List<Piece> pieces = Split(layout.Source);

        float size = layout.FontSize;
        for (int step = 0; ; step++)
        {
            // Measured at the reference size; widths scale linearly with the drawn size.
            float wrapWidth = layout.BoxWidth * layout.FontSize / size;
            // Instead of measuring again at each size, the box is widened: at half of FontSize a
            // box of 300 wraps at 600.
            Arrange(layout, pieces, layout.Wrap ? wrapWidth : float.MaxValue);
            layout.DrawSize = size;
            if (!ShrinkFurther(layout, step, ref size))
                break;
        }
    }

    // What Build makes of a text with no space, line break or markup: one line of one run, the whole text.
    private static bool IsPlain(ReadOnlySpan<char> chars, bool rich) =>
        !chars.IsEmpty && chars.IndexOfAny(' ', '\n') < 0 && (!rich || !chars.Contains('<'));

    /// <summary>
    /// Such a text has nowhere to wrap, so shrinking changes DrawSize alone and the single line
    /// stays as built.
    /// </summary>
    private void BuildPlain(Layout layout, ReadOnlySpan<char> chars)
    {
        int length = Encoding.UTF8.GetByteCount(chars);
        // Grows to twice the need, at least 16 bytes, so a counter gaining digits rarely
        // allocates: 3 bytes take 16, 20 bytes take 42.
        if (layout.PlainBytes is null || layout.PlainBytes.Length < length + 1)
            layout.PlainBytes = new byte[Math.Max(16, (length + 1) * 2)];
        Encoding.UTF8.GetBytes(chars, layout.PlainBytes);
        // The buffer is reused, so without this zero "99" written over "100" would draw as "990".
        layout.PlainBytes[length] = 0;
        float width;
        fixed (byte* p = layout.PlainBytes)
            width = Raylib.MeasureTextEx(font.Font, (sbyte*)p, layout.FontSize, font.Spacing(layout.FontSize)).X;
        Line line;
        // Reuses the line and its run list when there is exactly one, even if Build made it; the
        // width is overwritten below.
        if (layout.Lines.Count == 1)
        {
            line = layout.Lines[0];
            line.Runs.Clear();
        }
        else
        {
            layout.Lines.Clear();
            line = new Line();
            layout.Lines.Add(line);
        }
        line.Runs.Add(new Run(layout.PlainBytes, layout.Color, width));
        line.Width = width;
        float size = layout.FontSize;
        for (int step = 0; ; step++)
        {
            layout.DrawSize = size;
            if (!ShrinkFurther(layout, step, ref size))
                break;
        }
    }

    // False once the lines at this size fit the box (or may not shrink); otherwise the next size to try.
    private static bool ShrinkFurther(Layout layout, int step, ref float size)
    {
        if (!layout.Shrink || step >= MaxShrinkSteps)
            return false;
        float widest = 0f;
        foreach (Line line in layout.Lines)
            widest = MathF.Max(widest, line.Width * size / layout.FontSize);
        float height = (size * layout.LineSpacing * (layout.Lines.Count - 1)) + size;
        // The tighter of the two ratios wins: a widest line of 400 in a box of 300 gives 0.75, so
        // unwrapped size 40 becomes 30, while a wrapped text goes only to 35.2 before it is
        // arranged again.
        float fit = MathF.Min(widest > layout.BoxWidth ? layout.BoxWidth / widest : 1f, height > layout.BoxHeight ? layout.BoxHeight / height : 1f);
        // The small tolerance keeps float rounding from causing another step once the text fits.
        if (fit >= 0.999f)
            return false;
        // Without wrapping the fit is exact; with wrapping fewer lines may follow, so shrink in steps.
        size *= layout.Wrap ? MathF.Max(fit, 0.88f) : fit;
        return true;
    }

    /// <summary>Words with their trailing space, each in one colour; a line break ends a piece.</summary>
    private List<Piece> Split(string source)
    {
        var pieces = new List<Piece>();
        foreach (TextRun run in runs)
        {
            // Run offsets index into source, so runs must still hold the result for this same
            // string.
            int start = run.Start, end = run.Start + run.Length;
            int i = start;
            while (i < end)
            {
                int j = i;
                while (j < end && source[j] != ' ' && source[j] != '\n')
                    j++;
                while (j < end && source[j] == ' ')
                    j++;
                // The break itself is not kept in the piece. "a\n\nb" yields "a", an empty piece
                // and "b", the first two ending their lines.
                bool newline = j < end && source[j] == '\n';
                pieces.Add(new Piece(source[i..j], run.Color, newline));
                i = newline ? j + 1 : j;
            }
        }
        return pieces;
    }

    private void Arrange(Layout layout, List<Piece> pieces, float maxWidth)
    {
        layout.Lines.Clear();
        var line = new Line();
        var current = new StringBuilder();
        Vector4 currentColor = default;
        bool hasCurrent = false;
        float lineWidth = 0f;
        var pending = new List<(string Text, Vector4 Color)>();

        foreach (Piece piece in pieces)
        {
            // Fit is tested without trailing spaces: with 60 used of 100, a word 38 wide stays
            // even if its space would take it to 105.
            float pieceWidth = Measure(piece.Text.TrimEnd(' '));
            // The first piece of a line is accepted whatever its width, so a word wider than the
            // box gets its own line and is left to shrinking.
            if (pending.Count > 0 && lineWidth + pieceWidth > maxWidth)
            {
                EndLine();
                lineWidth = 0f;
            }
            pending.Add((piece.Text, piece.Color));
            lineWidth += Measure(piece.Text);
            if (piece.EndsLine)
            {
                EndLine();
                lineWidth = 0f;
            }
        }
        // An empty text still gets one empty line, so the block height never counts fewer than
        // one.
        if (pending.Count > 0 || layout.Lines.Count == 0)
            EndLine();

        void EndLine()
        {
            line = new Line();
            current.Clear();
            hasCurrent = false;
            for (int i = 0; i < pending.Count; i++)
            {
                // Spaces at the end of a line are dropped, otherwise centred and right-aligned
                // lines would sit too far left.
                string t = i == pending.Count - 1 ? pending[i].Text.TrimEnd(' ') : pending[i].Text;
                // Neighbouring pieces of one colour merge into one run, which keeps draw calls few
                // and lets raylib space the glyphs across words.
                if (hasCurrent && pending[i].Color != currentColor)
                    FlushRun();
                current.Append(t);
                currentColor = pending[i].Color;
                hasCurrent = true;
            }
            if (hasCurrent)
                FlushRun();
            pending.Clear();
            layout.Lines.Add(line);
        }

        void FlushRun()
        {
            string t = current.ToString();
            current.Clear();
            if (t.Length == 0)
                return;
            float w = Measure(t);
            if (line.Runs.Count > 0)
                line.Width += font.Spacing(layout.FontSize);
            line.Runs.Add(new Run(Bytes(t), currentColor, w));
            line.Width += w;
        }

        float Measure(string t)
        {
            if (t.Length == 0)
                return 0f;
            fixed (byte* p = Bytes(t))
                return Raylib.MeasureTextEx(font.Font, (sbyte*)p, layout.FontSize, font.Spacing(layout.FontSize)).X;
        }
    }

    private static byte[] Bytes(string t)
    {
        // The extra byte stays zero from allocation and ends the C string; it also keeps the array
        // from being empty, so pinning it gives a real pointer.
        var bytes = new byte[Encoding.UTF8.GetByteCount(t) + 1];
        Encoding.UTF8.GetBytes(t, bytes);
        return bytes;
    }
}
