namespace BrimLark.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("BrimLark");
        return 0;
    }
}
