using System.Numerics;
using Outgrow.Engine;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Core;

namespace Outgrow.Content.Scenes;

/// <summary>
/// The particle effects of play: the win confetti, each weapon's hit, the start flourish of the special weapons and
/// the trail of an over-speeding figure. Short-lived ones go back to the shared pool when their last particle dies.
/// </summary>
public static class EffectTemplates
{
    private static readonly Color[] ConfettiColors =
    [
        Color.FromHex("#FF5A5F"), Color.FromHex("#FFC629"), Color.FromHex("#3FD463"), Color.FromHex("#3E8BFF"), Color.FromHex("#FF78B4"),
    ];

    /// <summary>
    /// Confetti in five colours thrown up and falling for a few seconds. It belongs to the level it is spawned in
    /// and goes away with it.
    /// </summary>
    public static Template WinConfetti() => Template.FromFactory("FxWin", (world, parent) =>
    {
        var root = new GameObject(world, "FxWin", parent);
        for (int i = 0; i < ConfettiColors.Length; i++)
        {
            var settings = new ParticleSettings
            {
                MaxParticles = 80,
                Duration = 2.5f,
                RateOverTime = 16f,
                Bursts = [new ParticleBurst(0f, 36)],
                LifetimeMin = 2.2f,
                LifetimeMax = 3.4f,
                SpeedMin = 7f,
                SpeedMax = 15f,
                SizeMin = 0.7f,
                SizeMax = 1.1f,
                ConeAngle = 60f,
                ShapeRadius = 3f,
                Gravity = new Vector3(0f, -5f, 0f),
                Drag = 0.8f,
                StartColor = ConfettiColors[i],
                ColorOverLife = new ColorGradient((0f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f))),
            };
            var part = new GameObject(world, "Confetti" + i, root.Transform);
            part.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(settings, world.CosmeticRandom.Next()) });
        }
        return root;
    });

    /// <summary>
    /// The spray at a weapon's hit moment, in the weapon's colour, thrown forward; back to the pool when done. Drawn
    /// opaque rather than additive: additive sparks vanish on the light floors.
    /// </summary>
    public static Template AttackBurst(string name, Color color, float cone, float speed, int count) => Pooled(name, new ParticleSettings
    {
        MaxParticles = count,
        Duration = 0.05f,
        Bursts = [new ParticleBurst(0f, count)],
        LifetimeMin = 0.35f,
        LifetimeMax = 0.6f,
        SpeedMin = speed * 0.5f,
        SpeedMax = speed,
        SizeMin = 0.26f,
        SizeMax = 0.46f,
        Direction = Vector3.UnitZ,
        ConeAngle = cone,
        Gravity = new Vector3(0f, -2f, 0f),
        Drag = 2.5f,
        StartColor = color,
    });

    /// <summary>A trap going off: a wide orange fireball with dark smoke bits, thrown up and out.</summary>
    public static Template TrapBlast() => Pooled("TrapBlast", new ParticleSettings
    {
        MaxParticles = 36,
        Duration = 0.05f,
        Bursts = [new ParticleBurst(0f, 36)],
        LifetimeMin = 0.45f,
        LifetimeMax = 0.8f,
        SpeedMin = 3f,
        SpeedMax = 7f,
        SizeMin = 0.35f,
        SizeMax = 0.7f,
        Direction = Vector3.UnitY,
        ConeAngle = 75f,
        Gravity = new Vector3(0f, -4f, 0f),
        Drag = 2f,
        StartColor = new Color(1f, 0.55f, 0.12f, 1f),
    });

    /// <summary>A golden ring of sparks rising around a special weapon as its attack starts.</summary>
    public static Template SpecialStart(string name, Color color) => Pooled(name, new ParticleSettings
    {
        MaxParticles = 20,
        Duration = 0.05f,
        Bursts = [new ParticleBurst(0f, 20)],
        LifetimeMin = 0.45f,
        LifetimeMax = 0.7f,
        SpeedMin = 1.5f,
        SpeedMax = 3f,
        SizeMin = 0.2f,
        SizeMax = 0.32f,
        ConeAngle = 180f,
        ShapeRadius = 0.6f,
        Gravity = new Vector3(0f, 2.5f, 0f),
        Drag = 1.5f,
        StartColor = color,
    });

    /// <summary>
    /// A steady trail of pale streaks at the feet, for a figure running over the speed limit; it plays while shown.
    /// </summary>
    public static GameObject OverSpeedTrail(World world, Transform parent)
    {
        var go = new GameObject(world, "OverSpeedFX", parent);
        go.Transform.LocalPosition = new Vector3(0f, 0.25f, -0.3f);
        var settings = new ParticleSettings
        {
            MaxParticles = 24,
            Duration = 1f,
            Looping = true,
            RateOverTime = 22f,
            LifetimeMin = 0.3f,
            LifetimeMax = 0.5f,
            SpeedMin = 0.4f,
            SpeedMax = 1.2f,
            SizeMin = 0.16f,
            SizeMax = 0.3f,
            Direction = Vector3.UnitY,
            ConeAngle = 60f,
            ShapeRadius = 0.35f,
            Gravity = Vector3.Zero,
            StartColor = new Color(0.6f, 0.9f, 1f, 0.9f),
            Additive = true,
        };
        go.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(settings, world.CosmeticRandom.Next()) });
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The extinguisher's spray: a narrow cone of white mist from the nozzle that swells and thins as it flies, with
    /// its hiss looping beside it. Hidden until the extinguisher's hit moment shows it; it belongs to the model.
    /// </summary>
    public static GameObject ExtinguisherSpray(World world, Transform parent, Vector3 nozzle)
    {
        var go = new GameObject(world, "Spray", parent);
        go.Transform.LocalPosition = nozzle;
        var settings = new ParticleSettings
        {
            MaxParticles = 140,
            Duration = 1f,
            Looping = true,
            RateOverTime = 130f,
            LifetimeMin = 0.5f,
            LifetimeMax = 0.8f,
            SpeedMin = 9f,
            SpeedMax = 13f,
            SizeMin = 0.28f,
            SizeMax = 0.45f,
            Direction = Vector3.UnitZ,
            ConeAngle = 10f,
            ShapeRadius = 0.05f,
            Gravity = new Vector3(0f, -1.5f, 0f),
            Drag = 1.4f,
            // A cool blue-white, so the mist still reads over the light floors.
            StartColor = new Color(0.82f, 0.92f, 1f, 0.95f),
            ColorOverLife = new ColorGradient((0f, Color.White), (0.6f, Color.White.WithAlpha(0.75f)), (1f, Color.White.WithAlpha(0f))),
            SizeOverLife = new FloatCurve((0f, 0.6f), (0.4f, 1.8f), (1f, 3.2f)),
        };
        go.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(settings, world.CosmeticRandom.Next()) });
        go.AddComponent(new Outgrow.Engine.Audio.AudioSource { Loop = true, SpatialBlend = 1f });
        go.SetActive(false);
        return go;
    }

    /// <summary>A small burst of sparks where a pick-up was taken; back to the pool when done.</summary>
    public static Template PickupSparkle(Color color) => Pooled("PickupSparkle", new ParticleSettings
    {
        MaxParticles = 12,
        Duration = 0.05f,
        Bursts = [new ParticleBurst(0f, 10)],
        LifetimeMin = 0.3f,
        LifetimeMax = 0.55f,
        SpeedMin = 1.5f,
        SpeedMax = 3f,
        SizeMin = 0.12f,
        SizeMax = 0.22f,
        ConeAngle = 70f,
        Gravity = new Vector3(0f, -2f, 0f),
        StartColor = color,
    });

    /// <summary>A short bright flash at a gun's muzzle, thrown forward and gone in a tenth of a second.</summary>
    public static Template MuzzleFlash(Color color) => Pooled("MuzzleFlash", new ParticleSettings
    {
        MaxParticles = 8,
        Duration = 0.05f,
        Bursts = [new ParticleBurst(0f, 8)],
        LifetimeMin = 0.06f,
        LifetimeMax = 0.11f,
        SpeedMin = 1f,
        SpeedMax = 3f,
        SizeMin = 0.35f,
        SizeMax = 0.6f,
        Direction = Vector3.UnitZ,
        ConeAngle = 25f,
        Gravity = Vector3.Zero,
        StartColor = color,
        ColorOverLife = new ColorGradient((0f, Color.White), (1f, Color.White.WithAlpha(0f))),
        Additive = true,
    });

    /// <summary>A grey-gold puff where a shot ends, spreading back towards the shooter.</summary>
    public static Template ImpactPuff(Color color) => Pooled("ImpactPuff", new ParticleSettings
    {
        MaxParticles = 10,
        Duration = 0.05f,
        Bursts = [new ParticleBurst(0f, 10)],
        LifetimeMin = 0.25f,
        LifetimeMax = 0.45f,
        SpeedMin = 0.8f,
        SpeedMax = 2.2f,
        SizeMin = 0.22f,
        SizeMax = 0.4f,
        Direction = -Vector3.UnitZ,
        ConeAngle = 80f,
        Gravity = new Vector3(0f, 0.8f, 0f),
        Drag = 3f,
        StartColor = color,
        ColorOverLife = new ColorGradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0f))),
    });

    /// <summary>
    /// The streak of a shot: a thin unlit bar from 0 to 1 along forward that the tracer stretches and fades. The mesh
    /// and material are shared by every copy.
    /// </summary>
    public static Template ShotTracer(Color color)
    {
        var mesh = new Mesh("shotTracer");
        new MeshBuilder(mesh) { Color = Color32.White }.Box(new Vector3(0f, 0f, 0.5f), Vector3.One);
        var material = new Material("shotTracer", Color.White) { Unlit = true, Additive = true };
        return Template.FromFactory("ShotTracer", (world, parent) =>
        {
            var go = new GameObject(world, "ShotTracer", parent);
            go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, Pass = RenderPass.Transparent });
            go.AddComponent(new Outgrow.Game.Combat.ShotTracer { color = color });
            return go;
        });
    }

    private static Template Pooled(string name, ParticleSettings settings) => Template.FromFactory(name, (world, parent) =>
    {
        var go = new GameObject(world, name, parent);
        go.AddComponent(new ParticleEmitter { Effect = new ParticleEffect(settings, world.CosmeticRandom.Next()) });
        go.AddComponent(new AutoDestructorFX());
        return go;
    });
}
