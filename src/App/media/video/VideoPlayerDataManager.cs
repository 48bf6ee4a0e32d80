using BrimLark.Engine;

namespace BrimLark;

/// <summary>The two sections of the video gallery.</summary>
public enum VideoContentTypes
{
    Shows = 0,
    Rhymes = 1,
}

/// <summary>The video section the wheel chose; the Video scene reads it.</summary>
public partial class VideoPlayerDataManager
{
    // Static state goes with the world (tests, restarts).
    static VideoPlayerDataManager() => Runtime.OnReset(() => ContentType = VideoContentTypes.Rhymes);

    public static VideoContentTypes ContentType = VideoContentTypes.Rhymes;
}
