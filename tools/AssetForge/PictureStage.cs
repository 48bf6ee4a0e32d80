namespace BrimLark.AssetForge;

public sealed class PictureStage(Forge forge)
{
    public void Run() { _ = forge; }
}
