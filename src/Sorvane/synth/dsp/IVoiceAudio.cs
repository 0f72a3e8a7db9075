namespace Sorvane.Synth.Dsp;

/// <summary>The engine audio source that plays a voice in per-voice mode, as the voice sees it.</summary>
/// <remarks>Main thread, under the synthesizer's lock.</remarks>
public interface IVoiceAudio
{
    /// <summary>Starts the routine that plays the voice (the voice has just started).</summary>
    void RunTarvoThread();

    /// <summary>Silences the source at once (the voice is off).</summary>
    void Silence();

    /// <summary>Destroys the engine object of the source (the voice leaves the synthesizer for good).</summary>
    void DestroySource();
}
