namespace Taxi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Marlow Taxi: the window is not built yet.");
        return 0;
    }
}
