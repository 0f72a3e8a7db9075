// Opens a real-time audio stream through the toolkit's native plugin and plays a C major chord for a second.
//
//   dotnet run -- FONT.sf2
//
// SDL picks the output device; SDL_AUDIODRIVER=dummy plays into nothing (a machine without a sound card).
using Sorvane.Binding;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;
using Tarvo.Logging;
using Tarvo.Web;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: RealTimeChord FONT.sf2");
    return 2;
}
// The toolkit's log says much about set-up a small program does not use: keep its errors only.
Log.ToConsole = false;
Log.AddListener(e => { if (e.Level >= LogLevel.Error) Console.Error.WriteLine(e.Message); });

if (!AudioBackend.UseNative())
    return Fail("the audio plugin is not found");
OboeManager.Initialize();
using var host = new HeadlessHost(new HostOptions { FrameStep = 1.0 / 100, WriteLogFile = false });

var manager = new GameObject("RavoVedizeGlobal").AddComponent<RavoVedizeGlobal>();
manager.LoadSoundFontAtStartup = false;
host.Frame();
if (!RavoVedizeGlobal.SYNO_LoadLiveSF(FileUrl.Of(Path.GetFullPath(args[0])), restartPlayer: false, useCache: false, saveCache: false)
    || !host.RunUntil(() => RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.InProgress, TimeSpan.FromMinutes(1))
    || RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded != LoadingStatusSoundFontEnum.Success)
    return Fail(args[0] + ": " + RavoVedizeGlobal.SYNO_StatusLastSoundFontLoaded);

// The real-time player opens its stream when it starts; its events may be sent from any thread.
var player = new GameObject("MidiStreamPlayer").AddComponent<MidiStreamPlayer>();
player.SYNO_CorePlayer = true;
player.SYNO_EnableFreeSynthRate = true;   // the rate asked here, not the device's default
player.OutputRate = 48000;
host.RunFor(0.2);
if (player.oboeAudioStream is null) return Fail("no audio output");

SYNOEvent[] chord = [.. new[] { 60, 64, 67 }.Select(key => new SYNOEvent { Command = SYNOCommand.NoteOn, Channel = 0, Value = key, Velocity = 100 })];
foreach (var note in chord) player.SYNO_PlayEvent(note);
int voices = 0;
var until = DateTime.UtcNow.AddSeconds(1);
while (DateTime.UtcNow < until && host.Frame()) voices = Math.Max(voices, player.SYNO_StatVoiceCountActive);
foreach (var note in chord) player.SYNO_StopEvent(note);
host.RunFor(0.3); // the release

Console.WriteLine($"played C E G for a second on a {player.OutputRate} Hz stream ({voices} voices at most)");
return voices > 0 ? 0 : Fail("no voice sounded");

static int Fail(string reason)
{
    Console.Error.WriteLine("RealTimeChord: " + reason);
    return 1;
}
