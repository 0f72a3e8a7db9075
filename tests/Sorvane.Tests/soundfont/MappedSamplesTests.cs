/*
 * Loads the same SoundFont once from a byte array, which gives plain arrays, and once from a path,
 * which maps the points, and requires both to give equal values, sound and saved bytes. Playable
 * wraps the data for the synthesizer and Play renders one note through a SynthHarness, so two
 * loads can be compared as float arrays. Reading SampleData on mapped data copies the points out
 * and drops the mapping, so checks on the mapping must come before it. The files live in a
 * temporary folder that is deleted after each test.
 */
using Sorvane.SoundFont;
using Sorvane.Tests.Synth;
using static Sorvane.Tests.SoundFont.Sf2Bytes;

namespace Sorvane.Tests.SoundFont;

/// <summary>The points of a SoundFont read from a file are mapped, not read: they play and copy as read ones do.</summary>
[Collection(SynthCollection.Name)]
public sealed class MappedSamplesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sorvane-mapped-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Low24()
    {
        // One low byte for each of the 100 points. The cast wraps at 256, for example i = 7 gives
        // 270 and so 14, and since 37 is odd the 100 values all differ, so a shifted or repeated
        // read shows up.
        var low = new byte[100];
        for (int i = 0; i < low.Length; i++) low[i] = (byte)(i * 37 + 11);
        return low;
    }

    private static ImSoundFont Playable(SFData sf)
    {
        var im = new ImSoundFont { HiSf = sf, LiveSF = true };
        // The bank index is built first, since the default and drum banks are then picked from it.
        // With a single bank both are bank 0.
        im.BuildBankIndex();
        im.DefaultBankNumber = im.FirstBank();
        im.DrumKitBankNumber = im.LastBank();
        return im;
    }

    // The file's one preset (bank 0, program 5), a note held over its loop, then released.
    private static float[] Play(ImSoundFont sf, Action? whilePlaying = null)
    {
        using var h = new SynthHarness(soundFont: sf);
        h.Channel(0).PresetNum = 5;
        h.NoteOn(62, velocity: 110);
        var all = new List<float>(h.RenderLeft(2400));
        // Runs between two renders while the note is still held, so a change made here meets a
        // sounding voice.
        whilePlaying?.Invoke();
        all.AddRange(h.RenderLeft(2400));
        h.NoteOff(62);
        all.AddRange(h.RenderLeft(2400));
        return [.. all];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mapped_points_equal_read_ones_in_value_sound_and_copy(bool with24)
    {
        byte[] file = File(sdta: Sdta(with24 ? Low24() : null));
        string path = Path.Combine(_dir, "f.sf2");
        // System.IO is spelled out because the static import of Sf2Bytes brings in a File method
        // of its own.
        System.IO.File.WriteAllBytes(path, file);
        SFData read = new SFLoad(file, SFFile.SfSource.SF2).SfData;
        SFData mapped = new SFLoad(path, SFFile.SfSource.SF2).SfData;

        Assert.NotNull(mapped.MappedSampleData);
        // 200 is a length in bytes: 100 points of two bytes each.
        Assert.Equal((200L, with24), (mapped.SampleDataLength, mapped.HasSample24Data));
        Assert.Equal(with24, SamplePoints.Of(mapped).Has24);
        // This comparison, the peak and the playback all read through the mapping, so they stand
        // before the first use of SampleData.
        Assert.Equal(SamplePoints.Of(read).ToFloats(), SamplePoints.Of(mapped).ToFloats());
        Assert.Equal(SamplePoints.Of(read).PeakMagnitude(10, 80), SamplePoints.Of(mapped).PeakMagnitude(10, 80));
        float[] expected = Play(Playable(read));
        // Guards against two silent renders passing as equal.
        Assert.Contains(expected, v => v != 0);
        Assert.Equal(expected, Play(Playable(mapped)));

        // Writers get arrays: the first use copies the points, which then are the storage.
        Assert.Equal(read.SampleData, mapped.SampleData);
        // The read of SampleData just above has replaced the mapping with an array.
        Assert.Null(mapped.MappedSampleData);
        Assert.Equal(read.Sample24Data, mapped.Sample24Data);
        Assert.Equal(SFSave.ToBytes(read, SFFile.SfSource.SF2), SFSave.ToBytes(mapped, SFFile.SfSource.SF2));
    }

    [Fact]
    public void Points_larger_than_one_copy_step_copy_out_whole()
    {
        var points = new byte[9_437_186]; // a little over two steps of 4 MiB, as 16-bit points
        new Random(5).NextBytes(points);
        // 9437186 bytes are 4718593 points. One more byte makes the low part 4718594, an even
        // chunk length, and it too is longer than one step of 4 MiB.
        var low = new byte[points.Length / 2 + 1];
        new Random(6).NextBytes(low);
        string path = Path.Combine(_dir, "big.sf2");
        System.IO.File.WriteAllBytes(path, File(sdta: List("sdta", Chunk("smpl", points), Chunk("sm24", low))));
        SFData mapped = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        Assert.NotNull(mapped.MappedSampleData);
        Assert.Equal(points, mapped.SampleData);
        Assert.Equal(low, mapped.Sample24Data);
    }

    [Fact]
    public void A_playing_voice_keeps_the_mapping_after_the_soundfont_lets_it_go()
    {
        byte[] file = File(sdta: Sdta(Low24()));
        string path = Path.Combine(_dir, "f.sf2");
        System.IO.File.WriteAllBytes(path, file);
        // The reference sound comes from arrays and involves no mapping at all.
        float[] expected = Play(Playable(new SFLoad(file, SFFile.SfSource.SF2).SfData));

        ImSoundFont sf = Playable(new SFLoad(path, SFFile.SfSource.SF2).SfData);
        float[] played = Play(sf, () =>
        {
            // The SoundFont's points become arrays and the mapping is no longer its storage; the voice still reads it.
            _ = sf.HiSf!.SampleData;
            // The first collection finds unreachable objects, the wait lets their finalizers run
            // and the second collection frees what they held. A mapping that the voice did not
            // keep alive could be released here.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        });
        Assert.Equal(expected, played);
    }

    [Fact]
    public void Compressed_samples_of_a_file_are_decoded_into_arrays()
    {
        string path = Path.Combine(_dir, "f.sf3");
        byte[] file = Sf3Bytes.File(Sf3Bytes.ToneOgg());
        System.IO.File.WriteAllBytes(path, file);
        SFData fromFile = new SFLoad(path, SFFile.SfSource.SF2).SfData;
        // Ogg data has to be decoded before it can be played, so there are no plain points in the
        // file to map.
        Assert.Null(fromFile.MappedSampleData);
        Assert.Equal(new SFLoad(file, SFFile.SfSource.SF2).SfData.SampleData, fromFile.SampleData);
    }
}
