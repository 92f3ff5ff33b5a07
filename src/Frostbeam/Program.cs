namespace Frostbeam;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("frostbeam: not yet runnable");
        return 1;
    }
}
