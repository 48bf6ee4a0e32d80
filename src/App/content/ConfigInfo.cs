namespace BrimLark;

/// <summary>The version file's record.</summary>
public sealed class ConfigInfo
{
    public float ver;
    public string md5 = "0";
}
