/*
 * Runs the board's web server until it stops, returning 2 if the options or the data directory
 * cannot be used.
 */
using Velkar.Board;

if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(BoardOptions.Usage);
    return 0;
}

var options = BoardOptions.Parse(args, Environment.GetEnvironmentVariable, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Velkar.Board: {error} (--help lists the options)");
    return 2;
}

WebApplication app;
// Only Build is guarded, so an I/O error during Run is not reported as a failed opening.
try { app = BoardServer.Build(options); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"Velkar.Board: cannot open the board in {options.DataDir}: {e.Message}");
    return 2;
}
app.Run();
return 0;
