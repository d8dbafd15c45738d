/*
 * Builds a fixed arena in memory and refills one RenderFrame with it for each drawn frame. The
 * constructor sets up the palette, models, camera, figures and props once; after that Step moves
 * the clock, the particle burst and the fan mesh. A caller runs Play to start the burst, then
 * repeats Step and Submit and hands Frame to a renderer. Submit reads the clock that Step
 * advances, so the marker over the player moves when the two are called in turn.
 */
using System.Numerics;
using Outgrow.Content.Models;
using Outgrow.Engine.Rendering;

namespace Outgrow.Desktop.Rendering;

/// <summary>
/// A small arena that shows every model: tiled floor inside walls, crates and pillars, the figure in each skin
/// in a row facing the camera, the player's ring, attack fan and marker sprite, and a burst of particles. Pure engine data:
/// it builds and steps without a window.
/// </summary>
internal sealed class PreviewScene
{
    public const int Columns = 9;
    public const int Rows = 13;
    public const float FigureSpacing = 0.74f;
    public const int PlayerSkin = 0;

    /// <summary>
    /// Scratch for one figure at a time. Submit overwrites it for each figure, so a rig's parts
    /// must fit in 16 entries and be submitted before the next ComputeWorld.
    /// </summary>
    private readonly Matrix4x4[] partWorld = new Matrix4x4[16];
    private readonly List<(Vector3 Position, Quaternion Facing, int Skin, float Scale)> figures = [];
    private readonly List<(Mesh Mesh, Matrix4x4 World, float Shadow)> props = [];
    private float time;

    public PreviewScene(int extraFigures = 0)
    {
        Palette = LevelPalette.Builtin[0];
        Figures = new FigureModels();
        Level = new LevelModels(Palette);
        Floor = Level.BuildFloor(Columns, Rows);
        Fan = new AttackFan(2.2f, 80f);
        Fan.Material.Color = SkinLook.All[PlayerSkin].BodyColor.WithAlpha(0.7f);
        RingMaterial = new Material("playerRing", Color.White) { Unlit = true };
        Burst = new ParticleEffect(BurstSettings, seed: 7) { Position = new Vector3(1.9f, 0.7f, -1.8f) };
        Burst.StartColor = SkinLook.All[2].BodyColor;

        Frame.Sky = Palette.Sky;
        Camera camera = Frame.Camera;
        camera.FieldOfView = 50f;
        var target = new Vector3(0f, 0.5f, 0.7f);
        float pitch = 55f * (MathF.PI / 180f);
        // Steps back 12.6 units from the target against a view direction pitched 55 degrees down
        // towards +Z, which puts the camera near (0, 10.8, -6.5).
        camera.Position = target - (new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch)) * 12.6f);
        camera.LookAt(target);

        for (int skin = 0; skin < SkinLook.Count; skin++)
            figures.Add((FigureRoot(skin), FigureFacing(skin), skin, 1f));
        for (int i = 0; i < extraFigures; i++)
        {
            // A loose crowd behind the row, every skin mixed, some grown bigger than others.
            var p = new Vector3(-3.4f + (i % 8 * 0.95f), 0f, 1.4f + (i / 8 * 1.05f));
            // Yaw spreads over 135 to 224 degrees and scale cycles through 0.8, 0.95 and 1.1.
            // Figure 9 stands at x -2.45, z 2.45 with yaw 180 + 63 - 45 = 198 and scale 0.8.
            figures.Add((p, Orientation.Yaw(180f + (i * 37 % 90) - 45f), i % SkinLook.Count, 0.8f + (i % 3 * 0.15f)));
        }
        BuildProps();
    }

    public RenderFrame Frame { get; } = new();
    public LevelPalette Palette { get; }
    public FigureModels Figures { get; }
    public LevelModels Level { get; }
    public Mesh Floor { get; }
    public AttackFan Fan { get; }
    public Material RingMaterial { get; }
    public ParticleEffect Burst { get; }

    /// <summary>
    /// One instance shared by all scenes. The 36 particles emitted at time 0 fit under the cap of
    /// 48. After the 20 steps of 1/60 second that ModelPreview takes, about 0.33 seconds, even the
    /// shortest lifetime of 0.7 has not run out.
    /// </summary>
    public static ParticleSettings BurstSettings { get; } = new()
    {
        MaxParticles = 48,
        Duration = 0.5f,
        Bursts = [new ParticleBurst(0f, 36)],
        LifetimeMin = 0.7f,
        LifetimeMax = 1.1f,
        SpeedMin = 2.5f,
        SpeedMax = 4.5f,
        SizeMin = 0.24f,
        SizeMax = 0.42f,
        ConeAngle = 70f,
        ShapeRadius = 0.2f,
        Gravity = new Vector3(0f, -6f, 0f),
        Drag = 1.2f,
        SizeOverLife = new FloatCurve((0f, 0.6f), (0.15f, 1f), (1f, 0.3f)),
        ColorOverLife = new ColorGradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0f))),
    };

    /// <summary>Where the figure of a skin stands in the row, left (skin 0) to right.</summary>
    public static Vector3 FigureRoot(int skin) => new((skin - 3) * FigureSpacing, 0f, 0f);

    /// <summary>Figures face the camera, turned slightly towards the middle of the row.</summary>
    public static Quaternion FigureFacing(int skin) => Orientation.Yaw(180f - ((skin - 3) * 7f));

    public int FigureCount => figures.Count;

    public void Play() => Burst.Play();

    public void Step(float deltaTime)
    {
        // The running total drives both the fan's reach below, which swings between 2.1 and 2.3,
        // and the marker's bob in Submit.
        time += deltaTime;
        Burst.Update(deltaTime);
        // The reach breathes a little so the dynamic mesh path is exercised every frame.
        Fan.Rebuild(2.2f + (0.1f * MathF.Sin(time * 3f)), 80f);
    }

    public void Submit()
    {
        RenderFrame frame = Frame;
        // Frame is one object kept for the scene's whole life, so the last submission is dropped
        // before the new one goes in.
        frame.Clear();
        Material levelMaterial = Level.Material;
        frame.Draw(Floor, levelMaterial, Matrix4x4.Identity);
        foreach (var (mesh, world, shadow) in props)
            frame.Draw(mesh, levelMaterial, world, shadowRadius: shadow);

        foreach (var (position, facing, skin, scale) in figures)
        {
            FigureRig rig = Figures.Rig(skin);
            // Matrices multiply row vectors, so this scales about the figure's own origin, then
            // turns, then moves. Translating first would scale and rotate the position as well.
            Matrix4x4 root = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(position);
            rig.ComputeWorld(root, default, partWorld);
            rig.Submit(frame, partWorld);
        }

        Vector3 player = FigureRoot(PlayerSkin);
        frame.Draw(Figures.PlayerRingMesh, RingMaterial, Matrix4x4.CreateTranslation(player), RenderPass.GroundMarker);
        Matrix4x4 fanWorld = Matrix4x4.CreateFromQuaternion(Orientation.Yaw(160f)) * Matrix4x4.CreateTranslation(player);
        frame.Draw(Fan.Mesh, Fan.Material, fanWorld, RenderPass.GroundMarker);
        frame.AddParticles(Burst);
        // A glowing marker over the player, the kind of sprite that tags the one you steer.
        float bob = 0.06f * MathF.Sin(time * 4f);
        Vector3 markerAt = player + new Vector3(0f, FigureModels.Height + 0.35f + bob, 0f);
        var marker = new Billboard(markerAt, new Vector2(0.45f, 0.45f), new Color(1f, 0.85f, 0.3f), TextureLibrary.Particle) { Additive = true };
        frame.AddBillboard(marker);
    }

    private void BuildProps()
    {
        // Half the floor plus half a wall's thickness: a wall centred on this line has its inner
        // face at the floor's edge.
        float halfX = (Columns * LevelModels.TileSize * 0.5f) + (LevelModels.WallThickness * 0.5f);
        float halfZ = (Rows * LevelModels.TileSize * 0.5f) + (LevelModels.WallThickness * 0.5f);
        Quaternion side = Orientation.Yaw(90f);
        // Runs on through both loops, so the accent pattern continues from one pair of sides to
        // the other. Accent walls fall on n = 1, 4, 7 and so on, and one n serves two facing
        // walls, which therefore match.
        int n = 0;
        for (float x = -halfX + 1f; x < halfX; x += LevelModels.WallSegmentLength)
        {
            Mesh wall = n++ % 3 == 1 ? Level.AccentWall : Level.Wall;
            props.Add((wall, Matrix4x4.CreateTranslation(x, 0f, halfZ), 0f));
            props.Add((wall, Matrix4x4.CreateTranslation(x, 0f, -halfZ), 0f));
        }
        // The extra half unit lets in a segment whose centre lands slightly past the corner line.
        for (float z = -halfZ + 1f; z < halfZ + 0.5f; z += LevelModels.WallSegmentLength)
        {
            Mesh wall = n++ % 3 == 1 ? Level.AccentWall : Level.Wall;
            props.Add((wall, Matrix4x4.CreateFromQuaternion(side) * Matrix4x4.CreateTranslation(halfX, 0f, z), 0f));
            props.Add((wall, Matrix4x4.CreateFromQuaternion(side) * Matrix4x4.CreateTranslation(-halfX, 0f, z), 0f));
        }
        AddProp(Level.Crate, new Vector3(-3f, 0f, 3.2f), 15f, 0.8f);
        AddProp(Level.Crate, new Vector3(-2f, 0f, 3.6f), -10f, 0.8f);
        // Stacked at crate height on the two below, so it passes a shadow radius of 0 while the
        // crates on the floor pass 0.8.
        AddProp(Level.Crate, new Vector3(-2.5f, LevelModels.CrateSize, 3.4f), 30f, 0f);
        AddProp(Level.Crate, new Vector3(2.2f, 0f, -3.3f), 25f, 0.8f);
        AddProp(Level.Pillar, new Vector3(2.8f, 0f, 3.5f), 0f, 0.75f);
        AddProp(Level.Pillar, new Vector3(-2.2f, 0f, -3.5f), 0f, 0.75f);
        AddProp(Level.Pillar, new Vector3(0.4f, 0f, 4.6f), 0f, 0.75f);
    }

    private void AddProp(Mesh mesh, Vector3 position, float yawDegrees, float shadow) =>
        props.Add((mesh, Matrix4x4.CreateFromQuaternion(Orientation.Yaw(yawDegrees)) * Matrix4x4.CreateTranslation(position), shadow));
}
