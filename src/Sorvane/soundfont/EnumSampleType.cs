namespace Sorvane.SoundFont;

/// <summary>Sample type bits of a sample header.</summary>
[Flags]
public enum EnumSampleType
{
    /// <summary>A mono sample.</summary>
    FLUID_SAMPLETYPE_MONO = 1,
    /// <summary>The right channel of a stereo pair.</summary>
    FLUID_SAMPLETYPE_RIGHT = 2,
    /// <summary>The left channel of a stereo pair.</summary>
    FLUID_SAMPLETYPE_LEFT = 4,
    /// <summary>A linked sample (part of a chain; played as mono).</summary>
    FLUID_SAMPLETYPE_LINKED = 8,
    /// <summary>The sample is compressed with Ogg Vorbis (an SF3 file).</summary>
    FLUID_SAMPLETYPE_OGG_VORBIS = 16,
    /// <summary>The sample lives in a sound ROM, not in the file.</summary>
    FLUID_SAMPLETYPE_ROM = 32768,
}
