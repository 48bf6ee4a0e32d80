using BrimLark.Engine.Desktop;
using BrimLark.Engine.UI;

namespace BrimLark.Desktop.Tests;

/// <summary>The desktop fonts: measured without building atlases, one atlas per face and size step, built when drawn.</summary>
public class RaylibFontTests
{
    private static string Assets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "fonts"))) return Path.Combine(d.FullName, "assets");
        throw new InvalidOperationException("assets not found");
    }

    [Fact]
    public void Trying_sizes_builds_no_atlas_and_drawing_builds_one_per_size_step_shared_by_the_sizes_in_it()
    {
        using var fonts = new RaylibFontProvider(Assets());
        var faces = Enumerable.Range(30, 41).Select(s => fonts.GetFace("fonts/title", s, FontStyle.Normal)).ToList();
        var widths = faces.Select(f => "Interactive Rhyme".Sum(c => f.GetAdvance(c))).ToList();
        Assert.Equal(0, fonts.AtlasCount);
        // Measured alike at every size: width grows with the size, in proportion.
        Assert.InRange(widths[^1] / widths[0], 70 / 30f - 0.01f, 70 / 30f + 0.01f);

        var at58 = fonts.GetFace("fonts/title", 58, FontStyle.Normal);
        var at60 = fonts.GetFace("fonts/title", 60, FontStyle.Normal);
        var g58 = at58.GetGlyph('R');
        var g60 = at60.GetGlyph('R');
        Assert.Equal(1, fonts.AtlasCount);
        Assert.Same(at58.Atlas, at60.Atlas);
        Assert.Equal(g58.Source, g60.Source);
        Assert.True(g60.Size.X > g58.Size.X);
        Assert.Equal(at60.GetAdvance('R'), g60.Advance);

        _ = fonts.GetFace("fonts/title", 30, FontStyle.Normal).GetGlyph('R');
        Assert.Equal(2, fonts.AtlasCount);

        // Printable ASCII first; a text that measures an accented letter gets it drawn too.
        var asciiAtlas = at58.Atlas;
        Assert.True(at58.GetAdvance('é') > 0);
        var accented = at58.GetGlyph('é');
        Assert.NotSame(asciiAtlas, at58.Atlas);
        Assert.NotEqual(at58.GetGlyph('?').Source, accented.Source);
        Assert.Same(at58.Atlas, at60.Atlas);
        Assert.Equal(2, fonts.AtlasCount);
    }
}
