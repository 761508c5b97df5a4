/*
 * Checks how the region and currency codes of the device are found, with and without culture data
 * in the runtime. Most cases start the test assembly again as a child process with chosen
 * environment variables and the argument "region", then compare what it prints. Setting
 * Device.Region directly needs no child, so that test runs in place.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillmark.Engine.Tests;

public sealed class DeviceRegionTests : WorldTest
{
    /// <summary>
    /// Upper bound for one child, so that a hanging process fails the test instead of blocking the
    /// run.
    /// </summary>
    private static readonly TimeSpan _childLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A null means the variable is removed for the child. Under "1" the locale does not matter:
    /// even "de_DE.UTF-8" gives US and USD. The last row has culture data, but its locale names no
    /// region.
    /// </summary>
    [Theory]
    [InlineData("1", null, null)]
    [InlineData("1", null, "pt_BR.UTF-8")]
    [InlineData("1", "0", null)]
    [InlineData("1", "0", "de_DE.UTF-8")]
    [InlineData("0", null, "C.UTF-8")]
    public void Without_a_region_from_culture_data_the_codes_are_us_and_usd_without_throwing(string invariant, string? predefinedOnly, string? locale)
    {
        Assert.Equal("US USD", RunChild(invariant, predefinedOnly, locale));
    }

    [Fact]
    public void With_culture_data_the_locale_names_the_region()
    {
        Assert.Equal("BR BRL", RunChild("0", null, "pt_BR.UTF-8"));
    }

    [Fact]
    public void A_region_set_for_the_device_gives_its_codes()
    {
        Device.Region = new RegionInfo("JP");

        Assert.Equal(("JP", "JPY"), Device.RegionCodes);
        Device.ResetToDefaults();
        Assert.Null(Device.Region);
    }

    // The runtime reads its globalization mode once, at start: only a process of its own can run without culture data.
    private static string RunChild(string invariant, string? predefinedOnly, string? locale)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmark.Engine.Tests.dll"));
        start.ArgumentList.Add("region");
        start.Environment["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = invariant;
        Set(start, "DOTNET_SYSTEM_GLOBALIZATION_PREDEFINED_CULTURES_ONLY", predefinedOnly);
        Set(start, "LC_ALL", locale);
        // Removed in each case, so that a monetary locale set on the machine cannot influence the
        // child's currency.
        Set(start, "LC_MONETARY", null);
        Set(start, "LANG", locale);

        using var child = Process.Start(start)!;
        // Both streams are read while the child runs. If they were left until after the wait, a
        // full pipe could block the child and the wait would end at its limit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(_childLimit))
        {
            // Takes down processes the child may have started as well, before the test is failed.
            child.Kill(entireProcessTree: true);
            Assert.Fail("The child did not end.");
        }

        Assert.True(child.ExitCode == 0, "The child failed: " + errors.Result);
        return output.Result.Trim();
    }

    /// <summary>
    /// Null deletes an inherited variable; without that, the child would still see the machine's
    /// own value.
    /// </summary>
    private static void Set(ProcessStartInfo start, string name, string? value)
    {
        if (value is null)
        {
            start.Environment.Remove(name);
        }
        else
        {
            start.Environment[name] = value;
        }
    }
}
