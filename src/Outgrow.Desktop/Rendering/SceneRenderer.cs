/*
 * Turns a RenderFrame into raylib calls while keeping GPU copies of its meshes. Render runs a
 * fixed sequence in which each pass relies on the depth, blend and culling state left by the one
 * before, and Begin3D and End3D swap the camera matrices in and out around it. Opaque items are
 * sorted into runs that share mesh and material, and blended ones are sorted by distance. Both
 * resolve meshes through a GpuMeshTable, which calls back into the nested Device to upload, update
 * or free them. The sort and instance arrays are scratch shared by the passes, so one instance
 * handles one frame at a time.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;
using BlendMode = Raylib_cs.BlendMode;
using DrawMode = Raylib_cs.DrawMode;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Outgrow.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> with raylib: sky gradient, opaque geometry batched by mesh and material
/// (instanced where a pair repeats), round soft shadows, ground markers, transparent geometry back to front,
/// then particles and billboards. Meshes are uploaded on first use and again only when their version changes;
/// dynamic meshes stream into buffers kept at their capacity.
/// Create it after the window opens, call <see cref="Render"/> between BeginDrawing and EndDrawing, and
/// dispose it before the window closes.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Fewer repeats than this draw one by one: an instanced call costs a buffer upload of its own.</summary>
    public const int MinInstances = 2;

    private const int AlbedoMap = (int)MaterialMapIndex.Albedo;
    /// <summary>
    /// The alpha of 0.5 is the darkest a shadow gets; DrawShadows scales it down by each blob's
    /// opacity.
    /// </summary>
    private static readonly Color ShadowColor = new(0.18f, 0.16f, 0.32f, 0.5f);

    private readonly LitShader lit;
    private readonly LitShader litInstanced;
    /// <summary>
    /// The three materials differ in shader or use: lit for single draws, lit for instanced draws,
    /// and raylib's default for RenderBare. Their map slots are rewritten before each draw, so
    /// nothing in them carries over between items.
    /// </summary>
    private RlMaterial litMaterial;
    private RlMaterial instancedMaterial;
    private RlMaterial bareMaterial;
    private readonly GpuMeshTable<GpuMesh> gpuMeshes;

    /// <summary>
    /// Scratch that grows and is never shrunk, so steady frames allocate nothing here. The order
    /// array runs parallel to whichever key array is being sorted and holds indices into the
    /// frame's items.
    /// </summary>
    private long[] sortKeys = new long[512];
    private float[] depthKeys = new float[128];
    private int[] order = new int[512];
    private Matrix4x4[] instanceMatrices = new Matrix4x4[256];
    private Matrix4x4 savedProjection;
    private Matrix4x4 savedModelView;
    private RenderStats stats;
    private bool disposed;

    public SceneRenderer()
    {
        // Loading shaders and textures needs the graphics context that comes with the window.
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Open the window before creating the renderer.");
        lit = LitShader.Load(instanced: false);
        try
        {
            litInstanced = LitShader.Load(instanced: true);
        }
        catch
        {
            // A constructor that throws leaves the caller nothing to dispose, so the first shader
            // has to be released here.
            lit.Dispose();
            throw;
        }
        litMaterial = NewMaterial(lit);
        instancedMaterial = NewMaterial(litInstanced);
        bareMaterial = Raylib.LoadMaterialDefault();
        Textures = new TextureLibrary();
        // The table decides when a mesh needs uploading, updating or freeing, and the device does
        // it through this renderer, which lets uploads count in the frame's stats.
        gpuMeshes = new GpuMeshTable<GpuMesh>(new Device(this));
    }

    public TextureLibrary Textures { get; }

    /// <summary>Figures of the last <see cref="Render"/> or <see cref="RenderBare"/>.</summary>
    public RenderStats LastFrame => stats;

    /// <summary>Meshes with a copy on the graphics card, and the bytes those copies hold (now and at most).</summary>
    public (int Live, long Bytes, int PeakLive, long PeakBytes) GpuMeshes =>
        (gpuMeshes.Live, gpuMeshes.LiveBytes, gpuMeshes.PeakLive, gpuMeshes.PeakBytes);

    internal bool ShadersValid => Raylib.IsShaderValid(lit.Shader) && Raylib.IsShaderValid(litInstanced.Shader);

    /// <summary>
    /// Draws the frame into the window, which it clears to the sky first. The camera is sized to the window so
    /// its screen points match what is drawn.
    /// </summary>
    public void Render(RenderFrame frame) => Render(frame, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Draws the frame into a target of the given size (a render texture between BeginTextureMode and EndTextureMode).</summary>
    public void Render(RenderFrame frame, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Reset up front because uploads made while drawing also add to these figures.
        stats = default;
        Camera camera = frame.Camera;
        // A window or target of zero size is treated as one pixel, which keeps the aspect ratio
        // finite.
        camera.SetPixelSize(Math.Max(1, width), Math.Max(1, height));
        DrawSky(frame.Sky, camera.PixelWidth, camera.PixelHeight);
        Begin3D(camera);
        SetFrameUniforms(frame);

        ReadOnlySpan<DrawItem> items = frame.Items;
        stats.Items = items.Length;
        DrawOpaque(items, camera);
        DrawShadows(frame.Shadows);
        // Blended geometry is still tested against opaque depth but must not write its own, or a
        // near surface would hide blended ones drawn later. This has to follow DrawShadows, which
        // turns depth writes back on when it has drawn blobs.
        Rlgl.DisableDepthMask();
        DrawBlended(items, camera, RenderPass.GroundMarker);
        DrawBlended(items, camera, RenderPass.Transparent);
        DrawParticles(frame.ParticleEffects, camera);
        DrawBillboards(frame.Billboards, camera);
        End3D();
        // Tells the table that a frame has passed; ReleaseUnused depends on knowing which meshes
        // recent frames drew.
        gpuMeshes.EndFrame();
    }

    /// <summary>
    /// The same frame drawn the plain way, one <c>DrawMesh</c> per item with raylib's default material: no
    /// lighting, batching, culling, shadows or effects. A baseline for measuring what the full path costs.
    /// </summary>
    public void RenderBare(RenderFrame frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        stats = default;
        Camera camera = frame.Camera;
        camera.SetPixelSize(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        Raylib.ClearBackground(ToRl(frame.Sky.Bottom));
        Begin3D(camera);
        ReadOnlySpan<DrawItem> items = frame.Items;
        stats.Items = items.Length;
        foreach (ref readonly DrawItem item in items)
        {
            // Null means there is no GPU copy to draw, so the item is skipped, though it stays in
            // stats.Items.
            GpuMesh? gpu = Resolve(item.Mesh);
            if (gpu is null)
                continue;
            bareMaterial.Maps[AlbedoMap].Color = ToRl(ResolveColor(item));
            Raylib.DrawMesh(gpu.Mesh, bareMaterial, Matrix4x4.Transpose(item.World));
            Count(gpu, 1);
        }
        End3D();
        gpuMeshes.EndFrame();
    }

    /// <summary>Frees the GPU copy of a mesh the game no longer draws.</summary>
    public void Release(Mesh mesh) => gpuMeshes.Release(mesh);

    /// <summary>
    /// Frees the GPU copies of meshes no object of the world holds and the last frames did not draw (call it when
    /// a level has been replaced). Returns how many were freed.
    /// </summary>
    public int ReleaseUnused(Outgrow.Engine.World world)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return gpuMeshes.ReleaseUnused(world);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        // Set before anything is freed, so a second call returns early and later Render calls
        // throw.
        disposed = true;
        // GPU copies, textures and shaders all need the live graphics context, hence the rule that
        // the window closes last.
        gpuMeshes.Clear();
        Textures.Dispose();
        // The materials only borrow textures and the shaders are unloaded on their own: free the map arrays alone.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(instancedMaterial.Maps);
        Raylib.MemFree(bareMaterial.Maps);
        lit.Dispose();
        litInstanced.Dispose();
    }

    private static RlMaterial NewMaterial(LitShader shader)
    {
        RlMaterial m = Raylib.LoadMaterialDefault();
        // Only the shader is swapped. The map array stays the one LoadMaterialDefault allocated,
        // which is what Dispose frees.
        m.Shader = shader.Shader;
        return m;
    }

    private static void DrawSky(SkyGradient sky, int width, int height)
    {
        Raylib.ClearBackground(ToRl(sky.Bottom));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(sky.Top), ToRl(sky.Bottom));
    }

    private void Begin3D(Camera camera)
    {
        // Flushes the queued sky rectangle while the 2D matrices are still set; left in the batch,
        // it would be drawn with the camera's matrices.
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        // raylib reads matrices column-major: System.Numerics' row-vector matrices go across transposed.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void End3D()
    {
        // Flushes what is still queued under the 3D matrices, then puts back the 2D state so that
        // later drawing in the same frame is not affected.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    private void SetFrameUniforms(RenderFrame frame)
    {
        DirectionalLight light = frame.Light;
        // The shader gets the direction to the light, the reverse of the way it shines. Direction
        // must not be zero, since normalizing a zero vector yields NaN.
        Vector3 towards = -Vector3.Normalize(light.Direction);
        Vector3 color = Rgb(light.Color) * light.Intensity;
        Vector3 pos = frame.Camera.Position;
        // Uniforms belong to a shader program, so both programs need the same values, or instanced
        // and single items would be lit differently.
        lit.SetFrameUniforms(towards, color, Rgb(light.Ambient), Rgb(light.GroundAmbient), light.Wrap, Rgb(light.RimColor), light.RimStrength, pos);
        litInstanced.SetFrameUniforms(towards, color, Rgb(light.Ambient), Rgb(light.GroundAmbient), light.Wrap, Rgb(light.RimColor), light.RimStrength, pos);
    }

    private void DrawOpaque(ReadOnlySpan<DrawItem> items, Camera camera)
    {
        int n = 0;
        EnsureSortCapacity(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawItem item = ref items[i];
            if (item.Pass != RenderPass.Opaque)
                continue;
            if (!Visible(item, camera))
            {
                stats.Culled++;
                continue;
            }
            // Material goes in the high half and mesh in the low half, so sorting groups by
            // material first and then by mesh. Material 3 with mesh 7 gives 0x0000000300000007.
            // The uint cast stops a negative mesh id from spreading its sign bits over the
            // material half.
            sortKeys[n] = ((long)item.Material.Id << 32) | (uint)item.Mesh.Id;
            order[n++] = i;
        }
        // Sorts the first n keys and moves the item indices along with them; entries beyond n are
        // left over from earlier passes.
        Array.Sort(sortKeys, order, 0, n);

        for (int start = 0; start < n;)
        {
            // Finds the end of the run of equal keys. The end is exclusive, so keys 5, 5, 8 give
            // the runs 0 to 2 and 2 to 3.
            int end = start + 1;
            while (end < n && sortKeys[end] == sortKeys[start])
                end++;
            DrawRun(items, start, end);
            start = end;
        }
    }

    /// <summary>Draws items sharing one mesh and material: those only tinted go instanced, the rest one by one.</summary>
    private void DrawRun(ReadOnlySpan<DrawItem> items, int start, int end)
    {
        // Any item of the run can stand for its mesh and material, since equal keys mean equal
        // ids.
        ref readonly DrawItem first = ref items[order[start]];
        GpuMesh? gpu = Resolve(first.Mesh);
        if (gpu is null)
            return;
        Material material = first.Material;
        SetCulling(material);

        // Counted first because the count decides between the two ways of drawing and sizes the
        // matrix buffer.
        int instances = 0;
        for (int k = start; k < end; k++)
        {
            if (Instanceable(items[order[k]].Properties))
                instances++;
        }
        bool instanced = instances >= MinInstances;
        if (instanced)
        {
            // Grows to at least double, so a slowly growing crowd does not reallocate each frame.
            // Old contents are not copied because the loop below refills the array.
            if (instanceMatrices.Length < instances)
                instanceMatrices = new Matrix4x4[Math.Max(instances, instanceMatrices.Length * 2)];
            int m = 0;
            for (int k = start; k < end; k++)
            {
                ref readonly DrawItem item = ref items[order[k]];
                if (!Instanceable(item.Properties))
                    continue;
                instanceMatrices[m++] = InstanceMatrix(item.World, ResolveColor(item));
            }
            // One surface setting serves the whole batch. That is why items that override emission
            // or texture offset are kept out of it.
            litInstanced.SetSurface(Rgb(material.EffectiveEmission), material.Unlit, TexTransform(material.MainTextureScale, material.MainTextureOffset));
            // White, because each instance brings its own tint in its matrix.
            instancedMaterial.Maps[AlbedoMap].Color = RlColor.White;
            instancedMaterial.Maps[AlbedoMap].Texture = Textures.Get(material.MainTexture);
            fixed (Matrix4x4* p = instanceMatrices)
                Raylib.DrawMeshInstanced(gpu.Mesh, instancedMaterial, p, m);
            stats.InstancedDraws++;
            stats.Instances += m;
            Count(gpu, m);
        }
        // Picks up what the batch left out. In a run of five with three instanceable items, the
        // batch takes three and this loop draws two; with a single instanceable item no batch is
        // made and all five are drawn here.
        for (int k = start; k < end; k++)
        {
            ref readonly DrawItem item = ref items[order[k]];
            if (instanced && Instanceable(item.Properties))
                continue;
            DrawSingle(item, gpu);
        }
    }

    private void DrawSingle(in DrawItem item, GpuMesh gpu)
    {
        Material material = item.Material;
        MaterialPropertyBlock? block = item.Properties;
        // A property block's overrides win over the material where it has them. Texture scale is
        // taken from the material in both cases.
        Color emission = block is null ? material.EffectiveEmission : block.ResolveEmission(material);
        Vector2 offset = block is null ? material.MainTextureOffset : block.ResolveMainTextureOffset(material);
        lit.SetSurface(Rgb(emission), material.Unlit, TexTransform(material.MainTextureScale, offset));
        litMaterial.Maps[AlbedoMap].Color = ToRl(ResolveColor(item));
        litMaterial.Maps[AlbedoMap].Texture = Textures.Get(material.MainTexture);
        Raylib.DrawMesh(gpu.Mesh, litMaterial, Matrix4x4.Transpose(item.World));
        Count(gpu, 1);
    }

    private void DrawBlended(ReadOnlySpan<DrawItem> items, Camera camera, RenderPass pass)
    {
        int n = 0;
        EnsureSortCapacity(items.Length);
        Vector3 eye = camera.Position;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawItem item = ref items[i];
            if (item.Pass != pass)
                continue;
            if (!Visible(item, camera))
            {
                stats.Culled++;
                continue;
            }
            // Far first: negative squared distance sorts ascending into back-to-front.
            depthKeys[n] = -Vector3.DistanceSquared(item.World.Translation, eye);
            order[n++] = i;
        }
        if (n == 0)
            return;
        Array.Sort(depthKeys, order, 0, n);
        for (int k = 0; k < n; k++)
        {
            ref readonly DrawItem item = ref items[order[k]];
            GpuMesh? gpu = Resolve(item.Mesh);
            if (gpu is null)
                continue;
            // Set for each item, since the depth order can mix additive and alpha materials.
            Rlgl.SetBlendMode(item.Material.Additive ? BlendMode.Additive : BlendMode.Alpha);
            SetCulling(item.Material);
            DrawSingle(item, gpu);
        }
        // Puts back the defaults, because the last item drawn may have left additive blending or
        // culling off.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawShadows(ReadOnlySpan<ShadowBlob> shadows)
    {
        if (shadows.IsEmpty)
            return;
        // State changes apply when the batch is flushed, not when a quad is queued, so earlier
        // work has to go out before the depth mask and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Texture2D blob = Textures.Get(TextureLibrary.Blob);
        // Raises the blobs just above the surface they lie on, to keep them from flickering
        // against it at equal depth.
        const float lift = 0.012f;
        for (int i = 0; i < shadows.Length; i++)
        {
            ShadowBlob s = shadows[i];
            // Opacity is clamped to 0 to 1, so the alpha runs from 0 to 0.5; an opacity of 0.6
            // gives 0.3.
            RlColor c = ToRl(ShadowColor.WithAlpha(ShadowColor.A * Math.Clamp(s.Opacity, 0f, 1f)));
            Vector3 p = s.Position + new Vector3(0f, lift, 0f);
            // The half-axes lie along X and Z, so the blob is flat on the ground and its quad
            // measures two radii a side.
            Quad(blob, p, new Vector3(s.Radius, 0f, 0f), new Vector3(0f, 0f, s.Radius), c);
        }
        Rlgl.SetTexture(0);
        // Flushed before depth writes come back on, so the shadow quads themselves leave no depth.
        Rlgl.DrawRenderBatchActive();
        stats.DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(ReadOnlySpan<ParticleEffect> effects, Camera camera)
    {
        if (effects.IsEmpty)
            return;
        // Culling stays off from here through the billboards, and End3D turns it back on.
        Rlgl.DisableBackfaceCulling();
        Vector3 right = camera.Right, up = camera.Up;
        foreach (ParticleEffect effect in effects)
        {
            ReadOnlySpan<Particle> particles = effect.Particles;
            if (particles.IsEmpty)
                continue;
            Rlgl.SetBlendMode(effect.Settings.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Texture2D tex = Textures.Get(effect.Settings.Texture);
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                // The quad is built from a centre and half-axes, so the size is halved. Using the
                // camera's right and up axes makes it face the viewer.
                float half = effect.CurrentSize(p) * 0.5f;
                Quad(tex, p.Position, right * half, up * half, ToRl(effect.CurrentColor(p)));
            }
            Rlgl.SetTexture(0);
            // Counts one call per effect that has live particles, however many quads it holds.
            stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawBillboards(ReadOnlySpan<Billboard> billboards, Camera camera)
    {
        if (billboards.IsEmpty)
            return;
        Rlgl.DisableBackfaceCulling();
        Vector3 right = camera.Right, up = camera.Up;
        for (int i = 0; i < billboards.Length; i++)
        {
            Billboard b = billboards[i];
            float a = b.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            // Rotates the camera's axes in the screen plane before scaling them by half the size.
            // At 90 degrees r points along up and u along minus right, a quarter turn
            // counter-clockwise on screen.
            Vector3 r = ((right * cos) + (up * sin)) * (b.Size.X * 0.5f);
            Vector3 u = ((up * cos) - (right * sin)) * (b.Size.Y * 0.5f);
            Rlgl.SetBlendMode(b.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Quad(Textures.Get(b.Texture), b.Position, r, u, ToRl(b.Color));
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        // All billboards together count as one call, whatever mix of textures and blend modes they
        // use.
        stats.DrawCalls++;
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>One textured quad into raylib's batch: centre plus and minus two half-axes.</summary>
    private static void Quad(Texture2D texture, Vector3 c, Vector3 halfU, Vector3 halfV, RlColor color)
    {
        // Makes room for four vertices before the quad starts, since a flush in the middle of it
        // would split it.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Corners run round the quad from minus U, minus V. Texture V is 1 at the minus V edge and
        // 0 at the plus V edge, so the image's top row lands on the plus V side.
        Vector3 p0 = c - halfU - halfV, p1 = c + halfU - halfV, p2 = c + halfU + halfV, p3 = c - halfU + halfV;
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.End();
    }

    private static bool Visible(in DrawItem item, Camera camera)
    {
        Bounds b = item.Mesh.Bounds;
        Matrix4x4 w = item.World;
        // The longest transformed axis gives the largest scale. Axis scales of 1, 3 and 2 multiply
        // the radius by 3, so the sphere still encloses a mesh that is scaled unevenly, at the
        // price of keeping some items that are just out of view.
        float scale = MathF.Max(new Vector3(w.M11, w.M12, w.M13).Length(),
            MathF.Max(new Vector3(w.M21, w.M22, w.M23).Length(), new Vector3(w.M31, w.M32, w.M33).Length()));
        return camera.SeesSphere(Vector3.Transform(b.Center, w), b.Extents.Length() * scale);
    }

    /// <summary>Overrides that fit an instance: none, or a colour (carried in the instance matrix).</summary>
    private static bool Instanceable(MaterialPropertyBlock? block) =>
        block is null || (!block.HasEmission && !block.HasMainTextureOffset);

    private static Color ResolveColor(in DrawItem item)
    {
        Color color = item.Properties is null ? item.Material.Color : item.Properties.ResolveColor(item.Material);
        // Opacity multiplies the alpha: 0.8 at opacity 0.5 becomes 0.4. Values of 1 or more leave
        // the colour as it is.
        return item.Opacity < 1f ? color.WithAlpha(color.A * item.Opacity) : color;
    }

    /// <summary>The world matrix as raylib wants it, with the tint in the bottom row the shader reads back.</summary>
    private static Matrix4x4 InstanceMatrix(in Matrix4x4 world, Color tint)
    {
        Matrix4x4 m = Matrix4x4.Transpose(world);
        // After transposing, the bottom row of an affine world matrix is 0, 0, 0, 1 and carries no
        // information, so the tint can take its place. A projective matrix would lose data here.
        m.M41 = tint.R;
        m.M42 = tint.G;
        m.M43 = tint.B;
        m.M44 = tint.A;
        return m;
    }

    private static void SetCulling(Material material)
    {
        if (material.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        else
            Rlgl.EnableBackfaceCulling();
    }

    private static Vector4 TexTransform(Vector2 scale, Vector2 offset) => new(scale.X, scale.Y, offset.X, offset.Y);

    private void Count(GpuMesh gpu, int instances)
    {
        stats.DrawCalls++;
        // Triangles are multiplied by the number of instances, while the draw call above counts
        // once: 10 instances of a 12-triangle mesh add 1 call and 120 triangles.
        stats.Triangles += gpu.Mesh.TriangleCount * instances;
    }

    /// <summary>
    /// Call before filling the arrays, as growing replaces them without copying. The count is that
    /// of all items, an upper bound on what one pass can select.
    /// </summary>
    private void EnsureSortCapacity(int count)
    {
        if (sortKeys.Length < count)
        {
            int size = Math.Max(count, sortKeys.Length * 2);
            sortKeys = new long[size];
            // Kept the same length as sortKeys. The depth keys grow on their own, since sorting
            // needs just the first n entries of each array.
            order = new int[size];
        }
        if (depthKeys.Length < count)
            depthKeys = new float[Math.Max(count, depthKeys.Length * 2)];
    }

    private GpuMesh? Resolve(Mesh mesh) => gpuMeshes.Resolve(mesh);

    private void Upload(GpuMesh gpu, Mesh mesh)
    {
        gpu.Mesh = UploadMesh(mesh, out gpu.VertexCapacity, out gpu.IndexCapacity);
        stats.Uploads++;
    }

    private static RlMesh UploadMesh(Mesh mesh, out int vertexCapacity, out int indexCapacity)
    {
        // Dynamic meshes get buffers as large as the mesh can grow, so later rebuilds only stream data.
        vertexCapacity = mesh.IsDynamic ? mesh.VertexCapacity : mesh.VertexCount;
        // A dynamic capacity is rounded down to whole triangles: 100 indices become 99.
        indexCapacity = mesh.IsDynamic ? mesh.IndexCapacity - (mesh.IndexCapacity % 3) : mesh.IndexCount;
        // The counts start at full capacity because raylib sizes the GPU buffers from them; the
        // live counts replace them after the upload.
        var rm = new RlMesh { VertexCount = vertexCapacity, TriangleCount = indexCapacity / 3 };
        // raylib frees these with the mesh; they must come from its allocator.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Vector3)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Vector3)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Vector2)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Color32)));
        // Indices are 16-bit, so a mesh can address at most 65536 vertices.
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * sizeof(ushort)));
        mesh.Positions.CopyTo(new Span<Vector3>(rm.Vertices, vertexCapacity));
        mesh.Normals.CopyTo(new Span<Vector3>(rm.Normals, vertexCapacity));
        mesh.UVs.CopyTo(new Span<Vector2>(rm.TexCoords, vertexCapacity));
        mesh.Colors.CopyTo(new Span<Color32>(rm.Colors, vertexCapacity));
        mesh.Indices.CopyTo(new Span<ushort>(rm.Indices, indexCapacity));
        Raylib.UploadMesh(ref rm, mesh.IsDynamic);
        // Draw calls read these counts, so from here on only the filled part of the buffers is
        // drawn.
        rm.VertexCount = mesh.VertexCount;
        rm.TriangleCount = mesh.TriangleCount;
        return rm;
    }

    /// <summary>
    /// Overwrites the start of the existing buffers without reallocating. The new data must fit
    /// their capacity, which Device.Update checks first. Anything beyond the new counts is stale
    /// but is not drawn.
    /// </summary>
    private void Stream(GpuMesh gpu, Mesh mesh)
    {
        ref RlMesh rm = ref gpu.Mesh;
        Raylib.UpdateMeshBuffer(rm, RlMesh.VboIdIndexVertices, mesh.Positions, 0);
        Raylib.UpdateMeshBuffer(rm, RlMesh.VboIdIndexTexCoords, mesh.UVs, 0);
        Raylib.UpdateMeshBuffer(rm, RlMesh.VboIdIndexNormals, mesh.Normals, 0);
        Raylib.UpdateMeshBuffer(rm, RlMesh.VboIdIndexColors, mesh.Colors, 0);
        fixed (ushort* indices = mesh.Indices)
            Rlgl.UpdateVertexBufferElements(rm.VboId[RlMesh.VboIdIndexIndices], indices, mesh.IndexCount * sizeof(ushort), 0);
        rm.VertexCount = mesh.VertexCount;
        rm.TriangleCount = mesh.TriangleCount;
        stats.Uploads++;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static RlColor ToRl(Color c)
    {
        Color32 b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    /// <summary>Uploads through raylib; dynamic meshes stream into their buffers while they fit.</summary>
    private sealed class Device(SceneRenderer renderer) : IGpuMeshDevice<GpuMesh>
    {
        public GpuMesh Upload(Mesh mesh)
        {
            // Remembers how the buffers were created, since Update consults this flag rather than
            // the mesh.
            var gpu = new GpuMesh { Dynamic = mesh.IsDynamic };
            renderer.Upload(gpu, mesh);
            return gpu;
        }

        public void Update(GpuMesh gpu, Mesh mesh)
        {
            // Both limits must hold. With room for 100 vertices and 300 indices, a rebuild to 90
            // and 300 streams, while 101 vertices forces new buffers.
            if (gpu.Dynamic && mesh.VertexCount <= gpu.VertexCapacity && mesh.IndexCount <= gpu.IndexCapacity)
            {
                renderer.Stream(gpu, mesh);
            }
            else
            {
                // The old buffers go first, because Upload overwrites the handle needed to free
                // them. The GpuMesh object itself is kept, so the table's reference stays valid.
                Raylib.UnloadMesh(gpu.Mesh);
                renderer.Upload(gpu, mesh);
            }
        }

        public void Free(GpuMesh gpu) => Raylib.UnloadMesh(gpu.Mesh);

        // Positions, normals, texture coordinates, colours and 16-bit indices, at the buffers' capacity.
        public long Bytes(GpuMesh gpu) =>
            ((long)gpu.VertexCapacity * ((2 * sizeof(Vector3)) + sizeof(Vector2) + sizeof(Color32))) + ((long)gpu.IndexCapacity * sizeof(ushort));
    }

    /// <summary>
    /// A class rather than a struct, so Stream and Upload change the same object that the table
    /// holds. The capacities describe the allocated buffers, while the counts inside Mesh describe
    /// what is drawn.
    /// </summary>
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int VertexCapacity;
        public int IndexCapacity;
        public bool Dynamic;
    }
}
