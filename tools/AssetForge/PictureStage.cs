/*
 * Draws the picture assets in code and writes them as PNGs, with JSON beside them for the jigsaw
 * layout and the dot positions. Run does the work from top to bottom: it sets up fonts, the emoji
 * source and the output folder, then walks the tables and hands a drawing callback per picture to
 * Png, which saves the file and records its source and licence with the forge. The drawing helpers
 * paint on the canvas they are given in fixed pixel coordinates, so a helper fits just the canvas
 * size it was laid out for. Those that draw emoji are instance methods because they read the
 * shared emoji field, which is null until Run sets it. Scattered detail comes from Gfx.Rng with
 * constant seeds. Some tables and the two word helpers are public and static, so they can be read
 * without running the stage.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>Topic pictures, menu thumbnails, colouring/scratch/jigsaw pictures and the slideshow.</summary>
public sealed class PictureStage(Forge forge)
{
    // Learning-wheel topics: tile name → emoji code. Tile names double as clip names.
    public static readonly (string Topic, string Thumb, SKColor Col, (string Name, string Code)[] Items)[] Topics =
    {
        ("animals", "1f436", Gfx.Orange, new[] { ("Dog", "1f436"), ("Cat", "1f431"), ("Cow", "1f42e"), ("Pig", "1f437"), ("Sheep", "1f411"),
            ("Horse", "1f434"), ("Lion", "1f981"), ("Elephant", "1f418"), ("Giraffe", "1f992"), ("Monkey", "1f435"), ("Bear", "1f43b"), ("Fox", "1f98a") }),
        ("sea", "1f420", Gfx.Blue, new[] { ("Fish", "1f41f"), ("Dolphin", "1f42c"), ("Whale", "1f433"), ("Octopus", "1f419"), ("Crab", "1f980"), ("Turtle", "1f422") }),
        ("fruits", "1f34e", Gfx.Red, new[] { ("Apple", "1f34e"), ("Banana", "1f34c"), ("Grapes", "1f347"), ("Orange", "1f34a"),
            ("Strawberry", "1f353"), ("Watermelon", "1f349"), ("Pineapple", "1f34d"), ("Mango", "1f96d") }),
        ("vegetables", "1f955", Gfx.Green, new[] { ("Carrot", "1f955"), ("Broccoli", "1f966"), ("Tomato", "1f345"), ("Potato", "1f954"),
            ("Corn", "1f33d"), ("Onion", "1f9c5"), ("Cucumber", "1f952"), ("Eggplant", "1f346") }),
        ("food", "1f355", Gfx.Yellow, new[] { ("Pizza", "1f355"), ("Burger", "1f354"), ("Bread", "1f35e"), ("Cheese", "1f9c0"),
            ("Egg", "1f95a"), ("IceCream", "1f366"), ("Cookie", "1f36a"), ("Milk", "1f95b") }),
        ("vehicles", "1f697", Gfx.Purple, new[] { ("Car", "1f697"), ("Bus", "1f68c"), ("Bicycle", "1f6b2"), ("Train", "1f682"),
            ("Aeroplane", "2708"), ("Ship", "1f6a2"), ("FireEngine", "1f692"), ("Helicopter", "1f681") }),
    };

    /// <summary>
    /// The order matters, as Run picks a colour by position, and the spelling matters too: a name
    /// becomes the file name and has to match a case in Shape, or the path stays empty and nothing
    /// is drawn.
    /// </summary>
    public static readonly string[] ShapeNames = { "Circle", "Square", "Triangle", "Rectangle", "Star", "Heart", "Oval", "Diamond", "Pentagon", "Hexagon" };

    /// <summary>
    /// Gives tile names in table order, topics first and shapes last: 50 topic items and 10 shapes
    /// make 60 names. It is a lazy query that runs again on each enumeration, and it does not
    /// remove duplicates if a name is added to two topics.
    /// </summary>
    public static IEnumerable<string> WheelWords() => Topics.SelectMany(t => t.Items.Select(i => i.Name)).Concat(ShapeNames);

    /// <summary>
    /// Turns a tile name into the words to say. Lower-casing alone is enough for single words
    /// ("Dog" gives "dog"), but a joined name needs its own case, since "IceCream" would otherwise
    /// come out as "icecream".
    /// </summary>
    public static string Spoken(string name) => name switch
    {
        "IceCream" => "ice cream",
        "FireEngine" => "fire engine",
        _ => name.ToLowerInvariant(),
    };

    // Menu thumbnails: names are the menu keys.
    static readonly (string Key, string[] Codes, SKColor Col)[] Menu =
    {
        ("Colouring", new[] { "1f3a8", "1f58d" }, Gfx.Pink), ("Scratch It", new[] { "1f39f" }, Gfx.Yellow),
        ("Join Dots", Array.Empty<string>(), Gfx.Teal), ("Tracing", new[] { "270f" }, Gfx.Orange),
        ("Learning", new[] { "1f524", "1f34e" }, Gfx.Green), ("Puzzle", new[] { "1f9e9" }, Gfx.Blue),
        ("Rhymes", new[] { "1f3b5" }, Gfx.Purple), ("Shows", new[] { "1f4fa" }, Gfx.Red),
        ("Story", new[] { "1f4d6" }, Gfx.Orange), ("Shadow", new[] { "1f418" }, Gfx.Teal),
        ("InteractiveRhyme", new[] { "1f411", "1f3b6" }, Gfx.Pink), ("Promo", new[] { "1f381" }, Gfx.Red),
    };

    // Line art whose outlines close, so a flood fill stays inside each region.
    public static readonly (string Name, string Code)[] ColouringPages =
    {
        ("house", "1F3E0"), ("fish", "1F41F"), ("sun", "2600"), ("balloon", "1F388"),
    };

    /// <summary>
    /// Licence text for pictures drawn purely from shapes and text. A picture that includes an
    /// emoji takes the licence constant of its emoji set instead.
    /// </summary>
    const string Own = "generated (project's own)";
    /// <summary>
    /// Set near the start of Run. Badge, MenuThumb and Scene read it, so they cannot be used before
    /// that point.
    /// </summary>
    Emoji _emoji;
    /// <summary>
    /// Root folder that Png and the JSON callbacks read at the moment they are called. Run moves it
    /// from pictures to slideshow before the slides, so a new picture for the pictures folder has
    /// to be made ahead of that switch.
    /// </summary>
    string _dir;

    /// <summary>
    /// Saves one picture under the current root and records it. The name is relative, has no
    /// extension and may hold a subfolder: "animals/Dog" becomes animals/Dog.png. Reusing a name
    /// targets the same path again, so names have to be unique within a root.
    /// </summary>
    void Png(string rel, int w, int h, Action<SKCanvas> draw, string source, string licence)
    {
        var path = Path.Combine(_dir, rel + ".png");
        // Subfolders such as animals or menu are made on demand here. CreateDirectory does nothing
        // when the folder already exists, so repeated calls are harmless.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Gfx.SavePng(path, w, h, draw);
        // Recorded after the save, so the file has been written by the time the forge is told of
        // it.
        forge.Record(path, source, licence);
    }

    /// <summary>
    /// Builds the source note for Twemoji art. Several codes are passed as one space-separated
    /// string. The package version is plain text here and does not follow a change of the emoji
    /// set.
    /// </summary>
    static string Tw(string codes) => $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {codes} rendered with Svg.Skia";

    public void Run()
    {
        // Has to come before the first text is drawn, which happens early on with the ABC and 123
        // badges. It is a static setting, shared with other code that draws through Gfx.
        Gfx.FontDir = Path.Combine(forge.Assets, "fonts");
        _emoji = new Emoji(forge.Tools);
        _dir = forge.CleanDir("assets", "pictures");

        foreach (var t in Topics)
        {
            // The item name goes into the path unchanged, so renaming a tile in Topics renames its
            // picture as well.
            foreach (var (name, code) in t.Items)
                Png($"{t.Topic}/{name}", 256, 256, c => Emoji.Draw(c, _emoji.Colour(code), 128, 128, 232), Tw(code), Emoji.TwemojiLicence);
            Png($"topics/{t.Topic}", 256, 256, c => Badge(c, t.Col, t.Thumb), Tw(t.Thumb), Emoji.TwemojiLicence);
        }
        // This badge and the next three have no entry in Topics. They are built from shapes and
        // text instead of an emoji, which is why they are recorded under Own.
        Png("topics/shapes", 256, 256, c => { Disc(c, Gfx.Teal); using var p = Gfx.Polygon(128, 134, 72, 3); c.DrawPath(p, Gfx.Fill(Gfx.Yellow)); c.DrawPath(p, Gfx.Stroke(SKColors.White, 8)); }, "AssetForge", Own);
        Png("topics/colours", 256, 256, c => { Disc(c, Gfx.Purple); ColourWheel(c); }, "AssetForge", Own);
        Png("topics/letters", 256, 256, c => { Disc(c, Gfx.Blue); Gfx.TextMiddle(c, "ABC", 128, 128, 88, SKColors.White, "title", Gfx.Darker(Gfx.Blue, 0.6f), 8); }, "AssetForge", Own);
        Png("topics/numbers", 256, 256, c => { Disc(c, Gfx.Orange); Gfx.TextMiddle(c, "123", 128, 128, 88, SKColors.White, "title", Gfx.Darker(Gfx.Orange, 0.6f), 8); }, "AssetForge", Own);

        for (int i = 0; i < ShapeNames.Length; i++)
        {
            // A for loop has one shared variable that lambdas would see changing, so the callback
            // gets its own copy. The file name can use i directly because it is built before the
            // call.
            var idx = i;
            // The first eight values of Gfx.Named are reused in turn: Pentagon at index 8 gets the
            // same colour as Circle at 0, and Hexagon at 9 the same as Square at 1. With fewer
            // than eight values ElementAt would throw.
            Png($"shapes/{ShapeNames[i]}", 256, 256, c => Shape(c, ShapeNames[idx], Gfx.Named.Values.ElementAt(idx % 8)), "AssetForge", Own);
        }
        // Matched to VoiceStage.Colours by position, so the two lists have to keep the same order.
        // A colour name added there without a value here runs past the end of this array.
        string[] colourHex = { "#E53935", "#FB8C00", "#FDD835", "#43A047", "#1E88E5", "#8E24AA", "#F06292", "#8D6E63", "#212121", "#FFFFFF" };
        for (int i = 0; i < VoiceStage.Colours.Length; i++)
        {
            var col = SKColor.Parse(colourHex[i]);
            Png($"colours/{VoiceStage.Colours[i]}", 256, 256, c => Splat(c, col), "AssetForge", Own);
        }

        // The key is both the file name, spaces included, and the switch for special layouts in
        // MenuThumb. An entry without codes contains no emoji, so its source and licence fall back
        // to the project's own.
        foreach (var m in Menu)
            Png($"menu/{m.Key}", 256, 256, c => MenuThumb(c, m.Key, m.Codes, m.Col),
                m.Codes.Length > 0 ? Tw(string.Join(' ', m.Codes)) : "AssetForge", m.Codes.Length > 0 ? Emoji.TwemojiLicence : Own);
        foreach (var (n, code) in new[] { ("bear", "1f43b"), ("rabbit", "1f430"), ("frog", "1f438"), ("hand_point", "1f446"), ("hand_open", "270b") })
            Png($"characters/{n}", 256, 256, c => Emoji.Draw(c, _emoji.Colour(code), 128, 128, 232), Tw(code), Emoji.TwemojiLicence);

        // Colouring pages: OpenMoji line art, black outlines on transparent, scaled up.
        foreach (var (n, code) in ColouringPages)
            Png($"colouring/{n}", 1024, 768, c => Emoji.DrawInked(c, _emoji.Line(code), new SKRect(90, 50, 934, 718)),
                $"AssetForge: OpenMoji (openmoji 17.0.0, black set) {code} rendered with Svg.Skia", Emoji.OpenMojiLicence);

        // These names select a case in LinePage. A name without a case there would still be saved,
        // but with no lines drawn.
        foreach (var n in new[] { "flower", "car", "letter_a", "butterfly", "test_regions" })
            Png($"colouring/{n}", 1024, 768, c => LinePage(c, n), "AssetForge: vector line art", Own);

        // Scratch cards: full-colour scenes and the foil surfaces.
        Png("scratch/lion", 1024, 768, c => Scene(c, "#FFD27A", "#F29E4C", new[] { ("1f981", 512f, 430f, 480f) }, grass: "#C9A23F"), Tw("1f981"), Emoji.TwemojiLicence);
        // The emoji codes stand twice, once in the items to draw and once in the note for Tw.
        // Nothing ties the two together, so change both. Leaving out the grass argument gives a
        // scene without ground.
        Png("scratch/whale", 1024, 768, c => Scene(c, "#8FD8FF", "#1C6FB8", new[] { ("1f433", 512f, 400f, 520f) }), Tw("1f433"), Emoji.TwemojiLicence);
        Png("scratch/rocket", 1024, 768, c => { Space(c); Emoji.Draw(c, _emoji.Colour("1f680"), 512, 384, 460, -10); }, Tw("1f680"), Emoji.TwemojiLicence);
        // The backdrop is painted with no items so that the rainbow can go between it and the
        // unicorn. Passing the unicorn as a scene item would put it behind the rainbow.
        Png("scratch/unicorn", 1024, 768, c => { Scene(c, "#FFE3F3", "#C9A7FF", Array.Empty<(string, float, float, float)>()); Rainbow(c); Emoji.Draw(c, _emoji.Colour("1f984"), 512, 440, 440); }, Tw("1f984"), Emoji.TwemojiLicence);
        Png("scratch/train", 1024, 768, c => Scene(c, "#BDEBFF", "#E9FFF1", new[] { ("1f682", 512f, 420f, 500f) }, grass: "#7CCB5B"), Tw("1f682"), Emoji.TwemojiLicence);
        Png("scratch/dinosaur", 1024, 768, c => Scene(c, "#D7F5C8", "#8BD07A", new[] { ("1f995", 512f, 400f, 520f) }, grass: "#5FAE4E"), Tw("1f995"), Emoji.TwemojiLicence);
        // The two metal surfaces use different seeds, so their speckles do not fall in the same
        // places.
        Png("scratch/surface_silver", 1024, 768, c => Foil(c, "#E8ECF2", "#A9B3C1", 21), "AssetForge", Own);
        Png("scratch/surface_gold", 1024, 768, c => Foil(c, "#FFE9A8", "#D4A333", 22), "AssetForge", Own);
        Png("scratch/surface_candy", 1024, 768, c => Candy(c), "AssetForge", Own);
        Png("scratch/surface_stars", 1024, 768, c => Sprinkles(c), "AssetForge", Own);
        Png("scratch/brush", 64, 64, c =>
        {
            // A soft round brush: solid white out to 55% of the radius, about 17 of 31 pixels,
            // then fading to nothing at the rim. The last stop is white with zero alpha, so the
            // edge loses opacity without changing hue.
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 31, new[] { SKColors.White, SKColors.White, SKColors.White.WithAlpha(0) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp) };
            c.DrawCircle(32, 32, 31, p);
        }, "AssetForge", Own);

        // Jigsaw pictures: strong colour regions.
        Png("jigsaw/farm", 1024, 768, c => Scene(c, "#9FDBFF", "#E3F6FF", new[] { ("1f3e0", 300f, 400f, 300f), ("1f404", 640f, 560f, 260f), ("1f416", 860f, 600f, 180f), ("1f333", 140f, 430f, 220f) }, grass: "#6CC84A", sun: true), Tw("1f3e0 1f404 1f416 1f333"), Emoji.TwemojiLicence);
        // Waves follows Scene because its translucent bands have to lie over the finished water.
        Png("jigsaw/sea", 1024, 768, c => { Scene(c, "#7FD3FF", "#0F5FA8", new[] { ("1f41f", 300f, 500f, 200f), ("1f42c", 700f, 440f, 280f), ("26f5", 520f, 170f, 200f) }); Waves(c); }, Tw("1f41f 1f42c 26f5"), Emoji.TwemojiLicence);
        Png("jigsaw/space", 1024, 768, c => { Space(c); Emoji.Draw(c, _emoji.Colour("1fa90"), 300, 300, 300); Emoji.Draw(c, _emoji.Colour("1f680"), 720, 460, 320, 20); }, Tw("1fa90 1f680"), Emoji.TwemojiLicence);
        Png("jigsaw/garden", 1024, 768, c => Scene(c, "#C8F0FF", "#FFF6D8", new[] { ("1f33b", 250f, 480f, 320f), ("1f41d", 560f, 260f, 160f), ("1f98b", 780f, 380f, 240f), ("1f337", 620f, 580f, 200f) }, grass: "#7BD35A", sun: true), Tw("1f33b 1f41d 1f98b 1f337"), Emoji.TwemojiLicence);

        // Jigsaw.Draw chooses names, sizes and content, and passes the results back through two
        // callbacks, one for pictures and one for JSON text. That keeps the root folder and the
        // recording here.
        Jigsaw.Draw((rel, w, h, draw) => Png(rel, w, h, draw, "AssetForge: jigsaw piece mask", Own), (rel, text) =>
        {
            var path = Path.Combine(_dir, rel + ".json");
            IoUtil.WriteAllTextAtomic(path, text);
            forge.Record(path, "AssetForge: jigsaw layout (board units, rects include tabs)", Own);
        });

        // Join the dots: reveal pictures that match the dot outlines, and the dot positions.
        foreach (var f in JoinDots.Figures)
        {
            // The full and the faint reveal take the same dots and colour and differ just in the
            // last argument, so they line up with each other.
            Png($"joindots/{f.Name}", 800, 600, c => JoinDots.DrawReveal(c, f.Name, f.Col, f.Dots, false), "AssetForge: vector drawing", Own);
            Png($"joindots/{f.Name}_faint", 800, 600, c => JoinDots.DrawReveal(c, f.Name, f.Col, f.Dots, true), "AssetForge: vector drawing", Own);
        }
        // Written after the loop above, whose Png calls create the joindots folder.
        var dotsPath = Path.Combine(_dir, "joindots", "dots.json");
        IoUtil.WriteAllTextAtomic(dotsPath, JoinDots.Positions().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        forge.Record(dotsPath, "AssetForge: dot positions per figure (container units, y up, dot 0 starts and ends)", Own);

        // Emoji icons for option entries and tool buttons (no brand logos).
        foreach (var (n, code) in new[]
        {
            ("settings", "2699"), ("rate", "2b50"), ("like", "1f44d"), ("watch", "25b6"), ("visit", "1f310"), ("faq", "2753"),
            ("privacy", "1f512"), ("moregames", "1f3ae"), ("love", "2764"), ("feedback", "2709"), ("download", "2b07"),
            ("streaming", "1f4e1"), ("trash", "1f5d1"), ("gallery", "1f5bc"), ("save", "1f4be"), ("eraser", "1f9fd"), ("gift", "1f381"),
        })
            Png($"icons/{n}", 128, 128, c => Emoji.Draw(c, _emoji.Colour(code), 64, 64, 116), Tw(code), Emoji.TwemojiLicence);

        // Scene backgrounds 1280x720: rhyme sets and three plain gradients.
        Png("backgrounds/night", 1280, 720, c => { using var p = Gfx.Vertical(SKColor.Parse("#0D1445"), SKColor.Parse("#3B2C85"), 0, 720); c.DrawRect(0, 0, 1280, 720, p); var rng = new Gfx.Rng(61); for (int i = 0; i < 60; i++) using (var st = Gfx.Star(rng.Range(0, 1280), rng.Range(0, 520), rng.Range(4, 12), rng.Range(2, 5))) c.DrawPath(st, Gfx.Fill(new SKColor(255, 240, 180, (byte)rng.Range(120, 255)))); c.DrawCircle(1080, 130, 60, Gfx.Fill(SKColor.Parse("#FFF3C4"))); using var hill = Gfx.Fill(SKColor.Parse("#1F2A66")); c.DrawOval(640, 800, 900, 200, hill); }, "AssetForge", Own);
        // The fence goes over the finished scene: 16 posts from x 20 to 1220, 80 apart, reaching
        // from y 520 to 620 so that their feet stand in the grass strip that starts at 600.
        Png("backgrounds/farm", 1280, 720, c => { Scene1280(c, "#9FDBFF", "#E3F6FF", "#7CCB5B"); using var fence = Gfx.Stroke(SKColor.Parse("#B07A4A"), 10); for (int x = 20; x < 1280; x += 80) c.DrawLine(x, 520, x, 620, fence); c.DrawLine(0, 545, 1280, 545, fence); c.DrawLine(0, 590, 1280, 590, fence); }, "AssetForge", Own);
        // Odd rows start 60 pixels further left, half a brick, so the joints are staggered. Even
        // rows run from x 240 to 1080 with 7 bricks, odd rows from 180 to 1140 with 8, which
        // leaves toothed ends on both sides.
        Png("backgrounds/wall", 1280, 720, c => { Scene1280(c, "#BDEBFF", "#F3FBFF", "#7CCB5B"); using var brick = Gfx.Fill(SKColor.Parse("#C8553D")); using var mortar = Gfx.Stroke(SKColor.Parse("#F1D3B3"), 4); for (int row = 0; row < 4; row++) for (int x = (row % 2) * -60 + 240; x < 1040; x += 120) { var r = new SKRect(x, 440 + row * 50, x + 120, 490 + row * 50); c.DrawRect(r, brick); c.DrawRect(r, mortar); } }, "AssetForge", Own);
        // The water has to follow Scene1280, because it covers the ground from y 460 down and the
        // hills reach up to y 520. The arcs sweep from 200 to 340 degrees, the upper part of an
        // oval, so they read as wave crests.
        Png("backgrounds/river", 1280, 720, c => { Scene1280(c, "#9FDBFF", "#E3F6FF", "#7CCB5B"); using var water = Gfx.Vertical(SKColor.Parse("#5EC8FF"), SKColor.Parse("#1C6FB8"), 460, 720); c.DrawRect(0, 460, 1280, 260, water); using var wave = Gfx.Stroke(new SKColor(255, 255, 255, 120), 6); for (int y = 500; y < 720; y += 60) for (int x = 0; x < 1280; x += 160) c.DrawArc(new SKRect(x, y, x + 80, y + 30), 200, 140, false, wave); }, "AssetForge", Own);
        var grads = new[] { ("gradient_a", "#FFD1E8", "#FFB86B"), ("gradient_b", "#C8F5FF", "#7FA8FF"), ("gradient_c", "#E2FFD1", "#6CD4A8") };
        foreach (var (n, a, b) in grads)
            Png($"backgrounds/{n}", 1280, 720, c => { using var p = Gfx.Vertical(SKColor.Parse(a), SKColor.Parse(b), 0, 720); c.DrawRect(0, 0, 1280, 720, p); }, "AssetForge", Own);

        // Rhyme gallery thumbnails, named by rhyme scene.
        foreach (var (n, codes, col) in new[] { ("TwinkleStar", new[] { "2b50" }, Gfx.Purple), ("BaaBaaBlackSheep", new[] { "1f411" }, Gfx.Green), ("HumptyDumpty", new[] { "1f95a", "1f9f1" }, Gfx.Orange), ("RowYourBoat", new[] { "1f6a3" }, Gfx.Blue) })
            Png($"rhymes/{n}", 256, 256, c =>
            {
                Disc(c, col);
                // With two codes the second is drawn first and lower, so that the first sits on
                // top of it: HumptyDumpty puts 1f95a above 1f9f1. An empty list would fail on the
                // index, and a third code would be named in the note but not drawn.
                if (codes.Length == 1) Emoji.Draw(c, _emoji.Colour(codes[0]), 128, 128, 160);
                else { Emoji.Draw(c, _emoji.Colour(codes[1]), 128, 168, 150); Emoji.Draw(c, _emoji.Colour(codes[0]), 128, 92, 100); }
            }, Tw(string.Join(' ', codes)), Emoji.TwemojiLicence);

        // House-ad creatives: one panel per invented sibling app.
        for (int i = 0; i < 3; i++)
        {
            // Takes the first three entries of OtherApps, so their order there decides which apps
            // get a panel. The local is declared inside the loop, which gives each callback its
            // own app.
            var app = MediaStage.OtherApps[i];
            Png($"promo/promo{i + 1}", 800, 450, c =>
            {
                using var p = Gfx.Vertical(Gfx.Lighter(app.Col, 0.4f), app.Col, 0, 450);
                c.DrawRoundRect(0, 0, 800, 450, 40, 40, p);
                Emoji.Draw(c, _emoji.Colour(app.Code), 210, 225, 300, -6);
                Gfx.Text(c, app.Title, 560, 210, 64, SKColors.White, "title", Gfx.Ink, 10);
                Gfx.Text(c, "Play for free!", 560, 290, 40, SKColors.White, "title_regular");
            }, Tw(app.Code), Emoji.TwemojiLicence);
        }

        // Slideshow: five 1280x720 pictures with a caption each.
        _dir = forge.CleanDir("assets", "slideshow");
        (string n, string caption, string[] codes, string top, string bottom)[] slides =
        {
            ("slide01", "Trace letters", new[] { "270d", "1f524" }, "#FFB86B", "#FF6F91"),
            ("slide02", "Colour pictures", new[] { "1f3a8", "1f58c" }, "#7FD3FF", "#9A5CE6"),
            ("slide03", "Sing rhymes", new[] { "1f3b5", "1f411" }, "#A8E6A1", "#22C3B5"),
            ("slide04", "Scratch and find", new[] { "2728", "1f981" }, "#FFE066", "#FF9A1F"),
            ("slide05", "Solve puzzles", new[] { "1f9e9", "1f9e0" }, "#FF9AC1", "#3FA2F7"),
        };
        foreach (var s in slides)
            Png(s.n, 1280, 720, c =>
            {
                using var bg = Gfx.Vertical(SKColor.Parse(s.top), SKColor.Parse(s.bottom), 0, 720);
                c.DrawRect(0, 0, 1280, 720, bg);
                // The same seed serves all the slides, so the pale dots sit in the same places on
                // each and just the colours, emoji and caption change.
                var rng = new Gfx.Rng(100);
                using var dot = Gfx.Fill(new SKColor(255, 255, 255, 40));
                for (int i = 0; i < 40; i++) c.DrawCircle(rng.Range(0, 1280), rng.Range(0, 720), rng.Range(10, 50), dot);
                // Both code positions are read without a length check, so a slide needs at least
                // two codes.
                Emoji.Draw(c, _emoji.Colour(s.codes[0]), 480, 320, 340, -8);
                Emoji.Draw(c, _emoji.Colour(s.codes[1]), 800, 320, 340, 8);
                Gfx.Text(c, s.caption, 640, 640, 96, SKColors.White, "title", Gfx.Ink, 14);
            }, Tw(string.Join(' ', s.codes)), Emoji.TwemojiLicence);
    }

    /// <summary>Colouring pages drawn from paths: black anti-aliased outlines, closed regions, transparent ground.</summary>
    static void LinePage(SKCanvas c, string name)
    {
        // A stroke is centred on its path, so this one reaches 4.5 pixels to either side. Allow
        // for that when placing shapes close together, or the region between them closes up.
        using var ink = Gfx.Stroke(SKColors.Black, 9);
        switch (name)
        {
            case "flower":
                for (int i = 0; i < 8; i++)
                {
                    // Each petal is the same oval turned about the flower's centre in 45 degree
                    // steps. Save and Restore keep the turns from adding up and leave the canvas
                    // upright for the stem.
                    c.Save(); c.RotateDegrees(i * 45, 512, 300);
                    c.DrawOval(512, 180, 50, 95, ink);
                    c.Restore();
                }
                // Petals reach in to 25 pixels from the centre, well inside the disc of radius 70.
                // Their inner ends are wiped to transparent before the ring is drawn; otherwise
                // those lines would cut the disc into small fill regions.
                using (var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true }) c.DrawCircle(512, 300, 70, clear);
                c.DrawCircle(512, 300, 70, ink);
                // The stem is left open at the top on purpose of shape: its ends lie at y 395
                // inside the lowest petal, which spans y 325 to 515, and that petal's outline
                // closes the stem below it.
                using (var stem = new SKPath()) { stem.MoveTo(500, 395); stem.LineTo(500, 740); stem.LineTo(524, 740); stem.LineTo(524, 395); c.DrawPath(stem, ink); }
                using (var leaf = new SKPath()) { leaf.MoveTo(500, 600); leaf.QuadTo(380, 520, 330, 600); leaf.QuadTo(400, 660, 500, 630); leaf.Close(); c.DrawPath(leaf, ink); }
                using (var leaf = new SKPath()) { leaf.MoveTo(524, 560); leaf.QuadTo(640, 480, 700, 550); leaf.QuadTo(630, 620, 524, 590); leaf.Close(); c.DrawPath(leaf, ink); }
                break;
            case "car":
                using (var body = new SKPath())
                {
                    body.MoveTo(140, 520); body.LineTo(140, 420); body.QuadTo(150, 380, 220, 370); body.LineTo(320, 360);
                    body.LineTo(400, 250); body.LineTo(650, 250); body.LineTo(760, 360); body.LineTo(860, 380);
                    body.QuadTo(900, 400, 900, 440); body.LineTo(900, 520); body.Close();
                    c.DrawPath(body, ink);
                }
                using (var w1 = new SKPath()) { w1.MoveTo(350, 360); w1.LineTo(415, 275); w1.LineTo(510, 275); w1.LineTo(510, 360); w1.Close(); c.DrawPath(w1, ink); }
                using (var w2 = new SKPath()) { w2.MoveTo(540, 360); w2.LineTo(540, 275); w2.LineTo(640, 275); w2.LineTo(720, 360); w2.Close(); c.DrawPath(w2, ink); }
                // The wheels are outlines and nothing is erased under them, so the body's lower
                // edge at y 520 runs across both and divides them into separate fill regions.
                foreach (var x in new[] { 300f, 740f }) { c.DrawCircle(x, 530, 80, ink); c.DrawCircle(x, 530, 32, ink); }
                c.DrawCircle(860, 420, 18, ink);
                break;
            case "letter_a":
                {
                    using var font = new SKFont(Gfx.Face("body_bold"), 700);
                    using var path = font.GetTextPath("A", new SKPoint(0, 0));
                    var b = path.Bounds;
                    // The glyph path is laid out from a baseline origin, so its bounds do not
                    // start at zero. Moving it by the middle of those bounds puts the visible
                    // letter, and not its text box, at the page centre (512, 384).
                    path.Transform(SKMatrix.CreateTranslation(512 - b.MidX, 384 - b.MidY));
                    c.DrawPath(path, ink);
                    break;
                }
            case "butterfly":
                // Mirrors one set of coordinates about x 512: an offset of 380 lands at 132 on the
                // left and at 892 on the right. Edit an offset once and both wings stay
                // symmetrical.
                foreach (var side in new[] { -1f, 1f })
                {
                    using var up = new SKPath();
                    up.MoveTo(512, 360); up.CubicTo(512 + side * 120, 120, 512 + side * 420, 120, 512 + side * 380, 330); up.QuadTo(512 + side * 300, 400, 512, 380); up.Close();
                    c.DrawPath(up, ink);
                    using var low = new SKPath();
                    low.MoveTo(512, 400); low.CubicTo(512 + side * 330, 400, 512 + side * 360, 640, 512 + side * 200, 640); low.QuadTo(512 + side * 80, 620, 512, 420); low.Close();
                    c.DrawPath(low, ink);
                    c.DrawCircle(512 + side * 220, 260, 45, ink);
                    c.DrawCircle(512 + side * 190, 530, 35, ink);
                    using var ant = new SKPath(); ant.MoveTo(512 + side * 10, 250); ant.QuadTo(512 + side * 40, 160, 512 + side * 90, 150);
                    c.DrawPath(ant, ink);
                }
                c.DrawOval(512, 420, 26, 170, ink);
                break;
            case "test_regions":
                // Nested squares, a ring (an island inside a hole), a region cut by the image border, and a half-alpha line.
                c.DrawRect(80, 80, 360, 360, ink); c.DrawRect(160, 160, 200, 200, ink); c.DrawRect(220, 220, 80, 80, ink);
                c.DrawCircle(700, 260, 170, ink); c.DrawCircle(700, 260, 80, ink);
                c.DrawLine(0, 560, 1024, 560, ink);
                c.DrawLine(400, 560, 400, 768, ink);
                using (var half = Gfx.Stroke(new SKColor(0, 0, 0, 128), 9)) c.DrawLine(600, 600, 900, 720, half);
                break;
        }
    }

    /// <summary>
    /// Backdrop for the 1280x720 backgrounds. It paints the whole canvas, so callers draw their own
    /// details afterwards. Unlike in Scene, a grass colour is required.
    /// </summary>
    static void Scene1280(SKCanvas c, string top, string bottom, string grass)
    {
        using var sky = Gfx.Vertical(SKColor.Parse(top), SKColor.Parse(bottom), 0, 720);
        c.DrawRect(0, 0, 1280, 720, sky);
        c.DrawCircle(1120, 110, 60, Gfx.Fill(Gfx.Yellow));
        UiStage.Cloud(c, 260, 120, 1.0f); UiStage.Cloud(c, 760, 90, 0.8f);
        using var g = Gfx.Fill(SKColor.Parse(grass));
        // The flat strip fills the bottom from y 600, and the two ovals rise out of it as hills
        // with tops at 520 and 540.
        c.DrawRect(0, 600, 1280, 120, g);
        c.DrawOval(300, 640, 600, 120, g);
        c.DrawOval(1000, 650, 500, 110, g);
    }

    /// <summary>
    /// Round backdrop laid out for a 256x256 picture. It is opaque in the middle, so call it before
    /// drawing the emblem.
    /// </summary>
    static void Disc(SKCanvas c, SKColor col)
    {
        using var sh = Gfx.Fill(new SKColor(0, 0, 0, 40)); c.DrawCircle(128, 134, 120, sh);
        using var p = Gfx.Vertical(Gfx.Lighter(col, 0.3f), col, 8, 248); c.DrawCircle(128, 128, 120, p);
        // The ring is 8 wide at radius 114 and so covers 110 to 118, leaving a thin coloured rim
        // out to the disc's edge at 120.
        using var e = Gfx.Stroke(SKColors.White, 8); c.DrawCircle(128, 128, 114, e);
    }

    void Badge(SKCanvas c, SKColor col, string code)
    {
        Disc(c, col);
        Emoji.Draw(c, _emoji.Colour(code), 128, 128, 160);
    }

    static void ColourWheel(SKCanvas c)
    {
        var cols = new[] { Gfx.Red, Gfx.Orange, Gfx.Yellow, Gfx.Green, Gfx.Blue, Gfx.Pink };
        for (int i = 0; i < 6; i++)
        {
            // Starts at the top and goes clockwise, since y grows downwards: i = 0 gives (128, 76)
            // and i = 3 gives (128, 180). Neighbouring centres are 52 apart with radius 30, so the
            // discs overlap slightly and later ones lie on top.
            var a = (-90 + i * 60) * Math.PI / 180;
            c.DrawCircle(128 + (float)(52 * Math.Cos(a)), 128 + (float)(52 * Math.Sin(a)), 30, Gfx.Fill(cols[i]));
        }
    }

    static void Shape(SKCanvas c, string name, SKColor col)
    {
        using var path = new SKPath();
        switch (name)
        {
            case "Circle": path.AddCircle(128, 128, 100); break;
            case "Square": path.AddRoundRect(new SKRect(32, 32, 224, 224), 12, 12); break;
            case "Rectangle": path.AddRoundRect(new SKRect(16, 64, 240, 192), 12, 12); break;
            case "Oval": path.AddOval(new SKRect(16, 52, 240, 204)); break;
            case "Triangle": path.AddPath(Gfx.Polygon(128, 146, 116, 3)); break;
            case "Diamond": path.AddPath(Gfx.Polygon(128, 128, 112, 4)); break;
            case "Pentagon": path.AddPath(Gfx.Polygon(128, 134, 108, 5)); break;
            case "Hexagon": path.AddPath(Gfx.Polygon(128, 128, 108, 6, 0)); break;
            case "Star": path.AddPath(Gfx.Star(128, 136, 116, 50)); break;
            case "Heart": path.AddPath(Gfx.Heart(128, 118, 104)); break;
        }
        // Transform changes a path in place, so the shadow works on a copy. Moving the path itself
        // would shift the fill and outline drawn next.
        using var sh = new SKPath(path); sh.Transform(SKMatrix.CreateTranslation(0, 6));
        c.DrawPath(sh, Gfx.Fill(new SKColor(0, 0, 0, 40)));
        using var p = Gfx.Vertical(Gfx.Lighter(col, 0.3f), col, 16, 240);
        c.DrawPath(path, p);
        c.DrawPath(path, Gfx.Stroke(Gfx.Darker(col, 0.7f), 6));
    }

    static void Splat(SKCanvas c, SKColor col)
    {
        // The fixed seed gives the blobs for all colours the same outline. The 14 corners lie at a
        // radius of 92, varied by up to 14 either way.
        var rng = new Gfx.Rng(5);
        using var p = new SKPath();
        for (int i = 0; i < 14; i++)
        {
            var a = i * Math.PI * 2 / 14;
            var r = 92 + rng.Range(-14, 14);
            var pt = new SKPoint(128 + (float)(r * Math.Cos(a)), 128 + (float)(r * Math.Sin(a)));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        using var round = new SKPaint { IsAntialias = true, Color = col, PathEffect = SKPathEffect.CreateCorner(30) };
        c.DrawPath(p, round);
        // White gets a grey edge, where the other colours use a darker shade of themselves. The
        // edge needs the same corner effect as the fill, or it would follow the sharp polygon and
        // not the rounded blob.
        using var e = Gfx.Stroke(col == SKColor.Parse("#FFFFFF") ? Gfx.Grey : Gfx.Darker(col, 0.7f), 6);
        e.PathEffect = SKPathEffect.CreateCorner(30);
        c.DrawPath(p, e);
        c.DrawOval(96, 92, 26, 16, Gfx.Fill(new SKColor(255, 255, 255, 110)));
    }

    /// <summary>
    /// Draws the shared panel, then picks a layout by exact key. Join Dots, Shadow and Tracing
    /// return early, while Scratch It adds to the general layout. Join Dots has no codes, so it has
    /// to return before the general part reads them.
    /// </summary>
    void MenuThumb(SKCanvas c, string key, string[] codes, SKColor col)
    {
        using var sh = Gfx.Fill(new SKColor(0, 0, 0, 40)); c.DrawRoundRect(10, 16, 236, 236, 48, 48, sh);
        using var p = Gfx.Vertical(Gfx.Lighter(col, 0.35f), col, 8, 248); c.DrawRoundRect(8, 8, 240, 236, 48, 48, p);
        using var e = Gfx.Stroke(SKColors.White, 8); c.DrawRoundRect(14, 14, 228, 224, 42, 42, e);
        if (key == "Join Dots")
        {
            SKPoint[] pts = { new(70, 180), new(128, 60), new(186, 180), new(70, 110), new(186, 110) };
            using var ln = Gfx.Stroke(SKColors.White, 6);
            // The modulo joins the last point back to the first, which closes the five-stroke
            // star. The numbered discs come after the lines and hide their ends.
            for (int i = 0; i < pts.Length; i++) c.DrawLine(pts[i], pts[(i + 1) % pts.Length], ln);
            for (int i = 0; i < pts.Length; i++)
            {
                c.DrawCircle(pts[i], 18, Gfx.Fill(SKColors.White));
                Gfx.TextMiddle(c, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), pts[i].X, pts[i].Y, 24, Gfx.Ink, "title");
            }
            return;
        }
        if (key == "Shadow")
        {
            var pic = _emoji.Colour(codes[0]);
            // SrcIn keeps the picture's own transparency but replaces its colours with translucent
            // black, which turns the emoji into a silhouette. It is drawn first so that the
            // coloured one overlaps it.
            using var black = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0, 0, 0, 200), SKBlendMode.SrcIn) };
            Emoji.Draw(c, pic, 170, 150, 120, 0, black);
            Emoji.Draw(c, pic, 92, 120, 120);
            return;
        }
        if (key == "Tracing")
        {
            Gfx.TextMiddle(c, "Aa", 110, 140, 110, SKColors.White, "title", Gfx.Darker(col, 0.6f), 8);
            Emoji.Draw(c, _emoji.Colour(codes[0]), 180, 170, 100);
            return;
        }
        // Expects one or two codes here. With two, the second is drawn last and lies in front, the
        // reverse of the rhyme thumbnails.
        if (codes.Length == 1) Emoji.Draw(c, _emoji.Colour(codes[0]), 128, 128, 160);
        else { Emoji.Draw(c, _emoji.Colour(codes[0]), 100, 110, 130, -8); Emoji.Draw(c, _emoji.Colour(codes[1]), 160, 160, 110, 8); }
        if (key == "Scratch It")
        {
            using var foil = new SKPath(); foil.MoveTo(150, 248); foil.LineTo(248, 248); foil.LineTo(248, 150); foil.Close();
            // The clip repeats the panel's rounded outline. The foil triangle runs down to y 248
            // while the panel ends at 244, so without the clip it would stick out at the corner.
            // Restore lifts the clip again.
            c.Save(); c.ClipRoundRect(new SKRoundRect(new SKRect(8, 8, 248, 244), 48, 48), antialias: true);
            c.DrawPath(foil, Gfx.Vertical(SKColor.Parse("#EEF1F5"), SKColor.Parse("#9AA4B2"), 150, 248));
            c.Restore();
        }
    }

    /// <summary>
    /// Paints a 1024x768 scene from back to front: sky, optional sun and clouds, optional ground,
    /// then the items in array order, so a later item covers an earlier one. A null grass skips the
    /// ground and an empty array leaves a bare backdrop.
    /// </summary>
    void Scene(SKCanvas c, string top, string bottom, (string code, float x, float y, float size)[] items, string grass = null, bool sun = false)
    {
        using var bg = Gfx.Vertical(SKColor.Parse(top), SKColor.Parse(bottom), 0, 768);
        c.DrawRect(0, 0, 1024, 768, bg);
        if (sun)
        {
            c.DrawCircle(880, 120, 70, Gfx.Fill(Gfx.Yellow));
            UiStage.Cloud(c, 200, 110, 1.0f); UiStage.Cloud(c, 620, 80, 0.8f);
        }
        if (grass != null)
        {
            using var g = Gfx.Fill(SKColor.Parse(grass));
            // The centres of both mounds lie below the bottom edge at 768, so just their caps
            // show, with tops at y 540 and 580. The second is a little darker to stand out where
            // it overlaps the first.
            c.DrawOval(300, 800, 560, 260, g);
            using var g2 = Gfx.Fill(Gfx.Darker(SKColor.Parse(grass), 0.88f));
            c.DrawOval(820, 820, 480, 240, g2);
        }
        foreach (var it in items) Emoji.Draw(c, _emoji.Colour(it.code), it.x, it.y, it.size);
    }

    static void Space(SKCanvas c)
    {
        using var bg = Gfx.Vertical(SKColor.Parse("#120B3A"), SKColor.Parse("#3B1F7A"), 0, 768);
        c.DrawRect(0, 0, 1024, 768, bg);
        // One generator feeds the small dots and then the yellow stars. Changing the number of
        // dots, or the draws made per dot, therefore moves the yellow stars too.
        var rng = new Gfx.Rng(77);
        for (int i = 0; i < 120; i++)
        {
            using var s = Gfx.Fill(new SKColor(255, 255, 255, (byte)rng.Range(120, 255)));
            c.DrawCircle(rng.Range(0, 1024), rng.Range(0, 768), rng.Range(1, 3.5f), s);
        }
        for (int i = 0; i < 8; i++)
            using (var st = Gfx.Star(rng.Range(40, 984), rng.Range(40, 728), 14, 6)) c.DrawPath(st, Gfx.Fill(Gfx.Yellow));
    }

    static void Rainbow(SKCanvas c)
    {
        var cols = new[] { Gfx.Red, Gfx.Orange, Gfx.Yellow, Gfx.Green, Gfx.Blue, Gfx.Purple };
        // Each band's rectangle shrinks by 34 on every side, equal to the stroke width, so the
        // bands touch without gaps. Radii go from 400 down to 230 around (512, 560), and butt caps
        // end them flat on that line.
        for (int i = 0; i < cols.Length; i++)
            using (var p = Gfx.Stroke(cols[i], 34)) { p.StrokeCap = SKStrokeCap.Butt; c.DrawArc(new SKRect(112 + i * 34, 160 + i * 34, 912 - i * 34, 960 - i * 34), 180, 180, false, p); }
    }

    static void Waves(SKCanvas c)
    {
        for (int row = 0; row < 3; row++)
        {
            using var p = new SKPath();
            float y = 620 + row * 50;
            p.MoveTo(0, 768); p.LineTo(0, y);
            // Each hump is 64 wide and rises 12 pixels, half the control point's height of 24. The
            // last one ends at x 1088, past the right edge, so the crest spans the full width.
            for (int x = 0; x <= 1024; x += 64) p.QuadTo(x + 32, y - 24, x + 64, y);
            p.LineTo(1024, 768); p.Close();
            // Opacity grows with the row, 60, 90 and then 120, and the rows overlap towards the
            // bottom, so the water gets whiter there.
            c.DrawPath(p, Gfx.Fill(new SKColor(255, 255, 255, (byte)(60 + row * 30))));
        }
    }

    static void Foil(SKCanvas c, string light, string dark, uint seed)
    {
        // Four evenly spaced stops alternate light and dark along the diagonal, which gives the
        // sheen of bent metal.
        using var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(1024, 768), new[] { SKColor.Parse(light), SKColor.Parse(dark), SKColor.Parse(light), SKColor.Parse(dark) }, SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 1024, 768, bg);
        var rng = new Gfx.Rng(seed);
        for (int i = 0; i < 3000; i++)
        {
            // One value for all three channels keeps the speckle a neutral grey. At alpha 22 of
            // 255 a dot barely tints the foil, so the surface colour still shows through 3000 of
            // them.
            var v = (byte)rng.Range(0, 255);
            using var p = Gfx.Fill(new SKColor(v, v, v, 22));
            c.DrawCircle(rng.Range(0, 1024), rng.Range(0, 768), rng.Range(1, 4), p);
        }
    }

    static void Candy(SKCanvas c)
    {
        c.Clear(SKColor.Parse("#FFE0EC"));
        using var p = Gfx.Fill(SKColor.Parse("#FF7AA8"));
        c.Save(); c.RotateDegrees(-30, 512, 384);
        // Stripes 44 wide every 96 leave gaps of 52. They start and end far outside the canvas
        // because they are turned by 30 degrees, and shorter ones would leave the corners bare.
        for (int x = -800; x < 1800; x += 96) c.DrawRect(x, -600, 44, 2000, p);
        c.Restore();
    }

    static void Sprinkles(SKCanvas c)
    {
        using var bg = Gfx.Vertical(SKColor.Parse("#6F5CE6"), SKColor.Parse("#3FA2F7"), 0, 768);
        c.DrawRect(0, 0, 1024, 768, bg);
        var rng = new Gfx.Rng(31);
        // The 3 passed to rng.Int below stands for the length of this array, so change the two
        // together. Position, size, turn and colour come from one sequence, so an extra draw
        // alters the stars that follow.
        var cols = new[] { Gfx.Yellow, SKColors.White, Gfx.Pink };
        for (int i = 0; i < 90; i++)
            using (var st = Gfx.Star(rng.Range(0, 1024), rng.Range(0, 768), rng.Range(10, 26), rng.Range(4, 9), 5, rng.Range(0, 72)))
                c.DrawPath(st, Gfx.Fill(cols[rng.Int(3)]));
    }
}
