using System.Net.Http;

namespace Qixi.Engine;

/// <summary>
/// One GET download by web address (http or https only), run off the main thread. A frame routine
/// polls <see cref="IsDone"/> and then reads <see cref="Error"/> or the body; nothing here calls back.
/// </summary>
public sealed class WebDownload
{
    static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(100) };

    /// <summary>Bodies larger than this end the download with an error.</summary>
    public const long MaxBodyBytes = 512L * 1024 * 1024;

    readonly Task _task;
    byte[] _data = [];
    string? _text;

    public string Url { get; }

    /// <summary>True once the download has finished, with or without an error.</summary>
    public bool IsDone => _task.IsCompleted;

    /// <summary>Why the download failed; none when it succeeded (or is still running).</summary>
    public string? Error { get; private set; }

    /// <summary>The body's bytes; empty until done or after an error.</summary>
    public byte[] Data => _data;

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_data);

    WebDownload(string url, Task? failed = null)
    {
        Url = url;
        _task = failed ?? Run();
    }

    /// <summary>Starts a download. Addresses that are not absolute http or https fail at once.</summary>
    public static WebDownload Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebDownload(url, Task.CompletedTask) { Error = "only http and https addresses can be downloaded" };
        return new WebDownload(url);
    }

    async Task Run()
    {
        try
        {
            using var resp = await Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                Error = $"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}";
                return;
            }
            if (resp.Content.Headers.ContentLength > MaxBodyBytes)
            {
                Error = $"body too large ({resp.Content.Headers.ContentLength} bytes)";
                return;
            }
            await using var s = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var ms = new MemoryStream();
            var buf = new byte[81920];
            int n;
            while ((n = await s.ReadAsync(buf).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxBodyBytes)
                {
                    Error = "body too large";
                    return;
                }
                ms.Write(buf, 0, n);
            }
            _data = ms.ToArray();
        }
        catch (TaskCanceledException)
        {
            Error = "timed out";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Error = e.Message;
        }
    }

    /// <summary>Blocks until done (tools and tests; a frame routine polls <see cref="IsDone"/> instead).</summary>
    public void Wait() => _task.Wait();

    static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
