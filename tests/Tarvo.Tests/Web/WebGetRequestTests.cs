/*
 * Tests web requests from the side of a game routine. A local HttpListener answers on a background
 * task, while FetchFromRoutine starts a routine that yields on the request and runs host frames
 * until its outcome has been copied out. File URLs take the same path without the server, and the
 * abort test skips the routine and disposes a request it has just sent. Dispose closes the
 * listener, which also ends the serving loop.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Tarvo.Hosting;
using Tarvo.Web;

namespace Tarvo.Tests.Web;

public sealed class WebGetRequestTests : IDisposable
{
    /// <summary>
    /// Upper bound for a wait, not an expected duration: RunUntil stops as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    private readonly HttpListener _listener = new();
    private readonly string _baseUrl;

    public WebGetRequestTests()
    {
        int port = FreePort();
        // HttpListener accepts only prefixes that end in a slash, so the tests append their paths
        // without a leading one.
        _baseUrl = "http://127.0.0.1:" + port + "/";
        _listener.Prefixes.Add(_baseUrl);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        _listener.Close();
        _host.Dispose();
    }

    /// <summary>
    /// HttpListener needs an explicit port in its prefix, so a short-lived socket bound to port 0
    /// has the system choose one and then releases it. The connection error test uses the same call
    /// to get a port with no server behind it.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Answers one request at a time: the next is accepted only when the current answer has been
    /// written.
    /// </summary>
    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending call throw, which is how the loop normally
            // ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var response = context.Response;
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/ok":
                    await Write(response, 200, [1, 2, 3, 4]);
                    break;
                case "/short":
                    // Promises 100 bytes, sends 4, hangs up.
                    response.ContentLength64 = 100;
                    await response.OutputStream.WriteAsync(new byte[] { 1, 2, 3, 4 });
                    // Abort drops the connection with 96 of the promised 100 bytes still owed,
                    // which the client must notice.
                    response.Abort();
                    break;
                default:
                    await Write(response, 404, "no such thing"u8.ToArray());
                    break;
            }
        }

        static async Task Write(HttpListenerResponse response, int status, byte[] body)
        {
            response.StatusCode = status;
            // The length has to be set before the first write to the body, because that write
            // sends the headers.
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            response.Close();
        }
    }

    /// <summary>
    /// Resumes after the yield once the request has ended, then calls done while the request is
    /// still undisposed. The callback should copy what it needs, since the using disposes the
    /// request right afterwards.
    /// </summary>
    private static IEnumerator Fetch(string url, Action<WebGetRequest> done)
    {
        using var request = WebGetRequest.Get(url);
        yield return request.Send();
        done(request);
    }

    /// <summary>
    /// Runs one request to its end and returns a copy of its outcome. The outcome stays null until
    /// the routine's callback has run, so null means "not finished" and is told apart from a
    /// request that failed.
    /// </summary>
    private (WebRequestResult Result, long Code, string? Error, byte[]? Data) FetchFromRoutine(string url)
    {
        (WebRequestResult, long, string?, byte[]?)? outcome = null;
        Scheduler.Start(Fetch(url, r => outcome = (r.Result, r.ResponseCode, r.Error, r.Data)));
        Assert.True(_host.RunUntil(() => outcome is not null, Patience), "the request did not end");
        return outcome!.Value;
    }

    [Fact]
    public void A_404_answer_is_a_protocol_error_with_its_code_and_body()
    {
        var (result, code, error, data) = FetchFromRoutine(_baseUrl + "missing");

        Assert.Equal(WebRequestResult.ProtocolError, result);
        Assert.Equal(404, code);
        // The error is the status line, put together from the protocol version, the code and the
        // reason phrase.
        Assert.Equal("HTTP/1.1 404 Not Found", error);
        Assert.Equal("no such thing"u8.ToArray(), data);
    }

    [Fact]
    public void A_200_answer_gives_the_bytes_while_frames_keep_running()
    {
        long framesBefore = _host.FrameCount;

        var (result, code, error, data) = FetchFromRoutine(_baseUrl + "ok");

        Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (result, code, error));
        Assert.Equal([1, 2, 3, 4], data);
        // At least one frame must have run during the request, so waiting for it does not block
        // the frame loop.
        Assert.True(_host.FrameCount > framesBefore);
    }

    [Fact]
    public void An_answer_cut_short_is_a_data_processing_error()
    {
        var (result, code, _, data) = FetchFromRoutine(_baseUrl + "short");

        Assert.Equal(WebRequestResult.DataProcessingError, result);
        // The status arrived before the connection broke, so the code stays 200 although the four
        // received bytes are not handed out.
        Assert.Equal(200, code);
        Assert.Null(data);
    }

    [Fact]
    public void Unreachable_malformed_and_unsupported_urls_are_connection_errors()
    {
        Assert.Equal(WebRequestResult.ConnectionError, FetchFromRoutine("http://127.0.0.1:" + FreePort() + "/").Result);
        // Without the colon this is no absolute URL, whereas the ftp address below parses and is
        // refused for its scheme.
        Assert.Equal((WebRequestResult.ConnectionError, "Malformed URL: http//nope"), Pick(FetchFromRoutine("http//nope")));
        Assert.Equal((WebRequestResult.ConnectionError, "Unsupported protocol: ftp"), Pick(FetchFromRoutine("ftp://127.0.0.1/x")));

        static (WebRequestResult, string?) Pick((WebRequestResult Result, long, string? Error, byte[]?) o) => (o.Result, o.Error);
    }

    [Fact]
    public void File_urls_read_the_file_or_report_it_missing()
    {
        // The space in the name becomes %20 in the URL, so the request must decode it to find the
        // file.
        string path = Path.Combine(_host.TemporaryFolder!, "sound font.sf2");
        File.WriteAllBytes(path, [5, 6, 7]);

        var found = FetchFromRoutine(new Uri(path).AbsoluteUri);
        var missing = FetchFromRoutine(new Uri(path + ".gone").AbsoluteUri);

        // A file has no HTTP status, so a successful read reports code 0.
        Assert.Equal((WebRequestResult.Success, 0L), (found.Result, found.Code));
        Assert.Equal([5, 6, 7], found.Data);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Equal("File not found: " + path + ".gone", missing.Error);
    }

    [Fact]
    public void Disposing_a_running_request_ends_it_as_aborted()
    {
        // The listener never answers this one: it only accepts the connection.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var request = WebGetRequest.Get("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/").Send();
            // Disposed straight after sending, with no frame run in between. The request must
            // still reach IsDone, and its result and error stay readable after disposal.
            request.Dispose();

            Assert.True(_host.RunUntil(() => request.IsDone, Patience));
            Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
            Assert.Null(request.Data);
        }
        finally
        {
            silent.Stop();
        }
    }
}
