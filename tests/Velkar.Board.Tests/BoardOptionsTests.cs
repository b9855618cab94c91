/*
 * Checks how BoardOptions.Parse turns a command line and environment variables into options or a
 * refusal. Both tests go through the local Parse helper, which puts a dictionary in place of the
 * real environment, so results do not depend on the machine. One test covers values and
 * precedence, the other the refusals and what their messages may show.
 */
namespace Velkar.Board.Tests;

[Collection(nameof(BoardOptionsTests))]
public sealed class BoardOptionsTests
{
    /// <summary>
    /// Both codes keep the rules for length and characters and differ from each other, so a row
    /// below fails only for the mistake it makes itself.
    /// </summary>
    private const string Write = "write_code_abcdef";
    private const string Read = "read_code_123456";

    /// <summary>
    /// A null dictionary, or a name missing from it, reads as a variable that is not set.
    /// </summary>
    private static BoardOptions? Parse(string[] args, Dictionary<string, string>? environment, out string? error) =>
        BoardOptions.Parse(args, name => environment?.GetValueOrDefault(name), out error);

    /// <summary>
    /// The write code is given in both places, so the expected result shows that the command line
    /// wins; the read code comes from the environment alone.
    /// </summary>
    [Fact]
    public void CommandLine_GivesEveryOption_AndTheEnvironmentFillsInTheRest()
    {
        var both = Parse(["--urls", "http://127.0.0.1:5080", "--write-code", Write, "--data-dir", "board", "--rate-limit", "30"],
            new() { [BoardOptions.ReadCodeVariable] = Read, [BoardOptions.WriteCodeVariable] = "ignored_because_given" }, out var error);

        Assert.Null(error);
        // The relative folder must come back as a full path.
        Assert.Equal(new BoardOptions("http://127.0.0.1:5080", Write, Read, Path.GetFullPath("board"), 30), both);

        // With no arguments, the address stays null and the rate limit falls back to its default.
        var fromEnvironment = Parse([], new()
        {
            [BoardOptions.WriteCodeVariable] = Write, [BoardOptions.ReadCodeVariable] = Read, [BoardOptions.DataDirVariable] = "/tmp/b",
        }, out error);
        Assert.Equal(new BoardOptions(null, Write, Read, "/tmp/b", BoardOptions.DefaultRequestsPerMinute), fromEnvironment);
    }

    /// <summary>
    /// Each row gives a piece of the expected message, then the arguments. An option followed by
    /// another option counts as having no value, so "--read-code" is not taken as the write code.
    /// The misspelled option is shown with "…" for its value, and the stray argument by its
    /// position, because in both rows that text is a code.
    /// </summary>
    [Theory]
    [InlineData("the write code is missing", "--read-code", Read, "--data-dir", "d")]
    [InlineData("the read code is missing", "--write-code", Write, "--data-dir", "d")]
    [InlineData("the write code must be 8 to 128", "--write-code", "short", "--read-code", Read, "--data-dir", "d")]
    [InlineData("the read code may hold only letters", "--write-code", Write, "--read-code", "read/code/../x", "--data-dir", "d")]
    [InlineData("the write code may hold only letters", "--write-code", "write code 1234", "--read-code", Read, "--data-dir", "d")]
    [InlineData("must differ", "--write-code", Write, "--read-code", Write, "--data-dir", "d")]
    [InlineData("no data folder", "--write-code", Write, "--read-code", Read)]
    [InlineData("no data folder", "--write-code", Write, "--read-code", Read, "--data-dir", " ")]
    [InlineData("--data-dir needs a value", "--write-code", Write, "--read-code", Read, "--data-dir")]
    [InlineData("--write-code needs a value", "--write-code", "--read-code", Read, "--data-dir", "d")]
    [InlineData("unknown option --write-cod=…", "--write-cod=" + Write, "--read-code", Read, "--data-dir", "d")]
    [InlineData("unexpected argument 1", Write, "--read-code", Read, "--data-dir", "d")]
    [InlineData("the rate limit must be", "--write-code", Write, "--read-code", Read, "--data-dir", "d", "--rate-limit", "0")]
    [InlineData("the rate limit must be", "--write-code", Write, "--read-code", Read, "--data-dir", "d", "--rate-limit", "-3")]
    [InlineData("the rate limit must be", "--write-code", Write, "--read-code", Read, "--data-dir", "d", "--rate-limit", "lots")]
    public void BadCommandLine_IsRefused_WithAReason_ThatNeverShowsACode(string says, params string[] args)
    {
        // With no environment, nothing can fill in what a row leaves out.
        Assert.Null(Parse(args, null, out var error));

        Assert.NotNull(error);
        Assert.Contains(says, error);
        // Checked for every row, since a code in the wrong place could easily be quoted back in
        // the message.
        Assert.DoesNotContain(Write, error);
        Assert.DoesNotContain(Read, error);
    }
}
