/*
 * Pairs a name with an untyped value; both default to null.
 */
namespace BrimLark;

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
