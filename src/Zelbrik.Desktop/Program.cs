namespace Zelbrik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Zelbrik: {error} (see --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(DesktopOptions.Usage);
            return 0;
        }
        return 0;
    }
}
