/*
 * Runs the render and play commands on a small MIDI file held in memory, then checks the exit
 * code, the messages and the WAV bytes on disk. xUnit builds a new instance for each test and
 * disposes it afterwards, so each test has its own temporary folder and can reuse fixed names such
 * as tune.mid. Inputs go into that folder through Write, Run passes the arguments to Cli.Run, and
 * the assertions read the results back. The SoundFont and the demo songs come from the repository,
 * which Repo finds by walking up from the test binaries.
 */
using System.Buffers.Binary;

namespace Sorvane.Cli.Tests;

/// <summary><c>sorvane render</c> end to end: the WAV it writes, the same bytes every run, and its refusals.</summary>
public sealed class RenderCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Sorvane.slnx.
    /// Path.GetDirectoryName gives null above the root, so outside a checkout the loop ends with
    /// null and Path.Combine in the callers throws.
    /// </summary>
    private static string Repo()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Sorvane.slnx")))
            dir = Path.GetDirectoryName(dir);
        return dir!;
    }

    private static string Sf2 => Path.Combine(Repo(), "tools", "generated", "SorvaneGM.sf2");

    private static string DemoResources => Path.Combine(Repo(), "src", "Sorvane.Demo", "Resources");

    /// <summary>A format-0 file at 480 ticks per quarter, 120 bpm: C major chord on a piano, a snare on channel 10, then a rest.</summary>
    private static readonly byte[] Tune =
    [
        0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0,  // MThd, format 0, one track, 480 ticks
        0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 43,                         // MTrk, 43 bytes
        0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20,                    // tempo 500000 µs
        0x00, 0xC0, 0x00,                                            // program 0 on channel 1
        0x00, 0x90, 60, 100, 0x00, 0x90, 64, 100, 0x00, 0x90, 67, 100, // the chord
        0x00, 0x99, 38, 110,                                         // snare on channel 10
        0x83, 0x60, 0x80, 60, 0,                                     // 480 ticks later: note-offs
        0x00, 0x80, 64, 0, 0x00, 0x80, 67, 0, 0x00, 0x89, 38, 0,
        0x00, 0xFF, 0x2F, 0x00,                                      // end of track
    ];

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => Cli.Run(args);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Render_writes_the_same_wav_every_run_and_reports_its_speed(bool pcm16)
    {
        string midi = Write("tune.mid", Tune);
        var outputs = new List<byte[]>();
        // Both runs take the same input and options and differ only in the output name, so any
        // difference in the bytes comes from the render itself.
        for (int run = 0; run < 2; run++)
        {
            string wav = Path.Combine(_dir, "out" + run + ".wav");
            string[] args = pcm16 ? ["render", midi, "--soundfont", Sf2, "--out", wav, "--pcm16"] : ["render", midi, "--soundfont", Sf2, "--out", wav];
            var (code, text, err) = Run(args);
            Assert.True(code == 0, err);
            // Looked for apart from the exit code, so a run that ends with 0 and still prints this
            // message fails here.
            Assert.DoesNotContain("failures while rendering", err, StringComparison.Ordinal);
            // TrimEnd comes first because a closing newline would make the last element of Split
            // empty. Only the last line is matched; other lines may come before it.
            string last = text.TrimEnd().Split('\n')[^1];
            Assert.Matches(@"^rendered \d+\.\d{3} s in \d+\.\d{3} s wall, \d+\.\dx real time -> ", last);
            outputs.Add(File.ReadAllBytes(wav));
        }
        Assert.Equal(outputs[0], outputs[1]);

        var bytes = outputs[0];
        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        // The RIFF size field counts what follows it, so it leaves out the 4 bytes of the
        // identifier and its own 4.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE"u8.ToArray(), bytes[8..12]);
        var chunks = Chunks(bytes);
        // The standard forms: PCM with the 16-byte format chunk; float with an 18-byte one (no extension) and a fact chunk.
        Assert.Equal(pcm16 ? ["fmt ", "data"] : ["fmt ", "fact", "data"], chunks.Select(c => c.Id));
        var fmt = bytes.AsSpan(chunks[0].At, chunks[0].Size);
        Assert.Equal(pcm16 ? 16 : 18, fmt.Length);
        // Offsets in the format chunk: 0 is the format tag (1 for integer PCM, 3 for IEEE float),
        // 2 the channel count, 4 the sample rate, 12 the bytes per frame (two channels of 2 or 4
        // bytes), and 16, in the float form only, the size of the extension.
        Assert.Equal(pcm16 ? 1 : 3, BinaryPrimitives.ReadInt16LittleEndian(fmt));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(fmt[2..]));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]));
        Assert.Equal(pcm16 ? 4 : 8, BinaryPrimitives.ReadInt16LittleEndian(fmt[12..]));
        if (!pcm16) Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(fmt[16..]));
        int dataAt = chunks[^1].At, dataBytes = chunks[^1].Size;
        // The data chunk must reach exactly to the end of the file, with nothing after it. Frames
        // are 4 or 8 bytes, so its size is even and needs no padding byte.
        Assert.Equal(bytes.Length - dataAt, dataBytes);
        // The fact chunk holds the number of frames, which is the data size over 8 for float
        // stereo. In the float form it is the second chunk, hence index 1.
        if (!pcm16) Assert.Equal(dataBytes / 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(chunks[1].At)));
        // Bytes over bytes per frame give frames, and 48000 frames make a second: 384000 bytes of
        // float data are 1.0 s. The notes are held for 480 ticks, 0.5 s at this tempo, so the rest
        // of the length is what sounds after the note-offs.
        double seconds = dataBytes / (pcm16 ? 4.0 : 8.0) / 48000;
        // One second of music, then the release tails and a short tail; never the silence of a runaway render.
        Assert.InRange(seconds, 1.0, 8.0);

        // The music is heard at once, and the level stays below full scale.
        double peakFirst = 0, peak = 0;
        int frames = dataBytes / (pcm16 ? 4 : 8);
        // The index counts single samples, two to a frame because left and right are interleaved,
        // hence twice the number of frames.
        for (int i = 0; i < 2 * frames; i++)
        {
            // Dividing by 32768 brings 16-bit samples into -1 to just under 1, the scale of the
            // float samples, so the same bounds serve both forms.
            double v = pcm16 ? BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(dataAt + 2 * i)) / 32768.0 : BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(dataAt + 4 * i));
            peak = Math.Max(peak, Math.Abs(v));
            // The first 4800 frames are 0.1 s at 48000 Hz.
            if (i < 2 * 4800) peakFirst = Math.Max(peakFirst, Math.Abs(v));
        }
        Assert.True(peakFirst > 0.01, "silent start");
        // A 16-bit sample clipped at 32767 would read as 0.99997, so the upper bound catches
        // clipping in that form too.
        Assert.InRange(peak, 0.01, 0.999);
    }

    /// <summary>The chunks after the RIFF header: identifier, offset of the body, body size.</summary>
    private static List<(string Id, int At, int Size)> Chunks(byte[] wav)
    {
        var chunks = new List<(string, int, int)>();
        // Starts at 12, past "RIFF", the size and "WAVE". The condition asks for a whole 8-byte
        // chunk header, so a shorter remainder ends the walk.
        for (int at = 12; at + 8 <= wav.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            chunks.Add((System.Text.Encoding.ASCII.GetString(wav, at, 4), at + 8, size));
            // Chunk bodies are padded to an even length and the size field leaves the padding out:
            // a body of 5 bytes moves the position by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        return chunks;
    }

    /// <summary>
    /// The SoundFont is given as a bare name, without folder or extension, and --resources tells
    /// where to look for it.
    /// </summary>
    [Fact]
    public void A_packaged_soundfont_is_found_by_name()
    {
        string midi = Write("tune.mid", Tune);
        string wav = Path.Combine(_dir, "packaged.wav");
        var (code, _, err) = Run("render", midi, "--soundfont", "SorvaneGM", "--resources", DemoResources, "--out", wav);
        Assert.True(code == 0, err);
        // 384044 bytes: a second of float stereo at 8 bytes a frame, plus 44. A file holding
        // little more than a header fails.
        Assert.True(new FileInfo(wav).Length > 44 + 8 * 48000);
    }

    /// <summary>
    /// Each row has a file name, its content and the text expected in the error. A null content
    /// means the file is not created. The cut file keeps 30 bytes of the tune: 14 of header, 8 of
    /// track header and 8 of the 43 track bytes it declares, so it passes the header check and
    /// fails further on.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadMidi => new()
    {
        { "missing.mid", null, "missing.mid: file not found" },
        { "text.mid", "just some text, not music"u8.ToArray(), "text.mid: not a MIDI file (no 'MThd' header)" },
        { "tiny.mid", [0x4D, 0x54], "tiny.mid: not a MIDI file (too short)" },
        { "cut.mid", Tune[..30], "cut.mid: not a valid MIDI file" },
    };

    [Theory]
    [MemberData(nameof(BadMidi))]
    public void A_bad_midi_file_gives_its_status_and_leaves_an_existing_output_alone(string name, byte[]? bytes, string status)
    {
        string midi = bytes is null ? Path.Combine(_dir, name) : Write(name, bytes);
        // Three known bytes stand at the output path beforehand, so a command that opened or
        // truncated the output before it had checked the input would be caught below.
        string wav = Write("keep.wav", [1, 2, 3]);
        var (code, _, err) = Run("render", midi, "--soundfont", Sf2, "--out", wav);
        Assert.NotEqual(0, code);
        Assert.StartsWith("sorvane: render: ", err, StringComparison.Ordinal);
        Assert.Contains(status, err, StringComparison.Ordinal);
        // Just one line of error, so no stack trace and no second message.
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(wav));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Theory]
    [InlineData("notes.sf2", "notes.sf2: not an SF2 file (no RIFF header)")]
    [InlineData("broken.sf2", "broken.sf2: not a usable SoundFont")]
    [InlineData("NoSuchPackagedFont", "NoSuchPackagedFont: no such file, and no packaged SoundFont of that name in ")]
    [InlineData("/no/such/dir/font.sf2", "/no/such/dir/font.sf2: file not found")]
    public void A_bad_soundfont_gives_its_status(string soundFont, string status)
    {
        Write("notes.sf2", "this is not a SoundFont"u8.ToArray());
        // The first 2000 bytes keep the RIFF header, so this file gets past the check that stops
        // notes.sf2 and has to be refused for its cut content.
        var broken = File.ReadAllBytes(Sf2)[..2000];
        Write("broken.sf2", broken);
        // Only a relative name ending in .sf2 is placed in the temporary folder. The absolute path
        // and the bare packaged name go to the command as they are, since how it reads them is
        // what those rows test.
        string sf = soundFont.StartsWith('/') || !soundFont.EndsWith(".sf2", StringComparison.Ordinal) ? soundFont : Path.Combine(_dir, soundFont);
        var (code, _, err) = Run("render", Write("tune.mid", Tune), "--soundfont", sf, "--out", Path.Combine(_dir, "x.wav"));
        Assert.NotEqual(0, code);
        Assert.Contains(status, err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_dir, "x.wav")));
    }

    [Fact]
    public void Play_runs_in_real_time_through_the_plugin_until_the_end()
    {
        // Without a sound device the plugin plays on SDL's dummy driver, at the device's pace.
        var (code, text, err) = Run("play", Write("tune.mid", Tune), "--soundfont", Sf2, "--quiet");
        Assert.True(code == 0, err);
        Assert.Matches(@"^played \d+\.\d{3} s of ", text.TrimEnd().Split('\n')[^1]);
    }

    /// <summary>
    /// The first element of each row is the command, from which the expected prefix is made:
    /// "sorvane: render: " or "sorvane: play: ". Two inputs are refused both without an output and
    /// with --out, which names one file; the batch tests use --out-dir for several.
    /// </summary>
    [Theory]
    [InlineData("render")]
    [InlineData("render", "a.mid")]
    [InlineData("render", "a.mid", "--soundfont", "x", "--rate", "7")]
    [InlineData("render", "a.mid", "--soundfont", "x", "--interp", "sinc")]
    [InlineData("render", "a.mid", "--soundfont", "x", "--bogus")]
    [InlineData("play", "a.mid", "--soundfont", "x", "--pcm16")]
    [InlineData("render", "a.mid", "b.mid", "--soundfont", "x")]
    [InlineData("render", "a.mid", "b.mid", "--soundfont", "x", "--out", "a.wav")]
    [InlineData("render", "a.mid", "--soundfont", "x", "--threads", "-1")]
    [InlineData("render", "a.mid", "--soundfont", "x", "--out-dir", "d", "--jobs", "x")]
    public void Bad_arguments_are_refused_with_one_line(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.NotEqual(0, code);
        Assert.StartsWith("sorvane: " + args[0] + ": ", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_batch_writes_each_file_as_its_single_render_on_any_number_of_threads()
    {
        string[] names = ["Band_Groove", "Waltz_Loop", "Chord_Study"];
        // The demo songs are stored as .bytes and copied under a .mid name; the output takes the
        // input's name with .wav in place of the extension.
        var midis = names.Select(n => Write(n + ".mid", File.ReadAllBytes(Path.Combine(DemoResources, "MidiDB", n + ".bytes")))).ToList();
        midis.Add(Write("tune.mid", Tune));
        string single = Directory.CreateDirectory(Path.Combine(_dir, "single")).FullName;
        foreach (string midi in midis)
        {
            // Each file is rendered alone first, with the same SoundFont and --reverb as the
            // batch, so that only the job and thread counts differ.
            var (code, _, err) = Run("render", midi, "--soundfont", Sf2, "--out-dir", single, "--reverb");
            Assert.True(code == 0, err);
        }
        string batch = Directory.CreateDirectory(Path.Combine(_dir, "batch")).FullName;
        // Four files on three jobs, so at least one job has to take a second file. State left over
        // from the file before could then show up in the byte comparison below.
        var (bcode, text, berr) = Run(["render", .. midis, "--soundfont", Sf2, "--out-dir", batch, "--reverb", "--jobs", "3", "--threads", "2"]);
        Assert.True(bcode == 0, berr);
        Assert.Contains("4 of 4 files rendered", text, StringComparison.Ordinal);
        foreach (string midi in midis)
        {
            string wav = Path.GetFileNameWithoutExtension(midi) + ".wav";
            Assert.Equal(File.ReadAllBytes(Path.Combine(single, wav)), File.ReadAllBytes(Path.Combine(batch, wav)));
        }
    }

    [Fact]
    public void A_batch_with_a_bad_file_writes_the_others_and_names_the_bad_one()
    {
        string good = Write("tune.mid", Tune);
        // Starts with the right four letters, so it is the content after them that makes the file
        // unusable.
        string bad = Write("bad.mid", "MThd nonsense"u8.ToArray());
        string dir = Directory.CreateDirectory(Path.Combine(_dir, "out")).FullName;
        var (code, _, err) = Run("render", good, bad, "--soundfont", Sf2, "--out-dir", dir);
        // One bad file makes the whole batch end with 1, although the good one is written.
        Assert.Equal(1, code);
        Assert.Contains(bad + ": ", err, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dir, "tune.wav")));
        Assert.False(File.Exists(Path.Combine(dir, "bad.wav")));
    }
}
