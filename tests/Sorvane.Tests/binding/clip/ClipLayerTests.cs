/*
 * Tests sources, clips, players and recorders against the offline clip backend, where pumping
 * decides when time passes and positions can be predicted to the frame. Most tests load a numbered
 * ramp, attach a player to a source, pump some frames and compare the mix with the ramp. Recorders
 * are fed through OfflineClips.Capture and then read. For answers that backend does not give,
 * Faked swaps one entry of its export table for an unmanaged function defined here. One-shots are
 * tracked in a static count shared by sources, so the test that checks it first clears what others
 * left.
 */
using System.Runtime.InteropServices;
using Sorvane.Binding.Clip;
using Tarvo;

namespace Sorvane.Tests.Binding.Clip;

/// <summary>The clip layer on the offline backend, where blocks are mixed when the test pumps them.</summary>
[Collection(AudioCollection.Name)]
public sealed unsafe class ClipLayerTests
{
    private static OboeAudioSource NewSource(int limit = 128) =>
        new(48000, PerformanceMode.LowLatency, SharingMode.Shared, AudioApi.AAudio, 384, limit);

    /// <summary>
    /// Each sample tells its frame and side: three stereo frames at scale 1 give 1, -1, 2, -2, 3,
    /// -3. Counting from 1 keeps the first frame distinct from silence.
    /// </summary>
    private static AudioClip Ramp(int frames, int channels, int rate = 48000, float scale = 1f)
    {
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = (i / channels + 1) * scale * (i % channels == 0 ? 1 : -1);
        return new AudioClip("ramp", samples, channels, rate);
    }

    /// <summary>
    /// The mix is stereo whatever the clip's channel count, so the block has two floats per frame.
    /// The check makes sure that the source filled all the frames asked for.
    /// </summary>
    private static float[] Pump(OboeAudioSource source, int frames)
    {
        var block = new float[2 * frames];
        Assert.Equal(frames, OfflineClips.Pump(source, block));
        return block;
    }

    /// <summary>
    /// A null function table stands for a platform without the plugin. Properties then read as
    /// zero, false or null and calls do nothing, so callers need no platform check of their own.
    /// </summary>
    [Fact]
    public void Without_a_clip_plugin_every_object_is_inert()
    {
        var source = new OboeAudioSource(null, 48000, PerformanceMode.LowLatency, SharingMode.Shared, AudioApi.AAudio, 384, 128);
        var clip = new OboeAudioClip(null, Ramp(10, 2), load: true);
        var player = new OboeAudioClipPlayer(clip, playing: true, looping: true, oneShot: false);
        var recorder = new OboeAudioRecorder(null, 48000);
        Assert.All(new[] { source.MalfunctionCode, clip.MalfunctionCode, player.MalfunctionCode, recorder.MalfunctionCode },
            code => Assert.Equal(MalfunctionCode.PlatformIsNotAndroid, code));
        Assert.False(source.Functional || clip.Functional || player.Functional || recorder.Functional);
        Assert.Equal((0, 0f, 0, 0), (clip.Samples, clip.Length, source.PlayerCount, recorder.ChannelCount));
        Assert.False(player.Playing);
        Assert.Null(source.Message);
        Assert.Null(recorder.Message);
        // Adding reports ErrorOnCreating, although the source's own code is PlatformIsNotAndroid.
        Assert.Equal(MalfunctionCode.ErrorOnCreating, source.AddAudioPlayer(player));
        source.PlayOneShot(clip);
        Assert.Equal(0, recorder.Read(new float[16], 1000));
        Assert.Equal(0, source.CalculateLatencyMillis());
        // The source appears twice to show that a second Dispose does no harm. Its code stays
        // PlatformIsNotAndroid, whereas a source that had a plugin changes to Disposed.
        foreach (IDisposable d in new IDisposable[] { player, clip, source, recorder, source })
        {
            d.Dispose();
        }
        Assert.Equal(MalfunctionCode.PlatformIsNotAndroid, source.MalfunctionCode);
    }

    [Fact]
    public void A_source_reports_its_creation_and_refuses_clips_of_another_rate()
    {
        using var source = NewSource();
        Assert.True(source.Functional);
        Assert.Contains("48000 Hz", source.Message, StringComparison.Ordinal);
        using var clip44 = new OboeAudioClip(Ramp(100, 2, rate: 44100), load: true);
        Assert.Equal(44100f, clip44.Frequency);
        using var player = new OboeAudioClipPlayer(clip44, true, true, false);
        // The clip itself loads at 44100 Hz. The mismatch is found when its player is added to the
        // 48000 Hz source, and the player is then not listed.
        Assert.Equal(MalfunctionCode.FrequencyNotMatch, source.AddAudioPlayer(player));
        Assert.Equal(0, source.PlayerCount);

        // A rate of 7 makes creation fail without an exception: the object exists, carries a
        // message and refuses players. Disposing it replaces the failure code with Disposed.
        using var bad = new OboeAudioSource(7, PerformanceMode.LowLatency, SharingMode.Shared, AudioApi.AAudio, 384, 128);
        Assert.Equal(MalfunctionCode.ErrorOnCreating, bad.MalfunctionCode);
        Assert.False(string.IsNullOrEmpty(bad.Message));
        Assert.Equal(MalfunctionCode.ErrorOnCreating, bad.AddAudioPlayer(player));
        bad.Dispose();
        Assert.Equal(MalfunctionCode.Disposed, bad.MalfunctionCode);
    }

    [Theory]
    [InlineData(5000, 2)] // 10000 samples: two chunks of 4096 and 1808 more
    [InlineData(4096, 2)] // 8192 samples: two chunks, nothing more
    [InlineData(7, 1)]
    [InlineData(0, 2)]
    public void A_clip_loads_every_sample_in_order(int frames, int channels)
    {
        var audio = Ramp(frames, channels);
        using var clip = new OboeAudioClip(audio, load: true);
        // An empty clip reports zero channels as well as zero samples, and its buffer is null.
        Assert.Equal((frames, frames == 0 ? 0 : channels), (clip.Samples, clip.Channels));
        Assert.Equal(frames / 48000f, clip.Length);
        // Points into memory held by the loaded clip, so it has to be compared before Unload is
        // called.
        float* buffer = clip.Api!.OboeAudioClip_GetBuffer(clip.Instance);
        if (frames == 0)
        {
            Assert.True(buffer == null);
            return;
        }
        Assert.Equal(audio.Samples, new ReadOnlySpan<float>(buffer, frames * channels).ToArray());
        clip.Unload();
        Assert.Equal(0, clip.Samples);
        // The clip can be loaded again after Unload, which leaves it with no samples in between.
        clip.Load();
        Assert.Equal(frames, clip.Samples);
    }

    [Fact]
    public void A_looping_player_wraps_without_a_gap_at_its_volume()
    {
        using var source = NewSource();
        using var clip = new OboeAudioClip(Ramp(5, 2), load: true);
        using var player = new OboeAudioClipPlayer(clip, playing: true, looping: true, oneShot: false) { Volume = 0.5f };
        Assert.Equal(MalfunctionCode.Functional, source.AddAudioPlayer(player));
        // Even positions are the left channel. Twelve frames of a five-frame clip make two full
        // rounds and two frames more, so the player then stands at 12 - 10 = 2.
        float[] left = [.. Pump(source, 12).Where((_, i) => i % 2 == 0)];
        Assert.Equal(new[] { 1f, 2, 3, 4, 5, 1, 2, 3, 4, 5, 1, 2 }.Select(v => v * 0.5f), left);
        Assert.Equal(2, player.CurrentSample);
        source.RemoveAudioPlayer(player);
        Assert.All(Pump(source, 4), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Stop_rewinds_pause_keeps_the_place_and_a_mono_clip_sounds_on_both_sides()
    {
        using var source = NewSource();
        using var clip = new OboeAudioClip(Ramp(10, 1), load: true);
        using var player = new OboeAudioClipPlayer(clip, true, false, false);
        source.AddAudioPlayer(player);
        // A mono sample is written to both sides, so each ramp value appears twice.
        Assert.Equal(new[] { 1f, 1, 2, 2, 3, 3 }, Pump(source, 3));
        player.Pause();
        // Frames pumped during a pause do not move the player, so it resumes with 4, the value
        // after the last one heard.
        Pump(source, 3);
        player.Play();
        Assert.Equal(new[] { 4f, 4 }, Pump(source, 1));
        player.Stop();
        Assert.Equal(0, player.CurrentSample);
        player.Play();
        Assert.Equal(new[] { 1f, 1 }, Pump(source, 1));
        // Time is in seconds and must land exactly on sample 8, whose ramp value is 9.
        player.Time = 8 / 48000f;
        Assert.Equal(8, player.CurrentSample);
        // Samples 8 and 9 are the last two, so the third frame is silent. Reaching the end of a
        // clip that does not loop stops the player and rewinds it to 0.
        Assert.Equal(new[] { 9f, 9, 10, 10, 0, 0 }, Pump(source, 3));
        Assert.False(player.Playing);
        Assert.Equal(0, player.CurrentSample);
    }

    [Fact]
    public void One_shots_stay_listed_while_they_sound_and_are_released_at_the_next_one()
    {
        using var source = NewSource();
        using var clip = new OboeAudioClip(Ramp(100, 2), load: true);
        source.PlayOneShot(clip); // releases what earlier tests left
        // Lasts longer than the 100-frame clip, so this one-shot has ended and the next call can
        // release it. From there the static count starts at a known value.
        Pump(source, 200);
        source.PlayOneShot(clip);
        Assert.Equal(1, OboeAudioSource.PendingOneShots);
        Pump(source, 10);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Assert.Equal(3, OboeAudioSource.PendingOneShots);
        Assert.Equal(3, source.PlayerCount);
        var mixed = Pump(source, 1);
        // The first one-shot is at frame 10 with value 11 and the other two at frame 0 with value
        // 1, which sum to 13.
        Assert.Equal(11f + 1 + 1, mixed[0]); // the first is 10 frames ahead of the other two
        // Enough for all three to end, which empties the source's list. The pending count drops
        // only at the next PlayOneShot, from three to that new one alone.
        Pump(source, 100);
        Assert.Equal(0, source.PlayerCount);
        source.PlayOneShot(clip);
        Assert.Equal(1, OboeAudioSource.PendingOneShots);

        // A clip of another rate never sounds: its player is not kept waiting for an end that never comes.
        using var clip44 = new OboeAudioClip(Ramp(100, 2, rate: 44100), load: true);
        source.PlayOneShot(clip44);
        // Both numbers still count the earlier one-shot, which has not been pumped since it was
        // started.
        Assert.Equal((1, 1), (OboeAudioSource.PendingOneShots, source.PlayerCount));
    }

    [Fact]
    public void The_renderer_limit_holds_and_calls_after_dispose_are_no_ops()
    {
        var source = NewSource(limit: 2);
        using var clip = new OboeAudioClip(Ramp(10, 2), load: true);
        var players = Enumerable.Range(0, 3).Select(_ => new OboeAudioClipPlayer(clip, true, true, false)).ToArray();
        // The third player is over the limit of two and is left out; its result is not checked,
        // only the count.
        foreach (var p in players) source.AddAudioPlayer(p);
        Assert.Equal(2, source.PlayerCount);
        players[0].Dispose(); // leaves the source with it
        Assert.Equal(1, source.PlayerCount);
        players[0].Dispose();
        Assert.Equal(MalfunctionCode.Disposed, players[0].MalfunctionCode);
        Assert.Null(players[0].OboeAudioClip);
        Assert.Equal(0f, players[0].Frequency);
        // Setting a property on a disposed player is ignored, and reading it gives 0.
        players[0].Volume = 3;
        Assert.Equal(0f, players[0].Volume);
        source.Dispose();
        source.Dispose();
        Assert.Equal((MalfunctionCode.Disposed, 0), (source.MalfunctionCode, source.PlayerCount));
        // This player is still usable; the disposed source is what makes the call fail.
        Assert.Equal(MalfunctionCode.ErrorOnCreating, source.AddAudioPlayer(players[1]));
        source.PlayOneShot(clip);
        // Runs after the source is gone, and disposes the first player yet again, so Dispose must
        // cope with both.
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public void A_recorder_hands_back_what_was_captured_in_order()
    {
        using var recorder = new OboeAudioRecorder(48000);
        Assert.True(recorder.Functional);
        Assert.Equal(2, recorder.ChannelCount);
        Assert.Equal(48000f, recorder.Frequency);
        var captured = Ramp(700, 2).Samples;
        // 700 stereo frames are 1400 floats. The first read fills the 1024-float buffer, the
        // second returns the remaining 376, and a third finds nothing.
        Assert.True(OfflineClips.Capture(recorder, captured));
        var buffer = new float[1024];
        Assert.Equal(1024, recorder.Read(buffer, 8333333));
        Assert.Equal(captured[..1024], buffer);
        Assert.Equal(376, recorder.Read(buffer, 8333333));
        // Only the first 376 floats are new; behind them the buffer still holds data from the read
        // before.
        Assert.Equal(captured[1024..], buffer[..376]);
        Assert.Equal(0, recorder.Read(buffer, 0));
        recorder.Dispose();
        Assert.Equal(0, recorder.Read(buffer, 0));
        Assert.Equal(0, recorder.ChannelCount);
    }

    // ---- Plugin answers the offline backend never gives -------------------------------------------------------

    private static int _readBytes;

    /// <summary>
    /// The capacity arrives in bytes. The fake fills all of it whatever count it returns, so the
    /// count and the data can be checked separately.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int FakeRead(nint recorder, void* buffer, int capacity, int timeout)
    {
        new Span<float>(buffer, capacity / 4).Fill(0.5f);
        return _readBytes;
    }

    /// <summary>
    /// The text has 13 bytes, so the terminating zero goes at index 13. A non-zero return is the
    /// refusal, and its 5 turns up at the end of the recorder's message.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int RefusingCreate(nint recorder, int rate, byte* message)
    {
        "no microphone"u8.CopyTo(new Span<byte>(message, 3000));
        message[13] = 0;
        return 5;
    }

    /// <summary>
    /// Replaces one export by name and leaves the others on the offline backend, so a fake needs to
    /// cover only the call under test. The name must match the export exactly, or the offline
    /// function stays in use.
    /// </summary>
    private static ClipFunctions Faked(string name, nint function)
    {
        var addresses = OfflineClipExports.Addresses();
        addresses[name] = function;
        return ClipFunctions.Load("fake", Sorvane.Binding.OboeApi.Resolver(addresses), out _)!;
    }

    /// <summary>
    /// The plugin answers in bytes: 4094 / 4 gives 1023 whole floats with two bytes left over, and
    /// a negative answer counts as nothing read.
    /// </summary>
    [Theory]
    [InlineData(4094, 1023)]
    [InlineData(4096, 1024)]
    [InlineData(0, 0)]
    [InlineData(-8, 0)]
    public void A_read_counts_whole_floats_of_what_the_plugin_copied(int bytes, int floats)
    {
        _readBytes = bytes;
        using var recorder = new OboeAudioRecorder(Faked("OboeAudioRecorder_Read", (nint)(delegate* unmanaged<nint, void*, int, int, int>)&FakeRead), 48000);
        var buffer = new float[1024];
        Assert.Equal(floats, recorder.Read(buffer, 1000));
        // Holds even where Read returns 0, as the fake writes the full buffer in each case.
        Assert.All(buffer, v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void A_refused_recorder_gives_the_plugins_words_and_code()
    {
        var recorder = new OboeAudioRecorder(Faked("OboeAudioRecorder_Create", (nint)(delegate* unmanaged<nint, int, byte*, int>)&RefusingCreate), 48000);
        Assert.Equal((MalfunctionCode.ErrorOnCreating, "no microphone 5"), (recorder.MalfunctionCode, recorder.Message));
        Assert.Equal(0, recorder.Read(new float[8], 0));
        // Disposing a refused recorder is allowed and replaces ErrorOnCreating with Disposed.
        recorder.Dispose();
        Assert.Equal(MalfunctionCode.Disposed, recorder.MalfunctionCode);
    }
}
