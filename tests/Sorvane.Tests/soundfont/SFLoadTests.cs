/*
 * Checks what SFLoad makes of small SF2 files built by Sf2Bytes: the finished model, the text of
 * each structural fault, and the repairs and warnings for data it accepts. A test replaces one
 * part of the default file through the builder's optional arguments, loads the result through Load
 * and inspects the SFData. Expected values therefore depend on the builder's defaults, and a
 * change there has to be carried over here.
 */
using Sorvane.SoundFont;
using static Sorvane.Tests.SoundFont.Sf2Bytes;

namespace Sorvane.Tests.SoundFont;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so none of the others marked this
/// way loads a file while a LogCapture is open here.
/// </summary>
[Collection("SoundFontLog")]
public class SFLoadTests
{
    private static SFData Load(byte[] file, SFFile.SfSource source = SFFile.SfSource.SF2) => new SFLoad(file, source).SfData;

    /// <summary>
    /// Loads the unmodified default file and follows its values through the fix-up, from stored
    /// records to resolved zones, converted amounts and corrected loop.
    /// </summary>
    [Fact]
    public void Reads_presets_instruments_samples_and_fixes_them_up()
    {
        SFData sf = Load(File());
        Assert.Equal((2, 1), (sf.version.major, sf.version.minor));
        Assert.Equal("Test", Assert.Single(sf.info!).Text);
        Assert.Equal(200, sf.SampleData!.Length);
        Assert.Equal(70u, sf.samplepos); // RIFF 12 + INFO list 12 + ifil 12 + INAM 14 + sdta list 12 + smpl header 8

        HiPreset p = Assert.Single(sf.preset!);
        Assert.Equal(("Piano", 0, 5), (p.Name, p.Bank, p.Num));
        Assert.Equal(2, p.Zone!.Length);
        // A zone holding only a key range is the global zone and keeps Index -1.
        Assert.Same(p.Zone[0], p.GlobalZone);
        // Index is -1 for the zone without an instrument generator, and 0 for the next one, whose
        // generator 41 names instrument 0.
        Assert.Equal(-1, p.Zone[0].Index);
        Assert.Equal((0, 127), (p.Zone[0].KeyLo, p.Zone[0].KeyHi));
        // The key range has moved into KeyLo and KeyHi, so its generator is marked unused instead
        // of being set.
        Assert.Equal(fluid_gen_flags.GEN_UNUSED, p.Zone[0].gens![0].flags);
        HiZone z1 = p.Zone[1];
        Assert.Equal(0, z1.Index);
        // The stored amount 0x4024 has low byte 0x24 = 36 and high byte 0x40 = 64. The zone has no
        // velocity range and so shows the defaults 0 and 128.
        Assert.Equal((36, 64), (z1.KeyLo, z1.KeyHi));
        Assert.Equal((0, 128), (z1.VelLo, z1.VelHi));
        HiMod m = Assert.Single(z1.mods!);
        // The source word 0x0502 is split: its low bits give controller 2, and the 0x0500 part
        // becomes the negative and concave flags checked next.
        Assert.Equal((48, 2, 960f), (m.dest, m.src1, m.amount));
        Assert.Equal((byte)(fluid_mod_flags.FLUID_MOD_NEGATIVE | fluid_mod_flags.FLUID_MOD_CONCAVE), m.flags1);

        HiInstrument inst = Assert.Single(sf.inst!);
        Assert.Null(inst.GlobalZone);
        HiGen att = inst.Zone![0].gens![0];
        // The file stores an attenuation of 100, and the model holds 40, so the reader scales this
        // generator by 0.4.
        Assert.Equal((fluid_gen_flags.GEN_SET, 40f), (att.flags, att.Val));

        HiSample s = Assert.Single(sf.Samples!);
        Assert.Equal(("Ramp", 0u, 100u, 10u, 90u, 22050u, 60, -5), (s.Name, s.Start, s.End, s.LoopStart, s.LoopEnd, s.SampleRate, s.OrigPitch, s.PitchAdj));
        // The instrument's loop start generator of +4 ends up here, while LoopStart keeps the 10
        // from the sample header.
        Assert.Equal(4, s.Correctedloopstart);
    }

    /// <summary>
    /// Pairs each fault text with a file that has one defect and is otherwise well formed, so that
    /// no earlier check fires first. The index faults use falling numbers: the pbag case 0, 2, 1
    /// for generators, or 1, 0, 1 for modulators. The size mismatches disagree with a terminal
    /// index: the default phdr ends at bag 2 and so wants three pbag records, and four are given.
    /// Likewise igen gets one record although ibag ends at generator 3.
    /// </summary>
    public static TheoryData<string, byte[]> Faults()
    {
        byte[] good = File();
        byte[] oneOff = (byte[])good.Clone();
        // Raises the low byte of the RIFF size field, which then no longer equals the array's
        // length less 8.
        oneOff[4]++;
        byte[] notRiff = (byte[])good.Clone();
        notRiff[0] = (byte)'X';
        byte[] notSfbk = (byte[])good.Clone();
        notSfbk[8] = (byte)'X';
        return new TheoryData<string, byte[]>
        {
            { "Sound font file size mismatch", oneOff },
            { "Not a RIFF file", notRiff },
            { "Not a sound font file", notSfbk },
            { "Couldn't read Chunk ID", good[..2] },
            { "Sound font version is 1.9 which is not supported, convert to version 2.0x", Riff(List("INFO", Chunk("ifil", U16(1, 9))), Sdta(), Pdta()) },
            { "Sound font version info chunk has invalid size", Riff(List("INFO", Chunk("ifil", U16(2, 1, 0))), Sdta(), Pdta()) },
            { "INFO sub chunk INAM has invalid chunk size of 258 bytes", File(info: Info(Chunk("INAM", new byte[258]))) },
            { "INFO sub chunk ICMT has invalid chunk size of 3 bytes", File(info: Info(Chunk("ICMT", new byte[3]))) },
            { "Invalid chunk id in INFO chunk", File(info: Info(Chunk("ABCD", new byte[2]))) },
            { "Invalid ID found when expecting INFO chunk", Riff(List("INFX"), Sdta(), Pdta()) },
            { "Invalid chunk id in level 0 parse", Riff(Chunk("XIST", Ascii("INFO")), Sdta(), Pdta()) },
            { "Expected SMPL chunk found invalid id instead", File(sdta: List("sdta", Chunk("smpX", new byte[4]))) },
            { "Expected SM24 chunk found invalid id instead", File(sdta: List("sdta", Chunk("smpl", new byte[4]), Chunk("sm2X", new byte[2]))) },
            { "Expected PDTA sub-chunk pbag found invalid id instead", File(pdta: List("pdta", Chunk("phdr", Phdr()), Chunk("pbaX", Pbag()))) },
            { "phdr chunk size is not a multiple of 38 bytes", File(pdta: List("pdta", Chunk("phdr", new byte[40]))) },
            { "phdr chunk size exceeds remaining PDTA chunk size", File(pdta: Cat(Ascii("LIST"), U32(12), Ascii("pdta"), Chunk("phdr", Phdr()))) },
            { "Preset header chunk size is invalid", File(pdta: Pdta(phdr: [])) },
            { "Preset header indices not monotonic", File(pdta: Pdta(phdr: Phdr(firstBag: 2, terminalBag: 1))) },
            { "Preset bag generator indices not monotonic", File(pdta: Pdta(pbag: U16(0, 0, 2, 0, 1, 1))) },
            { "Preset bag modulator indices not monotonic", File(pdta: Pdta(pbag: U16(0, 1, 1, 0, 3, 1))) },
            { "Preset bag chunk size mismatch", File(pdta: Pdta(pbag: U16(0, 0, 1, 0, 3, 1, 3, 1))) },
            { "Preset generator chunk size mismatch", File(pdta: Pdta(pgen: Cat(Pgen(), new byte[4]))) },
            { "Preset modulator chunk size mismatch", File(pdta: Pdta(pmod: new byte[30])) },
            { "Invalid instrument reference - Bank:0 Preset:5 ZoneId:1 Index:3", File(pdta: Pdta(pgen: Cat(U16(43, 0), U16(43, 0), U16(41, 3), new byte[4]))) },
            { "Instrument chunk size mismatch", File(pdta: Pdta(ibag: U16(0, 0, 3, 0, 3, 0))) },
            { "IGEN chunk size mismatch", File(pdta: Pdta(igen: U16(48, 100))) },
            { "Sample header has invalid size", File(pdta: Pdta(shdr: [])) },
        };
    }

    /// <summary>
    /// Compares the whole message, so placeholder values such as the bank, preset and zone numbers
    /// are checked too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Structural_faults_raise_their_text(string message, byte[] file)
    {
        var ex = Assert.Throws<SFFileException>(() => Load(file));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Truncated_source_raises_end_of_stream()
    {
        // The 30 bytes are taken from the 46-byte terminal sample record, while the pdta and shdr
        // sizes still promise it in full.
        byte[] good = File();
        // Keep the RIFF size consistent with the shorter array, so the reader runs into the end.
        byte[] cut = good[..(good.Length - 30)];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(cut.AsSpan(4), (uint)(cut.Length - 8));
        Assert.Throws<EndOfStreamException>(() => Load(cut));
    }

    [Fact]
    public void Accepts_large_comment_newer_version_and_sm24()
    {
        using var log = new LogCapture();
        // A version above 2 only earns a warning, whereas the 1.9 in Faults is refused. The
        // 40,000-byte comment is far longer than the 258 bytes at which INAM fails. The sm24 chunk
        // has one byte for each of the 100 points.
        byte[] file = Riff(List("INFO", Chunk("ifil", U16(3, 0)), Chunk("ICMT", new byte[40000])), Sdta(new byte[100]), Pdta());
        SFData sf = Load(file);
        Assert.Contains("Sound font version is 3.0 which is newer than what this version of Smurf was designed for (v2.0x)", log.Messages);
        Assert.Equal(100, sf.Sample24Data!.Length);
    }

    /// <summary>
    /// The last two columns are the expected loop. A faulty loop in a 100-point sample is moved 8
    /// points inside both ends, giving 8 and 92; in the 15-point sample the margin is 1, giving 1
    /// and 14.
    /// </summary>
    [Theory]
    [InlineData(0u, 100u, 0u, 90u, 8u, 92u)]   // loop starting on the first point is invalid
    [InlineData(0u, 100u, 50u, 40u, 8u, 92u)]  // loop end before loop start
    [InlineData(0u, 100u, 10u, 120u, 8u, 92u)] // loop end after the end
    [InlineData(0u, 15u, 0u, 10u, 1u, 14u)]    // shorter than 20 points
    [InlineData(0u, 100u, 10u, 90u, 10u, 90u)] // valid loop stays
    public void Repairs_invalid_loops(uint start, uint end, uint ls, uint le, uint expLs, uint expLe)
    {
        HiSample s = Load(File(pdta: Pdta(shdr: Shdr(start, end, ls, le)))).Samples![0];
        Assert.Equal((expLs, expLe), (s.LoopStart, s.LoopEnd));
    }

    [Fact]
    public void Rom_samples_lose_their_positions()
    {
        // Type 0x8001 is the default type 1 with the ROM bit 0x8000 added; the positions in the
        // header are otherwise the default ones.
        HiSample s = Load(File(pdta: Pdta(shdr: Shdr(type: 0x8001)))).Samples![0];
        Assert.Equal((0u, 0u, 0u, 0u), (s.Start, s.End, s.LoopStart, s.LoopEnd));
    }

    [Fact]
    public void Preset_level_sample_generator_is_logged_and_unused()
    {
        using var log = new LogCapture();
        // Generator 53, the sample reference, takes the place of the key range in zone 1. The log
        // names the preset, the zone and the generator number: "Piano 1 53".
        HiGen g = Load(File(pdta: Pdta(pgen: Pgen(extraType: 53, extraAmount: 0)))).preset![0].Zone![1].gens![0];
        Assert.Equal((fluid_gen_flags.GEN_UNUSED, 0f), (g.flags, g.Val));
        Assert.Contains("Generator found at preset level not valid Piano 1 53", log.Messages);
    }

    [Fact]
    public void Modulator_with_transform_loads_with_amount_zero()
    {
        // The builder stores an amount of 960, so the 0 comes from the reader turning the
        // modulator off. The unsupported transform value itself is kept.
        HiMod m = Load(File(pdta: Pdta(pmod: Pmod(trans: 2)))).preset![0].Zone![1].mods![0];
        Assert.Equal(0f, m.amount);
        Assert.Equal(2, m.SfTrans);
    }

    [Fact]
    public void Packaged_data_gets_file_name_safe_sample_names()
    {
        // The name goes through four replacements: '.' and the space become '-', '#' becomes 'd'
        // and '/' becomes '_'. They are tested with the SYNO source.
        byte[] shdr = Cat(Name("Str.A# x/y"), U32(0, 100, 10, 90, 22050), [60, 0], U16(0, 1), Name("EOS"), new byte[26]);
        Assert.Equal("Str-Ad-x_y", Load(File(pdta: Pdta(shdr: shdr)), SFFile.SfSource.SYNO).Samples![0].Name);
    }

    [Fact]
    public void Reads_from_a_file_path()
    {
        string path = Path.GetTempFileName();
        try
        {
            // The plain name File is the builder method from the static using, so the platform's
            // class is written with its namespace.
            System.IO.File.WriteAllBytes(path, File());
            Assert.Equal("Piano", new SFLoad(path, SFFile.SfSource.SF2).SfData.preset![0].Name);
        }
        finally
        {
            System.IO.File.Delete(path);
        }
    }
}
