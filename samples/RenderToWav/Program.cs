// Renders a MIDI file through a SoundFont into a 16-bit stereo WAV file, offline: no sound card, as fast as the
// synthesizer goes, the same bytes every run.
//
//   dotnet run -- FONT.sf2 [SONG.mid] [OUT.wav]
//
// With no MIDI file it first writes a short one (a C major scale) with the toolkit's sequence writer.
using Sorvane.Binding;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Time;
using Tarvo.Web;

if (args.Length is < 1 or > 3)
{
    Console.Error.WriteLine("usage: RenderToWav FONT.sf2 [SONG.mid] [OUT.wav]");
    return 2;
}
string soundFont = Path.GetFullPath(args[0]);
string midiFile = args.Length > 1 ? args[1] : WriteScale("scale.mid");
string wavFile = args.Length > 2 ? args[2] : Path.ChangeExtension(Path.GetFileName(midiFile), ".wav");

// The toolkit's log says much about set-up a small program does not use: keep its errors only.
Log.ToConsole = false;
Log.AddListener(e => { if (e.Level >= LogLevel.Error) Console.Error.WriteLine(e.Message); });

// The offline backend: the renderer pumps the synthesizer's stream block by block on this thread.
AudioBackend.UseOffline();
OboeManager.Initialize();
var clock = new ManualClock();
using var host = new HeadlessHost(new HostOptions { Clock = clock, FrameStep = 0.01, WriteLogFile = false });

// The SoundFont manager and a file player, as components of the engine's objects.
var manager = new GameObject("RavoVedizeGlobal").AddComponent<RavoVedizeGlobal>();
manager.LoadSoundFontAtStartup = false;
var player = new GameObject("MidiFilePlayer").AddComponent<MidiFilePlayer>();
player.SYNO_CorePlayer = true;
player.audioThreadMidi = true;            // the sequencer steps at every block: each note starts within a block of its time
player.SYNO_ThreadMidiWait = 0;
player.SYNO_DirectSendToPlayer = true;
player.SYNO_LeanSynthStarting = 1f;       // full level from the first block
player.SYNO_EnableFreeSynthRate = true;
player.OutputRate = 48000;
player.indexBuffSize = 0;
player.SYNO_ModeStopVoice = ModeStopPlay.StopWhenAllVoicesEnded;
EventEndMidiEnum? end = null;
player.OnEventEndPlayMidi += (_, reason) => end = reason;
host.Frame(); // the components start

// Load the SoundFont (a routine of the engine: frames run until it is done).
if (!RavoVedizeGlobal.SYNO_LoadLiveSF(FileUrl.Of(soundFont), restartPlayer: false, useCache: false, saveCache: false))
    return Fail(soundFont + ": not loaded");
while (RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded == LoadingStatusSoundFontEnum.InProgress)
{
    Engine.RunFrame(0);
    Thread.Sleep(1);
}
if (RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.Success)
    return Fail(soundFont + ": " + RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded);

// Play the file and render it until its end, plus half a second for the last notes to ring out.
player.SYNO_Play(File.ReadAllBytes(midiFile));
if (end == EventEndMidiEnum.MidiErr) return Fail(midiFile + ": not a MIDI file that can be played");
using var renderer = new MidiFileRenderer(player, clock);
renderer.SkipToSequenceStart();
var samples = new List<float>();
double limit = player.SYNO_DurationMS / 1000.0 + 10, endAt = double.MaxValue;
while (renderer.SecondsRendered < Math.Min(limit, endAt))
{
    samples.AddRange(renderer.RenderBlock());
    if (end is not null && endAt == double.MaxValue) endAt = renderer.SecondsRendered + 0.5;
}
WriteWav(wavFile, samples, renderer.Rate);
float peak = samples.Count == 0 ? 0 : samples.Max(Math.Abs);
Console.WriteLine($"{midiFile} -> {wavFile}: {renderer.SecondsRendered:F2} s, peak {peak:F3}");
return peak > 0 ? 0 : Fail("the render is silent");

static int Fail(string reason)
{
    Console.Error.WriteLine("RenderToWav: " + reason);
    return 1;
}

// A C major scale on the piano, a quarter note each at 120 BPM, written as a standard MIDI file.
static string WriteScale(string path)
{
    var writer = new SYNOWriter(deltaTicksPerQuarterNote: 480, midiFileType: 1, bpm: 120);
    writer.AddChangePreset(track: 1, tick: 0, channel: 0, preset: 0);
    int[] notes = [60, 62, 64, 65, 67, 69, 71, 72];
    for (int i = 0; i < notes.Length; i++)
        writer.AddNote(track: 1, tick: i * 480, channel: 0, note: notes[i], velocity: 100, length: 440);
    if (!writer.WriteToFile(path)) throw new IOException(path + ": not written");
    return path;
}

// 16-bit PCM, stereo, little-endian.
static void WriteWav(string path, List<float> interleaved, int rate)
{
    using var w = new BinaryWriter(File.Create(path));
    int dataBytes = interleaved.Count * 2;
    w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
    w.Write("data"u8); w.Write(dataBytes);
    foreach (float s in interleaved) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
}
