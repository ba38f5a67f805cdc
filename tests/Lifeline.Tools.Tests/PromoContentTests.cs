/*
 * Checks what the promo server serves when nothing is meant to go wrong: app descriptors, remote
 * settings, echoed text, images and videos. The tests share one server through the class fixture,
 * and each opens its own HTTP client and sends plain GET or HEAD requests. Descriptor tests follow
 * the links they find, passing each through OnServer before downloading it and then through
 * AssertPng or AssertMp4. Those two look at a few fixed byte positions instead of decoding; one
 * image test uses a real decoder to compare colours.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json;

namespace Lifeline.Tools.Tests;

public sealed class PromoContentTests(PromoServerFixture fixture) : IClassFixture<PromoServerFixture>
{
    /// <summary>
    /// The order matters: the test compares this array with the property names in document order,
    /// so a reordered, missing or extra key fails.
    /// </summary>
    static readonly string[] VideoItemKeys = ["AppTitle", "VideoURL", "IconURL", "LoadingImageURL", "Id", "AccountName", "IsFullScreen", "IsLoading"];

    ServerProcess Server => fixture.Server;

    [Fact]
    public void First_line_is_a_loopback_base_address()
    {
        Assert.Equal("http", Server.BaseAddress.Scheme);
        Assert.Equal("127.0.0.1", Server.BaseAddress.Host);
        // The address must carry the port the server really bound, since port 0 is just a request
        // for a free one.
        Assert.NotEqual(0, Server.BaseAddress.Port);
        Assert.Equal("/", Server.BaseAddress.AbsolutePath);
    }

    [Fact]
    public async Task Video_descriptor_lists_the_apps_with_every_key_and_media_that_download()
    {
        // The argument is the client's time limit in seconds; this test downloads several media
        // files, so it gets a longer one.
        using var client = PromoServerFixture.Client(10);
        using var doc = JsonDocument.Parse(await client.GetStringAsync(Server.Url("/promo/video.json")));
        JsonElement root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("Version").GetInt32());
        JsonElement[] items = root.GetProperty("AppsList-Android").EnumerateArray().ToArray();
        Assert.Equal(4, items.Length);
        // Equal counts before and after Distinct mean that no two apps share an Id.
        Assert.Equal(items.Length, items.Select(i => i.GetProperty("Id").GetString()).Distinct().Count());

        foreach (JsonElement item in items)
        {
            Assert.Equal(VideoItemKeys, item.EnumerateObject().Select(p => p.Name));
            // Flags are the strings "Yes" and "No", not JSON booleans, so a change of type is
            // caught here before the values are compared.
            Assert.All(item.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
            Assert.Contains(item.GetProperty("IsFullScreen").GetString(), new[] { "Yes", "No" });
            Assert.Contains(item.GetProperty("IsLoading").GetString(), new[] { "Yes", "No" });

            AssertMp4(await client.GetByteArrayAsync(OnServer(item, "VideoURL")));
            AssertPng(await client.GetByteArrayAsync(OnServer(item, "IconURL")), out _, out _);
            // A "-" marks an app without a promotion image. It is not a URL, so OnServer would
            // throw on it.
            if (item.GetProperty("LoadingImageURL").GetString() != "-")
                AssertPng(await client.GetByteArrayAsync(OnServer(item, "LoadingImageURL")), out _, out _);
        }

        // The flag combinations that the promotions choose by, and one app without a promotion image.
        var flags = items.Select(i => (i.GetProperty("IsFullScreen").GetString(), i.GetProperty("IsLoading").GetString())).ToHashSet();
        // Two flags with two values each give 2 x 2 = 4 pairs, so four distinct pairs from four
        // items means each combination occurs once.
        Assert.Equal(4, flags.Count);
        Assert.Single(items, i => i.GetProperty("LoadingImageURL").GetString() == "-");
    }

    /// <summary>
    /// Both descriptors must keep the two platform lists in step. Titles are compared as sequences,
    /// so the order must match as well as the content, while the iOS ids have to parse as whole
    /// numbers and be unique.
    /// </summary>
    [Theory]
    [InlineData("/promo/video.json")]
    [InlineData("/promo/moreapps.json")]
    public async Task The_ios_list_holds_the_same_apps_under_numeric_app_store_ids(string path)
    {
        using var client = PromoServerFixture.Client(10);
        using var doc = JsonDocument.Parse(await client.GetStringAsync(Server.Url(path)));
        JsonElement[] android = doc.RootElement.GetProperty("AppsList-Android").EnumerateArray().ToArray();
        JsonElement[] ios = doc.RootElement.GetProperty("AppsList-iOS").EnumerateArray().ToArray();
        Assert.Equal(android.Select(i => i.GetProperty("AppTitle").GetString()), ios.Select(i => i.GetProperty("AppTitle").GetString()));
        Assert.All(ios, i => Assert.True(long.TryParse(i.GetProperty("Id").GetString(), out _), "an App Store id is a number"));
        Assert.Equal(ios.Length, ios.Select(i => i.GetProperty("Id").GetString()).Distinct().Count());
    }

    [Fact]
    public async Task More_apps_descriptor_uses_its_own_image_key()
    {
        using var client = PromoServerFixture.Client(10);
        using var doc = JsonDocument.Parse(await client.GetStringAsync(Server.Url("/promo/moreapps.json")));
        JsonElement[] items = doc.RootElement.GetProperty("AppsList-Android").EnumerateArray().ToArray();
        Assert.Equal(4, items.Length);
        foreach (JsonElement item in items)
        {
            // The key here is "IconUrl", while the video descriptor spells it "IconURL". JSON
            // property lookup is case-sensitive, so the two are not interchangeable.
            Assert.Equal(new[] { "AppTitle", "IconUrl", "Id" }, item.EnumerateObject().Select(p => p.Name));
            AssertPng(await client.GetByteArrayAsync(OnServer(item, "IconUrl")), out _, out _);
        }
    }

    /// <summary>
    /// The rows cover a negative version, an empty list, and a query without a version, for which
    /// the descriptor reports 1.
    /// </summary>
    [Theory]
    [InlineData("/promo/video.json?version=7&apps=2", 7, 2)]
    [InlineData("/promo/video.json?version=-3&apps=0", -3, 0)]
    [InlineData("/promo/moreapps.json?apps=3", 1, 3)]
    public async Task Descriptor_version_and_app_count_follow_the_query(string path, int version, int apps)
    {
        using var client = PromoServerFixture.Client();
        using var doc = JsonDocument.Parse(await client.GetStringAsync(Server.Url(path)));
        Assert.Equal(version, doc.RootElement.GetProperty("Version").GetInt32());
        Assert.Equal(apps, doc.RootElement.GetProperty("AppsList-Android").GetArrayLength());
    }

    /// <summary>
    /// With apps=0 the regular list is empty, so the single item found must be the one that self
    /// added. The value 1 selects the built-in id, and the other row shows a value being used as
    /// the id itself.
    /// </summary>
    [Theory]
    [InlineData("/promo/video.json?apps=0&self=1", "com.lifeline.ambulancerescue")]
    [InlineData("/promo/moreapps.json?apps=0&self=com.example.other", "com.example.other")]
    public async Task Self_adds_the_running_app_as_the_last_item(string path, string id)
    {
        using var client = PromoServerFixture.Client();
        using var doc = JsonDocument.Parse(await client.GetStringAsync(Server.Url(path)));
        JsonElement item = Assert.Single(doc.RootElement.GetProperty("AppsList-Android").EnumerateArray().ToArray());
        Assert.Equal(id, item.GetProperty("Id").GetString());
    }

    [Fact]
    public async Task Echo_serves_the_given_text_as_it_is()
    {
        // Valid JSON but an unusual descriptor: Version is a string and the item has no flags. The
        // exact comparison below shows that the server does not parse and rewrite it.
        const string odd = "{\"Version\":\"12\",\"AppsList-Android\":[{\"AppTitle\":\"No flags\"}]}";
        using var client = PromoServerFixture.Client();
        using var response = await client.GetAsync(Server.Url("/echo?body=" + Uri.EscapeDataString(odd)));
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(odd, await response.Content.ReadAsStringAsync());
        // Query values are decoded as form data: %2F becomes a slash and + becomes a space, hence
        // "a b".
        using var text = await client.GetAsync(Server.Url("/echo?type=text%2Fplain&body=a+b"));
        Assert.Equal("text/plain", text.Content.Headers.ContentType?.MediaType);
        Assert.Equal("a b", await text.Content.ReadAsStringAsync());
        // The type decodes to text holding a CR LF, which would begin a second header line if
        // copied into the response, so a 400 is expected.
        using var bad = await client.GetAsync(Server.Url("/echo?type=text%2Fplain%0D%0AX-Evil:%201"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Theory]
    [InlineData("/promo/video.json?apps=5")]
    [InlineData("/promo/video.json?version=1.5")]
    [InlineData("/promo/moreapps.json?apps=-1")]
    public async Task Bad_descriptor_query_is_a_400_with_one_line(string path)
    {
        using var client = PromoServerFixture.Client();
        using var response = await client.GetAsync(Server.Url(path));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Empty pieces are dropped, so a trailing newline still counts as one line.
        Assert.Single((await response.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task Remote_settings_hold_the_ad_keys_and_take_overrides()
    {
        using var client = PromoServerFixture.Client();
        using (var doc = JsonDocument.Parse(await client.GetStringAsync(Server.Url("/remote/settings.json"))))
        {
            string sequence = doc.RootElement.GetProperty("AdsSequence").GetString()!;
            // The default sequence is one string of 32 comma-separated numbers, each from 0 to 3,
            // rather than a JSON array.
            Assert.Equal(32, sequence.Split(',').Length);
            Assert.All(sequence.Split(','), n => Assert.InRange(int.Parse(n), 0, 3));
            Assert.Equal(1, doc.RootElement.GetProperty("AdsAmount").GetInt32());
        }
        // Covers three cases at once: a numeric setting stays a JSON number when overridden, %2C
        // is decoded to a comma inside the sequence, and a key missing from the defaults' checks
        // above, Extra, comes back as a string.
        using (var doc = JsonDocument.Parse(await client.GetStringAsync(Server.Url("/remote/settings.json?AdsAmount=0&AdsSequence=3%2C2%2C1%2C0&Extra=on"))))
        {
            Assert.Equal(0, doc.RootElement.GetProperty("AdsAmount").GetInt32());
            Assert.Equal("3,2,1,0", doc.RootElement.GetProperty("AdsSequence").GetString());
            Assert.Equal("on", doc.RootElement.GetProperty("Extra").GetString());
        }
    }

    [Theory]
    [InlineData("icon-0.png", 192, 192)]
    [InlineData("promo-3.png", 640, 360)]
    public async Task Images_are_pngs_of_their_size(string name, int width, int height)
    {
        using var client = PromoServerFixture.Client();
        using var response = await client.GetAsync(Server.Url("/media/" + name));
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        AssertPng(await response.Content.ReadAsByteArrayAsync(), out int w, out int h);
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public async Task Each_app_has_images_of_its_own_colour_that_decode()
    {
        using var client = PromoServerFixture.Client();
        var backgrounds = new HashSet<(byte, byte, byte)>();
        for (int i = 0; i < 4; i++)
        {
            foreach (string kind in new[] { "icon", "promo" })
            {
                // Asking for RGBA fixes the layout at four bytes per pixel whatever the file
                // stores, which the index arithmetic below depends on.
                var image = StbImageSharp.ImageResult.FromMemory(
                    await client.GetByteArrayAsync(Server.Url($"/media/{kind}-{i}.png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                // Just inside the light border, the app's own background colour.
                int at = (10 * image.Width + 10) * 4;
                // The pixel at x = 10, y = 10 must be opaque. In a 192-pixel-wide icon its red
                // byte is at (10 * 192 + 10) * 4 = 7720 and its alpha at 7723.
                Assert.Equal(255, image.Data[at + 3]);
                // Icons alone feed the set, so the final count of 4 says that the four icons
                // differ from each other; promo images are not compared by colour.
                if (kind == "icon") backgrounds.Add((image.Data[at], image.Data[at + 1], image.Data[at + 2]));
                // Byte 8 is the red value of the third pixel in the top row.
                Assert.Equal((byte)250, image.Data[4 * 2]); // the border
            }
        }
        Assert.Equal(4, backgrounds.Count);
    }

    [Fact]
    public async Task Big_video_is_about_two_megabytes_and_arrives_whole()
    {
        using var client = PromoServerFixture.Client(10);
        using var response = await client.GetAsync(Server.Url("/media/big.mp4"));
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        // Compares the declared length with the bytes received, so a wrong header or a short body
        // shows up.
        Assert.Equal(response.Content.Headers.ContentLength, bytes.Length);
        Assert.InRange(bytes.Length, 1_500_000, 3_000_000);
        AssertMp4(bytes);
        // The last app's video and big.mp4 must be the same bytes, so the descriptor run also
        // covers a large download.
        Assert.Equal(bytes, await client.GetByteArrayAsync(Server.Url("/media/video-3.mp4")));
    }

    [Fact]
    public async Task Hello_text_and_head_requests()
    {
        using var client = PromoServerFixture.Client();
        Assert.StartsWith("Hello", await client.GetStringAsync(Server.Url("/hello.txt")));
        // A HEAD answer has no body, so the size can come from the header alone. If the header is
        // missing, the 0 substituted below falls outside the range and fails the test.
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, Server.Url("/media/big.mp4")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.InRange(head.Content.Headers.ContentLength ?? 0, 1_500_000, 3_000_000);
    }

    /// <summary>
    /// Reads a link from a descriptor item and requires its host and port to be those of the
    /// running server, so a test cannot pass by downloading from somewhere else. A relative link
    /// fails too, because the Uri constructor expects an absolute one.
    /// </summary>
    Uri OnServer(JsonElement item, string key)
    {
        var uri = new Uri(item.GetProperty(key).GetString()!);
        Assert.Equal(Server.BaseAddress.Authority, uri.Authority);
        return uri;
    }

    /// <summary>
    /// Checks the frame of a PNG and reads its size from the header. It does not decode pixels or
    /// verify checksums, so it shows that the file starts and ends properly, not that the image is
    /// intact.
    /// </summary>
    internal static void AssertPng(byte[] bytes, out int width, out int height)
    {
        // 33 bytes are the 8-byte signature plus the 25-byte IHDR chunk: length 4, type 4, data
        // 13, checksum 4.
        Assert.True(bytes.Length > 33, "too short for a PNG");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        // IHDR data starts at byte 16, after the signature, chunk length and type; width and
        // height are its first two big-endian integers.
        width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        // A PNG ends with the IEND type followed by a 4-byte checksum, so the type begins 8 bytes
        // from the end.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
    }

    /// <summary>
    /// An MP4 is a run of boxes, each starting with a 4-byte big-endian size and a 4-byte type. The
    /// first must be ftyp; its size gives the offset of the second, which must be moov. With a
    /// first box of 32 bytes, the second type is read from bytes 36 to 39.
    /// </summary>
    static void AssertMp4(byte[] bytes)
    {
        Assert.True(bytes.Length > 1000, "too short for a video");
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));
        // Index at the front, so a player can start before the end has arrived.
        int first = BinaryPrimitives.ReadInt32BigEndian(bytes);
        Assert.Equal("moov", System.Text.Encoding.ASCII.GetString(bytes, first + 4, 4));
    }
}
