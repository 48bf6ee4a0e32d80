namespace BrimLark;

/// <summary>
/// The learning wheel's topics as data: each topic's thumbnail, its tiles (named exactly like their
/// words) and where their pictures and spoken words are. Words are spoken in the app's language
/// where the built-in voices have it, else in English.
/// </summary>
public static class LearningTopics
{
    public enum TileLook { Picture, Letter, Number }

    public sealed record Topic(ELearningWheelActivities Name, string Thumbnail, TileLook Look, string PictureFolder, string VoiceFolder, string[] Tiles);

    public static readonly IReadOnlyList<Topic> All = new Topic[]
    {
        new(ELearningWheelActivities.Alphabets, "pictures/topics/letters", TileLook.Letter, null, "letters",
            AlphabetActivity.Letters.Select(c => c.ToString()).ToArray()),
        new(ELearningWheelActivities.DomesticAnimals, "pictures/topics/animals", TileLook.Picture, "pictures/animals", "words",
            new[] { "Dog", "Cat", "Cow", "Pig", "Sheep", "Horse" }),
        new(ELearningWheelActivities.Vegetables, "pictures/topics/vegetables", TileLook.Picture, "pictures/vegetables", "words",
            new[] { "Carrot", "Broccoli", "Tomato", "Potato", "Corn", "Onion", "Cucumber", "Eggplant" }),
        new(ELearningWheelActivities.WildAnimals, "learningwheel/topics/wild", TileLook.Picture, "pictures/animals", "words",
            new[] { "Lion", "Elephant", "Giraffe", "Monkey", "Bear", "Fox" }),
        new(ELearningWheelActivities.Numbers, "pictures/topics/numbers", TileLook.Number, null, "numbers",
            Enumerable.Range(1, 10).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray()),
        new(ELearningWheelActivities.Color, "pictures/topics/colours", TileLook.Picture, "pictures/colours", "colours",
            new[] { "Red", "Orange", "Yellow", "Green", "Blue", "Purple", "Pink", "Brown", "Black", "White" }),
        new(ELearningWheelActivities.SeaAnimals, "pictures/topics/sea", TileLook.Picture, "pictures/sea", "words",
            new[] { "Fish", "Dolphin", "Whale", "Octopus", "Crab", "Turtle" }),
        new(ELearningWheelActivities.Fruits, "pictures/topics/fruits", TileLook.Picture, "pictures/fruits", "words",
            new[] { "Apple", "Banana", "Grapes", "Orange", "Strawberry", "Watermelon", "Pineapple", "Mango" }),
        new(ELearningWheelActivities.Shapes, "pictures/topics/shapes", TileLook.Picture, "pictures/shapes", "words",
            new[] { "Circle", "Square", "Triangle", "Rectangle", "Star", "Heart", "Oval", "Diamond", "Pentagon", "Hexagon" }),
        new(ELearningWheelActivities.Food, "pictures/topics/food", TileLook.Picture, "pictures/food", "words",
            new[] { "Pizza", "Burger", "Bread", "Cheese", "Egg", "IceCream", "Cookie", "Milk" }),
        new(ELearningWheelActivities.Vehicle, "pictures/topics/vehicles", TileLook.Picture, "pictures/vehicles", "words",
            new[] { "Car", "Bus", "Bicycle", "Train", "Aeroplane", "Ship", "FireEngine", "Helicopter" }),
    };

    public const string PianoThumbnail = "learningwheel/topics/piano";
    public const string PianoNote = "sounds/piano_c4";

    /// <summary>The topic whose words go through the scene's sound registry instead of clips of its own.</summary>
    public const ELearningWheelActivities RegistryTopic = ELearningWheelActivities.Numbers;

    /// <summary>Voice folder codes of the languages the app offers; anything else speaks English.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageCodes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["English"] = "en",
        ["Español"] = "es",
        ["Français"] = "fr",
    };

    public static string LanguageCode(string language) =>
        language != null && LanguageCodes.TryGetValue(language, out var code) ? code : "en";

    /// <summary>Where a tile's word is in a language: English and the numbers with the app's voices, the rest with the wheel's own.</summary>
    public static string ClipPath(Topic topic, string tile, string code)
    {
        if (code == "en" || topic.VoiceFolder == "numbers") return "voice/" + code + "/" + topic.VoiceFolder + "/" + tile;
        return "learningwheel/voice/" + code + "/" + topic.VoiceFolder + "/" + tile;
    }
}
