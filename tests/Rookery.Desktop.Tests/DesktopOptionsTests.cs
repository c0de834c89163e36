/*
 * Covers the command-line parser of the desktop program, both the accepted spellings and the
 * reason given for a refused argument. Parse answers through its return value and its out error,
 * and the tests hold the two apart: a good line gives options and a null error, a bad one gives
 * null and a message.
 */
using Rookery.Desktop.Startup;

namespace Rookery.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_forms()
    {
        // Mixes a value as the next argument with a value after an equals sign; the endings .PNG
        // and .WAV show that the file type check ignores case.
        var options = DesktopOptions.Parse(["--data-dir", "d", "--frames=90", "--screenshot", "s/last.PNG", "--input=i.txt", "--scene", "sandbox", "--audio-out", "a/mix.WAV"], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(("d", 90, "s/last.PNG", "i.txt", "sandbox"), (options.DataDirectory, options.Frames, options.ScreenshotPath, options.InputScriptPath, options.Scene));
        Assert.Equal("a/mix.WAV", options.AudioOutPath);
        Assert.Equal("m.wav", DesktopOptions.Parse(["--audio-out=m.wav"], out _)!.AudioOutPath);
        Assert.Equal(new Uri("http://example.test:5000/"), DesktopOptions.Parse(["--server", "http://example.test:5000/"], out _)!.Server);
        // The switch takes no value, so the --frames behind it must still be read as an option.
        Assert.True(DesktopOptions.Parse(["--no-lan-discovery", "--frames", "3"], out _)!.NoLanDiscovery);
        Assert.False(options.NoLanDiscovery);
        Assert.False(options.ShowHelp);
    }

    /// <summary>
    /// A following option is not swallowed as a value, so '--scene --frames 3' lacks one, while
    /// '-3' does reach the number check. 99999999999 does not fit an int and gets the same refusal
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fps", "3" }, "Unknown option '--fps'")]
    [InlineData(new[] { "sandbox" }, "Unexpected argument 'sandbox'")]
    [InlineData(new[] { "--frames", "0" }, "above 0, not '0'")]
    [InlineData(new[] { "--frames", "-3" }, "above 0, not '-3'")]
    [InlineData(new[] { "--frames", "99999999999" }, "above 0")]
    [InlineData(new[] { "--scene" }, "'--scene' needs a value")]
    [InlineData(new[] { "--scene", "--frames", "3" }, "'--scene' needs a value")]
    [InlineData(new[] { "--data-dir=" }, "'--data-dir' needs a value")]
    [InlineData(new[] { "--frames", "3", "--frames", "4" }, "'--frames' is given twice")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--audio-out", "mix.mp3" }, "must end in .wav, not 'mix.mp3'")]
    [InlineData(new[] { "--audio-out" }, "'--audio-out' needs a value")]
    [InlineData(new[] { "--server", "ftp://x/" }, "needs an http:// or https:// address, not 'ftp://x/'")]
    [InlineData(new[] { "--server", "nowhere" }, "needs an http:// or https:// address")]
    [InlineData(new[] { "--no-lan-discovery=yes" }, "'--no-lan-discovery' takes no value")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string message)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Null(options);
        Assert.Contains(message, error);
    }
}
