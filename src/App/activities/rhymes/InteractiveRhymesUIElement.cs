using BrimLark.Engine;

namespace BrimLark;

/// <summary>One rhyme of the gallery: the name of its set in the "Rhyme" scene.</summary>
public class InteractiveRhymesUIElement : Component
{
    public string sceneName = "";
}
