namespace Frostling.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Frostling");
        return 0;
    }
}
