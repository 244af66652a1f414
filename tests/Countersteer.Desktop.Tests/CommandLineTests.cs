/*
 * Tests the desktop program's option parser and how a failed parse ends the program.
 * CommandLine.Parse gives either a result with a null error, or null with an error text, and the
 * tests check both outcomes. Run is then called with an unknown option to see the error text reach
 * the error stream and the exit code become 2. The last test compares the option table with the
 * usage text.
 */
using Countersteer.Desktop;

namespace Countersteer.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Known_options_parse_with_their_values_and_later_game_options_pass_through()
    {
        // --frames=120 uses the joined form and the other values follow as separate arguments, so
        // both spellings are covered. --headless and --autopilot take no value.
        var cl = CommandLine.Parse(
            ["--data-dir", "/tmp/x", "--scene", "3", "--frames=120", "--fixed-dt", "0.02", "--headless", "--quality", "0",
             "--rooms", "127.0.0.1:7777", "--backend", "http://localhost:5000", "--car", "7", "--autopilot"], out var error);
        Assert.Null(error);
        Assert.NotNull(cl);
        Assert.Equal("/tmp/x", cl.DataDir);
        Assert.Equal(3, cl.Scene);
        Assert.Equal(120, cl.Frames);
        Assert.Equal(0.02f, cl.FixedDt);
        Assert.True(cl.Headless);
        Assert.Equal(0, cl.GetInt("quality"));
        Assert.Equal("127.0.0.1:7777", cl.Get("rooms"));
        Assert.Equal(7, cl.GetInt("car"));
        Assert.True(cl.Has("autopilot"));
        Assert.False(cl.Has("screenshot"));
    }

    /// <summary>
    /// Short expected texts only require the option's name; longer ones pin the reason too.
    /// 2147483648 is one above the int maximum, the smallest overflow. A huge negative quality must
    /// be reported as outside 0..3, not as too large.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fly" }, "--fly")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--scene", "-1" }, "--scene")]
    [InlineData(new[] { "--fixed-dt", "NaN" }, "--fixed-dt")]
    [InlineData(new[] { "--fixed-dt", "-0.1" }, "--fixed-dt")]
    [InlineData(new[] { "--quality", "4" }, "--quality")]
    [InlineData(new[] { "--rooms", "localhost" }, "--rooms")]
    [InlineData(new[] { "--backend", "file:///etc/passwd" }, "--backend")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    [InlineData(new[] { "--headless=yes" }, "--headless")]
    [InlineData(new[] { "stray" }, "stray")]
    [InlineData(new[] { "--data-dir", "--headless" }, "'--headless' is an option, not a path")]
    [InlineData(new[] { "--gallery=--x" }, "--gallery")]
    [InlineData(new[] { "--frames", "99999999999999999999" }, "99999999999999999999 is too large (at most 2147483647)")]
    [InlineData(new[] { "--scene", "2147483648" }, "is too large")]
    [InlineData(new[] { "--quality", "-99999999999999999999" }, "-99999999999999999999 is outside 0..3")]
    [InlineData(new[] { "--frames", "-99999999999999999999" }, "is not a positive whole number")]
    public void A_bad_command_line_gives_one_line_naming_the_option(string[] args, string named)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void The_program_exits_with_code_2_on_a_bad_option()
    {
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when the assertion fails.
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            Assert.Equal(2, DesktopHost.Run(["--no-such-option"]));
        }
        finally
        {
            Console.SetError(saved);
        }
        // Trim drops the line ending; comparing the whole remaining text shows that nothing else
        // was printed.
        Assert.Equal("countersteer: unknown option --no-such-option", err.ToString().Trim());
    }

    [Fact]
    public void Every_option_is_listed_in_the_usage()
    {
        string usage = CommandLine.Usage();
        foreach (var o in CommandLine.Options) Assert.Contains("--" + o.Name, usage);
    }
}
