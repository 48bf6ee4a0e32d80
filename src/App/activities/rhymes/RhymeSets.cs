using System.Numerics;

namespace BrimLark;

/// <summary>A frame-animated character: its strip (4 idle frames, then the tap frames), where it stands and how its tap clip plays.</summary>
public sealed record RhymeSpriteCharacter(string Name, Vector2 Position, float Scale, float TapFps, int Repeats, string Sound, float Delay = 0f);

/// <summary>A character moved by an animator: its picture, where it stands and how big.</summary>
public sealed record RhymeStillCharacter(string Name, Vector2 Position, float Scale);

/// <summary>
/// One rhyme set of the "Rhyme" scene: its background and song, two frame-animated characters,
/// one animator character whose collider sits on a child (the parent's animator acts) and one
/// that waves when pressed.
/// </summary>
public sealed record RhymeSet(string Name, string Title, string Background, RhymeSpriteCharacter[] Sprites, RhymeStillCharacter Actor, RhymeStillCharacter Waver)
{
    public string Song => RhymeSets.SongFolder + "/" + Name;
    public string Thumbnail => RhymeSets.ThumbnailFolder + "/" + Name;
    public string Picture(string character) => RhymeSets.CharacterFolder + "/" + Name + "/" + character;
}

public static class RhymeSets
{
    public const string SongFolder = "sounds/rhymes";
    public const string ThumbnailFolder = "pictures/rhymes";
    public const string CharacterFolder = "rhymes";
    public const string BackgroundFolder = "pictures/backgrounds";
    /// <summary>Strip layout written by the asset tool: 7 × 2 cells, 4 idle frames then 10 tap frames.</summary>
    public const int StripColumns = 7, StripRows = 2, IdleFrames = 4, TapFrames = 10;
    public const float IdleFps = 8f;

    public static readonly RhymeSet[] All =
    {
        new("TwinkleStar", "Twinkle, Twinkle, Little Star", "night",
            new RhymeSpriteCharacter[]
            {
                new("star", new Vector2(-3.4f, 1.0f), 1.7f, 14f, 1, "sounds/twinkle"),
                new("moon", new Vector2(2.2f, 1.7f), 1.4f, 12f, 0, "sounds/chime", 0.2f),
            },
            new RhymeStillCharacter("owl", new Vector2(-0.4f, -1.7f), 0.85f),
            new RhymeStillCharacter("girl", new Vector2(4.2f, -1.9f), 0.8f)),
        new("BaaBaaBlackSheep", "Baa, Baa, Black Sheep", "farm",
            new RhymeSpriteCharacter[]
            {
                new("sheep", new Vector2(-3.2f, -1.4f), 1.9f, 12f, 1, "rhymes/sounds/baa"),
                new("dog", new Vector2(2.6f, -1.6f), 1.5f, 14f, 0, "rhymes/sounds/woof", 0.25f),
            },
            new RhymeStillCharacter("wool", new Vector2(-0.3f, -2.1f), 0.75f),
            new RhymeStillCharacter("boy", new Vector2(5.1f, -1.9f), 0.8f)),
        new("HumptyDumpty", "Humpty Dumpty", "wall",
            new RhymeSpriteCharacter[]
            {
                new("egg", new Vector2(-1.6f, 0.15f), 1.7f, 12f, 1, "sounds/boing"),
                new("horse", new Vector2(3.4f, -1.6f), 1.6f, 14f, 0, "sounds/pop", 0.3f),
            },
            new RhymeStillCharacter("crown", new Vector2(1.2f, -0.3f), 0.7f),
            new RhymeStillCharacter("girl", new Vector2(-4.4f, -1.9f), 0.8f)),
        new("RowYourBoat", "Row, Row, Row Your Boat", "river",
            new RhymeSpriteCharacter[]
            {
                new("boat", new Vector2(-1.8f, -1.3f), 2.0f, 12f, 1, "rhymes/sounds/splash"),
                new("fish", new Vector2(3.4f, -2.2f), 1.3f, 14f, 0, "sounds/bloop", 0.2f),
            },
            new RhymeStillCharacter("duck", new Vector2(1.6f, -2.3f), 0.6f),
            new RhymeStillCharacter("frog", new Vector2(-4.7f, -2.3f), 0.7f)),
    };

    public static RhymeSet Find(string name) => Array.Find(All, s => s.Name == name);
}
