/*
 * Runs bundle downloads against a small HTTP server on the loopback address and checks what
 * reaches the callbacks and the warning log. Each test opens a sandbox and a headless host, starts
 * a LoopbackServer with a table of answers, and passes addresses to Download. That helper starts
 * the download routine and steps the host frame by frame until the routine is done, while the
 * server answers from a background task. The outcome holds what the two callbacks received, and
 * the warnings are read from the sandbox.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Qixi.Engine;
using Qixi.Engine.Hosting;
using Qixi.Game;

namespace Qixi.Content.Tests;

/// <summary>A loopback HTTP server answering from a table of paths.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, (int Status, byte[] Body)> _routes;
    public readonly string Prefix;
    public int Requests;

    public LoopbackServer(Dictionary<string, (int, byte[])> routes)
    {
        _routes = routes;
        Prefix = $"http://127.0.0.1:{FreePort()}/";
        _listener.Prefixes.Add(Prefix);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; the probe must stop before
    /// HttpListener can take the same number.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, and that is how this loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Counted before the answer is sent, so a client that has its response is already
            // included in the total.
            Interlocked.Increment(ref Requests);
            // AbsolutePath leaves out the query, so "/patch.bytes?t=1" finds the route
            // "/patch.bytes".
            var (status, body) = _routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var r) ? r : (404, "missing"u8.ToArray());
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}

public class DownloadTests
{
    sealed record Outcome(List<string> Texts, List<byte[]> Data, FrameRoutine Routine);

    static Outcome Download(HeadlessHost host, string url)
    {
        var mgr = BundleMgr.Instance ?? new SceneObject("BundleMgr").AddComponent<BundleMgr>();
        var texts = new List<string>();
        var data = new List<byte[]>();
        var r = mgr.StartRoutine(mgr.DownloadByUrl(url, texts.Add, data.Add));
        var sw = Stopwatch.StartNew();
        // The routine advances only as the host steps, so the loop alternates frames with short
        // sleeps that give the network time. After 20 seconds it gives up and the assertion below
        // fails.
        while (!r.IsDone && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(r.IsDone, "download did not finish");
        return new Outcome(texts, data, r);
    }

    [Fact]
    public void ADownloadHandsTheBodyToBothCallbacksOnLaterFrames()
    {
        using var box = new Sandbox(ownContent: true);
        using var host = new HeadlessHost(box.Data);
        var body = new byte[300_000];
        new Random(7).NextBytes(body);
        using var server = new LoopbackServer(new()
        {
            ["/patch.bytes"] = (200, body),
            ["/version.txt"] = (200, Encoding.UTF8.GetBytes("\uFEFFversion=1.0.1\n")),
        });
        var got = Download(host, server.Prefix + "patch.bytes?t=1");
        Assert.Equal(body, Assert.Single(got.Data));
        Assert.Single(got.Texts);

        var text = Download(host, server.Prefix + "version.txt");
        // The byte order mark sent at the start of the body must not reach the text callback.
        Assert.Equal("version=1.0.1\n", Assert.Single(text.Texts));
        Assert.Empty(box.Warnings);
    }

    [Fact]
    public void FailuresWarnAndCallNothing()
    {
        using var box = new Sandbox(ownContent: true);
        using var host = new HeadlessHost(box.Data);
        using var server = new LoopbackServer(new() { ["/gone"] = (500, "oops"u8.ToArray()) });
        string closedPort;
        // Disposing the server at once leaves an address with nothing listening, so this case
        // fails on connecting and not with a status.
        using (var dead = new LoopbackServer(new())) closedPort = dead.Prefix;
        var cases = new[]
        {
            (server.Prefix + "nothing-here", "HTTP 404"),
            (server.Prefix + "gone", "HTTP 500"),
            (closedPort + "x", ""),
            ("ftp://127.0.0.1/patch", "only http and https"),
            ("file:///etc/passwd", "only http and https"),
            ("not an address", "only http and https"),
        };
        foreach (var (url, why) in cases)
        {
            // One host serves all the cases, so the log is emptied to let Single count this
            // address's warning alone.
            box.Lines.Clear();
            var got = Download(host, url);
            Assert.Empty(got.Texts);
            Assert.Empty(got.Data);
            var w = Assert.Single(box.Warnings);
            Assert.StartsWith("download fail," + url + ":", w);
            Assert.Contains(why, w);
        }
        // Only the 404 and the 500 reach this server; the refused addresses must fail before any
        // request.
        Assert.Equal(2, server.Requests);
    }
}
