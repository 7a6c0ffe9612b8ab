namespace App.Tests;

/// <summary>Runs the app's command line without starting a run: the exit code, what it printed, and the options it would run with.</summary>
internal static class CommandLineParse
{
    public static (int Code, string Out, string Err, AppOptions? Options) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        AppOptions? seen = null;
        int code = AppCommandLine.Run(args, output, error, o =>
        {
            seen = o;
            return 0;
        });
        return (code, output.ToString(), error.ToString(), seen);
    }
}
