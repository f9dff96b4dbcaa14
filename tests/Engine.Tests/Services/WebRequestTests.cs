/*
 * Runs WebRequest against a local HTTP server whose routes are set up in the constructor, one for
 * each behaviour under test. Most tests go through Run, which sets the limits, sends the request
 * and steps frames until it is done. Successful text, image and redirect requests are checked one
 * by one, while failures share a table of path, kind, result and error text. The last test waits
 * for a request from inside a routine instead.
 */
using System.Diagnostics;
using Engine.Services;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>Web requests for text and images against a local HTTP server: results, limits and refusals.</summary>
public sealed class WebRequestTests : IDisposable
{
    // 4 x 2 pixels: the top row red, the bottom row blue.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAE0lEQVR4nGP4z8DwHxkzoPH/AwAHKQ/xs/M1WgAAAABJRU5ErkJggg==");

    private readonly HeadlessFixture fx = new();
    private readonly LocalHttpServer server = new();

    public WebRequestTests()
    {
        // The sizes and delays are chosen against the limits in Run: 5000 bytes against 1000
        // allowed, and a 3000 ms delay against the 0.3 s time-out of the failure test. The big
        // body is served with and without its length, so the limit has to hold even when the size
        // is not announced.
        server.Text("/text", "hello city")
            .Add("/image.png", new LocalHttpServer.Route(200, "OK", Png, "image/png"))
            .Text("/missing", "not here", 404, "Not Found")
            .Add("/slow", new LocalHttpServer.Route(200, "OK", "late"u8.ToArray(), DelayMilliseconds: 3000))
            .Add("/big", new LocalHttpServer.Route(200, "OK", new byte[5000]))
            .Add("/big-unsized", new LocalHttpServer.Route(200, "OK", new byte[5000], SendLength: false))
            .Add("/huge-image", new LocalHttpServer.Route(200, "OK", HugePngHeader(), "image/png"))
            .Add("/not-an-image", new LocalHttpServer.Route(200, "OK", "<html></html>"u8.ToArray(), "text/html"))
            .Redirect("/to-text", "/text")
            .Redirect("/to-file", "file:///etc/passwd")
            .Redirect("/to-ftp", "ftp://127.0.0.1/secret")
            .Redirect("/to-javascript", "javascript:alert(1)")
            .Redirect("/loop", "/loop");
    }

    public void Dispose()
    {
        server.Dispose();
        fx.Dispose();
    }

    // Frames keep running while the request is out: the frame never waits for it.
    private WebRequest Run(WebRequest request, float timeoutSeconds = 10f, long maxBytes = 1000)
    {
        request.TimeoutSeconds = timeoutSeconds;
        request.MaxBytes = maxBytes;
        request.MaxImageSide = 1024;
        WebRequest? completed = null;
        // Subscribed before Send, so the completion cannot be missed.
        request.Completed += r => completed = r;
        request.Send();
        var clock = Stopwatch.StartNew();
        // The 20 s bound is longer than the time-outs passed in, so the request's own time-out
        // should end it first.
        while (!request.IsDone && clock.Elapsed.TotalSeconds < 20)
        {
            fx.Step();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone, "the request ended");
        // The event must have been raised, with this very request, by the time IsDone is seen as
        // true.
        Assert.Same(request, completed);
        return request;
    }

    [Fact]
    public void Text_comes_back_whole()
    {
        var r = Run(WebRequest.GetText(server.Url("/text")));
        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("hello city", r.Text);
        Assert.Null(r.Error);
    }

    [Fact]
    public void An_image_is_decoded_into_a_texture()
    {
        var r = Run(WebRequest.GetImage(server.Url("/image.png")));
        Assert.Equal(WebResult.Success, r.Result);
        Assert.NotNull(r.Texture);
        Assert.Equal(4, r.Texture!.Width);
        Assert.Equal(2, r.Texture.Height);
        // Rows count from the bottom.
        Assert.Equal(new Color32(0, 0, 255, 255), r.Texture.GetPixel(0, 0));
        // The top right pixel, in the red row; with the bottom row checked above, this catches an
        // image decoded upside down.
        Assert.Equal(new Color32(255, 0, 0, 255), r.Texture.GetPixel(3, 1));
    }

    [Fact]
    public void A_redirect_to_http_is_followed()
    {
        var r = Run(WebRequest.GetText(server.Url("/to-text")));
        Assert.Equal(WebResult.Success, r.Result);
        Assert.Equal("hello city", r.Text);
        // FinalUrl is the address after the redirect, not the one asked for.
        Assert.Equal(server.Url("/text"), r.FinalUrl);
    }

    /// <summary>
    /// Each row gives the path, whether it is fetched as an image, the result and a part of the
    /// error text. An HTTP error status is a ProtocolError; time-outs and refused or endless
    /// redirects are ConnectionErrors; a body that is too large or cannot be decoded is a
    /// DataProcessingError.
    /// </summary>
    public static readonly TheoryData<string, bool, WebResult, string> Failures = new()
    {
        { "/missing", false, WebResult.ProtocolError, "404" },
        { "/slow", false, WebResult.ConnectionError, "timeout" },
        { "/big", false, WebResult.DataProcessingError, "over the limit" },
        { "/big-unsized", false, WebResult.DataProcessingError, "over the limit" },
        { "/to-file", false, WebResult.ConnectionError, "Refused a redirect to 'file:///etc/passwd'" },
        { "/to-ftp", false, WebResult.ConnectionError, "Refused a redirect" },
        { "/to-javascript", false, WebResult.ConnectionError, "Refused a redirect" },
        { "/loop", false, WebResult.ConnectionError, "redirects" },
        { "/huge-image", true, WebResult.DataProcessingError, "over the limit of 1024" },
        { "/not-an-image", true, WebResult.DataProcessingError, "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_request_ends_with_its_error(string path, bool image, WebResult result, string error)
    {
        var request = image ? WebRequest.GetImage(server.Url(path)) : WebRequest.GetText(server.Url(path));
        var r = Run(request, timeoutSeconds: 0.3f);
        Assert.Equal(result, r.Result);
        Assert.Contains(error, r.Error);
        Assert.Null(r.Texture);
        // An error status still reports its response code, unlike a connection that was never
        // made.
        if (path == "/missing") Assert.Equal(404, r.ResponseCode);
        // Failed requests are recorded as well, with the newest entry last.
        Assert.Equal(r.Url, WebRequest.Recorder[^1].Url);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("data:text/plain,hi")]
    [InlineData("not an address")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        // The count taken before the request shows that the refusal caused no traffic to the
        // server.
        int before = server.Served;
        var r = Run(WebRequest.GetText(url));
        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Contains("only http and https", r.Error);
        Assert.Equal(before, server.Served);
    }

    [Fact]
    public void A_closed_port_fails_cleanly()
    {
        // The port is read before the server is disposed, and is then very likely to have no
        // listener. The class's Dispose will dispose the server a second time, so the server must
        // tolerate that.
        int port = server.Port;
        server.Dispose();
        var r = Run(WebRequest.GetText($"http://127.0.0.1:{port}/text"), timeoutSeconds: 5f);
        Assert.Equal(WebResult.ConnectionError, r.Result);
        // No HTTP response arrived, so the code stays 0.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void A_routine_waits_for_the_request_by_yielding_it()
    {
        var host = new SceneObject("Host").AddComponent<Waiter>();
        host.Request = WebRequest.GetText(server.Url("/text"));
        host.Request.Send();
        host.StartRoutine(host.Wait());
        var clock = Stopwatch.StartNew();
        // Seen stays null until the routine has resumed, which makes it the signal to stop
        // stepping.
        while (host.Seen == null && clock.Elapsed.TotalSeconds < 20)
        {
            fx.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("hello city", host.Seen);
    }

    private sealed class Waiter : Component
    {
        public WebRequest? Request;
        public string? Seen;

        public System.Collections.IEnumerator Wait()
        {
            // Yielding the request suspends the routine until the request is done. Text is read
            // only after that; read earlier, it would not yet hold the body.
            yield return Request;
            Seen = Request!.Text;
        }
    }

    /// <summary>
    /// Builds a PNG that claims to be enormous but is only 33 bytes long: the 8-byte signature and
    /// the 25-byte header chunk. It fits the 1000-byte limit, so it is the limit on the image's
    /// side that must refuse it, from the header alone.
    /// </summary>
    private static byte[] HugePngHeader()
    {
        var b = new byte[33];
        Png.AsSpan(0, 33).CopyTo(b);
        // Width and height of 100,000 pixels each in the header (the rest of the file never comes).
        b[16] = 0; b[17] = 1; b[18] = 0x86; b[19] = 0xA0;
        // PNG stores sizes with the highest byte first: 0x000186A0 is 65,536 + 34,304 + 160 =
        // 100,000.
        b[20] = 0; b[21] = 1; b[22] = 0x86; b[23] = 0xA0;
        return b;
    }
}
