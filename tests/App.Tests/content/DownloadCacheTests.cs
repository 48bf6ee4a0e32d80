/*
 * Exercises FileManager's download cache against a loopback server on a virtual-time host. A
 * typical test builds a ContentWorld, puts files in the served folder, sets a fault if needed, and
 * starts a call whose callbacks a Calls recorder collects. Until then runs the host until the
 * recorder has ended, after which the test compares the recorder, the server's request log and the
 * files on disk. Results that are known at once, such as cache hits and refused URLs, arrive
 * inside the call, so those tests assert without running frames. FileManager's state is static:
 * faults or settings must be in place before the call they affect.
 */
using BrimLark.Engine;

namespace BrimLark.App.Tests.Content;

public class DownloadCacheTests
{
    /// <summary>
    /// Each owner sits on its own GameObject, so a test can release or destroy one listener without
    /// touching the others.
    /// </summary>
    private static OwnerProbe NewOwner(string name = "Screen") => new GameObject(name).AddComponent<OwnerProbe>();

    /// <summary>
    /// Returns as soon as the call is made, so the recorder may still be empty. ToList builds a new
    /// list each time, which means that batches shared between calls are matched by their URLs and
    /// not by list instance.
    /// </summary>
    private static Calls<Texture2D> GetImages(EngineObject owner, params string[] urls)
    {
        var c = new Calls<Texture2D>();
        FileManager.GetImage(c.OnComplete, owner, c.OnFail, c.OnProgress, true, urls.ToList());
        return c;
    }

    [Fact]
    public void A_file_is_cached_under_the_id_of_its_url_and_served_from_the_cache_when_the_server_is_gone()
    {
        using var w = new ContentWorld();
        var url = w.Put("/a/pic.png", ContentWorld.Png(4, 3));
        var mixedCase = url.Replace("127.0.0.1", "127.0.0.1").Replace("http://", "HTTP://");
        var calls = GetImages(NewOwner(), mixedCase);
        Assert.True(w.Until(() => calls.Ended));

        var id = Utilities.GenerateUniqueId(new Uri(url).AbsoluteUri);
        var path = Path.Combine(w.Host.DataDir, "Save", "Image", id + ".png");
        Assert.True(File.Exists(path));
        Assert.Equal(path, FileManager.GetFilePath(url));
        var request = Assert.Single(w.Server.Requests);
        Assert.Equal("/a/pic.png", request.Path);
        // The request carries one hexadecimal digit as p, added by the cache. It takes no part in
        // the id, which was computed above from the URL without it.
        Assert.Matches("^p=[0-9A-F]$", request.Query);
        var tex = Assert.Single(Assert.Single(calls.Completed));
        Assert.Equal((4, 3, id), (tex.Width, tex.Height, tex.Name));
        Assert.Equal(100f, calls.Progress[^1]);

        // The server stops before the restart, so a hit can come only from disk. Its address stays
        // the same, which keeps the URL and therefore the id unchanged.
        w.Server.Stop();
        w.Restart();
        var again = GetImages(NewOwner(), url);
        // Delivered inside the call: no frame has run.
        Assert.Equal(new[] { 100f }, again.Progress);
        Assert.Equal(id, Assert.Single(Assert.Single(again.Completed)).Name);
        Assert.Empty(again.Failed);
    }

    /// <summary>
    /// The hash covers the serialised form and not the bare characters, so both are pinned. A
    /// change to either gives files new ids, and copies already on disk would no longer be found.
    /// The id is written in decimal; six bytes reach at most 281474976710655, which is 15 digits.
    /// </summary>
    [Theory]
    [InlineData("abc", "95118687074636")]
    public void Ids_are_the_first_six_bytes_of_the_sha256_of_the_serialised_text(string text, string id)
    {
        Assert.Equal(id, Utilities.GenerateUniqueId(text));
        Assert.Equal("00-01-00-00-00-FF-FF-FF-FF-01-00-00-00-00-00-00-00-06-01-00-00-00-03-61-62-63-0B",
            BitConverter.ToString(Utilities.ObjectToByteArray(text)));
    }

    [Fact]
    public void Two_callers_of_one_list_share_one_request_per_file_and_both_hear_the_result()
    {
        using var w = new ContentWorld();
        var a = w.Put("/j/a.png", ContentWorld.Png(2, 2, 40_000));
        var b = w.Put("/j/b.png", ContentWorld.Png(2, 2, 40_000));
        // Slow responses keep the first batch open while the second caller joins. Without that,
        // the second call might be answered from the cache and prove nothing about sharing.
        w.Server.Faults.Throttle("*", 200_000);
        var first = GetImages(NewOwner("one"), a, b);
        var second = GetImages(NewOwner("two"), a, b);
        Assert.True(FileManager.IsDownloadInitiated(new List<string> { a, b }));
        // Equal lists share one entry, so the second call adds a listener and not a batch.
        Assert.Single(FileManager.CurrentDownloads);
        Assert.True(w.Until(() => first.Ended && second.Ended));

        Assert.Equal(2, Assert.Single(first.Completed).Count);
        Assert.Equal(2, Assert.Single(second.Completed).Count);
        Assert.Equal(1, w.Server.CountRequests("/j/a.png"));
        Assert.Equal(1, w.Server.CountRequests("/j/b.png"));
        Assert.Equal(100f, first.Progress[^1]);
        Assert.Equal(100f, second.Progress[^1]);
        // Both tables must be empty once the batch has ended, so finished work holds no listeners.
        Assert.Empty(FileManager.CurrentDownloads);
        Assert.Empty(FileManager.DownloadReferences);
    }

    [Fact]
    public void A_file_wanted_by_two_different_batches_is_fetched_once()
    {
        using var w = new ContentWorld();
        var a = w.Put("/o/a.png", ContentWorld.Png(2, 2, 40_000));
        var b = w.Put("/o/b.png", ContentWorld.Png(2, 2));
        w.Server.Faults.Throttle("/o/a.png", 200_000);
        var ab = GetImages(NewOwner(), a, b);
        var ba = GetImages(NewOwner(), b, a);
        // Order is part of a batch's identity: [a, b] and [b, a] count as two batches. The request
        // count below shows that sharing also works per file, across batches.
        Assert.Equal(2, FileManager.CurrentDownloads.Count);
        Assert.True(w.Until(() => ab.Ended && ba.Ended));
        Assert.Single(ab.Completed);
        Assert.Single(ba.Completed);
        Assert.Equal(1, w.Server.CountRequests("/o/a.png"));
    }

    [Fact]
    public void A_throttled_download_reports_rising_progress_that_ends_at_100()
    {
        using var w = new ContentWorld();
        // The PNG is padded to 200,000 bytes so that the throttled transfer lasts long enough for
        // intermediate progress to be reported.
        var url = w.Put("/p/big.png", ContentWorld.Png(8, 8, 200_000));
        w.Server.Faults.Throttle("*", 400_000);
        var calls = GetImages(NewOwner(), url);
        Assert.True(w.Until(() => calls.Ended));
        Assert.Single(calls.Completed);
        Assert.Contains(calls.Progress, p => p > 0 && p < 100);
        // Equality with the sorted copy means that progress never falls, though a value may
        // repeat.
        Assert.Equal(calls.Progress.OrderBy(p => p), calls.Progress);
        Assert.Equal(100f, calls.Progress[^1]);
    }

    /// <summary>
    /// Ways to make the middle file of a three-file batch fail. CutOff and Stalled act after 1,000
    /// of its 50,000 bytes, so they also cover a partly received body.
    /// </summary>
    public enum Fault { NotFound, CutOff, Stalled, ServerError, Refused }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.CutOff)]
    [InlineData(Fault.Stalled)]
    [InlineData(Fault.Refused)]
    public void A_failed_request_fails_the_batch_with_no_connection_and_caches_nothing_of_it(Fault fault)
    {
        using var w = new ContentWorld();
        var good1 = w.Put("/f/one.png", ContentWorld.Png(1, 1));
        var bad = w.Put("/f/two.png", ContentWorld.Png(1, 1, 50_000));
        var good3 = w.Put("/f/three.png", ContentWorld.Png(1, 1));
        // A stalled transfer ends only through this timeout. The usual 30 seconds would outlast
        // the 20 that Until allows by default. The next ContentWorld sets the value back.
        FileManager.IdleTimeout = TimeSpan.FromMilliseconds(300);
        switch (fault)
        {
            case Fault.NotFound: File.Delete(Path.Combine(w.Root, "f", "two.png")); break;
            case Fault.ServerError: w.Server.Faults.SetStatus("/f/two.png", 500); break;
            case Fault.CutOff: w.Server.Faults.CutOffAfter("/f/two.png", 1000); break;
            case Fault.Stalled: w.Server.Faults.Stall("/f/two.png", 1000); break;
            case Fault.Refused: w.Server.Faults.Drop("/f/two.png"); break;
        }
        var owner = NewOwner();
        var calls = GetImages(owner, good1, bad, good3);
        // The same list joins the running batch, so one bad file must reach both callers, each
        // exactly once.
        var joiner = GetImages(NewOwner(), good1, bad, good3);
        Assert.True(w.Until(() => calls.Ended && joiner.Ended));

        Assert.Equal(new[] { EFailureReason.INTERNETCONNECTION }, calls.Failed);
        Assert.Equal(new[] { EFailureReason.INTERNETCONNECTION }, joiner.Failed);
        Assert.Empty(calls.Completed);
        // Failure sends progress back to 0, so a caller showing a bar must expect the value to
        // drop.
        Assert.Equal(0f, calls.Progress[^1]);
        Assert.False(FileManager.IsFileDownloaded(bad));
        // Aborted requests clean up their part files as they wind down.
        var save = Path.Combine(w.Host.DataDir, "Save");
        Assert.True(w.Until(() => !Directory.Exists(save) || Directory.GetFiles(save, "*.part", SearchOption.AllDirectories).Length == 0));
        Assert.True(w.Host.Logs.Contains("Download Failed for Url ->  " + bad + "?p="));
        Assert.False(FileManager.IsDownloadInitiated(new List<string> { good1, bad, good3 }));

        // A later call is a new batch that asks the server again.
        w.Server.Faults.Clear();
        // Clearing the faults does not bring back the file that the NotFound case deleted, so it
        // is written again for every case.
        w.Put("/f/two.png", ContentWorld.Png(1, 1));
        var retry = GetImages(owner, good1, bad, good3);
        Assert.True(w.Until(() => retry.Ended));
        // Three results are due whether or not the good files were already stored by the failed
        // batch.
        Assert.Equal(3, Assert.Single(retry.Completed).Count);
    }

    /// <summary>
    /// The kind comes from the extension alone, matched strictly: upper case, a missing or empty
    /// extension, .jpeg and a second dot in the name all leave it unknown.
    /// </summary>
    [Theory]
    [InlineData("/k/x.PNG")]
    [InlineData("/k/noext")]
    [InlineData("/k/a.b.png")]
    [InlineData("/k/pic.jpeg")]
    [InlineData("/k/name.")]
    public void A_url_of_no_known_kind_fails_the_whole_call_without_a_request(string path)
    {
        using var w = new ContentWorld();
        var good = w.Put("/k/good.png", ContentWorld.Png(1, 1));
        var calls = GetImages(NewOwner(), good, w.Url(path));
        // A few frames give a wrongly started request the chance to show up. The good file must
        // not be requested either, because one unknown kind rejects the whole list before any
        // download.
        w.Host.Frames(3);
        Assert.Equal(new[] { EFailureReason.INTERNETCONNECTION }, calls.Failed);
        Assert.Empty(w.Server.Requests);
        Assert.Empty(FileManager.CurrentDownloads);
    }

    /// <summary>
    /// Each address ends in .png, so it passes the kind check and the outcome depends on the
    /// address itself.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd.png")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("not a url.png")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        using var w = new ContentWorld();
        var calls = GetImages(NewOwner(), url);
        // Bad content, not a lost network: the user is not told to check the connection.
        Assert.Equal(new[] { EFailureReason.TECHNICAL }, calls.Failed);
        Assert.Null(FileManager.GetFilePath(url));
    }

    [Fact]
    public void A_url_of_another_scheme_fails_alone_and_the_rest_of_its_batch_is_still_cached()
    {
        using var w = new ContentWorld();
        var good = Enumerable.Range(0, 4).Select(i => w.Put("/s/" + i + ".png", ContentWorld.Png(1, 1))).ToList();
        var calls = new Calls<Texture2D>();
        // The foreign URL sits third of five, so good files come both before and after it. The
        // null shows that the progress callback is optional.
        FileManager.GetImage(calls.OnComplete, NewOwner(), calls.OnFail, null, false, good.Take(2).Append("ftp://127.0.0.1/x.png").Concat(good.Skip(2)).ToList());
        // The wait is for the stored files and not for calls.Ended, because the failure can be
        // reported before the rest of the batch has arrived.
        Assert.True(w.Until(() => good.All(FileManager.IsFileDownloaded)));
        w.Host.Frames(3);
        Assert.Equal(new[] { EFailureReason.TECHNICAL }, calls.Failed);
        Assert.Empty(calls.Completed);
        Assert.Equal(4, w.Server.Requests.Count);
        Assert.Contains(w.Host.Logs.Lines, l => l.Contains("ftp://127.0.0.1/x.png"));
    }

    [Theory]
    [InlineData("/cap/big.png", EFileType.Image)]
    [InlineData("/cap/big.mp3", EFileType.Audio)]
    [InlineData("/cap/big.mp4", EFileType.Video)]
    public void A_file_over_its_kinds_cap_is_refused_and_nothing_is_stored(string path, EFileType kind)
    {
        using var w = new ContentWorld();
        // ContentWorld does not reset these static limits, so the test saves them and restores
        // them in the finally block.
        var caps = (FileManager.MaxImageBytes, FileManager.MaxAudioBytes, FileManager.MaxVideoBytes);
        FileManager.MaxImageBytes = FileManager.MaxAudioBytes = FileManager.MaxVideoBytes = 4096;
        try
        {
            var url = w.Put(path, new byte[4097]);
            // The limit is inclusive: 4097 bytes is refused and 4096 accepted. The image case uses
            // a 33-byte PNG, so only audio and video test the exact boundary.
            var small = w.Put(path.Replace("big", "small"), kind == EFileType.Image ? ContentWorld.Png(1, 1) : new byte[4096]);
            var calls = new Calls<string>();
            FileManager.GetData(calls.OnComplete, NewOwner(), calls.OnFail, null, false, new List<string> { url });
            Assert.True(w.Until(() => calls.Ended));
            Assert.Single(calls.Failed);
            Assert.False(FileManager.IsFileDownloaded(url));
            // GetFiles without a pattern lists everything in the kind's folder, so a leftover part
            // file would fail this too. The folder itself must exist, or the call throws.
            Assert.Empty(Directory.GetFiles(Path.Combine(w.Host.DataDir, "Save", kind.ToString())));
            Assert.Contains(w.Host.Logs.Lines, l => l.Contains("over the limit of 4096"));

            // At the cap is fine.
            var ok = new Calls<string>();
            FileManager.GetData(ok.OnComplete, NewOwner(), ok.OnFail, null, false, new List<string> { small });
            Assert.True(w.Until(() => ok.Ended));
            Assert.Empty(ok.Failed);
            Assert.True(FileManager.IsFileDownloaded(small));
        }
        finally
        {
            (FileManager.MaxImageBytes, FileManager.MaxAudioBytes, FileManager.MaxVideoBytes) = caps;
        }
    }

    /// <summary>
    /// The first case looks just like the digit the cache adds, so removing a p parameter by its
    /// form would confuse the two. The others cover a longer value and a p that follows another
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("?p=5")]
    [InlineData("?p=12")]
    [InlineData("?x=1&p=7")]
    public void A_urls_own_p_query_stays_part_of_its_cache_key(string query)
    {
        using var w = new ContentWorld();
        var plain = w.Put("/q/conf.json", "{\"a\": 1}");
        var url = plain + query;
        var calls = new Calls<string>();
        FileManager.GetData(calls.OnComplete, NewOwner(), calls.OnFail, null, true, new List<string> { url });
        Assert.True(w.Until(() => calls.Ended));
        Assert.Empty(calls.Failed);
        // Stored under the URL as given: only the buster the cache appended is left out of the key.
        Assert.True(FileManager.IsFileDownloaded(url));
        Assert.False(FileManager.IsFileDownloaded(plain));
        Assert.Equal("{\"a\": 1}", FileManager.LoadCachedText(url));
        // The added parameter goes last: "?x=1&p=7" is requested as x=1&p=7&p= plus the digit, and
        // the URL's own p stays in place.
        Assert.StartsWith(query.TrimStart('?') + "&p=", Assert.Single(w.Server.Requests).Query);
    }

    [Fact]
    public void Offline_a_missing_file_fails_at_once_and_an_empty_list_is_an_empty_delivery()
    {
        using var w = new ContentWorld();
        var url = w.Put("/n/a.png", ContentWorld.Png(1, 1));
        ContentNetwork.ForceOffline = true;
        var calls = GetImages(NewOwner(), url);
        Assert.Equal(new[] { EFailureReason.INTERNETCONNECTION }, calls.Failed);
        Assert.Empty(FileManager.CurrentDownloads);

        // No URLs and blank URLs differ: an empty list fails like a lost connection, while two
        // blank strings are skipped and complete once with an empty list.
        var none = GetImages(NewOwner());
        Assert.Equal(new[] { EFailureReason.INTERNETCONNECTION }, none.Failed);
        var blanks = GetImages(NewOwner(), "", "");
        Assert.Empty(Assert.Single(blanks.Completed));
        Assert.Empty(w.Server.Requests);
    }

    [Fact]
    public void Cancelling_a_running_batch_fails_it_with_self_and_frees_its_id()
    {
        using var w = new ContentWorld();
        var url = w.Put("/c/slow.png", ContentWorld.Png(1, 1, 100_000));
        w.Server.Faults.Throttle("*", 20_000);
        // A separate list with the same URL is enough to cancel, since the batch is found by its
        // contents.
        var list = new List<string> { url };
        var calls = GetImages(NewOwner(), url);
        w.Host.Frames(2);
        Assert.True(FileManager.CancelDownload(list));
        // The failure is recorded before another frame runs, so CancelDownload calls back from
        // inside itself. Callers must be ready for that re-entry.
        Assert.Equal(new[] { EFailureReason.SELF }, calls.Failed);
        Assert.Equal(0f, calls.Progress[^1]);
        Assert.False(FileManager.IsDownloadInitiated(list));
        Assert.False(FileManager.CancelDownload(list));
        // Extra frames let any late data arrive. It must neither store the file nor report a
        // second time.
        w.Host.Frames(5);
        Assert.False(FileManager.IsFileDownloaded(url));
        Assert.Single(calls.Failed);
    }

    [Fact]
    public void Releasing_one_owner_silences_only_that_owner_and_the_file_is_still_stored()
    {
        using var w = new ContentWorld();
        var url = w.Put("/r/a.png", ContentWorld.Png(1, 1, 60_000));
        w.Server.Faults.Throttle("*", 300_000);
        var leaving = NewOwner("leaving");
        var staying = NewOwner("staying");
        var left = GetImages(leaving, url);
        var stayed = GetImages(staying, url);
        // The release comes while both owners wait on one batch. The leaving owner hears neither
        // success nor failure, and the transfer goes on for the other.
        FileManager.RemoveReference(leaving);
        Assert.True(w.Until(() => stayed.Ended));
        Assert.Single(stayed.Completed);
        Assert.Empty(left.Completed);
        Assert.Empty(left.Failed);
        Assert.True(FileManager.IsFileDownloaded(url));
    }

    [Fact]
    public void A_stale_owner_cannot_silence_a_later_batch_of_the_same_list_nor_a_destroyed_owner_hear_anything()
    {
        using var w = new ContentWorld();
        var url = w.Put("/s/a.png", ContentWorld.Png(1, 1, 60_000));
        var early = NewOwner("early");
        var firstRun = GetImages(early, url);
        Assert.True(w.Until(() => firstRun.Ended));
        // Without removing the file, the next call would be served from the cache and no second
        // batch would exist.
        FileManager.RemoveFile(url);

        w.Server.Faults.Throttle("*", 300_000);
        var later = NewOwner("later");
        var laterCalls = GetImages(later, url);
        var dying = NewOwner("dying");
        var dyingCalls = GetImages(dying, url);
        // The early owner's batch has finished, yet it used the same URL as the running one.
        // Releasing it must not remove the later listeners, so a reference cannot be tied to the
        // URL alone.
        FileManager.RemoveReference(early);
        EngineObject.Destroy(dying.GameObject);
        Assert.True(w.Until(() => laterCalls.Ended));
        Assert.Single(laterCalls.Completed);
        // This is checked after the other listener has its result, so the batch had ended and the
        // destroyed owner was passed over. It was destroyed without a RemoveReference call.
        Assert.False(dyingCalls.Ended);
    }

    [Fact]
    public void Videos_come_as_file_addresses_after_a_batch_and_as_plain_paths_from_the_cache()
    {
        using var w = new ContentWorld();
        var url = w.Put("/v/clip.mp4", new byte[5000]);
        var first = new Calls<string>();
        FileManager.GetVideo(first.OnComplete, NewOwner(), first.OnFail, null, true, new List<string> { url });
        Assert.True(w.Until(() => first.Ended));
        var path = FileManager.GetFilePath(url);
        Assert.Equal("file://" + path, Assert.Single(Assert.Single(first.Completed)));

        var cached = new Calls<string>();
        FileManager.GetVideo(cached.OnComplete, NewOwner(), cached.OnFail, null, true, new List<string> { url });
        Assert.Equal(path, Assert.Single(Assert.Single(cached.Completed)));
    }

    [Fact]
    public void Data_files_are_stored_in_the_unreadable_format_and_delivered_as_text()
    {
        using var w = new ContentWorld();
        var url = w.Put("/d/conf.json", "{\"a\":1}");
        var calls = new Calls<string>();
        FileManager.GetData(calls.OnComplete, NewOwner(), calls.OnFail, null, true, new List<string> { url });
        Assert.True(w.Until(() => calls.Ended));
        Assert.Equal("{\"a\":1}", Assert.Single(Assert.Single(calls.Completed)));
        var raw = File.ReadAllBytes(FileManager.GetFilePath(url));
        // The raw bytes must not show the quoted key, so stored data has to be read through the
        // cache and not straight from its path.
        Assert.DoesNotContain("\"a\"", System.Text.Encoding.UTF8.GetString(raw));
        // Each stored data file has a companion preference under its id plus "MD5". Removing the
        // folder must clear it too, or entries would outlive their files.
        Assert.True(Preferences.HasKey(FileManager.GetFileId(url) + "MD5"));

        FileManager.RemoveFolder(EFileType.Data);
        Assert.False(FileManager.IsFileDownloaded(url));
        Assert.False(Preferences.HasKey(FileManager.GetFileId(url) + "MD5"));
    }

    [Fact]
    public void An_undecodable_cached_picture_is_deleted_and_reported_technical()
    {
        using var w = new ContentWorld();
        // Ten bytes are fewer than the 24 the stub decoder requires, so the transfer succeeds and
        // only decoding fails. Deleting the file lets a later call download it afresh.
        var url = w.Put("/u/broken.png", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
        var calls = GetImages(NewOwner(), url);
        Assert.True(w.Until(() => calls.Ended));
        Assert.Equal(new[] { EFailureReason.TECHNICAL }, calls.Failed);
        Assert.False(FileManager.IsFileDownloaded(url));
    }

    [Fact]
    public void Clips_are_named_by_their_cache_id_and_a_file_that_is_no_sound_is_technical()
    {
        using var w = new ContentWorld();
        // A real MP3 is needed because the success case must yield a clip. The bad file has the
        // right extension but 64 zero bytes, so it passes the kind check and fails only when read
        // as sound.
        var good = w.Put("/au/a.mp3", ContentWorld.Mp3());
        var bad = w.Put("/au/b.mp3", new byte[64]);
        var ok = new Calls<AudioClip>();
        FileManager.GetAudio(ok.OnComplete, NewOwner(), ok.OnFail, null, true, new List<string> { good });
        Assert.True(w.Until(() => ok.Ended));
        Assert.Equal(FileManager.GetFileId(good), Assert.Single(Assert.Single(ok.Completed)).Name);

        var broken = new Calls<AudioClip>();
        FileManager.GetAudio(broken.OnComplete, NewOwner(), broken.OnFail, null, true, new List<string> { bad });
        Assert.True(w.Until(() => broken.Ended));
        Assert.Equal(new[] { EFailureReason.TECHNICAL }, broken.Failed);
        Assert.False(FileManager.IsFileDownloaded(bad));
    }

    /// <summary>
    /// The reason is chosen from the exception's message: the two wordings for a full disk give
    /// STORAGEFULL, and another IOException such as denied access gives TECHNICAL.
    /// </summary>
    [Theory]
    [InlineData("No space left on device", EFailureReason.STORAGEFULL)]
    [InlineData("Disk full", EFailureReason.STORAGEFULL)]
    [InlineData("Access to the path is denied", EFailureReason.TECHNICAL)]
    public void Storage_errors_map_to_their_reason(string message, EFailureReason reason) =>
        Assert.Equal(reason, FileManager.ReasonOf(new IOException(message)));

    [Fact]
    public void Stray_part_files_are_swept_when_the_cache_starts()
    {
        using var w = new ContentWorld();
        var dir = Path.Combine(w.Host.DataDir, "Save", "Video");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "123.mp4.abcd1234.part"), new byte[10]);
        // Reading Instance starts the cache, and the sweep happens then, so the stray file has to
        // be written first.
        _ = FileManager.Instance;
        Assert.Empty(Directory.GetFiles(dir, "*.part"));
    }
}
