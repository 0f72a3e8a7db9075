using System.Collections;
using System.Globalization;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;
using Tarvo.Web;

namespace Sorvane.Players;

/// <summary>
/// A MIDI file player whose sequence comes from a location given as text: a local file ("file://" and its path) or
/// a network address ("http://", "https://"). Everything but the source of the bytes is the file player's.
/// </summary>
/// <remarks>Main thread; the transfer runs in the engine's web request facility while the loading routine waits frame by frame.</remarks>
public class MidiExternalPlayer : MidiFilePlayer
{
    private const string FileScheme = "file://";

    /// <summary>The location of the MIDI file (see <see cref="SYNO_MidiName"/>).</summary>
    public string? pathmidiNameToPlay;

    /// <summary>Seconds a transfer may take before it counts as a network error; 0 or less waits without limit.</summary>
    public int webRequestTimeoutSeconds = 60;

    /// <summary>The location of the MIDI file, stored without surrounding white space. Main thread.</summary>
    public override string? SYNO_MidiName
    {
        get => pathmidiNameToPlay;
        set
        {
            pathmidiNameToPlay = value?.Trim();
            base.SYNO_MidiName = pathmidiNameToPlay;
        }
    }

    /// <summary>Not available for this player: logs a warning, gives −1 and changes nothing.</summary>
    public override int SYNO_MidiIndex
    {
        get
        {
            Log.Warning("SYNO_MidiIndex not available for MidiExternalPlayer");
            return -1;
        }
        set
        {
            _ = value;
            Log.Warning("SYNO_MidiIndex not available for MidiExternalPlayer");
        }
    }

    /// <summary>Not available for this player: loads nothing and gives null.</summary>
    public override MidiLoad? SYNO_Load() => null;

    /// <summary>Not available for this player: logs a warning.</summary>
    public override void SYNO_Next() => Log.Warning("SYNO_Next not available for MidiExternalPlayer");

    /// <summary>Not available for this player: does nothing.</summary>
    public override void SYNO_Previous()
    {
    }

    /// <summary>First frame: the file player's start; the status becomes Success each time playing starts.</summary>
    protected override void Start()
    {
        base.Start();
        OnEventStartPlayMidi += _ => SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.Success;
        OnEventEndPlayMidi += static (_, _) => { };
    }

    /// <summary>
    /// Checks the location, fetches the whole file and plays it. A rejected request sets the status, logs its warnings
    /// and raises the end event with <see cref="EventEndMidiEnum.MidiErr"/>. The argument is not used. Main thread.
    /// </summary>
    public override void SYNO_Play(bool alreadyLoaded = false)
    {
        _ = alreadyLoaded;
        SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NotYetDefined;
        string location = pathmidiNameToPlay ?? string.Empty;
        var status = CheckLocation(location);
        if (status != LoadingStatusMidiEnum.NotYetDefined)
        {
            SYNO_StatusLastMidiLoaded = status;
            RaiseEndPlay(location, EventEndMidiEnum.MidiErr);
            return;
        }
        try
        {
            SYNO_InitSynth(16);
            SYNO_StartSequencerMidi();
            StartRoutine(TheadLoadDataAndPlay(location), RoutineSegment.RealtimeUpdate);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    private LoadingStatusMidiEnum CheckLocation(string location)
    {
        if (!RavoVedizeGlobal.SYNO_SoundFontLoaded) return LoadingStatusMidiEnum.SoundFontNotLoaded;
        playPause = false;
        if (midiIsPlaying) return LoadingStatusMidiEnum.AlreadyPlaying;
        if (location.Length == 0) return LoadingStatusMidiEnum.MidiNameNotDefined;
        string lower = location.ToLowerInvariant();
        if (!lower.StartsWith(FileScheme, StringComparison.Ordinal) && !lower.StartsWith("http://", StringComparison.Ordinal) && !lower.StartsWith("https://", StringComparison.Ordinal))
            return LoadingStatusMidiEnum.MidiNameInvalid;
        if (lower.StartsWith(FileScheme, StringComparison.Ordinal) && !File.Exists(location[FileScheme.Length..]))
            return LoadingStatusMidiEnum.NotFound;
        return LoadingStatusMidiEnum.NotYetDefined;
    }

    private IEnumerator TheadLoadDataAndPlay(string location)
    {
        base.SYNO_MidiName = location;
        SYNO_WebRequestError = string.Empty;
        var request = WebGetRequest.Get(location);
        try
        {
            if (webRequestTimeoutSeconds > 0) request.TimeoutSeconds = webRequestTimeoutSeconds;
            request.Send();
            while (!request.IsDone) yield return null;
            SYNO_WebRequestError = request.Error;
            var data = request.Data;
            var status = LoadingStatusMidiEnum.NotYetDefined;
            string? detail = null;
            if (request.Result == WebRequestResult.ConnectionError)
            {
                status = LoadingStatusMidiEnum.NetworkError;
                detail = "Network error " + request.Error;
            }
            else if (data is null || request.Result is WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                status = LoadingStatusMidiEnum.NotFound;
                detail = string.Format(CultureInfo.InvariantCulture, "Response code: {0}", request.ResponseCode);
            }
            else if (data.Length == 0)
            {
                status = LoadingStatusMidiEnum.MidiFileEmpty;
                detail = "Read 0 byte from the MIDI file.";
            }
            else if (data.Length < 4)
            {
                status = LoadingStatusMidiEnum.TooShortSize;
                detail = "Not a midi file, too short size";
            }
            else if (!HasMThd(data))
            {
                status = LoadingStatusMidiEnum.NoMThdSignature;
                detail = "Not a midi file, signature MThd not found";
            }

            if (status != LoadingStatusMidiEnum.NotYetDefined)
            {
                SYNO_StatusLastMidiLoaded = status;
                Log.Warning("Error Loading Midi: '" + location + "'");
                Log.Warning(detail!);
                RaiseEndPlay(location, EventEndMidiEnum.MidiErr);
            }
            else StartPlayRoutine(data, 0, 0, false);
        }
        finally
        {
            request.Dispose();
        }
    }
}
