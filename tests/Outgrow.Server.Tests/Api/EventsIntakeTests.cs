/*
 * Posts event batches to a running server and checks the answer along with the number of events
 * stored afterwards. Covered are repeated batches, malformed ones, bodies over the byte limit and
 * a wrong content type. Malformed bodies are written as raw JSON, since typed events could not
 * express them, and most are built around the Good entry. Each test starts its own server, so the
 * stored count begins at zero.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Outgrow.Wire;

namespace Outgrow.Server.Tests.Api;

public sealed class EventsIntakeTests
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    [Fact]
    public async Task ABatchPostedTwiceIsStoredOnce()
    {
        await using var server = await RunningServer.StartAsync();
        // Fifty events one second apart, going back from Now. The same list is posted twice below,
        // so both posts carry the same event ids.
        var batch = Enumerable.Range(0, 50).Select(i => Events.Level("tap_to_play", i + 1, Now.AddSeconds(-i))).ToList();
        // The copy made by with keeps the event id and adds user properties, so the batch also
        // covers an event that has them.
        batch[3] = batch[3] with { UserProperties = new() { ["app_version"] = "20000", ["last_login"] = "359" } };

        var first = await (await server.PostEventsAsync(batch)).Content.ReadFromJsonAsync(WireJson.Default.EventBatchAnswer);
        var retry = await server.PostEventsAsync(batch);
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        var second = await retry.Content.ReadFromJsonAsync(WireJson.Default.EventBatchAnswer);

        // Stored and duplicates add up to received: 50 + 0 the first time, 0 + 50 on the retry.
        // The retry still answers 200, so a client can tell that its events have arrived.
        Assert.Equal((50, 50, 0), (first!.Received, first.Stored, first.Duplicates));
        Assert.Equal((50, 0, 50), (second!.Received, second.Stored, second.Duplicates));
        Assert.Equal(50, server.StoredEvents());
    }

    /// <summary>
    /// A single entry, not a batch: callers put the brackets around it. They replace the id ok1
    /// wherever several copies must differ.
    /// </summary>
    private const string Good = """{"eventId":"ok1","name":"tap_to_play","parameters":{},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}""";

    /// <summary>
    /// Pairs a reason, used in the failure message, with the body to post. The size rows hold a
    /// name of 65 characters, a value of 101, 26 parameters and 501 events. Those 501 get ids e0 to
    /// e500, so that row is about the count and not about repeated ids. In the parameters row,
    /// three braces are one literal brace around an inserted value.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not JSON", "[{" },
        { "an object, not an array", Good },
        { "an entry that is not an object", $"[{Good}, 7]" },
        { "a null entry", $"[{Good}, null]" },
        { "a missing field", """[{"eventId":"a","name":"n","parameters":{},"installId":"i","time":"2026-12-24T10:00:00Z"}]""" },
        { "a null name", """[{"eventId":"a","name":null,"parameters":{},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "a number as parameter", """[{"eventId":"a","name":"n","parameters":{"value":0.4},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "a time that is no time", """[{"eventId":"a","name":"n","parameters":{},"installId":"i","sessionId":"s","time":"yesterday"}]""" },
        { "a time not in UTC", """[{"eventId":"a","name":"n","parameters":{},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00+02:00"}]""" },
        { "a time far ahead", """[{"eventId":"a","name":"n","parameters":{},"installId":"i","sessionId":"s","time":"2099-01-01T00:00:00Z"}]""" },
        { "a name too long", $$"""[{"eventId":"a","name":"{{new string('n', 65)}}","parameters":{},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "a name with a quote", """[{"eventId":"a","name":"x'; DROP TABLE events; --","parameters":{},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "an empty event id", """[{"eventId":"","name":"n","parameters":{},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "a parameter value too long", $$"""[{"eventId":"a","name":"n","parameters":{"k":"{{new string('v', 101)}}"},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "too many parameters", $$"""[{"eventId":"a","name":"n","parameters":{{{string.Join(',', Enumerable.Range(0, 26).Select(i => $"\"k{i}\":\"v\""))}}},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "a user property key that is no name", """[{"eventId":"a","name":"n","parameters":{},"userProperties":{"1st":"x"},"installId":"i","sessionId":"s","time":"2026-12-24T10:00:00Z"}]""" },
        { "too many events", "[" + string.Join(',', Enumerable.Range(0, 501).Select(i => Good.Replace("ok1", "e" + i, StringComparison.Ordinal))) + "]" },
    };

    /// <summary>Each bad batch also holds a good event: a refused batch stores none of it.</summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task AMalformedBatchIsRefusedWithNothingStored(string why, string body)
    {
        await using var server = await RunningServer.StartAsync();
        // Puts a good entry in front of the bad one: [X] becomes [good,X]. Two bodies go out
        // unchanged: the two-character broken text, and the bare object, which has no opening
        // bracket to insert after.
        string mixed = body.StartsWith('[') && body.Length > 2 ? "[" + Good.Replace("ok1", "good", StringComparison.Ordinal) + "," + body[1..] : body;
        var response = await server.PostEventsAsync(mixed);
        // Uses True rather than Equal so that the message can name the failing row.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{why}: {response.StatusCode}");
        // MediaType leaves out parameters such as the charset, so only the problem type itself is
        // compared.
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(0, server.StoredEvents());
    }

    [Fact]
    public async Task AnOversizedBatchIsRefusedWith413WhetherItsLengthIsDeclaredOrNot()
    {
        await using var server = await RunningServer.StartAsync();
        // Within the event count, over the byte limit: long ids and values.
        var big = Enumerable.Range(0, 480).Select(i => Events.Make("n", Now, parameters: Enumerable.Range(0, 25)
            .ToDictionary(k => "k" + k, _ => new string('v', 100)))).ToList();
        // The values alone come to 480 * 25 * 100 = 1,200,000 characters, while 480 events stay
        // below the refused count of 501. The 413 is thus due to size.
        var declared = await server.PostEventsAsync(big);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, declared.StatusCode);

        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(big, WireJson.Default.ListAnalyticsEvent);
        // Makes sure the sample really is over the limit, so that a raised limit fails here and
        // not in a puzzling status check.
        Assert.True(json.Length > EventLimits.MaxBatchBytes);
        // StreamContent cannot work out a length for a stream that does not seek, so no
        // Content-Length is sent. The server has to notice the excess while reading the body.
        var chunked = new StreamContent(new UnknownLengthStream(json));
        chunked.Headers.ContentType = new("application/json");
        var streamed = await server.Client.PostAsync(Routes.Events, chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamed.StatusCode);
        Assert.Equal(0, server.StoredEvents());
    }

    [Fact]
    public async Task OnlyJsonIsTaken()
    {
        await using var server = await RunningServer.StartAsync();
        // The body is a JSON array and only the declared type is wrong, so the 415 comes from the
        // header and not from the content.
        var response = await server.Client.PostAsync(Routes.Events, new StringContent("[" + Good + "]", Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Equal(0, server.StoredEvents());
    }

    /// <summary>A body whose length is not known ahead, so it goes chunked.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// MemoryStream normally reports true here, and StreamContent would then compute and
        /// declare the length.
        /// </summary>
        public override bool CanSeek => false;
    }
}
