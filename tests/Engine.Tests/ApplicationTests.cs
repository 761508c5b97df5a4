/*
 * Exercises the static Application and Device members: opening URLs, deep links, quitting,
 * overridable identity values and the mapping from cultures to system languages. Each test sets a
 * property or subscribes to an event, makes the call, then reads the outcome from a captured list,
 * a counter or ConsoleLog. This state is shared by the whole process, so the tests rely on running
 * one at a time, and World.Reset is what puts the overridden values back.
 */
using System.Globalization;

namespace Quillmark.Engine.Tests;

public sealed class ApplicationTests : WorldTest
{
    [Fact]
    public void Opening_a_url_without_a_handler_logs_it_and_hands_it_to_the_host()
    {
        var requested = new List<string>();
        Application.UrlOpenRequested += requested.Add;

        Application.OpenUrl("https://pay.example/checkout?id=1");

        Assert.Equal(["https://pay.example/checkout?id=1"], requested);
        Assert.Contains(ConsoleLog.Entries, entry => entry.Level == ConsoleLogLevel.Info && entry.Text == "Open URL: https://pay.example/checkout?id=1");
    }

    [Fact]
    public void A_url_handler_replaces_the_default_and_its_failure_reaches_the_caller()
    {
        var opened = new List<string>();
        Application.UrlHandler = opened.Add;
        Application.OpenUrl("samsungapps://AppRating/com.quillmark.game");
        // The second handler replaces the first, so `opened` keeps its single entry and the
        // exception must come straight out of OpenUrl.
        Application.UrlHandler = _ => throw new InvalidOperationException("no handler for this scheme");

        Assert.Throws<InvalidOperationException>(() => Application.OpenUrl("quillmark://rungame?gameId=1"));
        Assert.Equal(["samsungapps://AppRating/com.quillmark.game"], opened);
        // Covers both calls: neither the handler that succeeded nor the one that threw lets the
        // default log line appear.
        Assert.False(ConsoleLog.Contains("Open URL"));
    }

    [Fact]
    public void A_deep_link_handed_over_on_any_thread_is_raised_on_the_main_thread_at_the_next_frame()
    {
        var seen = new List<(string Url, bool Main)>();
        Application.DeepLinkActivated += url => seen.Add((url, World.IsMainThread));
        // The thread that runs frames counts as the main thread, so this frame settles the role
        // before the other thread hands over its link.
        World.RunFrame();

        var system = new Thread(() => Application.ActivateDeepLink("https://game.example/return?guid=7"));
        system.Start();
        // After Join the hand-over is complete, so an empty list shows that the event is held back
        // for a frame and not merely late.
        system.Join();
        Assert.Empty(seen);
        World.RunFrame();

        Assert.Equal([("https://game.example/return?guid=7", true)], seen);
        Assert.Equal("https://game.example/return?guid=7", Application.AbsoluteUrl);
    }

    [Fact]
    public void Quitting_is_raised_once()
    {
        var quits = 0;
        Application.Quitting += () => quits++;

        Application.Quit();
        Application.Quit();

        Assert.True(Application.IsQuitting);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Application_and_device_queries_are_settable_and_reset_to_this_machines_values()
    {
        // Read before the override below, because the value differs per machine and is needed to
        // check the reset.
        var machineOs = Device.OperatingSystem;
        Application.Identifier = "com.studio.other";
        Application.Platform = RuntimePlatform.Android;
        Application.IsEditor = true;
        Device.SystemLanguage = SystemLanguage.German;
        Device.OperatingSystem = "Android OS 14";
        Device.Model = "Galaxy";
        Device.UniqueIdentifier = "device-1";

        Assert.Equal(("com.studio.other", RuntimePlatform.Android, true), (Application.Identifier, Application.Platform, Application.IsEditor));
        Assert.Equal((SystemLanguage.German, "Android OS 14", "Galaxy", "device-1"), (Device.SystemLanguage, Device.OperatingSystem, Device.Model, Device.UniqueIdentifier));

        World.Reset();

        Assert.Equal((Application.DefaultIdentifier, false), (Application.Identifier, Application.IsEditor));
        Assert.NotEqual(RuntimePlatform.Android, Application.Platform);
        Assert.Equal(machineOs, Device.OperatingSystem);
        Assert.False(string.IsNullOrWhiteSpace(Device.Model));
        // Two reads after the reset must agree: the identifier is stable and not generated anew on
        // each access.
        Assert.Equal(Device.UniqueIdentifier, Device.UniqueIdentifier);
        Assert.NotEqual("device-1", Device.UniqueIdentifier);
    }

    /// <summary>
    /// Region or script decides the kind of Chinese: "zh-CN" is simplified, "zh-Hant-TW"
    /// traditional, and plain "zh" stays the general Chinese. A language without a name of its own,
    /// such as "sw-KE", gives Unknown instead of failing.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.English)]
    public void The_system_language_of_a_culture_uses_the_engines_names(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Device.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }
}
