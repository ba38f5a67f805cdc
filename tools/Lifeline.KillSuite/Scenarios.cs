using System.Text;

namespace Lifeline.KillSuite;

/// <summary>One way of playing: the scene it starts in, extra options, and a script long enough to outlast any kill.</summary>
public sealed record Scenario(string Name, string StartScene, bool Autopilot, string Script);

/// <summary>The plays a run is drawn from: missions, screens, purchases and rewards, each with bursts of writes.</summary>
public static class Scenarios
{
    public static readonly string[] Names = { "missions", "screens", "purchases", "rewards" };

    static readonly string[] Consumables = { "cash10000", "cash30000", "cash45000", "cash60000", "cash70000", "doublecash" };
    static readonly string[] Keepers = { "removeads", "unlockalllevels", "unlockallcars", "car2ambulance", "car3ambulance", "unlockeverything" };

    public static Scenario Make(string name, Random random, int blocks = 300)
    {
        var s = new StringBuilder();
        // The garage's first visit shows the privacy panel; a reload after accepting it gives the same garage every run.
        void Garage(string fill)
        {
            s.AppendLine($"ads fill {fill}").AppendLine("ads load 0 0 0 0").AppendLine("ads video 1");
            s.AppendLine("pref set isfirst int 1").AppendLine("call SceneLoader.Load \"Ambulance Selection\"");
            s.AppendLine("waitfor scene \"Ambulance Selection\" 5").AppendLine("frames 3");
        }
        int tick = random.Next(1_000_000);
        void Burst(int n)
        {
            // Plain writes through the store, so that runs cross many journal compactions.
            for (int i = 0; i < n; i++) s.AppendLine($"pref set KillTick{i % 7} int {tick++}");
            // The game's plays send few analytics events of their own; these go through the same service.
            s.AppendLine($"witness-event kill_burst {tick}");
        }
        switch (name)
        {
            case "missions":
                s.AppendLine("ads fill 0 0 0 0");
                for (int b = 0; b < blocks; b++)
                {
                    s.AppendLine($"pref set Level int {1 + random.Next(20)}").AppendLine($"pref set Vehicle int {1 + random.Next(3)}");
                    s.AppendLine("call SceneLoader.Load Level1").AppendLine("waitfor scene Level1 5");
                    s.AppendLine("waitfor scene \"Game Over\" 240").AppendLine("wait 0.3");
                    Burst(6);
                }
                return new Scenario(name, "Level1", Autopilot: true, s.ToString());
            case "screens":
                Garage("0 0 0 0");
                for (int b = 0; b < blocks; b++)
                {
                    s.AppendLine("tap SettignsPanelTrue").AppendLine("tap SettignsPanelFalse");
                    s.AppendLine("tap OnShop").AppendLine("tap FreeCashPanelShow").AppendLine("key Escape").AppendLine("key Escape");
                    // The phone's clock stays put: moved on, the reminders' cards would cover the buttons.
                    // Called, not tapped: the phone's permission prompt for the first reminders may cover the button.
                    s.AppendLine("call DailyRewards.OpenPanel").AppendLine("call DailyRewards.Claim").AppendLine("frames 5").AppendLine("call DailyRewards.ClosePanel");
                    Burst(4);
                    s.AppendLine("tap playbtnl").AppendLine("waitfor visible LoadButton 5").AppendLine("tap LoadButton");
                    s.AppendLine("waitfor scene \"Level Selection\" 5").AppendLine("wait 0.3");
                    s.AppendLine("tap Onsetting").AppendLine("key Escape").AppendLine("tap OnShop").AppendLine("key Escape");
                    s.AppendLine("key Escape").AppendLine("waitfor visible LoadButton 5").AppendLine("tap LoadButton");
                    s.AppendLine("waitfor scene \"Ambulance Selection\" 5").AppendLine("frames 3");
                    Burst(4);
                }
                return new Scenario(name, "Ambulance Selection", Autopilot: false, s.ToString());
            case "purchases":
                Garage("0 0 0 0");
                s.AppendLine("expect log \"OnInitialized: PASS\"");
                for (int b = 0; b < 5 * blocks; b++)   // headless, the store's half second passes in a moment
                {
                    var id = random.Next(5) == 0 ? Keepers[random.Next(Keepers.Length)] : Consumables[random.Next(Consumables.Length)];
                    s.AppendLine($"call PurchasingScript.BuyProductID {id}").AppendLine("waitfor visible StoreBuy 3").AppendLine("tap StoreBuy");
                    // The store confirms 0.5 s after Buy; a second buy of a product before that is refused.
                    s.AppendLine($"wait {0.6 + random.NextDouble() * 0.4:0.00}");
                    Burst(3);
                }
                return new Scenario(name, "Ambulance Selection", Autopilot: false, s.ToString());
            case "rewards":
                Garage("1 1 1 1");
                for (int b = 0; b < 5 * blocks; b++)   // a block takes a few frames only
                {
                    s.AppendLine("tap FreeCashButton").AppendLine("waitfor visible AdClose 6").AppendLine("tap AdClose");
                    s.AppendLine("pref set FreeCash int 1").AppendLine("call OnRewardedComplete.GiveReward");
                    s.AppendLine($"pref set DailyGet int {50 * (1 + random.Next(7))}").AppendLine("pref set DoubleDailyReward int 1");
                    s.AppendLine("call OnRewardedComplete.GiveReward").AppendLine("frames 2");
                    Burst(3);
                }
                return new Scenario(name, "Ambulance Selection", Autopilot: false, s.ToString());
            default:
                throw new ArgumentException($"unknown scenario '{name}'");
        }
    }
}
