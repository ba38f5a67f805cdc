/*
 * Checks the parser of the ad file and the content that ships with the game. Parsing reports each
 * problem through a callback and carries on, so the tests collect the errors in a list and still
 * examine the returned data. The shipped file must parse without errors, and its native ads must
 * also fit the widths allowed for them.
 */
using Lifeline.Game.Ads;
using Lifeline.Game.Town;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Ads;

/// <summary>The designer's ad file: ids, keys and the test ads' advertisers.</summary>
public class AdsDataTests
{
    [Fact]
    public void The_shipped_file_gives_every_id_and_several_advertisers()
    {
        var errors = new List<string>();
        var d = AdsData.Parse(File.ReadAllText(Path.Combine(TownData.DataFolder, AdsData.FileName)), errors.Add);
        Assert.Empty(errors);
        Assert.All(d.Ids, kv => Assert.False(string.IsNullOrEmpty(kv.Value), kv.Key));
        Assert.True(d.Advertisers.Count >= 4);
        Assert.True(d.VendorTestMode);
    }

    /// <summary>
    /// Each case breaks one rule. An advertiser takes six fields and a native advertiser nine, so
    /// the rows with five and eight lack the picture at the end; a rating of 6 is a number but over
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData("admobAppId = has blank", "'admobAppId' should be printable text without blanks")]
    [InlineData("advertiser = A | B | C | #112233 | #445566", "an advertiser is")]
    [InlineData("advertiser = A | B | C | blue | #445566 | city", "colours are written #RRGGBB")]
    [InlineData("advertiser = A | B | C | #112233 | #445566 | castle", "unknown picture 'castle'")]
    [InlineData("native = A | B | C | Store | 4.5 | market://x | #112233 | #445566", "a native advertiser is")]
    [InlineData("native = A | B | C | Store | lots | market://x | #112233 | #445566 | city", "rating is a number up to 5")]
    [InlineData("native = A | B | C | Store | 6 | market://x | #112233 | #445566 | city", "rating is a number up to 5")]
    [InlineData("native = A | B | C | Store | 4 | javascript:alert(1) | #112233 | #445566 | city", "store link starts with market://, https://")]
    [InlineData("native = A | B | C | Store | 4 | https://a.example/x y | #112233 | #445566 | city", "has no blanks")]
    [InlineData("native = A | B | C | Store | 4 | https://a.example | red | #445566 | city", "colours are written #RRGGBB")]
    [InlineData("nativeEmptyTitle = ", "'nativeEmptyTitle' should be 1 to 40 characters")]
    [InlineData("vendorTestMode = maybe", "vendorTestMode should be true or false")]
    [InlineData("colour = red", "unknown key 'colour'")]
    [InlineData("just words", "expected \"key = value\"")]
    public void A_bad_line_is_one_error_naming_its_line_and_the_rest_holds(string line, string why)
    {
        var errors = new List<string>();
        var d = AdsData.Parse("ironSourceAdId = abc123\n" + line + "\n", errors.Add);
        // The prefix is exactly 16 characters long, hence the slice; Single also fails if one bad
        // line raises two errors.
        Assert.Equal("ads.txt line 2: ", Assert.Single(errors)[..16]);
        Assert.Contains(why, errors[0]);
        Assert.Equal("abc123", d.Ids["ironSourceAdId"]);
        Assert.Single(d.Advertisers);   // with none in the file, one house advertiser shows
        Assert.Empty(d.NativeAdvertisers);
    }

    [Fact]
    public void The_shipped_native_advertisers_fit_the_billboard()
    {
        var d = AdsData.Shipped;
        Assert.True(d.NativeAdvertisers.Count >= 3);
        Assert.All(d.NativeAdvertisers, a =>
        {
            // Bold runs about a tenth wider than the measurer's regular widths.
            Assert.True(UiText.Measurer.Measure(a.Headline, 17) * 1.1f <= 194, a.Headline);
            // With the tenth added for bold, a measured width of up to about 81.8 fits into 90.
            Assert.True(UiText.Measurer.Measure(a.CallToAction, 16) * 1.1f <= 90, a.CallToAction);
            Assert.InRange(a.Rating, 0, 5);
        });
    }
}
