using BrimLark.Engine;

namespace BrimLark;

/// <summary>Keeps its object (its root, when parented) alive across scene loads.</summary>
public class KeepAcrossScenes : Component
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
