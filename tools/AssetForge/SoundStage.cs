namespace BrimLark.AssetForge;

public sealed class SoundStage(Forge forge)
{
    public void Run() { _ = forge; }
}
