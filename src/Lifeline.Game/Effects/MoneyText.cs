using System.Globalization;

namespace Lifeline.Game.Effects;

/// <summary>
/// How the game writes an amount of cash wherever a screen's wording is its own: "$1,350". The few labels whose
/// text the game's rules fix keep theirs (the garage's and the result's "$ N", the truck screen's " N $", the
/// plain numbers of the balance pills and the more-apps coin counter).
/// </summary>
public static class MoneyText
{
    public static string Of(long amount) => "$" + amount.ToString("N0", CultureInfo.InvariantCulture);
}
