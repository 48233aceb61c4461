namespace Tavik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tavik: the desktop host is being built.");
        return 0;
    }
}
