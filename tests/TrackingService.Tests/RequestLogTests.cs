/*
 * Fills a service's request log through refused requests, then checks how the log is paged and
 * that stored bodies are redacted. The paging test reads pages through PageAsync, which returns
 * the ids and the cursor for the next page. The redaction test sends one body per case in several
 * content types and searches the stored text for each written form of the secret.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Snugfit.Testing;

namespace TrackingService.Tests;

/// <summary>The request log comes in pages, and no stored body holds the secret, whatever its type.</summary>
public sealed class RequestLogTests
{
    [Fact]
    public async Task The_log_is_paged_with_a_default_and_a_cap()
    {
        using var service = new TrackingServiceProcess();
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        // Refused requests are logged too, and are the cheapest to make.
        await Task.WhenAll(Enumerable.Range(0, 1050).Select(async _ =>
        {
            using var response = await service.PostRawAsync("initialize", TrackingServiceProcess.Envelope("1001", "wrong"));
        }));

        // Of 1050 entries the default page holds 100 and the capped one 1000 although 5000 were
        // asked for; after the first page 950 remain, which fit a limit of 1000, so no cursor
        // follows.
        var (first, next) = await PageAsync(http, "/requests");
        var (capped, _) = await PageAsync(http, "/requests?limit=5000");
        var (rest, end) = await PageAsync(http, "/requests?limit=1000&after=" + next);
        using var zero = await http.GetAsync("/requests?limit=0");
        using var bad = await http.GetAsync("/requests?after=x");

        Assert.Equal(100, first.Count);
        Assert.Equal(1000, capped.Count);
        Assert.Equal(950, rest.Count);
        Assert.Null(end);
        // The cursor is exclusive: if the first page ends at id 100, the next starts at 101, with
        // no gap or repeat.
        Assert.Equal(first[^1] + 1, rest[0]);
        Assert.Equal(HttpStatusCode.BadRequest, zero.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // The count is above the cap of one page, so this also shows that the helper returns the
        // entire log.
        Assert.Equal(1050, service.GetRequests("initialize").Count);
    }

    /// <summary>
    /// SECRET and SECRET_ESCAPED are replaced in the test. The value another-secret-value is never
    /// configured as the secret, so only its field name can give it away, even nested or written as
    /// secret%4Bey, where %4B is K.
    /// </summary>
    public static readonly TheoryData<string, string> Bodies = new()
    {
        { "application/json", """{"gameId":1001,"secretKey":"SECRET","deviceId":"d"}""" },
        { "application/json", """{"gameId":1001,"nested":{"secretKey":"another-secret-value"},"note":"SECRET"}""" },
        { "text/plain", "gameId=1001&secretKey=SECRET&deviceId=d" },
        { "text/plain", "here is the key: SECRET, and escaped: SECRET_ESCAPED" },
        { "multipart/form-data; boundary=XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"secretKey\"\r\n\r\nSECRET\r\n--XyZ--\r\n" },
        { "application/xml", "<r><secretKey>SECRET</secretKey></r>" },
        { "application/x-www-form-urlencoded", "gameId=1001&secret%4Bey=another-secret-value&x=SECRET_ESCAPED" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task The_secret_is_redacted_from_every_stored_body(string contentType, string body)
    {
        // The slash, spaces, ampersand and quotes make the plain, URL-escaped and JSON-escaped
        // forms all differ.
        const string secret = "s3cret/with spaces&symbols=\"quoted\"";
        using var service = new TrackingServiceProcess(secretKey: secret);
        // The longer marker goes first because it contains the shorter one. The secret's raw
        // quotes also leave the JSON bodies malformed, so redaction has to work on text that does
        // not parse.
        var text = body.Replace("SECRET_ESCAPED", Uri.EscapeDataString(secret)).Replace("SECRET", secret);
        using var http = new HttpClient();
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        using var response = await http.PostAsync(service.BaseUrl + "/initialize", content);

        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        var stored = Assert.Single(service.GetRequests("initialize"));
        Assert.DoesNotContain(secret, stored);
        Assert.DoesNotContain(Uri.EscapeDataString(secret), stored);
        // The slice drops the quotes around the serialized string, leaving the escaped form as it
        // would stand inside a longer text.
        Assert.DoesNotContain(JsonSerializer.Serialize(secret)[1..^1], stored);
        Assert.DoesNotContain("another-secret-value", stored);
        Assert.Contains("redacted", stored);
    }

    /// <summary>
    /// Throws on a refused request, so the bad queries are sent without it. A null cursor means the
    /// answer had no X-Next-After header.
    /// </summary>
    private static async Task<(List<long> Ids, string? NextAfter)> PageAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var ids = document.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetInt64()).ToList();
        return (ids, response.Headers.TryGetValues("X-Next-After", out var values) ? values.Single() : null);
    }
}
