using Tarvo.Logging;

namespace Sorvane.Midi;

/// <summary>Note names of MIDI note numbers ("C4" for 60, "C4#" for 61).</summary>
/// <remarks>Thread safe: the table is built once, on first use.</remarks>
public static class HelperNoteLabel
{
    private static readonly string[] Letters = ["C", "C", "D", "D", "E", "F", "F", "G", "G", "A", "A", "B"];
    private static string[]? _labels;

    /// <summary>The name of note <paramref name="midiValue"/>: letter, octave (60 is octave 4), then "#" for a sharp; "xx" outside 0..127.</summary>
    public static string LabelFromMidi(int midiValue)
    {
        if (midiValue < 0 || midiValue > 127) return "xx";
        try
        {
            var labels = Volatile.Read(ref _labels) ?? Build();
            return labels[midiValue];
        }
        catch (Exception ex)
        {
            Log.Warning("LabelFromMidi " + ex.Message);
            return "xx";
        }
    }

    private static string[] Build()
    {
        var labels = new string[128];
        for (int n = 0; n < 128; n++)
        {
            int pitch = n % 12;
            bool sharp = pitch is 1 or 3 or 6 or 8 or 10;
            labels[n] = Letters[pitch] + (n / 12 - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + (sharp ? "#" : "");
        }
        Volatile.Write(ref _labels, labels);
        return labels;
    }
}
