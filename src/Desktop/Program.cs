/*
 * Limits the heap's arenas, then returns CommandLine.Run's result as exit code.
 */
namespace Vellora.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        return CommandLine.Run(args, Console.Out, Console.Error);
    }
}
