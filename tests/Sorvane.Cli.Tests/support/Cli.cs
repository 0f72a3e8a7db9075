namespace Sorvane.Cli.Tests;

/// <summary>Runs the command line in process with its console captured, and finds the repository's files.</summary>
internal static class Cli
{
    /// <summary>Exit code, standard output and standard error of <c>sorvane</c> with <paramref name="args"/>.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        TextWriter outBefore = Console.Out, errBefore = Console.Error;
        var o = new StringWriter();
        var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            return (Program.Main(args), o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }
    }

    /// <summary>The repository's root folder (the one holding Sorvane.slnx).</summary>
    public static string Repo()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Sorvane.slnx")))
            dir = Path.GetDirectoryName(dir);
        return dir!;
    }
}
