/*
 * Runs the configuration service on a temporary folder of section files and posts it sound,
 * malformed and oversized bodies over HTTP. InitializeAsync writes one section and starts the
 * server before a test, and DisposeAsync stops it and deletes the folder afterwards. Post sends
 * raw bytes, so that broken JSON and broken UTF-8 reach the server unchanged, while Body and
 * Providers make the bodies by name and by count. The limits covered are the number of sections,
 * the size of a request and the size of an answer.
 */
using System.Net;
using System.Text;
using Thumpmeter.ConfigService;

namespace Thumpmeter.Tests.Config;

/// <summary>The reference configuration service facing bodies that are too large, ask for too much or are not well-formed.</summary>
public sealed class ConfigServerTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so the tests share one client and its connections; the timeout turns a server that
    /// does not answer into a failure.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly DirectoryInfo _sections = Directory.CreateTempSubdirectory("thumpmeter-service-");
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test runs, so tests may use it
    /// without a null check.
    /// </summary>
    private ConfigServer _server = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllText(Path.Combine(_sections.FullName, "offers.json"), """{"version": 2, "config": {"a": 1}}""");
        _server = await ConfigServer.StartAsync(_sections.FullName);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, so it is no longer reading there.
        await _server.DisposeAsync();
        _sections.Delete(true);
    }

    private async Task<(HttpStatusCode Status, string Text)> Post(byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var response = await Client.PostAsync(_server.Address + ConfigServer.RequestPath, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The names p0, p1 and so on have no section file, so a request within the limits is answered
    /// with an empty object.
    /// </summary>
    private static string Providers(int count) =>
        "{\"mode\": \"live\", \"uid\": \"u\", \"configs\": [" + string.Join(",", Enumerable.Range(0, count).Select(i => $"{{\"provider\": \"p{i}\"}}")) + "]}";

    // Bodies are made by name in the test: theory data is enumerated (and shown) at discovery, and a 22 MB body
    // there would swell every run of the project.
    private static byte[] Body(string what) => what switch
    {
        "sound" => Encoding.UTF8.GetBytes("""{"mode": "live", "uid": "u", "configs": [{"provider": "offers"}, {"provider": "offers"}]}"""),
        "the most sections" => Encoding.UTF8.GetBytes(Providers(ConfigServer.MaxSections)),
        "too many sections" => Encoding.UTF8.GetBytes(Providers(ConfigServer.MaxSections + 1)),
        "a million sections" => Encoding.UTF8.GetBytes(Providers(1_000_000)),
        "repeated key" => Encoding.UTF8.GetBytes("""{"configs": [], "configs": [{"provider": "offers"}]}"""),
        "repeated key inside" => Encoding.UTF8.GetBytes("""{"configs": [{"provider": "offers", "provider": "x"}]}"""),
        "invalid UTF-8" => [.. "{\"mode\": \""u8, 0xC3, 0x28, .. "\", \"configs\": []}"u8],
        "not JSON" => "{\"configs\": ["u8.ToArray(),
        "no configs" => "{\"mode\": \"live\"}"u8.ToArray(),
        _ => Encoding.UTF8.GetBytes("{\"configs\": []," + "\"x\":" + string.Concat(Enumerable.Repeat("[", 1000)) + string.Concat(Enumerable.Repeat("]", 1000)) + "}"),
    };

    /// <summary>
    /// The size 23888932 is that of Providers(1_000_000): 43 bytes around the list, 17 for each
    /// entry, 5888890 digits and 999999 commas. A change to that text changes the number. Such a
    /// body is refused for its size, whereas 65 sections fit the size and are refused for their
    /// count. A section asked for twice is answered once. The nested body is the last arm of Body,
    /// which also catches a mistyped name.
    /// </summary>
    [Theory]
    [InlineData("sound", HttpStatusCode.OK, """{"offers":{"version":2,"config":{"a":1}}}""")]
    [InlineData("the most sections", HttpStatusCode.OK, "{}")]
    [InlineData("too many sections", HttpStatusCode.BadRequest, "the request asks for 65 sections, more than the 64 one request may")]
    [InlineData("a million sections", HttpStatusCode.RequestEntityTooLarge, "the body is 23888932 bytes, more than the 65536 a request may be")]
    [InlineData("repeated key", HttpStatusCode.BadRequest, "the body is not JSON without repeated keys")]
    [InlineData("repeated key inside", HttpStatusCode.BadRequest, "the body is not JSON without repeated keys")]
    [InlineData("invalid UTF-8", HttpStatusCode.BadRequest, "the body is not valid UTF-8")]
    [InlineData("not JSON", HttpStatusCode.BadRequest, "the body is not JSON without repeated keys")]
    [InlineData("no configs", HttpStatusCode.BadRequest, "the body must be a JSON object with a \"configs\" array")]
    [InlineData("nested 1000 deep", HttpStatusCode.BadRequest, "the body is not JSON without repeated keys")]
    public async Task Each_body_gets_its_answer_or_400_or_413_with_the_reason(string what, HttpStatusCode status, string text)
    {
        var (answered, reply) = await Post(Body(what));
        Assert.True(answered == status, $"{what}: {answered} {reply}");
        // Only the start is compared, as a refusal ends with a line break.
        Assert.StartsWith(text, reply);
    }

    [Fact]
    public async Task A_body_longer_than_the_limit_without_a_declared_length_is_refused_at_the_limit()
    {
        // About 2.3 MB, far over the 65536 bytes allowed.
        using var content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(Providers(100_000))));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.Address + ConfigServer.RequestPath) { Content = content };
        // A memory stream has a known length that would be sent in the header. Chunked transfer
        // leaves it out, so the server must count as it reads, and its message can name only the
        // limit.
        request.Headers.TransferEncodingChunked = true;
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("the body is more than the 65536 bytes a request may be\n", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Sections_that_make_an_answer_over_the_limit_are_refused_and_a_section_file_over_it_is_skipped()
    {
        // Each section is a little over 600000 bytes: one fits into an answer of 1048576 bytes,
        // two together do not.
        var big = "{\"version\": 1, \"config\": {\"text\": \"" + new string('x', 600_000) + "\"}}";
        File.WriteAllText(Path.Combine(_sections.FullName, "big1.json"), big);
        File.WriteAllText(Path.Combine(_sections.FullName, "big2.json"), big);
        // Spaces after the value are legal JSON, so the file's size is the only reason to skip it.
        File.WriteAllText(Path.Combine(_sections.FullName, "huge.json"), big.Replace("600000", "") + new string(' ', ConfigServer.MaxAnswerBytes));

        // The section files were added after the server started, so it has to find them while
        // running.
        var (status, text) = await Post("""{"configs": [{"provider": "big1"}, {"provider": "big2"}]}"""u8.ToArray());
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal("the sections asked for make more than the 1048576 bytes an answer may be\n", text);

        // The section over the limit is left out without an error, and the other one is still
        // answered.
        var (one, answer) = await Post("""{"configs": [{"provider": "big1"}, {"provider": "huge"}]}"""u8.ToArray());
        Assert.Equal(HttpStatusCode.OK, one);
        Assert.StartsWith("{\"big1\":", answer);
        Assert.DoesNotContain("huge", answer);
    }
}
