namespace Kivo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("kivo");
        return 0;
    }
}
