using System.Reflection;
using System.Runtime.CompilerServices;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

public class RunStateTests
{
    /// <summary>Every static <c>instance</c>-like accessor of a component, found here on its own, so one the session misses still shows.</summary>
    static PropertyInfo[] InstanceProperties() => typeof(GameLaunch).Assembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t))
        .SelectMany(t => t.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(p => p.Name is "instance" or "Instance" or "_instance")
        .ToArray();

    static FieldInfo[] SessionFields() => typeof(GameSession).GetFields(BindingFlags.Instance | BindingFlags.Public);

    static bool IsEmpty(object? v, Type type) => v == null || (type.IsValueType && v.Equals(Activator.CreateInstance(type)));

    [Fact]
    public void Every_static_instance_of_the_game_is_empty_when_a_new_run_starts()
    {
        var properties = InstanceProperties();
        Assert.Contains(properties, p => p.DeclaringType == typeof(AdsLoader));
        Assert.Contains(properties, p => p.DeclaringType == typeof(LoadingManager));

        var host = GameHost.Start("FirstScene");
        host.StepFrames(2);
        Assert.NotNull(AdsLoader.instance);
        Assert.NotNull(LoadingManager.instance);
        // What this scene leaves empty gets a stand-in, so each one has something to leave behind.
        var session = GameSession.Current;
        foreach (var f in SessionFields())
            if (IsEmpty(f.GetValue(session), f.FieldType))
                f.SetValue(session, f.FieldType == typeof(bool) ? true
                    : f.FieldType.IsAbstract || f.FieldType.IsInterface ? null : RuntimeHelpers.GetUninitializedObject(f.FieldType));
        Assert.All(properties, p => Assert.False(IsEmpty(p.GetValue(null), p.PropertyType), $"{p.DeclaringType!.Name}.{p.Name} does not read the session"));

        TestEngine.Boot();
        Assert.All(properties, p => Assert.True(IsEmpty(p.GetValue(null), p.PropertyType), $"{p.DeclaringType!.Name}.{p.Name} survived into the new run"));
        Assert.All(SessionFields(), f => Assert.True(IsEmpty(f.GetValue(GameSession.Current), f.FieldType), $"GameSession.{f.Name} survived into the new run"));
    }

    // Process-wide on purpose: data files read once, shared meshes and the facades' atlas, the scene catalogue, a constant colour, the process's standard output.
    static readonly string[] ProcessWide =
    {
        "GarageData.shipped", "ProductCatalog.shipped", "ProductCatalog.shippedError", "NotificationTexts.shipped",
        "PromotionData.shipped", "AdsData.shipped", "TownData.shipped", "MenuData.shipped", "LevelSelectData.shipped",
        "AmbulancePrefabs.shadowMesh", "NavigationArrow.shape", "StreetLifePrefabs.wheel", "StreetLifePrefabs.head",
        "TownPieces.crown", "TownPieces.trunk", "TownPieces.pole", "TownPieces.hill", "TownPieces.farCrown",
        "FacadeAtlas.texture", "FacadeAtlas.material", "SceneCatalog.scenes", "AdmobClient.<NativeBoardColor>k__BackingField",
        "UtilsGUITexture.DESIGN_SCREEN_WIDTH_PIXELS", "UtilsGUITexture.DESIGN_SCREEN_HEIGHT_PIXELS", "WitnessPrinter.stdout",
    };

    [Fact]
    public void No_game_type_keeps_a_runs_state_in_a_static_field()
    {
        // A static that one run sets would be seen by the next run, and by a run beside it.
        var found = new[] { typeof(GameLaunch).Assembly, typeof(Lifeline.Game.DevTools.DevToolsLaunch).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            // A thread's own scratch (thread-static) is no run's state: no run beside it sees it.
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .Except(ProcessWide)
            .ToArray();
        Assert.True(found.Length == 0, "static fields of a run: " + string.Join(", ", found));
    }

    sealed class Promotion : ILoadingPromotion { public void ShowLoadingPromotion() { } }

    [Fact]
    public void A_wipe_asked_for_by_one_launch_is_not_repeated_by_the_next_run()
    {
        GameHost.Start("FirstScene", clearData: true);
        Assert.True(LaunchSettings.ClearData);
        TestEngine.Boot();
        Assert.False(LaunchSettings.ClearData);
    }

    [Fact]
    public void A_loading_promotion_of_one_run_is_not_shown_by_the_next()
    {
        GameHost.Start("FirstScene");
        var old = new Promotion();
        LoadingManager.LoadingPromotion = old;
        GameHost.Start("FirstScene");
        // The new run's scene brings its own, or there is none.
        Assert.NotSame(old, LoadingManager.LoadingPromotion);
        Assert.True(LoadingManager.LoadingPromotion is null or LoadingPromotionBinding { IsAlive: true });
    }

    [Fact]
    public void The_ad_manager_of_a_new_run_is_its_own_and_not_the_last_runs()
    {
        GameHost.Start("FirstScene").StepFrame();
        var old = AdsLoader.instance!;
        GameHost.Start("FirstScene").StepFrame();
        Assert.NotNull(AdsLoader.instance);
        Assert.NotSame(old, AdsLoader.instance);
        Assert.True(AdsLoader.instance!.IsAlive);
    }
}
