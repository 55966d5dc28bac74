/*
 * Runs a real CrossPromotionManager against a loopback HTTP server to check how the catalogue and
 * its icons are fetched, validated and stored. A test maps its replies first, then creates the
 * manager, runs frames until no request is pending, and reads the outcome from the shared
 * GamesInfo record, the server's list of requested paths and the cross-promotion log lines.
 * Replies must be mapped before frames run, because the manager sends its requests from the frame
 * loop. A reply given a Hold task stays open until that task completes, which lets a test fix the
 * order of arrival or observe the state between two answers.
 */
using System.Text;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Engine.Rendering;
using Hookline.Game.CrossPromo;
using Hookline.Game.Session;
using Hookline.Tests.Support;
using Xunit;
using Reply = Hookline.Tests.Support.LoopbackHttpServer.Reply;

namespace Hookline.Tests.Game.CrossPromo;

public class CrossPromotionManagerTests : CrossPromoFixture
{
    [Fact]
    public void Three_entries_with_maxLoads_two_fetch_the_first_two_icons_only()
    {
        // Icon C is served too, so its absence below comes from maxLoads and not from a failed
        // download.
        ServeCatalogue(Catalogue(", \"gamePlayAds\": true, \"isBanner\": true", "A", "B", "C"), "A", "B", "C");
        var m = NewManager(maxLoads: 2);
        Settle(m);

        Assert.Equal(CataloguePath, Server.Requested[0]);
        // Both icon requests can be in flight together, so their order of arrival is not fixed and
        // the paths are sorted before comparing.
        Assert.Equal(new[] { "/Icons/A.png", "/Icons/B.png" }, Server.Requested[1..].Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "A", "B", "C" }, Info.gamesData.Select(e => e.appName));
        // Red gives the red channel as 0 to 255, or -1 for no texture: A was served with 10, B
        // with 20, and C was not fetched.
        Assert.Equal(new[] { 10, 20, -1 }, Info.gamesData.Select(e => Red(e.appIcon)));
        Assert.Equal(("https://games.example/B", "1.0"), (Info.gamesData[1].appLink, Info.gamesData[1].appVersion));
        Assert.True(Info.gamePlayAds && Info.isBanner);
        Assert.False(Info.mainMenuAds || Info.levelselectionAds);
        Assert.Empty(PromoLog());
    }

    [Fact]
    public void Icons_arriving_in_the_other_order_each_land_on_their_own_entry()
    {
        // A's reply is held until SetResult, so B's icon must land first; a manager that filled
        // entries by order of arrival would put red 20 on entry A.
        var releaseA = new TaskCompletionSource();
        Server.Map(CataloguePath, Reply.Text(Catalogue("", "A", "B")))
              .Map("/Icons/A.png", new Reply(200, Png(10), Hold: releaseA.Task))
              .Map("/Icons/B.png", Reply.Bytes(Png(20)));
        var m = NewManager();
        RunUntil(() => Info.gamesData.Count == 2 && Info.gamesData[1].appIcon is not null);
        Assert.Null(Info.gamesData[0].appIcon);
        releaseA.SetResult();
        Settle(m);
        Assert.Equal(new[] { 10, 20 }, Info.gamesData.Select(e => Red(e.appIcon)));
    }

    [Fact]
    public void A_catalogue_without_a_key_leaves_that_switch_as_it_was()
    {
        // This switch starts true and is missing from the JSON, so it shows that a missing key is
        // skipped instead of being read as false.
        Info.mainMenuAds = true;
        ServeCatalogue("{\"gamesData\": [], \"isBanner\": true}");
        var m = NewManager();
        Settle(m);
        Assert.True(m.Fetched);
        Assert.False(Info.gamePlayAds);
        Assert.True(Info.mainMenuAds && Info.isBanner);
    }

    [Fact]
    public void Without_isDebug_the_built_in_https_address_replaces_the_scene_path()
    {
        // With the network off, the switch to the built-in address can be checked without a
        // request leaving the machine.
        Device.IsNetworkReachable = false;
        var m = NewManager();
        m.isDebug = false;
        Host.RunFrames(2);
        Assert.StartsWith("https://", m.serverPath);
        Assert.EndsWith("CrossPermotion/main/", m.serverPath);
        Assert.Equal(CrossPromotionManager.BuiltInServerPath, m.serverPath);
        // An offline device sends nothing and says why.
        Assert.Equal(new[] { "Cross-promotion catalogue not fetched: no network" }, PromoLog());
        Assert.Empty(Server.Requested);
    }

    /// <summary>
    /// Each row holds a label, the reply and the start of the expected log line. The wrong-type row
    /// puts a valid gamePlayAds of false before the bad gamesData, so applying the catalogue piece
    /// by piece would show up as a changed switch. The oversized row is well-formed JSON of
    /// 1,048,602 bytes, 26 over 1 MiB, so size is the reason it is refused.
    /// </summary>
    public static TheoryData<string, Reply, string> BadCatalogues => new()
    {
        { "404", Reply.Text("gone", 404), "Cross-promotion catalogue not fetched: HTTP/1.1 404 Not Found" },
        { "not JSON", Reply.Text("<html>captive portal</html>"), "Cross-promotion catalogue not read: Not valid JSON" },
        { "not an object", Reply.Text("[1, 2]"), "Cross-promotion catalogue not read: Expected a JSON object" },
        { "wrong type", Reply.Text("{\"gamePlayAds\": false, \"gamesData\": 5}"), "Cross-promotion catalogue not read: gamesData: expected an array" },
        { "oversized", Reply.Bytes(Encoding.UTF8.GetBytes("{\"gamesData\": [], \"x\": \"" + new string('x', 1024 * 1024) + "\"}")), "Cross-promotion catalogue not fetched: Response too large" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_catalogue_that_cannot_be_fetched_or_read_leaves_the_record_and_requests_no_icon(string why, Reply reply, string logLine)
    {
        // The label just names the row in the test output; the discard marks the parameter as
        // used.
        _ = why;
        var kept = new GamesData { appName = "Old", appLink = "https://games.example/Old" };
        Info.gamesData.Add(kept);
        Info.gamePlayAds = true;
        Server.Map(CataloguePath, reply);
        var m = NewManager();
        Settle(m);
        Assert.False(m.Fetched);
        // Compares by reference: the old entry object itself must survive, not an equal copy.
        Assert.Same(kept, Assert.Single(Info.gamesData));
        Assert.True(Info.gamePlayAds);
        Assert.Equal(new[] { CataloguePath }, Server.Requested);
        Assert.StartsWith(logLine, Assert.Single(PromoLog()));
    }

    [Fact]
    public void A_catalogue_server_that_never_answers_gives_up_after_ten_seconds()
    {
        // The request timeout runs on this manual clock, so ten seconds pass without waiting. It
        // has to be set before the manager sends its request, and Dispose puts the system clock
        // back.
        var time = new ManualTime();
        WebRequest.TimeProvider = time;
        Server.Map(CataloguePath, new Reply(200, [], Hold: new TaskCompletionSource().Task));
        var m = NewManager();
        Host.RunFrames(2); // the catalogue is asked for in the frame after the manager starts
        // The clock may be advanced only once the request has reached the server; advancing
        // earlier would use up the ten seconds before the timeout had begun.
        Assert.True(Server.WaitForRequests(1));
        Host.RunFrames(5);
        Assert.Equal(1, m.Pending);
        time.Advance(TimeSpan.FromSeconds(10));
        Settle(m);
        Assert.Equal(new[] { "Cross-promotion catalogue not fetched: Request timeout" }, PromoLog());
        Assert.Empty(Info.gamesData);
    }

    /// <summary>A PNG whose header claims 1x1 but whose data inflates to megabytes.</summary>
    static byte[] InflatingPng()
    {
        // The small image supplies a valid signature and a header claiming 1x1, so the header
        // passes the size limit and the excess shows up during inflation.
        var small = Png(1, 1, 1);
        var zeros = new MemoryStream();
        // The stream has to be closed before the bytes are taken, since closing writes the end of
        // the compressed data.
        using (var z = new System.IO.Compression.ZLibStream(zeros, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(new byte[8 * 1024 * 1024]);
        // Signature and IHDR from the real file, then one big IDAT and IEND.
        var outp = new MemoryStream();
        // The signature takes 8 bytes and the IHDR chunk 25: 4 for the length, 4 for the type, 13
        // of data and 4 for the CRC.
        outp.Write(small, 0, 8 + 25);
        WriteChunk(outp, "IDAT", zeros.ToArray());
        WriteChunk(outp, "IEND", []);
        return outp.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk as length, type, data and CRC. The length is big-endian and counts the
    /// data alone, so IEND gets a length of 0.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the decoder does not check CRCs
    }

    /// <summary>
    /// The size rows are one pixel over the limit in one direction. The truncated row keeps 40
    /// bytes: the 33 of signature and IHDR, then 7 of the next chunk, so the header still reads as
    /// 64x64 and the failure comes from the missing data.
    /// </summary>
    public static TheoryData<string, Reply, string> BadIcons => new()
    {
        { "404", Reply.Text("gone", 404), "Cross-promotion icon A not fetched: HTTP/1.1 404 Not Found" },
        { "a GIF", Reply.Bytes(Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00\x00\x00\x00;")), "Cross-promotion icon A rejected: not a PNG" },
        { "too wide", Reply.Bytes(Png(1, 1025, 1)), "Cross-promotion icon A rejected: 1025x1 is larger than 1024x1024" },
        { "too tall", Reply.Bytes(Png(1, 1, 1025)), "Cross-promotion icon A rejected: 1x1025 is larger than 1024x1024" },
        { "truncated", Reply.Bytes(Png(1, 64, 64)[..40]), "Cross-promotion icon A rejected: not a readable PNG" },
        { "inflates past its size", Reply.Bytes(InflatingPng()), "Cross-promotion icon A rejected: not a readable PNG: PNG data longer than its size" },
    };

    [Theory]
    [MemberData(nameof(BadIcons))]
    public void A_failed_icon_logs_one_line_and_leaves_its_entry_without_a_picture(string why, Reply reply, string logLine)
    {
        _ = why;
        // B is exactly 1024x1024, the largest size accepted, and must load even though A fails.
        Server.Map(CataloguePath, Reply.Text(Catalogue("", "A", "B")))
              .Map("/Icons/A.png", reply)
              .Map("/Icons/B.png", Reply.Bytes(Png(20, 1024, 1024)));
        var m = NewManager();
        Settle(m);
        Assert.Null(Info.gamesData[0].appIcon);
        Assert.Equal(20, Red(Info.gamesData[1].appIcon));
        Assert.StartsWith(logLine, Assert.Single(PromoLog()));
    }

    /// <summary>
    /// Slashes, question marks and hashes must be percent-encoded, or a name could climb out of the
    /// Icons folder or cut the path short. Dots are left as they are: the name ".." becomes
    /// "...png", which is an ordinary file name and not a parent folder.
    /// </summary>
    [Theory]
    [InlineData("../secret", "/Icons/..%2Fsecret.png")]
    [InlineData("../../etc/passwd", "/Icons/..%2F..%2Fetc%2Fpasswd.png")]
    [InlineData("a?b=1#c", "/Icons/a%3Fb%3D1%23c.png")]
    [InlineData("Rooftop Runner", "/Icons/Rooftop%20Runner.png")]
    [InlineData("..", "/Icons/...png")]
    public void An_app_name_is_escaped_into_one_path_segment_of_the_icon_request(string name, string requested)
    {
        // The name goes through the serializer because the Catalogue helper inserts names without
        // JSON escaping.
        var json = "{\"gamesData\": [{\"appName\": " + System.Text.Json.JsonSerializer.Serialize(name) + ", \"appLink\": \"https://games.example/x\"}]}";
        Server.Map(CataloguePath, Reply.Text(json)).Map(requested, Reply.Bytes(Png(30)));
        var m = NewManager();
        Settle(m);
        Assert.Equal(new[] { CataloguePath, requested }, Server.Requested);
        Assert.Equal(30, Red(Info.gamesData[0].appIcon));
    }

    [Fact]
    public void A_new_fetch_replaces_the_list_and_its_entries_wait_for_their_own_icons()
    {
        ServeCatalogue(Catalogue("", "A"), "A");
        Settle(NewManager());
        var first = Info.gamesData[0];
        Assert.NotNull(first.appIcon);

        // Holding B's icon leaves a moment in which the new entry is listed but has no picture, so
        // an icon carried over from A would be seen.
        var releaseB = new TaskCompletionSource();
        Server.Map(CataloguePath, Reply.Text(Catalogue("", "B")))
              .Map("/Icons/B.png", new Reply(200, Png(20), Hold: releaseB.Task));
        var second = NewManager();
        RunUntil(() => Info.gamesData[0].appName == "B");
        Assert.Null(Info.gamesData[0].appIcon);
        releaseB.SetResult();
        Settle(second);
        Assert.Equal(20, Red(Info.gamesData[0].appIcon));
        // The replaced entry keeps its own texture: the second fetch neither repaints nor releases
        // it.
        Assert.Equal(10, Red(first.appIcon));
    }
}
