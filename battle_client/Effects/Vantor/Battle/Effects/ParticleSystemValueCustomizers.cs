using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// "Particle System/Float Value": a main-module value from a float input, scaled by the authored multiplier taken
/// at the first enabling (the duration is written unscaled).
/// </summary>
public sealed class ParticleSystemValueCustomizer : SingleInputCustomizer<float>
{
    public ParticleSystem? particles;
    public ValueProperty targetProperty;

    private float? _multiplier;

    public enum ValueProperty
    {
        Duration = 0,
        StartLifetime = 1,
        StartSize = 2,
        StartDelay = 3,
    }

    public override void OnEnable()
    {
        if (_multiplier is not null)
        {
            return;
        }

        var main = System.Main;
        _multiplier = targetProperty switch
        {
            ValueProperty.StartDelay => main.StartDelayMultiplier,
            ValueProperty.StartSize => main.StartSizeMultiplier,
            ValueProperty.StartLifetime => main.StartLifetimeMultiplier,
            _ => 1,
        };
    }

    public override void Apply(float value)
    {
        var main = System.Main;
        var w = value * (_multiplier ?? 1);
        switch (targetProperty)
        {
            case ValueProperty.Duration:
                main.Duration = w;
                break;
            case ValueProperty.StartLifetime:
                main.StartLifetime = w;
                break;
            case ValueProperty.StartSize:
                main.StartSize = w;
                break;
            case ValueProperty.StartDelay:
                main.StartDelay = w;
                break;
        }
    }

    private ParticleSystem System => particles ?? throw new InvalidOperationException("The particle value customizer has no particle system.");
}

/// <summary>"Particle System Texture Sheet/Int Value": the sheet's start frame from a column index of its first row.</summary>
public sealed class ParticleSystemTextureSheetValueCustomizer : SingleInputCustomizer<int>
{
    public ParticleSystem? particles;
    public ValueProperty targetProperty;

    public enum ValueProperty
    {
        TextureSheetStartFrame = 0,
    }

    public override void Apply(int value)
    {
        var sheet = (particles ?? throw new InvalidOperationException("The texture sheet customizer has no particle system.")).TextureSheetAnimation;
        if (targetProperty == ValueProperty.TextureSheetStartFrame)
        {
            sheet.StartFrame = value * (1f / sheet.NumTilesX);
        }
    }
}

/// <summary>Deprecated: the main start delay.</summary>
public sealed class ParticleSystemDelayEffectCustomizer : EffectValueCustomizer<float>
{
    public ParticleSystem? particles;

    public override void UpdateCustomizer(float value) => ParticleSystemDurationCustomizer.Of(particles).Main.StartDelay = value;
}

/// <summary>Deprecated: the main duration.</summary>
public sealed class ParticleSystemDurationCustomizer : EffectValueCustomizer<float>
{
    public ParticleSystem? particles;

    public override void UpdateCustomizer(float value) => Of(particles).Main.Duration = value;

    internal static ParticleSystem Of(ParticleSystem? system) =>
        system ?? throw new InvalidOperationException("The particle customizer has no particle system.");
}

/// <summary>Deprecated: the 3D rotation of every live particle; later particles keep their own.</summary>
public sealed class ParticleSystemRotation3DCustomizer : EffectValueCustomizer<Vector3>
{
    public ParticleSystem? particles;

    private Particle[]? _particlesBuffer;

    public override void UpdateCustomizer(Vector3 value)
    {
        var system = ParticleSystemDurationCustomizer.Of(particles);
        _particlesBuffer ??= new Particle[system.Main.MaxParticles];
        var n = system.GetParticles(_particlesBuffer);
        for (var i = 0; i < n; i++)
        {
            _particlesBuffer[i].Rotation3D = value;
        }

        system.SetParticles(_particlesBuffer, n);
    }
}

/// <summary>Deprecated: the main start-lifetime multiplier.</summary>
public sealed class ParticleSystemStartLifetimeCustomizer : EffectValueCustomizer<float>
{
    public ParticleSystem? particles;

    public override void UpdateCustomizer(float value) => ParticleSystemDurationCustomizer.Of(particles).Main.StartLifetimeMultiplier = value;
}

/// <summary>Deprecated: the main start size as the authored multiplier (taken at the first value) times the value.</summary>
public sealed class ParticleSystemStartSizeCustomizer : EffectValueCustomizer<float>
{
    public ParticleSystem? particles;

    private float? _defaultScale;

    public override void UpdateCustomizer(float value)
    {
        var main = ParticleSystemDurationCustomizer.Of(particles).Main;
        _defaultScale ??= main.StartSizeMultiplier;
        main.StartSize = _defaultScale.Value * value;
    }
}
