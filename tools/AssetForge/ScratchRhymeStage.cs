/*
 * Draws and writes the pictures, page list and tap sounds of two features, and logs the origin of
 * what it saves through forge.Record. Run builds the shared _emoji renderer, then fills two output
 * folders, one per private step. Drawings reach disk through Png, which takes a drawing callback,
 * and sounds through Wav. A character strip goes from RhymeCharacters to Strip, which picks the
 * pose of a frame, and on to Frame, which places it in its grid cell. The static _face field
 * carries an optional overlay from Strip to Frame, so strips have to be drawn one after another.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>
/// The scratching book (its configuration and the pictures the picture stage does not draw) and
/// the rhyme characters: one sprite strip per character (idle frames, then tap frames) and their
/// tap sounds, plus still pictures for the animator-driven characters.
/// </summary>
public sealed class ScratchRhymeStage(Forge forge)
{
    /// <summary>
    /// Side of one square cell in pixels; a strip is 7 × 160 by 2 × 160, or 1120 by 320.
    /// </summary>
    public const int Cell = 160;
    public const int IdleFrames = 4;
    public const int TapFrames = 10;
    /// <summary>
    /// The grid must hold IdleFrames + TapFrames cells. 4 + 10 fills 7 × 2 exactly, and one frame
    /// more would land in a third row, outside the image.
    /// </summary>
    public const int Columns = 7, Rows = 2;

    // The pictures the picture stage draws, then this stage's own, in book order.
    static readonly string[] BookPictures =
    {
        "pictures/scratch/lion", "pictures/scratch/whale", "pictures/scratch/rocket", "pictures/scratch/unicorn",
        "_BundledAssets/Scratching/Pictures/elephant", "pictures/scratch/train", "_BundledAssets/Scratching/Pictures/fruits",
        "pictures/scratch/dinosaur",
    };

    /// <summary>
    /// Strip has one case per value; a value added without a case would leave its tap cells empty.
    /// </summary>
    public enum Move { Spin, Jump, Squash, Wobble }

    // Rhyme set → sprite characters (file name, emoji, tap move) and animator characters (file name, emoji).
    public static readonly (string Set, (string Name, string Code, Move Tap)[] Sprites, (string Name, string Code)[] Stills)[] Rhymes =
    {
        ("TwinkleStar", new[] { ("star", "2b50", Move.Spin), ("moon", "1f319", Move.Jump) }, new[] { ("owl", "1f989"), ("girl", "1f467") }),
        ("BaaBaaBlackSheep", new[] { ("sheep", "1f411", Move.Squash), ("dog", "1f415", Move.Jump) }, new[] { ("wool", "1f9f6"), ("boy", "1f466") }),
        ("HumptyDumpty", new[] { ("egg", "1f95a", Move.Wobble), ("horse", "1f434", Move.Jump) }, new[] { ("crown", "1f451"), ("girl", "1f467") }),
        ("RowYourBoat", new[] { ("boat", "1f6a3", Move.Wobble), ("fish", "1f41f", Move.Jump) }, new[] { ("duck", "1f986"), ("frog", "1f438") }),
    };

    const string Own = "generated (project's own)";
    static string Tw(string codes) => $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {codes} rendered with Svg.Skia";

    /// <summary>
    /// Must be set before any picture is made, because the drawing callbacks look their glyphs up
    /// here while they run.
    /// </summary>
    Emoji _emoji;

    public void Run()
    {
        _emoji = new Emoji(forge.Tools);
        Scratching();
        RhymeCharacters();
    }

    void Scratching()
    {
        var dir = forge.CleanDir("assets", "_BundledAssets", "Scratching");
        // The two file names written here have to match the elephant and fruits entries of
        // BookPictures, which give them without an extension.
        Png(Path.Combine(dir, "Pictures", "elephant.png"), 1024, 768, c =>
        {
            Backdrop(c, "#C9ECFF", "#FFF3D6", "#8BCB63");
            Emoji.Draw(c, _emoji.Colour("1f418"), 512, 420, 500);
            Emoji.Draw(c, _emoji.Colour("1f4a7"), 210, 190, 90, -20);
            Emoji.Draw(c, _emoji.Colour("1f4a7"), 290, 130, 70, 10);
        }, Tw("1f418 1f4a7"), Emoji.TwemojiLicence);
        Png(Path.Combine(dir, "Pictures", "fruits.png"), 1024, 768, c =>
        {
            Backdrop(c, "#FFE1EC", "#FFF8E7", null);
            Emoji.Draw(c, _emoji.Colour("1f9fa"), 512, 540, 460);
            // Emoji code and centre of each fruit. They are painted after the basket, so they lie
            // over it.
            var fruit = new[] { ("1f34e", 385f, 380f), ("1f34c", 515f, 330f), ("1f347", 640f, 385f), ("1f353", 455f, 445f), ("1f34a", 585f, 450f) };
            foreach (var (code, x, y) in fruit) Emoji.Draw(c, _emoji.Colour(code), x, y, 170);
        }, Tw("1f9fa 1f34e 1f34c 1f347 1f353 1f34a"), Emoji.TwemojiLicence);

        // The JSON is joined by hand with no escaping, so picture paths must not contain quotes or
        // backslashes. Pages keep the order of BookPictures.
        var pages = string.Join(",", BookPictures.Select(p => "{\"ScratchingBookUrl\":\"" + p + "\"}"));
        var config = Path.Combine(dir, "ScratchingBook.json");
        IoUtil.WriteAllTextAtomic(config, "{\"ScratchingBookPages\":[" + pages + "]}\n");
        forge.Record(config, "AssetForge", Own);
    }

    void RhymeCharacters()
    {
        var dir = forge.CleanDir("assets", "rhymes");
        foreach (var (set, sprites, stills) in Rhymes)
        {
            foreach (var (name, code, tap) in sprites)
                Png(Path.Combine(dir, set, name + ".png"), Cell * Columns, Cell * Rows, c => Strip(c, _emoji.Colour(code), tap, name == "egg" ? EggFace : null), Tw(code), Emoji.TwemojiLicence);
            // The set name is part of the path, so the two sets that both have a girl do not
            // overwrite each other. The glyph is 232 px in a 256 px image, which leaves a 12 px
            // margin.
            foreach (var (name, code) in stills)
                Png(Path.Combine(dir, set, name + ".png"), 256, 256, c => Emoji.Draw(c, _emoji.Colour(code), 128, 128, 232), Tw(code), Emoji.TwemojiLicence);
        }

        // Tap sounds of the characters that need their own voice.
        var sounds = Path.Combine(dir, "sounds");
        Directory.CreateDirectory(sounds);
        Wav(Path.Combine(sounds, "baa.wav"), Baa());
        Wav(Path.Combine(sounds, "woof.wav"), Woof());
        // Noise alone makes the splash: its centre falls from 2400 to 500 Hz while it dies away.
        Wav(Path.Combine(sounds, "splash.wav"), new Synth(0.6).Noise(0, 0.6, 0.8, 2400, 500, 1.2, 0.003, 0.18, 31));
    }

    /// <summary>Idle frames bob gently; the tap frames play the character's move and land where they began.</summary>
    static void Strip(SKCanvas c, SKPicture pic, Move tap, Action<SKCanvas, float> face = null)
    {
        // Replaced on each call, null included, so the egg's face cannot carry over to the next
        // character's strip.
        _face = face;
        const float size = Cell * 0.78f, mid = Cell / 2f;
        for (var i = 0; i < IdleFrames; i++)
        {
            // The four offsets are 0, 5, 0 and -5 px, and a fifth step would be 0 again, so the
            // idle cells loop without a jump.
            var bob = MathF.Sin(i / (float)IdleFrames * MathF.Tau) * 5f;
            Frame(c, i, pic, mid, mid + bob, size, 0, 1, 1);
        }
        for (var i = 0; i < TapFrames; i++)
        {
            // Dividing by TapFrames - 1 makes t run from 0 to 1 inclusive, so the last tap cell
            // shows the same pose as the first.
            var t = i / (float)(TapFrames - 1);
            var arc = MathF.Sin(t * MathF.PI);
            switch (tap)
            {
                case Move.Spin: Frame(c, IdleFrames + i, pic, mid, mid, size * (1 + 0.12f * arc), t * 360f, 1, 1); break;
                // The resting pose is smaller and 4 px low to leave headroom. y grows downwards,
                // so the arc is subtracted: at i = 4, t is 0.444 and arc 0.985, a rise of 33.5 px.
                case Move.Jump: Frame(c, IdleFrames + i, pic, mid, mid + 4 - arc * 34f, size * 0.86f, MathF.Sin(t * MathF.Tau) * 10f, 1, 1); break;
                case Move.Squash:
                    // One and a half squash cycles that fade out. At i = 1, sin 60° × 0.889 × 0.3
                    // gives k = 0.23, so the character is 1.23 times as wide and 0.77 times as
                    // tall; at t = 1 the factor (1 - t) brings k to 0.
                    var k = MathF.Sin(t * MathF.Tau * 1.5f) * (1 - t) * 0.3f;
                    Frame(c, IdleFrames + i, pic, mid, mid + 6, size * 0.9f, 0, 1 + k, 1 - k);
                    break;
                // Two full swings whose reach shrinks from 18 to 9 degrees; the sine completes
                // whole turns, so the character ends upright.
                case Move.Wobble: Frame(c, IdleFrames + i, pic, mid, mid, size * 0.92f, MathF.Sin(t * MathF.Tau * 2) * 18f * (1 - t * 0.5f), 1, 1); break;
            }
        }
    }

    static Action<SKCanvas, float> _face;

    // Humpty's face, drawn in the egg's own frame so it moves with it.
    static void EggFace(SKCanvas c, float size)
    {
        // Face coordinates are hundredths of the drawn size, with the origin at the egg's centre.
        // At the idle size of 124.8 px, u is 1.248 and an eye sits 13.7 px to the side.
        var u = size / 100f;
        using var ink = Gfx.Fill(Gfx.Ink);
        c.DrawCircle(-11 * u, -4 * u, 4.2f * u, ink);
        c.DrawCircle(11 * u, -4 * u, 4.2f * u, ink);
        using var shine = Gfx.Fill(SKColors.White);
        c.DrawCircle(-9.6f * u, -5.6f * u, 1.4f * u, shine);
        c.DrawCircle(12.4f * u, -5.6f * u, 1.4f * u, shine);
        using var cheek = Gfx.Fill(SKColor.Parse("#F7A1A1").WithAlpha(170));
        c.DrawCircle(-19 * u, 7 * u, 4.5f * u, cheek);
        c.DrawCircle(19 * u, 7 * u, 4.5f * u, cheek);
        using var smile = Gfx.Stroke(Gfx.Ink, 2.6f * u);
        smile.StrokeCap = SKStrokeCap.Round;
        // Skia measures angles clockwise from the right, so 20 to 160 degrees traces the lower
        // part of the oval, which reads as a smile.
        c.DrawArc(new SKRect(-10 * u, 0, 10 * u, 14 * u), 20, 140, false, smile);
    }

    /// <summary>
    /// Index 9 is column 2 of row 1, so its cell starts at (320, 160). x and y are the character's
    /// centre within the cell.
    /// </summary>
    static void Frame(SKCanvas c, int index, SKPicture pic, float x, float y, float size, float rot, float sx, float sy)
    {
        // Cells in reading order: top row first, left to right.
        float left = index % Columns * Cell, top = index / Columns * Cell;
        c.Save();
        // The clip is set before the move and scale, so it is in strip pixels, and it keeps a leap
        // or stretch from spilling into a neighbouring cell.
        c.ClipRect(new SKRect(left, top, left + Cell, top + Cell));
        // Moving before scaling puts the origin at the character's centre, so a squash works about
        // that point and not about the strip's corner.
        c.Translate(left + x, top + y);
        c.Scale(sx, sy);
        Emoji.Draw(c, pic, 0, 0, size, rot);
        if (_face != null)
        {
            // Emoji.Draw receives the rotation as an argument but the face callback does not, so
            // the canvas is turned for it. The scale set above still applies to both.
            c.Save();
            c.RotateDegrees(rot);
            _face(c, size);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>
    /// The sizes are fixed for a 1024 × 768 canvas. A null grass colour leaves the gradient bare.
    /// </summary>
    static void Backdrop(SKCanvas c, string top, string bottom, string grass)
    {
        using var sky = Gfx.Vertical(SKColor.Parse(top), SKColor.Parse(bottom), 0, 768);
        c.DrawRect(0, 0, 1024, 768, sky);
        if (grass == null) return;
        using var g = Gfx.Fill(SKColor.Parse(grass));
        // Both ovals are centred below the bottom edge, so only their tops show as hills, reaching
        // up to y = 560 and y = 590.
        c.DrawOval(280, 800, 560, 240, g);
        c.DrawOval(820, 820, 480, 230, g);
    }

    static Synth Baa()
    {
        // A bleat: a buzzy falling tone with a fast wobble.
        var s = new Synth(0.75);
        // Start and end pitch are both multiplied by h, so the four harmonics stay in tune while
        // the base falls from 330 to 290 Hz.
        for (var h = 1; h <= 4; h++) s.Tone(0, 0.7, 330 * h, 0.45 / h, Synth.Wave.Saw, 0.03, 0.5, 290 * h);
        // Loudness swings between 0.5 and 1, 22 times a second.
        for (var i = 0; i < s.Buf.Length; i++) s.Buf[i] *= (float)(0.75 + 0.25 * Math.Sin(2 * Math.PI * 22 * i / Synth.Rate));
        return s;
    }

    /// <summary>
    /// Two barks, at 0 and 0.24 s, the second a little lower and softer, with one noise burst
    /// beneath them.
    /// </summary>
    static Synth Woof() => new Synth(0.5).Tone(0, 0.18, 260, 0.8, Synth.Wave.Saw, 0.004, 0.07, 140).Tone(0.24, 0.2, 250, 0.7, Synth.Wave.Saw, 0.004, 0.07, 130)
        .Noise(0, 0.45, 0.25, 900, 400, 1.5, 0.002, 0.1, 17);

    void Png(string path, int w, int h, Action<SKCanvas> draw, string source, string licence)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Gfx.SavePng(path, w, h, draw);
        forge.Record(path, source, licence);
    }

    void Wav(string path, Synth s)
    {
        // Scales the synth's own buffer in place, so s is changed for the caller too.
        s.Normalize(0.8);
        IoUtil.WriteAllBytesAtomic(path, Synth.Wav(s.Buf));
        forge.Record(path, "AssetForge: synthesised", Own);
    }
}
