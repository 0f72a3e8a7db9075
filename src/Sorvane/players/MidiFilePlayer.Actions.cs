/*
 * Lets a MIDI file steer its own playback through text meta events. OnTextEvent hands each event
 * to AnalyseActionMeta, which splits a command into a name and comma-separated parameters and
 * writes the values of INNER_LOOP into SYNO_InnerLoop. The legacy play routine passes that loop to
 * CheckInnerLoop as it steps, so a command acts on the sequence being played.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Sorvane.Midi;
using Tarvo.Logging;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    private static readonly Regex ActionName = new(@":(.+)\(", RegexOptions.CultureInvariant);
    private static readonly Regex ActionParameters = new(@"\((.+)\)", RegexOptions.CultureInvariant);

    /// <summary>A text meta event was played: it may carry an "@ACTION:" command.</summary>
    protected override void OnTextEvent(SYNOEvent midiEvent) => AnalyseActionMeta(midiEvent);

    /// <summary>
    /// Reads an in-file command such as "@ACTION:INNER_LOOP(500,1000,4)" from a text meta event and applies it;
    /// a malformed command is logged and ignored. Thread of the dispatch.
    /// </summary>
    public void AnalyseActionMeta(SYNOEvent midiEvent)
    {
        string? text = midiEvent?.Info;
        if (string.IsNullOrEmpty(text) || text[0] != '@' || !text.StartsWith("@ACTION:", StringComparison.OrdinalIgnoreCase)) return;
        var nameMatch = ActionName.Match(text);
        var paramMatch = ActionParameters.Match(text);
        // A command with nothing between its parentheses does not match either, and is dropped
        // here without a warning.
        if (!nameMatch.Success || !paramMatch.Success) return;
        string action = nameMatch.Groups[1].Value.ToUpperInvariant().Trim();
        string[] parameters = paramMatch.Groups[1].Value.ToUpperInvariant().Trim().Split(',');
        for (int i = 0; i < parameters.Length; i++) parameters[i] = parameters[i].Trim();

        string? error = null;
        if (action == "INNER_LOOP")
        {
            // Values past the third are ignored.
            if (parameters.Length <= 2) error = "Bad count of parameters for '" + action + "'. Must be tree integer: Resume, End, Max";
            else if (!long.TryParse(parameters[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long resume))
                error = "Action '" + action + "', parameter Resume incorrect.";
            else if (!long.TryParse(parameters[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long end))
                error = "Action '" + action + "', parameter End incorrect.";
            else if (!int.TryParse(parameters[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int max))
                error = "Action '" + action + "', parameter Max incorrect.";
            else
            {
                // Reached only when all three values have parsed, so a bad parameter leaves the
                // current loop as it was. Negative values become 0, and Count restarts for a
                // repeated command.
                var loop = SYNO_InnerLoop;
                loop.Resume = Math.Max(0, resume);
                loop.End = Math.Max(0, end);
                loop.Max = Math.Max(0, max);
                loop.Count = 0;
                loop.Enabled = true;
                loop.Finished = false;
                Log.Info("Inner loop command detected in META " + loop.ToString());
            }
        }
        else error = "Action '" + action + "' unknown.";
        // An error implies a non-empty text, hence a non-null event.
        if (error is not null)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Format error in '{0}' at tick {1} - {2}", text, midiEvent!.Tick, error));
    }
}
