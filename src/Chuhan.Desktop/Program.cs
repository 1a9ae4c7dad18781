namespace Chuhan.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Chuhan: the window is not built yet. Try: dotnet run --project src/Chuhan.Tools -- help");
        return 0;
    }
}
