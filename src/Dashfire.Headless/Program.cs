/*
 * Hands the arguments and console streams to the runner, whose result becomes the exit code.
 */
namespace Dashfire.Headless;

public static class Program
{
    public static int Main(string[] args) => Runner.Run(args, Console.Out, Console.Error);
}
