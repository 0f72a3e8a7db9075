/*
 * Compares voices that read points straight from PCM bytes with voices that read the same points
 * as floats. The first theory renders each combination from Cases both ways and demands equal
 * output; the second pins double-precision renders to stored digests; the last test checks the
 * conversion itself against values worked out by hand. A header with Data supplies floats; one
 * without it relies on SoundFontPoints, which is set after rig.Start and before the first Render.
 */
using System.Buffers.Binary;
using Sorvane.SoundFont;
using Sorvane.Synth.Dsp;

namespace Sorvane.Tests.Synth.Dsp;

/// <summary>Voices read the 16-bit (and 24-bit) points of SF2 data themselves: the same samples as from a float copy.</summary>
public class SamplePointsTests
{
    public static TheoryData<fluid_interp, bool, bool, int> Cases()
    {
        var data = new TheoryData<fluid_interp, bool, bool, int>();
        foreach (var m in new[] { fluid_interp.None, fluid_interp.Linear, fluid_interp.Cubic, fluid_interp.Order7 })
        {
            // Keys: the root (one point per output point), an octave and a half up, and far up (runs too long to convert at once).
            foreach (int key in new[] { 60, 78, 127 })
            {
                // Each method and key gets three cases, 36 in all: plain, double precision, and
                // 24-bit. Double precision with 24-bit points is left to the digest test.
                data.Add(m, false, false, key);
                data.Add(m, true, false, key);
                data.Add(m, false, true, key);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Points_read_from_sf2_data_sound_exactly_as_their_float_copy(fluid_interp method, bool dsp64, bool with24, int key)
    {
        var rng = new Random(15);
        const int n = 3000;
        byte[] pcm = new byte[2 * n];
        rng.NextBytes(pcm);
        byte[]? low = null;
        if (with24)
        {
            // One low byte per point extends the 16-bit value to 24 bits.
            low = new byte[n];
            rng.NextBytes(low);
        }
        var points = new SamplePoints(pcm, low);
        // The reference copy comes from the same SamplePoints, so a difference in the output can
        // only come from how the voice reads them.
        float[] floats = points.ToFloats();
        HiSample Header(float[]? own) => new()
        {
            Name = "noise", Start = 10, End = n - 20, LoopStart = 400, LoopEnd = 2500,
            SampleRate = 44100, OrigPitch = 60, Data = own,
        };

        float[] Render(bool fromSf2)
        {
            var rig = new VoiceRig();
            rig.Synth.InterpolationMethod = method;
            rig.Synth.dsp_64 = dsp64;
            var gens = new Dictionary<fluid_gen_type, float> { [fluid_gen_type.GEN_FILTERFC] = 5000, [fluid_gen_type.GEN_FILTERQ] = 100 };
            rig.Start(Header(fromSf2 ? null : floats), key: key, gens: gens);
            if (fromSf2) rig.Voice.SoundFontPoints = points;
            var (l, r) = rig.Render(120);
            // Left and right are joined so that one comparison covers both channels.
            return [.. l, .. r];
        }

        float[] expected = Render(fromSf2: false);
        // Guards against two silent renders passing as equal.
        Assert.Contains(expected, x => x != 0f);
        Assert.Equal(expected, Render(fromSf2: true));
    }

    // Digests of the double-precision renders (float, 16- and 24-bit points; at the root, up and far up; looped, with
    // the envelope's ramps) as the double-precision run gave them before it shared the single-precision one's code.
    [Theory]
    [InlineData(fluid_interp.None, "308D22AA248DECCD")]
    [InlineData(fluid_interp.Linear, "7A85E2E10AF27AAA")]
    [InlineData(fluid_interp.Cubic, "C06621D29AA6E5C7")]
    [InlineData(fluid_interp.Order7, "C96654176B4C7276")]
    public void Double_precision_interpolation_gives_the_same_samples_bit_for_bit(fluid_interp method, string digest)
    {
        var rng = new Random(21);
        const int n = 3000;
        byte[] pcm = new byte[2 * n];
        rng.NextBytes(pcm);
        byte[] low = new byte[n];
        rng.NextBytes(low);
        var all = new List<byte>();
        // Format 0 is a float copy of the 16-bit points; 16 and 24 are read from the bytes. The
        // digest depends on the order of formats, keys and channels, so reordering or adding a
        // case changes it even if the samples stay the same.
        foreach (int format in new[] { 0, 16, 24 })
        {
            var points = new SamplePoints(pcm, format == 24 ? low : null);
            // Key 127 steps 2^(67 / 12) * 44100 / 48000, about 44 points per output point. One
            // block of 64 thus covers some 2800 points, more than the 2100-point loop, so it has
            // to wrap within the block.
            foreach (int key in new[] { 60, 67, 78, 127 })
            {
                var rig = new VoiceRig();
                rig.Synth.InterpolationMethod = method;
                rig.Synth.dsp_64 = true;
                var header = new HiSample
                {
                    Name = "noise", Start = 10, End = n - 20, LoopStart = 400, LoopEnd = 2500,
                    SampleRate = 44100, OrigPitch = 60, Data = format == 0 ? points.ToFloats() : null,
                };
                // The attack of -2400 timecents lasts 0.25 s, while 80 blocks last about 0.107 s,
                // so the whole render lies on the rising ramp.
                var gens = new Dictionary<fluid_gen_type, float>
                {
                    [fluid_gen_type.GEN_SAMPLEMODE] = 1,
                    [fluid_gen_type.GEN_VOLENVATTACK] = -2400,
                    [fluid_gen_type.GEN_VIBLFOTOPITCH] = 40,
                };
                rig.Start(header, key: key, gens: gens);
                if (format != 0) rig.Voice.SoundFontPoints = points;
                var (l, r) = rig.Render(80);
                foreach (float x in l) all.AddRange(BitConverter.GetBytes(x));
                foreach (float x in r) all.AddRange(BitConverter.GetBytes(x));
            }
        }
        // Only the first 16 hex digits, 8 bytes of the hash, are compared.
        Assert.Equal(digest, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(all.ToArray()))[..16]);
    }

    [Fact]
    public void Points_convert_to_the_scaled_values_and_their_peak()
    {
        // Eight bytes make four points; the last is never written and stays 0.
        byte[] pcm = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(pcm, -32768);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), 32767);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4), 1);
        var p16 = new SamplePoints(pcm, null);
        Assert.Equal(4, p16.Count);
        Assert.Equal([-1f, 32767 / 32768f, 1 / 32768f, 0f], p16.ToFloats());
        // Point 0 has magnitude 1, so the smaller result shows that the search starts after it.
        Assert.Equal(32767 / 32768f, p16.PeakMagnitude(1, 3));
        var p24 = new SamplePoints(pcm, [0x00, 0xFF, 0x80, 0x01]);
        // The value is (high * 256 + low) / 8388608 with low unsigned: 0x80 adds 128 to 256,
        // giving 384, and -32768 with a low byte of 0 still gives exactly -1.
        Assert.Equal([-1f, (32767 * 256 + 255) / 8388608f, (256 + 128) / 8388608f, 1 / 8388608f], p24.ToFloats());
        // The indexer must convert a single point just as ToFloats does.
        Assert.Equal(p24.ToFloats()[2], p24[2]);
        // Low bytes that do not cover every point are not used.
        Assert.Null(new SamplePoints(pcm, [1, 2]).Low24);
    }
}
