using Sorvane.SoundFont;
using Tarvo.Web;

namespace Sorvane.SFBuilder;

/// <summary>
/// Fetches and reads the source SoundFonts of the builder and of the merge and subset tools: a "file://", "http://"
/// or "https://" URL through the engine's web request (with a size and time limit), or a local path.
/// </summary>
/// <remarks>Any thread; the routine form runs on the main thread.</remarks>
public static class SoundFontSource
{
    /// <summary>Largest SoundFont accepted from a URL, in bytes (1 GiB: far above any GM bank, far below what would exhaust memory).</summary>
    public const long MaxDownloadBytes = 1L << 30;

    /// <summary>Seconds after which a transfer gives up.</summary>
    public const int DownloadTimeoutSeconds = 300;

    /// <summary>True when <paramref name="path"/> starts, in any letter case, with file://, http:// or https://.</summary>
    public static bool HasScheme(string path) =>
        path.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ||
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>True for an http or https URL.</summary>
    public static bool IsWeb(string path) =>
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>A request for <paramref name="url"/> with the limits of SoundFont sources, not yet sent.</summary>
    public static WebGetRequest Request(string url)
    {
        WebGetRequest request = WebGetRequest.Get(NormalizeScheme(url));
        request.MaxBytes = MaxDownloadBytes;
        request.TimeoutSeconds = DownloadTimeoutSeconds;
        return request;
    }

    /// <summary>The local path of a file:// URL (any letter case), or null for any other location.</summary>
    public static string? LocalPath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(NormalizeScheme(url), UriKind.Absolute, out Uri? uri) && uri.IsFile && (uri.Host.Length == 0 || uri.IsLoopback)
            ? uri.LocalPath
            : null;

    /// <summary>
    /// Whether the local file <paramref name="path"/> is longer than 4 bytes and starts with "RIFF"; null when it
    /// cannot be read at all (missing, a folder, not readable), as a failed transfer would be.
    /// </summary>
    public static bool? LocalRiff(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<byte> head = stackalloc byte[4];
            return fs.Length > 4 && fs.ReadAtLeast(head, 4, throwOnEndOfStream: false) == 4 && head.SequenceEqual("RIFF"u8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="bytes"/> is longer than 4 bytes and starts with "RIFF".</summary>
    public static bool HasRiff(byte[]? bytes) => bytes is { Length: > 4 } && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8);

    /// <summary>
    /// Reads the SoundFont at <paramref name="pathOrUrl"/> (a local path or a file, http or https URL), waiting for
    /// a download; the reason of a failure is in <paramref name="error"/>, in plain words.
    /// </summary>
    public static SFData? Read(string pathOrUrl, out string error)
    {
        ArgumentNullException.ThrowIfNull(pathOrUrl);
        error = "";
        try
        {
            if (IsWeb(pathOrUrl))
            {
                using WebGetRequest request = Request(pathOrUrl).Send();
                request.Completion.GetAwaiter().GetResult();
                if (request.Result != WebRequestResult.Success)
                {
                    error = request.ResponseCode > 0 ? "the server answered " + request.ResponseCode : request.Error ?? "the transfer failed";
                    return null;
                }
                if (!HasRiff(request.Data))
                {
                    error = request.Data is not { Length: > 0 } ? "the server sent nothing" : "not a SoundFont (no RIFF signature)";
                    return null;
                }
                return new SFLoad(request.Data!, SFFile.SfSource.SF2).SfData;
            }
            string path = pathOrUrl.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? LocalPath(pathOrUrl) ?? pathOrUrl : pathOrUrl;
            if (Directory.Exists(path))
            {
                error = "is a folder, not an SF2 file";
                return null;
            }
            if (!File.Exists(path))
            {
                error = "file not found";
                return null;
            }
            return new SFLoad(path, SFFile.SfSource.SF2).SfData;
        }
        catch (SFFileException ex)
        {
            error = ex.Message;
        }
        catch (EndOfStreamException)
        {
            error = "unexpected end of file";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UriFormatException)
        {
            error = ex.Message;
        }
        return null;
    }

    // The web request reads the scheme in lower case only; FILE://, HTTP:// and HTTPS:// mean the same.
    private static string NormalizeScheme(string url)
    {
        int colon = url.IndexOf("://", StringComparison.Ordinal);
        return colon > 0 ? url[..colon].ToLowerInvariant() + url[colon..] : url;
    }
}
