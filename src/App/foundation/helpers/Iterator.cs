namespace BrimLark;

/// <summary>A counter handed out one value at a time.</summary>
public class Iterator
{
    public int currentValue;

    public int Next() => currentValue++;
    public int GetIndex() => currentValue;

    public int Skip(int n)
    {
        var value = currentValue + n;
        currentValue = value + 1;
        return value;
    }
}
