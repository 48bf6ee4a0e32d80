/*
 * Writes the wheel's pictures and its Spanish and French voice clips under one assets folder,
 * recording the source and licence of each file. Run is the entry point: it prepares the folder,
 * draws two emoji thumbnails and three cabin pieces, then speaks the letters, colours and words
 * for each language. Thumb, Png and Ogg each build a path, create its folder, write the file and
 * record it. The tables are joined by position and by name: a row or column stands for a language,
 * and the English name becomes the file name.
 */
using SkiaSharp;

namespace BrimLark.AssetForge;

/// <summary>
/// The learning wheel's own pieces: the thumbnails the shared topic set lacks (wild animals, the
/// piano) and the tiles' words in the app's other languages (English comes from the voice stage).
/// </summary>
public sealed class LearningWheelStage(Forge forge)
{
    /// <summary>
    /// The order matters: index 0 picks the first row of LetterNames and the Es columns, and any
    /// other index picks the Fr columns. A further language needs its own LetterNames row, or the
    /// lookup in Run goes out of range.
    /// </summary>
    public static readonly string[] Languages = { "es", "fr" };

    /// <summary>
    /// One row per language in the order of Languages, each with 26 spoken names from A to Z, since
    /// Run reads the row by letter index.
    /// </summary>
    static readonly string[][] LetterNames =
    {
        new[] { "a", "be", "ce", "de", "e", "efe", "ge", "hache", "i", "jota", "ka", "ele", "eme", "ene", "o", "pe", "cu", "erre", "ese", "te", "u", "uve", "uve doble", "equis", "ye", "zeta" },
        new[] { "a", "bé", "cé", "dé", "e", "effe", "gé", "ache", "i", "ji", "ka", "elle", "emme", "enne", "o", "pé", "ku", "erre", "esse", "té", "u", "vé", "double vé", "iks", "i grec", "zède" },
    };

    /// <summary>
    /// Colour is the file name under colours/, so changing it renames the clip; only the Es and Fr
    /// texts are spoken.
    /// </summary>
    static readonly (string Colour, string Es, string Fr)[] Colours =
    {
        ("Red", "rojo", "rouge"), ("Orange", "naranja", "orange"), ("Yellow", "amarillo", "jaune"), ("Green", "verde", "vert"),
        ("Blue", "azul", "bleu"), ("Purple", "morado", "violet"), ("Pink", "rosa", "rose"), ("Brown", "marrón", "marron"),
        ("Black", "negro", "noir"), ("White", "blanco", "blanc"),
    };

    /// <summary>
    /// Tile must be unique within this table, as two equal names would write the same file.
    /// "Orange" can also be a colour because colours and words go to separate folders.
    /// </summary>
    static readonly (string Tile, string Es, string Fr)[] Words =
    {
        ("Dog", "perro", "chien"), ("Cat", "gato", "chat"), ("Cow", "vaca", "vache"), ("Pig", "cerdo", "cochon"), ("Sheep", "oveja", "mouton"),
        ("Horse", "caballo", "cheval"), ("Lion", "león", "lion"), ("Elephant", "elefante", "éléphant"), ("Giraffe", "jirafa", "girafe"),
        ("Monkey", "mono", "singe"), ("Bear", "oso", "ours"), ("Fox", "zorro", "renard"),
        ("Fish", "pez", "poisson"), ("Dolphin", "delfín", "dauphin"), ("Whale", "ballena", "baleine"), ("Octopus", "pulpo", "pieuvre"),
        ("Crab", "cangrejo", "crabe"), ("Turtle", "tortuga", "tortue"),
        ("Apple", "manzana", "pomme"), ("Banana", "plátano", "banane"), ("Grapes", "uvas", "raisin"), ("Orange", "naranja", "orange"),
        ("Strawberry", "fresa", "fraise"), ("Watermelon", "sandía", "pastèque"), ("Pineapple", "piña", "ananas"), ("Mango", "mango", "mangue"),
        ("Carrot", "zanahoria", "carotte"), ("Broccoli", "brócoli", "brocoli"), ("Tomato", "tomate", "tomate"), ("Potato", "patata", "pomme de terre"),
        ("Corn", "maíz", "maïs"), ("Onion", "cebolla", "oignon"), ("Cucumber", "pepino", "concombre"), ("Eggplant", "berenjena", "aubergine"),
        ("Pizza", "pizza", "pizza"), ("Burger", "hamburguesa", "hamburger"), ("Bread", "pan", "pain"), ("Cheese", "queso", "fromage"),
        ("Egg", "huevo", "œuf"), ("IceCream", "helado", "glace"), ("Cookie", "galleta", "biscuit"), ("Milk", "leche", "lait"),
        ("Car", "coche", "voiture"), ("Bus", "autobús", "bus"), ("Bicycle", "bicicleta", "vélo"), ("Train", "tren", "train"),
        ("Aeroplane", "avión", "avion"), ("Ship", "barco", "bateau"), ("FireEngine", "camión de bomberos", "camion de pompiers"),
        ("Helicopter", "helicóptero", "hélicoptère"),
        ("Circle", "círculo", "cercle"), ("Square", "cuadrado", "carré"), ("Triangle", "triángulo", "triangle"), ("Rectangle", "rectángulo", "rectangle"),
        ("Star", "estrella", "étoile"), ("Heart", "corazón", "cœur"), ("Oval", "óvalo", "ovale"), ("Diamond", "rombo", "losange"),
        ("Pentagon", "pentágono", "pentagone"), ("Hexagon", "hexágono", "hexagone"),
    };

    const string Own = "generated (project's own)";

    public void Run()
    {
        var root = forge.CleanDir("assets", "learningwheel");
        Gfx.FontDir = Path.Combine(forge.Assets, "fonts");
        var emoji = new Emoji(forge.Tools);
        Thumb(root, "wild", Gfx.Teal, "1f981", emoji);
        Thumb(root, "piano", Gfx.Pink, "1f3b9", emoji);
        // Cabin pieces, white so the wheel can tint them: the body, the highlight ring, the plate behind the picture.
        Png(root, "cabin/body", c =>
        {
            // The shadow is the body's circle moved down 6 pixels. Its lowest point is 134 + 118 =
            // 252, still inside the 256-pixel image.
            using var sh = Gfx.Fill(new SKColor(0, 0, 0, 45)); c.DrawCircle(128, 134, 118, sh);
            using var p = Gfx.Vertical(SKColors.White, new SKColor(226, 230, 236), 10, 246); c.DrawCircle(128, 128, 118, p);
        });
        // A 14-pixel stroke on radius 112 covers radii 105 to 119, so the ring sits over the rim
        // of the body, whose radius is 118.
        Png(root, "cabin/ring", c => { using var p = Gfx.Stroke(SKColors.White, 14); c.DrawCircle(128, 128, 112, p); });
        Png(root, "cabin/plate", c => c.DrawCircle(128, 128, 120, Gfx.Fill(SKColors.White)));

        var speech = new Speech(forge.Tools);
        for (var li = 0; li < Languages.Length; li++)
        {
            var lang = Languages[li];
            // The file is named by the capital letter while the clip speaks its name: i = 7 writes
            // letters/H from "hache" or "ache".
            for (var i = 0; i < 26; i++) Ogg(speech, root, lang, "letters/" + (char)('A' + i), LetterNames[li][i]);
            foreach (var c in Colours) Ogg(speech, root, lang, "colours/" + c.Colour, li == 0 ? c.Es : c.Fr);
            foreach (var w in Words) Ogg(speech, root, lang, "words/" + w.Tile, li == 0 ? w.Es : w.Fr);
        }
    }

    void Thumb(string root, string name, SKColor col, string code, Emoji emoji)
    {
        var path = Path.Combine(root, "topics", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Gfx.SavePng(path, 256, 256, c =>
        {
            using var sh = Gfx.Fill(new SKColor(0, 0, 0, 40)); c.DrawCircle(128, 134, 120, sh);
            // The gradient runs from 8 to 248, exactly the top and bottom of a circle of radius
            // 120 centred on 128.
            using var p = Gfx.Vertical(Gfx.Lighter(col, 0.3f), col, 8, 248); c.DrawCircle(128, 128, 120, p);
            using var e = Gfx.Stroke(SKColors.White, 8); c.DrawCircle(128, 128, 114, e);
            Emoji.Draw(c, emoji.Colour(code), 128, 128, 160);
        });
        forge.Record(path, $"AssetForge: Twemoji (@twemoji/svg 15.0.0) {code} rendered with Svg.Skia", Emoji.TwemojiLicence);
    }

    void Png(string root, string rel, Action<SKCanvas> draw)
    {
        var path = Path.Combine(root, rel + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Gfx.SavePng(path, 256, 256, draw);
        forge.Record(path, "AssetForge", Own);
    }

    void Ogg(Speech speech, string root, string lang, string rel, string text)
    {
        var path = Path.Combine(root, "voice", lang, rel + ".ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The process id keeps two running copies of the tool apart. Within one process each call
        // reuses the same name, so clips must be made one after another, not in parallel.
        var tmp = Path.Combine(Path.GetTempPath(), $"assetforge_wheel_{Environment.ProcessId}.wav");
        File.WriteAllBytes(tmp, Synth.Wav(speech.Say(lang, text), Speech.Rate));
        var args = new List<string> { "-i", tmp, "-ac", "1", "-c:a", "libvorbis", "-q:a", "1" };
        // ffmpeg applies output options to the output file that follows them, so these must be
        // added before the path.
        args.AddRange(Tools.BitExact);
        args.Add(path);
        forge.Tools.Ffmpeg(args);
        File.Delete(tmp);
        forge.Record(path, Speech.SourceOf(lang) + ", encoded to Ogg Vorbis by ffmpeg", Own);
    }
}
