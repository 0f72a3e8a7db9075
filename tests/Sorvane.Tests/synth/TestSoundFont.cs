using Sorvane.SoundFont;

namespace Sorvane.Tests.Synth;

/// <summary>
/// Tiny SoundFonts built in memory: looped sine and saw samples of a known period, a few melodic presets in banks
/// 0 and 8, and a drum kit in bank 128 whose two hi-hat keys share an exclusive class.
/// </summary>
internal static class TestSoundFont
{
    /// <summary>Sample rate of the test samples (and of the synthesizer in the tests).</summary>
    public const int Rate = 48000;

    /// <summary>Period of the test waves in sample points: 480 Hz at the root key.</summary>
    public const int Period = 100;

    /// <summary>Root key of the melodic samples.</summary>
    public const int RootKey = 60;

    /// <summary>Frequency of the root key, Hz.</summary>
    public const double RootHz = (double)Rate / Period;

    private const int SampleLength = 2000;
    private const int LoopStart = 500;
    private const int LoopEnd = 1500;
    private const int Pad = 46;

    /// <summary>
    /// Presets: bank 0 preset 0 "Sine" (looped sine), preset 5 "Saw" (looped saw), bank 8 preset 3 "Sine8",
    /// bank 128 preset 0 "Drums" (keys 42 and 46 in exclusive class 1, key 38 unlooped without class),
    /// and bank 0 preset 7 "Nowhere" whose zone points at no instrument.
    /// </summary>
    public static ImSoundFont Build()
    {
        var points = new List<float>();
        var sine = AddSample(points, "sine", i => (float)Math.Sin(2 * Math.PI * i / Period));
        var saw = AddSample(points, "saw", i => 2f * (i % Period) / Period - 1f);
        var samples = new[] { sine, saw };

        var instSine = Instrument(0, "InstSine", Zone(0, 0, 127, (fluid_gen_type.GEN_SAMPLEMODE, 1), (fluid_gen_type.GEN_VOLENVRELEASE, -3600)));
        var instSaw = Instrument(1, "InstSaw", Zone(1, 0, 127, (fluid_gen_type.GEN_SAMPLEMODE, 1), (fluid_gen_type.GEN_VOLENVRELEASE, -3600)));
        var instDrum = Instrument(2, "InstDrum",
            Zone(0, 42, 42, (fluid_gen_type.GEN_SAMPLEMODE, 1), (fluid_gen_type.GEN_EXCLUSIVECLASS, 1), (fluid_gen_type.GEN_OVERRIDEROOTKEY, RootKey)),
            Zone(1, 46, 46, (fluid_gen_type.GEN_SAMPLEMODE, 1), (fluid_gen_type.GEN_EXCLUSIVECLASS, 1), (fluid_gen_type.GEN_OVERRIDEROOTKEY, RootKey)),
            Zone(0, 38, 38, (fluid_gen_type.GEN_SAMPLEMODE, 0), (fluid_gen_type.GEN_OVERRIDEROOTKEY, RootKey)));
        var instruments = new[] { instSine, instSaw, instDrum };

        var presets = new[]
        {
            Preset(0, "Sine", 0, 0, 0),
            Preset(1, "Saw", 0, 5, 1),
            Preset(2, "Sine8", 8, 3, 0),
            Preset(3, "Drums", 128, 0, 2),
            Preset(4, "Nowhere", 0, 7, 99),
        };

        // 16-bit points, as an SF2 file holds them and the voices read them.
        var bytes = new byte[points.Count * 2];
        for (int i = 0; i < points.Count; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), (short)Math.Round(points[i] * 32767f));
        var data = new SFData { preset = presets, inst = instruments, Samples = samples, SampleData = bytes };
        var sf = new ImSoundFont
        {
            SoundFontName = "test",
            DefaultBankNumber = 0,
            DrumKitBankNumber = 128,
            LiveSF = true,
            HiSf = data,
            Banks = new ImBank?[ImSoundFont.MAXBANKPRESET],
        };
        foreach (var p in presets)
        {
            var bank = sf.Banks[p.Bank] ??= new ImBank { BankNumber = p.Bank };
            bank.defpresets[p.Num] = p;
        }
        return sf;
    }

    /// <summary>
    /// The test SoundFont with every sample sent through Ogg Vorbis and back, as an SF3 made from it would sound:
    /// the compressed streams are kept on the samples and their decoded points replace the originals.
    /// </summary>
    public static ImSoundFont BuildCompressed()
    {
        ImSoundFont sf = Build();
        SFData data = sf.HiSf!;
        foreach (HiSample s in data.Samples!)
        {
            Span<short> points = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(data.SampleData.AsSpan((int)s.Start * 2, (int)(s.End - s.Start) * 2));
            byte[] ogg = VorbisSampleEncoder.Encode(points, (int)s.SampleRate, 0.5f, 1, out string? problem)
                ?? throw new InvalidOperationException(problem + " (scripts/build-native.sh builds the encoder)");
            string? fault = VorbisSampleDecoder.Decode(new ArraySegment<byte>(ogg), points, new float[4096]);
            if (fault is not null) throw new InvalidOperationException(fault);
            s.Compressed = ogg;
        }
        return sf;
    }

    private static HiSample AddSample(List<float> points, string name, Func<int, float> wave)
    {
        uint start = (uint)points.Count;
        for (int i = 0; i < SampleLength; i++) points.Add(0.5f * wave(i));
        for (int i = 0; i < Pad; i++) points.Add(0f);
        return new HiSample
        {
            Name = name,
            Start = start,
            End = start + SampleLength,
            LoopStart = start + LoopStart,
            LoopEnd = start + LoopEnd,
            SampleRate = Rate,
            OrigPitch = RootKey,
            PitchAdj = 0,
            SampleType = 1,
        };
    }

    private static HiZone Zone(int sampleIndex, int keyLo, int keyHi, params (fluid_gen_type Gen, float Val)[] gens) => new()
    {
        Index = sampleIndex,
        KeyLo = keyLo,
        KeyHi = keyHi,
        gens = [.. gens.Select(g => new HiGen { type = g.Gen, flags = fluid_gen_flags.GEN_SET, Val = g.Val })],
    };

    private static HiInstrument Instrument(int id, string name, params HiZone[] zones) => new() { ItemId = id, Name = name, Zone = zones };

    private static HiPreset Preset(int id, string name, int bank, int num, int instrument) => new()
    {
        ItemId = id,
        Name = name,
        Bank = bank,
        Num = num,
        Zone = [new HiZone { Index = instrument }],
    };
}
