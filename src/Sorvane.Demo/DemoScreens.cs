using Sorvane.Demo.App;
using Sorvane.Demo.Screens.AudioDemos;
using Sorvane.Demo.Screens.Catalogue;
using Sorvane.Demo.Screens.Demos;
using Sorvane.Demo.Screens.Music;
using Sorvane.Demo.Screens.SfBuilder;
using Sorvane.Demo.Screens.TouchMusic;
using Sorvane.Demo.Screens.ToolkitTests;

namespace Sorvane.Demo;

/// <summary>Every screen of the demo, in catalogue order.</summary>
public static class DemoScreens
{
    /// <summary>Builds the catalogue of screens.</summary>
    public static ScreenCatalog Build() => new ScreenCatalog()
        .Add(new ScreenInfo(DemoApp.CatalogueName, "Screen catalogue", "App",
            "Every screen of the demo; open one, and come back with the button at the top right.", typeof(CatalogueScreen)))
        .Add(new ScreenInfo("MidiPlayer", "MIDI player", "Music",
            "Play the app's MIDI files and recordings: a piano roll, meters, a spectrum and a scope; transport, speed, transpose, channels, SoundFonts.",
            typeof(MidiPlayerScreen)))
        .Add(new ScreenInfo("Keyboard", "Keyboard", "Music",
            "A piano played live with the mouse, touch or the computer keyboard: presets, pitch wheel, modulation, sustain and chords.",
            typeof(KeyboardScreen)))
        .Add(new ScreenInfo("MidiLibrary", "MIDI library", "Music",
            "The app's MIDI files, its recordings and any folder, scanned in the background: what is in each file and whether it loads; sort, search, play.",
            typeof(MidiLibraryScreen)))
        .Add(new ScreenInfo("Generator", "Generator", "Music",
            "Music made as it plays from the scale and chord libraries: a scale, a key, a tempo, chords by degrees, arpeggios and drums; record it to a MIDI file.",
            typeof(GeneratorScreen)))
        .Add(new ScreenInfo("PlayList", "Play list", "Music",
            "A play list of MIDI files: each piece hands over to the next with a cross-fade, optionally on a bar line of the music.",
            typeof(PlayListScreen)))
        .Add(new ScreenInfo("NameThatTune", "Name that tune", "Music",
            "Play the first notes of a piece on the keyboard and the footprint finder names the MIDI file that begins with them.",
            typeof(NameThatTuneScreen)))
        .Add(new ScreenInfo("MidiDevices", "MIDI devices", "Music",
            "Play the synthesizer from a MIDI keyboard, see the messages and keys that arrive, and send notes to a MIDI output with a delay.",
            typeof(MidiDevicesScreen)))
        .Add(new ScreenInfo("SpatialMusic", "Spatial music", "Music",
            "A MIDI file whose 16 channels are spheres around you, each labelled with its instrument and heard from where it stands: drag them, move the listener with the keys or the mouse, and watch each channel's level.",
            typeof(SpatialMusicScreen)))
        .Add(new ScreenInfo("TouchMusic", "Touch music", "Music",
            "Play 3D objects by touch: a keyboard, drum pads and a pad that bends the sounding notes (cut-off, resonance, vibrato, fine tune).",
            typeof(TouchMusicScreen)))
        .Add(new ScreenInfo("StreamWorkflow", "Stream workflow", "Audio streams",
            "A looping clip through a mixer and a low-pass filter on a low-latency output stream, and a loop-back recording of the microphone.",
            typeof(StreamWorkflowScreen)))
        .Add(new ScreenInfo("StreamErrors", "Stream error handling", "Audio streams",
            "An output stream that is reopened by its error handler when the device is lost; simulate a disconnect and hear it come back.",
            typeof(StreamErrorsScreen)))
        .Add(new ScreenInfo("TouchScene", "Touch scene", "Engine",
            "A 3D scene of cubes, spheres and a plane. Click or touch a shape: the ray from the camera finds it and shows where it was hit.",
            typeof(TouchSceneScreen)))
        .Add(new ScreenInfo("Controls", "Controls and input", "Engine",
            "The GUI toolkit's controls, rich text and scaling, with live mouse, keyboard and touch input.",
            typeof(ControlsScreen)))
        .Add(new ScreenInfo("ClipWorkflow", "Clip workflow", "Audio streams",
            "Clips mixed by the audio plugin: a main loop with its volume, one-shots on every touch or click, a microphone recording to a file, and the latency.",
            typeof(ClipWorkflowScreen)))
        .Add(new ScreenInfo("SoundFontBrowser", "SoundFont browser", "SoundFonts",
            "Look inside any SF2 or SF3: header facts, presets by bank, instruments and samples with their key and velocity ranges, a sample's waveform and loop, and each preset played on the keys.",
            typeof(SoundFontBrowserScreen)))
        .Add(new ScreenInfo("TestMergeSF", "SoundFont builder", "SoundFonts",
            "Build a SoundFont out of presets of others: import presets from SF2 files or URLs, renumber them, save the result and play it.",
            typeof(TestMergeSF)))
        .Add(new ScreenInfo("TestTempoMap", "Tempo map look-ups", "Toolkit tests",
            "Six tempo changes, and twenty look-ups of the tempo map by time and by tick checked against their answers.",
            typeof(TestTempoMap)))
        .Add(new ScreenInfo("TestNoteWithDelay", "Delayed notes", "Toolkit tests",
            "Five middle Cs handed to the real-time player at once, each delayed one second more than the one before.",
            typeof(TestNoteWithDelay)))
        .Add(new ScreenInfo("AddLineRendere", "Line renderer", "Toolkit tests",
            "An animated line through the engine's line renderer with its length and width, and the pivot marker of its object.",
            typeof(AddLineRendere)))
        .Add(new ScreenInfo("TestHostVST3", "VST 3 host probe", "Toolkit tests",
            "Loads the VST 3 bundles of the standard folders and lists each factory's vendor and classes, or why a bundle did not load.",
            typeof(TestHostVST3)));
}
