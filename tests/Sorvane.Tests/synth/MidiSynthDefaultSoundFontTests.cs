/*
 * Renders four notes with the packaged SoundFont and again with one loaded straight from the SF2
 * file, and compares the two sample by sample. The packaged one is loaded by a headless host from
 * the demo's resources, which means changing static state that is put back at the end.
 */
using Sorvane.SoundFont;
using Tarvo;
using Tarvo.Hosting;

namespace Sorvane.Tests.Synth;

/// <summary>The app's own SoundFont played both ways the synthesizer finds sample points: packaged and read live from SF2.</summary>
[Collection(SynthCollection.Name)]
public sealed class MidiSynthDefaultSoundFontTests
{
    /// <summary>
    /// Uses a new harness for each call so no voice or effect state carries over, and renders 9600
    /// frames held and 9600 after the note-off, so the release is compared too.
    /// </summary>
    private static float[] Play(ImSoundFont sf, int preset, int key)
    {
        using var h = new SynthHarness(soundFont: sf);
        h.Program(preset);
        h.NoteOn(key);
        var sound = h.RenderLeft(9600);
        h.NoteOff(key);
        return [.. sound, .. h.RenderLeft(9600)];
    }

    [Fact]
    public void Packaged_and_live_soundfonts_render_the_same_notes()
    {
        string savedRoot = Resources.Root;
        try
        {
            RavoVedizeGlobal.ResetState();
            Resources.Root = RepoPaths.Of("src", "Sorvane.Demo", "Resources");
            using (var host = HeadlessHost.ForTests())
            {
                new GameObject("Manager").AddComponent<RavoVedizeGlobal>();
                Assert.True(host.RunUntil(() => RavoVedizeGlobal.SYNO_SoundFontLoaded, 300));
            }
            var packaged = RavoVedizeGlobal.ImSFCurrent!;
            Assert.False(packaged.LiveSF);

            var live = ImSoundFont.CreateSoundFont(new SFLoad(RepoPaths.Of("tools", "generated", "SorvaneGM.sf2"), SFFile.SfSource.SF2).SfData, 0, 128, null, false, null);

            foreach (var (preset, key) in new[] { (0, 60), (0, 36), (40, 79), (80, 72) })
            {
                var a = Play(packaged, preset, key);
                var b = Play(live, preset, key);
                // Two silent renders would also be equal, so sound is required before the
                // difference counts.
                Assert.True(SynthHarness.Rms(a) > 0.001, $"preset {preset} key {key} is silent");
                double diff = SynthHarness.Rms(a.Zip(b, (x, y) => x - y).ToArray());
                Assert.True(diff < 1e-4, $"preset {preset} key {key}: difference {diff}");
            }
        }
        finally
        {
            Resources.Root = savedRoot;
            RavoVedizeGlobal.ResetState();
        }
    }
}
