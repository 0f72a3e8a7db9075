using System.Runtime.InteropServices;
using Sorvane.Binding;

namespace Sorvane.SoundFont;

/// <summary>
/// Compresses one mono 16-bit sample into an Ogg Vorbis stream (the form of an SF3 sample) through the toolkit's
/// native library <c>libsf3enc</c> (over libvorbisenc), found as the audio plugin is, or where SORVANE_SF3ENC points.
/// </summary>
/// <remarks>Any thread; calls on different samples may run at once. The library is loaded on first use.</remarks>
public static unsafe class VorbisSampleEncoder
{
    /// <summary>Environment variable naming the library (a file, or the folder that holds it).</summary>
    public const string PathVariable = "SORVANE_SF3ENC";

    /// <summary>File name of the library on this platform.</summary>
    public static string FileName =>
        OperatingSystem.IsWindows() ? "sf3enc.dll" : OperatingSystem.IsMacOS() ? "libsf3enc.dylib" : "libsf3enc.so";

    /// <summary>The reason given when the encoder runs out of memory.</summary>
    public const string OutOfMemory = "out of memory";

    private static readonly Lazy<(nint Encode, nint Free, string? Problem)> s_library = new(Load);

    /// <summary>True when the encoder library can be used; otherwise <paramref name="problem"/> says why.</summary>
    public static bool IsAvailable(out string? problem)
    {
        problem = s_library.Value.Problem;
        return problem is null;
    }

    /// <summary>
    /// The Ogg Vorbis stream of <paramref name="points"/> at <paramref name="rate"/> Hz and Vorbis quality
    /// <paramref name="quality"/> (-0.1 .. 1), decoding to exactly as many frames; null with <paramref name="problem"/> on failure.
    /// </summary>
    public static byte[]? Encode(ReadOnlySpan<short> points, int rate, float quality, uint serial, out string? problem)
    {
        var lib = s_library.Value;
        if (lib.Problem is not null)
        {
            problem = lib.Problem;
            return null;
        }
        var encode = (delegate* unmanaged<short*, long, int, float, uint, byte**, long*, int>)lib.Encode;
        var free = (delegate* unmanaged<byte*, void>)lib.Free;
        byte* data = null;
        long length = 0;
        int result;
        fixed (short* p = points)
            result = encode(p, points.Length, rate, quality, serial, &data, &length);
        if (result != 0 || data is null)
        {
            problem = result switch
            {
                -1 => "the sample has no points or an impossible rate",
                -2 => $"the encoder does not take {rate} Hz at quality {quality}",
                _ => OutOfMemory,
            };
            return null;
        }
        try
        {
            problem = null;
            return new ReadOnlySpan<byte>(data, checked((int)length)).ToArray();
        }
        finally
        {
            free(data);
        }
    }

    private static (nint, nint, string?) Load()
    {
        var tried = new List<string>();
        foreach (string candidate in NativeLoader.CandidatePaths(FileName, PathVariable))
        {
            tried.Add(candidate);
            if (!File.Exists(candidate) || !NativeLibrary.TryLoad(candidate, out nint library)) continue;
            if (NativeLibrary.TryGetExport(library, "sf3enc_encode_mono16", out nint encode) && NativeLibrary.TryGetExport(library, "sf3enc_free", out nint free))
                return (encode, free, null);
            return (0, 0, candidate + " lacks its functions");
        }
        return (0, 0, "the SF3 encoder library " + FileName + " is not found (build it with scripts/build-native.sh, or set " + PathVariable + "); not found in " + string.Join(", ", tried));
    }
}
