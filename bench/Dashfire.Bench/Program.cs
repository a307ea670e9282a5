/*
 * Routes the command line to the paired comparison, the memory probe or BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Dashfire.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["paired", ..])
        {
            // A missing, non-numeric, zero or negative count gives 40; "paired 10" runs 10.
            var rounds = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 40;
            Paired.Run(rounds);
            return;
        }
        if (args is ["memory"])
        {
            MemoryProbe.Run(Console.Out);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
