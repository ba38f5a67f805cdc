/*
 * Checks how the garage's text data becomes a GarageData, through Load for a path and Parse for
 * text already in memory. Parse hands its complaints to a callback and still returns a usable
 * object, so the tests collect the messages, or fail on the first, and then compare the values
 * with a new GarageData, which holds the built-in ones. No engine is booted here; Load's complaint
 * is read from a captured log.
 */
using Lifeline.Game.Garage;
using Lifeline.Game.Promotion;
using Lifeline.Game.Town;
namespace Lifeline.Game.Tests.Garage;

/// <summary>The garage's data file: prices, the more-apps link and the ambulances' cards.</summary>
public class GarageDataTests
{
    [Fact]
    public void A_missing_file_is_one_log_line_and_the_built_in_values_hold()
    {
        using var log = Lifeline.Runtime.EngineLog.StartCapture();
        // The folder "nowhere" is not created, so the directory is missing as well as the file.
        var d = GarageData.Load(Path.Combine(GameHost.NewDataDir(), "nowhere", GarageData.FileName));
        Assert.Single(log.Lines, l => l.Contains("garage.txt line 0: cannot be read") && l.Contains("the built-in prices and cards hold"));
        Assert.Equal(new GarageData().Vehicle3Price, d.Vehicle3Price);
    }

    [Fact]
    public void The_shipped_file_reads_without_a_complaint()
    {
        var errors = new List<string>();
        var d = GarageData.Parse(File.ReadAllText(Path.Combine(TownData.DataFolder, GarageData.FileName)), errors.Add);
        Assert.Empty(errors);
        Assert.Equal(5000, d.Vehicle2Price);
        Assert.Equal(12000, d.Vehicle3Price);
        // PriceOf counts from 0 while the keys count from 1: vehicle2price is PriceOf(1).
        Assert.Equal(new[] { 0, 5000, 12000 }, new[] { d.PriceOf(0), d.PriceOf(1), d.PriceOf(2) });
        Assert.Equal("RAPID MEDIC", d.Ambulances[1].Name);
    }

    /// <summary>
    /// 99999999999 is all digits but beyond the int limit of 2147483647, so it gets the same
    /// message as a word or a negative number.
    /// </summary>
    [Theory]
    [InlineData("vehicle2price = -5", "garage.txt line 1: '-5' is not a whole number of cash 0 or more")]
    [InlineData("vehicle3price = lots", "garage.txt line 1: 'lots' is not a whole number of cash 0 or more")]
    [InlineData("vehicle2price = 99999999999", "garage.txt line 1: '99999999999' is not a whole number of cash 0 or more")]
    [InlineData("moreapps = javascript:alert(1)", "garage.txt line 1: 'javascript:alert(1)' is not an http, https or market link")]
    [InlineData("ambulance2 = FAST | quick | 9 | 3 | 3", "garage.txt line 1: rating '9' is not a whole number from 1 to 5")]
    [InlineData("ambulance1 = ONLY A NAME", "garage.txt line 1: expected \"name | line | speed | handling | braking\"")]
    [InlineData("colour = red", "garage.txt line 1: unknown key 'colour'")]
    [InlineData("no equals sign", "garage.txt line 1: expected \"key = value\"")]
    public void A_bad_line_is_one_message_and_keeps_the_default(string line, string message)
    {
        var errors = new List<string>();
        var d = GarageData.Parse(line, errors.Add);
        Assert.Equal(new[] { message }, errors);
        var defaults = new GarageData();
        Assert.Equal(defaults.Vehicle2Price, d.Vehicle2Price);
        Assert.Equal(defaults.Vehicle3Price, d.Vehicle3Price);
        Assert.Equal(defaults.MoreAppsPage, d.MoreAppsPage);
        // Compared card by card: the line with rating 9 must not leave its valid name or its 3s
        // behind in the second card.
        Assert.Equal(defaults.Ambulances, d.Ambulances);
    }

    [Fact]
    public void Good_lines_set_their_values()
    {
        // The comment and the blank line pass without a complaint, and 0 is the lowest price
        // accepted. ambulance3 lands at index 2.
        var d = GarageData.Parse("# comment\n\nvehicle2price = 0\nambulance3 = BIG ONE | slow but sure | 1 | 2 | 5\n", _ => Assert.Fail("no error expected"));
        Assert.Equal(0, d.Vehicle2Price);
        Assert.Equal(new AmbulanceStats("BIG ONE", "slow but sure", 1, 2, 5), d.Ambulances[2]);
    }
}
