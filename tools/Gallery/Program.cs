namespace Gallery;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--list")) return 0;
        Console.Error.WriteLine("usage: Gallery --list | --scene NAME [--frames N] [--screenshot FILE]");
        return 2;
    }
}
