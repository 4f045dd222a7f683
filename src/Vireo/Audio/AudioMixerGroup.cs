using Vireo.Scene;

namespace Vireo.Audio;

/// <summary>One group of a mixer: a level in decibels that applies to everything routed through it and its children.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    /// <summary>The lowest level a group takes, in decibels.</summary>
    public const float MinVolume = -80f;

    /// <summary>The highest level a group takes, in decibels.</summary>
    public const float MaxVolume = 20f;

    private float _volume;
    private float _gain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volume)
        : base(name)
    {
        Mixer = mixer;
        Parent = parent;
        Volume = volume;
    }

    public AudioMixer Mixer { get; }

    /// <summary>The group this one plays into; null for the master.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's level in decibels, held within <see cref="MinVolume"/>..<see cref="MaxVolume"/>.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                return;
            }

            _volume = Math.Clamp(value, MinVolume, MaxVolume);
            _gain = DecibelsToGain(_volume);
        }
    }

    /// <summary>The factor this group and every parent up to the master apply: the product of 10^(dB/20).</summary>
    public float ChainGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                gain *= g._gain;
            }

            return gain;
        }
    }

    public static float DecibelsToGain(float decibels) => MathF.Pow(10f, decibels / 20f);

    internal override EngineObject CloneObject() => throw new NotSupportedException("a mixer group cannot be copied");
}
