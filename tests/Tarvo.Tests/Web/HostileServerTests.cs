/*
 * Runs a small raw TCP server on the loopback address and downloads from it with tight limits. The
 * accept loop hands each connection to its own task, which reads the request headers, runs the
 * behaviour the test stored in _behave, and then holds the connection open until Dispose cancels
 * it. A test must therefore set _behave before it fetches. Afterwards it checks the result, the
 * error text, the memory buffer and the contents of a temporary folder of its own.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarvo.Web;

namespace Tarvo.Tests.Web;

/// <summary>
/// Downloads against a server on 127.0.0.1 that misbehaves on purpose: each ends within its limits with a reason,
/// nothing is held whole in memory past the size cap, and a destination file is written only when complete.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the real one back, which works only after
    /// Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvo-hostile-").FullName;
    /// <summary>
    /// Read when a connection has sent its headers, not when the server starts. The default sends
    /// nothing at all.
    /// </summary>
    private Func<NetworkStream, CancellationToken, Task> _behave = (_, _) => Task.CompletedTask;

    public HostileServerTests()
    {
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public void Dispose()
    {
        // Cancelling comes first because it releases the handlers waiting in the endless delay as
        // well as the pending accept.
        _stop.Cancel();
        _listener.Stop();
        Directory.Delete(_folder, true);
    }

    private string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/font.sf2";

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw one of
            // these, which is the normal way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a connection that is held open does not keep the loop from accepting
            // the next one.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    try
                    {
                        await ReadHeadersAsync(stream, _stop.Token);
                        await _behave(stream, _stop.Token);
                        await Task.Delay(Timeout.Infinite, _stop.Token); // keep the connection open
                    }
                    catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException)
                    {
                    }
                }
            });
        }
    }

    /// <summary>
    /// Reads one byte at a time up to the empty line that ends the headers (CR LF CR LF). It
    /// returns early when the client closes, since a read of 0 bytes means no more will come.
    /// </summary>
    private static async Task ReadHeadersAsync(NetworkStream s, CancellationToken token)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        while (seen.Count < 4 || !(seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await s.ReadAsync(one, token) == 0) return;
            seen.Add(one[0]);
        }
    }

    private static Task Send(NetworkStream s, string text, CancellationToken token) => s.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    private static async Task<WebGetRequest> Fetch(string url, Action<WebGetRequest> limits)
    {
        var request = WebGetRequest.Get(url);
        limits(request);
        // A guard outside the request's own limits: if those fail to end it, the wait throws after
        // 60 s instead of hanging the test run.
        await request.Send().Completion.WaitAsync(TimeSpan.FromSeconds(60));
        return request;
    }

    /// <summary>
    /// The first column selects the server behaviour in the test's switch, so the two must match.
    /// The first three rows each meet a different time limit; "promise" is refused on its declared
    /// length, while "endless" and "bomb" are caught only by counting bytes.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> Cases => new()
    {
        { "silent", WebRequestResult.ConnectionError, "Connect timeout: no answer in 1 s" },
        { "stall", WebRequestResult.ConnectionError, "Idle timeout: no data for 1 s after 100 bytes" },
        { "dribble", WebRequestResult.ConnectionError, "Request timeout" },
        { "promise", WebRequestResult.DataProcessingError, "Data processing error: the answer would be 2000000000 bytes, more than the 1000000 accepted" },
        { "endless", WebRequestResult.DataProcessingError, "Data processing error: the answer is larger than 1000000 bytes" },
        { "bomb", WebRequestResult.DataProcessingError, "Data processing error: the answer is larger than 1000000 bytes" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_server_that_misbehaves_is_cut_off_with_a_reason_and_leaves_no_file(string behaviour, WebRequestResult result, string error)
    {
        byte[] bomb;
        using (var packed = new MemoryStream())
        {
            // The inner using must end before ToArray, because GZipStream writes its last data and
            // trailer when disposed. Twenty million zero bytes pack into far less than the
            // 1,000,000 allowed, so the declared length passes and only the unpacked size breaks
            // the cap.
            using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(new byte[20_000_000]);
            bomb = packed.ToArray();
        }
        _behave = behaviour switch
        {
            "silent" => (_, _) => Task.CompletedTask,
            "stall" => (s, t) => Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n" + new string('R', 100), t),
            "dribble" => async (s, t) =>
            {
                await Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n", t);
                while (true)
                {
                    // One byte every 200 ms stays well inside the 1 s idle limit, so only the 3 s
                    // limit on the whole request can end this. The promised 100,000 bytes would
                    // take over five hours.
                    await Send(s, "R", t);
                    await Task.Delay(200, t);
                }
            },
            "promise" => (s, t) => Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 2000000000\r\n\r\nRIFF", t),
            "endless" => async (s, t) =>
            {
                // No Content-Length is sent, so the client cannot know the size beforehand and has
                // to count what arrives.
                await Send(s, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", t);
                var zeros = new byte[65536];
                while (true) await s.WriteAsync(zeros, t);
            },
            "bomb" => async (s, t) =>
            {
                await Send(s, "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: " + bomb.Length + "\r\n\r\n", t);
                await s.WriteAsync(bomb, t);
            },
            _ => throw new ArgumentException(behaviour),
        };
        string target = Path.Combine(_folder, "font.sf2");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var request = await Fetch(Url, r =>
        {
            // The idle limit is shorter than the total one, so "stall" ends on the former and
            // "dribble" on the latter.
            r.ConnectTimeoutSeconds = 1;
            r.IdleTimeoutSeconds = 1;
            r.TimeoutSeconds = 3;
            r.MaxBytes = 1_000_000;
            r.DestinationFile = target;
        });
        Assert.Equal((result, error), (request.Result, request.Error));
        // Generous next to the 3 s limit, to allow for a slow machine, yet short enough to show
        // that the request was cut off.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "took " + sw.Elapsed);
        // An empty folder rules out a partial or temporary file as well as the destination itself.
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
        Assert.Null(request.Data);
    }

    [Fact]
    public async Task A_whole_answer_goes_into_the_destination_file_and_not_into_memory()
    {
        // The declared 8 bytes match the body exactly, so the client can finish although the
        // server keeps the connection open.
        _behave = (s, t) => Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 8\r\n\r\nRIFFdata", t);
        string target = Path.Combine(_folder, "font.sf2");
        var request = await Fetch(Url, r => r.DestinationFile = target);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Data);
        Assert.Equal("RIFFdata"u8.ToArray(), File.ReadAllBytes(target));
        // Only the destination remains, so no temporary file is left beside it.
        Assert.Single(Directory.GetFileSystemEntries(_folder));
    }
}
