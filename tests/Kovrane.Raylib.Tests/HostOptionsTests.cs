/*
 * Checks how HostOptions.TryParse turns an argument array into either an options value or a
 * one-line error. The tests call the parser directly with literal arguments, so no window opens
 * and no state passes between them. Successful cases compare the parsed value; failing cases look
 * at the returned false and the error text.
 */
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

public class HostOptionsTests
{
    [Fact]
    public void No_arguments_run_until_the_window_closes()
    {
        Assert.True(HostOptions.TryParse([], out var o, out _));
        // Two separate instances are compared here, so HostOptions has to compare by value, not by
        // reference.
        Assert.Equal(new HostOptions(), o);
        Assert.Null(o.Frames);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The error doubles as the assertion message, so a refused argument shows the parser's own
        // reason.
        Assert.True(HostOptions.TryParse(
            ["--frames", "30", "--screenshot", "out/a.png", "--data-dir", "/tmp/k", "--recording", "run.rec"], out var spaced, out var e1), e1);
        Assert.True(HostOptions.TryParse(
            ["--frames=30", "--screenshot=out/a.png", "--data-dir=/tmp/k", "--recording=run.rec"], out var joined, out var e2), e2);

        var expected = new HostOptions { Frames = 30, ScreenshotPath = "out/a.png", DataDirectory = "/tmp/k", RecordingPath = "run.rec" };
        Assert.Equal(expected, spaced);
        Assert.Equal(expected, joined);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for(string arg)
    {
        // Help comes after a valid option here, so it must be recognised beyond the first
        // position.
        Assert.True(HostOptions.TryParse(["--frames", "5", arg], out var o, out _));
        Assert.True(o.ShowHelp);
    }

    [Fact]
    public void A_later_value_replaces_an_earlier_one()
    {
        Assert.True(HostOptions.TryParse(["--frames", "5", "--frames", "9"], out var o, out _));
        Assert.Equal(9, o.Frames);
    }

    /// <summary>
    /// In the row with "--screenshot" after "--frames", the next option must not be swallowed as
    /// the value. 99999999999 is above int.MaxValue (2147483647), so it must be refused and not
    /// wrapped.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fps'", "--fps", "60")]
    [InlineData("unexpected argument 'extra'", "extra")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--screenshot", "a.png")]
    [InlineData("--frames needs a value", "--frames=")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number above 0, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, not '1.5'", "--frames", "1.5")]
    [InlineData("--frames needs a whole number above 0, not '99999999999'", "--frames", "99999999999")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--recording needs a value", "--frames", "3", "--recording")]
    [InlineData("--help takes no value", "--help=yes")]
    public void Bad_arguments_fail_with_one_line_naming_the_problem(string expected, params string[] args)
    {
        // Each expected text is only a fragment, so wording around it may change without breaking
        // the row.
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_value_may_start_with_a_single_dash()
    {
        // Only "--" marks the next option; a file called "-take2.rec" is a value.
        Assert.True(HostOptions.TryParse(["--recording", "-take2.rec"], out var o, out _));
        Assert.Equal("-take2.rec", o.RecordingPath);
    }
}
