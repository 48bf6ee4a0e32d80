/*
 * Holds the data shapes of the content configurations, mostly plain fields that a JSON reader
 * fills, plus the few rules needed to keep them consistent. LocalizationData does the most work:
 * its binding lists run parallel to its language list, and its methods keep the positions aligned.
 * VideoGroup copies its videos and sorts them through UploadDateComparer. The music enums carry
 * their semitone numbers in Description attributes, so that text is data to be parsed and not
 * documentation. Because JSON keys are the member names, renaming a field changes the format.
 */
using System.ComponentModel;
using System.Globalization;
using System.Numerics;
using BrimLark.Engine;

namespace BrimLark;

/// <summary>
/// The records the content configurations are read into. JSON keys are the member names; a key
/// missing from the text keeps the default below, an unknown key is ignored.
/// </summary>
public static class GameData
{
    /// <summary>
    /// The default words are no http or https URLs, so GetFileType returns Invalid, GetFilePath
    /// returns null and IsFileDownloaded is false. A new URL member must also be added to
    /// SubConfigUrls and UrlOf, which list the members by hand.
    /// </summary>
    public sealed class GameConfigData
    {
        // A new record holds words that are no URLs, so every lookup reads "not cached".
        public string LocalizationUrl = "LocalizationUrl";
        public string VideoDataUrl = "VideoDataUrl";
        /// <summary>
        /// The lower-case "url" is part of the JSON key and of the name UrlOf matches, so
        /// correcting the spelling would lose the value from existing texts.
        /// </summary>
        public string StoryDataurl = "StoryDataurl";
        public string PianoDataUrl = "PianoDataUrl";
        public string OtherAppUrl = "OtherAppUrl";

        /// <summary>The URL members in declaration order (the sub-configuration batch).</summary>
        public List<string> SubConfigUrls() => new() { LocalizationUrl, VideoDataUrl, StoryDataurl, PianoDataUrl, OtherAppUrl };

        /// <summary>The value of the URL member with this name, or null when there is none.</summary>
        public string UrlOf(string memberName) => memberName switch
        {
            nameof(LocalizationUrl) => LocalizationUrl,
            nameof(VideoDataUrl) => VideoDataUrl,
            nameof(StoryDataurl) => StoryDataurl,
            nameof(PianoDataUrl) => PianoDataUrl,
            nameof(OtherAppUrl) => OtherAppUrl,
            _ => null,
        };
    }

    /// <summary>
    /// A language's position in Languages is its position in each binding list. Code that changes
    /// Languages directly, without AddLanguage or RemoveLanguage, shifts or hides translations.
    /// </summary>
    public sealed class LocalizationData
    {
        public List<string> Languages = new();
        public Dictionary<string, List<string>> LocalizationTextBindings = new();
        public Dictionary<string, List<string>> LocalizationAudioBindings = new();

        public void AddLanguage(string lang)
        {
            // The language must be added before the lists are widened, because Widen pads up to
            // Languages.Count. With en and fr listed and a tag holding ["Hi", "Salut"], adding de
            // gives ["Hi", "Salut", ""].
            Languages.Add(lang);
            Log.Info("Languages : " + Languages.Count);
            Widen(LocalizationTextBindings);
            Widen(LocalizationAudioBindings);
        }

        /// <summary>
        /// Removes the same position from the language list and from each binding list, so the
        /// later languages move down together. An unknown language changes nothing, and a list too
        /// short to hold the position is left as it is.
        /// </summary>
        public void RemoveLanguage(string lang)
        {
            var i = Languages.IndexOf(lang);
            if (i < 0) return;
            Languages.RemoveAt(i);
            foreach (var list in LocalizationTextBindings.Values.Concat(LocalizationAudioBindings.Values))
                if (i < list.Count) list.RemoveAt(i);
        }

        /// <summary>
        /// A binding for a language that is not listed is dropped without a message, so AddLanguage
        /// has to come first.
        /// </summary>
        public void AddTextBinding(string language, string tag, string binding) => Bind(LocalizationTextBindings, language, tag, binding);
        public void AddAudioBinding(string language, string tag, string binding) => Bind(LocalizationAudioBindings, language, tag, binding);

        /// <summary>The entry of a tag for a language, or null for an unknown tag, an unlisted language or an index past the array.</summary>
        public string Lookup(Dictionary<string, List<string>> bindings, string tag, string language)
        {
            if (tag == null || bindings == null || !bindings.TryGetValue(tag, out var list) || list == null) return null;
            // A Languages list that is null counts as not containing the language. An entry that
            // was only padded comes back as "" and not as null, so a caller can tell an
            // untranslated tag from an unknown one.
            var i = Languages?.IndexOf(language) ?? -1;
            return i < 0 || i >= list.Count ? null : list[i];
        }

        /// <summary>
        /// Only ever lengthens: lists already as long as Languages, or longer, stay unchanged.
        /// </summary>
        private void Widen(Dictionary<string, List<string>> bindings)
        {
            foreach (var list in bindings.Values)
                while (list.Count < Languages.Count) list.Add("");
        }

        private void Bind(Dictionary<string, List<string>> bindings, string language, string tag, string binding)
        {
            var i = Languages.IndexOf(language);
            if (i < 0) return;
            // A new tag starts with one empty entry per language, so setting fr among en, fr and
            // de stores ["", binding, ""]. An existing list, perhaps read from a shorter JSON
            // array, is padded only as far as the position needed.
            if (!bindings.TryGetValue(tag, out var list))
                bindings[tag] = list = Enumerable.Repeat("", Languages.Count).ToList();
            while (list.Count <= i) list.Add("");
            list[i] = binding;
        }
    }

    public sealed class VideoCollection
    {
        public List<VideoGroup> Rhymes = new();
        public List<VideoGroup> Shows = new();
    }

    public sealed class VideoGroup
    {
        public string GroupName = "$Group$";
        public string GroupThumbnail = "";
        public List<VideoData> VideosList = new();

        /// <summary>
        /// Declaring the constructor below removes the implicit one, so this keeps creation without
        /// arguments possible.
        /// </summary>
        public VideoGroup() { }

        /// <summary>A group holding a deep copy of the list, newest upload first.</summary>
        public VideoGroup(string groupName, List<VideoData> videoList, string groupThumbnail)
        {
            GroupName = groupName;
            GroupThumbnail = groupThumbnail;
            // A null list becomes an empty one, but a null element throws in Copy. The sort is
            // stable, so videos with equal dates keep their given order.
            VideosList = (videoList ?? new List<VideoData>())
                .Select(v => v.Copy())
                .OrderByDescending(v => v, UploadDateComparer.Instance)
                .ToList();
        }
    }

    public sealed class VideoData
    {
        public string VideoName = "$Name$";
        /// <summary>
        /// Evaluated for each new record, so a video whose JSON has no date counts as uploaded at
        /// the moment it is read and sorts among the newest.
        /// </summary>
        public string UploadDate = new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        public string ThumbnailUrl = "";
        public string VideoUrl = "";

        /// <summary>
        /// The fields are strings, which cannot change, so copying them makes the copy independent.
        /// A field added to VideoData must be added here too, or VideoGroup loses it.
        /// </summary>
        public VideoData Copy() => new() { VideoName = VideoName, UploadDate = UploadDate, ThumbnailUrl = ThumbnailUrl, VideoUrl = VideoUrl };
    }

    public sealed class StoryCollection
    {
        public List<StoryData> Stories = new();
    }

    /// <summary>
    /// The texts have no defaults, so a key missing from the JSON leaves null here, where VideoData
    /// would give "". Readers must allow for both null and empty.
    /// </summary>
    public sealed class StoryData
    {
        public string StoryName;
        public string UploadDate;
        public string ThumbnailUrl;
        public string VoiceOverUrl;
        public string PageBackgroundUrl;
        public string BookCoverUrl;
        public string BookCoverLeftPageUrl;
        public List<StoryPageData> PageList = new();
    }

    public sealed class StoryPageData
    {
        public string ImageUrl;
        public string PageStory;
        public List<float> TimeStamp = new();
    }

    public sealed class PianoMusicCollection
    {
        public List<PianoMusicData> Music = new();
    }

    public sealed class PianoMusicData
    {
        /// <summary>
        /// A missing key or scale stays None, which has no Description, so it must be handled
        /// before the semitone text is parsed.
        /// </summary>
        public EMusicKey Key;
        public EMusicScale Scale;
        /// <summary>
        /// Float keys match only on the exact value, so a computed key that differs by rounding
        /// finds nothing.
        /// </summary>
        public Dictionary<float, int> Tab = new();
    }

    public sealed class OtherAppCollection
    {
        public List<OtherAppData> OtherApps = new();
    }

    public sealed class OtherAppData
    {
        public string PosterLink = "";
        public string AppName = "other App";
        public string ThumbnailLink = "";
        public string AppStoreLink = "";
        public string GooglePlayLink = "";
        public string AmazonAppsLink = "";

        public OtherAppData() { }

        /// <summary>
        /// The Google link comes before the Apple one, and since all parameters are strings the
        /// compiler does not notice a swap. PosterLink is not set and stays "".
        /// </summary>
        public OtherAppData(string name, string thumbnailURL, string gLink, string iLink, string amazonLink)
        {
            AppName = name;
            ThumbnailLink = thumbnailURL;
            GooglePlayLink = gLink;
            AppStoreLink = iLink;
            AmazonAppsLink = amazonLink;
        }
    }

    public sealed class ColoringBookCollection { public List<ColoringBookData> ColoringBookPages = new(); }
    public sealed class ColoringBookData { public string ColoringPageUrl = ""; }
    public sealed class ScratchingBookCollection { public List<ScratchingBookPage> ScratchingBookPages = new(); }
    public sealed class ScratchingBookPage { public string ScratchingBookUrl = ""; }
    public sealed class JoinPuzzleCollection { public List<JoinCharacterPuzzle> Puzzles = new(); }

    public sealed class JoinCharacterPuzzle
    {
        public string ImageUrl = "";
        public List<Vector2> StarPositions = new();
        public JoinElementPuzzleTypes Type;
        public int StartIndex;
        public string AudioName;

        public JoinCharacterPuzzle() { }

        /// <summary>
        /// The list is kept as passed, not copied, so later changes by the caller show up in the
        /// puzzle. AudioName is not set and stays null.
        /// </summary>
        public JoinCharacterPuzzle(string imageUrl, List<Vector2> startPositions, JoinElementPuzzleTypes type, int startIndex)
        {
            ImageUrl = imageUrl;
            StarPositions = startPositions;
            Type = type;
            StartIndex = startIndex;
        }
    }

    public sealed class PrecutPuzzleCollection { public List<PrecutPuzzleData> PrecutPuzzleImages = new(); }
    public sealed class PrecutPuzzleData { public string PuzzleImageUrl = ""; }

    /// <summary>
    /// NumberPuzzle is 0 and therefore also the type of a puzzle whose JSON names none.
    /// </summary>
    public enum JoinElementPuzzleTypes { NumberPuzzle = 0, AlphabetPuzzle = 1 }

    /// <summary>Keys; the description is the offset in semitones from C.</summary>
    public enum EMusicKey
    {
        None = 0,
        /// <summary>
        /// A, ASharp and B lie below C, so A is -3 and not 9. The offsets run from -3 to 8 and
        /// cover each of the twelve semitones once.
        /// </summary>
        [Description("-3")] A = 1,
        [Description("-2")] ASharp = 2,
        [Description("-1")] B = 3,
        [Description("0")] C = 4,
        [Description("1")] CSharp = 5,
        [Description("2")] D = 6,
        [Description("3")] DSharp = 7,
        [Description("4")] E = 8,
        [Description("5")] F = 9,
        [Description("6")] FSharp = 10,
        [Description("7")] G = 11,
        [Description("8")] GSharp = 12,
    }

    /// <summary>Scales; the description lists the steps in semitones from the key.</summary>
    public enum EMusicScale
    {
        None = 0,
        /// <summary>
        /// Adding the key's offset to each step gives the notes: D (2) with Major gives 2, 4, 6, 7,
        /// 9, 11, 13, 14. The final 12 repeats the key an octave higher.
        /// </summary>
        [Description("0|2|4|5|7|9|11|12")] Major = 1,
        [Description("0|2|3|5|7|8|10|12")] Minor = 2,
        [Description("0|2|3|5|7|8|11|12")] HarmonicMinor = 3,
        [Description("0|2|3|5|7|9|11|12")] MelodicMinor = 4,
        /// <summary>
        /// The pentatonic scales list six steps where the others list eight, so the count must come
        /// from the split text.
        /// </summary>
        [Description("0|2|4|7|9|12")] MajorPentatonic = 5,
        [Description("0|3|5|8|10|12")] MinorPentatonic = 6,
    }

    /// <summary>Orders upload dates as numbers; texts that are no numbers fall back to text order.</summary>
    internal sealed class UploadDateComparer : IComparer<VideoData>
    {
        public static readonly UploadDateComparer Instance = new();

        /// <summary>
        /// Ascending order; VideoGroup reverses it. As numbers "999" comes before "1000", while
        /// text order would put it after. Both dates must parse for the numeric comparison, and a
        /// null date goes to the text comparison, where it sorts before any text.
        /// </summary>
        public int Compare(VideoData a, VideoData b)
        {
            var ta = a?.UploadDate;
            var tb = b?.UploadDate;
            if (long.TryParse(ta, NumberStyles.Integer, CultureInfo.InvariantCulture, out var na) &&
                long.TryParse(tb, NumberStyles.Integer, CultureInfo.InvariantCulture, out var nb))
                return na.CompareTo(nb);
            return string.CompareOrdinal(ta, tb);
        }
    }

    /// <summary>Unix seconds of an upload date text (0 when it is no number).</summary>
    public static long UploadSeconds(string uploadDate) =>
        long.TryParse(uploadDate, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
