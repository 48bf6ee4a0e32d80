/*
 * Checks the static Resources class against a real directory tree built under the temp folder. The
 * constructor writes the tree, with decoys and links around it, and points Resources at it;
 * Dispose clears the root and deletes the tree. xUnit makes a new instance for each test case, so
 * no case sees another's files. Root, loaders and templates are static state, so the test that
 * registers a template also takes it out. Each test opens a TestHost, whose log shows whether a
 * failed lookup was reported.
 */
using System.Text;
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Parent of the asset root, so decoys can sit beside the root and still be deleted with it.
    /// </summary>
    private readonly string top;
    private readonly string root;

    public ResourcesTests()
    {
        top = Path.Combine(Path.GetTempPath(), "brimlark-res-" + Guid.NewGuid().ToString("N"));
        root = Path.Combine(top, "assets");
        // Four bytes here and one byte in star.png: later asserts tell the two images apart by
        // length.
        Write("ui/button_green.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        Write("ui/button_green.json", "{\"kind\":\"sheet\"}");
        Write("ui/icons/star.png", new byte[] { 1 });
        Write("ui/.hidden.png", new byte[] { 2 });
        Write("GameData/abc_performance.json", "\uFEFF{\"a\":1}");
        Write("InternalAd/PromoData.txt", "promo");
        Write("inside/target.txt", "linked inside");
        // Files outside the root that a lookup must never reach.
        Directory.CreateDirectory(Path.Combine(top, "outside"));
        // Matches "../x" once an extension is added, as b.json matches "a/../../b", so a null
        // result there can't be explained by a missing file.
        File.WriteAllText(Path.Combine(top, "x.json"), "outside");
        File.WriteAllText(Path.Combine(top, "b.json"), "outside");
        File.WriteAllText(Path.Combine(top, "outside", "secret.json"), "outside");
        File.CreateSymbolicLink(Path.Combine(root, "escape.json"), Path.Combine(top, "outside", "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(root, "linkdir"), Path.Combine(top, "outside"));
        // A relative link target is resolved from the link's own folder, here the root.
        File.CreateSymbolicLink(Path.Combine(root, "alias.txt"), "inside/target.txt");
        Resources.SetRoot(root);
    }

    public void Dispose()
    {
        Resources.SetRoot(null);
        // A failed delete must not fail the test, so IOException is dropped; other exceptions
        // still surface.
        try { Directory.Delete(top, recursive: true); } catch (IOException) { }
    }

    private void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    private void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The backslash case would name a real file if the backslash were turned into a slash. The
    /// last two cases look harmless as text: only following the links shows that they end in
    /// top/outside.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../b")]
    [InlineData("ui/../../x")]
    [InlineData("/etc/passwd")]
    [InlineData("~/x")]
    [InlineData("ui\\button_green")]
    [InlineData("ui/button_green\0.png")]
    [InlineData("C:/Windows/win")]
    [InlineData("escape")]
    [InlineData("linkdir/secret")]
    public void Paths_leaving_the_root_are_refused_and_logged(string path)
    {
        using var host = new TestHost();
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadBytes(path));
        Assert.False(Resources.Exists(path));
        Assert.True(host.Logs.Contains("Resource path refused"), string.Join("\n", host.Logs.Lines));
    }

    [Fact]
    public void Lookup_without_extension_picks_the_file_of_the_requested_kind()
    {
        using var host = new TestHost();
        Assert.Equal("{\"kind\":\"sheet\"}", Resources.LoadText("ui/button_green").Text);
        // The .json and the .png share a base name, so the requested kind alone decides which one
        // answers.
        Assert.EndsWith("button_green.png", Resources.FindFile("ui/button_green", ResourceKind.Texture));
        Assert.Equal(4, Resources.LoadBytes("ui/button_green", ResourceKind.Texture).Length);
        Assert.Equal("{\"a\":1}", Resources.LoadText("GameData/abc_performance").Text);   // byte-order mark dropped
        Assert.Equal("abc_performance", Resources.LoadText("GameData/abc_performance").Name);
        Assert.Equal("promo", Resources.LoadText("InternalAd/PromoData").Text);
        Assert.Equal("linked inside", Resources.LoadText("alias").Text);                   // a link that stays inside is fine
        Assert.Null(Resources.LoadText("missing/thing"));
        Assert.False(Resources.Exists("ui/icons/star", ResourceKind.Audio));
        // A plain miss is not an error: missing/thing above gives null without an Error entry.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Listing_is_recursive_sorted_and_skips_hidden_files()
    {
        using var host = new TestHost();
        Assert.Equal(new[] { "ui/button_green", "ui/icons/star" }, Resources.ListAll("ui", ResourceKind.Texture));
        // Without a kind, button_green is still listed once although both a .png and a .json carry
        // that name.
        Assert.Equal(new[] { "ui/button_green", "ui/icons/star" }, Resources.ListAll("ui/"));
        Assert.DoesNotContain(Resources.ListAll("", ResourceKind.Text), p => p.Contains("secret") || p.Contains("escape"));
        Assert.Empty(Resources.ListAll("../outside"));
    }

    private sealed class FakeImage
    {
        public string Path;
        public int Size;
    }

    [Fact]
    public void Plugged_loaders_decode_by_type_and_are_cached_until_unloaded()
    {
        using var host = new TestHost();
        var decodes = 0;
        Resources.RegisterLoader(new[] { "png", ".jpg" }, (bytes, path) =>
        {
            decodes++;
            // star.png holds the same single byte, so the path, which arrives without its
            // extension, tells the broken image apart.
            if (bytes.Length == 1 && bytes[0] == 1 && path.EndsWith("broken")) throw new InvalidDataException("bad image");
            return new FakeImage { Path = path, Size = bytes.Length };
        });

        var a = Resources.Load<FakeImage>("ui/button_green");
        Assert.Equal(("ui/button_green", 4), (a.Path, a.Size));
        // The doubled slash must lead to the same cache entry, so no second decode runs.
        Assert.Same(a, Resources.Load<FakeImage>("ui//button_green"));
        Assert.Equal(1, decodes);
        Resources.UnloadUnusedAssets();
        Assert.NotSame(a, Resources.Load<FakeImage>("ui/button_green"));
        Assert.Equal(new[] { 4, 1 }, Resources.LoadAll<FakeImage>("ui").Select(i => i.Size));

        // Written only now, so the LoadAll above still finds two images.
        Write("ui/broken.png", new byte[] { 1 });
        Assert.Null(Resources.Load<FakeImage>("ui/broken"));
        Assert.True(host.Logs.Contains("could not be loaded as FakeImage"));
        Assert.Null(Resources.Load<Uri>("ui/button_green"));   // no loader for the type
    }

    [Fact]
    public void Templates_build_a_fresh_hierarchy_under_the_parent_each_time()
    {
        using var host = new TestHost();
        Resources.RegisterTemplate("Tests/Toast", () =>
        {
            var go = new GameObject("Toast");
            new GameObject("Label", null, go.Transform);
            return go;
        });
        // Templates are static: without the finally this one would outlive the test.
        try
        {
            var canvas = new GameObject("Canvas");
            var first = Resources.Instantiate("Tests/Toast", canvas.Transform);
            var second = Resources.LoadTemplate("Tests/Toast").Instantiate();
            Assert.NotSame(first, second);
            Assert.Same(canvas.Transform, first.Transform.Parent);
            Assert.Null(second.Transform.Parent);
            Assert.Equal("Label", first.Transform.GetChild(0).Name);
            Assert.True(Resources.HasTemplate("Tests/Toast"));

            Assert.Null(Resources.Instantiate("Tests/Missing"));
            Assert.True(host.Logs.Contains("No template registered at Tests/Missing"));
            // An unknown template gives null and a log entry, but a path with ".." is rejected by
            // an exception at registration.
            Assert.Throws<ArgumentException>(() => Resources.RegisterTemplate("../Toast", () => null));
        }
        finally { Resources.UnregisterTemplate("Tests/Toast"); }
    }
}
