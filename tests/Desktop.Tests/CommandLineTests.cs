/*
 * Checks how launcher arguments become settings and an end point. Parsing is tested directly on
 * DesktopSDK with a hand-made argument array that starts with the program name. The settings tests
 * go the whole way instead: they put arguments into Environment, call Bridge.Initialize and read
 * Bridge.Settings, so SetArgs has to come before Initialize.
 */
using Quillmark.Desktop.Entities;
using Quillmark.Desktop.Tests.Support;

namespace Quillmark.Desktop.Tests;

public sealed class CommandLineTests : BridgeTest
{
    /// <summary>
    /// The name matches as a case-sensitive prefix, so -localeX:fr answers for -locale while
    /// -Locale:fr does not. The fallback is for a missing argument or divider only: "-salt:" gives
    /// an empty text, "-salt" gives dflt.
    /// </summary>
    [Theory]
    [InlineData(@"-logFile:C:\logs\game.log", "-logFile", ':', "dflt", @"C:\logs\game.log")]
    [InlineData(@"-resources-folder=D:\a=b", "-resources-folder", '=', "dflt", @"D:\a=b")]
    [InlineData("-salt:", "-salt", ':', "dflt", "")]
    [InlineData("-salt", "-salt", ':', "dflt", "dflt")]
    [InlineData("-localeX:fr", "-locale", ':', null, "fr")]
    [InlineData("-Locale:fr", "-locale", ':', null, null)]
    [InlineData("-logFile:\"C:\\my logs\\a.log\"", "-logFile", ':', null, @"C:\my logs\a.log")]
    [InlineData("-socketAddress:127.0.0.1:5000", "-socketAddress", ':', null, "127.0.0.1:5000")]
    [InlineData("-other:1", "-salt", ':', "dflt", "dflt")]
    public void An_argument_value_is_everything_after_the_first_divider_without_quotes(string argument, string name, char divider, string? fallback, string? expected)
    {
        Assert.Equal(expected, DesktopSDK.CommandLineArgValue(["game.exe", argument], name, divider, fallback));
    }

    [Fact]
    public void Only_the_first_argument_with_the_name_counts_even_without_a_divider()
    {
        // The bare -salt matches first and ends the search, so the fallback comes back and
        // "second" is not considered.
        Assert.Equal("dflt", DesktopSDK.CommandLineArgValue(["game.exe", "-salt", "-salt:second"], "-salt", ':', "dflt"));
        Assert.Equal("first", DesktopSDK.CommandLineArgValue(["game.exe", "-salt:first", "-salt:second"], "-salt", ':', "dflt"));
    }

    [Fact]
    public void Initialize_reads_every_launcher_argument_into_the_settings()
    {
        Environment.SetArgs("-socketAddress:127.0.0.1:5000", "-salt:s3cret", "-locale:de", @"-logFile:C:\l.log", @"-resources-folder=D:\res");
        Bridge.Initialize(BridgeTest.GameId, BridgeTest.PrivateKey);

        var settings = Bridge.Settings!;
        Assert.Equal("127.0.0.1:5000", settings.SocketAddress);
        Assert.Equal("s3cret", settings.Salt);
        Assert.Equal("de", settings.Locale);
        Assert.Equal(@"C:\l.log", settings.LogFilePath);
        Assert.Equal(@"D:\res", settings.ResourceFolder);
        // The mask has eight asterisks for a six-character salt, so it does not give away the
        // length.
        Assert.Equal(@"Locale = de, Socket = 127.0.0.1:5000, Salt = ********, Log file = C:\l.log, Resource folder = D:\res", settings.ToString());
        Assert.DoesNotContain("s3cret", settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two names use different dividers: '=' for -resources-folder and ':' for
    /// -resource-folder. With a colon the new name has no value, and it does not begin with the old
    /// name either, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(@"-resource-folder:E:\old", @"E:\old")]
    [InlineData(@"-resources-folder:X", null)]
    [InlineData(@"-resources-folder=N", "N")]
    public void The_resource_folder_falls_back_to_the_old_name(string argument, string? expected)
    {
        Environment.SetArgs(argument);
        Bridge.Initialize(BridgeTest.GameId, BridgeTest.PrivateKey);
        Assert.Equal(expected, Bridge.Settings!.ResourceFolder);
    }

    [Fact]
    public void Absent_arguments_leave_empty_labels_and_no_salt_mask()
    {
        Bridge.Initialize(BridgeTest.GameId, BridgeTest.PrivateKey);
        Assert.Equal("Locale = , Socket = , Salt = , Log file = , Resource folder = ", Bridge.Settings!.ToString());
    }

    /// <summary>
    /// An IPv6 address comes without brackets, so only the last colon can mark the port:
    /// fe80::1:2:443 gives fe80::1:2 and 443.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5000", "127.0.0.1", 5000)]
    [InlineData("::1:5000", "::1", 5000)]
    [InlineData("fe80::1:2:443", "fe80::1:2", 443)]
    public void The_end_point_splits_at_the_last_colon(string value, string address, int port)
    {
        var endPoint = DesktopSDK.CommandLineArgsEndPoint(["game.exe", "-socketAddress:" + value]);
        Assert.Equal(System.Net.IPAddress.Parse(address), endPoint.Address);
        Assert.Equal(port, endPoint.Port);
    }

    /// <summary>
    /// In order: no port, a host name instead of an IP address, a port that is no number, and a
    /// port above 65535.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("host.example:5000")]
    [InlineData("127.0.0.1:port")]
    [InlineData("127.0.0.1:70000")]
    public void An_end_point_that_does_not_parse_fails(string value)
    {
        Assert.ThrowsAny<Exception>(() => DesktopSDK.CommandLineArgsEndPoint(["game.exe", "-socketAddress:" + value]));
    }

    [Theory]
    [InlineData("-other:1")]
    [InlineData("-socketAddress:")]
    [InlineData("-socketAddress")]
    public void A_missing_end_point_is_not_defined(string argument)
    {
        var failure = Assert.ThrowsAny<Exception>(() => DesktopSDK.CommandLineArgsEndPoint(["game.exe", argument]));
        // An empty value counts as a missing one and gives this same message.
        Assert.Equal("QuillmarkBridge end point is not defined", failure.Message);
    }
}
