using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>Called for each event the file sequencer plays directly; returning false drops the event. MIDI or audio thread.</summary>
    public Func<SYNOEvent, bool>? OnMidiEvent;

    /// <summary>Called when the sequencer enters a new beat: time in ms, tick, measure, beat. MIDI or audio thread.</summary>
    public Action<int, long, int, int>? OnBeatEvent;

    /// <summary>Raised at the start of each audio block, before the queue is drained, with the synthesizer time in ms. Audio thread.</summary>
    public event Action<double>? OnAudioFrameStart;

    /// <summary>Raised when the synthesizer is created, with its object name. Main thread.</summary>
    public event Action<string>? OnEventSynthAwake;

    /// <summary>Raised at the end of the synthesizer's start, with its object name. Main thread.</summary>
    public event Action<string>? OnEventSynthStarted;

    /// <summary>Asks the application whether to play <paramref name="midiEvent"/>; a failing callback is logged and the event played.</summary>
    protected bool InvokeOnMidiEvent(SYNOEvent midiEvent)
    {
        var callback = OnMidiEvent;
        if (callback is null) return true;
        try { return callback(midiEvent); }
        catch (Exception ex)
        {
            CountAudioFailure(ex);
            Log.Error("OnMidiEvent: exception detected. Check the callback code");
            Log.Exception(ex);
            return true;
        }
    }

    /// <summary>Tells the application a new beat started; a failing callback is logged.</summary>
    protected void InvokeOnBeatEvent(int timeMs, long tick, int measure, int beat)
    {
        var callback = OnBeatEvent;
        if (callback is null) return;
        try { callback(timeMs, tick, measure, beat); }
        catch (Exception ex)
        {
            CountAudioFailure(ex);
            Log.Error("OnBeatEvent: exception detected. Check your callback code.");
            Log.Exception(ex);
        }
    }

    private void RaiseOnAudioFrameStart(double synthTimeMs)
    {
        var handler = OnAudioFrameStart;
        if (handler is null) return;
        try { handler(synthTimeMs); }
        catch (Exception ex)
        {
            CountAudioFailure(ex);
            Log.Error("OnAudioFrameStart: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    private void RaiseOnEventSynthAwake()
    {
        var handler = OnEventSynthAwake;
        if (handler is null) return;
        try { handler(SynthName); }
        catch (Exception ex)
        {
            Log.Error("OnEventSynthAwake: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }

    private void RaiseOnEventSynthStarted()
    {
        var handler = OnEventSynthStarted;
        if (handler is null) return;
        try { handler(SynthName); }
        catch (Exception ex)
        {
            Log.Error("OnEventSynthStarted: exception detected. Check the callback code");
            Log.Exception(ex);
        }
    }
}
