using System.Collections;
using System.Text;
using Sorvane.Midi;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Logging;
using Tarvo.Time;

namespace Sorvane.Players;

public partial class MidiFilePlayer
{
    /// <summary>Name given to a sequence built in memory that has none.</summary>
    public const string NoName = "(no name)";

    /// <summary>
    /// Plays the MIDI named by <see cref="SYNO_MidiName"/> or, with <paramref name="alreadyLoaded"/>, the sequence
    /// already loaded (<see cref="SYNO_Load()"/>). While paused it only un-pauses; while playing it does nothing. Main thread.
    /// </summary>
    public virtual void SYNO_Play(bool alreadyLoaded = false)
    {
        try
        {
            if (!RavoVedizeGlobal.SYNO_SoundFontLoaded) return;
            if (playPause)
            {
                SYNO_UnPause();
                return;
            }
            if (midiIsPlaying) return;
            SYNO_InitSynth(16);
            SYNO_StartSequencerMidi();
            if (!alreadyLoaded)
            {
                var list = MidiList;
                if (list is null || list.Count == 0) Log.Warning(RavoVedizeGlobal.ErrorNoMidiFile);
                else if (string.IsNullOrEmpty(midiNameToPlay)) SYNO_MidiName = list[0]?.Label;
                else if (FindInList(list, midiNameToPlay) < 0)
                {
                    Log.Warning("MidiFilePlayer - MidiFile '" + midiNameToPlay + "' not found. Trying with the first in list.");
                    SYNO_MidiName = list[0]?.Label;
                }
            }
            StartPlayRoutine(null, 0, 0, alreadyLoaded);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>Plays a Standard MIDI File given as bytes; a rejected request sets the status and raises the end event with <see cref="EventEndMidiEnum.MidiErr"/>. Main thread.</summary>
    public void SYNO_Play(byte[]? data)
    {
        SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NotYetDefined;
        var status = CheckPlayRequest(data is not null);
        if (status == LoadingStatusMidiEnum.NotYetDefined)
        {
            if (data!.Length < 4) status = LoadingStatusMidiEnum.TooShortSize;
            else if (!HasMThd(data)) status = LoadingStatusMidiEnum.NoMThdSignature;
        }
        if (status != LoadingStatusMidiEnum.NotYetDefined)
        {
            SYNO_StatusLastMidiLoaded = status;
            RaiseEndPlay(SYNO_MidiName ?? string.Empty, EventEndMidiEnum.MidiErr);
            return;
        }
        try
        {
            SYNO_InitSynth(16);
            SYNO_StartSequencerMidi();
            StartPlayRoutine(data, 0, 0, false);
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>
    /// Plays a sequence built in memory. <paramref name="timePosition"/> true starts at <paramref name="fromPosition"/> ms;
    /// false plays the ticks <paramref name="fromTick"/> to <paramref name="toTick"/>. <paramref name="toPosition"/> is not used. Main thread.
    /// </summary>
    public void SYNO_Play(SYNOWriter? mfw2, float delayRampUp = 0, float fromPosition = 0, float toPosition = 0, long fromTick = 0, long toTick = 0, bool timePosition = true)
    {
        SYNO_StatusLastMidiLoaded = LoadingStatusMidiEnum.NotYetDefined;
        if (delayRampUp > 0) PrepareRampUp(delayRampUp);
        var status = CheckPlayRequest(mfw2 is not null);
        string name = mfw2 is null || string.IsNullOrEmpty(mfw2.MidiName) ? NoName : mfw2.MidiName;
        if (status != LoadingStatusMidiEnum.NotYetDefined)
        {
            SYNO_StatusLastMidiLoaded = status;
            RaiseEndPlay(name, EventEndMidiEnum.MidiErr);
            return;
        }
        try
        {
            SYNO_InitSynth(16);
            SYNO_StartSequencerMidi();
            SYNO_MidiName = name;
            RunRoutine(ThreadMFWPlay(mfw2!, name, fromPosition, toPosition, fromTick, toTick, timePosition));
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
    }

    /// <summary>After <paramref name="startDelay"/> ms, plays with a volume ramp up of <paramref name="delayRampUp"/> ms. Main thread.</summary>
    public virtual void SYNO_Play(float delayRampUp, float startDelay)
    {
        RunRoutine(DelayedCall(startDelay, () =>
        {
            needDelayToStop = false;
            PrepareRampUp(delayRampUp);
            SYNO_Play(false);
        }));
    }

    /// <summary>The checks shared by the byte and writer forms; NotYetDefined when the request may go on.</summary>
    private LoadingStatusMidiEnum CheckPlayRequest(bool hasData)
    {
        if (!RavoVedizeGlobal.SYNO_SoundFontLoaded) return LoadingStatusMidiEnum.SoundFontNotLoaded;
        playPause = false;
        if (midiIsPlaying) return LoadingStatusMidiEnum.AlreadyPlaying;
        if (!hasData) return LoadingStatusMidiEnum.MidiNameNotDefined;
        return LoadingStatusMidiEnum.NotYetDefined;
    }

    /// <summary>True when the first four bytes read as text are "MThd".</summary>
    protected static bool HasMThd(byte[] data) =>
        data.Length >= 4 && Encoding.ASCII.GetString(data, 0, 4) == "MThd";

    private void PrepareRampUp(float delayRampUp)
    {
        delayRampUpSecond = delayRampUp / 1000f;
        timeRampUpSecond = (float)Clock.Current.RealtimeSinceStartup + delayRampUpSecond;
        needDelayToStart = true;
    }

    /// <summary>Starts the playing routine for bytes (or the MIDI of the list) in the mode the player is in.</summary>
    protected void StartPlayRoutine(byte[]? bytes, float fromPosition, float toPosition, bool alreadyLoaded)
    {
        if (SYNO_CorePlayer) RunRoutine(ThreadCorePlay(bytes, fromPosition, toPosition, alreadyLoaded));
        else RunRoutine(ThreadLegacyPlay(bytes, fromPosition, toPosition, alreadyLoaded));
    }

    /// <summary>Marks the start of a play.</summary>
    protected void StartPlaying()
    {
        _playGeneration++;
        midiIsPlaying = true;
        replayMidi = false;
        stopMidi = false;
        needDelayToStop = false;
    }

    /// <summary>A new sequence with the player's loader options.</summary>
    protected MidiLoad NewMidiLoad() => new()
    {
        SYNO_KeepNoteOff = keepNoteOff,
        SYNO_KeepEndTrack = keepEndTrack,
        SYNO_LogLoadEvents = SYNO_LogLoadEvents,
        SYNO_EnableChangeTempo = SYNO_EnableChangeTempo,
        SYNO_ExtendedText = extendedText,
        SYNO_RawSeek = rawSeek,
    };

    /// <summary>Bytes of the MIDI resource of that name under "MidiDB", or null.</summary>
    protected static byte[]? LoadMidiResource(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Resources.LoadBytes(RavoVedizeGlobal.MidiFilesDB + "/" + name);
    }

    /// <summary>The core-mode play: loads the sequence unless it is already loaded, then starts the playing routine.</summary>
    public IEnumerator ThreadCorePlay(byte[]? bytes, float fromPosition, float toPosition, bool alreadyLoaded)
    {
        StartPlaying();
        string name = SYNO_MidiName ?? string.Empty;
        try
        {
            if (!alreadyLoaded)
            {
                if (bytes is null || bytes.Length == 0) bytes = LoadMidiResource(name);
                if (bytes is { Length: > 0 })
                {
                    var load = NewMidiLoad();
                    midiLoaded = load.SYNO_Load(bytes, false) ? load : null;
                    SYNO_InnerLoop.Clear();
                }
            }
            RunRoutine(ThreadInternalMidiPlaying(name, fromPosition, toPosition));
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
        yield break;
    }

    private IEnumerator ThreadMFWPlay(SYNOWriter mfw2, string name, float fromPosition, float toPosition, long fromTick, long toTick, bool timePosition)
    {
        StartPlaying();
        bool ok = false;
        try
        {
            var load = NewMidiLoad();
            midiLoaded = load.SYNO_Load(mfw2) ? load : null;
            if (midiLoaded is not null && !timePosition)
            {
                midiLoaded.SYNO_TickStart = fromTick;
                midiLoaded.SYNO_TickEnd = toTick;
            }
            ok = true;
        }
        catch (Exception ex)
        {
            RavoVedizeGlobal.ErrorDetail(ex);
        }
        if (ok) yield return ThreadInternalMidiPlaying(name, fromPosition, toPosition);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delayMs"/> milliseconds of real time.</summary>
    protected static IEnumerator DelayedCall(float delayMs, Action action)
    {
        if (delayMs > 0) yield return new WaitForRealSeconds(delayMs / 1000d);
        try { action(); }
        catch (Exception ex) { RavoVedizeGlobal.ErrorDetail(ex); }
    }
}
