/*
 * Verifies asset and content files in the repository, both against assets/manifest.json and by
 * their own bytes. Root is found by walking up from the test binaries, Manifest parses the list
 * afresh for each caller, and Full turns its slash-separated paths into local ones. Many tests
 * gather the offending paths in a list and assert at the end that it is empty, so one run reports
 * them together. The jigsaw, font, download-name and story tests read their folders directly
 * instead of going through the manifest.
 */
using System.Security.Cryptography;
using System.Text.Json;
using StbImageSharp;

namespace BrimLark.App.Tests.Assets;

/// <summary>
/// The committed output of tools/AssetForge: the manifest's hashes match the files (the generator is
/// deterministic, so a regeneration that changes bytes shows up here), and every file is well formed.
/// </summary>
public class GeneratedAssetTests
{
    static readonly string Root = FindRoot();
    /// <summary>
    /// Folders in which each file must have a manifest entry. A folder that does not exist is
    /// skipped by the test that uses this list.
    /// </summary>
    static readonly string[] ToolFolders = { "assets/ui", "assets/sounds", "assets/voice", "assets/fonts", "assets/pictures", "assets/slideshow", "content/media" };

    /// <summary>
    /// Climbs from the test output folder to the nearest parent holding the solution file, so the
    /// depth of the build output does not matter. Above the drive root Parent is null, which ends
    /// the loop and leads to the exception.
    /// </summary>
    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BrimLark.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Path is relative to the repository root with forward slashes, and Sha256 must be lower-case
    /// hex, because both are compared as exact strings.
    /// </summary>
    sealed record Entry(string Path, string Source, string Licence, long Bytes, string Sha256);

    static List<Entry> Manifest()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "assets", "manifest.json")));
        // ToList has to run before the method returns: a lazy query would read the JSON document
        // after it was disposed.
        return doc.RootElement.GetProperty("files").EnumerateArray().Select(f => new Entry(
            f.GetProperty("path").GetString(), f.GetProperty("source").GetString(), f.GetProperty("licence").GetString(),
            f.GetProperty("bytes").GetInt64(), f.GetProperty("sha256").GetString())).ToList();
    }

    static string Full(string rel) => Path.Combine(Root, rel.Replace('/', Path.DirectorySeparatorChar));

    [Fact]
    public void Manifest_hashes_match_the_committed_files()
    {
        var entries = Manifest();
        Assert.NotEmpty(entries);
        var wrong = new List<string>();
        foreach (var e in entries)
        {
            var path = Full(e.Path);
            // A missing file is recorded and skipped here, because reading it would throw and hide
            // the results for the remaining entries.
            if (!File.Exists(path)) { wrong.Add(e.Path + " missing"); continue; }
            var bytes = File.ReadAllBytes(path);
            // The length is compared first, so the hash is only computed for files whose size
            // already matches.
            if (bytes.Length != e.Bytes || Convert.ToHexStringLower(SHA256.HashData(bytes)) != e.Sha256) wrong.Add(e.Path + " changed");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Every_generated_file_is_listed_with_a_source_and_licence_and_the_total_stays_in_budget()
    {
        var entries = Manifest();
        // Ordinal comparison makes a difference in letter case count as unlisted, even on a file
        // system that ignores case.
        var listed = entries.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);
        // This goes from disk to manifest, while the hash test goes from manifest to disk;
        // together they catch both stray and missing files.
        var onDisk = ToolFolders.Where(f => Directory.Exists(Full(f)))
            .SelectMany(f => Directory.GetFiles(Full(f), "*", SearchOption.AllDirectories))
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).ToList();
        var unlisted = onDisk.Where(f => !listed.Contains(f)).ToList();
        Assert.Empty(unlisted);
        Assert.All(entries, e => { Assert.False(string.IsNullOrWhiteSpace(e.Source)); Assert.False(string.IsNullOrWhiteSpace(e.Licence)); });
        // The sum uses the manifest's byte counts, which the hash test ties to the real sizes. The
        // limit is 62,914,560 bytes, and the total must stay below it.
        Assert.True(entries.Sum(e => e.Bytes) < 60L * 1024 * 1024, "generated output is over its 60 MB budget");
    }

    [Fact]
    public void Third_party_licences_are_credited()
    {
        var credits = File.ReadAllText(Path.Combine(Root, "CREDITS.md"));
        // Licences that begin with "generated" need no credit. Each other distinct licence text
        // must appear in CREDITS.md word for word, including its case.
        foreach (var licence in Manifest().Select(e => e.Licence).Distinct().Where(l => !l.StartsWith("generated", StringComparison.Ordinal)))
            Assert.Contains(licence, credits);
        foreach (var name in new[] { "Twemoji", "OpenMoji", "Quicksand", "Comic Neue", "DejaVu" })
            Assert.Contains(name, credits);
    }

    static IEnumerable<string> Images() => Manifest().Select(e => e.Path)
        .Where(p => p.EndsWith(".png", StringComparison.Ordinal) || p.EndsWith(".jpg", StringComparison.Ordinal));

    [Fact]
    public void Every_picture_decodes_with_a_plausible_size()
    {
        var bad = new List<string>();
        foreach (var rel in Images())
        {
            try
            {
                // Decoding the whole image finds damage that a look at the header would miss. Data
                // that cannot be decoded throws, and the catch turns that into an entry in the
                // list.
                var img = ImageResult.FromMemory(File.ReadAllBytes(Full(rel)), ColorComponents.RedGreenBlueAlpha);
                if (img.Width < 8 || img.Height < 8 || img.Width > 2048 || img.Height > 2048) bad.Add($"{rel} {img.Width}x{img.Height}");
            }
            catch (Exception ex) { bad.Add($"{rel}: {ex.Message}"); }
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void Wave_files_are_16_bit_pcm_mono_with_sound_in_them()
    {
        var bad = new List<string>();
        foreach (var e in Manifest().Where(e => e.Path.EndsWith(".wav", StringComparison.Ordinal)))
        {
            var b = File.ReadAllBytes(Full(e.Path));
            // The offsets assume a plain 44-byte header: format 1 (PCM) at 20, channels at 22,
            // bits per sample at 34, data size at 40. A file with an extra chunk before "data"
            // therefore fails. The length test comes first so that the later reads stay inside the
            // array.
            bool ok = b.Length > 44 && b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && b.AsSpan(8, 4).SequenceEqual("WAVE"u8)
                && BitConverter.ToInt16(b, 20) == 1 && BitConverter.ToInt16(b, 22) == 1 && BitConverter.ToInt16(b, 34) == 16
                && b.AsSpan(36, 4).SequenceEqual("data"u8) && BitConverter.ToInt32(b, 40) == b.Length - 44;
            if (ok)
            {
                int peak = 0;
                // The cast to int matters because a 16-bit sample of -32768 has no positive
                // counterpart in a short, and Math.Abs would throw on it.
                for (int i = 44; i + 1 < b.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(b, i)));
                // Full scale is 32767, so a file whose loudest sample is at or below about 3% of
                // that counts as silent.
                ok = peak > 1000;
            }
            if (!ok) bad.Add(e.Path);
        }
        Assert.Empty(bad);
    }

    [Fact]
    public void No_two_resources_share_a_path_without_extension()
    {
        // The app loads by path without extension, so "click.wav" next to "click.ogg" would be ambiguous.
        var clashes = Manifest().Select(e => e.Path)
            .GroupBy(p => p[..p.LastIndexOf('.')], StringComparer.Ordinal)
            .Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(clashes);
    }

    /// <summary>
    /// The offset is needed for mp4, where the first four bytes hold the size of the opening box
    /// and its type "ftyp" follows.
    /// </summary>
    [Theory]
    [InlineData(".ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' }, 0)]
    [InlineData(".mp4", new byte[] { (byte)'f', (byte)'t', (byte)'y', (byte)'p' }, 4)]
    [InlineData(".jpg", new byte[] { 0xFF, 0xD8, 0xFF }, 0)]
    [InlineData(".avi", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F' }, 0)]
    [InlineData(".png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, 0)]
    public void Media_files_carry_the_signature_of_their_extension(string ext, byte[] magic, int offset)
    {
        var files = Manifest().Where(e => e.Path.EndsWith(ext, StringComparison.Ordinal)).ToList();
        // Without this check, an extension with no files would pass without testing anything.
        Assert.NotEmpty(files);
        var bad = files.Where(e => !File.ReadAllBytes(Full(e.Path)).AsSpan(offset, magic.Length).SequenceEqual(magic)).Select(e => e.Path).ToList();
        Assert.Empty(bad);
    }

    [Fact]
    public void Mp3_files_start_with_a_frame_sync_and_no_tag()
    {
        var bad = Manifest().Where(e => e.Path.EndsWith(".mp3", StringComparison.Ordinal))
            .Where(e => { var b = File.ReadAllBytes(Full(e.Path)); return b.Length < 1000 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0; })
            .Select(e => e.Path).ToList();
        Assert.Empty(bad);
    }

    [Fact]
    public void Jigsaw_pieces_tile_the_board_without_gaps_or_overlaps()
    {
        foreach (var layout in Directory.GetFiles(Full("assets/pictures/jigsaw/layouts"), "layout_*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(layout));
            int bw = doc.RootElement.GetProperty("board").GetProperty("w").GetInt32();
            int bh = doc.RootElement.GetProperty("board").GetProperty("h").GetInt32();
            // One cell per board pixel, row by row, summing the alpha of the pieces above it. One
            // opaque piece gives 255, a gap 0 and two overlapping opaque pieces 510.
            var cover = new int[bw * bh];
            var names = new HashSet<string>();
            foreach (var p in doc.RootElement.GetProperty("pieces").EnumerateArray())
            {
                Assert.True(names.Add(p.GetProperty("name").GetString()), "duplicate piece name in " + layout);
                int x = p.GetProperty("x").GetInt32(), y = p.GetProperty("y").GetInt32();
                var img = ImageResult.FromMemory(File.ReadAllBytes(Full("assets/" + p.GetProperty("mask").GetString() + ".png")), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal(p.GetProperty("w").GetInt32(), img.Width);
                Assert.Equal(p.GetProperty("h").GetInt32(), img.Height);
                for (int j = 0; j < img.Height; j++)
                    for (int i = 0; i < img.Width; i++)
                    {
                        int bx = x + i, by = y + j;
                        // Both coordinates are checked before indexing, because in a flat array an
                        // x past the right edge would land unnoticed in the next row. Transparent
                        // mask pixels must lie on the board too.
                        Assert.InRange(bx, 0, bw - 1);
                        Assert.InRange(by, 0, bh - 1);
                        // Pixels are four bytes in RGBA order, so + 3 picks alpha. In a mask 10
                        // wide, pixel (2, 1) is read at (1 * 10 + 2) * 4 + 3 = 51.
                        cover[by * bw + bx] += img.Data[(j * img.Width + i) * 4 + 3];
                    }
            }
            // Anti-aliased seams may be a little under or over; real gaps or overlaps are far off 255.
            var off = cover.Count(v => v < 200 || v > 310);
            // Fewer than one pixel in 500 may be off. A board of 800 by 600 has 480,000 pixels, so
            // 959 pass and 960 fail.
            Assert.True(off < cover.Length / 500, $"{Path.GetFileName(layout)}: {off} board pixels not covered exactly once");
        }
    }

    [Fact]
    public void Fonts_are_truetype_or_opentype_and_the_named_faces_exist()
    {
        foreach (var name in new[] { "title", "body", "body_bold", "comic" })
        {
            // Single throws when a face is missing or exists with two extensions. The dot in the
            // pattern keeps "body" from matching body_bold.
            var file = Directory.GetFiles(Full("assets/fonts"), name + ".*").Single();
            var head = File.ReadAllBytes(file).AsSpan(0, 4).ToArray();
            Assert.True(head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("OTTO"u8.ToArray()), file);
        }
    }

    [Fact]
    public void Content_media_names_are_ones_the_download_cache_accepts()
    {
        var allowed = new HashSet<string> { "mp4", "avi", "mp3", "png", "jpg", "json" };
        // A name needs exactly one dot and a lower-case extension from the set: "bear.mp4" passes,
        // "bear.v2.mp4" and "bear.MP4" do not.
        var bad = Directory.GetFiles(Full("content/media"), "*", SearchOption.AllDirectories)
            .Select(Path.GetFileName).Where(n => n != "README.txt")
            .Where(n => n.Count(ch => ch == '.') != 1 || !allowed.Contains(n[(n.IndexOf('.') + 1)..])).ToList();
        Assert.Empty(bad);
    }

    [Fact]
    public void Story_timings_give_one_ascending_start_per_word()
    {
        var files = Directory.GetFiles(Full("content/media/stories"), "pages.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Declared outside the page loop, so times must rise across the whole story and not
            // just within a page. Starting at -1 lets the first word begin at 0.
            double last = -1;
            foreach (var page in doc.RootElement.GetProperty("PageList").EnumerateArray())
            {
                var text = page.GetProperty("PageStory").GetString();
                var stamps = page.GetProperty("TimeStamp").EnumerateArray().Select(t => t.GetDouble()).ToList();
                // Empty text is handled apart because splitting it still gives one empty element.
                // Two spaces in a row would likewise count as an extra word.
                Assert.Equal(text.Length == 0 ? 0 : text.Split(' ').Length, stamps.Count);
                foreach (var t in stamps) { Assert.True(t > last, $"{file}: {t} after {last}"); last = t; }
                var image = page.GetProperty("ImageUrl").GetString();
                Assert.True(File.Exists(Full("content/" + image)), image);
            }
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(file)!, "vo.mp3")));
        }
    }
}
