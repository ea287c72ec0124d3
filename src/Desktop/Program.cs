using Engine.Core;
using Game.Foundation;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            System.Console.Error.WriteLine(e.Message);
            System.Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        try
        {
            IPlatform platform = new NullPlatform();
            using var host = new EngineHost(platform);
            GameBootstrap.Install(host, options);
            return host.Run(options.Frames, options.Seconds);
        }
        catch (Exception e)
        {
            Log.Exception(e, "game");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
