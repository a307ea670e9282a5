namespace Dashfire.Relay.Server;

public static partial class LoadTest
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return 2;
    }
}
