namespace Backend;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.Error.WriteLine("backend host: not built yet");
        return 1;
    }
}
