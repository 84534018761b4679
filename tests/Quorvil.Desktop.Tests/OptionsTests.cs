/*
 * Exercises the command line parser, which returns a result with either options or an error text
 * instead of throwing. One test passes a full command line and checks the parsed values, one pins
 * the defaults, and a table of bad inputs checks that each refusal gives its reason. The last test
 * keeps the usage text in step with the option names listed there.
 */
using Quorvil.Desktop.Options;

namespace Quorvil.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The parser refuses an input script that doesn't exist, so a real, empty file is needed;
        // the finally block removes it.
        string script = Path.GetTempFileName();
        try
        {
            // Mixes the two accepted forms, "--name value" and "--name=value". It also shows that
            // -7 is taken as the seed's value although it begins with a dash.
            var r = HostOptionsParser.Parse([
                "--data-dir", "/tmp/q", "--width", "600", "--height=800", "--clock", "2026-05-01T21:30", "--fast-clock",
                "--seed", "-7", "--connectivity-url", "", "--ad-seconds", "2.5", "--ad-load-delay", "0", "--ad-fail",
                "--screenshot", "out/a.png", "--frames", "10", "--input-script", script, "--demo-house",
                "--test-scene", "text", "--language", "Korean", "--picture-dump", "pics", "--dump-scene", "scene.bin", "--no-ui",
                "--store-fail", "duplicate", "--store-answer=buy"]);
            // The parser's error is the assertion message, so a failure here says which option was
            // refused.
            Assert.True(r.Ok, r.Error);
            var o = r.Options!;
            Assert.Equal("/tmp/q", o.DataDir);
            Assert.Equal((600, 800), (o.Width, o.Height));
            Assert.Equal(new DateTime(2026, 5, 1, 21, 30, 0), o.Clock);
            // DateTime equality ignores Kind, so the comparison above would pass for a UTC time as
            // well; local time needs its own check.
            Assert.Equal(DateTimeKind.Local, o.Clock!.Value.Kind);
            Assert.True(o.FastClock && o.AdFail && o.DemoHouse);
            Assert.Equal(-7, o.Seed);
            // An empty address is a valid choice and stays distinct from null, which means the
            // option was not given.
            Assert.Equal("", o.ConnectivityUrl);
            Assert.Equal((2.5f, 0f), (o.AdSeconds, o.AdLoadDelay));
            Assert.Equal(("out/a.png", 10), (o.Screenshot, o.Frames));
            Assert.Equal(script, o.InputScript);
            Assert.Equal(("text", "Korean"), (o.TestScene, o.Language));
            Assert.Equal(("pics", "scene.bin", true), (o.PictureDump, o.DumpScene, o.NoUi));
            Assert.Equal(("duplicate", "buy"), (o.StoreFail, o.StoreAnswer));
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void NoArgumentsGiveThePlayersDefaults()
    {
        var o = HostOptionsParser.Parse([]).Options!;
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Clock);
        Assert.Null(o.Screenshot);
        Assert.Null(o.ConnectivityUrl);
        // Zero means that no frame count was given; passing "--frames 0" explicitly is refused.
        Assert.Equal(0, o.Frames);
    }

    /// <summary>
    /// In each row the first string is the expected part of the error and the rest form the command
    /// line. Some rows add a second option to get past an earlier check: "a.jpg" comes with
    /// --frames so that the refusal is about the file ending and not about the missing frame count.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--width needs a value", "--width")]
    [InlineData("--width 'wide'", "--width", "wide")]
    [InlineData("--height '100'", "--height", "100")]
    [InlineData("--clock '21:30'", "--clock", "21:30")]
    [InlineData("--clock '2026-13-01T10:00'", "--clock", "2026-13-01T10:00")]
    [InlineData("--seed '1.5'", "--seed", "1.5")]
    [InlineData("--ad-seconds 'NaN'", "--ad-seconds", "NaN")]
    [InlineData("--ad-load-delay '-1'", "--ad-load-delay", "-1")]
    [InlineData("--connectivity-url 'file:///etc/passwd'", "--connectivity-url", "file:///etc/passwd")]
    [InlineData("--connectivity-url 'not a url'", "--connectivity-url", "not a url")]
    [InlineData("--screenshot needs --frames", "--screenshot", "a.png")]
    [InlineData("must end in .png", "--screenshot", "a.jpg", "--frames", "1")]
    [InlineData("--frames '0'", "--frames", "0")]
    [InlineData("--input-script '/no/such/file' does not exist", "--input-script", "/no/such/file")]
    [InlineData("--test-scene 'menu' is unknown", "--test-scene", "menu")]
    [InlineData("--fast-clock takes no value", "--fast-clock=yes")]
    [InlineData("--picture-dump needs a folder", "--picture-dump", "")]
    [InlineData("--dump-scene needs --frames", "--dump-scene", "scene.bin")]
    [InlineData("--store-fail 'crash' is unknown; choose one of init, purchase, duplicate", "--store-fail", "crash")]
    [InlineData("--store-answer 'yes' is unknown", "--store-answer", "yes")]
    public void BadArgumentsAreRefusedWithTheReason(string expected, params string[] args)
    {
        var r = HostOptionsParser.Parse(args);
        Assert.False(r.Ok);
        // Only a part of the message is compared, so its wording may grow around that part without
        // breaking the rows.
        Assert.Contains(expected, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        // The names are listed by hand, so a new option is checked here only once it is added.
        foreach (var name in new[] { "--data-dir", "--width", "--height", "--clock", "--fast-clock", "--seed", "--connectivity-url",
                     "--ad-seconds", "--ad-load-delay", "--ad-fail", "--screenshot", "--frames", "--input-script", "--demo-house", "--test-scene",
                     "--store-fail", "--store-answer" })
            Assert.Contains(name, HostOptionsParser.Usage, StringComparison.Ordinal);
    }
}
