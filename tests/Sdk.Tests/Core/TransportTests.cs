/*
 * Sends form posts through the SDK's HTTP transport to a scripted loopback server and checks both
 * ends: what the server received, and what status, text and error the request ends with. A test
 * scripts the answer for "probe", posts, then steps frames until IsDone, since results are
 * published by a frame and not by the transfer itself. The later tests pin down that hand-over: a
 * waiting coroutine resumes on the main thread, and one frame is enough once the transfer has
 * ended.
 */
using System.Collections;
using System.Net.Sockets;
using Bounceline.Engine.Networking;
using Tovra.Gm.Tests.Support;
using Tovra.Gm.Utils;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Tovra.Gm.Tests.Core;

/// <summary>The form post over a real socket to a played server on loopback.</summary>
public sealed class TransportTests : IDisposable
{
    /// <summary>
    /// Server is dereferenced with "!" in this class, which relies on the Loopback option being set
    /// here.
    /// </summary>
    private readonly SdkHost _gm = new(new SdkHostOptions { Loopback = true });

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Returns the request while it is still under way, so the caller has to step frames before
    /// reading its result.
    /// </summary>
    private WebRequest Post(WebForm form, string endpoint = "probe", int timeout = 0) =>
        _gm.Run(() => _gm.Runtime.Http.PostForm(_gm.Server!.TrackerUrl + "/" + endpoint, form, timeout));

    [Fact]
    public void A_form_goes_out_in_order_with_a_known_length_and_no_continue_handshake()
    {
        _gm.Script.Always("probe", GmAnswer.Ok("""{"ServerReturnCode":0}"""));
        var form = new WebForm();
        // The names are deliberately out of alphabetical order, so a form that sorted its fields
        // would fail the order check below.
        form.AddField("z", "last letter");
        // In a form body "&" separates fields, "=" ends a name and "+" stands for a space, so this
        // value survives only if it is escaped; "ä" also needs the same character encoding at both
        // ends.
        form.AddField("a", "ä & = +");
        form.AddField("n", 1.5);
        var request = Post(form);
        Assert.True(_gm.StepUntil(() => request.IsDone));
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal("""{"ServerReturnCode":0}""", request.Text);
        var received = Assert.Single(_gm.Script.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal(["z", "a", "n"], received.FieldNames);
        Assert.Equal("ä & = +", received["a"]);
        Assert.Equal("1.5", received["n"]);
        Assert.StartsWith("application/x-www-form-urlencoded", received.ContentType, StringComparison.Ordinal);
        // Content-Length counts bytes and not characters, so the body is measured by its UTF-8
        // size.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(received.Body), received.ContentLength);
        Assert.False(received.Chunked);
        Assert.False(received.AskedForContinue);
    }

    [Fact]
    public void A_refusing_status_keeps_its_code_body_and_an_error_text()
    {
        _gm.Script.Always("probe", GmAnswer.Status(503, "busy"));
        var request = Post(new WebForm());
        Assert.True(_gm.StepUntil(() => request.IsDone));
        Assert.Equal(503, request.StatusCode);
        Assert.Equal("busy", request.Text);
        // The error text has to name the status, while the server's body stays readable in Text.
        Assert.Contains("503", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void No_response_is_status_0_with_the_clients_error()
    {
        _gm.Script.Always("probe", GmAnswer.NoResponse);
        var request = Post(new WebForm());
        Assert.True(_gm.StepUntil(() => request.IsDone));
        Assert.Equal(0, request.StatusCode);
        Assert.NotEmpty(request.Error);
        Assert.Equal(string.Empty, request.Text);
    }

    [Fact]
    public void A_silent_server_ends_at_the_time_out()
    {
        _gm.Script.Always("probe", GmAnswer.Silence);
        var request = Post(new WebForm(), timeout: 1);
        // The clock is read after the post has started, so slightly less than the full 1 second
        // may be measured; the lower bound of 0.9 leaves room for that.
        var started = DateTime.UtcNow;
        Assert.True(_gm.StepUntil(() => request.IsDone, maxFrames: 5000));
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Request timeout", request.Error);
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9));
    }

    [Fact]
    public void A_refused_connection_is_status_0()
    {
        // a port bound but not listening refuses every connection, and while this socket holds it
        // no other server of a parallel test can take it and answer
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which is then read back from LocalEndPoint.
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)held.LocalEndPoint!).Port;
        var request = _gm.Run(() => _gm.Runtime.Http.PostForm($"http://127.0.0.1:{port}/tracker/probe", new WebForm(), 2));
        Assert.True(_gm.StepUntil(() => request.IsDone, maxFrames: 5000));
        Assert.Equal(0, request.StatusCode);
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_on_the_main_thread_in_a_later_frame()
    {
        _gm.Script.Always("probe", GmAnswer.Ok("done"));
        var mainThread = Environment.CurrentManagedThreadId;
        var trace = new List<string>();
        IEnumerator Waiting()
        {
            var request = _gm.Runtime.Http.PostForm(_gm.Server!.TrackerUrl + "/probe", new WebForm());
            // Noted before the yield, so that "later" compares the frame that started the request
            // with the one that resumed the routine. Resuming within the same frame would give
            // later=False.
            var frame = _gm.Runtime.Time.FrameCount;
            yield return request;
            trace.Add($"{request.Text} later={_gm.Runtime.Time.FrameCount > frame} main={Environment.CurrentManagedThreadId == mainThread}");
        }
        _gm.Run(() => CoroutineController.StartCoroutine(Waiting(), "probe"));
        Assert.True(_gm.StepUntil(() => trace.Count == 1));
        Assert.Equal(["done later=True main=True"], trace);
    }

    [Fact]
    public void An_ended_transfer_is_published_by_the_next_frame()
    {
        _gm.Script.Always("probe", GmAnswer.Ok("done"));
        // the window between the transfer's end and the hand-over to the main thread is short; many posts find it
        for (var i = 0; i < 50; i++)
        {
            var request = Post(new WebForm());
            // Waits without stepping a frame, so the transfer ends while its result is still
            // unpublished. The single Step that follows must then publish it; using StepUntil here
            // would hide a result that came a frame late.
            Assert.True(SpinWait.SpinUntil(() => request.IsTransferred, TimeSpan.FromSeconds(60)));
            _gm.Step();
            Assert.True(request.IsDone, $"post {i} ended its transfer but the next frame did not publish it");
        }
    }
}
