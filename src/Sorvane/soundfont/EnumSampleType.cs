namespace Sorvane.SoundFont;

/// <summary>Sample type bits of a sample header.</summary>
[Flags]
public enum EnumSampleType
{
    FLUID_SAMPLETYPE_MONO = 1,
    FLUID_SAMPLETYPE_RIGHT = 2,
    FLUID_SAMPLETYPE_LEFT = 4,
    FLUID_SAMPLETYPE_LINKED = 8,
    FLUID_SAMPLETYPE_OGG_VORBIS = 16,
    FLUID_SAMPLETYPE_ROM = 32768,
}
