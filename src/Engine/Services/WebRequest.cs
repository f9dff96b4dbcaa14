using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Services;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// A web request for text or an image, over http or https only. It runs off the main thread and ends in the
/// services step of a later frame: <see cref="IsDone"/>, the result fields and <see cref="Completed"/> change
/// only there, so a frame never waits for the network. Redirects are followed by hand, at most
/// <see cref="MaxRedirects"/>, and only to http and https addresses; a timeout, a body over
/// <see cref="MaxBytes"/> or an image larger than the settings allow end the request with an error. A step
/// routine may yield the request to wait for it.
/// </summary>
public sealed class WebRequest : IYieldInstruction
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // Each request keeps its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly bool image;
    private CancellationTokenSource? cancel;
    private volatile bool aborted;
    private bool sent;

    static WebRequest() => StaticReset.Register(() => Recorder = new List<WebRequestRecord>());

    private WebRequest(string url, bool image)
    {
        Url = url;
        this.image = image;
        var web = StandInSettings.Current.Web;
        TimeoutSeconds = web.TimeoutSeconds;
        MaxBytes = web.MaxBytes;
        MaxRedirects = web.MaxRedirects;
        MaxImageSide = web.MaxImageSide;
    }

    /// <summary>Every request that ended, in order (tests read it).</summary>
    public static List<WebRequestRecord> Recorder { get; private set; } = new();

    /// <summary>A GET whose body is read as UTF-8 text.</summary>
    public static WebRequest GetText(string url) => new(url, image: false);

    /// <summary>A GET whose body is decoded as a PNG or JPEG image.</summary>
    public static WebRequest GetImage(string url) => new(url, image: true);

    public string Url { get; }
    public float TimeoutSeconds { get; set; }
    public long MaxBytes { get; set; }
    public int MaxRedirects { get; set; }
    public int MaxImageSide { get; set; }

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the last response (0 when none came).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The address the body came from, after redirects.</summary>
    public string? FinalUrl { get; private set; }

    public byte[]? Data { get; private set; }
    public string? Text { get; private set; }
    public Texture2D? Texture { get; private set; }

    /// <summary>Runs on the main thread when the request ends, whatever the result.</summary>
    public event Action<WebRequest>? Completed;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>Whether an address may be requested: absolute, http or https, with a host.</summary>
    public static bool IsAllowed(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Starts the request (once).</summary>
    public WebRequest Send()
    {
        if (sent) return this;
        sent = true;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            var outcome = new Outcome { Result = WebResult.ConnectionError, Error = $"Refused '{Url}': only http and https addresses are requested" };
            MainThread.Post(() => Finish(outcome));
            return this;
        }
        cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.01f, TimeoutSeconds)));
        var token = cancel.Token;
        int generation = MainThread.Generation;
        _ = Task.Run(() => RunAsync(uri, token), CancellationToken.None).ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : new Outcome { Result = WebResult.ConnectionError, Error = t.Exception?.GetBaseException().Message ?? "Request failed" };
            MainThread.PostFrom(generation, () => Finish(outcome));
        }, TaskScheduler.Default);
        return this;
    }

    /// <summary>Ends a running request with an error ("Request aborted").</summary>
    public void Abort()
    {
        aborted = true;
        cancel?.Cancel();
    }

    private sealed class Outcome
    {
        public WebResult Result;
        public string? Error;
        public long Code;
        public string? FinalUrl;
        public byte[]? Data;
        public string? Text;
        public Texture2D? Texture;
    }

    private async Task<Outcome> RunAsync(Uri uri, CancellationToken token)
    {
        var o = new Outcome();
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                request.Headers.UserAgent.Add(new ProductInfoHeaderValue(Application.ProductName, Application.Version));
                using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                o.Code = (long)response.StatusCode;
                int code = (int)response.StatusCode;
                if (code is >= 300 and < 400 && response.Headers.Location != null)
                {
                    var next = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(uri, response.Headers.Location);
                    if (!IsAllowed(next)) return Fail(o, WebResult.ConnectionError, $"Refused a redirect to '{next.OriginalString}': only http and https addresses are followed");
                    if (hop >= MaxRedirects) return Fail(o, WebResult.ConnectionError, $"More than {MaxRedirects} redirects");
                    uri = next;
                    continue;
                }
                o.FinalUrl = uri.AbsoluteUri;
                if (response.Content.Headers.ContentLength is long length && length > MaxBytes)
                    return Fail(o, WebResult.DataProcessingError, $"The response of {length} bytes is over the limit of {MaxBytes}");
                var body = await ReadLimitedAsync(response.Content, token).ConfigureAwait(false);
                if (body == null) return Fail(o, WebResult.DataProcessingError, $"The response is over the limit of {MaxBytes} bytes");
                o.Data = body;
                if (code < 200 || code >= 300)
                {
                    o.Text = Encoding.UTF8.GetString(body);
                    return Fail(o, WebResult.ProtocolError, $"HTTP/{response.Version} {code} {response.ReasonPhrase}");
                }
                if (!image)
                {
                    o.Text = Encoding.UTF8.GetString(body);
                    o.Result = WebResult.Success;
                    return o;
                }
                var refusal = CheckImage(body, MaxImageSide, out string extension);
                if (refusal != null) return Fail(o, WebResult.DataProcessingError, refusal);
                o.Texture = Texture2D.FromImageBytes(body, uri.AbsolutePath, extension);
                if (o.Texture == null) return Fail(o, WebResult.DataProcessingError, "The image could not be decoded");
                o.Result = WebResult.Success;
                return o;
            }
        }
        catch (OperationCanceledException)
        {
            return Fail(o, WebResult.ConnectionError, aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Fail(o, WebResult.ConnectionError, "Cannot connect to destination host: " + e.Message);
        }
        catch (Exception e)
        {
            return Fail(o, WebResult.ConnectionError, e.Message);
        }
    }

    private async Task<byte[]?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Null when the bytes are a PNG or JPEG within the size limit; otherwise why not.</summary>
    internal static string? CheckImage(byte[] b, int maxSide, out string extension)
    {
        extension = ".png";
        int w, h;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            w = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16));
            h = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
        }
        else if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            extension = ".jpg";
            if (!JpegSize(b, out w, out h)) return "The JPEG image has no size";
        }
        else return "The response is not a PNG or JPEG image";
        if (w <= 0 || h <= 0 || w > maxSide || h > maxSide) return $"The image of {w} x {h} pixels is over the limit of {maxSide}";
        return null;
    }

    // The size sits in the first start-of-frame segment; the marker walk is bounded by the data.
    private static bool JpegSize(byte[] b, out int w, out int h)
    {
        w = h = 0;
        int i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            int len = (b[i + 2] << 8) | b[i + 3];
            if (marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC)
            {
                h = (b[i + 5] << 8) | b[i + 6];
                w = (b[i + 7] << 8) | b[i + 8];
                return true;
            }
            if (len < 2) return false;
            i += 2 + len;
        }
        return false;
    }

    private static Outcome Fail(Outcome o, WebResult result, string error)
    {
        o.Result = result;
        o.Error = error;
        return o;
    }

    private void Finish(Outcome o)
    {
        if (IsDone) return;
        Result = o.Result;
        Error = o.Error;
        ResponseCode = o.Code;
        FinalUrl = o.FinalUrl;
        Data = o.Data;
        Text = o.Text;
        Texture = o.Texture;
        IsDone = true;
        cancel?.Dispose();
        cancel = null;
        Recorder.Add(new WebRequestRecord(Url, Result, ResponseCode, Data?.Length ?? 0, Error));
        Completed?.Invoke(this);
    }
}

public sealed record WebRequestRecord(string Url, WebResult Result, long ResponseCode, int Bytes, string? Error);
