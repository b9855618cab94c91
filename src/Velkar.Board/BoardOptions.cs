using System.Globalization;

namespace Velkar.Board;

/// <summary>
/// How the board server is started: the addresses it listens on, its two codes, where its database lives and how
/// many requests one client may send a minute. Read from the command line, else from the environment.
/// </summary>
public sealed record BoardOptions(string? Urls, string WriteCode, string ReadCode, string DataDir, int RequestsPerMinute)
{
    public const string WriteCodeVariable = "VELKAR_BOARD_WRITECODE";
    public const string ReadCodeVariable = "VELKAR_BOARD_READCODE";
    public const string DataDirVariable = "VELKAR_BOARD_DATADIR";
    public const string RateLimitVariable = "VELKAR_BOARD_RATELIMIT";

    public const int MinCodeLength = 8;
    public const int MaxCodeLength = 128;
    public const int DefaultRequestsPerMinute = 60;

    public const string Usage =
        "usage: Velkar.Board [--urls URLS] --write-code CODE --read-code CODE --data-dir DIR [--rate-limit N]\n" +
        $"  the codes, the folder and the limit may also come from {WriteCodeVariable}, {ReadCodeVariable}, {DataDirVariable} and {RateLimitVariable}";

    /// <summary>The options, or null and one line saying what is wrong. The codes are never repeated in it.</summary>
    public static BoardOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        var given = new Dictionary<string, string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is not ("--urls" or "--write-code" or "--read-code" or "--data-dir" or "--rate-limit"))
                return Fail(name.StartsWith("--", StringComparison.Ordinal) ? $"unknown option {Shown(name)}" : $"unexpected argument {i + 1}", out error);
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return Fail($"{name} needs a value", out error);
            given[name] = args[++i];
        }

        string? Value(string option, string variable) => given.TryGetValue(option, out var v) ? v : environment(variable);

        string? writeCode = Value("--write-code", WriteCodeVariable);
        string? readCode = Value("--read-code", ReadCodeVariable);
        string? dataDir = Value("--data-dir", DataDirVariable);
        string? rate = Value("--rate-limit", RateLimitVariable);

        if (CodeProblem(writeCode) is { } w) return Fail($"the write code {w}", out error);
        if (CodeProblem(readCode) is { } r) return Fail($"the read code {r}", out error);
        // The read code is published in links; were it the write code, anyone could post scores.
        if (writeCode == readCode) return Fail("the write code and the read code must differ", out error);
        if (string.IsNullOrWhiteSpace(dataDir)) return Fail($"no data folder (--data-dir or {DataDirVariable})", out error);

        int perMinute = DefaultRequestsPerMinute;
        if (rate is not null && (!int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out perMinute) || perMinute < 1 || perMinute > 100_000))
            return Fail("the rate limit must be a whole number of requests per minute from 1 to 100000", out error);

        error = null;
        return new BoardOptions(given.GetValueOrDefault("--urls"), writeCode!, readCode!, Path.GetFullPath(dataDir), perMinute);
    }

    /// <summary>Codes are part of request paths, so they are kept to letters, digits and underscores.</summary>
    private static string? CodeProblem(string? code)
    {
        if (string.IsNullOrEmpty(code)) return "is missing";
        if (code.Length < MinCodeLength || code.Length > MaxCodeLength) return $"must be {MinCodeLength} to {MaxCodeLength} characters long";
        if (!code.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return "may hold only letters, digits and underscores";
        return null;
    }

    /// <summary>An unknown option as typed, without a value glued to it by "=" (it could be a code).</summary>
    private static string Shown(string option)
    {
        int glued = option.IndexOf('=');
        string name = glued < 0 ? option : option[..glued] + "=…";
        return name.Length <= 40 ? name : name[..40] + "…";
    }

    private static BoardOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
