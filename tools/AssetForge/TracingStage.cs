namespace BrimLark.AssetForge;

/// <summary>
/// Spoken names for the tracing game that the voice stage does not make: the letter names in the
/// other sample languages and "zero" in all of them (the English letters and the numbers one to ten
/// are the voice stage's).
/// </summary>
public sealed class TracingStage(Forge forge)
{
    // Letter names A..Z as each language says them, for a child learning the alphabet.
    static readonly (string Lang, string[] Names)[] Letters =
    {
        ("es", new[] { "a", "be", "ce", "de", "e", "efe", "ge", "hache", "i", "jota", "ka", "ele", "eme", "ene", "o", "pe", "cu", "erre", "ese", "te", "u", "uve", "uve doble", "equis", "ye", "zeta" }),
        ("fr", new[] { "a", "bé", "cé", "dé", "e", "effe", "gé", "hache", "i", "ji", "ka", "elle", "emme", "enne", "o", "pé", "ku", "erre", "esse", "té", "u", "vé", "double vé", "ixe", "i grec", "zède" }),
        ("hi", new[] { "ए", "बी", "सी", "डी", "ई", "एफ़", "जी", "एच", "आई", "जे", "के", "एल", "एम", "एन", "ओ", "पी", "क्यू", "आर", "एस", "टी", "यू", "वी", "डब्ल्यू", "एक्स", "वाई", "ज़ेड" }),
    };

    static readonly (string Lang, string Word)[] Zero = { ("en", "zero"), ("es", "cero"), ("fr", "zéro"), ("hi", "शून्य") };

    public void Run()
    {
        var speech = new Speech(forge.Tools);
        var root = forge.CleanDir("assets", "tracing", "voice");
        foreach (var (lang, names) in Letters)
            for (var i = 0; i < 26; i++)
                Wav(lang, "letters/" + (char)('A' + i), names[i]);
        foreach (var (lang, word) in Zero) Wav(lang, "numbers/0", word);

        void Wav(string lang, string rel, string text)
        {
            var path = Path.Combine(root, lang, rel + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            IoUtil.WriteAllBytesAtomic(path, Synth.Wav(speech.Say(lang, text), Speech.Rate));
            forge.Record(path, Speech.SourceOf(lang), Speech.Licence);
        }
    }
}
