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
    public static VideoContentTypes ContentType = VideoContentTypes.Rhymes;
}
