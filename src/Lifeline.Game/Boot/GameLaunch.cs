using Lifeline.Game.Ads;
using Lifeline.Game.Cameras;
using Lifeline.Game.Effects;
using Lifeline.Game.Notifications;
using Lifeline.Game.Promotion;
using Lifeline.Game.Settings;
using Lifeline.Runtime;

namespace Lifeline.Game.Boot;

/// <summary>Starts the game on an engine: scenes registered, launch settings applied, first scene loaded.</summary>
public static class GameLaunch
{
    /// <summary>The app's identity on the phone's stores; settings.json may override it.</summary>
    public const string PackageId = "com.lifeline.ambulancerescue";
    public const string ProductName = "Lifeline";

    /// <summary>Adds the game's scenes to a registry, such as the one an engine is booted with.</summary>
    public static void RegisterScenes(SceneRegistry into) => SceneCatalog.RegisterAll(into);

    /// <summary>Puts the game's own defaults into the options an engine boots with.</summary>
    public static EngineOptions Configure(EngineOptions options)
    {
        options.PackageId = PackageId;
        options.ProductName = ProductName;
        options.UiStyle = Palette.Style;
        // The simulated services' sections of settings.json that are the game's own, in the file's order.
        options.SettingsSections.Add(static () => new AdSettings());
        options.SettingsSections.Add(static () => new PromotionSettings());
        return options;
    }

    /// <summary>The game's own script commands and command-line options (HostExtensions); registered before the options are read.</summary>
    public static void RegisterExtensions()
    {
        HostExtensions.Add(new LaunchOption
        {
            Name = "--debug-ads",
            Help = "the ad manager writes its debug log, and every scene gets the ad test panel (the ADS tab at the right edge)",
            Apply = static (engine, _) => GameSession.Of(engine).AdsDebugFromLaunch = true,
        });
        HostExtensions.Add(AdsScriptVerb.Verb);
        HostExtensions.AddDump(CameraDump.Subject);
    }

    public static void Start(Engine engine, LaunchOptions options, string? startScene = null)
    {
        // A run replays with --seed N; without one every start draws its own.
        EngineLog.Write("Random seed: " + engine.Options.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RegisterScenes(engine.Scenes);
        // The run's session starts here, with what the launch asked for.
        GameSession.Of(engine).ClearData = options.ClearData;
        options.ApplyExtras(engine);
        NotificationIcons.Register(engine.Notifications);
        GraphicsSetting.AtStart();
        // The first scene may read remote settings; a slow answer is applied later and cached.
        engine.RemoteSettings.FetchAtStart(engine.Device.Settings.RemoteUrl, TimeSpan.FromSeconds(2));
        engine.LoadSceneNow(startScene ?? options.StartScene ?? SceneCatalog.FirstScene);
    }
}
