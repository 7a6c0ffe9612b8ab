/*
 * Passes the arguments and console streams to AppCommandLine.Run, whose result becomes the exit
 * code.
 */
namespace App;

internal static class Program
{
    public static int Main(string[] args) => AppCommandLine.Run(args, Console.Out, Console.Error);
}
