namespace WordGen;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.Error.WriteLine("word-file generator: not built yet");
        return 1;
    }
}
