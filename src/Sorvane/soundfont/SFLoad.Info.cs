/*
 * Reads the INFO and sdta lists of the RIFF file and holds the little-endian field readers that
 * the hydra loaders use. ProcessInfo fills the version and text entries of SfData. ProcessSdta
 * either reads the sample points at once or, for a file, steps over them and notes their place in
 * the _smpl and _sm24 fields. MapSamples, which Load calls after the hydra, turns that note into a
 * mapping, and ReadDeferredSamples reads the bytes if mapping fails. Both need the stream still
 * open and do nothing once _smplAt is -1.
 */
using System.Buffers.Binary;

namespace Sorvane.SoundFont;

public sealed partial class SFLoad
{
    /// <summary>
    /// Walks the sub-chunks until size is used up. Each branch must consume exactly chunkSize bytes
    /// or throw, otherwise the next header would be read from the wrong place.
    /// </summary>
    private void ProcessInfo(long size)
    {
        byte[]? textBuffer = null;
        while (size > 0)
        {
            ReadChunk(out string code, out long chunkSize);
            File_Chunk_ID id = SFFile.ChunkId(code);
            if (id == File_Chunk_ID.IFIL_ID)
            {
                if (chunkSize != 4)
                    throw Fault("Sound font version info chunk has invalid size");
                // The initializers run in written order, and each one advances the stream, so
                // major must stay before minor.
                SfData.version = new SFVersion { major = ReadU16(), minor = ReadU16() };
                if (SfData.version.major < 2)
                    throw Fault($"Sound font version is {SfData.version.major}.{SfData.version.minor} which is not supported, convert to version 2.0x");
                if (SfData.version.major > 2)
                    SFFile.Log(SFFile.LogLevel.Warn, "Sound font version is {0}.{1} which is newer than what this version of Smurf was designed for (v2.0x)", SfData.version.major, SfData.version.minor);
            }
            else if (id == File_Chunk_ID.IVER_ID)
            {
                if (chunkSize != 4)
                    throw Fault("ROM version info chunk has invalid size");
                SfData.romver = new SFVersion { major = ReadU16(), minor = ReadU16() };
            }
            else if (id == File_Chunk_ID.UNKN_ID)
            {
                throw Fault("Invalid chunk id in INFO chunk");
            }
            else
            {
                // Comments may take 64 KiB, other texts 256 bytes, and an odd size is refused.
                // These limits also bound the buffer allocated below.
                long max = id == File_Chunk_ID.ICMT_ID ? 65536 : 256;
                if (chunkSize > max || (chunkSize & 1) != 0)
                    throw Fault($"INFO sub chunk {code} has invalid chunk size of {chunkSize} bytes");
                if (chunkSize > Remaining)
                    throw Fault($"INFO Couldn't read Chunk ID {id} ");
                // The buffer is shared by the texts and grows only when needed; the span is cut to
                // chunkSize so that no bytes of a longer, earlier text show up.
                if (textBuffer is null || textBuffer.Length < chunkSize)
                    textBuffer = new byte[chunkSize];
                Span<byte> text = textBuffer.AsSpan(0, (int)chunkSize);
                _stream.ReadExactly(text);
                var item = new SFInfo { id = id, Text = ByteEncoding.GetString(text) };
                (SfData.info ??= []).Add(item);
                if (SFFile.Verbose)
                    SFFile.Log(SFFile.LogLevel.Info, "   INFO {0} '{1}' Conv. bytes to string: {2} --> {3}", id, item.Text, chunkSize, item.Text.Length);
            }
            // The 8 bytes are the id and size of the sub-chunk header. With 20 left, a 4-byte
            // chunk leaves 8; a following 2-byte chunk gives -2, which ends the loop and faults
            // below.
            size -= 8 + chunkSize;
        }
        if (size != 0)
            throw Fault("INFO chunk size mismatch");
    }

    /// <summary>
    /// An empty list is accepted and leaves no sample data. Otherwise smpl must come first, and
    /// sm24 may follow it.
    /// </summary>
    private void ProcessSdta(long size)
    {
        if (size == 0)
            return;
        ReadChunk(out string code, out long smplSize);
        if (code != "smpl")
            throw Fault("Expected SMPL chunk found invalid id instead");
        if (size - 8 < smplSize)
            throw Fault("SDTA chunk size mismatch");
        SfData.samplepos = (uint)_stream.Position;
        if (SFFile.Verbose)
            SFFile.Log(SFFile.LogLevel.Info, "Samplepos:{0} size:{1}", SfData.samplepos, smplSize);
        // From a file the points are mapped once the whole file has been checked, not read (see MapSamples).
        bool defer = _stream is FileStream && smplSize > 0;
        if (defer)
        {
            _smplAt = _stream.Position;
            // SkipBytes applies the same bounds as ReadBytes, so a truncated file fails here and
            // not later during mapping.
            _smplBytes = SkipBytes(smplSize);
        }
        else
        {
            SfData.SampleData = ReadBytes(smplSize);
        }

        // With a list of 1516 bytes and 1000 bytes of points, 508 remain: an 8-byte header and 500
        // low bytes, one for each of the 500 points.
        long rest = size - 8 - smplSize;
        if (rest > 0)
        {
            ReadChunk(out code, out long sm24Size);
            if (code != "sm24")
                throw Fault("Expected SM24 chunk found invalid id instead");
            if (sm24Size != rest - 8)
                throw Fault("SDTA chunk size mismatch");
            // The 24-bit extension is only usable when it holds one byte per 16-bit point (padded to even).
            bool usable = sm24Size >= smplSize / 2;
            if (defer)
            {
                long at = _stream.Position;
                // The bytes are stepped over even if unusable, because the pdta list is read from
                // the position after them.
                int count = SkipBytes(sm24Size);
                if (usable)
                {
                    _sm24At = at;
                    _sm24Bytes = count;
                }
            }
            else
            {
                byte[] low = ReadBytes(sm24Size);
                if (usable)
                    SfData.Sample24Data = low;
            }
        }
    }

    // Where the sample points (and low bytes) of a file lie while they wait to be mapped; -1: nothing waits.
    private long _smplAt = -1;
    /// <summary>
    /// These three have meaning only while _smplAt is 0 or more; an _sm24Bytes of 0 says that there
    /// are no low bytes to use.
    /// </summary>
    private int _smplBytes;
    private long _sm24At;
    private int _sm24Bytes;

    /// <summary>
    /// Maps the points of a file instead of reading them: only the pages that voices play become resident. Where the
    /// system cannot map the file, they are read after all.
    /// </summary>
    private void MapSamples()
    {
        if (_smplAt < 0)
            return;
        try
        {
            // The cast holds because _smplAt is set only for a FileStream. It is reset after the
            // mapping succeeds, so that on an exception ReadDeferredSamples still finds the
            // position.
            SfData.UseMapped(MappedSamples.Map((FileStream)_stream, _smplAt, _smplBytes, _sm24At, _sm24Bytes));
            _smplAt = -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            ReadDeferredSamples();
        }
    }

    /// <summary>Reads the points that were to be mapped (for decoding, or where mapping fails).</summary>
    private void ReadDeferredSamples()
    {
        if (_smplAt < 0)
            return;
        // The hydra has been read by now, so the stream stands far behind the points; ReadBytes
        // checks its count against what remains from the new position.
        _stream.Seek(_smplAt, SeekOrigin.Begin);
        SfData.SampleData = ReadBytes(_smplBytes);
        if (_sm24Bytes > 0)
        {
            _stream.Seek(_sm24At, SeekOrigin.Begin);
            SfData.Sample24Data = ReadBytes(_sm24Bytes);
        }
        _smplAt = -1;
    }

    // Little-endian field readers over one sub-chunk held in memory.
    private static ushort U16(byte[] b, ref int at)
    {
        // The readers share the cursor at, so callers must read fields in file order. They check
        // the record sizes beforehand; past the end of the array the span calls throw.
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        at += 2;
        return v;
    }

    private static uint U32(byte[] b, ref int at)
    {
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
        at += 4;
        return v;
    }

    private static string Name20(byte[] b, ref int at)
    {
        // The cursor moves by the full field width, however short the name is.
        string s = ByteEncoding.GetString(b.AsSpan(at, 20));
        at += 20;
        return s;
    }
}
