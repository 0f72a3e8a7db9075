using System.Buffers.Binary;
using System.Diagnostics;

namespace Sorvane.Cli.Tests;

/// <summary>Small MIDI and SF2 files the command-line tests need, and a way to run the built program as a process.</summary>
internal static class Fixtures
{
    public static string Sf2 => Path.Combine(Cli.Repo(), "tools", "generated", "SorvaneGM.sf2");

    /// <summary>
    /// Format 0, 96 ticks per quarter, default tempo: a 3/8 time signature, a text event with a new line and a tab in
    /// it, and one note of a quarter (500 ms).
    /// </summary>
    public static readonly byte[] TextAndMeter =
    [
        0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96,    // MThd, format 0, one track, 96 ticks
        0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 29,                      // MTrk, 29 bytes
        0x00, 0xFF, 0x58, 0x04, 3, 3, 24, 8,                      // time signature 3/2^3, 24 clocks, 8 32nds
        0x00, 0xFF, 0x01, 0x05, (byte)'a', 0x0A, (byte)'b', 0x09, (byte)'c', // text "a\nb\tc"
        0x00, 0x90, 60, 100, 0x60, 0x80, 60, 0,                   // C4 for 96 ticks
        0x00, 0xFF, 0x2F, 0x00,                                   // end of track
    ];

    /// <summary>A note, then 20 seconds later another: the sequencer plays on until then, long enough to be interrupted.</summary>
    public static readonly byte[] LongNote =
    [
        0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96,
        0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 21,
        0x00, 0x90, 60, 100,                                      // C4 on
        0x9E, 0x00, 0x80, 60, 0,                                  // 3840 ticks (40 quarters, 20 s) later: off
        0x00, 0x90, 64, 100, 0x60, 0x80, 64, 0,                   // and E4 for a quarter
        0x00, 0xFF, 0x2F, 0x00,
    ];

    /// <summary>A four-note C major chord for a second (the render tests' usual tune, in format 0).</summary>
    public static readonly byte[] Chord =
    [
        0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0,
        0x4D, 0x54, 0x72, 0x6B, 0, 0, 0, 39,
        0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20,
        0x00, 0x90, 48, 120, 0x00, 0x90, 60, 120, 0x00, 0x90, 64, 120, 0x00, 0x90, 67, 120,
        0x83, 0x60, 0x80, 48, 0, 0x00, 0x80, 60, 0, 0x00, 0x80, 64, 0, 0x00, 0x80, 67, 0,
        0x00, 0xFF, 0x2F, 0x00,
    ];

    /// <summary>The default SoundFont with the loop of its first sample set past the sample's end.</summary>
    public static byte[] Sf2WithBrokenLoop(out string sampleName)
    {
        byte[] sf = File.ReadAllBytes(Sf2);
        int shdr = sf.AsSpan().IndexOf("shdr"u8) + 8;               // first 46-byte sample header
        sampleName = System.Text.Encoding.ASCII.GetString(sf, shdr, 20).TrimEnd('\0');
        uint end = BinaryPrimitives.ReadUInt32LittleEndian(sf.AsSpan(shdr + 24));
        BinaryPrimitives.WriteUInt32LittleEndian(sf.AsSpan(shdr + 28), end + 10);   // loop start
        BinaryPrimitives.WriteUInt32LittleEndian(sf.AsSpan(shdr + 32), end + 20);   // loop end
        return sf;
    }

    /// <summary>Starts the built command line as a process of its own in <paramref name="folder"/>.</summary>
    public static Process Start(string folder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        return Process.Start(info)!;
    }
}
