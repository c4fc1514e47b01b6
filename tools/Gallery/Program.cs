/*
 * Hands the command line to GalleryRunner and returns its result as exit code.
 */
namespace Gallery;

public static class Program
{
    public static int Main(string[] args) => GalleryRunner.RunCommandLine(args);
}
