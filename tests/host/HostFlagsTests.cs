/*
 * Runs the console host's Main in this process with chosen flags and checks the exit code and the
 * text on both output streams. Run swaps the console writers, calls Main, restores them and
 * deletes the data folder that the run reported. Refused flags must end with code 2 and a message
 * on the error stream. A language or deployment file that gives nothing is reported on the first
 * line of normal output, and the run still ends with 0.
 */
using System.Text.RegularExpressions;

namespace Tests.Host;

/// <summary>The console host's flags as a new user meets them: bad input gets one clear line and exit 2, never a stack trace.</summary>
public sealed partial class HostFlagsTests : IDisposable
{
    /// <summary>
    /// GetTempFileName creates the file at once, empty. xUnit builds a new instance for each case,
    /// so each has its own file, and Dispose removes it.
    /// </summary>
    private readonly string file = Path.GetTempFileName();

    public void Dispose() => File.Delete(file);

    /// <summary>Runs the host's entry with the console captured; the run's data folder is removed afterwards.</summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        // The console writers belong to the whole process, so they are kept here and put back in
        // the finally block even when Main throws. Otherwise later output would land in these
        // buffers.
        var (stdout, stderr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        int code;
        try
        {
            code = VoxletHost.Program.Main(args);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        var output = o.ToString();
        // A run that got as far as opening its log prints the log's path, and the folder around it
        // is the run's data. A run refused at its flags prints no such line, so there is nothing
        // to delete.
        if (LogLine().Match(output) is { Success: true } m) Directory.Delete(Path.GetDirectoryName(m.Groups[1].Value)!, recursive: true);
        return (code, output, e.ToString());
    }

    /// <summary>
    /// Multiline lets $ match at the end of each line, so the group holds the path on that line and
    /// nothing after it.
    /// </summary>
    [GeneratedRegex("The app's log: (.+)$", RegexOptions.Multiline)]
    private static partial Regex LogLine();

    /// <summary>
    /// A .NET stack trace indents its frames with three spaces before "at", so this text in either
    /// stream gives a trace away.
    /// </summary>
    private static void NoTrace((int Code, string Out, string Error) run) =>
        Assert.DoesNotContain("   at ", run.Out + run.Error, StringComparison.Ordinal);

    /// <summary>
    /// An empty name is still a value, so it must be answered with the list of scenes and not with
    /// the usage text.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Nope")]
    [InlineData("--scene", "")]
    public void AnUnknownSceneIsOneLineListingTheScenes(string flag, string scene)
    {
        var run = Run(flag, scene);
        Assert.Equal(2, run.Code);
        Assert.Equal("There is no scene '" + scene + "'; the scenes are: " + string.Join(", ", Game.AppScenes.Names) + ".", run.Error.TrimEnd());
        // Empty normal output shows that the flag was refused before the app printed anything.
        Assert.Equal("", run.Out);
    }

    /// <summary>
    /// "1e39" is a well-formed number, but it lies above the largest float, about 3.4e38, so it has
    /// no finite value there.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("1e39")]
    [InlineData("soon")]
    public void SecondsMustBeAFinitePositiveNumber(string seconds)
    {
        var run = Run("--seconds", seconds);
        Assert.Equal(2, run.Code);
        Assert.Equal("--seconds needs a finite positive number of seconds, not '" + seconds + "'", run.Error.TrimEnd());
        NoTrace(run);
    }

    /// <summary>
    /// "--scene" and "--lang" are known flags, but here each is the last argument with no value
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--lang")]
    public void AnUnknownFlagOrAMissingValueIsUsage(string flag)
    {
        var run = Run(flag);
        Assert.Equal(2, run.Code);
        Assert.StartsWith("usage: voxlet-host [--seconds N]", run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("xx")]
    [InlineData("")]
    public void ALanguageWithoutTextsIsSaidAndTheRunGoesOnInItalian(string language)
    {
        var run = Run("--lang", language, "--scene", "BlocksProg", "--seconds", "0.1");
        Assert.Equal(0, run.Code);
        Assert.StartsWith("The app has no texts in the language '" + language + "': it shows its Italian texts.\n", run.Out, StringComparison.Ordinal);
        Assert.Contains("Robot connesso!", run.Out, StringComparison.Ordinal);
        NoTrace(run);
    }

    /// <summary>
    /// A null text stands for a missing file. In the last row the file holds a backslash escape for
    /// half of a surrogate pair: the JSON syntax is valid, but the text cannot be decoded.
    /// </summary>
    [Theory]
    [InlineData(null, "there is no such file")]
    [InlineData("", "the file is empty")]
    [InlineData("{\"helpdesk.host\":", "it is not JSON (line 1)")]
    [InlineData("[\"helpdesk.host\"]", "it is not a JSON object")]
    [InlineData("{\"helpdesk.host\":\"\\ud83d\"}", "a text in it does not read")]
    public void ADeploymentFileThatGivesNoValuesIsOneLineAndTheRunGoesOn(string? text, string why)
    {
        var path = file;
        // The temporary file already exists, so the missing-file case needs a path beside it that
        // does not.
        if (text is null) path += ".missing";
        else File.WriteAllText(path, text);
        var run = Run("--deployment", path, "--scene", "BlocksProg", "--seconds", "0.1");
        Assert.Equal(0, run.Code);
        Assert.StartsWith("The deployment settings '" + path + "' give no values (" + why + "): the help desk is unavailable.\n", run.Out, StringComparison.Ordinal);
        NoTrace(run);
    }

    [Fact]
    public void AnEmptyDeploymentFileNameIsOneLineAndTheRunGoesOn()
    {
        // With an empty name there is no file to look for, so the reason in brackets differs from
        // that for a missing file.
        var run = Run("--deployment", "", "--scene", "BlocksProg", "--seconds", "0.1");
        Assert.Equal(0, run.Code);
        Assert.StartsWith("The deployment settings '' give no values (no file name was given): the help desk is unavailable.\n", run.Out, StringComparison.Ordinal);
        NoTrace(run);
    }
}
