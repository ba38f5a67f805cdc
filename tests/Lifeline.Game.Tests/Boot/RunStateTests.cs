using System.Reflection;
using System.Runtime.CompilerServices;
using Lifeline.Game.Ads;
using Lifeline.Game.Boot;
using Lifeline.Game.Promotion;
using Lifeline.Runtime;

namespace Lifeline.Game.Tests.Boot;

[Collection("Engine")]
public class RunStateTests
{
    /// <summary>Found here on their own, so a field that the game's finder misses still shows.</summary>
    static FieldInfo[] InstanceFields() => typeof(GameLaunch).Assembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => f.Name == "instance" || f.IsDefined(typeof(PerRunAttribute)))
        .ToArray();

    static bool IsEmpty(FieldInfo f)
    {
        var v = f.GetValue(null);
        return v == null || (f.FieldType.IsValueType && v.Equals(Activator.CreateInstance(f.FieldType)));
    }

    [Fact]
    public void Every_static_instance_field_of_the_game_is_empty_when_a_new_run_starts()
    {
        var fields = InstanceFields();
        Assert.Contains(fields, f => f.DeclaringType == typeof(AdsLoader));
        Assert.Contains(fields, f => f.DeclaringType == typeof(LoadingManager));

        var host = GameHost.Start("FirstScene");
        host.StepFrames(2);
        Assert.NotNull(AdsLoader.instance);
        Assert.NotNull(LoadingManager.instance);
        // Fields this scene leaves empty get a stand-in, so each one has something to clear.
        foreach (var f in fields)
            if (f.GetValue(null) == null && !f.FieldType.IsAbstract && !f.FieldType.IsInterface)
                f.SetValue(null, RuntimeHelpers.GetUninitializedObject(f.FieldType));

        TestEngine.Boot();
        Assert.All(fields, f => Assert.True(IsEmpty(f), $"{f.DeclaringType!.Name}.{f.Name} survived into the new run"));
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
