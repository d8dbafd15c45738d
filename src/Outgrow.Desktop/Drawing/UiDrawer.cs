/*
 * Paints the UI of a world once per frame through raylib. Draw refreshes the atlas texture, lays
 * out the canvases, renders the 3D views into textures and only then walks each enabled canvas
 * with DrawTree; views need the layout for their size, and the canvases need the finished view
 * textures. DrawTree recurses through the objects, passing the group alpha down and keeping the
 * turn matrix and scissor pushes paired with their pops. Images go to DrawImage, which picks an
 * atlas sprite, a runtime picture or a plain shape, and texts go to TextLayouts. Textures created
 * here belong to this object until replaced or released by Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Outgrow.Desktop.Rendering;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.UI;
using Raylib_cs;

namespace Outgrow.Desktop.Drawing;

/// <summary>
/// Draws every active canvas, lowest sort order first, elements in sibling order (later ones on top), with
/// sprites from the world's atlas (uploaded once as one texture), masks as scissor rectangles, texts laid
/// out once per change and an element's turn about the view axis applied to its whole subtree. Steady frames
/// allocate nothing.
/// </summary>
internal sealed unsafe class UiDrawer : IDisposable
{
    /// <summary>
    /// Masks nested deeper than this are not pushed; their content is clipped by the eighth one
    /// only.
    /// </summary>
    private const int MaxMaskDepth = 8;

    private readonly List<UiCanvas> canvases = [];
    private readonly TextLayouts texts;
    private readonly GameFont font;
    /// <summary>
    /// A stack of regions in screen pixels, each already cut to the one below it, so the top entry
    /// alone describes the current clipping.
    /// </summary>
    private readonly Rectangle[] scissors = new Rectangle[MaxMaskDepth];
    private int scissorDepth;
    /// <summary>
    /// The atlas whose pixels atlasTexture holds, or null when there is no texture to free or draw
    /// from.
    /// </summary>
    private SpriteAtlas? uploaded;
    private Texture2D atlasTexture;

    // Downloaded pictures, one texture each, uploaded again when the image behind a name changes.
    private readonly Dictionary<string, (SpriteImage Image, Texture2D Texture)> runtime = new(StringComparer.Ordinal);
    private RuntimeSprites? runtimeSprites;

    // 3D views inside panels: each drawn into its own render texture before the canvases, sized to its rectangle.
    private readonly SceneRenderer? scene;
    private readonly List<UiModelView> views = [];
    /// <summary>
    /// A texture stays here while its view is hidden and is replaced only when the pixel size
    /// differs.
    /// </summary>
    private readonly Dictionary<UiModelView, RenderTexture2D> viewTextures = [];

    /// <param name="scene">Draws the 3D views of panels; without one they stay empty.</param>
    public UiDrawer(GameFont font, SceneRenderer? scene = null)
    {
        this.font = font;
        this.scene = scene;
        texts = new TextLayouts(font);
    }

    private static readonly Comparison<UiCanvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    /// <summary>Texts laid out so far (a steady frame adds none).</summary>
    public int TextLayoutCount => texts.LayoutsBuilt;

    public void Draw(World world, Vector2 screenSize)
    {
        SpriteAtlas? atlas = SpriteAtlas.For(world);
        // Compared by reference, so a new atlas object causes an upload but a change to the pixels
        // of the same object does not.
        if (!ReferenceEquals(atlas, uploaded))
            Upload(atlas);
        runtimeSprites = world.GetService<RuntimeSprites>();
        canvases.Clear();
        world.Objects.FindObjectsOfType(canvases);
        canvases.Sort(BySortOrder);
        // Disabled canvases are laid out too; they are skipped only when drawing.
        foreach (UiCanvas canvas in canvases)
            canvas.LayoutFor(screenSize);
        RenderViews(world);
        foreach (UiCanvas canvas in canvases)
        {
            if (!canvas.Enabled)
                continue;
            // Each canvas starts unclipped, with an empty stack and full alpha.
            scissorDepth = 0;
            DrawTree(canvas.GameObject, canvas, 1f);
        }
    }

    /// <summary>Renders every shown 3D view into its texture, outside any scissor or turn of the canvases.</summary>
    private void RenderViews(World world)
    {
        if (scene is null)
            return;
        views.Clear();
        world.Objects.FindObjectsOfType(views);
        foreach (UiModelView view in views)
        {
            if (!view.Enabled || view.Canvas is not { Enabled: true } canvas)
                continue;
            // Sized by the laid-out rectangle: a screen's pop-in scales the drawn one and must not remake the texture.
            Vector2 size = canvas.ToScreen(view.Rect.Size);
            int w = (int)MathF.Round(size.X), h = (int)MathF.Round(size.Y);
            // Too small for a useful render target, as while a panel is collapsed. An earlier
            // texture, if any, is kept.
            if (w < 2 || h < 2)
                continue;
            if (!viewTextures.TryGetValue(view, out RenderTexture2D target) || target.Texture.Width != w || target.Texture.Height != h)
            {
                // On a failed lookup target is the default value with Id 0, so only a texture of
                // the wrong size is unloaded.
                if (target.Id != 0)
                    Raylib.UnloadRenderTexture(target);
                target = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                viewTextures[view] = target;
            }
            view.Collect();
            Raylib.BeginTextureMode(target);
            scene.Render(view.Frame, w, h);
            Raylib.EndTextureMode();
        }
    }

    private void DrawView(UiModelView view, UiCanvas canvas, float alpha)
    {
        // No texture exists when there is no scene renderer or the view has not yet had a usable
        // size.
        if (!viewTextures.TryGetValue(view, out RenderTexture2D target))
            return;
        UiRect rect = view.DrawnRect;
        Vector2 min = canvas.ToScreen(rect.Min);
        // ToScreen is used for sizes as well as points, which relies on it scaling without adding
        // an offset.
        Vector2 size = canvas.ToScreen(rect.Size);
        // Render textures are stored upside down: a negative source height turns them up.
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        // The destination uses the drawn rectangle, so a pop-in stretches the texture; the white
        // tint leaves its colours alone and only fades it.
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(min.X, min.Y, size.X, size.Y), Vector2.Zero, 0f, ToColor(Vector4.One, alpha));
    }

    private void Upload(SpriteAtlas? atlas)
    {
        if (uploaded is not null)
            Raylib.UnloadTexture(atlasTexture);
        uploaded = atlas;
        // Clears the handle of the texture just unloaded, so it can't be used when the new atlas
        // is null.
        atlasTexture = default;
        if (atlas is null)
            return;
        // The pixels need pinning only during the load, which copies them to the GPU. The image
        // borrows managed memory and must not be passed to UnloadImage.
        fixed (byte* p = atlas.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = atlas.Width,
                Height = atlas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            atlasTexture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(atlasTexture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Alpha is a by-value parameter, so a group's factor reaches its own subtree but not its
    /// siblings: 0.5 inside 0.5 gives 0.25 there.
    /// </summary>
    private void DrawTree(GameObject go, UiCanvas canvas, float alpha)
    {
        if (!go.ActiveInHierarchy)
            return;
        // The turn goes on before any component is drawn, so it covers the object's own graphics
        // too. True means one matrix is pushed, and each exit below has to pop it.
        bool turned = go.GetComponent<UiElement>() is { Hidden: false } own && PushTurn(own, canvas);
        bool masked = false;
        // Component order matters: a group or mask affects graphics listed after it on the same
        // object, and all children.
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                // Stops this object and its subtree. This case comes first so that a hidden
                // element is caught before it could match a drawing case, and it undoes whatever
                // was pushed so far.
                case UiElement { Hidden: true }:
                    if (masked)
                        PopScissor();
                    if (turned)
                        Rlgl.PopMatrix();
                    return;
                case UiGroup group when group.Enabled:
                    alpha *= group.Alpha;
                    break;
                case UiModelView view when view.Enabled:
                    DrawView(view, canvas, alpha);
                    break;
                case UiImage image when image.Enabled:
                    DrawImage(image, canvas, alpha);
                    break;
                case UiText text when text.Enabled:
                    texts.Draw(text, canvas, alpha);
                    break;
                // At most one mask per object is pushed, since masked can record just one pop. It
                // stays false when PushScissor refuses for depth, which keeps the stack balanced.
                case UiMask mask when mask.Enabled && !masked && mask.GetComponent<UiElement>() is { } element:
                    masked = PushScissor(element, canvas);
                    break;
            }
        }
        // Below this even a full white comes out as alpha byte 0 (0.001 * 255 = 0.255, truncated),
        // so the subtree need not be walked.
        if (alpha > 0.001f)
        {
            for (int i = 0; i < go.Transform.ChildCount; i++)
                DrawTree(go.Transform.GetChild(i).GameObject, canvas, alpha);
        }
        if (masked)
            PopScissor();
        if (turned)
            Rlgl.PopMatrix();
    }

    /// <summary>
    /// Turns everything drawn next (the element and its subtree) about the element's drawn pivot. Rectangles are
    /// still computed with scales only, so nested turns compose exactly for uniform scales; masks stay upright.
    /// </summary>
    private static bool PushTurn(UiElement element, UiCanvas canvas)
    {
        float angle = element.ViewAngle;
        // The angle is in radians; under 0.0001, about 0.006 degrees, no matrix is pushed and the
        // caller must not pop.
        if (MathF.Abs(angle) < 1e-4f)
            return false;
        UiRect rect = element.DrawnRect;
        Vector2 pivot = canvas.ToScreen(rect.Min + (rect.Size * element.Pivot));
        Rlgl.PushMatrix();
        // Matrix calls act on vertices in reverse order: the pivot is moved to the origin, the
        // turn is applied, and the pivot is moved back.
        Rlgl.Translatef(pivot.X, pivot.Y, 0f);
        // rlgl turns clockwise on the y-down screen; the element's angle is counterclockwise.
        Rlgl.Rotatef(-angle * (180f / MathF.PI), 0f, 0f, 1f);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
        return true;
    }

    private bool PushScissor(UiElement element, UiCanvas canvas)
    {
        if (scissorDepth >= MaxMaskDepth)
            return false;
        UiRect rect = element.DrawnRect;
        Vector2 min = canvas.ToScreen(rect.Min);
        Vector2 max = canvas.ToScreen(rect.Max);
        var r = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        // raylib keeps one scissor and does not nest them, so the enclosing region is worked in
        // here. A parent spanning 0 to 100 and a child spanning 80 to 150 leave 80 to 100.
        if (scissorDepth > 0)
            r = Intersect(r, scissors[scissorDepth - 1]);
        scissors[scissorDepth++] = r;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
        return true;
    }

    private void PopScissor()
    {
        scissorDepth--;
        // Beginning the enclosing region again restores it; scissoring is switched off only when
        // the last mask leaves.
        if (scissorDepth > 0)
        {
            Rectangle r = scissors[scissorDepth - 1];
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Regions that don't overlap give zero size instead of a negative one: 0 to 10 against 20
        // to 30 starts at 20 with width max(0, 10 - 20) = 0.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void DrawImage(UiImage image, UiCanvas canvas, float alpha)
    {
        UiRect rect = image.DrawnRect;
        Vector2 min = canvas.ToScreen(rect.Min);
        Vector2 size = canvas.ToScreen(rect.Size);
        if (size.X <= 0.5f || size.Y <= 0.5f)
            return;
        Color color = ToColor(image.Color, alpha);
        if (color.A == 0)
            return;
        // The atlas is asked first, so it wins over a runtime picture of the same name. A name
        // found in neither falls through to the plain shape below.
        if (image.Sprite is not null && uploaded is not null && uploaded.TryGet(image.Sprite, out AtlasSprite sprite))
        {
            DrawSprite(image, sprite, min, size, color, canvas.Scale);
            return;
        }
        if (image.Sprite is not null && runtimeSprites is not null && runtimeSprites.TryGet(image.Sprite, out SpriteImage picture))
        {
            DrawPicture(image, picture, min, size, color);
            return;
        }
        if (image.Filled)
        {
            float f = image.FillAmount;
            switch (image.FillOrigin)
            {
                case FillOrigin.Left: size.X *= f; break;
                // The start moves before the size is cut, because the shift needs the full width:
                // at x 50, width 200 and fill 0.25, the bar starts at 200 and is 50 wide.
                case FillOrigin.Right: min.X += size.X * (1f - f); size.X *= f; break;
                case FillOrigin.Top: size.Y *= f; break;
                case FillOrigin.Bottom: min.Y += size.Y * (1f - f); size.Y *= f; break;
                case FillOrigin.Radial:
                    {
                        Vector2 center = min + (size / 2f);
                        float outer = MathF.Min(size.X, size.Y) / 2f;
                        // Angles are in degrees and run clockwise on screen from -90, the top; a
                        // fill of 0.5 ends at 90 and covers the right half. With outer radius 40,
                        // thickness 0.25 leaves an inner radius of 30 and thickness 1 a solid pie.
                        Raylib.DrawRing(center, outer * (1f - image.RingThickness), outer, -90f, -90f + (360f * f), 48, color);
                        return;
                    }
            }
            // Tested again because the fill may have shortened the bar to nothing.
            if (size.X <= 0.5f || size.Y <= 0.5f)
                return;
        }
        var r = new Rectangle(min.X, min.Y, size.X, size.Y);
        float radius = image.CornerRadius * canvas.Scale;
        float shorter = MathF.Min(size.X, size.Y);
        // raylib wants roundness as a share of half the shorter side: radius 10 on a side of 40
        // gives 0.5, and radius 30 is capped at 1, a pill shape.
        if (radius > 0.5f && shorter > 1f)
            Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / shorter), 8, color);
        else
            Raylib.DrawRectangleRec(r, color);
    }

    private void DrawSprite(UiImage image, AtlasSprite sprite, Vector2 min, Vector2 size, Color color, float scale)
    {
        var source = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        if (image.PreserveAspect && !image.Sliced)
        {
            // The smaller ratio keeps the whole sprite inside: 100 by 50 in a 200 by 200 box
            // scales by 2 to 200 by 100 and is centred 50 lower.
            float fit = MathF.Min(size.X / sprite.Width, size.Y / sprite.Height);
            var fitted = new Vector2(sprite.Width * fit, sprite.Height * fit);
            min += (size - fitted) / 2f;
            size = fitted;
        }
        // Tested before slicing, so a radial sprite is swept as one stretched picture even when
        // Sliced is set.
        if (image.Filled && image.FillOrigin == FillOrigin.Radial)
        {
            DrawRadial(source, min, size, image.FillAmount, color);
            return;
        }
        if (image.Filled && image.Sliced)
        {
            // A sliced bar fills by shortening, so its rounded ends stay whole.
            float f = image.FillAmount;
            if (f <= 0f)
                return;
            switch (image.FillOrigin)
            {
                case FillOrigin.Left: size.X *= f; break;
                case FillOrigin.Right: min.X += size.X * (1f - f); size.X *= f; break;
                case FillOrigin.Top: size.Y *= f; break;
                case FillOrigin.Bottom: min.Y += size.Y * (1f - f); size.Y *= f; break;
            }
        }
        else if (image.Filled)
        {
            float f = image.FillAmount;
            if (f <= 0f)
                return;
            // Source and destination are cut by the same share, so the sprite is revealed and not
            // squashed. For Right, a source at 64 of width 32 filled to 0.25 becomes 88 and 8;
            // offsets must change before the lengths they use.
            switch (image.FillOrigin)
            {
                case FillOrigin.Left:
                    source.Width *= f; size.X *= f; break;
                case FillOrigin.Right:
                    source.X += source.Width * (1f - f); source.Width *= f; min.X += size.X * (1f - f); size.X *= f; break;
                case FillOrigin.Top:
                    source.Height *= f; size.Y *= f; break;
                case FillOrigin.Bottom:
                    source.Y += source.Height * (1f - f); source.Height *= f; min.Y += size.Y * (1f - f); size.Y *= f; break;
            }
        }
        var dest = new Rectangle(min.X, min.Y, size.X, size.Y);
        // A sliced image whose sprite has no border is stretched as a plain quad at the end.
        if (image.Sliced && sprite.Border != Vector4.Zero)
        {
            // Borders are drawn at the canvas scale, never larger than half the box.
            float k = MathF.Min(scale, MathF.Min(size.X / (sprite.Border.X + sprite.Border.Z), size.Y / (sprite.Border.Y + sprite.Border.W)));
            var patch = new NPatchInfo
            {
                Source = source,
                Left = (int)sprite.Border.X,
                Top = (int)sprite.Border.Y,
                Right = (int)sprite.Border.Z,
                Bottom = (int)sprite.Border.W,
                Layout = NPatchLayout.NinePatch,
            };
            if (MathF.Abs(k - 1f) < 0.001f)
            {
                Raylib.DrawTextureNPatch(atlasTexture, patch, dest, Vector2.Zero, 0f, color);
            }
            else
            {
                // raylib draws patch borders at texture size: draw into a box scaled by 1/k, then scale with rlgl.
                Rlgl.PushMatrix();
                Rlgl.Translatef(dest.X, dest.Y, 0f);
                Rlgl.Scalef(k, k, 1f);
                // At k = 2 a box 300 wide is drawn as 150, and the matrix doubles it back to 300
                // while a border of 12 becomes 24.
                Raylib.DrawTextureNPatch(atlasTexture, patch, new Rectangle(0, 0, dest.Width / k, dest.Height / k), Vector2.Zero, 0f, color);
                Rlgl.PopMatrix();
            }
            return;
        }
        Raylib.DrawTexturePro(atlasTexture, source, dest, Vector2.Zero, 0f, color);
    }

    private void DrawPicture(UiImage image, SpriteImage picture, Vector2 min, Vector2 size, Color color)
    {
        // An entry is current only if it holds this very image object; a new object under the same
        // name replaces the texture.
        if (!runtime.TryGetValue(picture.Name, out (SpriteImage Image, Texture2D Texture) entry) || !ReferenceEquals(entry.Image, picture))
        {
            // Image is null when the name was not in the dictionary, so there is no old texture to
            // unload.
            if (entry.Image is not null)
                Raylib.UnloadTexture(entry.Texture);
            fixed (byte* p = picture.Rgba)
            {
                var img = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry = (picture, Raylib.LoadTextureFromImage(img));
            }
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            runtime[picture.Name] = entry;
        }
        if (image.PreserveAspect)
        {
            float fit = MathF.Min(size.X / picture.Width, size.Y / picture.Height);
            var fitted = new Vector2(picture.Width * fit, picture.Height * fit);
            min += (size - fitted) / 2f;
            size = fitted;
        }
        Raylib.DrawTexturePro(entry.Texture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(min.X, min.Y, size.X, size.Y), Vector2.Zero, 0f, color);
    }

    /// <summary>A clockwise sweep from the top, as a triangle fan clipped to the box.</summary>
    private void DrawRadial(Rectangle source, Vector2 min, Vector2 size, float fill, Color color)
    {
        if (fill <= 0f)
            return;
        const int Segments = 48;
        // A full turn takes 48 triangles and smaller fills fewer, rounded up: 0.3 gives 15. They
        // share the sweep evenly, so the last edge lands exactly on the fill.
        int count = Math.Max(1, (int)MathF.Ceiling(Segments * fill));
        Vector2 center = min + (size / 2f);
        Rlgl.SetTexture(atlasTexture.Id);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 previous = EdgePoint(0f);
        for (int i = 1; i <= count; i++)
        {
            Vector2 next = EdgePoint(fill * i / count);
            Vertex(center);
            Vertex(next);
            Vertex(previous);
            previous = next;
        }
        Rlgl.End();
        Rlgl.EnableBackfaceCulling();
        // Returns rlgl to its default texture so that later shapes don't sample the atlas.
        Rlgl.SetTexture(0);

        Vector2 EdgePoint(float t)
        {
            // A quarter turn is subtracted so that t = 0 points up; with y pointing down, growing
            // angles run clockwise and t = 0.25 points right.
            float a = (t * MathF.Tau) - (MathF.PI / 2f);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float hx = size.X / 2f, hy = size.Y / 2f;
            // Stretches the direction until it meets the nearer side of the box. In a box of 100
            // by 50, t = 0.125 has limits 70.7 and 35.4, so the point lies 25 right of and 25
            // above the centre. A component near zero gets a huge limit to avoid dividing by it.
            float k = MathF.Min(MathF.Abs(d.X) < 1e-5f ? float.MaxValue : hx / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-5f ? float.MaxValue : hy / MathF.Abs(d.Y));
            return center + (d * k);
        }

        void Vertex(Vector2 p)
        {
            // Maps a position in the box to the same place in the source, then to a 0 to 1 share
            // of the atlas: halfway across a source at 64 of width 32, in an atlas 256 wide, gives
            // 80 / 256 = 0.3125.
            float u = (source.X + ((p.X - min.X) / size.X * source.Width)) / atlasTexture.Width;
            float v = (source.Y + ((p.Y - min.Y) / size.Y * source.Height)) / atlasTexture.Height;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Clamping first keeps the byte casts in range, and they truncate: W 0.5 at alpha 0.5 gives
    /// 63.75, stored as 63. Alpha scales W alone, so the colour channels are not premultiplied.
    /// </summary>
    public static Color ToColor(Vector4 c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.X * 255f, 0f, 255f),
        (byte)Math.Clamp(c.Y * 255f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f, 0f, 255f),
        (byte)Math.Clamp(c.W * alpha * 255f, 0f, 255f));

    /// <summary>
    /// Must run while the raylib window is still open, since unloading needs its graphics context.
    /// The font and scene renderer came from the caller and are not released here.
    /// </summary>
    public void Dispose()
    {
        foreach (RenderTexture2D target in viewTextures.Values)
            Raylib.UnloadRenderTexture(target);
        viewTextures.Clear();
        foreach ((SpriteImage _, Texture2D texture) in runtime.Values)
            Raylib.UnloadTexture(texture);
        runtime.Clear();
        if (uploaded is not null)
            Raylib.UnloadTexture(atlasTexture);
        // With this null and both dictionaries empty, a second call frees nothing twice.
        uploaded = null;
    }
}
