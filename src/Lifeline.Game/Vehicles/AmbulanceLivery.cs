using Lifeline.Runtime;

namespace Lifeline.Game.Vehicles;

/// <summary>How the band along an ambulance's sides is painted.</summary>
public enum BandPattern { Stripe, Chequer }

/// <summary>
/// The paint of one ambulance: body, band, crosses and the plate behind each cross (the body colour where a
/// cross reads well on the body itself). The build is the same for every livery.
/// </summary>
public sealed record AmbulanceLivery(
    string Name, Color Body, Color Band, Color BandAlternate, BandPattern Pattern, Color Cross, Color CrossPlate)
{
    public static readonly AmbulanceLivery White = new("White",
        Color.Hex("#F2F1EC"), Color.Hex("#D62828"), Color.Hex("#D62828"), BandPattern.Stripe, Color.Hex("#D62828"), Color.Hex("#F2F1EC"));

    public static readonly AmbulanceLivery Chequered = new("Chequered",
        Color.Hex("#E4E83A"), Color.Hex("#1F8A4C"), Color.Hex("#E4E83A"), BandPattern.Chequer, Color.Hex("#D62828"), Color.Hex("#F2F1EC"));

    public static readonly AmbulanceLivery Orange = new("Orange",
        Color.Hex("#EE7F22"), Color.Hex("#F2F1EC"), Color.Hex("#F2F1EC"), BandPattern.Stripe, Color.Hex("#D62828"), Color.Hex("#F2F1EC"));

    /// <summary>The three liveries in garage order.</summary>
    public static readonly IReadOnlyList<AmbulanceLivery> All = new[] { White, Chequered, Orange };
}
