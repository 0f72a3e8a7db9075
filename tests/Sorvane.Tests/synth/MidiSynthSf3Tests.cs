using Sorvane.SoundFont;
using Sorvane.Tests.SoundFont;
using static Sorvane.Tests.SoundFont.Sf2Bytes;

namespace Sorvane.Tests.Synth;

/// <summary>The synthesizer plays a compressed sample at its pitch and through its loop without a jump.</summary>
[Collection(SynthCollection.Name)]
public sealed class MidiSynthSf3Tests
{
    [Fact]
    public void A_compressed_tone_sounds_at_its_key_and_loops_without_a_jump()
    {
        // The fixture's tone (441 Hz at 22050 Hz, root key 69) looped 1000..6000 in an instrument zone that loops;
        // the preset's zone takes keys 36..64, so key 60 plays it nine semitones down.
        byte[] file = Sf3Bytes.File(withRamp: false, igen: Cat(U16(48, 0), U16(54, 1), U16(53, 0), new byte[4]));
        SFData data = new SFLoad(file, SFFile.SfSource.SF2).SfData;
        var sf = new ImSoundFont { SoundFontName = "sf3", HiSf = data, LiveSF = true, DefaultBankNumber = 0, DrumKitBankNumber = 128 };
        sf.BuildBankIndex();
        sf.ConvertSamples();

        using var h = new SynthHarness(soundFont: sf);
        h.Program(5);
        h.NoteOn(60);
        // The first pass (0.1 s in, before the loop end at 0.46 s), then a few passes of the loop.
        float[] first = h.RenderLeft(9600)[4800..];
        float[] looped = h.RenderLeft(96000);

        Assert.InRange(SynthHarness.Cents(SynthHarness.Frequency(looped, 48000), 441 * Math.Pow(2, -9 / 12.0)), -2, 2);
        static double MaxStep(float[] x)
        {
            double m = 0;
            for (int i = 1; i < x.Length; i++) m = Math.Max(m, Math.Abs(x[i] - x[i - 1]));
            return m;
        }
        Assert.True(MaxStep(looped) <= 1.15 * MaxStep(first), $"step {MaxStep(looped)} against {MaxStep(first)} before the loop");
    }
}
