/*
 * Runs real web requests against loopback servers and checks what a caller sees afterwards:
 * result, status, error text, body and headers. Most tests build a server with a canned or
 * computed reply, send a request to its Url, and block in Wait before reading anything, because
 * the outcome is only settled once the request is done. Failures are expected as values on the
 * request, not as exceptions. The last three tests run requests inside a HeadlessHost through the
 * Checker component, covering a routine that resumes after its request, one that is stopped early,
 * and a caller that polls inside a frame.
 */
using System.Collections;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// The dividing line is status 400. Below it the result is Success with a null error, even for
    /// a 301 that carries no Location header. From 400 on it is ProtocolError, and the error is the
    /// status line, as in "HTTP/1.1 404 Not Found". The body, its raw bytes and the response
    /// headers stay readable in both cases.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", "hello ✓", WebRequestResult.Success, null)]
    [InlineData(204, "No Content", "", WebRequestResult.Success, null)]
    [InlineData(301, "Moved", "moved", WebRequestResult.Success, null)]
    [InlineData(400, "Bad Request", "bad", WebRequestResult.ProtocolError, "HTTP/1.1 400 Bad Request")]
    [InlineData(404, "Not Found", "missing", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(502, "Bad Gateway", "", WebRequestResult.ProtocolError, "HTTP/1.1 502 Bad Gateway")]
    public void Status_codes_give_the_result_the_error_text_and_the_body(int status, string reason, string body, WebRequestResult result, string? error)
    {
        using var server = new LoopbackServer(_ => new ServerReply(status, reason, body));
        using var request = WebRequest.Get(server.Url + "/admin/files/check_connection.html").Send();
        Assert.True(request.Wait(10));
        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Data);
        Assert.Equal("yes", request.ResponseHeaders["x-test"]);
        Assert.Equal(status >= 400, request.IsHttpError);
        // An HTTP error is still an answer, so even the 502 row must not count as a network error.
        Assert.False(request.IsNetworkError);
        Assert.Equal("/admin/files/check_connection.html", server.Received.Single().Path);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_over_the_limit_is_refused_having_read_no_more_than_the_limit(bool declared)
    {
        // 300 MB, with its length declared or only ending when the connection closes.
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "{") { Padding = 300L << 20, NoLength = !declared });
        // The counter covers the whole process and only grows, so the difference shows what was
        // allocated during the request even if it has been collected since. Buffering the answer
        // would add at least 300 MB to it.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        using var request = new WebRequest(server.Url + "/big") { MaxResponseBytes = 1 << 20 }.Send();
        Assert.True(request.Wait(60));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // With a declared length the refusal can name the full size (300L << 20 bytes is 300 MB)
        // before reading the body. Without one, the request has to read up to the limit of 1 << 20
        // bytes to find out, so the text only says where it stopped.
        Assert.Equal(declared ? "The answer is 300 MB, more than the 1 MB taken; it was not read" : "The answer is longer than the 1 MB taken; reading stopped there", request.Error);
        Assert.Empty(request.Data);
        // The whole process's allocations (other tests run beside it): far below the 300 MB answer.
        Assert.InRange(allocated, 0, 100L << 20);

        // The limit is inclusive: five bytes under a limit of 5 are accepted whole.
        using var fits = new LoopbackServer(_ => new ServerReply(200, "OK", "12345"));
        using var exact = new WebRequest(fits.Url) { MaxResponseBytes = 5 }.Send();
        Assert.True(exact.Wait(10));
        Assert.Equal("12345", exact.Text);
    }

    /// <summary>
    /// Each row names the method and body that must reach the target after a POST. 307 and 308
    /// repeat the POST with its body, while 302 and 303 turn it into a GET without one, so the
    /// target answers "target GET " with nothing after the space.
    /// </summary>
    [Theory]
    [InlineData(307, "POST", "{\"id\":1}")]
    [InlineData(308, "POST", "{\"id\":1}")]
    [InlineData(303, "GET", "")]
    [InlineData(302, "GET", "")]
    public void A_redirect_on_the_same_host_is_followed_and_one_to_another_host_is_refused_before_anything_is_sent_there(int status, string method, string body)
    {
        using var other = new LoopbackServer(_ => new ServerReply(200, "OK", "{\"other\":{}}"));
        using var server = new LoopbackServer(r => r.Path switch
        {
            "/away" => new ServerReply(status, "Moved", "") { Headers = new Dictionary<string, string> { ["Location"] = other.Url + "/taken" } },
            "/here" => new ServerReply(status, "Moved", "") { Headers = new Dictionary<string, string> { ["Location"] = "/target" } },
            _ => new ServerReply(200, "OK", "target " + r.Method + " " + r.Body),
        });

        using var away = WebRequest.Post(server.Url + "/away", "{\"id\":1}");
        // Set before Send, so that it is in force when the redirect arrives.
        away.FollowRedirectsToOtherHosts = false;
        Assert.True(away.Send().Wait(10));
        Assert.Equal(WebRequestResult.ConnectionError, away.Result);
        Assert.Equal($"The answer redirects to another host ({other.Url}); the redirect is not followed", away.Error);
        // The error text alone would not prove that nothing was sent; the second server's empty
        // list of received requests does.
        Assert.Empty(other.Received);

        // The same setting must not block a redirect within the host. The Location here is the
        // relative "/target", which has to be resolved against the first address.
        using var here = WebRequest.Post(server.Url + "/here", "{\"id\":1}");
        here.FollowRedirectsToOtherHosts = false;
        Assert.True(here.Send().Wait(10));
        Assert.Equal($"target {method} {body}", here.Text);
    }

    [Fact]
    public void Post_sends_method_body_content_type_and_extra_headers_as_given()
    {
        using var server = new LoopbackServer(r => new ServerReply(200, "OK", "{\"ok\":true}"));
        // The method is given in lower case and must arrive as "POST".
        using var request = new WebRequest(server.Url + "/api/v1/get-config", "post")
        {
            Body = Encoding.ASCII.GetBytes("{\"mode\": \"test\"}"),
            ContentType = "application/json",
        };
        // The percent sign is legal in a header name, so this name must arrive literally, without
        // being decoded to a space and without replacing the real Content-Type.
        request.SetRequestHeader("Content%20Type", "application/json");
        request.SetRequestHeader("Content-Language", "en");
        request.Send();
        Assert.True(request.Wait(10));
        Assert.Null(request.Error);

        var received = server.Received.Single();
        Assert.Equal("POST", received.Method);
        Assert.Equal("{\"mode\": \"test\"}", received.Body);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("application/json", received.Headers["Content%20Type"]);
        Assert.Equal("en", received.Headers["Content-Language"]);
        Assert.StartsWith("Thumpmeter/", received.Headers["User-Agent"]);
    }

    [Fact]
    public void A_silent_server_ends_the_request_with_a_timeout_after_the_limit()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "late") { Delay = TimeSpan.FromSeconds(20) });
        // Started before Send so that the whole wait is measured. The lower bound of 0.25 leaves
        // some slack under the 0.3 second limit, and the upper bound of 5 stays far below the
        // server's 20 second delay, so a pass cannot come from the late answer.
        var watch = Stopwatch.StartNew();
        using var request = new WebRequest(server.Url) { TimeoutSeconds = 0.3 }.Send();
        Assert.True(request.Wait(10));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.25, 5);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Abort_ends_a_running_request_at_once()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "late") { Delay = TimeSpan.FromSeconds(20) });
        // Held without using, because disposing it while it runs is the step under test.
        var request = WebRequest.Get(server.Url).Send();
        // Wait returns false when its own time runs out. That also proves the request is still
        // running when it is disposed.
        Assert.False(request.Wait(0.2));
        request.Dispose();
        // Wait and Error must stay usable after Dispose, since this is how a caller learns how the
        // request ended.
        Assert.True(request.Wait(5));
        Assert.Equal("Request aborted", request.Error);

        // Aborting a request that was never sent must finish it too; otherwise a caller polling
        // IsDone would wait forever.
        var never = WebRequest.Get(server.Url);
        never.Abort();
        Assert.True(never.IsDone);
        Assert.Equal("Request aborted", never.Error);
    }

    /// <summary>
    /// The first row is a marker, replaced below by the address of a port on which nothing listens.
    /// The other rows are passed on as they stand and must fail without a connection.
    /// </summary>
    [Theory]
    [InlineData("closed-port", "Cannot connect to destination host")]
    [InlineData("not a url", "Invalid URL 'not a url'")]
    [InlineData("", "Invalid URL ''")]
    [InlineData("ftp://example.invalid/file", "Unsupported protocol 'ftp' in 'ftp://example.invalid/file'")]
    public void Failures_become_error_text_and_never_throw(string url, string error)
    {
        if (url == "closed-port")
        {
            // Port 0 lets the system pick a free port. Stopping the listener then leaves a port
            // number that refuses connections.
            var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            url = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}/";
            probe.Stop();
        }

        using var request = WebRequest.Get(url).Send();
        Assert.True(request.Wait(10));
        Assert.Equal(error, request.Error);
        // Addresses that cannot be used count as network errors as well, with status 0 because no
        // answer came.
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void File_addresses_are_read_from_disk()
    {
        var path = Path.Combine(Path.GetTempPath(), $"thumpmeter-web-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{\"a\":1}");
        try
        {
            // AbsoluteUri turns the path into a file address with the escaping it needs. Both
            // requests are disposed at the end of the try block, before the finally block deletes
            // the file.
            using var found = WebRequest.Get(new Uri(path).AbsoluteUri).Send();
            using var missing = WebRequest.Get(new Uri(path + ".missing").AbsoluteUri).Send();
            Assert.True(found.Wait(10) && missing.Wait(10));
            Assert.Equal("{\"a\":1}", found.Text);
            Assert.Null(found.Error);
            Assert.StartsWith("Cannot read file", missing.Error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class Checker : Component
    {
        public string Url = "";
        public readonly List<string> Journal = new();
        public int LoopThread;
        /// <summary>
        /// Kept so that a test can still ask how the request ended after the routine has disposed
        /// it.
        /// </summary>
        public WebRequest? Request;

        /// <summary>
        /// Nothing in here runs until the routine is first advanced, so Url is read then and
        /// LoopThread is the thread that advances it. When the routine ends or is stopped, the
        /// finally block writes "released" first, and only then does the using dispose the request.
        /// </summary>
        public IEnumerator Check(float timeout)
        {
            LoopThread = Environment.CurrentManagedThreadId;
            using var request = new WebRequest(Url) { TimeoutSeconds = timeout };
            Request = request;
            try
            {
                yield return request.Send();
                // Reached only if the routine is resumed after the yield. A good answer gives an
                // entry such as "200 page loop", where the last word tells whether it resumed on
                // the thread it began on.
                Journal.Add($"{request.StatusCode} {request.Error ?? request.Text} {(Environment.CurrentManagedThreadId == LoopThread ? "loop" : "other")}");
            }
            finally
            {
                Journal.Add("released");
            }
        }

        /// <summary>Polls on the main thread inside a frame, as a blocking caller does.</summary>
        public string BlockingGet()
        {
            using var request = WebRequest.Get(Url).Send();
            while (!request.IsDone)
            {
                Thread.Sleep(1);
            }

            return request.Text;
        }
    }

    [Fact]
    public void A_routine_yields_a_request_and_resumes_on_the_loop_once_it_is_done()
    {
        using var server = new LoopbackServer(r => new ServerReply(200, "OK", "page"));
        using var host = new HeadlessHost();
        var checker = new SceneObject("checker").AddComponent<Checker>(c => c.Url = server.Url);
        checker.StartRoutine(checker.Check(5));
        // Two entries mean that the routine has both resumed and run its finally block. Stopping
        // at the first could miss the release.
        Assert.True(host.RunUntilRealtime(() => checker.Journal.Count == 2));
        Assert.Equal(["200 page loop", "released"], checker.Journal);
    }

    [Fact]
    public void A_routine_stopped_early_releases_its_request()
    {
        using var server = new LoopbackServer(_ => new ServerReply(200, "OK", "late") { Delay = TimeSpan.FromSeconds(20) });
        using var host = new HeadlessHost();
        var checker = new SceneObject("checker").AddComponent<Checker>(c => c.Url = server.Url);
        // The expected ending is an abort, so a timeout of 0 must not end the request by itself.
        checker.StartRoutine(checker.Check(0));
        // The routine has to reach its yield first: disposing an iterator that never started skips
        // its finally block, and nothing would be journalled.
        host.Step(3);
        checker.StopAllRoutines();
        // The single entry shows that the code after the yield never ran, though the finally block
        // did.
        Assert.Equal(["released"], checker.Journal);
        Assert.True(checker.Request!.Wait(5));
        Assert.Equal("Request aborted", checker.Request.Error);
    }

    [Fact]
    public void Polling_on_the_main_thread_inside_a_frame_does_not_wait_on_itself()
    {
        using var server = new LoopbackServer(r => new ServerReply(200, "OK", "config"));
        using var host = new HeadlessHost();
        var checker = new SceneObject("checker").AddComponent<Checker>(c => c.Url = server.Url);
        string? text = null;
        // The callback holds up the frame until the request is done. If completion needed the loop
        // to advance, Step would never return, so this test would hang instead of failing.
        checker.Invoke(() => text = checker.BlockingGet(), 0f);
        host.Step();
        Assert.Equal("config", text);
    }
}
