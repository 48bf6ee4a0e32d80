/*
 * Synthesises the spoken lines and writes them as WAV files under assets/voice, with MP3 copies of
 * the common lines in languages other than English under content/media/audio. Run walks the
 * languages by index and uses that index to pick the matching text from each table. Letters,
 * colours and wheel words follow, in English only. Every file is recorded with the forge under the
 * source for its language.
 */
namespace BrimLark.AssetForge;

/// <summary>Voice lines: praise, the parental gate, learning-wheel words, in the sample languages.</summary>
public sealed class VoiceStage(Forge forge)
{
    /// <summary>
    /// The order is a contract: a language's position here selects its entry in Common and its row
    /// in NumberWords. A new language needs a text at the same position in every table, or Run
    /// fails with an index out of range.
    /// </summary>
    public static readonly string[] Languages = { "en", "es", "fr", "hi" };

    // Key → line per language (en, es, fr, hi).
    static readonly (string Key, string[] Lines)[] Common =
    {
        ("awesome", new[] { "Awesome!", "¡Genial!", "Génial !", "शानदार!" }),
        ("goodjob", new[] { "Good job!", "¡Buen trabajo!", "Bon travail !", "बहुत अच्छे!" }),
        ("congratulations", new[] { "Congratulations!", "¡Felicidades!", "Félicitations !", "बधाई हो!" }),
        ("fantastic", new[] { "Fantastic!", "¡Fantástico!", "Fantastique !", "कमाल है!" }),
        ("excellent", new[] { "Excellent!", "¡Excelente!", "Excellent !", "उत्कृष्ट!" }),
        ("brilliant", new[] { "Brilliant!", "¡Brillante!", "Brillant !", "बेहतरीन!" }),
        ("welldone", new[] { "Well done!", "¡Muy bien!", "Bravo !", "बहुत बढ़िया!" }),
        ("callthegrownupstohelp", new[] { "Call the grown-ups to help!", "¡Llama a un adulto para que te ayude!", "Appelle un grand pour t'aider !", "मदद के लिए बड़ों को बुलाओ!" }),
        ("cheerup", new[] { "Hooray! You found it!", "¡Hurra! ¡Lo encontraste!", "Hourra ! Tu l'as trouvé !", "हुर्रे! तुमने ढूंढ लिया!" }),
        ("nointernet", new[] { "No internet.", "No hay internet.", "Pas d'internet.", "इंटरनेट नहीं है।" }),
        ("success", new[] { "Success!", "¡Correcto!", "Réussi !", "सफल!" }),
    };

    /// <summary>
    /// One row per language; the number n is at index n - 1, so "tres" for 3 is at [1][2].
    /// </summary>
    static readonly string[][] NumberWords =
    {
        new[] { "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten" },
        new[] { "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez" },
        new[] { "un", "deux", "trois", "quatre", "cinq", "six", "sept", "huit", "neuf", "dix" },
        new[] { "एक", "दो", "तीन", "चार", "पाँच", "छह", "सात", "आठ", "नौ", "दस" },
    };

    /// <summary>
    /// The capitalised form becomes the file name, as in colours/Red.wav, while Run speaks it in
    /// lower case.
    /// </summary>
    public static readonly string[] Colours = { "Red", "Orange", "Yellow", "Green", "Blue", "Purple", "Pink", "Brown", "Black", "White" };

    public void Run()
    {
        var speech = new Speech(forge.Tools);
        var voiceRoot = forge.CleanDir("assets", "voice");
        var audioRoot = forge.CleanDir("content", "media", "audio");
        for (int li = 0; li < Languages.Length; li++)
        {
            var lang = Languages[li];
            foreach (var (key, lines) in Common) Wav(speech, lang, key, lines[li]);
            for (int n = 1; n <= 10; n++)
                Wav(speech, lang, $"numbers/{n}", NumberWords[li][n - 1]);

            // Remote voice-overs for the localisation config: mp3 is the only audio kind the cache takes.
            if (lang != "en")
                foreach (var (key, lines) in Common)
                {
                    var path = Path.Combine(audioRoot, lang, key + ".mp3");
                    speech.Mp3(speech.Say(lang, lines[li]), path);
                    forge.Record(path, Speech.SourceOf(lang) + ", MP3 by ffmpeg", Speech.Licence);
                }
        }
        // A is spelled "ay" because a lone "A" can be read as the article instead of the letter's
        // name.
        foreach (var ch in "ABCDEFGHIJKLMNOPQRSTUVWXYZ")
            Wav(speech, "en", $"letters/{ch}", ch == 'A' ? "ay" : ch.ToString());
        foreach (var c in Colours) Wav(speech, "en", $"colours/{c}", c.ToLowerInvariant());
        // The word names the file, while Spoken supplies the text that is said, so the two may
        // differ.
        foreach (var w in PictureStage.WheelWords()) Wav(speech, "en", $"words/{w}", PictureStage.Spoken(w));

        void Wav(Speech sp, string lang, string rel, string text)
        {
            var path = Path.Combine(voiceRoot, lang, rel + ".wav");
            // Keys such as "numbers/3" contain a subfolder, so the folder is taken from the full
            // path, not just the language; creating an existing one does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            IoUtil.WriteAllBytesAtomic(path, Synth.Wav(sp.Say(lang, text), Speech.Rate));
            forge.Record(path, Speech.SourceOf(lang), Speech.Licence);
        }
    }
}
