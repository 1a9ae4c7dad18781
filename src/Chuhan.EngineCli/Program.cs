namespace Chuhan.EngineCli;

public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("Chuhan engine console: not ready yet.");
        return 1;
    }
}
