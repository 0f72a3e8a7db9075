using Sorvane.SoundFont;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Midi;

public partial class MidiLoad
{
    /// <summary>Loads the MIDI resource of that name from the application's "MidiDB" resources.</summary>
    /// <returns>False, with a warning, when the resource is missing or not a MIDI file.</returns>
    public bool SYNO_Load(string midiname, bool strict = false)
    {
        byte[]? bytes = string.IsNullOrEmpty(midiname) ? null : ReadMidiResource(midiname);
        if (bytes is null)
        {
            Log.Warning(string.Format(Inv, "MIDI {0} not loaded from folder {1}", midiname, RavoVedizeGlobal.MidiFilesDB));
            return false;
        }
        return SYNO_Load(bytes, strict);
    }

    /// <summary>Loads the MIDI resource at <paramref name="index"/> of the application's MIDI list; a format-0 file keeps all its events on track 0.</summary>
    public bool SYNO_Load(int index, bool strict = false, bool extendedText = false)
    {
        InitMidiLoadAttributes();
        try
        {
            List<string>? names = RavoVedizeGlobal.CurrentMidiSet?.MidiFiles;
            if (names is null || names.Count == 0)
            {
                Log.Warning(string.Format(Inv, "MidiLoad - index:{0} - {1}", index, RavoVedizeGlobal.ErrorNoMidiFile));
                return false;
            }
            if (index < 0 || index >= names.Count)
            {
                Log.Warning(string.Format(Inv, "MidiLoad - index {0} out of range ", index));
                return false;
            }
            _loadStart = Clock.Current.StopwatchTimestamp;
            byte[]? bytes = ReadMidiResource(names[index]);
            if (bytes is null)
            {
                Log.Warning(string.Format(Inv, "MIDI {0} not loaded from folder {1}", names[index], RavoVedizeGlobal.MidiFilesDB));
                return false;
            }
            return LoadBytes(bytes, strict, extendedText);
        }
        catch (Exception ex)
        {
            MidiErrors.Detail(ex);
            return false;
        }
    }

    /// <summary>The bytes of the resource "MidiDB/<paramref name="name"/>", or null.</summary>
    internal static byte[]? ReadMidiResource(string name) =>
        Tarvo.Resources.LoadBytes(RavoVedizeGlobal.MidiFilesDB + "/" + name);
}
