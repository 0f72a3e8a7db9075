/*
 * Picks a generator by the first argument and writes its result to the paths that follow. Each
 * command checks its exact argument count, reports what it wrote and returns 0; anything else
 * falls through to the usage text and exit code 2.
 */
namespace Sorvane.Tools;

/// <summary>Generators of the app's own data. <c>dotnet run --project tools/Sorvane.Tools -- default-soundfont OUT.sf2</c>.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        // The length is tested first, so an empty command line never reaches args[0].
        if (args.Length == 2 && args[0] == "default-soundfont")
        {
            var sf = DefaultSoundFont.Build();
            // The constructor itself writes the file, so the object is discarded; the file's size
            // can be read only after it.
            _ = new Sorvane.SoundFont.SFSave(args[1], sf, Sorvane.SoundFont.SFFile.SfSource.SF2);
            Console.WriteLine($"Wrote {args[1]}: {sf.preset!.Length} presets, {sf.inst!.Length} instruments, {sf.Samples!.Length} samples, {new FileInfo(args[1]).Length} bytes");
            return 0;
        }
        if (args.Length == 2 && args[0] == "loop-clip")
        {
            LoopClip.Write(args[1]);
            Console.WriteLine($"Wrote {args[1]}: {LoopClip.Seconds} s, 2 channels, {LoopClip.Rate} Hz");
            return 0;
        }
        if (args.Length == 3 && args[0] == "clip-demo-clips")
        {
            ClipDemoClips.Write(args[1], args[2]);
            Console.WriteLine($"Wrote {args[1]} (one-shot) and {args[2]} ({ClipDemoClips.LoopSeconds} s loop): 2 channels, {ClipDemoClips.Rate} Hz");
            return 0;
        }
        Console.Error.WriteLine("usage: Sorvane.Tools default-soundfont OUT.sf2 | loop-clip OUT.wav | clip-demo-clips SHOT.wav LOOP.wav");
        return 2;
    }
}
