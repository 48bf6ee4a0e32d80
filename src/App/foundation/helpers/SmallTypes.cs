/*
 * Groups small enums and data holders that carry almost no logic. Only Iterator changes its own
 * state as it is used.
 */
using System.ComponentModel;
using System.Text.Json.Nodes;

namespace BrimLark;

public enum AnchorPresets
{
    TopLeft = 0, TopCenter = 1, TopRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    BottomLeft = 6, BottonCenter = 7, BottomRight = 8, BottomStretch = 9,
    VertStretchLeft = 10, VertStretchRight = 11, VertStretchCenter = 12,
    HorStretchTop = 13, HorStretchMiddle = 14, HorStretchBottom = 15, StretchAll = 16,
}

/// <summary>
/// Numbers 0 to 8 match the anchor enum's, which goes on with stretch placements.
/// </summary>
public enum PivotPresets
{
    TopLeft = 0, TopCenter = 1, TopRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    BottomLeft = 6, BottomCenter = 7, BottomRight = 8,
}

/// <summary>
/// The text to send comes from GetDescription; ToString gives the member name instead.
/// </summary>
public enum EHeaders
{
    [Description("ACCEPT-ENCODING")] AcceptEncoding = 0,
    [Description("CONTENT-ENCODING")] ContentEncoding = 1,
    [Description("CONTENT-TYPE")] ContentType = 2,
    [Description("gzip")] Gzip = 3,
}

/// <summary>
/// Assignment copies the pair, but both copies then refer to the same obj. A default instance holds
/// two nulls.
/// </summary>
public struct ValueNamePair
{
    public string name;
    public object obj;

    public ValueNamePair(string name, object obj)
    {
        this.name = name;
        this.obj = obj;
    }
}

/// <summary>A counter handed out one value at a time.</summary>
public class Iterator
{
    public int currentValue;

    /// <summary>
    /// Returns the value before the increment, so a new counter starts at 0.
    /// </summary>
    public int Next() => currentValue++;
    /// <summary>
    /// Peeks at what Next would return, without advancing.
    /// </summary>
    public int GetIndex() => currentValue;

    public int Skip(int n)
    {
        // With currentValue 5, Skip(2) passes over 5 and 6, returns 7 and leaves 8; Skip(0) equals
        // Next.
        var value = currentValue + n;
        currentValue = value + 1;
        return value;
    }
}

/// <summary>Parsed JSON objects with the database and collection they came from.</summary>
public class DataStorage
{
    public string DatabaseName = "";
    public string CollectionName = "";
    public List<JsonObject> JsonList = new();
}

/// <summary>Marks fields that the field-record helpers of <see cref="Utilities"/> leave out.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SkipFieldAttribute : Attribute { }
