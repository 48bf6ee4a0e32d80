namespace BrimLark.AssetForge;

public sealed class MediaStage(Forge forge)
{
    public void Run() { _ = forge; }
}
