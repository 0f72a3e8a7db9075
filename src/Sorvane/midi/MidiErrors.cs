using Sorvane.SoundFont;

namespace Sorvane.Midi;

/// <summary>Where the MIDI layer reports unexpected exceptions: the engine log, as an exception entry.</summary>
internal static class MidiErrors
{
    public static void Detail(Exception ex) => RavoVedizeGlobal.ErrorDetail(ex);
}
