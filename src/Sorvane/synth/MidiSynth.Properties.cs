using Tarvo.Logging;

namespace Sorvane.Synth;

public partial class MidiSynth
{
    /// <summary>Highest accepted output volume.</summary>
    public const float MaxVolume = 10f;

    /// <summary>Output volume, 0..10; other values are refused with a warning. Any thread; seen at the next block.</summary>
    public float SYNO_Volume
    {
        get => volumeGlobal;
        set
        {
            if (value >= 0f && value <= MaxVolume) volumeGlobal = value;
            else Log.Warning(string.Format(null, "Set Volume value {0} not valid, must be between 0 and {1}", value, MaxVolume));
        }
    }

    /// <summary>Semitones added to note-ons, −24..24; other values are refused with a warning.</summary>
    public int SYNO_Transpose
    {
        get => transpose;
        set
        {
            if (value >= -24 && value <= 24) transpose = value;
            else Log.Warning("Set Transpose value not valid : " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Channel never transposed.</summary>
    public int SYNO_TransExcludedChannel
    {
        get => transExcludedChannel;
        set => transExcludedChannel = value;
    }

    /// <summary>Note-off does not release voices whose sample is not looped; they play to their end.</summary>
    public bool SYNO_KeepPlayingNonLooped
    {
        get => keepPlayingNonLooped;
        set => keepPlayingNonLooped = value;
    }

    /// <summary>Use the double-precision interpolation and filter variants (applies to voices created afterwards).</summary>
    public bool SYNO_Dsp64
    {
        get => dsp_64;
        set => dsp_64 = value;
    }

    /// <summary>MIDI thread priority relative to normal, −2..+2; applied at once to a running MIDI thread.</summary>
    public int SYNO_ThreadMidiPriority
    {
        get => priorityThreadMidi;
        set
        {
            priorityThreadMidi = value;
            var thread = _midiThread;
            if (thread is not null)
            {
                try { thread.Priority = ToThreadPriority(value); }
                catch (Exception ex) when (ex is ThreadStateException or InvalidOperationException) { }
            }
        }
    }

    /// <summary>The MIDI thread's priority relative to normal (−2..+2), or −1 without a MIDI thread.</summary>
    public int ThreadMidiPriorityReal
    {
        get
        {
            var thread = _midiThread;
            if (thread is null) return -1;
            try { return (int)thread.Priority - 2; }
            catch (ThreadStateException) { return -1; }
        }
    }

    /// <summary>Maps a relative priority on the five-step scale lowest (0) … highest (4).</summary>
    private static ThreadPriority ToThreadPriority(int relative) => (ThreadPriority)Math.Clamp(relative + 2, 0, 4);
}
