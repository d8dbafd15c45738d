/*
 * Exercises the cross-promotion answer and the creative downloads over real HTTP, with a
 * RunningServer per test so that edits to one data folder do not reach another test. The main test
 * follows the answer from its raw JSON keys to the typed promotion and on to the download of each
 * creative. PngSize then walks those bytes chunk by chunk and returns the size that the video
 * check needs. The remaining tests cover refused queries, the platform filter, a list edited while
 * the server runs, and file names that must not be served.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Outgrow.Wire;

namespace Outgrow.Server.Tests.Api;

public sealed class PromotionTests
{
    [Fact]
    public async Task TheAnswerHasThePromotionShapeAndEveryCreativeIsServedAsAPng()
    {
        await using var server = await RunningServer.StartAsync();
        var response = await server.Client.GetAsync(Routes.CrossPromotion + "?PackageName=games.outgrow.lanternhop&Platform=0");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // The keys exactly as the game reads them.
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Sequences are compared in order, so a renamed, missing, extra or moved key fails here.
        Assert.Equal(["PackageName", "Name", "Description", "Icon", "Bonus", "Platform", "Url", "App"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        // This looks at the first entry only, and an empty App array would throw rather than pass.
        Assert.Equal(["Version", "Id", "PackageName", "Name", "Description", "Icon", "Bonus", "Platform", "Url", "Creative", "Type"],
            doc.RootElement.GetProperty("App")[0].EnumerateObject().Select(p => p.Name));

        var promotion = JsonSerializer.Deserialize(doc.RootElement, WireJson.Default.AppPromotion)!;
        // The asking game is never promoted to itself.
        Assert.Equal(["games.outgrow.pebbledrift", "games.outgrow.mossquarry", "games.outgrow.kettlerally"], promotion.App.Select(a => a.PackageName));
        // The frame check in the loop runs for videos only, so without this line a list with no
        // video would skip it unnoticed.
        Assert.Contains(promotion.App, a => a.Type == CreativeType.Video);
        foreach (var game in promotion.App)
        {
            Assert.Contains('?', game.Url);
            var creative = new Uri(game.Creative);
            // Authority is host and port. The port differs from run to run, so the address of a
            // creative has to follow the one the server really listens on.
            Assert.Equal(server.Client.BaseAddress!.Authority, creative.Authority);
            var file = await server.Client.GetAsync(creative);
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            Assert.Equal(CreativeFormats.ImageContentType, file.Content.Headers.ContentType?.MediaType);
            var (width, height) = PngSize(await file.Content.ReadAsByteArrayAsync());
            // A strip needs a whole number of frames and at least two: 256x64 gives 4 and passes,
            // 64x64 gives 1 and fails, 100x64 leaves a remainder of 36 and fails.
            if (game.Type == CreativeType.Video)
                Assert.True(width % height == 0 && width / height > 1, $"{game.Name}: a video is a strip of square frames, not {width}x{height}");
        }
    }

    /// <summary>
    /// In turn: no package name, an empty one, one with path characters, no platform, and a
    /// platform that is not a number.
    /// </summary>
    [Theory]
    [InlineData("?Platform=0")]
    [InlineData("?PackageName=&Platform=0")]
    [InlineData("?PackageName=a/../b&Platform=0")]
    [InlineData("?PackageName=games.outgrow.arena")]
    [InlineData("?PackageName=games.outgrow.arena&Platform=zero")]
    public async Task AMissingOrMalformedQueryIsRefused(string query)
    {
        await using var server = await RunningServer.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync(Routes.CrossPromotion + query)).StatusCode);
    }

    [Fact]
    public async Task AnotherPlatformGetsNoGamesAndAnEditedListIsServedAtOnce()
    {
        await using var server = await RunningServer.StartAsync();
        // GetFromJsonAsync throws on an error status, so an unmatched platform must still get a
        // success answer with an empty list.
        var other = await server.Client.GetFromJsonAsync(Routes.CrossPromotion + "?PackageName=x&Platform=1", WireJson.Default.AppPromotion);
        Assert.Empty(other!.App);

        // The file is replaced while the server runs. The entry has no Name, Url or Platform, and
        // platform 0 must get it all the same.
        await File.WriteAllTextAsync(server.Data.PromotionFile, """
            { "App": [ { "Version": 3, "Id": 9, "PackageName": "p.q", "Creative": "https://cdn.invalid/x.png", "Type": 0 } ] }
            """);
        var edited = await server.Client.GetFromJsonAsync(Routes.CrossPromotion + "?PackageName=x&Platform=0", WireJson.Default.AppPromotion);
        var game = Assert.Single(edited!.App);
        Assert.Equal((3, "https://cdn.invalid/x.png"), (game.Version, game.Creative));
    }

    /// <summary>
    /// An encoded slash keeps the dots within one path segment, so the client does not fold them
    /// away before sending.
    /// </summary>
    [Theory]
    [InlineData("..%2Fads.json")]
    [InlineData("%2E%2E%2Fpromotion.json")]
    [InlineData("ads.json")]
    [InlineData("missing.png")]
    [InlineData(".hidden.png")]
    [InlineData("promo-pebble-drift.png%00.txt")]
    public async Task OnlyCreativesOfTheFolderAreServed(string file)
    {
        await using var server = await RunningServer.StartAsync();
        // The hidden file really exists, so its refusal cannot be put down to a missing file.
        await File.WriteAllTextAsync(Path.Combine(server.Data.Creatives, ".hidden.png"), "x");
        var response = await server.Client.GetAsync(Routes.Creatives + file);
        // Kestrel itself refuses a NUL in the path (400); everything else reaches the check (404).
        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.BadRequest });
    }

    /// <summary>Reads a PNG's size and checks what a decoder needs: chunk order, a sound zlib stream of the right length, a valid CRC.</summary>
    private static (int Width, int Height) PngSize(byte[] png)
    {
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk (4 length, 4 type, 13 data, 4
        // CRC), so the reads at 16 and 20 stay in range.
        Assert.True(png.Length > 33 && png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        // IHDR data starts at 8 + 4 + 4 = 16 with the width, followed by the height, both
        // big-endian.
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        int at = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            types.Add(type);
            if (type == "IDAT")
                idat.Write(png, at + 8, length);
            if (type == "IEND")
                Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png.AsSpan(at + 8, 4).ToArray()); // the CRC every IEND has
            // The length field counts the data alone; the other 12 bytes are length, type and CRC.
            // From 8, an IHDR of 13 bytes leads to 33.
            at += 12 + length;
        }
        // This is stricter than the PNG format: a second IDAT or an optional chunk fails too.
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        // Each row is one filter byte plus four bytes per pixel, so 2x3 must inflate to 3 * (1 +
        // 8) = 27 bytes. An image with another pixel layout fails here.
        Assert.Equal(height * (1 + (width * 4)), inflated.Length);
        return (width, height);
    }
}
