/*
 * Parses the arguments, then checks the output paths, so a bad option or path ends with code 2
 * before either runner starts.
 */
using Velkar.Desktop;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

if (options.CheckOutputPaths() is { } problem)
{
    Console.Error.WriteLine(problem);
    return 2;
}

return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
