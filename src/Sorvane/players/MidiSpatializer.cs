using Sorvane.Midi;
using Sorvane.Synth;
using Tarvo.Logging;

namespace Sorvane.Players;

/// <summary>
/// A MIDI file player that gives each MIDI channel, or each track, of its sequence its own place in the scene. The
/// component placed in the scene is the master: on its first frame it builds its spatial copies (children of its
/// object, one synthesizer each), and its sequencer then hands every event to one copy instead of playing it. Each
/// copy renders into the engine audio source of its own object, so moving a copy's object moves its sound.
/// </summary>
/// <remarks>
/// Main thread, except the hand-over of events, which runs on the master's sequencer thread (the MIDI thread, or the
/// engine mixer's audio thread with <see cref="MidiSynth.audioThreadMidi"/>) under the master's lock and then the
/// copy's. Works in core mode only.
/// </remarks>
public class MidiSpatializer : MidiFilePlayer
{
    private const int MinSpatialSynth = 16;
    private const int MaxSpatialSynth = 100;
    private const int MaxSynthCount = 100;

    private bool _inert;
    private string? _instrumentPlayed;
    private string? _trackName;
    private readonly bool[] _trackWarned = new bool[4096];

    /// <summary>Preset number of the last note-on a copy played.</summary>
    public int SYNO_InstrumentNum;

    /// <summary>Whether this player is the master (false on the copies).</summary>
    public bool SYNO_IsSpatialSynthMaster => SpatialIndex < 0;

    /// <summary>−1 for the master; 0, 1, 2, … for the copies.</summary>
    public int SYNO_SpatialSynthIndex => SpatialIndex;

    /// <summary>Preset name of the last note-on a copy played; "" when none.</summary>
    public string SYNO_InstrumentPlayed => _instrumentPlayed ?? string.Empty;

    /// <summary>Text of the last track-name event a copy played; "" when none.</summary>
    public string SYNO_TrackName => _trackName ?? string.Empty;

    /// <summary>The master hands its events to the copies (an inert spatializer does nothing).</summary>
    public override bool IsSpatialMaster => SpatialIndex < 0 && !_inert;

    /// <summary>Obsolete name of <see cref="MidiSynth.spatialize"/>; set directly, without applying it.</summary>
    public bool SYNO_PauseOnDistance
    {
        get
        {
            Log.Warning("SYNO_PauseOnDistance is obsolete, replaced by SYNO_Spatialize");
            return spatialize;
        }
        set
        {
            Log.Warning("SYNO_PauseOnDistance is obsolete, replaced by SYNO_Spatialize");
            spatialize = value;
        }
    }

    /// <summary>Creation: spatialisation on; outside core mode the component stays inert. Main thread.</summary>
    protected override void Awake()
    {
        spatialize = true;
        if (!SYNO_CorePlayer)
        {
            Log.Warning("MidiSpatializer works only in Core player mode. Change properties in inspector");
            _inert = true;
            return;
        }
        if (!(maxDistance > 0)) Log.Warning("Max Distance is set to 0, any sound will be played.");
        // The master and its copies play through the engine mixer, placed by their objects.
        SYNO_OwnStream = false;
        SYNO_RenderToAudioSource = true;
        base.Awake();
    }

    /// <summary>First frame: the file player's start (the master builds its copies), then the start-of-play handler. Main thread.</summary>
    protected override void Start()
    {
        if (_inert) return;
        base.Start();
        OnEventStartPlayMidi += OnStartPlay;
    }

    /// <summary>Each frame, only when active (an inert spatializer does nothing).</summary>
    protected override void Update()
    {
        if (_inert) return;
        base.Update();
    }

    /// <summary>Destruction: an inert spatializer has nothing to stop.</summary>
    protected override void OnDestroy()
    {
        if (_inert) return;
        base.OnDestroy();
    }

    private void OnStartPlay(string name)
    {
        _ = name;
        _instrumentPlayed = string.Empty;
        _trackName = string.Empty;
        SYNO_InstrumentNum = 0;
        Array.Clear(_trackWarned);
        if (SpatialIndex < 0) SYNO_RefreshedUsedSynth();
    }

    /// <summary>Enables the copies the loaded sequence can use: by channel the first 16, by track one per track.</summary>
    public void SYNO_RefreshedUsedSynth()
    {
        var copies = SpatialSynths;
        int tracks = SYNO_TrackCount;
        for (int i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            copy.SYNO_SpatialSynthEnabled = SYNO_ModeSpatializer == ModeSpatializer.Channel ? copy.SpatialIndex < 16 : copy.SpatialIndex < tracks;
        }
    }

    /// <summary>Accepted for compatibility; it has no effect (<see cref="SYNO_RefreshedUsedSynth"/> chooses the copies).</summary>
    public void SYNO_DisableUnsedSynth(int countOfUsefulSynth) => _ = countOfUsefulSynth;

    /// <summary>
    /// The master's copies: <see cref="MidiSynth.SYNO_MaxSpatialSynth"/> (kept within 16..100) clones of this player,
    /// each named "Synth Id" + (index + 1), as children of the master's object. Main thread.
    /// </summary>
    protected override void BuildSpatialSynths()
    {
        if (SpatialIndex >= 0 || _inert) return;
        SYNO_MaxSpatialSynth = Math.Clamp(SYNO_MaxSpatialSynth, MinSpatialSynth, MaxSpatialSynth);
        var list = SpatialSynths;
        lock (list) { list.Clear(); }
        var built = new List<MidiSpatializer>(SYNO_MaxSpatialSynth);
        // At most 100 synthesizers live at once: those of the scene count, not those made since the process began.
        int live = FindAll<MidiSynth>(includeInactive: true).Length;
        for (int i = 0; i < SYNO_MaxSpatialSynth && live + i < MaxSynthCount; i++)
        {
            var copy = Instantiate(this);
            copy.SpatialIndex = i;
            copy.Name = string.Format(null, "Synth Id{0}", i + 1);
            copy.playOnStart = false;
            copy.Channels = null;
            copy.ActiveVoices = null;
            copy.SYNO_EffectSoundFont = null;
            copy.CoreAudioSource = copy.gameObject.GetComponent<Tarvo.Audio.AudioSource>();
            copy.SYNO_InitSynth(16, false);
            copy.spatialize = true;
            copy._instrumentPlayed = string.Empty;
            copy._trackName = string.Empty;
            if (copy.CoreAudioSource is { } source) source.SpatialBlend = 1f;
            built.Add(copy);
            lock (list) { list.Add(copy); }
        }
        foreach (var copy in built) copy.Transform.SetParent(Transform, true);
    }

    /// <summary>Destruction of the master: every spatializer of the scene is found, logged and destroyed. Main thread.</summary>
    protected override void DestroySpatialSynths()
    {
        if (SpatialIndex >= 0 || _inert) return;
        // The copies are children of this object, already on their way out with it: the search takes them from the
        // class-wide list, and the scene's other spatializers from the scene.
        var found = new HashSet<MidiSpatializer>(ReferenceEqualityComparer.Instance);
        var list = SpatialSynths;
        lock (list)
        {
            foreach (var copy in list)
                if (copy is MidiSpatializer s) found.Add(s);
        }
        found.Add(this);
        foreach (var other in FindAll<MidiSpatializer>(includeInactive: true)) found.Add(other);
        foreach (var spatializer in found)
        {
            Log.Info(string.Format(null, "Find {0} {1}", spatializer.IdSynth, spatializer.Name));
            if (!spatializer.IsDestroying) Destroy(spatializer.gameObject);
        }
        lock (list) { list.Clear(); }
    }

    /// <summary>
    /// Hands one event of the master's sequence to its copy, note-offs never honoured. By channel, the copy of the
    /// event's channel plays it, enabled or not. By track, the copy of the event's track: a track beyond the copies is
    /// dropped with a warning; a disabled copy drops it; meta events and every command other than note-on are played
    /// by every copy; a note-on names the copy's instrument and is played by that copy.
    /// </summary>
    protected override void PlaySpatialEvent(SYNOEvent midiEvent)
    {
        var copies = SpatialSynths;
        if (SYNO_ModeSpatializer == ModeSpatializer.Channel)
        {
            int channel = midiEvent.Channel;
            if (channel >= 0 && channel < copies.Count) PlayOn(copies[channel], midiEvent);
            return;
        }

        long track = midiEvent.Track;
        if (track >= SYNO_MaxSpatialSynth || track < 0 || track >= copies.Count)
        {
            // Said once per track and play: a long file would otherwise repeat it for every one of its events.
            long slot = Math.Clamp(track, 0, _trackWarned.Length - 1);
            if (!_trackWarned[slot])
            {
                _trackWarned[slot] = true;
                Log.Warning(string.Format(null, "Not enough Spatial Synths available Track:{0} Max:{1}", track, SYNO_MaxSpatialSynth));
            }
            return;
        }
        var owner = copies[(int)track];
        if (!owner.SYNO_SpatialSynthEnabled) return;
        if (midiEvent.Command == SYNOCommand.MetaEvent || midiEvent.Command != SYNOCommand.NoteOn)
        {
            if (midiEvent.Command == SYNOCommand.MetaEvent && midiEvent.Meta == SYNOMeta.SequenceTrackName && owner is MidiSpatializer named)
                named._trackName = midiEvent.Info;
            for (int i = 0; i < copies.Count; i++) PlayOn(copies[i], midiEvent);
            return;
        }
        if (owner is MidiSpatializer player && owner.Channels is { } channels && (uint)midiEvent.Channel < (uint)channels.Length)
        {
            var channelState = channels.Channels[midiEvent.Channel];
            player._instrumentPlayed = channelState.PresetName;
            player.SYNO_InstrumentNum = channelState.prognum;
        }
        PlayOn(owner, midiEvent);
    }

    private static void PlayOn(MidiSynth copy, SYNOEvent midiEvent)
    {
        if (midiEvent.Command == SYNOCommand.NoteOn && copy is MidiSpatializer { SYNO_ModeSpatializer: ModeSpatializer.Channel } player
            && copy.Channels is { } channels && (uint)midiEvent.Channel < (uint)channels.Length)
        {
            var channelState = channels.Channels[midiEvent.Channel];
            player._instrumentPlayed = channelState.PresetName;
            player.SYNO_InstrumentNum = channelState.prognum;
        }
        lock (copy) { copy.SYNO_PlayDirectEvent(midiEvent, false); }
    }
}
