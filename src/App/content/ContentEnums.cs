using System.ComponentModel;

namespace BrimLark;

/// <summary>File kinds of the download cache. The name is the cache folder; the description lists the extensions.</summary>
public enum EFileType
{
    [Description(".avi|.mp4")] Video = 0,
    [Description(".mp3")] Audio = 1,
    [Description(".png|.jpg")] Image = 2,
    [Description(".json")] Data = 3,
    [Description(".")] Invalid = 4,
}

/// <summary>Why a download call ended without a delivery.</summary>
public enum EFailureReason
{
    INTERNETCONNECTION = 0,
    STORAGEFULL = 1,
    TECHNICAL = 2,
    SELF = 3,
}

/// <summary>Every configuration the app reads; the description is the main-configuration member holding its URL, or a built-in resource path.</summary>
public enum EConfigFileName
{
    [Description("LocalizationUrl")] LocalizationConfig = 0,
    [Description("VideoDataUrl")] Video = 1,
    [Description("StoryDataurl")] Stories = 2,
    [Description("_BundledAssets/Colouring/ColoringBook")] ColoringBook = 3,
    [Description("_BundledAssets/Scratching/ScratchingBook")] ScratchingBook = 4,
    [Description("_BundledAssets/Joining_Dots/JoinDots")] JoinDots = 5,
    [Description("_BundledAssets/Puzzle/PrecutPuzzle")] PrecutPuzzle = 6,
    [Description("MainConfig")] MainConfig = 7,
    [Description("PianoDataUrl")] PianoMusicData = 8,
    [Description("OtherAppUrl")] OtherApps = 9,
}

/// <summary>The two fixed files of the content server; the description is the path on the content host.</summary>
public enum EEndPoints
{
    [Description("/qz/brimlark/android/JSONs/Version.json")] VersionEndPoint = 0,
    [Description("/qz/brimlark/android/json_cdn/MainConfig.json")] ConfigEndPoint = 1,
}

public static class ContentEnumExtensions
{
    /// <summary>The full URL of an endpoint on the configured content host.</summary>
    public static string Url(this EEndPoints endPoint) => ContentHost.BaseUrl.TrimEnd('/') + endPoint.GetDescription();

    /// <summary>Whether the configuration ships with the app instead of being downloaded.</summary>
    public static bool IsBuiltIn(this EConfigFileName name) => name is EConfigFileName.ColoringBook or EConfigFileName.ScratchingBook
        or EConfigFileName.JoinDots or EConfigFileName.PrecutPuzzle;
}
