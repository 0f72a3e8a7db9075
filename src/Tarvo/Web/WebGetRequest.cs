using System.Net;
using System.Text;

namespace Tarvo.Web;

/// <summary>
/// A GET of an http, https or "file://" URL that runs off the main thread. Yield it from a routine (after
/// <see cref="Send"/>) to wait until it is done, then read <see cref="Result"/>, <see cref="ResponseCode"/>,
/// <see cref="Data"/> or <see cref="Error"/>. Dispose it when done: that also cancels a request still running.
/// </summary>
/// <remarks>
/// Create, send, read and dispose on any one thread (normally the main thread); the transfer runs on the thread
/// pool. Results are published before <see cref="IsDone"/> turns true. HTTPS certificates are checked as usual.
/// </remarks>
public sealed class WebGetRequest : IYieldInstruction, IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private volatile bool _isDone;
    private volatile bool _aborted;
    private long _downloadedBytes;
    private long _expectedBytes = -1;
    private bool _disposed;

    private WebGetRequest(string url) => Url = url;

    /// <summary>A GET request of <paramref name="url"/>, not yet sent.</summary>
    public static WebGetRequest Get(string url) => new(url ?? string.Empty);

    /// <summary>The URL asked for.</summary>
    public string Url { get; }

    /// <summary>Seconds after which the request gives up with a connection error (0: no limit of its own). Set before <see cref="Send"/>.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Largest answer accepted, in bytes as received after any decompression (so a small packed answer that unpacks
    /// beyond it is refused too); a larger one is a data-processing error. Set before <see cref="Send"/>.</summary>
    public long MaxBytes { get; set; } = Array.MaxLength;

    /// <summary>Seconds the server may take to answer with its headers (0: no limit of its own). Set before <see cref="Send"/>.</summary>
    public int ConnectTimeoutSeconds { get; set; }

    /// <summary>Seconds the body may go without a byte arriving (0: no limit of its own). Set before <see cref="Send"/>.</summary>
    public int IdleTimeoutSeconds { get; set; }

    /// <summary>
    /// When set, a successful body goes into this file (replaced only once complete, through <see cref="IO.AtomicWrite"/>)
    /// instead of memory, and <see cref="Data"/> stays null. Set before <see cref="Send"/>.
    /// </summary>
    public string? DestinationFile { get; set; }

    /// <summary>True once the request has ended in any way.</summary>
    public bool IsDone => _isDone;

    /// <summary>The outcome (<see cref="WebRequestResult.InProgress"/> until done).</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status code of the answer (0 without one, and for files).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The bytes received (also the error body of a protocol error), or null.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The bytes received as UTF-8 text, or null.</summary>
    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    /// <summary>Bytes received so far (any thread).</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>Part received, 0..1 (0 while the size is unknown; 1 when done).</summary>
    public float DownloadProgress
    {
        get
        {
            if (_isDone) return 1f;
            long expected = Interlocked.Read(ref _expectedBytes);
            return expected > 0 ? Math.Clamp(DownloadedBytes / (float)expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Completes when the request is done (for code that is not a routine).</summary>
    public Task Completion => _task ?? Task.CompletedTask;

    bool IYieldInstruction.KeepWaiting => _task is not null && !_isDone;

    /// <summary>Starts the request (once; later calls do nothing) and returns it, to be yielded.</summary>
    public WebGetRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _task ??= Task.Run(RunAsync);
        return this;
    }

    /// <summary>Cancels a running request: it ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (_isDone || _disposed) return;
        _aborted = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Cancels the request if it still runs and lets go of its data. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        if (_task is null || _task.IsCompleted) _cancel.Dispose();
        else _task.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), _cancel, TaskScheduler.Default);
        Data = null;
    }

    private async Task RunAsync()
    {
        var outcome = WebRequestResult.ConnectionError;
        long code = 0;
        string? error;
        byte[]? data = null;
        try
        {
            if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            (outcome, code, error, data) = await FetchAsync(_cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (Exception ex)
        {
            // Nothing may escape a request: whatever went wrong is its outcome.
            error = "Cannot connect to destination host: " + ex.Message;
        }
        Result = outcome;
        ResponseCode = code;
        Error = error;
        Data = _disposed ? null : data;
        _isDone = true;
    }

    private async Task<(WebRequestResult, long, string?, byte[]?)> FetchAsync(CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            return (WebRequestResult.ConnectionError, 0, "Malformed URL: " + Url, null);
        if (uri.IsFile) return await ReadFileAsync(uri, token).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return (WebRequestResult.ConnectionError, 0, "Unsupported protocol: " + uri.Scheme, null);

        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        HttpResponseMessage response;
        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            if (ConnectTimeoutSeconds > 0) connect.CancelAfter(TimeSpan.FromSeconds(ConnectTimeoutSeconds));
            try
            {
                response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException ex)
            {
                return (WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: " + ex.Message, null);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                return (WebRequestResult.ConnectionError, 0, "Connect timeout: no answer in " + ConnectTimeoutSeconds + " s", null);
            }
        }
        using (response)
        {
            long code = (long)response.StatusCode;
            long? promised = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _expectedBytes, promised ?? -1);
            if (promised > MaxBytes)
                return (WebRequestResult.DataProcessingError, code, "Data processing error: the answer would be " + promised + " bytes, more than the " + MaxBytes + " accepted", null);
            byte[]? body;
            IO.AtomicWrite? file = null;
            try
            {
                if (DestinationFile is not null && response.IsSuccessStatusCode) file = IO.AtomicWrite.Begin(DestinationFile);
                var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    body = await ReadBodyAsync(stream, file?.Stream, token).ConfigureAwait(false);
                }
                file?.Commit();
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                return (WebRequestResult.ConnectionError, code, "Idle timeout: no data for " + IdleTimeoutSeconds + " s after " + DownloadedBytes + " bytes", null);
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or InvalidDataException or UnauthorizedAccessException)
            {
                return (WebRequestResult.DataProcessingError, code, "Data processing error: " + ex.Message, null);
            }
            finally
            {
                file?.Dispose();
            }
            if (!response.IsSuccessStatusCode)
            {
                string error = "HTTP/" + response.Version.ToString(2) + " " + code + " " + response.ReasonPhrase;
                return (WebRequestResult.ProtocolError, code, error, body);
            }
            return (WebRequestResult.Success, code, null, body);
        }
    }

    private async Task<(WebRequestResult, long, string?, byte[]?)> ReadFileAsync(Uri uri, CancellationToken token)
    {
        if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback)
            return (WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: " + uri.Host, null);
        string path = uri.LocalPath;
        if (!File.Exists(path)) return (WebRequestResult.ConnectionError, 0, "File not found: " + path, null);
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            await using (stream.ConfigureAwait(false))
            {
                Interlocked.Exchange(ref _expectedBytes, stream.Length);
                if (DestinationFile is null) return (WebRequestResult.Success, 0, null, await ReadBodyAsync(stream, null, token).ConfigureAwait(false));
                using var file = IO.AtomicWrite.Begin(DestinationFile);
                await ReadBodyAsync(stream, file.Stream, token).ConfigureAwait(false);
                file.Commit();
                return (WebRequestResult.Success, 0, null, null);
            }
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException)
        {
            return (WebRequestResult.ConnectionError, 0, "Cannot read file: " + ex.Message, null);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            return (WebRequestResult.DataProcessingError, 0, "Data processing error: " + ex.Message, null);
        }
    }

    // The body into memory, or into sink (null is returned then); each read waits at most the idle timeout.
    private async Task<byte[]?> ReadBodyAsync(Stream stream, Stream? sink, CancellationToken token)
    {
        using var buffer = sink is null ? new MemoryStream() : null;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        var chunk = new byte[81920];
        long total = 0;
        while (true)
        {
            if (IdleTimeoutSeconds > 0) idle.CancelAfter(TimeSpan.FromSeconds(IdleTimeoutSeconds));
            int n = await stream.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
            if (n == 0) break;
            if (total + n > MaxBytes) throw new InvalidDataException("the answer is larger than " + MaxBytes + " bytes");
            total += n;
            if (sink is not null) await sink.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
            else buffer!.Write(chunk, 0, n);
            Interlocked.Add(ref _downloadedBytes, n);
        }
        return buffer?.ToArray();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxAutomaticRedirections = 10,
            UseCookies = false,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Tarvo/1.0");
        return client;
    }
}
