/*
 * Checks how DeviceSettings.Parse reads the "web" section into WebLimits, with the settings passed
 * as second argument supplying what the JSON does not. Limits are compared whole, so a change to
 * any other limit fails too.
 */
using Lifeline.Runtime;

namespace Lifeline.Runtime.Tests.Web;

public sealed class WebSettingsTests
{
    [Fact]
    public void The_web_section_sets_the_limits()
    {
        var s = DeviceSettings.Parse("""{ "web": { "connectTimeoutSeconds": 3, "timeoutSeconds": 12.5, "maxBytes": 1048576, "maxInFlight": 2 } }""", new DeviceSettings());
        Assert.Equal(new WebLimits { ConnectTimeoutSeconds = 3, TimeoutSeconds = 12.5, MaxBytes = 1048576, MaxInFlight = 2 }, s.Web);
    }

    [Theory]
    [InlineData("\"timeoutSeconds\": \"30\"", "web.timeoutSeconds")]
    [InlineData("\"timeoutSeconds\": 0", "web.timeoutSeconds")]
    [InlineData("\"maxInFlight\": 2.5", "web.maxInFlight")]
    [InlineData("\"maxBytes\": -1", "web.maxBytes")]
    public void A_limit_of_the_wrong_kind_is_logged_and_keeps_its_default(string entry, string key)
    {
        using var log = EngineLog.StartCapture();
        // A text, a zero, a fraction and a negative number are each refused with one line naming
        // the full key.
        var s = DeviceSettings.Parse($$"""{ "web": { {{entry}} } }""", new DeviceSettings());
        Assert.Equal(new WebLimits(), s.Web);
        Assert.Single(log.Lines, l => l.Contains($"'{key}'"));
    }

    [Fact]
    public void The_defaults_file_holds_the_web_limits()
    {
        // The fallback holds 9, so getting the defaults back proves that ToJson writes
        // maxInFlight; were it left out, the 9 would remain.
        var s = DeviceSettings.Parse(new DeviceSettings().ToJson(), new DeviceSettings { Web = new WebLimits { MaxInFlight = 9 } });
        Assert.Equal(new WebLimits(), s.Web);
        Assert.Contains("\"maxBytes\": 67108864", new DeviceSettings().ToJson());
    }
}
