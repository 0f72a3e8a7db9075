/*
 * Assembles SF2 files in memory from nested chunks, with defaults that form one small valid file.
 * Chunk computes the sizes, List and Riff wrap chunks, and the record builders supply the hydra
 * tables that Pdta and File put together. The default tables refer to one another by index, so
 * changing the number of records in one means adjusting the table that points into it, unless the
 * mismatch is the point of the test.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sorvane.Tests.SoundFont;

/// <summary>Builds SF2 files byte by byte, so a test can break exactly one field.</summary>
internal static class Sf2Bytes
{
    /// <summary>
    /// The size field counts the content without the 8 header bytes: U16(2, 1) gives size 4 in a
    /// 12-byte chunk. The code must have four characters, as the size goes to offset 4. No pad byte
    /// is added for odd content, so the caller must supply it where needed.
    /// </summary>
    public static byte[] Chunk(string code, params byte[][] parts)
    {
        int len = parts.Sum(p => p.Length);
        var b = new byte[8 + len];
        Encoding.Latin1.GetBytes(code, b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)len);
        int at = 8;
        foreach (byte[] p in parts)
        {
            p.CopyTo(b, at);
            at += p.Length;
        }
        return b;
    }

    public static byte[] List(string type, params byte[][] chunks) => Chunk("LIST", [Ascii(type), .. chunks]);

    public static byte[] Riff(params byte[][] lists) => Chunk("RIFF", [Ascii("sfbk"), .. lists]);

    public static byte[] Ascii(string s) => Encoding.Latin1.GetBytes(s);

    /// <summary>
    /// The field is 20 bytes, filled up with zeros; a longer text makes GetBytes throw.
    /// </summary>
    public static byte[] Name(string s)
    {
        var b = new byte[20];
        Encoding.Latin1.GetBytes(s, b);
        return b;
    }

    public static byte[] U16(params int[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++)
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2 * i), (ushort)v[i]);
        return b;
    }

    public static byte[] U32(params uint[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4 * i), v[i]);
        return b;
    }

    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The version chunk 2.1 comes first in each list built here, so tests of other versions build
    /// their INFO list with List.
    /// </summary>
    public static byte[] Info(params byte[][] items) => List("INFO", [Chunk("ifil", U16(2, 1)), .. items]);

    /// <summary>100 points: a ramp.</summary>
    public static byte[] Sdta(byte[]? sm24 = null)
    {
        // The ramp climbs by 300 from -15000 to 14700, which fits 16 bits.
        var pts = new byte[200];
        for (int i = 0; i < 100; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pts.AsSpan(2 * i), (short)(i * 300 - 15000));
        // Null leaves the sm24 chunk out, while an empty array would write one of size 0.
        return sm24 is null ? List("sdta", Chunk("smpl", pts)) : List("sdta", Chunk("smpl", pts), Chunk("sm24", sm24));
    }

    // One preset (bank 0, program 5) with a global zone (key range only) and a zone on instrument 0;
    // one instrument with one zone on sample 0; one sample of 100 points whose loop is given.
    public static byte[] Phdr(int firstBag = 0, int terminalBag = 2) => Cat(
        Name("Piano"), U16(5, 0, firstBag), U32(0, 0, 0),
        Name("EOP"), U16(0, 0, terminalBag), U32(0, 0, 0));

    public static byte[] Pbag() => U16(0, 0, 1, 0, 3, 1); // zone 0: gen 0, zone 1: gen 1 mod 0, terminal gen 3 mod 1

    /// <summary>
    /// The all-zero 10 bytes are the terminal record, which the last pbag entry points to with
    /// modulator index 1.
    /// </summary>
    public static byte[] Pmod(int trans = 0) => Cat(U16(0x0502, 48, 960, 0, trans), new byte[10]); // velocity -> attenuation

    /// <summary>
    /// An amount holds two bytes, low one first, so 0x4024 as a key range means 36 to 64. The three
    /// records before the terminal one match the terminal index 3 in Pbag.
    /// </summary>
    public static byte[] Pgen(int extraType = 43, int extraAmount = 0x4024) => Cat(
        U16(43, 0x7F00), // zone 0: key range 0..127, nothing else: the global zone
        U16(extraType, extraAmount), U16(41, 0), // zone 1: one generator, then instrument 0
        new byte[4]);

    public static byte[] Inst() => Cat(Name("PianoInst"), U16(0), Name("EOI"), U16(1));

    /// <summary>
    /// The only zone starts at generator 0 and the terminal entry at 3, so the zone owns the three
    /// generators of Igen.
    /// </summary>
    public static byte[] Ibag() => U16(0, 0, 3, 0);

    public static byte[] Igen() => Cat(U16(48, 100), U16(2, 4), U16(53, 0), new byte[4]); // attenuation 100, loop start +4, sample 0

    /// <summary>
    /// Each record takes 46 bytes: name 20, positions and rate 20, pitch and correction 2, link and
    /// type 4. The correction -5 is stored as the byte 251.
    /// </summary>
    public static byte[] Shdr(uint start = 0, uint end = 100, uint loopStart = 10, uint loopEnd = 90, int type = 1) => Cat(
        Name("Ramp"), U32(start, end, loopStart, loopEnd, 22050), [60, unchecked((byte)-5)], U16(0, type),
        Name("EOS"), new byte[26]);

    /// <summary>
    /// Null selects the default table, whereas an empty array gives a chunk of size 0, which the
    /// fault tests rely on. The chunks must stay in this order, as the reader expects each
    /// sub-chunk in its place. The imod chunk has only its terminal record.
    /// </summary>
    public static byte[] Pdta(byte[]? phdr = null, byte[]? pbag = null, byte[]? pmod = null, byte[]? pgen = null,
        byte[]? inst = null, byte[]? ibag = null, byte[]? igen = null, byte[]? shdr = null) => List("pdta",
        Chunk("phdr", phdr ?? Phdr()), Chunk("pbag", pbag ?? Pbag()), Chunk("pmod", pmod ?? Pmod()), Chunk("pgen", pgen ?? Pgen()),
        Chunk("inst", inst ?? Inst()), Chunk("ibag", ibag ?? Ibag()), Chunk("imod", new byte[10]), Chunk("igen", igen ?? Igen()),
        Chunk("shdr", shdr ?? Shdr()));

    public static byte[] File(byte[]? info = null, byte[]? sdta = null, byte[]? pdta = null) =>
        Riff(info ?? Info(Chunk("INAM", Ascii("Test\0\0"))), sdta ?? Sdta(), pdta ?? Pdta());
}
