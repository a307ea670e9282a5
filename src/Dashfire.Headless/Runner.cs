namespace Dashfire.Headless;

/// <summary>The headless commands; filled in as the runner grows.</summary>
public static class Runner
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        error.WriteLine("usage: run --scene NAME [--frames N] [--seed S] [--dt SECONDS] [--report FILE]");
        return 2;
    }
}
