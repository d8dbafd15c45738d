using System.Numerics;

namespace Outgrow.Engine.Rendering;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How a particle effect looks and moves: authored once, shared by every instance of the effect.</summary>
public sealed record ParticleSettings
{
    /// <summary>Size of the fixed particle buffer; emits beyond it are dropped.</summary>
    public int MaxParticles { get; init; } = 64;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; init; } = 1f;

    public bool Looping { get; init; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; init; }

    public IReadOnlyList<ParticleBurst> Bursts { get; init; } = [];

    public float LifetimeMin { get; init; } = 0.6f;
    public float LifetimeMax { get; init; } = 1f;
    public float SpeedMin { get; init; } = 2f;
    public float SpeedMax { get; init; } = 4f;
    public float SizeMin { get; init; } = 0.15f;
    public float SizeMax { get; init; } = 0.3f;

    /// <summary>Axis of the emission cone in the effect's own space.</summary>
    public Vector3 Direction { get; init; } = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone in degrees; 180 sprays in every direction.</summary>
    public float ConeAngle { get; init; } = 30f;

    /// <summary>Particles start anywhere inside a sphere of this radius around the effect.</summary>
    public float ShapeRadius { get; init; }

    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; init; }

    public Color StartColor { get; init; } = Color.White;

    /// <summary>Multiplies the start colour over each particle's life; fade out with a zero-alpha last key.</summary>
    public ColorGradient ColorOverLife { get; init; } = new((0f, Color.White), (1f, Color.White.WithAlpha(0f)));

    /// <summary>Multiplies the start size over each particle's life.</summary>
    public FloatCurve SizeOverLife { get; init; } = FloatCurve.Constant(1f);

    public string Texture { get; init; } = "particle";
    public bool Additive { get; init; }
}
