/*
 * Checks how the product file is parsed, always starting from the shipped file's text. One test
 * takes it as it is; the others spoil a single line in a copy and expect Parse to return an error
 * that names the file, the line and the reason.
 */
using Lifeline.Game.Economy;
using Lifeline.Game.Town;
namespace Lifeline.Game.Tests.Economy;

/// <summary>The designer's product file: a bad line refuses the whole catalogue with one line naming file and line.</summary>
public class ProductCatalogTests
{
    /// <summary>
    /// Read once and shared by the tests, which build changed copies and leave this text alone.
    /// </summary>
    static readonly string Good = File.ReadAllText(Path.Combine(TownData.DataFolder, ProductCatalog.FileName));

    [Fact]
    public void The_shipped_file_lists_twelve_products_in_position_order()
    {
        var list = ProductCatalog.Parse(Good, out var error);
        Assert.Null(error);
        Assert.Equal(Enumerable.Range(0, 12), list.Select(p => p.Position));
        Assert.All(list, p => Assert.NotEmpty(p.Details));
    }

    /// <summary>
    /// Each row gives a text to find, its replacement and a part of the expected message. The
    /// search text includes the file's column spacing, so realigning the columns of products.txt
    /// means changing these rows too.
    /// </summary>
    [Theory]
    [InlineData("0  | cash10000        | consumable     | $0.99  | Bag of Cash          | $10,000 cash", "0  | cash10000 | consumable | $0.99 | Bag", "expected 6 fields")]
    [InlineData("| consumable     | $0.99", "| gift     | $0.99", "the type 'gift'")]
    [InlineData("0  | cash10000", "12 | cash10000", "the position '12'")]
    [InlineData("1  | cash30000", "0  | cash30000", "position 0 is listed twice")]
    [InlineData("1  | cash30000", "1  | cash10000", "the id 'cash10000' is listed twice")]
    [InlineData("10 | car2ambulance", "10 | car2", "position 10 must carry the id car2ambulance")]
    [InlineData("1  | cash30000", "1  | cash 30000", "the id 'cash 30000'")]
    [InlineData("| $2.49  |", "|  |", "the price must be")]
    public void A_bad_line_is_named_and_nothing_is_sold(string find, string replace, string why)
    {
        var at = Good.IndexOf(find, StringComparison.Ordinal);
        // Stops with the search text as the message if the shipped file no longer contains it;
        // otherwise the slicing below would fail without saying why.
        Assert.True(at >= 0, find);
        var text = Good[..at] + replace + Good[(at + find.Length)..];
        // The line number is the count of line breaks before the edit plus one, so an edit on the
        // first line gives 1.
        int line = text[..at].Count(c => c == '\n') + 1;
        var list = ProductCatalog.Parse(text, out var error);
        // One bad line is enough to empty the list, though the other lines are still good.
        Assert.Empty(list);
        Assert.StartsWith($"products.txt line {line}: ", error);
        Assert.Contains(why, error);
    }

    [Fact]
    public void A_missing_position_is_named()
    {
        // Drops the line of position 8. The space in "8 " ties the match to the whole position
        // number at the start of a line.
        var text = string.Join('\n', Good.Split('\n').Where(l => !l.StartsWith("8 ")));
        ProductCatalog.Parse(text, out var error);
        Assert.Contains("no product at position 8", error);
        Assert.StartsWith("products.txt line ", error);
    }
}
