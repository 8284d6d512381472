/*
 * Tests the two device implementations and the link opener directly, without a runtime.
 * Device_Android and DeviceDummy get recording fakes, so the tests can compare exact call lines
 * and opened addresses. The rest covers how an address is built, which ones SystemLinkOpener
 * accepts, how its process is described, and how a failure travels from the started program to the
 * log and the player's notice.
 */
using Ninefold.Device;
using Ninefold.Host;

namespace Ninefold.Tests.Device;

public class PlatformBridgeTests
{
    /// <summary>
    /// The line the recording bridge writes when the class is looked up, prefix included.
    /// </summary>
    private const string LibClass = "class com.corvane.android.device.DeviceManager";

    private static (Device_Android device, RecordingPluginBridge bridge, RecordingLinkOpener opener) NewAndroid()
    {
        var bridge = new RecordingPluginBridge();
        var opener = new RecordingLinkOpener();
        var device = new Device_Android(bridge, opener);
        return (device, bridge, opener);
    }

    [Fact]
    public void Creating_the_android_bridge_makes_one_static_call_then_one_object()
    {
        var (_, bridge, _) = NewAndroid();
        Assert.Equal([LibClass, "static DebugEnable(boolean false)", "new"], bridge.calls);
    }

    [Fact]
    public void InitSetup_passes_five_parameters_with_the_engine_version_last_then_sets_up()
    {
        var (device, bridge, _) = NewAndroid();
        // Drops the three calls made by construction, so the counts and indexes below start at
        // InitSetup's own.
        bridge.calls.Clear();
        device.InitSetup();
        Assert.Equal(6, bridge.calls.Count);
        Assert.All(bridge.calls.Take(5), c => Assert.StartsWith("call InitParamater(string ", c, StringComparison.Ordinal));
        Assert.Equal("call InitParamater(string " + Device_Android.EngineVersion + ")", bridge.calls[4]);
        Assert.Equal("call InitSetup()", bridge.calls[5]);
    }

    [Fact]
    public void Android_calls_go_to_the_plugin_object_or_the_link_opener()
    {
        var (device, bridge, opener) = NewAndroid();
        // A name other than the fake's default shows that the review link takes its id from the
        // plug-in's answer.
        bridge.packageName = "com.corvane.othergame";
        bridge.calls.Clear();

        device.PrintLog("never reaches the plug-in");
        Assert.Empty(bridge.calls);

        device.SendGameObjectName("DeviceCall Manager");
        device.OpenFacebookLink();
        // Asks the plug-in for the package name and then opens the store page through the link
        // opener, so it leaves a trace in both lists.
        device.OpenStoreReview();
        Assert.Equal(
            ["call SendGameObjectName(string DeviceCall Manager)", "call OpenFacebookLink()", "call GetPackageName()"],
            bridge.calls);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.corvane.othergame"], opener.opened);

        bridge.calls.Clear();
        device.OpenOtherGameLink("com.corvane.tiles");
        device.OpenAllOtherGameLinks();
        Assert.Empty(bridge.calls);
        // The opener's list was not cleared, so index 0 is still the review link.
        Assert.Equal(StoreLinks.StoreDetailsPage("com.corvane.tiles"), opener.opened[1]);
        Assert.Equal(StoreLinks.DeveloperPage, opener.opened[2]);
    }

    [Fact]
    public void The_dummy_logs_every_line_opens_its_two_links_and_does_nothing_else()
    {
        var log = new DebugLog(null, false);
        var opener = new RecordingLinkOpener();
        var device = new DeviceDummy(log, opener);

        device.SendGameObjectName("DeviceCall Manager");
        device.InitSetup();
        device.OpenStoreReview();
        device.OpenAllOtherGameLinks();
        Assert.Empty(opener.opened);
        // Only PrintLog writes to the log; the calls the dummy ignores leave no line either.
        Assert.Empty(log.Lines);

        device.PrintLog("Create New File");
        device.PrintLog("Create New File");
        Assert.Equal(["Create New File", "Create New File"], log.Lines);

        device.OpenFacebookLink();
        device.OpenOtherGameLink("com.corvane.tiles");
        Assert.Equal([StoreLinks.SocialPage, "https://play.google.com/store/apps/details?id=com.corvane.tiles"], opener.opened);
        // The system opener turns down what IsWebAddress rejects, so the links the dummy hands out
        // have to pass it.
        Assert.All(opener.opened, address => Assert.True(SystemLinkOpener.IsWebAddress(address), address));
        Assert.Equal("com.corvane.ninefold", device.GetPackageName());
    }

    [Fact]
    public void Identifiers_are_escaped_into_the_link_so_they_cannot_change_its_address()
    {
        // The & becomes %26, the = becomes %3D and the space %20, so the whole text stays inside
        // the id parameter.
        Assert.Equal("https://play.google.com/store/apps/details?id=a%26b%3Dc%20d", StoreLinks.StoreDetailsPage("a&b=c d"));
    }

    [Fact]
    public void The_system_opener_gets_the_address_as_its_one_argument_without_a_shell()
    {
        // The semicolon, ampersand and $( ) would mean something to a shell. They must arrive as
        // plain characters of one argument.
        const string address = "https://play.google.com/store/apps/details?id=x;rm%20-rf&y=$(id)";
        var start = SystemLinkOpener.StartInfo(address);
        Assert.NotNull(start);
        Assert.False(start.UseShellExecute);
        Assert.Equal([address], start.ArgumentList);
        Assert.Equal("", start.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", start.FileName);
    }

    /// <summary>
    /// Besides other schemes, this covers plain http, a local path, text that a program could take
    /// for an option, and an https address followed by a second line.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help https://example.com/")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("")]
    public void The_system_opener_refuses_every_address_that_is_not_https(string address)
    {
        Assert.Null(SystemLinkOpener.StartInfo(address));
        var log = new DebugLog(null, false);
        new SystemLinkOpener(log).Open(address);
        // A refusal is not silent: Open returns without throwing and leaves one log line.
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("/nonexistent/xdg-open")] // no opener at all
    [InlineData("false")] // an opener that finds no browser and says so by its exit status
    public void A_link_that_cannot_be_opened_is_logged_and_shown_with_its_address(string program)
    {
        var log = new DebugLog(null, false);
        // The notice depends on a separate program failing, so the test waits for the callback,
        // with ten seconds as the limit.
        using var shown = new ManualResetEventSlim();
        string? noticed = null;
        new SystemLinkOpener(log, address =>
        {
            // Stored before the event is set, so the value is there once the wait ends.
            noticed = address;
            shown.Set();
        }, program).Open(StoreLinks.SocialPage);
        Assert.True(shown.Wait(TimeSpan.FromSeconds(10)), "no notice");
        Assert.Equal(StoreLinks.SocialPage, noticed);
        // The log is read as soon as the notice arrives, so the failure has to be logged before
        // the callback is called.
        Assert.Contains(log.Lines, l => l.StartsWith("Link not opened (", StringComparison.Ordinal) && l.EndsWith(StoreLinks.SocialPage, StringComparison.Ordinal));
    }

    [Fact]
    public void The_notice_of_a_link_that_cannot_be_opened_names_the_address_in_the_players_language()
    {
        using var host = new TestRuntime();
        host.Runtime.Localization.SetLanguage("Chinese-T");
        host.Runtime.Notices.Show(SystemLinkOpener.FailedKey, StoreLinks.SocialPage);
        // The notice's text is read after a frame has run, with the language set before Show.
        host.Frames(1);
        Assert.Equal("無法開啟 " + StoreLinks.SocialPage, host.Runtime.Notices.text);
    }
}
