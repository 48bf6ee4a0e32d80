namespace BrimLark.AssetForge;

public sealed class VoiceStage(Forge forge)
{
    public void Run() { _ = forge; }
}
