/*
 * Checks when UIRemoteImage asks for its picture, when it cancels or lets go, and how the image
 * sources share a download. The image talks to whatever RemoteImageSources.Current holds, so a
 * test installs a source after making its host and before the image can load. Most tests use
 * FakeSource, which stores the callbacks until the test runs them by hand. The last test of the
 * first class uses DirectImageSource with a local web server, and the second class goes through
 * the download cache.
 */
using System.Net;
using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.UIWidgets;

/// <summary>
/// The test runner makes a new instance for each test and disposes it afterwards, so the shared
/// source is reset even when a test fails.
/// </summary>
public class RemoteImageTests : IDisposable
{
    private const float Frame = 0.05f;

    // The source is app-wide; each test leaves the default behind.
    public void Dispose() => RemoteImageSources.Current = null;

    /// <summary>Records requests; completes them when told to.</summary>
    private sealed class FakeSource : IRemoteImageSource
    {
        /// <summary>
        /// Kept in the order asked, so Requests[0] is the first request. A retry adds a new entry
        /// and leaves the old one in place.
        /// </summary>
        public readonly List<(string Url, EngineObject Owner, Action<List<Texture2D>> Done, Action Fail)> Requests = new();
        public readonly List<string> Cancelled = new();
        public readonly List<EngineObject> Released = new();

        public void GetImage(string url, EngineObject owner, Action<List<Texture2D>> onComplete, Action onFail) => Requests.Add((url, owner, onComplete, onFail));
        /// <summary>
        /// A local request carries no owner, so null is stored in its place.
        /// </summary>
        public void GetLocalImage(string path, Action<List<Texture2D>> onComplete, Action onFail) => Requests.Add((path, null, onComplete, onFail));
        /// <summary>
        /// Just records the call: the request stays in the list and its callbacks can still be run.
        /// </summary>
        public void CancelDownload(string url, EngineObject owner) => Cancelled.Add(url);
        public void RemoveReference(EngineObject owner) => Released.Add(owner);

        /// <summary>
        /// Follows the rule that an owner who has let go gets no callback. A cancelled owner is not
        /// filtered out here.
        /// </summary>
        public void Deliver(int i, Texture2D texture)
        {
            var r = Requests[i];
            if (!Released.Contains(r.Owner)) r.Done(new List<Texture2D> { texture });
        }
    }

    /// <summary>
    /// Places a 200x150 picture on a new canvas. The RawImage is added first because the loader
    /// shows its texture there, and setUp changes the load flags before the creation step, which
    /// waits for the scope to end.
    /// </summary>
    private static (UIRemoteImage Image, RectTransform Rect) Image(Action<UIRemoteImage> setUp = null)
    {
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateElement("Picture", canvas.Transform);
        rt.SizeDelta = new Vector2(200, 150);
        rt.GameObject.AddComponent<RawImage>();
        using (CreationScope.Begin())
        {
            var image = rt.GameObject.AddComponent<UIRemoteImage>();
            setUp?.Invoke(image);
            return (image, rt);
        }
    }

    /// <summary>
    /// Replaces the app-wide source; call it before an image can make its first request.
    /// </summary>
    private static FakeSource Fake()
    {
        var fake = new FakeSource();
        RemoteImageSources.Current = fake;
        return fake;
    }

    [Theory]
    [InlineData("group faded to zero")]
    [InlineData("panel hidden")]
    public void A_picture_under_a_faded_or_hidden_panel_that_stays_active_asks_for_nothing(string how)
    {
        using var host = new TestHost();
        var fake = Fake();
        var canvas = UIFactory.CreateCanvas();
        var holder = UIFactory.CreateElement("Panel", canvas.Transform).Stretch();
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        // Stays null in the group case, and the later branches use that to choose between panel
        // and group.
        UIPanel panel = null;
        if (how == "panel hidden")
            using (CreationScope.Begin()) panel = holder.GameObject.AddComponent<UIPanel>();
        var rt = UIFactory.CreateElement("Picture", holder);
        rt.SizeDelta = new Vector2(200, 150);
        rt.GameObject.AddComponent<RawImage>();
        UIRemoteImage image;
        using (CreationScope.Begin()) image = rt.GameObject.AddComponent<UIRemoteImage>();
        image.SetUrl("http://127.0.0.1/a.png", false);
        // One visible frame, far less than the 1.5 second delay, so hiding comes before a request
        // is due.
        host.Step(Frame);

        // Both ways leave the object active, so the image has to look at its parents' visibility
        // and cannot count on being disabled.
        if (panel != null) panel.DeactivatePanel(true);
        else group.Alpha = 0f;
        host.RunFor(3f, Frame);
        Assert.True(holder.GameObject.ActiveInHierarchy);
        Assert.False(image.IsOnScreen);
        Assert.Empty(fake.Requests);

        // Shown again: the picture is asked for.
        if (panel != null) panel.ActivatePanel(true);
        else group.Alpha = 1f;
        // The delay counts again from the moment of showing, and two seconds cover it.
        host.RunFor(2f, Frame);
        Assert.Single(fake.Requests);
    }

    [Fact]
    public void Nothing_is_requested_before_one_and_a_half_seconds_on_screen_and_a_loaded_picture_is_final()
    {
        using var host = new TestHost();
        var fake = Fake();
        var (image, rt) = Image();
        image.SetUrl("http://127.0.0.1/a.png", false);
        // 1.4 seconds is just under the 1.5 second delay; the next 0.2 takes it just over.
        host.RunFor(1.4f, Frame);
        Assert.Empty(fake.Requests);
        host.RunFor(0.2f, Frame);
        Assert.Single(fake.Requests);
        Assert.Same(image, fake.Requests[0].Owner);

        Texture2D loaded = null;
        // Set after the request but before the delivery, which is when it is called.
        image.OnPictureLoaded = t => loaded = t;
        // 64x64 is large enough to pass without the "too small" line that an 8x8 picture logs in a
        // later test.
        var tex = new Texture2D(64, 64, "a");
        fake.Deliver(0, tex);
        Assert.Same(tex, loaded);
        Assert.Same(tex, image.downloadedTex);
        Assert.Same(tex, image.DynamicImage.Texture);
        Assert.False(host.Logs.Contains("Texture Size too small"));

        // Off screen and back again: nothing more is asked for.
        rt.AnchoredPosition = new Vector2(5000, 0);
        host.Step(Frame);
        // Three seconds back on screen would be enough for a second request if the loaded picture
        // did not count as final.
        rt.AnchoredPosition = Vector2.Zero;
        host.RunFor(3f, Frame);
        Assert.Single(fake.Requests);
    }

    [Fact]
    public void Leaving_the_screen_before_the_delay_requests_nothing_and_leaving_while_loading_cancels()
    {
        using var host = new TestHost();
        var fake = Fake();
        var (image, rt) = Image();
        image.SetUrl("http://127.0.0.1/b.png", false);
        host.RunFor(1.0f, Frame);
        // Leaves after 1.0 of the 1.5 seconds. The three seconds off screen must not complete the
        // delay.
        rt.AnchoredPosition = new Vector2(5000, 0);
        host.RunFor(3f, Frame);
        Assert.Empty(fake.Requests);

        rt.AnchoredPosition = Vector2.Zero;
        host.RunFor(1.6f, Frame);
        Assert.Single(fake.Requests);
        rt.AnchoredPosition = new Vector2(0, -5000);
        host.Step(Frame);
        // The single entry belongs to the second leaving. The first had no request running, so
        // there was nothing to cancel.
        Assert.Equal(new[] { "http://127.0.0.1/b.png" }, fake.Cancelled);
        Assert.False(image.IsLoading);
    }

    [Fact]
    public void Grid_elements_outside_the_viewport_wait_until_scrolled_into_view()
    {
        using var host = new TestHost();
        var fake = Fake();
        var canvas = UIFactory.CreateCanvas();
        var scroll = UIFactory.CreateScrollView(canvas.Transform, "Grid", new Vector2(300, 200), vertical: true);
        // Three columns of 100 fill the 300 width, and the 200 height holds two rows, so 6 of the
        // 12 cells are in view.
        var layout = scroll.Content.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 100);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        var template = UIFactory.CreateElement("Cell", canvas.Transform);
        template.SizeDelta = new Vector2(100, 100);
        template.GameObject.AddComponent<RawImage>();
        template.GameObject.SetActive(false);
        var grid = scroll.GameObject.AddComponent<UIScrollableGrid>();
        // The function is called for a cell with its data item, index and object; the index goes
        // into the address so that the requests can be told apart.
        grid.SetTemplate(template.GameObject).SetData(Enumerable.Range(0, 12).ToList()).SetFunction((d, i, go) =>
        {
            using (CreationScope.Begin()) go.AddComponent<UIRemoteImage>();
            go.GetComponent<UIRemoteImage>().SetUrl("http://127.0.0.1/" + i + ".png", false);
        });
        grid.Initialize();
        host.RunFor(2f, Frame);
        // Two rows of three fit the viewport.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "http://127.0.0.1/" + i + ".png"), fake.Requests.Select(r => r.Url).OrderBy(u => u.Length).ThenBy(u => u));

        // Position 0 is the bottom. Twelve cells make four rows, 400 high, so the last two rows
        // replace the first two in the viewport.
        scroll.VerticalNormalizedPosition = 0;
        host.RunFor(2f, Frame);
        Assert.Equal(12, fake.Requests.Count);
        // The first six were never delivered, so they are still loading when they scroll out and
        // are cancelled.
        Assert.Equal(6, fake.Cancelled.Count);
    }

    [Fact]
    public void An_image_told_to_load_on_its_address_asks_at_once_and_a_small_picture_is_logged()
    {
        using var host = new TestHost();
        var fake = Fake();
        // With the visibility trigger off, the address alone has to cause the request.
        var (image, _) = Image(i => { i.isLoadOnRecieveUrl = true; i.isLoadOnVisible = false; });
        image.SetUrl("ui/finish/star_full", true);
        // No step has run, so the request is made inside SetUrl.
        Assert.Single(fake.Requests);
        fake.Deliver(0, new Texture2D(8, 8));
        Assert.True(host.Logs.Contains("Texture Size too small"));
        host.RunFor(3f, Frame);
        // A picture that is too small is logged but still counts as loaded, so nothing is asked
        // for again.
        Assert.Single(fake.Requests);
    }

    [Fact]
    public void A_failed_or_empty_load_is_logged_and_connectivity_coming_back_tries_again()
    {
        using var host = new TestHost();
        var fake = Fake();
        // With the visibility trigger off, requests come from LoadImage or from a connectivity
        // change, and the test decides when.
        var (image, _) = Image(i => i.isLoadOnVisible = false);
        image.SetUrl("http://127.0.0.1/c.png", false);
        image.LoadImage();
        fake.Requests[0].Fail();
        Assert.True(host.Logs.Contains("Fail to download : http://127.0.0.1/c.png"));
        Assert.Null(image.downloadedTex);

        // Losing the connection must not start a retry; regaining it must, as long as there is no
        // picture.
        RemoteImageConnectivity.Raise(false);
        Assert.Single(fake.Requests);
        RemoteImageConnectivity.Raise(true);
        Assert.Equal(2, fake.Requests.Count);
        // An empty entry (a missing picture) is a failure, not a picture.
        fake.Requests[1].Done(new List<Texture2D> { null });
        Assert.Null(image.downloadedTex);
        RemoteImageConnectivity.Raise(true);
        fake.Requests[2].Done(new List<Texture2D>());
        Assert.Null(image.downloadedTex);
        // One line for each kind of failure: the fail callback, a list holding null, and an empty
        // list.
        Assert.Equal(3, host.Logs.Count("Fail to download : http://127.0.0.1/c.png"));
    }

    [Fact]
    public void A_hidden_image_drops_its_callbacks_and_listens_no_more()
    {
        using var host = new TestHost();
        var fake = Fake();
        var (image, _) = Image(i => i.isLoadOnVisible = false);
        image.SetUrl("http://127.0.0.1/d.png", false);
        image.LoadImage();
        // Switching the object off makes the image give up its reference at the source, so the
        // later delivery does not reach it.
        image.GameObject.SetActive(false);
        Assert.Contains(image, fake.Released);
        fake.Deliver(0, new Texture2D(64, 64));
        Assert.Null(image.downloadedTex);
        // The image still has no picture, so a listener left behind would ask again here.
        RemoteImageConnectivity.Raise(true);
        Assert.Single(fake.Requests);
    }

    [Fact]
    public void The_plain_loader_shares_one_request_per_address_and_cancelling_one_owner_keeps_the_other()
    {
        using var host = new TestHost();
        var png = Resources.LoadBytes("ui/finish/star_full", ResourceKind.Texture);
        using var listener = new HttpListener();
        // Port 0 lets the system pick a free port. The probe is closed again before HttpListener
        // takes that port, because the listener needs a number in its prefix.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var prefix = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        // Holds the answer back until one owner has cancelled; otherwise the download could finish
        // first and the cancel would test nothing.
        var gate = new ManualResetEventSlim();
        var served = 0;
        _ = Task.Run(() =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                // GetContext blocks until a request comes and throws once the listener is closed,
                // which ends the task.
                try { ctx = listener.GetContext(); } catch { return; }
                // Runs on a background thread, hence the interlocked increment.
                Interlocked.Increment(ref served);
                // The time limit keeps the server task from waiting without end if the test fails
                // before it opens the gate.
                gate.Wait(TimeSpan.FromSeconds(10));
                ctx.Response.ContentType = "image/png";
                ctx.Response.OutputStream.Write(png);
                ctx.Response.Close();
            }
        });
        var source = new DirectImageSource();
        RemoteImageSources.Current = source;
        var (a, _) = Image(i => i.isLoadOnVisible = false);
        var (b, _) = Image(i => i.isLoadOnVisible = false);
        a.SetUrl(prefix + "star.png", false);
        b.SetUrl(prefix + "star.png", false);
        a.LoadImage();
        b.LoadImage();
        // Two images asked for the same address, and the second joined the request already
        // running.
        Assert.Equal(1, source.RequestsStarted);
        // Removes one of two owners; the download has to go on for b.
        source.CancelDownload(prefix + "star.png", a);
        gate.Set();
        // The reply comes over a real socket from another thread, so it does not follow the host's
        // own time.
        Assert.True(host.RunUntilExternal(() => b.downloadedTex != null));
        Assert.Null(a.downloadedTex);
        // 160 is the width of the picture that was served, so b received that picture and not a
        // blank.
        Assert.Equal(160, b.downloadedTex.Width);
        Assert.Equal(1, served);
    }
}

/// <summary>
/// Has no Dispose, so its test resets the shared source in a finally block.
/// </summary>
public class RemoteImageCacheTests
{
    private static UIRemoteImage Image()
    {
        var canvas = UIFactory.CreateCanvas();
        var rt = UIFactory.CreateElement("Picture", canvas.Transform);
        rt.GameObject.AddComponent<RawImage>();
        using (CreationScope.Begin())
        {
            var image = rt.GameObject.AddComponent<UIRemoteImage>();
            // Set inside the scope, before the creation step, so being on screen does not start a
            // load.
            image.isLoadOnVisible = false;
            return image;
        }
    }

    [Fact]
    public void Through_the_download_cache_one_image_leaving_does_not_fail_another_waiting_for_the_same_picture()
    {
        // Supplies the host and the sample pictures' addresses, so it has to exist before the
        // images are made.
        using var world = new BrimLark.App.Tests.Content.ContentWorld(sampleContent: true);
        RemoteImageSources.Current = new FileManagerImageSource();
        try
        {
            var url = world.Url("/media/thumbs/g_animals.png");
            var leaving = Image();
            var staying = Image();
            leaving.SetUrl(url, false);
            staying.SetUrl(url, false);
            leaving.LoadImage();
            staying.LoadImage();
            // Both images are waiting on one download, and leaving withdraws one owner without
            // failing the other.
            RemoteImageSources.Current.CancelDownload(url, leaving);
            Assert.True(world.Until(() => staying.downloadedTex != null));
            Assert.Null(leaving.downloadedTex);
            Assert.True(FileManager.IsFileDownloaded(url));

            // Alone, the leaving owner does stop the download.
            var alone = Image();
            // A different picture is needed: the first is already downloaded, so asking for it
            // again would leave no download to stop.
            var other = world.Url("/media/thumbs/g_shapes.png");
            alone.SetUrl(other, false);
            alone.LoadImage();
            RemoteImageSources.Current.CancelDownload(other, alone);
            // Time for the download to finish if the cancel had not stopped it.
            world.Host.RunFor(1f);
            Assert.Null(alone.downloadedTex);
            Assert.Empty(FileManager.CurrentDownloads);
        }
        finally { RemoteImageSources.Current = null; }
    }
}
