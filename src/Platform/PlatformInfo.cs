namespace BrimLark.Platform;

/// <summary>Local stand-ins for the outside services (ads, back end, remote settings).</summary>
public static class PlatformInfo
{
    public const string Name = "BrimLark local services";
}
