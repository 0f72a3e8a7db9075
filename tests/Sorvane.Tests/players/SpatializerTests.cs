/*
 * Tests the MIDI spatializer, where one master plays a file and its child copies each sound a
 * single channel or track from their own object's position. xUnit creates a new instance per test,
 * so the constructor installs the test SoundFont and Dispose puts the previous one back. A test
 * runs a frame, builds a master with Master, runs more frames so that the copies exist, then
 * starts a file and pulls audio with Run. Run takes its blocks from the shared engine output and
 * moves the manual clock by the same amount, so sound and engine time stay in step.
 */
using System.Numerics;
using Sorvane.Binding;
using Sorvane.Platform;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Audio;
using Tarvo.Hosting;
using Tarvo.Time;

namespace Sorvane.Tests.Players;

[Collection(PlayerCollection.Name)]
public sealed class SpatializerTests : IDisposable
{
    private const int Block = 256;
    private readonly HeadlessHost _host = HeadlessHost.ForTests(0.01);
    private readonly ManualClock _clock;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the flag below hold the
    /// values from before the test replaces them.
    /// </summary>
    private readonly ImSoundFont? _previousSoundFont = RavoVedizeGlobal.ImSFCurrent;
    private readonly bool _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
    /// <summary>
    /// Seconds of audio since the last engine frame; kept in a field so that a remainder under 10
    /// ms carries over to the next Run.
    /// </summary>
    private double _sinceFrame;

    public SpatializerTests()
    {
        _clock = _host.ManualClock!;
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
    }

    public void Dispose()
    {
        // The current output is static: left open, it would still be there for the next test.
        EngineAudioOutput.Close();
        _host.Dispose();
        RavoVedizeGlobal.ImSFCurrent = _previousSoundFont;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
    }

    private static MidiSpatializer Master(ModeSpatializer mode, int copies = 16, bool core = true)
    {
        var go = new GameObject("Spatial");
        // Added while the object is inactive, so the mode, the copy count and the core flag are
        // all set by the time SetActive(true) brings the component to life.
        go.SetActive(false);
        var master = go.AddComponent<MidiSpatializer>();
        master.SYNO_CorePlayer = core;
        master.audioThreadMidi = true;
        master.SYNO_ThreadMidiWait = 0;
        master.SYNO_DirectSendToPlayer = true;
        master.maxDistance = 100;
        master.SYNO_MaxSpatialSynth = copies;
        master.SYNO_ModeSpatializer = mode;
        master.SYNO_LeanSynthStarting = 1f;
        go.SetActive(true);
        return master;
    }

    // Engine output blocks with the clock moving by each block and a frame every 10 ms of audio.
    private float[] Run(double ms)
    {
        // Needs an open engine output, so a core-mode master must have started before Run is
        // called.
        var stream = EngineAudioOutput.Current?.Stream;
        Assert.NotNull(stream);
        var all = new List<float>();
        int rate = stream.SampleRate;
        // At 48 kHz a block lasts 5.33 ms, so Run(400) pumps about 75 blocks; a length that is not
        // a whole number of blocks is rounded up.
        for (double t = 0; t < ms; t += 1000.0 * Block / rate)
        {
            all.AddRange(OfflineAudio.Pump(stream, Block).ToArray());
            _clock.Advance(Block / (double)rate);
            _sinceFrame += Block / (double)rate;
            // The frame gets the time really elapsed, not a fixed 10 ms: at 48 kHz the second
            // block brings it to 10.67 ms, and the count restarts from zero.
            if (_sinceFrame >= 0.01)
            {
                Engine.RunFrame(_sinceFrame);
                _sinceFrame = 0;
            }
        }
        return [.. all];
    }

    /// <summary>
    /// Pulls no audio, unlike Run; it gives masters and copies the frames they need to appear or to
    /// be destroyed.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _host.Frame();
    }

    private static List<MidiSpatializer> Copies() => [.. MidiSynth.SpatialSynths.Cast<MidiSpatializer>()];

    // Channel c plays key 40 + c, over and over (the drum channel a snare, key 38).
    private static int KeyOf(int channel) => channel == 9 ? 38 : 40 + channel;

    /// <summary>
    /// Four notes per channel, each channel 10 ticks after the one before: channel 3 strikes at
    /// ticks 30, 510, 990 and 1470, holding each for 400. At the standard's default tempo 400 ms is
    /// 384 ticks, so the first notes are still held when the channel test looks at the voices.
    /// </summary>
    private static byte[] SixteenChannels()
    {
        var events = new List<(long, byte[])>();
        for (int c = 0; c < 16; c++)
        {
            events.Add((0, Smf.Program(c, c % 2 == 0 ? 0 : 5)));
            for (int n = 0; n < 4; n++) events.AddRange(Smf.Note(n * 480 + c * 10, c, KeyOf(c), 400));
        }
        // The sort is stable, so channel 0's program change stays ahead of its first note, also at
        // tick 0.
        return Smf.Format0(480, events.OrderBy(e => e.Item1));
    }

    [Fact]
    public void By_channel_sixteen_copies_each_play_only_their_channel_and_are_placed_by_their_objects()
    {
        Frames(1);
        // Four copies more than there are channels, to show that the surplus stays disabled and
        // silent.
        var master = Master(ModeSpatializer.Channel, copies: 20);
        Frames(2);
        var copies = Copies();
        Assert.Equal(20, copies.Count);
        Assert.All(copies, c => Assert.Same(master.Transform, c.Transform.Parent));
        Assert.Equal("Synth Id1", copies[0].Name);
        Assert.True(EngineAudioOutput.Users > 0);
        Assert.Null(master.oboeAudioStream);

        new GameObject("Ears").AddComponent<AudioListener>();
        // A copy's index is its channel. Only copy 3 is far off, at 60 of the 100 units of
        // maxDistance, which the level check at the end relies on.
        for (int i = 0; i < 16; i++) copies[i].Transform.Position = new Vector3(i == 3 ? 60 : 2, 0, 0);
        master.SYNO_Play(SixteenChannels());
        Run(400);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i < 16), copies.Select(c => c.SYNO_SpatialSynthEnabled));
        for (int i = 0; i < 16; i++)
        {
            Assert.True(copies[i].SYNO_StatVoicePlayed > 0, "copy " + i + " played nothing");
            Assert.All(copies[i].ActiveVoices!, v => Assert.Equal((i, KeyOf(i)), (v.chan, v.key)));
            // Finished voices count too: a note of another channel that had already ended would
            // show up here.
            Assert.All(copies[i].FreeVoices!, v => Assert.Equal(KeyOf(i), v.key));
        }
        Assert.All(copies.Skip(16), c => Assert.Empty(c.ActiveVoices ?? []));
        Assert.Empty(master.ActiveVoices ?? []);
        // Channel 9 was sent program 5 like the other odd channels, yet is expected to stay at 0.
        for (int i = 0; i < 16; i++) Assert.Equal(i % 2 == 0 || i == 9 ? 0 : 5, copies[i].Channels![i]!.prognum);

        var block = Run(100);
        Assert.Contains(block, x => Math.Abs(x) > 1e-3);
        // Far away, a copy is quieter than its neighbours at 2 units.
        Assert.True(copies[3].CoreAudioSource!.Level < copies[2].CoreAudioSource!.Level / 10);
    }

    [Fact]
    public void By_track_meta_and_programs_reach_every_copy_and_tracks_beyond_the_copies_are_dropped_with_a_warning()
    {
        var tracks = new List<(long, byte[])[]>();
        for (int t = 0; t < 18; t++)
        {
            // A track name meta event (type 3) of two letters, "Ta" to "Tr". Every note is on
            // channel 0, so only the key, 40 plus the track number, tells which track a voice came
            // from.
            var track = new List<(long, byte[])> { (0, [0xFF, 0x03, 2, (byte)'T', (byte)('a' + t)]) };
            if (t == 1) track.Add((0, Smf.Program(0, 5)));
            if (t > 0) track.AddRange(Smf.Note(10 * t, 0, 40 + t, 2000));
            tracks.Add([.. track]);
        }
        using var log = new LogCapture();
        Frames(1);
        var master = Master(ModeSpatializer.Track);
        Frames(2);
        master.SYNO_Play(Smf.Format1(480, [.. tracks]));
        Run(600);
        var copies = Copies();
        Assert.Equal(16, copies.Count);
        Assert.All(copies, c => Assert.True(c.SYNO_SpatialSynthEnabled));
        for (int t = 0; t < 16; t++) Assert.Equal("T" + (char)('a' + t), copies[t].SYNO_TrackName);
        // Starts at 1 because track 0 holds only its name and strikes no note.
        for (int t = 1; t < 16; t++)
        {
            Assert.All(copies[t].ActiveVoices!, v => Assert.Equal(40 + t, (int)v.key));
            Assert.Equal("Saw", copies[t].SYNO_InstrumentPlayed); // the program change of track 1 reached every copy
        }
        // Tracks 16 and 17 each hold several events but may warn only once.
        Assert.Equal(1, log.Count("Not enough Spatial Synths available Track:16 Max:16"));
        Assert.Equal(1, log.Count("Not enough Spatial Synths available Track:17 Max:16"));
    }

    [Fact]
    public void Destroying_the_master_removes_every_copy_its_references_and_its_sound()
    {
        using var log = new LogCapture();
        Frames(1);
        var master = Master(ModeSpatializer.Channel);
        Frames(2);
        master.SYNO_Play(SixteenChannels());
        Run(300);
        // Sixteen copies and the master make 17 playing sources; without this check the zero below
        // could pass for a player that never sounded.
        Assert.True(AudioMixer.Current.PlayingCount >= 17);
        EngineObject.Destroy(master.gameObject);
        // The destruction is checked after a frame has run, not straight after the call.
        Frames(1);
        Assert.Empty(EngineObject.FindAll<MidiSpatializer>(includeInactive: true));
        Assert.Empty(MidiSynth.SpatialSynths);
        Assert.Equal(17, log.Messages.Count(m => m.StartsWith("Find ", StringComparison.Ordinal)));
        Assert.Equal(0, AudioMixer.Current.PlayingCount);
        Assert.Null(EngineAudioOutput.Current);
    }

    [Fact]
    public void Outside_core_mode_the_spatializer_warns_and_stays_inert()
    {
        using var log = new LogCapture();
        Frames(1);
        // Built exactly like the other masters except for the core flag, so the missing copies and
        // the closed output can only come from that.
        var master = Master(ModeSpatializer.Channel, core: false);
        Frames(3);
        Assert.True(log.Has("MidiSpatializer works only in Core player mode. Change properties in inspector"));
        Assert.Empty(MidiSynth.SpatialSynths);
        Assert.False(master.IsSpatialMaster);
        Assert.Null(EngineAudioOutput.Current);
    }
}
