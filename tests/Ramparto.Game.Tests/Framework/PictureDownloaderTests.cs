/*
 * Checks the picture downloader against a loopback HTTP server: requests that share a job, the
 * file cache, time-outs, failures, lost connections and bundled pictures. A download runs as a
 * Job, so the tests tick the engine until the job ends and then look at three places: what the
 * callback got, how many requests the server counted, and which files lie in the cache. The
 * downloader and Util keep their settings in static members. The constructor therefore points them
 * at the test server, and Dispose puts them back for the tests that follow.
 */
using Lumenfold;
using Marl;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Raylib;
using Ramparto.Platform.Rendering;
using Ramparto.Tests.Support;

namespace Ramparto.Game.Tests.Framework;

public sealed class PictureDownloaderTests : IDisposable
{
    /// <summary>
    /// The two pictures differ in size as well as colour, so a mix-up between cached and fresh
    /// content cannot pass unnoticed.
    /// </summary>
    private static readonly byte[] Blue = TestPng.Solid(3, 2, 0, 0, 255);
    private static readonly byte[] Red = TestPng.Solid(2, 2, 255, 0, 0);

    private readonly GameTestEnvironment _env = new();
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this catches the address before it is
    /// replaced.
    /// </summary>
    private readonly string _graphUrl = FacebookPictureDownloader.GraphUrl;
    /// <summary>
    /// The engine is given a function that reads this field, so a test can cut and restore the
    /// connection midway by setting it.
    /// </summary>
    private bool _connected = true;

    public PictureDownloaderTests()
    {
        Util.IsInternetReachable = true;
        // The loopback server needs no network, so the machine's own connection must not decide these tests.
        _env.Engine.Device.SetReachability(() => _connected);
        FacebookPictureDownloader.GraphUrl = _server.BaseUrl;
    }

    public void Dispose()
    {
        // Some tests shorten the time-out or change the reachability flag, and static values
        // outlive the test instance.
        FacebookPictureDownloader.DownloadTimeOut = FacebookPictureDownloader.DefaultDownloadTimeOut;
        FacebookPictureDownloader.GraphUrl = _graphUrl;
        Util.IsInternetReachable = true;
        _server.Dispose();
        _env.Dispose();
    }

    /// <summary>What one caller was handed, in order.</summary>
    private sealed class Caller
    {
        /// <summary>
        /// A list and not a single value, because three outcomes have to be told apart: never
        /// called (empty), called with nothing (one null) and called with a picture.
        /// </summary>
        public List<Texture2D?> Received { get; } = new();
        public void Take(Texture2D? texture) => Received.Add(texture);
    }

    /// <summary>
    /// Network traffic needs real time while the job needs frames, so every pass ticks once and
    /// then sleeps for at least a millisecond. 3000 passes are 50 seconds of game time but may be
    /// little more than 3 seconds of real time. After that the test fails instead of hanging.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            _env.Engine.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(done(), "the download did not finish");
    }

    /// <summary>Runs until the job has ended, and says whether it was killed.</summary>
    private bool RunToEnd(Job job)
    {
        // Null stands for "not ended yet". The handler is attached here, so call this before the
        // job completes. A job stopped through KillAllJobs raises no completion and would use up
        // all the passes.
        bool? killed = null;
        job.OnJobComplete += k => killed = k;
        RunUntil(() => killed is not null);
        return killed!.Value;
    }

    /// <summary>
    /// Compares decoded pixels, since a texture does not carry the bytes of the file it came from.
    /// </summary>
    private static void AssertPixels(byte[] png, Texture2D? texture) =>
        Assert.True(Texture2D.Decode(png, new RaylibImageDecoder())!.HasSamePixels(texture!), "not the expected picture");

    [Fact]
    public void Two_requests_for_one_address_make_one_download_and_only_the_second_caller_hears()
    {
        _server.Serve("a.png", Blue, "image/png");
        var url = _server.Url("a.png");
        var (first, second) = (new Caller(), new Caller());

        var job = FacebookPictureDownloader.DownloadPictureFromURL(url, first.Take)!;
        // The key is still in use, so the running job is returned and the new callback takes the
        // place of the first. Two callers interested in one address at the same time have to share
        // a callback themselves.
        Assert.Same(job, FacebookPictureDownloader.DownloadPictureFromURL(url, second.Take));
        Assert.False(RunToEnd(job));

        Assert.Empty(first.Received);
        AssertPixels(Blue, Assert.Single(second.Received));
        Assert.Equal(1, _server.CountOf("a.png"));
        // The bytes are cached as received, under the SHA-1 of the address.
        Assert.Equal(Blue, File.ReadAllBytes(Path.Combine(_env.Directories.TemporaryCachePath, "fbcache", Util.SHA1Encode(url))));
        Assert.True(FacebookPictureDownloader.IsPictureAlreadyDownloaded(url));
    }

    [Fact]
    public void A_cached_picture_is_read_from_its_file_without_a_request_and_not_written_again()
    {
        _server.Serve("a.png", Blue, "image/png");
        var url = _server.Url("a.png");
        var caller = new Caller();
        RunToEnd(FacebookPictureDownloader.DownloadPictureFromURL(url, caller.Take)!);
        var cacheFile = FacebookPictureDownloader.CachePathFor(url);
        // Moved five minutes back so that a rewrite of the file would show clearly, whatever the
        // precision of the file system's clock.
        var written = File.GetLastWriteTimeUtc(cacheFile).AddMinutes(-5);
        File.SetLastWriteTimeUtc(cacheFile, written);
        _server.Serve("a.png", Red, "image/png"); // the address now serves another picture

        RunToEnd(FacebookPictureDownloader.DownloadPictureFromURL(url, caller.Take)!);

        Assert.Equal(2, caller.Received.Count);
        // Blue proves that the file was used, since the server would now send red. The request
        // count stays at the 1 from the first download.
        AssertPixels(Blue, caller.Received[1]);
        Assert.Equal(1, _server.CountOf("a.png"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(cacheFile));
    }

    [Fact]
    public void A_user_id_is_fetched_from_the_graph_service_and_cached_by_its_address()
    {
        _server.Serve("4242/picture", Red, "image/png");
        var caller = new Caller();

        FacebookPictureDownloader.DownloadPicture("4242", caller.Take);
        // This call's job is not at hand, so the test waits for the callback itself.
        RunUntil(() => caller.Received.Count == 1);

        AssertPixels(Red, caller.Received[0]);
        // The cache key is the full address built from the graph address and the id, not the id
        // alone.
        Assert.True(FacebookPictureDownloader.IsPictureAlreadyDownloaded(_server.Url("4242/picture")));
    }

    /// <summary>
    /// Both sources of the picture, server and cache file, are combined with both encodings of it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)] // the same picture written by another encoder
    [InlineData(true, true)]
    public void The_placeholder_picture_is_never_delivered_and_a_cached_copy_is_deleted(bool cached, bool reencoded)
    {
        var placeholder = FacebookPictureDownloader.QuestionMarkPNG;
        Assert.Equal(122, placeholder.Length);
        var decoded = Texture2D.Decode(placeholder, new RaylibImageDecoder())!;
        var bytes = reencoded
            ? TestPng.Encode(decoded.Width, decoded.Height, (x, y) => { var c = decoded.GetPixel(x, y); return (c.R, c.G, c.B, c.A); })
            : placeholder;
        // Makes sure the second encoding really has other bytes. Otherwise those rows would not
        // prove that the placeholder is recognised by its pixels.
        Assert.Equal(reencoded, !bytes.SequenceEqual(placeholder));
        var url = _server.Url("nobody.png");
        _server.Serve("nobody.png", bytes, "image/png");
        var cacheFile = FacebookPictureDownloader.CachePathFor(url);
        if (cached)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
            File.WriteAllBytes(cacheFile, bytes);
        }
        var caller = new Caller();

        // Finding the placeholder counts as a normal end: the job is not reported as killed,
        // although the callback is never called.
        Assert.False(RunToEnd(FacebookPictureDownloader.DownloadPictureFromURL(url, caller.Take)!));

        Assert.Empty(caller.Received);
        Assert.False(File.Exists(cacheFile));
        // With a cached copy no request goes out. The file is read, recognised and deleted, and
        // the same job does not download in its place.
        Assert.Equal(cached ? 0 : 1, _server.CountOf("nobody.png"));
    }

    [Fact]
    public void A_download_past_its_time_out_is_killed_unheard_and_its_key_can_be_asked_for_again()
    {
        FacebookPictureDownloader.DownloadTimeOut = 0.2f;
        // The server takes the request and gives no answer, so only the time-out can end this job.
        _server.Hang("slow.png");
        var url = _server.Url("slow.png");
        var (first, second) = (new Caller(), new Caller());

        var job = FacebookPictureDownloader.DownloadPictureFromURL(url, first.Take)!;
        Assert.True(RunToEnd(job));
        Assert.True(job.IsKilled);

        _server.Serve("slow.png", Blue, "image/png");
        // The same address gives a new job, so a kill must also release the key. If it did not,
        // the dead job would be returned and the address could not be fetched again.
        var again = FacebookPictureDownloader.DownloadPictureFromURL(url, second.Take)!;
        Assert.NotSame(job, again);
        Assert.False(RunToEnd(again));

        Assert.Empty(first.Received);
        AssertPixels(Blue, Assert.Single(second.Received));
    }

    [Fact]
    public void A_download_stopped_with_all_jobs_no_longer_holds_its_key()
    {
        _server.Hang("slow.png");
        var url = _server.Url("slow.png");
        var stopped = FacebookPictureDownloader.DownloadPictureFromURL(url, null)!;
        _env.Frames(2);

        // Raises no completion event, so the key cannot be released through one. The downloader
        // has to notice on the next request that the job it holds is no longer alive.
        JobManager.KillAllJobs();

        Assert.NotSame(stopped, FacebookPictureDownloader.DownloadPictureFromURL(url, null));
    }

    [Theory]
    [InlineData("missing.png")] // 404
    [InlineData("page.html")]   // a body that is no picture
    public void A_failed_download_hands_over_nothing_and_caches_nothing(string path)
    {
        _server.Serve("page.html", "<html>sorry</html>"u8.ToArray(), "text/html");
        var url = _server.Url(path);
        var caller = new Caller();

        RunToEnd(FacebookPictureDownloader.DownloadPictureFromURL(url, caller.Take)!);

        // Unlike a time-out or the placeholder, a failure is reported: exactly one call, with
        // null.
        Assert.Null(Assert.Single(caller.Received));
        Assert.False(FacebookPictureDownloader.IsPictureAlreadyDownloaded(url));
    }

    [Fact]
    public void A_damaged_cache_file_gives_nothing_once_and_is_then_downloaded_afresh()
    {
        _server.Serve("a.png", Blue, "image/png");
        var url = _server.Url("a.png");
        var cacheFile = FacebookPictureDownloader.CachePathFor(url);
        Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
        // The PNG signature and header chunk take 33 bytes, so 30 bytes cut the file off inside
        // the header and it cannot be decoded.
        File.WriteAllBytes(cacheFile, Blue[..30]);
        var caller = new Caller();

        RunToEnd(FacebookPictureDownloader.DownloadPictureFromURL(url, caller.Take)!);
        // The damaged file is gone after the first attempt, which is what lets the second one go
        // to the server. The first caller still gets null, as the job does not retry by itself.
        Assert.False(File.Exists(cacheFile));
        RunToEnd(FacebookPictureDownloader.DownloadPictureFromURL(url, caller.Take)!);

        Assert.Null(caller.Received[0]);
        AssertPixels(Blue, caller.Received[1]);
        Assert.Equal(Blue, File.ReadAllBytes(cacheFile));
    }

    [Fact]
    public void Without_a_connection_the_caller_hears_nothing_at_once_and_no_job_is_made()
    {
        _server.Serve("a.png", Blue, "image/png");
        var running = FacebookPictureDownloader.DownloadPictureFromURL(_server.Url("a.png"), null)!;
        _connected = false;
        var caller = new Caller();

        // Answered inside the call: no frame runs before the check below, and null in place of a
        // job means there is nothing to wait for.
        Assert.Null(FacebookPictureDownloader.DownloadPictureFromURL(_server.Url("a.png"), caller.Take));
        FacebookPictureDownloader.DownloadPicture("4242", caller.Take);

        Assert.Equal([null, null], caller.Received);
        // The running download lost its entry: once the connection is back, asking again starts another.
        _connected = true;
        Assert.NotSame(running, FacebookPictureDownloader.DownloadPictureFromURL(_server.Url("a.png"), null));
        Assert.Null(FacebookPictureDownloader.DownloadPictureFromURL("", caller.Take));
    }

    /// <summary>
    /// The two sources contradict each other in both rows, so the result shows which of them the
    /// downloader follows.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_engines_connection_report_decides_not_the_reachability_probe(bool engineConnected, bool probeReachable)
    {
        _server.Serve("a.png", Blue, "image/png");
        _connected = engineConnected;
        Util.IsInternetReachable = probeReachable;
        var caller = new Caller();

        var job = FacebookPictureDownloader.DownloadPictureFromURL(_server.Url("a.png"), caller.Take);

        if (engineConnected)
        {
            RunToEnd(job!);
            AssertPixels(Blue, Assert.Single(caller.Received));
        }
        else
        {
            Assert.Null(job);
            Assert.Equal([null], caller.Received);
        }
    }

    [Fact]
    public void A_caller_asking_again_from_its_callback_starts_a_new_download()
    {
        _server.Serve("a.png", Blue, "image/png");
        var url = _server.Url("a.png");
        var later = new Caller();
        Job? second = null;

        // The callback runs while the first job is finishing. The key has to be released before
        // the callback is called, or the request made from it would get the finishing job back and
        // its own callback would never run.
        var first = FacebookPictureDownloader.DownloadPictureFromURL(url, _ => second = FacebookPictureDownloader.DownloadPictureFromURL(url, later.Take))!;
        RunToEnd(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        RunToEnd(second);

        AssertPixels(Blue, Assert.Single(later.Received));
    }

    [Fact]
    public void Clearing_the_cache_notes_the_time_and_deletes_the_files_of_that_folder_only()
    {
        var cache = _env.Directories.TemporaryCachePath;
        var pictures = Path.Combine(cache, "fbcache");
        Directory.CreateDirectory(pictures);
        File.WriteAllBytes(Path.Combine(pictures, "one"), Blue);
        File.WriteAllBytes(Path.Combine(pictures, "two"), Red);
        var outside = Path.Combine(cache, "keep.json");
        File.WriteAllText(outside, "{}");
        // Taken before the clearing. Together with the time read at the end it encloses the stored
        // timestamp, so the test needs no fixed clock.
        var before = Util.CurrentUTCTimestamp;

        FacebookPictureDownloader.ClearFBCache("fbcache");
        FacebookPictureDownloader.ClearFBCache("fbcache/.."); // would reach the whole cache directory
        // A folder that does not exist must be passed over without an exception.
        FacebookPictureDownloader.ClearFBCache("missing");

        Assert.Empty(Directory.GetFiles(pictures));
        Assert.True(File.Exists(outside));
        Assert.InRange((long)LocalStorage.Instance.GetInt(Lumenfold.LocalStorageKeys.FB_CACHE_CLEARED_TIMESTAMP), before, Util.CurrentUTCTimestamp);
    }

    [Fact]
    public void Local_pictures_are_the_face_resources()
    {
        var faces = new Caller();

        // The callback is called within the request, so no frames are needed. A plain name that
        // exists gives a picture, while an unknown name gives null.
        FacebookPictureDownloader.GetLocalPicture("TestFace", faces.Take);
        FacebookPictureDownloader.GetLocalPicture("Nobody", faces.Take);
        // This path leads back to the existing picture, yet no picture comes of it: only plain
        // names count.
        FacebookPictureDownloader.GetLocalPicture("../UIFaces/TestFace", faces.Take);
        FacebookPictureDownloader.GetLocalPicture("", faces.Take);

        // Four requests leave three entries, so one of them gets no call at all, not even with
        // null.
        Assert.Equal(3, faces.Received.Count);
        var face = faces.Received[0]!;
        Assert.Equal((3, 2), (face.Width, face.Height));
        // The third pixel is fully transparent, which checks that the alpha channel survives
        // loading.
        Assert.Equal([new Color(255, 0, 0), new Color(0, 255, 0), new Color(0, 0, 0, 0)], [face.GetPixel(0, 0), face.GetPixel(1, 0), face.GetPixel(2, 1)]);
        Assert.Null(faces.Received[1]);
        Assert.Null(faces.Received[2]);
        Assert.Null(Util.GetTexture(""));
    }
}
