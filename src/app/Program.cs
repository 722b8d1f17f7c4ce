/*
 * Hands the command line to NatureApp.Run and returns its result as the process exit code.
 */
namespace Nature.App;

using Platform.Actions;
using Platform.Core;

public static class Program
{
    public static int Main(string[] args) => NatureApp.Run(args);
}
