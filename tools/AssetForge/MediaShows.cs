/*
 * Turns a table of short shows into narrated videos. MakeShow runs once per show: it loads the
 * emoji pictures, mixes music with one spoken line per beat, then passes the sound and a frame
 * callback to the encoder. For each frame DrawShowFrame works out the current beat and the time
 * within it, calls the drawing method of the show's theme, and puts the title, label and time
 * counter on top. Sound and picture agree only because both place beat i at 0.5 + i * BeatLength
 * seconds, so that formula must change in both places at once.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>The themed sample videos: one spoken line per beat, one picture per beat, a look per group.</summary>
public sealed partial class MediaStage
{
    /// <summary>Code is a Twemoji code, or a shape name in the shapes theme; Count > 0 draws that many (counting).</summary>
    sealed record Beat(string Line, string Code, string Label, string Colour = null, int Count = 0);

    /// <summary>
    /// File names the video, the temporary sound file and the thumbnail, so it must be unique.
    /// Theme must be one of the names handled in DrawShowFrame.
    /// </summary>
    sealed record Show(string File, string Title, string Theme, Beat[] Beats)
    {
        /// <summary>
        /// Three beats get 7 seconds, so each lasts (7 - 1) / 3 = 2 s; four beats get 8 seconds, so
        /// each lasts 7 / 4 = 1.75 s.
        /// </summary>
        public double Seconds => Beats.Length <= 3 ? 7 : 8;
        // Half a second before the first beat and after the last one.
        public double BeatLength => (Seconds - 1) / Beats.Length;
    }

    /// <summary>
    /// Looked up by a beat's Colour in the shapes and colours themes, where a name missing here
    /// throws while a frame is drawn.
    /// </summary>
    static readonly Dictionary<string, SKColor> ShowColours = new()
    {
        ["Red"] = Gfx.Red,
        ["Yellow"] = Gfx.Yellow,
        ["Blue"] = Gfx.Blue,
        ["Green"] = Gfx.Green,
        ["Orange"] = Gfx.Orange,
        ["Purple"] = Gfx.Purple,
        ["Pink"] = Gfx.Pink,
        ["Brown"] = SKColor.Parse("#8D5A3B"),
        ["Grey"] = Gfx.Grey,
    };

    /// <summary>
    /// Each theme needs its own beat fields: counting needs a Count of at least 1, shapes needs a
    /// Colour and a Code known to DrawShape, and colours needs a Colour and an emoji code. Lines
    /// must also be short enough to pass the length check in MakeShow.
    /// </summary>
    static readonly Show[] Shows =
    {
        new("animals2", "Animal Song 2", "animals", new Beat[]
            { new("Moo, says the cow.", "1f404", "Cow"), new("Baa, says the sheep.", "1f411", "Sheep"), new("Oink, says the pig.", "1f416", "Pig") }),
        new("animals3", "Animal Song 3", "animals", new Beat[]
            { new("Quack, says the duck.", "1f986", "Duck"), new("Ribbit, says the frog.", "1f438", "Frog"), new("Tweet, says the chick.", "1f424", "Chick") }),
        new("animals4", "Animal Song 4", "animals", new Beat[]
            { new("Hello, tiger!", "1f42f", "Tiger"), new("Hello, zebra!", "1f993", "Zebra"), new("Hello, giraffe!", "1f992", "Giraffe") }),
        new("animals5", "Animal Song 5", "animals", new Beat[]
            { new("Hop, hop, rabbit!", "1f407", "Rabbit"), new("Clip clop, horse!", "1f40e", "Horse"), new("Cluck, says the hen.", "1f414", "Hen") }),
        new("animals6", "Animal Song 6", "animals", new Beat[]
            { new("Woof, says the puppy.", "1f436", "Puppy"), new("Meow, says the kitten.", "1f431", "Kitten"), new("Hug, says the bear.", "1f43b", "Bear") }),

        new("count2", "Counting Song 2", "counting", new Beat[]
            { new("One apple.", "1f34e", "One apple", Count: 1), new("Two apples.", "1f34e", "Two apples", Count: 2), new("Three apples!", "1f34e", "Three apples", Count: 3) }),
        new("count3", "Counting Song 3", "counting", new Beat[]
            { new("Four balloons.", "1f388", "Four balloons", Count: 4), new("Five balloons.", "1f388", "Five balloons", Count: 5), new("Six balloons!", "1f388", "Six balloons", Count: 6) }),
        new("count4", "Counting Song 4", "counting", new Beat[]
            { new("One little duck.", "1f986", "One duck", Count: 1), new("Two little ducks.", "1f986", "Two ducks", Count: 2),
              new("Three little ducks.", "1f986", "Three ducks", Count: 3), new("Four little ducks!", "1f986", "Four ducks", Count: 4) }),

        new("shapes2", "Shape Show 2", "shapes", new Beat[]
            { new("Round and round, a circle!", "circle", "Circle", "Red"), new("Four sides, a square!", "square", "Square", "Blue"), new("Three sides, a triangle!", "triangle", "Triangle", "Green") }),
        new("shapes3", "Shape Show 3", "shapes", new Beat[]
            { new("Twinkle, a star!", "star", "Star", "Yellow"), new("I love you, a heart!", "heart", "Heart", "Pink"), new("Shiny, a diamond!", "diamond", "Diamond", "Purple") }),
        new("shapes4", "Shape Show 4", "shapes", new Beat[]
            { new("An egg is an oval.", "oval", "Oval", "Orange"), new("A door is a rectangle.", "rectangle", "Rectangle", "Green"), new("Six sides, a hexagon!", "hexagon", "Hexagon", "Yellow") }),
        new("shapes5", "Shape Show 5", "shapes", new Beat[]
            { new("Five sides, a pentagon!", "pentagon", "Pentagon", "Green"), new("Eight sides, an octagon!", "octagon", "Octagon", "Red"), new("The moon is a crescent.", "crescent", "Crescent", "Yellow") }),
        new("shapes6", "Shape Show 6", "shapes", new Beat[]
            { new("Heart!", "heart", "Heart", "Red"), new("Circle!", "circle", "Circle", "Yellow"), new("Triangle!", "triangle", "Triangle", "Blue"), new("Square! Well done!", "square", "Square", "Green") }),

        new("colours1", "Colour Show 1", "colours", new Beat[]
            { new("Red, like an apple.", "1f34e", "Red", "Red"), new("Yellow, like a banana.", "1f34c", "Yellow", "Yellow"), new("Blue, like a whale.", "1f433", "Blue", "Blue") }),
        new("colours2", "Colour Show 2", "colours", new Beat[]
            { new("Green, like a frog.", "1f438", "Green", "Green"), new("Orange, like an orange.", "1f34a", "Orange", "Orange"), new("Purple, like grapes.", "1f347", "Purple", "Purple") }),
        new("colours3", "Colour Show 3", "colours", new Beat[]
            { new("Pink, like a flower.", "1f338", "Pink", "Pink"), new("Brown, like a bear.", "1f43b", "Brown", "Brown"), new("Grey, like an elephant.", "1f418", "Grey", "Grey") }),
        new("colours4", "Colour Show 4", "colours", new Beat[]
            { new("Red, like a strawberry.", "1f353", "Red", "Red"), new("Green, like broccoli.", "1f966", "Green", "Green"), new("Yellow, like the sun.", "1f31e", "Yellow", "Yellow") }),
        new("colours5", "Colour Show 5", "colours", new Beat[]
            { new("Orange, like a carrot.", "1f955", "Orange", "Orange"), new("Blue, like a raindrop.", "1f4a7", "Blue", "Blue"), new("Purple, like a heart.", "1f49c", "Purple", "Purple") }),
        new("colours6", "Colour Show 6", "colours", new Beat[]
            { new("Green, like a tree.", "1f333", "Green", "Green"), new("Blue, like a butterfly.", "1f98b", "Blue", "Blue"), new("Red, like a car.", "1f697", "Red", "Red") }),
    };

    /// <summary>
    /// Builds the emoji code of a number key from the digit's character code: 3 gives "33-20e3".
    /// Ten has an emoji of its own; otherwise the formula holds only for 0 to 9.
    /// </summary>
    static string Keycap(int n) => n == 10 ? "1f51f" : $"{0x30 + n:x2}-20e3";

    void MakeShow(Show show, string dir, string thumbs)
    {
        int frames = (int)(show.Seconds * Fps);
        // Shapes are drawn as paths and need no emoji. Counting shows also need a keycap per
        // number. Distinct matters because ToDictionary throws on a repeated key: the apple show
        // names one apple code three times and ends up with four codes, the apple and three
        // keycaps.
        var codes = show.Theme == "shapes" ? Array.Empty<string>()
            : show.Beats.Select(b => b.Code).Concat(show.Beats.Where(b => b.Count > 0).Select(b => Keycap(b.Count))).Distinct().ToArray();
        // Pictures are fetched once here and shared by all frames, instead of once per frame.
        var pics = codes.ToDictionary(c => c, _emoji.Colour);

        // Music under one spoken line per beat; a line that outlasts its beat would talk over the next picture.
        var music = SoundStage.MusicLoop();
        var mix = new Synth(show.Seconds);
        // Lays copies of the loop end to end until the show is covered; the last copy may reach
        // past the end.
        for (double at = 0; at < show.Seconds; at += (double)music.Length / Synth.Rate) mix.Mix(music, at, 0.35);
        for (int i = 0; i < show.Beats.Length; i++)
        {
            // Brought to the mixer's rate first, so that the length in seconds below and the mix
            // itself both count samples at Synth.Rate.
            var voice = Synth.Resample(_speech.Say("en", show.Beats[i].Line), Speech.Rate, Synth.Rate);
            var length = (double)voice.Length / Synth.Rate;
            // The voice starts 0.1 s into its beat, so this limit leaves at least 0.05 s of quiet
            // before the next one. With 2 s beats a line may last 1.85 s, with 1.75 s beats 1.6 s.
            // Failing here comes before any video is encoded.
            if (length > show.BeatLength - 0.15)
                throw new InvalidOperationException($"{show.File}: \"{show.Beats[i].Line}\" lasts {length:F2} s, longer than its beat");
            // With 2 s beats the lines start at 0.6, 2.6 and 4.6 s. The voice is mixed at 0.9
            // against 0.35 for the music, to stay clear above it.
            mix.Mix(voice, 0.5 + i * show.BeatLength + 0.1, 0.9);
        }
        var fadeN = Synth.Rate / 2;
        // Walks backwards from the last sample, which is multiplied by 0, up to almost 1 half a
        // second earlier. That is the stretch after the last beat, so the fade does not touch the
        // last spoken line. The cast avoids integer division, which would give 0 throughout.
        for (int i = 0; i < fadeN; i++) mix.Buf[mix.Buf.Length - 1 - i] *= (float)i / fadeN;
        var wav = Path.Combine(Path.GetTempPath(), $"assetforge_{show.File}.wav");
        File.WriteAllBytes(wav, Synth.Wav(mix.Buf));

        var path = Path.Combine(dir, show.File + ".mp4");
        // The sound file must exist before this call and may be deleted only after it. Each frame
        // is drawn from its number alone, with no state carried over from the frame before.
        EncodeVideo(path, wav, frames, (c, f) => DrawShowFrame(c, show, pics, f));
        File.Delete(wav);
        // A video containing emoji takes the emoji licence; one with only drawn shapes is the
        // project's own.
        var licence = codes.Length > 0 ? Emoji.TwemojiLicence : Own;
        var drawn = codes.Length > 0 ? $"Twemoji {string.Join(' ', codes)}, {Emoji.TwemojiLicence}" : "shapes drawn by the tool";
        forge.Record(path, $"AssetForge: frames drawn with SkiaSharp ({drawn}), speech by flite, H.264/AAC by ffmpeg", licence);
        Thumb(path, thumbs, show.File, licence);
    }

    void DrawShowFrame(SKCanvas c, Show show, Dictionary<string, SKPicture> pics, int f)
    {
        double t = (double)f / Fps;
        var n = show.Beats.Length;
        // The clamp keeps the first beat on screen during the opening half second and the last one
        // during the closing half second. With 2 s beats, t = 3.0 gives 2.5 / 2 = 1.25, so k = 1
        // and u = 0.5; t = 0.2 gives -1 before clamping, so k = 0 and u = 0.
        var k = Math.Clamp((int)Math.Floor((t - 0.5) / show.BeatLength), 0, n - 1);
        var u = Math.Max(0, t - 0.5 - k * show.BeatLength);
        // Runs from 0 to 1 in the first 0.3 s of a beat. The next line makes it start fast and
        // settle gently: halfway, at 0.15 s, 0.5 becomes 0.75.
        var pop = (float)Math.Min(1, u / 0.3);
        pop = 1 - (1 - pop) * (1 - pop);
        var beat = show.Beats[k];

        // The scene comes first because each theme paints the whole background; text drawn earlier
        // would be covered.
        switch (show.Theme)
        {
            case "animals": AnimalsFrame(c, show, pics, k, t, u, pop); break;
            case "counting": CountingFrame(c, show, pics, k, t, u); break;
            case "shapes": ShapesFrame(c, show, k, t, pop); break;
            case "colours": ColoursFrame(c, show, pics, k, t, u, pop); break;
            default: throw new ArgumentException("unknown theme " + show.Theme);
        }
        Gfx.Text(c, show.Title, W / 2f, 52, 40, SKColors.White, "title", Gfx.Ink, 8);
        Gfx.Text(c, beat.Label, W / 2f, 322, 40, SKColors.White, "title", Gfx.Ink, 8);

        // The running counter on a chip coloured by the second, so a decoded frame still tells its time.
        int sec = f / Fps;
        // Multiplying by 100 before dividing keeps the hundredths in whole-number arithmetic;
        // dividing first would give 0. A frame halfway through second 3 reads 00:03.50.
        var counter = string.Format(Inv, "{0:00}:{1:00}.{2:00}", sec / 60, sec % 60, (f % Fps) * 100 / Fps);
        // The remainder lets the palette repeat when a show has more seconds than it has colours.
        using (var chip = Gfx.Fill(SecondPalette[sec % SecondPalette.Length])) c.DrawRoundRect(W - 150, H - 50, 136, 38, 14, 14, chip);
        using (var edge = Gfx.Stroke(SKColors.White, 3)) c.DrawRoundRect(W - 150, H - 50, 136, 38, 14, 14, edge);
        Gfx.Text(c, counter, W - 82, H - 21, 24, SKColors.White, "body_bold");
    }

    static void AnimalsFrame(SKCanvas c, Show show, Dictionary<string, SKPicture> pics, int k, double t, double u, float pop)
    {
        using (var sky = Gfx.Vertical(SKColor.Parse("#8FD3FF"), SKColor.Parse("#E7F7FF"), 0, H)) c.DrawRect(0, 0, W, H, sky);
        using (var sun = Gfx.Fill(SKColor.Parse("#FFD43B"))) c.DrawCircle(70, 70, 38, sun);
        // The remainder brings a cloud back at x = -60 once it has drifted to W + 140. The two
        // speeds differ, so the clouds do not move as one block.
        UiStage.Cloud(c, (float)((120 + t * 18) % (W + 200)) - 60, 95, 0.55f);
        UiStage.Cloud(c, (float)((460 + t * 12) % (W + 200)) - 60, 70, 0.45f);
        // The oval's centre is 40 below the frame, so only its top 90 pixels show as a hill.
        using (var hill = Gfx.Fill(SKColor.Parse("#7BD35A"))) c.DrawOval(W / 2f, H + 40, W * 0.75f, 130, hill);
        using (var hill2 = Gfx.Fill(SKColor.Parse("#5CB83F"))) c.DrawOval(W * 0.1f, H + 30, W * 0.35f, 90, hill2);

        // The animals met so far wait on the hill; the one speaking hops in the middle.
        for (int i = 0; i < k; i++)
            Emoji.Draw(c, pics[show.Beats[i].Code], 60 + i * 62, 300, 54);
        // The absolute value turns one sine wave per second into two hops of up to 24 pixels.
        // Using u rather than t makes each animal start from the ground.
        var hop = (float)Math.Abs(Math.Sin(u * Math.PI * 2)) * 24;
        Emoji.Draw(c, pics[show.Beats[k].Code], W / 2f, 180 - hop, 150 * pop, (float)(Math.Sin(t * 3) * 6));
    }

    static void CountingFrame(SKCanvas c, Show show, Dictionary<string, SKPicture> pics, int k, double t, double u)
    {
        using (var bg = Gfx.Vertical(SKColor.Parse("#FFE58A"), SKColor.Parse("#FFB347"), 0, H)) c.DrawRect(0, 0, W, H, bg);
        // Every other row is shifted by 40, half the spacing, which staggers the dots.
        using (var dot = Gfx.Fill(new SKColor(255, 255, 255, 60)))
            for (int y = 0; y < 5; y++)
                for (int x = 0; x < 9; x++)
                    c.DrawCircle(x * 80 + (y % 2) * 40 + 20, y * 80 + 20, 12, dot);

        var beat = show.Beats[k];
        var wobble = (float)(Math.Sin(t * 4) * 5);
        using (var card = Gfx.Fill(new SKColor(255, 255, 255, 170))) c.DrawRoundRect(40, 90, 170, 180, 30, 30, card);
        // This key exists because MakeShow adds a keycap for each beat with a Count above 0.
        Emoji.Draw(c, pics[Keycap(beat.Count)], 125, 180, 130, wobble);

        // The things pop in one by one during the first part of the beat, as they are counted.
        int cols = beat.Count <= 3 ? beat.Count : 3, rows = (beat.Count + cols - 1) / cols;
        // Up to three things fill one row of large pictures; more use rows of three at a smaller
        // size. Five give cols = 3, rows = (5 + 2) / 3 = 2, size 78 and step 94. A count of 0
        // would divide by zero in the row calculation.
        float size = rows == 1 ? 110 : 78, step = size + 16;
        for (int j = 0; j < beat.Count; j++)
        {
            // Spreads the starts over the first half of the beat: five things in a 2 s beat start
            // at 0, 0.2, 0.4, 0.6 and 0.8 s.
            var appear = j * show.BeatLength * 0.5 / beat.Count;
            // Start times only grow with j, so nothing after this one is due either.
            if (u < appear) break;
            var s = (float)Math.Min(1, (u - appear) / 0.2);
            int r = j / cols, col = j % cols;
            // A short last row is centred by its own length. With five things the second row holds
            // two, at 425 - 47 and 425 + 47.
            int inRow = Math.Min(cols, beat.Count - r * cols);
            float x = 425 + (col - (inRow - 1) / 2f) * step;
            float y = 180 + (r - (rows - 1) / 2f) * step;
            // Adding j shifts each picture's phase, so they do not bob in step.
            var bob = (float)Math.Sin(t * 3 + j) * 4;
            Emoji.Draw(c, pics[beat.Code], x, y + bob, size * s);
        }
    }

    static void ShapesFrame(SKCanvas c, Show show, int k, double t, float pop)
    {
        using (var bg = Gfx.Vertical(SKColor.Parse("#5BB4FF"), SKColor.Parse("#1E63C4"), 0, H)) c.DrawRect(0, 0, W, H, bg);
        using (var grid = Gfx.Stroke(new SKColor(255, 255, 255, 30), 2))
        {
            for (int x = 0; x <= W; x += 40) c.DrawLine(x, 0, x, H, grid);
            for (int y = 0; y <= H; y += 40) c.DrawLine(0, y, W, y, grid);
        }
        // Faint outlines of every shape in the show drift round the edges.
        using (var faint = Gfx.Stroke(new SKColor(255, 255, 255, 90), 4))
            for (int i = 0; i < show.Beats.Length * 2; i++)
            {
                var b = show.Beats[i % show.Beats.Length];
                // Even numbers go down the left edge and odd ones down the right, each pair 14
                // pixels further in. The next line scatters the heights between 110 and 279.
                float x = i % 2 == 0 ? 60 + (i / 2) * 14 : W - 60 - (i / 2) * 14;
                float y = 110 + ((i * 53) % 170);
                // Save and Restore keep each outline's rotation from adding to the next one and to
                // the main shape.
                c.Save();
                c.RotateDegrees((float)(t * 20 + i * 40), x, y);
                DrawShape(c, b.Code, x, y, 26, faint);
                c.Restore();
            }

        var beat = show.Beats[k];
        var col = ShowColours[beat.Colour];
        // The shape grows with pop, then breathes by 5 percent around a radius of 82.
        var r = 82 * pop * (1 + 0.05f * (float)Math.Sin(t * 5));
        c.Save();
        c.RotateDegrees((float)(Math.Sin(t * 2) * 8), W / 2f, 180);
        // Shadow, fill and edge are painted in this order inside one rotation, so they tilt
        // together and the shadow stays underneath.
        using (var shadow = Gfx.Fill(new SKColor(0, 0, 0, 50))) DrawShape(c, beat.Code, W / 2f + 6, 186, r, shadow);
        using (var fill = Gfx.Fill(col)) DrawShape(c, beat.Code, W / 2f, 180, r, fill);
        using (var edge = Gfx.Stroke(SKColors.White, 6)) DrawShape(c, beat.Code, W / 2f, 180, r, edge);
        c.Restore();
    }

    /// <summary>
    /// The paint decides whether the shape is filled or outlined, so one method serves the shadow,
    /// the fill, the edge and the faint background. The factors on r adjust each shape's
    /// proportions: the square is 1.7 r wide, the diamond 1.5 r by 2.1 r.
    /// </summary>
    static void DrawShape(SKCanvas c, string shape, float cx, float cy, float r, SKPaint p)
    {
        // At the start of a beat pop is 0 and there is nothing visible to draw yet.
        if (r <= 0.5f) return;
        switch (shape)
        {
            case "circle": c.DrawCircle(cx, cy, r, p); break;
            case "square": c.DrawRoundRect(cx - r * 0.85f, cy - r * 0.85f, r * 1.7f, r * 1.7f, r * 0.08f, r * 0.08f, p); break;
            case "rectangle": c.DrawRoundRect(cx - r * 1.2f, cy - r * 0.7f, r * 2.4f, r * 1.4f, r * 0.06f, r * 0.06f, p); break;
            case "oval": c.DrawOval(cx, cy, r * 0.8f, r * 1.05f, p); break;
            case "triangle": { using var path = Gfx.Polygon(cx, cy + r * 0.15f, r * 1.1f, 3); c.DrawPath(path, p); break; }
            case "diamond": { using var path = new SKPath(); path.MoveTo(cx, cy - r * 1.05f); path.LineTo(cx + r * 0.75f, cy); path.LineTo(cx, cy + r * 1.05f); path.LineTo(cx - r * 0.75f, cy); path.Close(); c.DrawPath(path, p); break; }
            case "pentagon": { using var path = Gfx.Polygon(cx, cy + r * 0.05f, r, 5); c.DrawPath(path, p); break; }
            case "hexagon": { using var path = Gfx.Polygon(cx, cy, r, 6, 0); c.DrawPath(path, p); break; }
            case "octagon": { using var path = Gfx.Polygon(cx, cy, r, 8, 22.5f); c.DrawPath(path, p); break; }
            case "star": { using var path = Gfx.Star(cx, cy + r * 0.08f, r * 1.1f, r * 0.48f); c.DrawPath(path, p); break; }
            case "heart": { using var path = Gfx.Heart(cx, cy, r * 0.95f); c.DrawPath(path, p); break; }
            case "crescent":
                {
                    using var outer = new SKPath();
                    outer.AddCircle(cx, cy, r);
                    using var bite = new SKPath();
                    bite.AddCircle(cx + r * 0.45f, cy - r * 0.2f, r * 0.85f);
                    // Cuts a smaller disc, shifted right and up, out of the full one, leaving a
                    // moon that is thick at the lower left. Working on paths gives a single
                    // outline, so the edge stroke follows the crescent and not two whole circles.
                    using var moon = outer.Op(bite, SKPathOp.Difference);
                    c.DrawPath(moon, p);
                    break;
                }
            default: throw new ArgumentException("unknown shape " + shape);
        }
    }

    static void ColoursFrame(SKCanvas c, Show show, Dictionary<string, SKPicture> pics, int k, double t, double u, float pop)
    {
        var beat = show.Beats[k];
        var col = ShowColours[beat.Colour];
        // The new colour washes in from the middle over the old one.
        var before = k > 0 ? ShowColours[show.Beats[k - 1].Colour] : Gfx.Lighter(col, 0.6f);
        // The first beat has no colour before it and starts from a paler version of its own. Later
        // beats start from the previous colour in the same gradient as the wash below, so the
        // background does not jump when the beat changes.
        using (var old = Gfx.Vertical(Gfx.Lighter(before, 0.3f), before, 0, H)) c.DrawRect(0, 0, W, H, old);
        // The radius grows to the full frame width in 0.4 s; at 0.2 s it is half of W.
        var wash = (float)Math.Min(1, u / 0.4) * W;
        using (var p = Gfx.Vertical(Gfx.Lighter(col, 0.3f), col, 0, H)) c.DrawCircle(W / 2f, 180, wash, p);

        // Paint drops circle the splash, one per colour met so far.
        for (int i = 0; i <= k; i++)
        {
            // Dividing by the total number of beats, not by those met so far, keeps the drops
            // evenly spaced as new ones join: with three beats they stay 120 degrees apart. The
            // whole ring turns by 0.8 radians a second.
            var a = t * 0.8 + i * Math.PI * 2 / show.Beats.Length;
            using var drop = Gfx.Fill(ShowColours[show.Beats[i].Colour]);
            using var ring = Gfx.Stroke(SKColors.White, 4);
            float x = W / 2f + (float)Math.Cos(a) * 240, y = 180 + (float)Math.Sin(a) * 95;
            c.DrawCircle(x, y, 22, drop);
            c.DrawCircle(x, y, 22, ring);
        }
        using (var splash = Gfx.Fill(new SKColor(255, 255, 255, 235)))
        {
            var s = 95 * pop;
            c.DrawCircle(W / 2f, 180, s, splash);
            for (int i = 0; i < 7; i++)
            {
                // Seven small discs centred just inside the rim give the splash its lumpy edge.
                // They scale with s, so at full size they reach 95 * 1.17, about 111 pixels from
                // the middle.
                var a = i * Math.PI * 2 / 7 + 0.4;
                c.DrawCircle(W / 2f + (float)Math.Cos(a) * s * 0.95f, 180 + (float)Math.Sin(a) * s * 0.95f, s * 0.22f, splash);
            }
        }
        // Follows u, so each picture starts its bob from the centre line.
        var bob = (float)Math.Sin(u * Math.PI * 2) * 6;
        Emoji.Draw(c, pics[beat.Code], W / 2f, 180 + bob, 130 * pop, (float)(Math.Sin(t * 3) * 6));
    }
}
