namespace Bounceline;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Bounceline");
        return 0;
    }
}
