using System.Globalization;

namespace Sorvane.Touch;

/// <summary>The vocabulary of the touch controls: axes, note controls and synthesizer controls, and the note controls' ranges.</summary>
public static class SYNOControlDescriptor
{
    /// <summary>An axis of a touchable object's bounding box.</summary>
    public enum TouchAxe
    {
        /// <summary>Left to right.</summary>
        X = 0,

        /// <summary>Bottom to top.</summary>
        Y = 1,

        /// <summary>Back to front.</summary>
        Z = 2,
    }

    /// <summary>What a touch note's control chooses.</summary>
    public enum TouchControlNote
    {
        /// <summary>The MIDI note.</summary>
        Note = 0,

        /// <summary>The note's velocity.</summary>
        Velocity = 1,
    }

    /// <summary>What a touch synth's control changes on the sounding notes.</summary>
    public enum TouchControlSynth
    {
        /// <summary>Vibrato depth (vibrato LFO to pitch).</summary>
        VibratoPitch = 0,

        /// <summary>Names a tremolo control; it changes nothing.</summary>
        VibratoVolume = 1,

        /// <summary>Resonance of the low-pass filter.</summary>
        LowFilterQFactor = 2,

        /// <summary>Cut-off of the low-pass filter.</summary>
        LowFilterFrequency = 3,

        /// <summary>Fine tune in cents.</summary>
        FineTune = 4,
    }

    /// <summary>The range and meaning of a note control.</summary>
    public sealed class Description
    {
        /// <summary>The control described.</summary>
        public TouchControlNote Control;

        /// <summary>Lowest value.</summary>
        public float Min;

        /// <summary>Highest value.</summary>
        public float Max;

        /// <summary>What the value means.</summary>
        public string Information = "";

        /// <summary>"Control:{name} Min:{min} Max:{max} Information:{text}".</summary>
        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "Control:{0} Min:{1} Max:{2} Information:{3}", Control, Min, Max, Information);
    }

    /// <summary>The note controls with their ranges. Built once; read-only.</summary>
    public static readonly IReadOnlyList<Description> ControlDesc =
    [
        new Description { Control = TouchControlNote.Note, Min = 0, Max = 127, Information = "Value of the note (60=C5)" },
        new Description { Control = TouchControlNote.Velocity, Min = 0, Max = 127, Information = "Velocity of the note" },
    ];
}
