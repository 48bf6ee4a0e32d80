/*
 * Tests the colouring book: opening, painting, zooming, paging, saving and failing to load. Most
 * tests use Book, which starts the shell, opens the menu and enters the scene by tapping the first
 * cabin; they then act through pointer and keys and compare the manager's Colors array, its
 * Duplicate texture and the saved PNG. The paging test builds a bare manager with tiny pages
 * instead, and the content test loads the scene without the shell from a resource folder it writes
 * itself. The page index and the chosen colour are static, so they are read through their types
 * and not through a scene object.
 */
using System.Numerics;
using BrimLark.App.Tests.Shell;
using BrimLark.App.Tests.UIWidgets;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities;

public class ColoringSceneTests
{
    /// <summary>The menu on virtual time, and the book opened from its cabin as a child opens it.</summary>
    private sealed class Book : IDisposable
    {
        public readonly TestHost Host;
        public readonly ShellFixture Shell;
        public readonly SoundLog Sounds = new();
        public readonly string Pictures;

        public Book(TestHost host)
        {
            Host = host;
            Shell = new ShellFixture(host, online: false, cachedVersion: 3f);
            // The book saves where the platform says the user's pictures are (the host's own folder here).
            Pictures = AppInfo.PicturesPath;
            // The save tests write and list files in this folder, so it must lie inside the host's
            // data folder before anything is saved.
            Assert.StartsWith(host.DataDir, Pictures);
            Shell.OpenMenu();
        }

        /// <summary>
        /// Needs the menu to be showing, as it is after the constructor or after leaving the book.
        /// The scene can be active before its page is, hence the wait for activeBuffer; the further
        /// second outlasts the time for which the arrows are hidden.
        /// </summary>
        public ColoringActivityManager Open()
        {
            Shell.Tap(FerrisWheelController.Cabins[0].Thumbnail.RectTransform);
            Shell.RunUntilScene(ColoringScene.SceneName);
            var manager = EngineObject.FindObjectOfType<ColoringActivityManager>();
            Assert.True(Host.RunUntil(() => manager.activeBuffer != null, 5f), "no page shown");
            Host.RunFor(1f);
            return manager;
        }

        /// <summary>The screen point over a texel of the page shown.</summary>
        public static Vector2 ScreenOf(ColoringActivityManager m, int tx, int ty)
        {
            var rt = m.activeBuffer.RectTransform;
            var r = rt.Rect;
            // Adding half a texel aims at its centre, not its edge. For texel 12 of 1024 on a page
            // drawn 512 wide, 12.5 * 512 / 1024 gives 6.25 from the rect's X. Reading the rect at
            // each call keeps this right after a zoom or pan.
            return rt.TransformPoint(new Vector2(r.X + (tx + 0.5f) * r.Width / m.Duplicate.Width, r.Y + (ty + 0.5f) * r.Height / m.Duplicate.Height));
        }

        public void TapTexel(ColoringActivityManager m, int tx, int ty) => Shell.Pointer.Tap(ScreenOf(m, tx, ty), Host);

        public void Dispose()
        {
            Sounds.Dispose();
            Shell.Dispose();
        }
    }

    /// <summary>
    /// Lists the swatches in child order, which matches DefaultPalette, so one index serves for
    /// both.
    /// </summary>
    private static List<ColorTemplate> Swatches(ColoringActivityManager m) =>
        Enumerable.Range(0, m.PaletteContainer.ChildCount).Select(i => m.PaletteContainer.GetChild(i).GetComponent<ColorTemplate>()).ToList();

    // A texel of the open background on every page.
    private const int Bx = 12, By = 12;

    [Fact]
    public void The_book_opens_on_its_first_page_with_twelve_buckets_and_the_pink_one_chosen()
    {
        using var host = new TestHost();
        using var book = new Book(host);
        var m = book.Open();

        Assert.True(m.ColouringImages.Count >= 10);
        Assert.Equal(0, ColoringActivityManager.ImageIndex);
        Assert.Equal((1024, 768), (m.Duplicate.Width, m.Duplicate.Height));
        Assert.True(m.Duplicate.IsReadable);
        // Nothing is painted yet, so the working colours equal the page's own pixels. OutLine has
        // one entry per texel, and as many are set as there are texels with any alpha; open areas
        // are the fully transparent ones.
        Assert.Equal(m.ColouringImages[0].Pixels, m.Colors);
        Assert.Equal(m.Colors.Length, m.OutLine.Length);
        Assert.Equal(m.Colors.Count(c => c.A != 0), m.OutLine.Count(o => o));
        Assert.False(m.ArrowPrev.Interactable);
        Assert.True(m.ArrowNext.Interactable);
        Assert.True(m.ArrowNext.GameObject.ActiveSelf);
        Assert.False(UISceneLoader.Instance.isLoaderOn);
        Assert.False(ActivityFrame.LoaderShowing);
        Assert.True(host.Logs.Contains("All Images Fetched"));
        Assert.True(host.Logs.Contains(" LOGEVENT ---> screen_view---selected---coloring_activity"));
        Assert.Equal(1, Preferences.GetInt("ColoringActivity"));
        Assert.Equal(1, Preferences.GetInt("AdCount"));

        var swatches = Swatches(m);
        Assert.Equal(ColoringActivityManager.DefaultPalette.Select(c => c.ToString()), swatches.Select(s => s.GameObject.Name));
        Assert.Equal(ColorTemplate.StartColor, ColorTemplate.CurrentColor);
        Assert.Equal(new Color32(255, 131, 175, 255), ColorTemplate.CurrentColor);
        // Collects the index of every highlighted swatch, so this fails both when another bucket
        // is lit and when more than one is.
        Assert.Equal(new[] { 4 }, swatches.Select((s, i) => (s, i)).Where(p => p.s.toggleHighlight.ActiveSelf).Select(p => p.i));
    }

    [Fact]
    public void Tapping_a_bucket_chooses_its_colour_and_a_tap_on_the_page_paints_with_it_unless_a_zoom_or_drag_is_on()
    {
        using var host = new TestHost();
        using var book = new Book(host);
        var m = book.Open();
        var swatches = Swatches(m);

        book.Shell.Tap(swatches[7].Transform as RectTransform);
        Assert.Equal(ColoringActivityManager.DefaultPalette[7], ColorTemplate.CurrentColor);
        Assert.True(swatches[7].toggleHighlight.ActiveSelf);
        Assert.False(swatches[4].toggleHighlight.ActiveSelf);
        Assert.Contains(ColorTemplate.SelectionSound, book.Sounds.Played);

        // Pixels are stored row by row, 1024 to a row, so texel (12, 12) is index 12 + 12 * 1024 =
        // 12300.
        var k = Bx + By * 1024;
        var blue = ColoringActivityManager.DefaultPalette[7];
        book.TapTexel(m, Bx, By);
        Assert.Equal(blue, m.Colors[k]);
        Assert.Equal(blue, m.Duplicate.Pixels[k]);
        // Both page buffers show the one Duplicate texture, so a painted texel appears whichever
        // of them is active.
        Assert.Same(m.Duplicate, m.Buffer1.Texture);
        Assert.Same(m.Duplicate, m.Buffer2.Texture);
        Assert.Contains(ColoringActivityManager.ColorSound, book.Sounds.Played);

        // Another bucket is chosen first, because repainting blue over blue would hide a click
        // that got through.
        book.Shell.Tap(swatches[2].Transform as RectTransform);
        foreach (var busy in new Action<bool>[] { on => PinchZoom.isPinchZooming = on, on => UIDraggable.IsDragging = on })
        {
            busy(true);
            // Calls the handler directly, so that the flag is certain to be up at the moment of
            // the click. It is lowered again straight after, since the flags are static and the
            // tap below has to paint.
            m.OnClickCanvas(new PointerEventData { Position = Book.ScreenOf(m, Bx, By) });
            busy(false);
            Assert.Equal(blue, m.Colors[k]);
        }
        book.TapTexel(m, Bx, By);
        Assert.Equal(ColoringActivityManager.DefaultPalette[2], m.Colors[k]);
    }

    [Fact]
    public void The_wheel_zooms_the_page_a_right_drag_pans_it_and_a_new_page_undoes_both()
    {
        using var host = new TestHost();
        using var book = new Book(host);
        var m = book.Open();
        var input = book.Shell.Input;
        var centre = m.Picture.WorldCenter;
        var size = m.Picture.Rect.Size;

        // The mouse is placed over the picture before scrolling, so the wheel acts on the page.
        input.MoveMouse(centre);
        input.Scroll(new Vector2(0, 3));
        host.Step();
        host.Step();
        Assert.True(m.Picture.Rect.Width > size.X && m.Picture.Rect.Height > size.Y, "the wheel did not zoom");
        // The picture grew by as much on every side; the drawing in it keeps its shape.
        var page = m.activeBuffer.RectTransform.Rect;
        Assert.Equal(4f / 3f, page.Width / page.Height, 3);
        Assert.True(page.Width > size.X);

        var before = m.Picture.Position;
        // Button 1 is the right one. IsDragging must be up only while it is held, because a drag
        // that stayed on would block painting.
        input.SetMouseButton(1, true);
        host.Step();
        Assert.True(UIDraggable.IsDragging);
        input.MoveMouse(centre + new Vector2(30, -20));
        host.Step();
        input.SetMouseButton(1, false);
        host.Step();
        Assert.False(UIDraggable.IsDragging);
        Assert.NotEqual(before, m.Picture.Position);
        // The edges never come inside the frame.
        var frame = m.Picture.ParentRect;
        // Carries the picture's minimum corner into the frame's own space, where it must lie at or
        // beyond the frame's corner. The 0.01 allows for float rounding.
        var corner = frame.InverseTransformPoint(m.Picture.TransformPoint(m.Picture.Rect.Min));
        Assert.True(corner.X <= frame.Rect.XMin + 0.01f && corner.Y <= frame.Rect.YMin + 0.01f);

        // A tap after zooming and panning still paints the texel under the finger: the first open
        // texel right of the frame's centre.
        var rt = m.activeBuffer.RectTransform;
        var local = rt.InverseTransformPoint(frame.WorldCenter);
        // The reverse of ScreenOf: the distance from the rect's edge, scaled from drawn size to
        // texels. A point halfway across gives 512.
        var ty = (int)((local.Y - rt.Rect.Y) * 768 / rt.Rect.Height);
        var tx = (int)((local.X - rt.Rect.X) * 1024 / rt.Rect.Width);
        while (m.OutLine[tx + ty * 1024]) tx++;
        book.TapTexel(m, tx, ty);
        Assert.Equal(ColorTemplate.CurrentColor, m.Colors[tx + ty * 1024]);

        book.Shell.Tap(m.ArrowNext.RectTransform);
        // Zero offsets put the picture's edges back on its anchors, which leaves neither zoom nor
        // pan.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (m.Picture.OffsetMin, m.Picture.OffsetMax));
    }

    /// <summary>
    /// The screens are 1.33, 1.5 and 1.78 wide for each unit of height. The first two expect pages
    /// of 1.2, and the third expects 4 / 3.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1.2f)]
    [InlineData(1080, 720, 1.2f)]
    [InlineData(1280, 720, 4f / 3f)]
    public void On_boxy_screens_both_pages_take_the_narrower_shape(int width, int height, float ratio)
    {
        using var host = new TestHost();
        using var book = new Book(host);
        // Set before Open, so that the scene comes up on a screen of this shape.
        Camera.ScreenSize = new Vector2(width, height);
        var m = book.Open();
        Assert.Equal(ratio, m.Buffer1.GetComponent<AspectRatioFitter>().AspectRatio, 4);
        Assert.Equal(ratio, m.Buffer2.GetComponent<AspectRatioFitter>().AspectRatio, 4);
    }

    /// <summary>
    /// The resulting index is the old one plus the direction, held between 0 and the last page.
    /// With 3 pages, 2 + 1 stays at 2 and 0 - 1 stays at 0; with 2 pages, a stale index of 5 comes
    /// back to 1.
    /// </summary>
    public static TheoryData<int, int, int, int, bool, bool> Paging => new()
    {
        // pages, index before, direction → index after, previous on, next on
        { 3, 0, 0, 0, false, true },
        { 3, 0, 1, 1, true, true },
        { 3, 1, 1, 2, true, false },
        { 3, 2, 1, 2, true, false },
        { 3, 2, -1, 1, true, true },
        { 3, 0, -1, 0, false, true },
        { 1, 0, 1, 0, false, true },
        { 1, 0, -1, 0, false, true },
        { 2, 5, 0, 1, true, false },
    };

    [Theory]
    [MemberData(nameof(Paging))]
    public void Paging_keeps_the_index_in_the_book_and_sets_the_arrows(int pages, int index, int dir, int after, bool prev, bool next)
    {
        using var host = new TestHost();
        var canvas = UIFactory.CreateCanvas("Test");
        var go = new GameObject("Book");
        // The object stays inactive while its fields are filled, so the manager becomes active
        // with its pages and arrows in place.
        go.SetActive(false);
        var m = go.AddComponent<ColoringActivityManager>();
        m.ImageDimension = new Vector2(8, 6);
        m.ArrowPrev = UIFactory.CreateButton(canvas.Transform, "Prev", "<", new Vector2(50, 50));
        m.ArrowNext = UIFactory.CreateButton(canvas.Transform, "Next", ">", new Vector2(50, 50));
        m.Arrows = new List<GameObject> { m.ArrowPrev.GameObject, m.ArrowNext.GameObject };
        for (var i = 0; i < pages; i++) m.ColouringImages.Add(new Texture2D(8, 6, "p" + i));
        go.SetActive(true);
        // Set after activation, so that LoadNewImage starts from this row's index whatever
        // activation did to it.
        ColoringActivityManager.ImageIndex = index;

        var attempts = PerformanceManager.total_attempts;
        m.LoadNewImage(dir);
        Assert.Equal((after, prev, next), (ColoringActivityManager.ImageIndex, m.ArrowPrev.Interactable, m.ArrowNext.Interactable));
        // An attempt is counted for each call, even when the index cannot move, as with 3 pages,
        // index 2 and direction 1.
        Assert.Equal(attempts + 1, PerformanceManager.total_attempts);
        // The arrows hide while the page comes in.
        Assert.False(m.ArrowNext.GameObject.ActiveSelf);
        host.RunFor(0.6f);
        Assert.True(m.ArrowNext.GameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_counts_one_success_and_coming_back_in_the_run_opens_the_last_page_uncoloured()
    {
        using var host = new TestHost();
        using var book = new Book(host);
        var m = book.Open();
        book.Shell.Tap(m.ArrowNext.RectTransform);
        // The arrows are hidden while a page comes in, so the second tap has to wait until they
        // are back.
        host.RunFor(0.6f);
        book.Shell.Tap(m.ArrowNext.RectTransform);
        host.RunFor(1f);
        Assert.Equal(2, ColoringActivityManager.ImageIndex);
        book.TapTexel(m, Bx, By);
        Assert.Equal(ColorTemplate.CurrentColor, m.Colors[Bx + By * 1024]);

        book.Shell.Input.TapKey(KeyCode.Escape);
        host.Step();
        book.Shell.RunUntilScene("MainMenu");
        Assert.True(host.Logs.Contains("-------------1"));
        host.RunFor(1.5f);
        // The menu added the visit to the book's totals: three pages opened, one success.
        Assert.Equal(1, PerformanceManager.Instance.GetTotalSuccess(ColoringScene.SceneName));
        Assert.Equal(3, PerformanceManager.Instance.GetTotalAttempts(ColoringScene.SceneName));

        m = book.Open();
        // The index is static and outlives the scene, but the paint does not: the colours match
        // the page's own pixels again.
        Assert.Equal(2, ColoringActivityManager.ImageIndex);
        Assert.Equal(m.ColouringImages[2].Pixels, m.Colors);
        Assert.True(m.ArrowPrev.Interactable && m.ArrowNext.Interactable);
    }

    [Fact]
    public void Save_writes_a_png_of_the_page_as_shown_and_only_then_says_it_is_saved()
    {
        using var host = new TestHost();
        using var book = new Book(host);
        var m = book.Open();
        book.TapTexel(m, Bx, By);
        var painted = ColorTemplate.CurrentColor;

        book.Shell.Tap(GameObject.Find("SaveButton").GetComponent<Button>().RectTransform);
        // IsSaving is up once the tap has been handled and drops when the save ends, so the file,
        // the path and the toast are checked only after the wait.
        Assert.True(m.IsSaving);
        Assert.True(host.RunUntilExternal(() => !m.IsSaving), "the save never finished");
        var file = Assert.Single(Directory.GetFiles(Path.Combine(book.Pictures, ColoringPictureSaver.FolderName), "*.png"));
        Assert.Equal(file, m.LastSavedPath);
        Assert.StartsWith(ColoringPictureSaver.FilePrefix, Path.GetFileName(file));
        var saved = TextureCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((1024, 768), (saved.Width, saved.Height));
        Assert.Equal(painted, saved.GetPixel32(Bx, By));
        // Lines stay black, and what was left uncoloured is saved white, as the page shows it.
        var line = Array.FindIndex(m.Colors, c => c.A == 255 && c.R == 0 && c.G == 0 && c.B == 0);
        // Colors and the decoded picture have the same size and row order, so an index found in
        // one is valid in the other.
        Assert.Equal(new Color32(0, 0, 0, 255), saved.Pixels[line]);
        var open = Array.FindIndex(m.Colors, c => c.A == 0);
        Assert.Equal(new Color32(255, 255, 255, 255), saved.Pixels[open]);
        Assert.Equal(ColoringActivityManager.SavedText, UIToastNotification.Instance.ToastText.Content);
        Assert.Null(GameObject.Find("Snapshot"));
    }

    /// <summary>
    /// The test sets Unix file modes, so it is marked as unsupported on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_pictures_folder_that_cannot_be_written_gives_the_error_toast_and_the_book_goes_on()
    {
        using var host = new TestHost();
        using var book = new Book(host);
        var m = book.Open();
        var locked = Path.Combine(host.DataDir, "Locked");
        Directory.CreateDirectory(locked);
        // The mode alone does not stop the superuser; a file where the folder should be stops anyone.
        File.WriteAllText(Path.Combine(locked, ColoringPictureSaver.FolderName), "");
        // Without the write bit nothing can be added to the folder, while read and execute keep it
        // open to the listing below. The finally block gives write back, which deleting its
        // contents needs.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            ColoringPictureSaver.PicturesFolder = () => locked;
            m.PicToGalleryAnim();
            Assert.True(host.RunUntilExternal(() => !m.IsSaving), "the save never finished");
            // A failed save leaves no path behind, so LastSavedPath can be taken as a sign of
            // success.
            Assert.Null(m.LastSavedPath);
            Assert.Equal(ColoringActivityManager.SaveFailedText, UIToastNotification.Instance.ToastText.Content);
            Assert.Empty(Directory.GetFiles(locked, "*.png", SearchOption.AllDirectories));

            // The failure must not leave the book stuck: painting still works and the scene has
            // not changed.
            book.TapTexel(m, Bx, By);
            Assert.Equal(ColorTemplate.CurrentColor, m.Colors[Bx + By * 1024]);
            Assert.Equal(ColoringScene.SceneName, book.Shell.Active);
        }
        finally { File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }
}

/// <summary>
/// Covers content that loads but cannot be used, from a scene opened directly with no shell around
/// it.
/// </summary>
public class ColoringContentTests
{
    [Theory]
    [InlineData("wrong size")]
    [InlineData("no pages")]
    public void A_book_whose_pages_cannot_be_used_takes_the_road_back_to_the_menu(string fault)
    {
        using var host = new TestHost();
        var root = Path.Combine(host.DataDir, "resources");
        var book = Path.Combine(root, "_BundledAssets", "Colouring");
        Directory.CreateDirectory(book);
        // One row short of the 1024 by 768 that a page needs, the smallest possible mismatch in
        // height.
        File.WriteAllBytes(Path.Combine(book, "small.png"), TextureCodec.EncodePng(new Texture2D(1024, 767)));
        // Either the book lists no pages, or it lists one whose picture is found but has the wrong
        // size. Both must end on the same road.
        File.WriteAllText(Path.Combine(book, "ColoringBook.json"), fault == "no pages"
            ? "{\"ColoringBookPages\":[]}"
            : "{\"ColoringBookPages\":[{\"ColoringPageUrl\":\"_BundledAssets/Colouring/small\"}]}");
        // A static override, cleared in the finally block so that later tests do not read this
        // folder.
        ContentResources.Root = root;
        try
        {
            ActivityScenes.RegisterAll();
            // A bare object serves as the menu, because the way back needs a registered scene of
            // that name to land on.
            SceneManager.Register("MainMenu", _ => new GameObject("Menu"));

            UISceneLoader.Instance.LoadScene(ColoringScene.SceneName, true);
            Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == "MainMenu", 5f), "stayed in the book");
            Assert.True(host.Logs.Contains("Fetch Failed"));
            Assert.False(host.Logs.Contains("All Images Fetched"));
            Assert.Equal(ActivityFrame.FetchFailureText, UIToastNotification.Instance.ToastText.Content);
            // Unusable content is reported by the log line and the toast, and must not be logged
            // at error level.
            Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
        }
        finally { ContentResources.Root = null; }
    }
}
