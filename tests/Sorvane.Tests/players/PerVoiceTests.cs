/*
 * Compares voices played as engine audio sources with the synthesizer's own core render, and
 * checks how those sources are created, configured and destroyed. Make builds a player, a frame
 * starts it, and Render produces interleaved stereo while moving the manual clock and the engine
 * frames along with the audio. Span, Hz and Onsets then measure the left channel, so tests compare
 * times and pitches and not raw samples. Since time moves only inside Render and explicit frames,
 * a test must render for as long as it wants something to take.
 */
using Sorvane.Binding;
using Sorvane.Midi;
using Sorvane.Platform;
using Sorvane.Players;
using Sorvane.SoundFont;
using Sorvane.Synth;
using Sorvane.Tests.Synth;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Time;

namespace Sorvane.Tests.Players;

/// <summary>Per-voice mode: every voice an engine audio source, driven on the main thread, heard through the engine mixer.</summary>
[Collection(PlayerCollection.Name)]
public sealed class PerVoiceTests : IDisposable
{
    private const int Block = 64;
    private const int Rate = TestSoundFont.Rate;
    private readonly HeadlessHost _host = HeadlessHost.ForTests(0.01);
    private readonly ManualClock _clock;
    private readonly ImSoundFont? _previous = RavoVedizeGlobal.ImSFCurrent;
    private readonly bool _previousLoaded = RavoVedizeGlobal.SYNO_SoundFontLoaded;
    /// <summary>
    /// Seconds of audio rendered since the last engine frame. As a field it carries over between
    /// Render calls, so short renders do not upset the frame rhythm.
    /// </summary>
    private double _sinceFrame;

    public PerVoiceTests()
    {
        _clock = _host.ManualClock!;
        RavoVedizeGlobal.ImSFCurrent = TestSoundFont.Build();
        RavoVedizeGlobal.SYNO_SoundFontLoaded = true;
        DicAudioClip.Init();
    }

    public void Dispose()
    {
        // The engine output is closed while the host is still there.
        EngineAudioOutput.Close();
        _host.Dispose();
        RavoVedizeGlobal.ImSFCurrent = _previous;
        RavoVedizeGlobal.SYNO_SoundFontLoaded = _previousLoaded;
        DicAudioClip.Init();
    }

    private static T Make<T>(bool core, Action<T>? configure = null) where T : MidiSynth, new()
    {
        var go = new GameObject(core ? "Core" : "PerVoice");
        // The object stays inactive until everything is set, so the component comes to life with
        // its final settings, the mode and output rate among them.
        go.SetActive(false);
        var synth = go.AddComponent<T>();
        synth.SYNO_CorePlayer = core;
        synth.SYNO_EnableFreeSynthRate = true;
        synth.OutputRate = Rate;
        synth.indexBuffSize = 0;
        synth.SYNO_LeanSynthStarting = 1f;
        synth.SYNO_AutoCleanVoiceLimit = 100;
        synth.SYNO_AutoCleanVoiceTime = 60000;
        synth.SYNO_OwnStream = false;
        configure?.Invoke(synth);
        go.SetActive(true);
        return synth;
    }

    // Renders ms of audio block by block, the clock moving with the blocks and an engine frame every 10 ms: through
    // the engine output in per-voice mode, straight from the synthesizer in core mode.
    private float[] Render(MidiSynth synth, double ms)
    {
        // Looked up on each call, since the engine output may appear only after the player has
        // started. It is null in core mode, which sends the loop down the direct path.
        var stream = synth.SYNO_CorePlayer ? null : EngineAudioOutput.Current?.Stream;
        var all = new List<float>();
        var direct = new float[2 * Block];
        // Whole blocks only, so the result is rounded up to the next block and can be slightly
        // longer than ms.
        for (double t = 0; t < ms; t += 1000.0 * Block / Rate)
        {
            if (stream is not null) all.AddRange(OfflineAudio.Pump(stream, Block).ToArray());
            else
            {
                // The buffer is reused, and clearing it keeps one block's samples out of the next.
                // AddRange copies them, so reuse does not touch audio already collected.
                Array.Clear(direct);
                synth.OnAudioData(direct, Block);
                all.AddRange(direct);
            }
            // The clock moves after the block is produced, so events due later than the block's
            // start wait for a later one.
            _clock.Advance(TimeSpan.FromTicks(Block * TimeSpan.TicksPerSecond / Rate));
            _sinceFrame += Block / (double)Rate;
            if (_sinceFrame >= 0.01)
            {
                // Blocks do not divide 10 ms evenly, so the frame is given the time that really
                // passed, which can be up to a block more than 0.01 s.
                Engine.RunFrame(_sinceFrame);
                _sinceFrame = 0;
            }
        }
        return [.. all];
    }

    private static SYNOEvent Note(int key, long durationMs) =>
        new() { Command = SYNOCommand.NoteOn, Channel = 0, Value = key, Velocity = 100, Duration = durationMs };

    // Time of the first frame above the threshold, and of the last one, in ms.
    private static (double On, double Off) Span(float[] stereo, float threshold = 2e-3f)
    {
        int frames = stereo.Length / 2, first = -1, last = -1;
        for (int i = 0; i < frames; i++)
        {
            // Only the even samples, the left channel, are looked at. If nothing passes the
            // threshold both indexes stay -1 and both times come out just below zero.
            if (Math.Abs(stereo[2 * i]) <= threshold) continue;
            if (first < 0) first = i;
            last = i;
        }
        return (first * 1000.0 / Rate, last * 1000.0 / Rate);
    }

    /// <summary>
    /// Measures the frequency of the left channel between two times, which must lie within the
    /// buffer. The window needs at least two rising crossings, as there is no period to measure
    /// otherwise.
    /// </summary>
    private static double Hz(float[] stereo, double fromMs, double toMs)
    {
        int a = (int)(fromMs * Rate / 1000), b = (int)(toMs * Rate / 1000);
        // Rising zero crossings, placed between frames by interpolation: periods from the first to the last.
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = a + 1; i < b; i++)
        {
            float x0 = stereo[2 * (i - 1)], x1 = stereo[2 * i];
            if (x0 >= 0 || x1 < 0) continue;
            // With x0 = -0.25 and x1 = 0.75 this adds 0.25, placing the crossing a quarter of a
            // frame after the earlier sample.
            double at = i - 1 + x0 / (x0 - x1);
            if (first < 0) first = at;
            last = at;
            crossings++;
        }
        // N crossings enclose N - 1 periods: 11 crossings span 10.
        return (crossings - 1) * (double)Rate / (last - first);
    }

    private (float[] Audio, MidiStreamPlayer Player) PlayOne(bool core, int key, long durationMs, double ms)
    {
        var player = Make<MidiStreamPlayer>(core);
        _host.Frame();
        // Lets the player settle before the note. This audio is dropped, so times in the returned
        // buffer count from the moment the note is sent.
        Render(player, 20);
        player.SYNO_PlayEvent(Note(key, durationMs));
        return (Render(player, ms), player);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(72)]
    [InlineData(55)]
    public void A_per_voice_note_has_the_pitch_and_envelope_timing_of_the_core_render(int key)
    {
        var (core, _) = PlayOne(core: true, key, 300, 700);
        var (perVoice, player) = PlayOne(core: false, key, 300, 700);
        // The note lasts 300 ms of the 700 rendered, so any voice still listed by now must have
        // finished.
        Assert.All(player.ActiveVoices ?? [], v => Assert.Equal(Sorvane.Synth.Dsp.fluid_voice_status.FLUID_VOICE_OFF, v.status));

        var c = Span(core);
        var p = Span(perVoice);
        // Equal temperament: 12 keys above the root doubles the frequency. Neighbouring keys are
        // about 6 % apart, so the 1 % tolerance below tells them apart.
        double expectedHz = TestSoundFont.RootHz * Math.Pow(2, (key - TestSoundFont.RootKey) / 12.0);
        // The window from 50 to 250 ms after the onset stays clear of the attack and of the
        // release that follows at 300 ms.
        Assert.Equal(expectedHz, Hz(core, c.On + 50, c.On + 250), expectedHz * 0.01);
        Assert.Equal(expectedHz, Hz(perVoice, p.On + 50, p.On + 250), expectedHz * 0.01);
        // Per-voice steps every 10 ms on the main thread: onsets and ends land within a step and a block of the core's.
        Assert.InRange(p.On - c.On, -12, 12);
        // Compares sounding lengths and not end times, so a shifted onset is not counted a second
        // time.
        Assert.InRange(p.Off - p.On - (c.Off - c.On), -25, 25);
    }

    [Fact]
    public void A_weak_device_voice_sounds_at_full_level_until_its_duration_then_fades_over_the_minimum_release()
    {
        var player = Make<MidiStreamPlayer>(core: false, p =>
        {
            p.SYNO_WeakDevice = true;
            // The unit is 100 ns, so a million of them make 100 ms.
            p.SYNO_ReleaseTimeMin = 1_000_000; // 100 ms
        });
        _host.Frame();
        Render(player, 20);
        player.SYNO_PlayEvent(Note(60, 200));
        var audio = Render(player, 600);
        var (on, off) = Span(audio);
        Assert.True(player.ActiveVoices!.All(v => v.weakDevice));
        // Sounding for the duration, then fading for at least the minimum release, at most a step or two longer.
        Assert.InRange(off - on, 200 + 60, 200 + 100 + 25);
    }

    [Fact]
    public void The_voices_are_copies_of_the_template_named_by_voice_and_clear_all_destroys_them()
    {
        var templateObject = new GameObject("Template");
        // Inactive, so the template itself takes no part in playing and serves only as the model
        // for the copies.
        templateObject.SetActive(false);
        templateObject.AddComponent<Tarvo.Audio.AudioSource>();
        var template = templateObject.AddComponent<VoiceAudioSource>();
        var player = Make<MidiStreamPlayer>(core: false, p => p.AudiosourceTemplate = template);
        _host.Frame();
        var a = Note(60, -1);
        var b = Note(67, -1);
        player.SYNO_PlayEvent(a);
        player.SYNO_PlayEvent(b);
        var audio = Render(player, 200);
        Assert.Contains(audio, x => Math.Abs(x) > 1e-2);
        var names = player.ActiveVoices!.Select(v => ((VoiceAudioSource)v.VoiceAudio!).Name).ToList();
        Assert.Equal(player.ActiveVoices!.Select(v => "VoiceAudioId_" + v.id), names);
        // The copies stand at the top level, not under the player or the template.
        Assert.All(player.ActiveVoices!, v => Assert.Null(((VoiceAudioSource)v.VoiceAudio!).Transform.Parent));

        player.SYNO_ClearAllSound();
        // Clearing needs time to pass: the frames run inside this render let the voices end and
        // their objects be destroyed.
        Render(player, 300);
        Assert.Empty(player.ActiveVoices!);
        Assert.DoesNotContain(EngineObject.FindAll<VoiceAudioSource>(), s => s.Name.StartsWith("VoiceAudioId_", StringComparison.Ordinal));
        // Exact zeros are expected, not just values under a threshold: no source may be left in
        // the mixer.
        Assert.All(Render(player, 50), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void The_engine_effect_settings_reach_the_template_s_units_and_every_voice_copied_from_it()
    {
        var templateObject = new GameObject("Template");
        templateObject.SetActive(false);
        templateObject.AddComponent<Tarvo.Audio.AudioSource>();
        var reverb = templateObject.AddComponent<Tarvo.Audio.AudioReverbFilter>();
        var template = templateObject.AddComponent<VoiceAudioSource>();
        var player = Make<MidiStreamPlayer>(core: false, p => p.AudiosourceTemplate = template);
        _host.Frame();
        var fx = player.SYNO_EffectTarvo!;
        // After start the unit is off, so the change asserted below can come only from the setter.
        // No frame runs in between, which means the setting has to reach the template at once.
        Assert.False(reverb.Enabled);
        fx.EnableReverb = true;
        fx.ReverbLevel = 0.4f;
        Assert.True(reverb.Enabled);
        // Played after the settings are made, so its voice is copied from a template that already
        // has them.
        var note = Note(60, 100);
        player.SYNO_PlayEvent(note);
        Render(player, 30);
        // Read from the voice's own object, to show that the copy has a reverb unit of its own
        // with the same values.
        var voiceReverb = ((VoiceAudioSource)note.Voice(0).VoiceAudio!).gameObject.GetComponent<Tarvo.Audio.AudioReverbFilter>()!;
        Assert.Equal((true, 0.4f), (voiceReverb.Enabled, voiceReverb.ReverbLevel));
    }

    [Fact]
    public void A_sample_without_a_clip_is_warned_about_and_playing_goes_on()
    {
        var player = Make<MidiStreamPlayer>(core: false);
        _host.Frame();
        var sf = RavoVedizeGlobal.ImSFCurrent!;
        using var log = new LogCapture();
        sf.LiveSF = false; // a packaged SoundFont whose wave folder holds nothing
        // No clip can be found for this note. Rendering on must not throw, and the only trace is
        // the warning.
        player.SYNO_PlayEvent(Note(60, 200));
        Render(player, 50);
        Assert.Contains(log.Messages, m => m.StartsWith("fluid_synth_alloc_voice - Clip ", StringComparison.Ordinal) && m.EndsWith(" not found", StringComparison.Ordinal));
        // The same player must sound again with live samples, so the failed note may not have left
        // it in a broken state.
        sf.LiveSF = true;
        var note = Note(64, 200);
        player.SYNO_PlayEvent(note);
        Assert.Contains(Render(player, 100), x => Math.Abs(x) > 1e-2);
        Assert.NotEmpty(note.Voices!);
    }

    /// <summary>
    /// The notes start at ticks 0, 240, 480 and 960. With 480 ticks to the quarter and MIDI's
    /// default tempo of 120 that is 0, 250, 500 and 1000 ms, so the spacing is uneven and a timing
    /// error cannot hide in a regular beat.
    /// </summary>
    private static byte[] Melody() => Smf.Format0(480, [.. Smf.Note(0, 0, 60, 120), .. Smf.Note(240, 0, 64, 120), .. Smf.Note(480, 0, 67, 120), .. Smf.Note(960, 0, 72, 120)]);

    // Onsets: the frames where the sound rises after at least 40 ms of silence, relative to the first.
    private static List<double> Onsets(float[] stereo)
    {
        var onsets = new List<double>();
        // Starts far above the limit, so the very first sound counts as an onset even at frame 0,
        // and half of the maximum leaves room for counting up without overflow.
        int quiet = int.MaxValue / 2;
        for (int i = 0; i < stereo.Length / 2; i++)
        {
            if (Math.Abs(stereo[2 * i]) > 2e-3f)
            {
                // Rate / 25 frames are 40 ms. The short dips around zero crossings within a note
                // stay far below that and do not count as new onsets.
                if (quiet > Rate / 25) onsets.Add(i * 1000.0 / Rate);
                quiet = 0;
            }
            else quiet++;
        }
        // Onsets at 120 and 370 ms become 0 and 250, which removes the different start-up delays
        // of the two modes. With no onset the list stays empty and onsets[0] is not evaluated.
        return [.. onsets.Select(o => o - onsets[0])];
    }

    [Fact]
    public void A_file_played_per_voice_gives_the_notes_of_the_core_play_within_one_step()
    {
        float[] Play(bool core)
        {
            var player = Make<MidiFilePlayer>(core, p =>
            {
                p.SYNO_DirectSendToPlayer = true;
                p.audioThreadMidi = true;
                p.SYNO_ThreadMidiWait = 0;
                // 10 ms in units of 100 ns: a short release, so that there is enough silence
                // between the notes for Onsets to separate them.
                p.SYNO_ReleaseTimeMin = 100000;
                p.delayMilliSeconde = 10; // the per-voice play reads the sequence every 10 ms
            });
            _host.Frame();
            player.SYNO_Play(Melody());
            var audio = Render(player, 1500);
            EngineObject.Destroy(player.gameObject);
            // Runs a frame after Destroy, so the first player is gone before the second mode is
            // played on the same host.
            _host.Frame();
            return audio;
        }
        var core = Onsets(Play(core: true));
        var perVoice = Onsets(Play(core: false));
        // The counts are checked first: a missing or extra onset would shift the pairs compared
        // below or run past the end of the list.
        Assert.Equal(4, core.Count);
        Assert.Equal(core.Count, perVoice.Count);
        // One 10 ms step of the per-voice play, and the 64-frame block that places a core note.
        for (int i = 0; i < core.Count; i++) Assert.InRange(perVoice[i] - core[i], -11.4, 11.4);
    }
}
