namespace Tintvale.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("tintvale: the desktop window is not built yet");
        return 1;
    }
}
