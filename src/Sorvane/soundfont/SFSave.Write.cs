/*
 * Serialises the model to the output stream as one RIFF chunk of type sfbk that holds the INFO,
 * sdta and pdta lists, in that order. The origin and the compressed layout are settled before the
 * first byte, because the version, the sample data and the sample headers depend on them. A chunk
 * is opened with a zero size that is patched once its content is written, so the stream must be
 * seekable. The pdta tables point into each other by running index, so the passes over presets,
 * instruments and zones must skip and count entries alike.
 */
namespace Sorvane.SoundFont;

public sealed partial class SFSave
{
    private void Write(SFFile.SfSource source)
    {
        // Stays set on the model after the save; WriteSdta and WriteSampleHeaders read it from
        // there.
        SfData.Source = source;
        // Must come before WriteInfo, since VersionToWrite looks at the layout to choose the
        // version. Null means plain SF2 or SYNO output.
        _sf3 = PlanCompressed(source);
        long start = _out.Position;
        Begin("RIFF");
        Code("sfbk");
        WriteInfo(start);
        WriteSdta(start);
        WritePdta();
        long end = _out.Position;
        // The size field follows the four-byte code, and its value leaves out those 8 header
        // bytes. The position then returns to the end, so the stream is left just after the
        // SoundFont.
        _out.Position = start + 4;
        U32((uint)(end - start - 8));
        _out.Position = end;
    }

    private void WriteInfo(long fileStart)
    {
        long at = Begin("LIST", "INFO");
        long listStart = _out.Position;
        Code("ifil");
        U32(4);
        SFVersion version = VersionToWrite();
        U16(version.major);
        U16(version.minor);
        if (SfData.romver is not null)
        {
            Code("iver");
            U32(4);
            U16(SfData.romver.major);
            U16(SfData.romver.minor);
        }
        foreach (SFInfo item in SfData.info ?? [])
        {
            if (!IsTextItem(item.id))
                continue;
            // Limited to what a reader accepts: 256 bytes per item, 65536 for the comment.
            int maxChars = item.id == File_Chunk_ID.ICMT_ID ? 65535 : 255;
            string text = item.Text ?? "";
            if (text.Length > maxChars)
                text = text[..maxChars];
            byte[] bytes = ByteEncoding.GetBytes(text);
            // Makes room for at least one terminating zero and rounds to an even size: 4 bytes
            // give 6, 5 bytes give 6, 255 bytes give 256. An empty text still takes 2 bytes.
            int itemSize = (bytes.Length + 2) & ~1;
            long before = _out.Position;
            Code(SFFile.idlist[(int)item.id]);
            U32((uint)itemSize);
            Bytes(bytes);
            Zeros(itemSize - bytes.Length);
            if (SFFile.Verbose)
                SFFile.Log(SFFile.LogLevel.Info, "   INFO {0} '{1}' Conv. string to bytes: {2} --> {3} size:{4} file pos advance:{5}",
                    item.id, text, text.Length, bytes.Length, itemSize, _out.Position - before);
        }
        long written = _out.Position - listStart;
        long size = End(at);
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "INFO_ID writed:{0} size:{1} total:{2}", written, size, _out.Position - fileStart);
    }

    /// <summary>
    /// Ids outside this list are dropped from the output. The version items are written separately
    /// by WriteInfo, from VersionToWrite and romver.
    /// </summary>
    private static bool IsTextItem(File_Chunk_ID id) => id is File_Chunk_ID.ISNG_ID or File_Chunk_ID.INAM_ID or
        File_Chunk_ID.IROM_ID or File_Chunk_ID.ICRD_ID or File_Chunk_ID.IENG_ID or File_Chunk_ID.IPRD_ID or
        File_Chunk_ID.ICOP_ID or File_Chunk_ID.ICMT_ID or File_Chunk_ID.ISFT_ID;

    private void WriteSdta(long fileStart)
    {
        long at = Begin("LIST", "sdta");
        long listStart = _out.Position;
        bool syno = SfData.Source == SFFile.SfSource.SYNO;
        long smpl = Begin("smpl");
        if (syno)
        {
            // The smpl chunk stays empty here; the model keeps the position right after its
            // header, counted from the start of the stream.
            SfData.samplepos = (uint)_out.Position;
        }
        else if (_sf3 is not null)
        {
            // An SF3's chunk is written unpadded, however odd its length, as SF3 files are.
            foreach (ReadOnlyMemory<byte> piece in _sf3.Pieces)
                Bytes(piece.Span);
        }
        else if (SfData.SampleData is not null)
        {
            Bytes(SfData.SampleData);
        }
        End(smpl);
        // The low bytes only have meaning beside the 16-bit points, so they are written just when
        // those points went out unchanged above.
        if (!syno && _sf3 is null && SfData.Sample24Data is { } low && SfData.SampleData is not null)
        {
            long sm24 = Begin("sm24");
            Bytes(low);
            // The padding zero goes in before End, so the chunk size includes it: 3 low bytes give
            // a size of 4.
            if ((low.Length & 1) != 0)
                Zeros(1);
            End(sm24);
        }
        long written = _out.Position - listStart;
        long size = End(at);
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "SDTA_ID writed:{0} size:{1} total:{2}", written, size, _out.Position - fileStart);
    }

    private void WritePdta()
    {
        long at = Begin("LIST", "pdta");
        // Steps back over the code, size and list type (4 bytes each) to the start of the LIST
        // header.
        long pdtaStart = _out.Position - 12;
        HiPreset[] presets = SfData.preset ?? [];
        HiInstrument[] insts = SfData.inst ?? [];

        SubChunk("phdr", "PHDR_ID", pdtaStart, () =>
        {
            // Index of the next preset's first zone. Presets with 2 and 3 zones store 0 and 2, and
            // the terminal record stores 5, which closes the last preset's range.
            long bag = 0;
            foreach (HiPreset? p in presets)
            {
                if (p is null)
                    continue;
                // U16 keeps only the low 16 bits, so without this check index 65536 would be
                // written as 0.
                CheckIndex(bag, "preset zones");
                Name20(p.Name);
                U16(p.Num);
                U16(p.Bank);
                U16((int)bag);
                U32(p.Libr);
                U32(p.Genre);
                U32(p.Morph);
                bag += p.Zone?.Length ?? 0;
            }
            CheckIndex(bag, "preset zones");
            Code("EOP\0");
            // Covers the other 16 bytes of the name field, the preset number and the bank; the 12
            // zeros after the index stand for the three 32-bit fields.
            Zeros(20);
            U16((int)bag);
            Zeros(12);
        });
        // Null presets are filtered out just as phdr skips them; otherwise the zone indices stored
        // there would point at the wrong records.
        SubChunk("pbag", "PBAG_ID", pdtaStart, () => WriteBags(presets.Where(p => p is not null).Select(p => p.Zone), "preset"));
        SubChunk("pmod", "PMOD_ID", pdtaStart, () => WriteMods(presets.Where(p => p is not null).Select(p => p.Zone)));
        SubChunk("pgen", "PGEN_ID", pdtaStart, () => WriteGens(presets.Where(p => p is not null).Select(p => p.Zone)));

        SubChunk("inst", "IHDR_ID", pdtaStart, () =>
        {
            long bag = 0;
            foreach (HiInstrument? inst in insts)
            {
                if (inst is null)
                    continue;
                CheckIndex(bag, "instrument zones");
                Name20(inst.Name);
                U16((int)bag);
                bag += inst.Zone?.Length ?? 0;
            }
            CheckIndex(bag, "instrument zones");
            Code("EOI\0");
            Zeros(16);
            U16((int)bag);
        });
        SubChunk("ibag", "IBAG_ID", pdtaStart, () => WriteBags(insts.Where(i => i is not null).Select(i => i.Zone), "instrument"));
        SubChunk("imod", "IMOD_ID", pdtaStart, () => WriteMods(insts.Where(i => i is not null).Select(i => i.Zone)));
        SubChunk("igen", "IGEN_ID", pdtaStart, () => WriteGens(insts.Where(i => i is not null).Select(i => i.Zone)));
        SubChunk("shdr", "SHDR_ID", pdtaStart, WriteSampleHeaders);

        long written = _out.Position - pdtaStart - 12;
        long size = End(at);
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "PDTA_ID writed:{0} size:{1} total:{2}", written, size, size);
    }

    /// <summary>
    /// Runs the body between Begin and End, so whatever it writes becomes the chunk's content and
    /// is counted in its size.
    /// </summary>
    private void SubChunk(string code, string name, long pdtaStart, Action body)
    {
        long at = Begin(code);
        long contentStart = _out.Position;
        body();
        long written = _out.Position - contentStart;
        long size = End(at);
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, name + " writed:{0} size:{1} total:{2}", written, size, _out.Position - pdtaStart);
    }

    /// <summary>
    /// Counts null entries too, because WriteGens writes a zero record for each; the same holds for
    /// ModCount and WriteMods.
    /// </summary>
    private static int GenCount(HiZone? z) => z?.gens?.Length ?? 0;

    private static int ModCount(HiZone? z) => z?.mods?.Length ?? 0;

    /// <summary>
    /// Each zone stores the index of its first generator and modulator. Zones with 3 generators and
    /// 1 modulator, then 2 and 0, give (0,0), (3,1) and the terminal (5,1). A null zone still gets
    /// a record, since its owner counted it by array length.
    /// </summary>
    private void WriteBags(IEnumerable<HiZone[]?> owners, string what)
    {
        long gen = 0, mod = 0;
        foreach (HiZone[]? zones in owners)
        {
            foreach (HiZone? z in zones ?? [])
            {
                CheckIndex(gen, what + " generators");
                CheckIndex(mod, what + " modulators");
                U16((int)gen);
                U16((int)mod);
                gen += GenCount(z);
                mod += ModCount(z);
            }
        }
        CheckIndex(gen, what + " generators");
        CheckIndex(mod, what + " modulators");
        U16((int)gen);
        U16((int)mod);
    }

    private void WriteMods(IEnumerable<HiZone[]?> owners)
    {
        foreach (HiZone[]? zones in owners)
        {
            foreach (HiZone? z in zones ?? [])
            {
                foreach (HiMod? m in z?.mods ?? [])
                {
                    // Skipping the entry would shift every later modulator away from the index
                    // WriteBags gave it.
                    if (m is null)
                    {
                        Zeros(SFFile.SFMODSIZE);
                        continue;
                    }
                    U16(m.SfSrc);
                    U16(m.dest);
                    // Drops the fraction towards zero, then limits to the signed 16-bit range:
                    // -1.9 becomes -1 and 40000 becomes 32767.
                    U16((short)Math.Clamp(Math.Truncate(m.amount), short.MinValue, short.MaxValue));
                    U16(m.SfAmtSrc);
                    U16(m.SfTrans);
                }
            }
        }
        Zeros(SFFile.SFMODSIZE);
    }

    private void WriteGens(IEnumerable<HiZone[]?> owners)
    {
        foreach (HiZone[]? zones in owners)
        {
            foreach (HiZone? z in zones ?? [])
            {
                foreach (HiGen? g in z?.gens ?? [])
                {
                    if (g is null)
                    {
                        Zeros(SFFile.SFGENSIZE);
                        continue;
                    }
                    U16((int)g.type);
                    // Ranges are stored as two single bytes, low end first; other amounts are one
                    // 16-bit word. Both take two bytes, so the record length is the same.
                    if (g.type is fluid_gen_type.GEN_KEYRANGE or fluid_gen_type.GEN_VELRANGE)
                    {
                        U8(g.Amount.Lo);
                        U8(g.Amount.Hi);
                    }
                    else
                    {
                        U16(g.Amount.Uword);
                    }
                }
            }
        }
        Zeros(SFFile.SFGENSIZE);
    }

    private void WriteSampleHeaders()
    {
        HiSample[] samples = SfData.Samples ?? [];
        bool syno = SfData.Source == SFFile.SfSource.SYNO;
        // Maps each sample object to its header index, compared by reference so that samples with
        // equal content stay distinct. It is filled before any header is written because a link
        // may point to a later sample. Nulls take no number, as they get no header.
        var position = new Dictionary<HiSample, int>(ReferenceEqualityComparer.Instance);
        int n = 0;
        foreach (HiSample? s in samples)
        {
            if (s is not null)
                position[s] = n++;
        }
        foreach (HiSample? s in samples)
        {
            if (s is null)
                continue;
            Name20(s.Name);
            if (_sf3 is not null && _sf3.Positions.TryGetValue(s, out var at))
            {
                U32(at.Start);
                U32(at.End);
                U32(at.LoopStart);
                U32(at.LoopEnd);
            }
            else if (syno)
            {
                // Positions count from the sample's own start: start 1000, end 1500 and loop start
                // 1100 are written as 0, 500 and 100.
                U32(0);
                U32(s.End - s.Start);
                U32(s.LoopStart - s.Start);
                U32(s.LoopEnd - s.Start);
            }
            else
            {
                U32(s.Start);
                U32(s.End);
                U32(s.LoopStart);
                U32(s.LoopEnd);
            }
            U32(s.SampleRate);
            U8(s.OrigPitch);
            U8(s.PitchAdj);
            // A sample with no link, or one linked to a sample outside the list, gets 0.
            U16(s.LinkedSample is not null && position.TryGetValue(s.LinkedSample, out int link) ? link : 0);
            U16(SampleTypeToWrite(s));
        }
        Code("EOS\0");
        // Fills the terminal record to the 46 bytes of a normal header: 20 for the name, 20 for
        // five 32-bit fields and 6 for the rest.
        Zeros(42);
    }
}
