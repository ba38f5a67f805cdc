/*
 * Checks when the offer panels come up, first on bare components and then in the real garage shop.
 * Host builds a scene with three hidden panels and one switched-off object carrying the offer;
 * Visit switches that object off and on again, which stands for one visit, and tells which panel
 * came up. Between visits the offers keep their place in preferences, and the keys of bought packs
 * decide which panels are left out. The last test goes through the shop's own buttons, the store
 * and the back key.
 */
using Lifeline.Game.Economy;
using Lifeline.Game.Garage;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Economy;

/// <summary>The offer components' visit rules and the garage shop that hosts them.</summary>
public sealed class OfferTests : IDisposable
{
    public void Dispose() => TestEngine.End();

    /// <summary>A bare scene with one host object that a test enables again for each visit.</summary>
    static (SceneObject host, T offer, List<SceneObject> panels) Host<T>(Action<T, List<SceneObject>> wire) where T : Component, new()
    {
        // The engine has to be running before a scene can be loaded. Inside the scene the host is
        // switched off before the component is added, so the offer's enabling code first runs in
        // Visit, when its panels are wired.
        TestEngine.Boot();
        SceneObject host = null!;
        T offer = null!;
        var panels = new List<SceneObject>();
        TestEngine.LoadScene(_ =>
        {
            for (int i = 0; i < 3; i++) { var p = new SceneObject("Panel" + i); p.SetActive(false); panels.Add(p); }
            host = new SceneObject("Host");
            host.SetActive(false);
            offer = host.AddComponent<T>(o => wire(o, panels));
        });
        return (host, offer, panels);
    }

    /// <summary>
    /// Returns the index of the first panel shown, or -1 for none. The panels are hidden first, so
    /// one left open by the visit before is not counted again.
    /// </summary>
    static int Visit(SceneObject host, List<SceneObject> panels)
    {
        foreach (var p in panels) p.SetActive(false);
        host.SetActive(false);
        host.SetActive(true);
        return panels.FindIndex(p => p.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_offer_comes_up_on_visits_n_and_2n_and_never_once_bought(bool levels)
    {
        string counter = levels ? "CurrentNumberRuningLevel" : "CurrentNumberRuningCar", bought = levels ? "BuyLevel" : "BuyCar";
        SceneObject host;
        List<SceneObject> panels;
        if (levels) (host, _, panels) = Host<UnlockLevelShow>((o, p) => { o.ShowInappPanelAfter = 3; o.InAppPanel = p[0]; });
        else (host, _, panels) = Host<UnlockCarsShow>((o, p) => { o.ShowInappPanelAfter = 3; o.InAppPanel = p[0]; });
        var shown = new List<int>();
        var stored = new List<int>();
        for (int visit = 1; visit <= 7; visit++)
        {
            if (Visit(host, panels) == 0) shown.Add(visit);
            stored.Add(Prefs.GetInt(counter));
        }
        Assert.Equal(new[] { 3, 6 }, shown);
        // With a limit of 3 the counter stores 1, then 2; the third visit shows the panel and
        // stores 0, and the cycle starts over.
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1 }, stored);

        Prefs.SetInt(bought, 1);
        for (int visit = 8; visit <= 14; visit++) Assert.Equal(-1, Visit(host, panels));
        // The counter stood at 1 after visit 7, and seven more visits lead through 2, 0, 1, 2, 0,
        // 1 to 2.
        Assert.Equal(2, Prefs.GetInt(counter));   // the counter goes on cycling
    }

    /// <summary>
    /// The offer gets its own copy of the list, so whatever it does to that list, the indexes Visit
    /// returns still refer to all three panels.
    /// </summary>
    static (SceneObject host, UnlockEverythingShow offer, List<SceneObject> panels) Rotation(int sceneStart = 0) =>
        Host<UnlockEverythingShow>((o, p) => { o.CurrentNumber = sceneStart; o.InAppPanel = new List<SceneObject>(p); });

    [Fact]
    public void The_rotation_shows_each_offer_in_turn()
    {
        var (host, _, panels) = Rotation();
        var seen = new List<(int, int)>();
        for (int i = 0; i < 5; i++) seen.Add((Visit(host, panels), Prefs.GetInt("CurrentNumberRuningEveryThing")));
        // Pairs of panel shown and position stored. Showing the last panel stores -1, so that the
        // next visit, one step on, lands on 0.
        Assert.Equal(new[] { (0, 0), (1, 1), (2, -1), (0, 0), (1, 1) }, seen);
    }

    [Fact]
    public void The_rotations_first_visit_shows_the_scenes_position()
    {
        var (host, _, panels) = Rotation(sceneStart: 2);
        Assert.Equal(2, Visit(host, panels));
        Assert.Equal(1, Visit(host, panels));   // the key was stored as 0
    }

    /// <summary>
    /// Panel 0 sells the vehicles, 1 the levels and 2 everything. A visit goes one step past the
    /// stored position in the list of offers not yet bought. For "BuyLevel" that list is panels 0
    /// and 2, so stored 1 leads to 2, past the end, and the first comes up.
    /// </summary>
    [Theory]
    [InlineData("BuyLevel", 1, new[] { 0, 2, 0 })]   // stored 1 points past [vehicles, everything]: back to the first
    [InlineData("BuyCar", 1, new[] { 1, 2, 1 })]
    [InlineData("BuyCar BuyLevel", 0, new[] { 2, 2, 2 })]
    [InlineData("BuyEverything", 0, new[] { -1, -1, -1 })]
    public void Bought_offers_drop_out_and_a_position_past_the_list_starts_again(string bought, int storedBefore, int[] expected)
    {
        var (host, _, panels) = Rotation();
        Prefs.SetInt("CurrentNumberRuningEveryThing", storedBefore);
        foreach (var k in bought.Split(' ')) Prefs.SetInt(k, 1);
        var shown = new[] { Visit(host, panels), Visit(host, panels), Visit(host, panels) };
        Assert.Equal(expected, shown);
        // With nothing left to offer, the visit must not move the stored position either.
        if (bought == "BuyEverything") Assert.Equal(storedBefore, Prefs.GetInt("CurrentNumberRuningEveryThing"));
    }

    [Fact]
    public void A_second_visit_in_the_same_scene_removes_bought_offers_from_the_whole_list()
    {
        var (host, offer, panels) = Rotation();
        Prefs.SetInt("BuyLevel", 1);
        Visit(host, panels);
        Prefs.SetInt("BuyCar", 1);
        // Only the everything offer is left; removing from what the first visit left would drop it instead.
        Assert.Equal(2, Visit(host, panels));
        // The wired list keeps its three panels, while totalNum holds how many were left to choose
        // from on this visit.
        Assert.Equal(3, offer.InAppPanel.Count);
        Assert.Equal(1, offer.totalNum);
    }

    [Fact]
    public void The_garage_shop_counts_its_openings_and_its_offer_panels_sell_their_pack()
    {
        var host = GameHost.Garage();
        // The shop is opened CarsOfferAfter times and closed between openings, but not after the
        // last one, so that the offer is still on screen for the checks.
        for (int i = 0; i < GarageShop.CarsOfferAfter; i++)
        {
            host.Tap("OnShop");
            if (i < GarageShop.CarsOfferAfter - 1) host.Tap("OnShopBack");
        }
        Assert.True(SceneObject.Find("CarsOffer")!.ActiveInHierarchy);
        Assert.Equal("$4.99", SceneObject.Find("OfferPrice")!.GetComponent<UiText>()!.Text);
        host.Tap("BuyItem unlockallcars");
        host.Tap(StoreService.BuyButton);
        // The store answers some time after the tap, so ownership is read a second later.
        host.StepSeconds(1);
        Assert.Equal(1, Prefs.GetInt("BuyCar"));
        Assert.False(SceneObject.Find("CarsOffer")?.ActiveInHierarchy ?? false);   // a bought offer's panel goes away

        host.Tap("OnSpecialOffers");
        // The vehicles are bought by now, so the rotation begins with the levels offer.
        Assert.True(SceneObject.Find("RotationLevelsOffer")!.ActiveInHierarchy);
        // The key is held for one frame and released for the next, which makes a single press; it
        // may close the offer but not the shop behind it.
        Engine.Current.Input.SetKey(Key.Escape, true); host.StepFrame(); Engine.Current.Input.SetKey(Key.Escape, false); host.StepFrame();
        Assert.False(SceneObject.Find("RotationLevelsOffer")?.ActiveInHierarchy ?? false);
        Assert.True(SceneObject.Find("shopPanel")!.ActiveInHierarchy);   // the back key closes the offer first
        host.Tap("OnShopBack");
        host.Tap("playbtnl");   // the garage's own way on still works
        Assert.True(host.RunUntil(() => SceneObject.Find("LoadButton") != null, 5));
    }
}
