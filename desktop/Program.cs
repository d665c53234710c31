namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Window host not built yet.");
        return 0;
    }
}
