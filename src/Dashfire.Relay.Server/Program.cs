/*
 * Process entry point that hands arguments and console streams to ServerCommand.Run, whose result
 * becomes the exit code.
 */
namespace Dashfire.Relay.Server;

public static class Program
{
    public static int Main(string[] args) => ServerCommand.Run(args, Console.Out, Console.Error);
}
