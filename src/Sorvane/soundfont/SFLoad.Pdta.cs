/*
 * Parses the pdta list, the hydra of nine sub-chunks, into the presets, instruments, zones and
 * samples of SfData. ProcessPdta fixes the order, and ReadSubChunk checks each chunk before
 * handing its bytes to a loader. Header loaders leave zone counts in _zoneCounts, LoadBag turns
 * those into zones and fills _genCounts and _modCounts, and LoadMods and LoadGens spend these.
 * Presets and instruments share this state, so one level must be finished before the next begins.
 * ConvertModulator is also used by the later fixup passes.
 */
namespace Sorvane.SoundFont;

public sealed partial class SFLoad
{
    // Texts of one level (preset or instrument) of the hydra.
    private sealed record LevelTexts(
        string HeaderInvalid, string NoItems, string NotMonotonic, string NotReferenced,
        string BagInvalid, string BagRecord, string BagRemainder, string BagGenNotMonotonic, string BagModNotMonotonic,
        string NoGens, string NoMods, string ModMismatch, string GenMismatch);

    /// <summary>
    /// The arguments are positional and all strings, so a swapped pair compiles but reports the
    /// wrong fault. The entry with {0} is a log format; the others are used as they stand.
    /// </summary>
    private static readonly LevelTexts s_presetTexts = new(
        "Preset header chunk size is invalid", "File contains no presets", "Preset header indices not monotonic",
        "{0} preset zones not referenced, discarding",
        "Preset bag chunk size is invalid", "Preset bag chunk size mismatch", "Preset bag chunk size mismatch",
        "Preset bag generator indices not monotonic", "Preset bag modulator indices not monotonic",
        "No preset generators and terminal index not 0", "No preset modulators and terminal index not 0",
        "Preset modulator chunk size mismatch", "Preset generator chunk size mismatch");

    private static readonly LevelTexts s_instTexts = new(
        "Instrument header has invalid size", "File contains no instruments", "Instrument header indices not monotonic",
        "{0} instrument zones not referenced, discarding",
        "Instrument bag chunk size is invalid", "Instrument bag chunk size mismatch", "Instrument chunk size mismatch",
        "Instrument generator indices not monotonic", "Instrument modulator indices not monotonic",
        "No instrument generators and terminal index not 0", "No instrument modulators and terminal index not 0",
        "Instrument modulator chunk size mismatch", "IGEN chunk size mismatch");

    // Zone counts per owner, then generator and modulator counts per zone (flat, in file order). Arrays are
    // created only once the chunk that fills them is known to hold enough records, so a corrupt index never
    // makes the reader allocate more than the source holds.
    private int[] _zoneCounts = [];
    /// <summary>
    /// Both lists hold one entry per zone of the current level, in the order in which LoadBag
    /// creates the zones; LoadBag clears them at the start of each level.
    /// </summary>
    private readonly List<int> _genCounts = [];
    private readonly List<int> _modCounts = [];
    private HiZone[][] _presetZones = [];
    private HiZone[][] _instZones = [];

    /// <summary>
    /// The order of the calls follows the file and the data: each step uses counts that the one
    /// before has left.
    /// </summary>
    private void ProcessPdta(long size)
    {
        ReadSubChunk("phdr", SFFile.SFPHDRSIZE, ref size, LoadPhdr);
        ReadSubChunk("pbag", SFFile.SFBAGSIZE, ref size, b => _presetZones = LoadBag(b, s_presetTexts));
        ReadSubChunk("pmod", SFFile.SFMODSIZE, ref size, b => LoadMods(b, _presetZones, s_presetTexts));
        ReadSubChunk("pgen", SFFile.SFGENSIZE, ref size, b => LoadGens(b, _presetZones, s_presetTexts));
        // The two arrays have equal length, since LoadBag makes one entry per element of
        // _zoneCounts, and LoadPhdr sizes that to the preset count.
        for (int i = 0; i < SfData.preset!.Length; i++)
            SfData.preset[i].Zone = _presetZones[i];

        // From here on _zoneCounts and the count lists are overwritten with instrument data, so
        // the preset generators and modulators must already be loaded.
        ReadSubChunk("inst", SFFile.SFIHDRSIZE, ref size, LoadIhdr);
        ReadSubChunk("ibag", SFFile.SFBAGSIZE, ref size, b => _instZones = LoadBag(b, s_instTexts));
        ReadSubChunk("imod", SFFile.SFMODSIZE, ref size, b => LoadMods(b, _instZones, s_instTexts));
        ReadSubChunk("igen", SFFile.SFGENSIZE, ref size, b => LoadGens(b, _instZones, s_instTexts));
        for (int i = 0; i < SfData.inst!.Length; i++)
            SfData.inst[i].Zone = _instZones[i];

        ReadSubChunk("shdr", SFFile.SFSHDRSIZE, ref size, LoadShdr);
    }

    /// <summary>
    /// Reads one sub-chunk whole and passes it to loader; remaining is the unread part of the pdta
    /// list and is reduced by header and content.
    /// </summary>
    private void ReadSubChunk(string expected, int recordSize, ref long remaining, Action<byte[]> loader)
    {
        ReadChunk(out string code, out long chunkSize);
        if (code != expected)
            throw Fault($"Expected PDTA sub-chunk {expected} found invalid id instead");
        // A size of 0 passes this test. The header, bag and sample loaders refuse empty data
        // themselves, while LoadMods and LoadGens accept it if no zone expects records.
        if (chunkSize % recordSize != 0)
            throw Fault($"{expected} chunk size is not a multiple of {recordSize} bytes");
        // The header is taken off before the comparison, so with 100 bytes left a chunk may hold
        // 92 at most. The check comes before ReadBytes allocates anything.
        remaining -= 8;
        if (chunkSize > remaining)
            throw Fault($"{expected} chunk size exceeds remaining PDTA chunk size");
        remaining -= chunkSize;
        loader(ReadBytes(chunkSize));
    }

    private void LoadPhdr(byte[] b)
    {
        if (b.Length == 0 || b.Length % SFFile.SFPHDRSIZE != 0)
            throw Fault(s_presetTexts.HeaderInvalid);
        // The last record is a terminator that only supplies the final zone index: three records
        // make two presets, a single one makes none.
        int count = b.Length / SFFile.SFPHDRSIZE - 1;
        SfData.preset = new HiPreset[count];
        _zoneCounts = new int[count];
        if (count == 0)
        {
            SFFile.Log(SFFile.LogLevel.Warn, s_presetTexts.NoItems);
            return;
        }
        int at = 0;
        int prevIndex = 0;
        for (int i = 0; i < count; i++)
        {
            // The fields must be read in file order through the shared cursor; together they take
            // up one 38-byte record.
            var p = new HiPreset { Name = Name20(b, ref at), ItemId = i };
            p.Num = U16(b, ref at);
            p.Bank = U16(b, ref at);
            int zoneIndex = U16(b, ref at);
            p.Libr = U32(b, ref at);
            p.Genre = U32(b, ref at);
            p.Morph = U32(b, ref at);
            SfData.preset[i] = p;
            // This closes the count of the preset before this one, as its end is known only now;
            // the terminator closes the last.
            CloseZoneCount(i, zoneIndex, ref prevIndex, s_presetTexts);
        }
        // Skips name, number and bank of the terminator (20 + 2 + 2 bytes) to reach its zone
        // index.
        at += 24;
        CloseZoneCount(count, U16(b, ref at), ref prevIndex, s_presetTexts);
    }

    /// <summary>
    /// Works like LoadPhdr, with records of just a name and a zone index; it replaces _zoneCounts,
    /// which the preset level no longer needs.
    /// </summary>
    private void LoadIhdr(byte[] b)
    {
        if (b.Length == 0 || b.Length % SFFile.SFIHDRSIZE != 0)
            throw Fault(s_instTexts.HeaderInvalid);
        int count = b.Length / SFFile.SFIHDRSIZE - 1;
        SfData.inst = new HiInstrument[count];
        _zoneCounts = new int[count];
        if (count == 0)
        {
            SFFile.Log(SFFile.LogLevel.Warn, s_instTexts.NoItems);
            return;
        }
        int at = 0;
        int prevIndex = 0;
        for (int i = 0; i < count; i++)
        {
            SfData.inst[i] = new HiInstrument { Name = Name20(b, ref at), ItemId = i };
            CloseZoneCount(i, U16(b, ref at), ref prevIndex, s_instTexts);
        }
        // Only the 20-byte name precedes the zone index in the terminator.
        at += 20;
        CloseZoneCount(count, U16(b, ref at), ref prevIndex, s_instTexts);
    }

    // The zone count of an owner is the next owner's zone index minus its own.
    private void CloseZoneCount(int i, int zoneIndex, ref int prevIndex, LevelTexts texts)
    {
        // The first owner has no predecessor to close. Indices 0, 2 and a terminator of 5 give the
        // counts 2 and 3.
        if (i == 0)
        {
            if (zoneIndex > 0)
                SFFile.Log(SFFile.LogLevel.Warn, texts.NotReferenced, zoneIndex);
        }
        else
        {
            int diff = zoneIndex - prevIndex;
            // Equal indices are fine and mean an owner without zones; only a decreasing index
            // faults, as it would give a negative count.
            if (diff < 0)
                throw Fault(texts.NotMonotonic);
            _zoneCounts[i - 1] = diff;
        }
        prevIndex = zoneIndex;
    }

    /// <summary>
    /// Creates the zones of each owner from _zoneCounts and derives how many generators and
    /// modulators each zone has. The result has one array per owner, empty where the owner has no
    /// zones.
    /// </summary>
    private HiZone[][] LoadBag(byte[] b, LevelTexts texts)
    {
        if (b.Length == 0 || b.Length % SFFile.SFBAGSIZE != 0)
            throw Fault(texts.BagInvalid);
        _genCounts.Clear();
        _modCounts.Clear();
        var owners = new HiZone[_zoneCounts.Length][];
        long rem = b.Length;
        int at = 0;
        bool anyZone = false;
        int prevGen = 0, prevMod = 0;
        for (int i = 0; i < owners.Length; i++)
        {
            int count = _zoneCounts[i];
            // Checked before the array is created, and in 64 bits, so that the product cannot
            // overflow.
            if ((long)count * SFFile.SFBAGSIZE > rem)
                throw Fault(texts.BagRecord);
            var zones = new HiZone[count];
            for (int z = 0; z < count; z++)
            {
                rem -= SFFile.SFBAGSIZE;
                zones[z] = new HiZone { ItemId = z };
                int genIndex = U16(b, ref at);
                int modIndex = U16(b, ref at);
                // A zone's counts are known only when the next index arrives. anyZone is kept
                // across owners, so the last zone of one owner is closed by the first of a later
                // one. Generator indices 0, 3, 3 and a terminator of 7 give 3, 0 and 4.
                if (anyZone)
                    CloseBagCounts(genIndex, modIndex, prevGen, prevMod, texts);
                anyZone = true;
                prevGen = genIndex;
                prevMod = modIndex;
            }
            owners[i] = zones;
        }
        // After all zones exactly one record must be left, the terminator read below; fewer or
        // more means that header and bag disagree.
        if (rem != SFFile.SFBAGSIZE)
            throw Fault(texts.BagRemainder);
        int lastGen = U16(b, ref at);
        int lastMod = U16(b, ref at);
        if (anyZone)
        {
            CloseBagCounts(lastGen, lastMod, prevGen, prevMod, texts);
        }
        else
        {
            // Without zones nothing can own generators or modulators, so the terminator has to
            // point to 0.
            if (lastGen != 0)
                throw Fault(texts.NoGens);
            if (lastMod != 0)
                throw Fault(texts.NoMods);
        }
        return owners;
    }

    private void CloseBagCounts(int genIndex, int modIndex, int prevGen, int prevMod, LevelTexts texts)
    {
        if (genIndex < prevGen)
            throw Fault(texts.BagGenNotMonotonic);
        if (modIndex < prevMod)
            throw Fault(texts.BagModNotMonotonic);
        // Both lists grow together, so one flat zone number is valid for either.
        _genCounts.Add(genIndex - prevGen);
        _modCounts.Add(modIndex - prevMod);
    }

    /// <summary>
    /// Hands out the modulator records in file order, using _modCounts from the LoadBag call of the
    /// same level.
    /// </summary>
    private void LoadMods(byte[] b, HiZone[][] owners, LevelTexts texts)
    {
        long rem = b.Length;
        int at = 0;
        int flat = 0;
        foreach (HiZone[] zones in owners)
        {
            foreach (HiZone zone in zones)
            {
                // flat numbers the zones across owners, in the nesting order of LoadBag. It must
                // advance for zones without modulators too, or later zones would get the wrong
                // counts. Such zones keep mods unset, which is why the fixups test for null.
                int count = _modCounts[flat++];
                if (count == 0)
                    continue;
                if ((long)count * SFFile.SFMODSIZE > rem)
                    throw Fault(texts.ModMismatch);
                rem -= (long)count * SFFile.SFMODSIZE;
                var mods = new HiMod[count];
                for (int m = 0; m < count; m++)
                {
                    var mod = new HiMod { SfSrc = U16(b, ref at) };
                    // The cursor moves two bytes but only the low byte is kept: 0x0130 becomes
                    // 0x30.
                    mod.dest = (byte)U16(b, ref at);
                    mod.amount = (short)U16(b, ref at);
                    mod.SfAmtSrc = U16(b, ref at);
                    mod.SfTrans = U16(b, ref at);
                    // Must come after the amount has been read, because the conversion may set it
                    // to 0.
                    ConvertModulator(mod);
                    mods[m] = mod;
                }
                zone.mods = mods;
            }
        }
        // The terminating record may be present or absent; any other remainder is a fault.
        if (rem != 0 && rem != SFFile.SFMODSIZE)
            throw Fault(texts.ModMismatch);
    }

    /// <summary>
    /// Same walk as LoadMods, but with _genCounts. Values are not interpreted here; the fixups do
    /// that once instruments and samples are known.
    /// </summary>
    private void LoadGens(byte[] b, HiZone[][] owners, LevelTexts texts)
    {
        long rem = b.Length;
        int at = 0;
        int flat = 0;
        foreach (HiZone[] zones in owners)
        {
            foreach (HiZone zone in zones)
            {
                int count = _genCounts[flat++];
                if (count == 0)
                    continue;
                if ((long)count * SFFile.SFGENSIZE > rem)
                    throw Fault(texts.GenMismatch);
                rem -= (long)count * SFFile.SFGENSIZE;
                var gens = new HiGen[count];
                for (int g = 0; g < count; g++)
                {
                    // The mask keeps the low byte of the type, so it lies between 0 and 255.
                    // SetValue later ignores numbers beyond the last file generator.
                    var gen = new HiGen { type = (fluid_gen_type)(U16(b, ref at) & 0xFF) };
                    // Stored as the raw 16 bits, since the type decides whether the fixups read
                    // them as a signed number or as a low and high byte.
                    gen.Amount.Uword = U16(b, ref at);
                    gens[g] = gen;
                }
                zone.gens = gens;
            }
        }
        if (rem != 0 && rem != SFFile.SFGENSIZE)
            throw Fault(texts.GenMismatch);
    }

    /// <summary>
    /// Reads the sample headers; the last record is a terminator and is not turned into a sample.
    /// </summary>
    private void LoadShdr(byte[] b)
    {
        if (b.Length == 0 || b.Length % SFFile.SFSHDRSIZE != 0)
            throw Fault("Sample header has invalid size");
        int count = b.Length / SFFile.SFSHDRSIZE - 1;
        var samples = new HiSample[count];
        SfData.Samples = samples;
        if (count == 0)
        {
            SFFile.Log(SFFile.LogLevel.Warn, "File contains no samples");
            return;
        }
        // Link numbers wait here until all samples exist, because a sample may refer to one that
        // comes later.
        var links = new int[count];
        int at = 0;
        bool syno = SfData.Source == SFFile.SfSource.SYNO;
        for (int i = 0; i < count; i++)
        {
            string name = Name20(b, ref at);
            var s = new HiSample { Name = syno ? SFFile.EscapeConvert(name) : name, ItemId = i };
            s.Start = U32(b, ref at);
            s.End = U32(b, ref at);
            s.LoopStart = U32(b, ref at);
            s.LoopEnd = U32(b, ref at);
            s.SampleRate = U32(b, ref at);
            s.OrigPitch = b[at++];
            s.PitchAdj = (sbyte)b[at++];
            links[i] = U16(b, ref at);
            s.SampleType = U16(b, ref at);
            samples[i] = s;
        }
        const int StereoBits = (int)(EnumSampleType.FLUID_SAMPLETYPE_LEFT | EnumSampleType.FLUID_SAMPLETYPE_RIGHT | EnumSampleType.FLUID_SAMPLETYPE_LINKED);
        for (int i = 0; i < count; i++)
        {
            int link = links[i];
            // Only left, right and linked types have a partner. A link to itself or outside the
            // array is dropped without a fault: with 2 samples, link 2 leaves LinkedSample unset.
            if ((samples[i].SampleType & StereoBits) != 0 && link < count && link != i)
                samples[i].LinkedSample = samples[link];
        }
    }

    /// <summary>
    /// Splits the two raw source words into an index (low 7 bits) and flags. The raw words stay
    /// untouched, so the method can run again on the same modulator.
    /// </summary>
    private static void ConvertModulator(HiMod mod)
    {
        mod.src1 = (byte)(mod.SfSrc & 0x7F);
        mod.flags1 = SourceFlags(mod.SfSrc, mod);
        mod.src2 = (byte)(mod.SfAmtSrc & 0x7F);
        mod.flags2 = SourceFlags(mod.SfAmtSrc, mod);
        // Transforms other than 0 are not carried out; an amount of 0 makes the modulator
        // contribute nothing while it stays in the list.
        if (mod.SfTrans != 0)
            mod.amount = 0;
        // This check only writes a log entry and concerns the first source; it changes neither
        // source nor amount.
        if ((mod.flags1 & (byte)fluid_mod_flags.FLUID_MOD_CC) == 0 && !IsGeneralController(mod.src1) && SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Warn, "Ignoring invalid controller, using non-CC source {0}.", mod.src1);
    }

    /// <summary>
    /// Translates the upper bits of a source word into flags. For 0x0502 the 0x100 bit gives
    /// NEGATIVE and 0x0502 &gt;&gt; 10 is 1, so CONCAVE is added; the index 2 is left to the
    /// caller.
    /// </summary>
    private static byte SourceFlags(ushort word, HiMod mod)
    {
        int flags = 0;
        if ((word & 0x80) != 0) flags |= (int)fluid_mod_flags.FLUID_MOD_CC;
        if ((word & 0x100) != 0) flags |= (int)fluid_mod_flags.FLUID_MOD_NEGATIVE;
        if ((word & 0x200) != 0) flags |= (int)fluid_mod_flags.FLUID_MOD_BIPOLAR;
        switch (word >> 10)
        {
            case 0: break;
            case 1: flags |= (int)fluid_mod_flags.FLUID_MOD_CONCAVE; break;
            case 2: flags |= (int)fluid_mod_flags.FLUID_MOD_CONVEX; break;
            case 3: flags |= (int)fluid_mod_flags.FLUID_MOD_SWITCH; break;
            // Curve types from 4 up, meaning words of 0x1000 or more, are unknown here. Zeroing
            // the amount is a side effect on mod, beyond the returned flags.
            default: mod.amount = 0; break;
        }
        return (byte)flags;
    }

    /// <summary>
    /// Indices that are accepted when the source is not a MIDI controller; the result matters only
    /// for the log entry in ConvertModulator.
    /// </summary>
    private static bool IsGeneralController(byte src) => src is 0 or 2 or 3 or 10 or 13 or 14 or 16;
}
