using Tarvo;
using Tarvo.Audio;

namespace Sorvane.Synth;

/// <summary>
/// The engine's reverb and chorus filter units behind a synthesizer: those on the object of its engine audio source
/// (the spatial copies and any synthesizer rendered into an engine source), and, in per-voice mode, those of the
/// voice template, which every voice's object is copied from. The settings are stored here and passed to the units.
/// </summary>
/// <remarks>
/// Main thread. The units take levels as 0..1 gains, so a level is passed as it is given; the room, reflection,
/// reference and density values are kept for the screens that show them and have no unit setting of their own.
/// </remarks>
public sealed class SYNOEffectTarvo
{
#pragma warning disable CA1051, IDE1006 // stored settings with the names the screens know
    /// <summary>The synthesizer.</summary>
    public MidiSynth? synth;

    /// <summary>The reverb unit found at <see cref="Init"/>, or none.</summary>
    public AudioReverbFilter? ReverbFilter;

    /// <summary>The chorus unit found at <see cref="Init"/>, or none.</summary>
    public AudioChorusFilter? ChorusFilter;

    /// <summary>Whether the reverb unit is enabled.</summary>
    public bool applyReverb;

    /// <summary>Reverb settings.</summary>
    public float reverbRoom, reverbRoomHF, reverbRoomLF, reverbReflectionLevel, reverbReflectionDelay, reverbDryLevel,
        reverbDecayTime, reverbDecayHFRatio, reverbLevel, reverbDelay, reverbHfReference, reverbLfReference, reverbDiffusion, reverbDensity;

    /// <summary>Whether the chorus unit is enabled.</summary>
    public bool applyChorus;

    /// <summary>Chorus settings.</summary>
    public float chorusDryMix, chorusWetMix1, chorusWetMix2, chorusWetMix3, chorusDelay, chorusRate, chorusDepth;
#pragma warning restore CA1051, IDE1006

    private AudioReverbFilter? _templateReverb;
    private AudioChorusFilter? _templateChorus;

    /// <summary>Finds the units of <paramref name="owner"/> and applies every setting to them; a unit is enabled by its flag.</summary>
    public void Init(MidiSynth owner)
    {
        synth = owner;
        if (!Application.IsPlaying) return;
        var sourceObject = owner.CoreAudioSource is { IsDestroyed: false } s ? s.gameObject : null;
        ReverbFilter = sourceObject?.GetComponent<AudioReverbFilter>();
        ChorusFilter = sourceObject?.GetComponent<AudioChorusFilter>();
        var template = owner.AudiosourceTemplate is { IsDestroyed: false } t ? t.gameObject : null;
        _templateReverb = template?.GetComponent<AudioReverbFilter>();
        _templateChorus = template?.GetComponent<AudioChorusFilter>();
        ApplyReverb();
        ApplyChorus();
    }

    /// <summary>Both defaults.</summary>
    public void DefaultAll()
    {
        DefaultReverb();
        DefaultChorus();
    }

    /// <summary>The reverb defaults.</summary>
    public void DefaultReverb()
    {
        reverbDryLevel = 1f;
        reverbRoom = 0.9f;
        reverbRoomHF = 0.99f;
        reverbRoomLF = 1f;
        reverbDecayTime = 1.49f;
        reverbDecayHFRatio = 0.83f;
        reverbReflectionLevel = 0.6725454f;
        reverbReflectionDelay = 0f;
        reverbLevel = 0.85f;
        reverbDelay = 0.011f;
        reverbHfReference = 5000f;
        reverbLfReference = 250f;
        reverbDiffusion = 1f;
        reverbDensity = 1f;
        ApplyReverb();
    }

    /// <summary>The chorus defaults.</summary>
    public void DefaultChorus()
    {
        chorusDryMix = 0.5f;
        chorusWetMix1 = chorusWetMix2 = chorusWetMix3 = 0.5f;
        chorusDelay = 40f;
        chorusRate = 0.8f;
        chorusDepth = 0.03f;
        ApplyChorus();
    }

    /// <summary>Enables or disables the reverb units.</summary>
    public bool EnableReverb { get => applyReverb; set { applyReverb = value; ApplyReverb(); } }

    /// <summary>Enables or disables the chorus units.</summary>
    public bool EnableChorus { get => applyChorus; set { applyChorus = value; ApplyChorus(); } }

    /// <summary>Level of the untouched signal, 0..1.</summary>
    public float ReverbDryLevel { get => reverbDryLevel; set { reverbDryLevel = value; ApplyReverb(); } }

    /// <summary>Room level, 0..1 (kept).</summary>
    public float ReverbRoom { get => reverbRoom; set => reverbRoom = value; }

    /// <summary>Room high-frequency level, 0..1 (kept).</summary>
    public float ReverbRoomHF { get => reverbRoomHF; set => reverbRoomHF = value; }

    /// <summary>Room low-frequency level, 0..1 (kept).</summary>
    public float ReverbRoomLF { get => reverbRoomLF; set => reverbRoomLF = value; }

    /// <summary>Decay time, seconds.</summary>
    public float ReverbDecayTime { get => reverbDecayTime; set { reverbDecayTime = value; ApplyReverb(); } }

    /// <summary>High-frequency decay ratio, 0..1 (lower: a darker tail).</summary>
    public float ReverbDecayHFRatio { get => reverbDecayHFRatio; set { reverbDecayHFRatio = value; ApplyReverb(); } }

    /// <summary>Early reflections level (kept).</summary>
    public float ReverbReflectionLevel { get => reverbReflectionLevel; set => reverbReflectionLevel = value; }

    /// <summary>Early reflections delay, seconds (kept).</summary>
    public float ReverbReflectionDelay { get => reverbReflectionDelay; set => reverbReflectionDelay = value; }

    /// <summary>Level of the reverberated signal, 0..1.</summary>
    public float ReverbLevel { get => reverbLevel; set { reverbLevel = value; ApplyReverb(); } }

    /// <summary>Late reverb delay, seconds (kept).</summary>
    public float ReverbDelay { get => reverbDelay; set => reverbDelay = value; }

    /// <summary>High-frequency reference, Hz (kept).</summary>
    public float ReverbHFReference { get => reverbHfReference; set => reverbHfReference = value; }

    /// <summary>Low-frequency reference, Hz (kept).</summary>
    public float ReverbLFReference { get => reverbLfReference; set => reverbLfReference = value; }

    /// <summary>Diffusion, 0..1 (kept).</summary>
    public float ReverbDiffusion { get => reverbDiffusion; set => reverbDiffusion = value; }

    /// <summary>Density, 0..1 (kept).</summary>
    public float ReverbDensity { get => reverbDensity; set => reverbDensity = value; }

    /// <summary>Chorus dry level, 0..1.</summary>
    public float ChorusDryMix { get => chorusDryMix; set { chorusDryMix = value; ApplyChorus(); } }

    /// <summary>Level of the first delayed copy, 0..1.</summary>
    public float ChorusWetMix1 { get => chorusWetMix1; set { chorusWetMix1 = value; ApplyChorus(); } }

    /// <summary>Level of the second delayed copy, 0..1.</summary>
    public float ChorusWetMix2 { get => chorusWetMix2; set { chorusWetMix2 = value; ApplyChorus(); } }

    /// <summary>Level of the third delayed copy, 0..1.</summary>
    public float ChorusWetMix3 { get => chorusWetMix3; set { chorusWetMix3 = value; ApplyChorus(); } }

    /// <summary>Chorus delay, milliseconds.</summary>
    public float ChorusDelay { get => chorusDelay; set { chorusDelay = value; ApplyChorus(); } }

    /// <summary>Chorus modulation rate, Hz.</summary>
    public float ChorusRate { get => chorusRate; set { chorusRate = value; ApplyChorus(); } }

    /// <summary>Chorus modulation depth, 0..1.</summary>
    public float ChorusDepth { get => chorusDepth; set { chorusDepth = value; ApplyChorus(); } }

    private void ApplyReverb()
    {
        Reverb(ReverbFilter);
        Reverb(_templateReverb);
    }

    private void Reverb(AudioReverbFilter? unit)
    {
        if (unit is null || unit.IsDestroyed) return;
        unit.Enabled = applyReverb;
        unit.DryLevel = Math.Clamp(reverbDryLevel, 0f, 1f);
        unit.ReverbLevel = Math.Clamp(reverbLevel, 0f, 1f);
        unit.DecayTime = reverbDecayTime;
        unit.HFDamping = 1f - Math.Clamp(reverbDecayHFRatio, 0f, 1f);
    }

    private void ApplyChorus()
    {
        Chorus(ChorusFilter);
        Chorus(_templateChorus);
    }

    private void Chorus(AudioChorusFilter? unit)
    {
        if (unit is null || unit.IsDestroyed) return;
        unit.Enabled = applyChorus;
        unit.DryMix = chorusDryMix;
        unit.WetMix1 = chorusWetMix1;
        unit.WetMix2 = chorusWetMix2;
        unit.WetMix3 = chorusWetMix3;
        unit.Delay = chorusDelay;
        unit.Rate = chorusRate;
        unit.Depth = chorusDepth;
    }
}
