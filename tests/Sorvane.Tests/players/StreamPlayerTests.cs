/*
 * Tests the real-time player by sending it events and then looking at its queue, its voices or the
 * log. Sending only queues an event; voices start when Render pulls the next audio block, so a
 * test reads Queued before rendering and the voices after. The constructor makes the test
 * SoundFont current and starts the player, and Dispose restores the previous globals, around each
 * test.
 */
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.Players;

/// <summary>The real-time player: queued events, pitch helpers, chords, and the SoundFont check.</summary>
[Collection(PlayerCollection.Name)]
public sealed class StreamPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests(0.01);
    private readonly ImSoundFont? _previous = RavoVedizeGlobal.ImSFCurrent;
    private readonly bool _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
    private readonly MidiStreamPlayer _player;
    /// <summary>
    /// Room for 64 stereo frames, the block size that Render asks for.
    /// </summary>
    private readonly float[] _block = new float[128];

    public StreamPlayerTests()
    {
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        // The synth settings are made before the first frame, which starts the component, so it
        // starts with them in place.
        _player = new GameObject("Stream").AddComponent<MidiStreamPlayer>();
        _player.SYNO_EnableFreeSynthRate = true;
        _player.OutputRate = TestSoundFont.Rate;
        _player.indexBuffSize = 0;
        _host.Frame();
        Render(); // the first block only takes the time
    }

    private void Render()
    {
        // Integer ticks of 100 ns, the fraction dropped: at 48 kHz a block moves the clock by
        // 13333 ticks, about 1.33 ms.
        _host.ManualClock!.Advance(TimeSpan.FromTicks(64 * TimeSpan.TicksPerSecond / TestSoundFont.Rate));
        Array.Clear(_block);
        _player.OnAudioData(_block, 64);
    }

    private List<SYNOEvent> Queued()
    {
        // A copy taken under the player's lock; it leaves the queue as it is, so only a render
        // empties it.
        lock (_player) return [.. _player.QueueSynthCommand!.Select(c => c.MidiEvent!)];
    }

    private static SYNOEvent Note(int key) => new() { Command = SYNOCommand.NoteOn, Channel = 0, Value = key, Velocity = 100 };

    [Fact]
    public void Events_queued_before_a_block_all_start_in_it_in_the_order_sent()
    {
        var first = Note(60);
        var second = Note(67);
        _player.SYNO_PlayEvent(first);
        _player.SYNO_PlayEvent(second);
        // Both events wait in the queue and no voice is active yet: sending alone starts nothing.
        Assert.Equal([first, second], Queued());
        Assert.Equal(0, _player.SYNO_StatVoiceCountActive);
        Render();
        Assert.NotEmpty(first.Voices!);
        Assert.NotEmpty(second.Voices!);
        var active = _player.ActiveVoices!;
        // Position in the active list shows the starting order, since both notes begin in the same
        // block.
        Assert.True(active.IndexOf(first.Voice(0)) < active.IndexOf(second.Voice(0)));
        Assert.Empty(Queued());

        _player.SYNO_StopEvent(first);
        Render();
        // Envelope sections are ordered, so release or any later section counts as stopped; the
        // voices need not be gone after one block.
        Assert.True(first.Voices!.TrueForAll(v => ((Sorvane.Synth.Dsp.fluid_voice)v).volenv_section >= Sorvane.Synth.Dsp.fluid_voice_envelope_index.FLUID_VOICE_ENVRELEASE));
    }

    [Fact]
    public void Events_can_be_queued_from_other_threads()
    {
        // Keys 40 to 79. The threads may send them in any order, so only the count is checked: a
        // lost event would make it fall short of 40.
        var notes = Enumerable.Range(40, 40).Select(Note).ToList();
        Parallel.ForEach(notes, n => _player.SYNO_PlayEvent(n));
        Assert.Equal(40, Queued().Count);
        Render();
        Assert.All(notes, n => Assert.NotEmpty(n.Voices!));
    }

    /// <summary>
    /// Half way is 0.5 x 16383 = 8191.5, sent as 8191 with the fraction dropped; values outside 0
    /// to 1 are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 8191)]
    [InlineData(1f, 16383)]
    [InlineData(2f, 16383)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void The_pitch_wheel_maps_zero_to_one_onto_the_fourteen_bit_range(float wheel, int expected)
    {
        _player.SYNO_PlayPitchWheelChange(3, wheel);
        var e = Assert.Single(Queued());
        Assert.Equal((SYNOCommand.PitchWheelChange, 3, expected), (e.Command, e.Channel, e.Value));
    }

    /// <summary>
    /// The range asked for is held between 0 and 24: 30 becomes 24 and -3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(30, 24)]
    [InlineData(-3, 0)]
    [InlineData(12, 12)]
    public void The_bend_range_is_sent_as_registered_parameter_zero(int asked, int sent)
    {
        _player.SYNO_ApplyRealTimeModulator = true;
        _player.SYNO_PlayPitchWheelSensitivity(2, asked);
        var queued = Queued();
        // The order matters: the two RPN controllers select parameter 0,0 (pitch bend range), and
        // the data entry that follows sets whichever parameter is selected.
        Assert.Equal(
            [(SYNOController.RPN_MSB, 0), (SYNOController.RPN_LSB, 0), (SYNOController.DATA_ENTRY_MSB, sent), (SYNOController.DATA_ENTRY_LSB, 0)],
            queued.Select(e => (e.Controller, e.Value)));
        Assert.All(queued, e => Assert.Equal(2, e.Channel));
        Render();
        // The controllers change the channel only once a block has processed them.
        Assert.Equal(sent, _player.Channels!.Channels[2].pitch_wheel_sensitivity);
    }

    [Fact]
    public void A_chord_on_an_invalid_channel_is_clamped_and_can_be_stopped()
    {
        var chord = _player.SYNO_PlayChordFromScale(new SYNOChordBuilder { Tonic = 60, Count = 3, Degree = 1, Channel = 40 });
        Assert.Equal(15, chord.Channel);
        Assert.Equal(3, chord.Events!.Count);
        Assert.All(chord.Events, e => Assert.Equal(15, e.Channel));
        Assert.Equal(chord.Events, Queued());
        Assert.NotEqual("Not set", _player.SYNO_ScaleName);
        Render();
        _player.SYNO_StopChord(chord);
        // The render emptied the queue, so these are the chord's own event objects, queued a
        // second time by the stop.
        Assert.Equal(chord.Events, Queued());

        var fromLib = _player.SYNO_PlayChordFromLib(new SYNOChordBuilder { Tonic = 48, FromLib = (int)SYNOChordName.Major, Channel = -4 });
        Assert.Equal(0, fromLib.Channel);
        // A major chord is the tonic plus 4 and 7 semitones: 48, 52, 55.
        Assert.Equal([48, 52, 55], fromLib.Events!.Select(e => e.Value));
    }

    [Fact]
    public void Without_a_soundfont_every_call_warns_and_nothing_is_queued_for_later()
    {
        using var log = new LogCapture();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = false;
        _player.SYNO_PlayEvent(Note(60));
        _player.SYNO_PlayEvent(Note(62));
        _player.SYNO_PlayEvent([Note(64)]);
        _player.SYNO_PlayChordFromLib(new SYNOChordBuilder { Tonic = 50, Degree = 2 });
        // The flag is back on before the render, so an event kept for later would start a voice
        // here; the zero count below shows that the calls dropped theirs.
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        Render();

        // Single events warn one by one, so two calls give the same text twice, while the list and
        // the chord each give one warning as a whole.
        Assert.Equal(2, log.Count("SoundFont not yet loaded, MIDI Event cannot be processed Code:NoteOn Channel:0"));
        Assert.Equal(1, log.Count("SoundFont not yet loaded, MIDI Events cannot be processed"));
        Assert.Equal(1, log.Count("SoundFont not yet loaded, Chord cannot be processed Tonic:50 Degree:2"));
        Assert.Equal(0, _player.SYNO_StatVoiceCountActive);
    }

    public void Dispose()
    {
        // The synth is stopped while the test SoundFont is still current and the host still
        // exists.
        _player.SYNO_StopSynth();
        RavoVedizeGlobal.ImSFCurrent = _previous;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        _host.Dispose();
    }
}
