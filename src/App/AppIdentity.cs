namespace BrimLark;

/// <summary>The app's identity, shown in logs and the window title.</summary>
public static class AppIdentity
{
    public const string Name = "BrimLark";
}
