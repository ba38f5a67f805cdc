using System.Collections;
using System.Globalization;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>
/// The more-apps page: one of the studio's other apps, drawn at random from the page's own descriptor, with its
/// picture, title and a button to its store page, and the player's coin count kept current.
/// </summary>
public class SelfCrossPromotionHandler : Component
{
    public const string KEY_VERSION = PromoJson.KEY_VERSION;
    public const string KEY_APPLIST = PromoJson.KEY_APPLIST;
    public const string KEY_ANDROID = PromoJson.KEY_ANDROID;
    public const string KEY_IOS = PromoJson.KEY_IOS;
    public SceneObject? AdCrossPro;
    public UiText? CoinsText;
    public bool logOn;
    public string configFileUrl = "";
    public UiImage? PromoImage;
    public UiButton? PlayBtn;
    public UiText? Description;
    /// <summary>The store's web address; app pages are under /store/apps/details.</summary>
    public string StoreUrl = "https://play.google.com";
    /// <summary>The App Store's web address, for a phone on iOS; app pages are under /app/idN.</summary>
    public string AppStoreUrl = "https://apps.apple.com";

    public static bool _updatesChecked { get => GameSession.Running?.SelfPromotionUpdatesChecked ?? false; set => GameSession.Current.SelfPromotionUpdatesChecked = value; }

    public CrossPromoDescriptor? _currentDesc { get; private set; }
    public int randomNumberofApps;
    public string id = "";
    int shownCoins = int.MinValue;
    RoutineHandle? descriptorRoutine, pageRoutine;
    Action? playLink;

    /// <summary>The descriptor download or a page update is still running.</summary>
    public bool IsBusy => descriptorRoutine is { IsRunning: true } || pageRoutine is { IsRunning: true };

    protected override void OnFirstFrame()
    {
        AdCrossPro?.SetActive(false);
        if (RavelinUtils.ConfigFileExists()) loadConfig();
        // A damaged cached descriptor is set aside by loadConfig; the page then fetches a fresh one.
        if (RavelinUtils.ConfigFileExists()) pageRoutine = StartRoutine(updateUI(false));
        // Once a download has finished in this run, a later visit does not try again (even after a failure).
        else if (!_updatesChecked) checkForUpdates();
        if (logOn) EngineLog.Write("Ravelin: data path: " + RavelinUtils.GetSettingsFilePath());
    }

    protected override void FrameStep()
    {
        if (CoinsText == null) return;
        int coins = Prefs.GetInt("TotalEarning");
        if (coins == shownCoins) return;
        shownCoins = coins;
        CoinsText.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    // ---- descriptor ----

    public CrossPromoDescriptor.AppItem parseItem(System.Text.Json.JsonElement node) => new()
    {
        AppTitle = PromoJson.Text(node, "AppTitle"),
        IconUrl = PromoJson.Text(node, "IconUrl"),
        Id = PromoJson.Text(node, "Id"),
    };

    public CrossPromoDescriptor? parseResponse(string? text)
    {
        var d = new CrossPromoDescriptor();
        if (!PromoJson.TryRead(text, out var version, out var count, e => d.Items.Add(parseItem(e)))) return null;
        d.Version = version;
        d.AppsCount = count;
        return d;
    }

    public void loadConfig()
    {
        _currentDesc = PromoJson.LoadCached(RavelinUtils.GetSettingsFilePath(), parseResponse);
    }

    public IEnumerator updateMoreAppsPage(string text)
    {
        var desc = parseResponse(text);
        var verdict = PromoJson.Judge(text, desc, _currentDesc, RavelinUtils.SettingsFileName, logOn,
            i => PromoJson.Delete(RavelinUtils.GetImagePath(i)), out bool force);
        if (verdict != PromoJson.Verdict.Accepted) yield break;
        _currentDesc = desc;
        yield return updateUI(force);
    }

    // ---- downloads ----

    public void checkForUpdates()
    {
        if (descriptorRoutine is { IsRunning: true }) return;
        descriptorRoutine = StartRoutine(DownloadJsonDescriptor());
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        var www = Web.Get(configFileUrl);
        yield return www;
        // Checked once the answer is in: a visit left while the download ran tries again next time.
        _updatesChecked = true;
        if (www.Error != null)
        {
            PromoJson.WwwError(www);
            yield break;
        }
        if (logOn) EngineLog.Write("Ravelin: Descriptor downloaded");
        yield return updateMoreAppsPage(www.Text);
    }

    public IEnumerator downloadImage(int index)
    {
        var desc = _currentDesc;
        var url = desc != null && index >= 0 && index < desc.Items.Count ? desc.Items[index].IconUrl : null;
        var www = Web.Get(url ?? "");
        yield return www;
        if (www.Error != null)
        {
            AdCrossPro?.SetActive(false);
            PromoJson.WwwError(www);
            yield return false;
            yield break;
        }
        AdCrossPro?.SetActive(true);
        yield return PromoJson.Write(RavelinUtils.ImageName(index), www.Bytes);
    }

    // ---- the page ----

    public IEnumerator updateUI(bool forceReplace)
    {
        var desc = _currentDesc;
        if (desc == null)
        {
            EngineLog.Error("Ravelin: desciptor is NULL");
            yield break;
        }
        for (int i = 0; i < desc.AppsCount && i < desc.Items.Count; i++)
        {
            if (!forceReplace && DataFiles.Exists(RavelinUtils.GetImagePath(i))) continue;
            var image = new RoutineWithData(this, downloadImage(i));
            yield return image.routine;
            if (image.result is not true) EngineLog.Error("Ravelin: Failded to load image");
        }
        if (desc.Items.Count > 0)
        {
            int i = Engine.Random.Next(desc.Items.Count);
            randomNumberofApps = i;
            var item = desc.Items[i];
            id = item.Id ?? "";
            bool cached = DataFiles.Exists(RavelinUtils.GetImagePath(i));
            if (PromoImage != null)
            {
                if (id == Device.PackageId) PromoImage.Owner.SetActive(false);
                else
                {
                    // An image whose download failed this visit leaves the page's own placeholder showing.
                    if (cached && RavelinUtils.GetSprite(i)?.Texture is { } picture) PromoImage.Texture = picture;
                    PromoImage.Owner.SetActive(true);
                }
            }
            // One listener, the drawn app's: a page updated twice still opens one store page.
            PromoJson.SetLink(PlayBtn, ref playLink, getBtnAction(id));
            if (Description != null) Description.Text = item.AppTitle ?? "";
            // With the drawn app's picture in the cache the page shows it, even when no download ran this visit.
            if (cached) AdCrossPro?.SetActive(true);
        }
        if (!forceReplace && !_updatesChecked) checkForUpdates();
    }

    public Action getBtnAction(string appId)
    {
        var link = PromoJson.StoreLinkForPhone(StoreUrl, AppStoreUrl, appId);
        return () => Device.OpenLink(link);
    }
}
