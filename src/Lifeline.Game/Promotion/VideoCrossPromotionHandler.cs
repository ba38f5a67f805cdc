/*
 * Picks an app from a downloaded descriptor and shows its cached media on the home panel, the
 * loading overlay or the full screen. At the first frame it reads the cached descriptor, or asks
 * for a new one, and then fills the home panel. A finished descriptor download goes through
 * updateMoreAppsPage, which starts the image and video routines; they name files by the app's
 * position in the descriptor, and the Play and Update methods look them up by that position. The
 * flag for a finished check and the instance that is fetching live in the game session, so
 * instances share them.
 */
using System.Collections;
using Lifeline.Game.Boot;
using Lifeline.Runtime;

namespace Lifeline.Game.Promotion;

/// <summary>
/// Promotes the studio's other games with their videos: a looping home video, a video or still on the loading
/// overlay and a full-screen video with skip and close. It keeps the last accepted descriptor and every listed
/// app's media in the data folder, fetched once per run; with nothing usable cached it promotes the studio's
/// own account (Thornquill).
/// </summary>
public class VideoCrossPromotionHandler : Component
{
    public const string DefaultName = "Thornquill";
    public const string KEY_VERSION = PromoJson.KEY_VERSION;
    public const string KEY_APPLIST = PromoJson.KEY_APPLIST;
    public const string KEY_ANDROID = PromoJson.KEY_ANDROID;
    public const string KEY_IOS = PromoJson.KEY_IOS;

    public string configFileUrl = "";
    public bool logOn;
    public VideoPlayer? CrossPromoVideoPlayer;
    public VideoPlayer? LoadingPromoVideoPlayer;
    public VideoPlayer? FullScreenPromoPlayer;
    public UiRawImage? LoadingVideoImage;
    public UiRawImage? FullScreenVideoPromoImage;
    public UiRawImage? IconImage;
    public UiText? AccountNameText;
    public UiText? HomeAdGameNameText;
    public UiText? LoadingGameNameText;
    public UiButton? HomePlayButton;
    public UiButton? LoadingPlayButton;
    public float TimeToShowSkip = 5;
    public UiButton? FullScreenPromoSkipButton;
    public UiButton? FullScreenAdCloseButton;
    public string AccountURL = "";
    public Texture? ThornquillIcon;
    public VideoClip? ThornquillVideo;
    /// <summary>The store's web address; app pages are under /store/apps/details.</summary>
    public string StoreUrl = "https://play.google.com";
    /// <summary>The App Store's web address, for a phone on iOS; app pages are under /app/idN.</summary>
    public string AppStoreUrl = "https://apps.apple.com";

    /// <summary>Set once a descriptor download has finished in this run, by any instance.</summary>
    public static bool _updatesChecked { get => GameSession.Running?.VideoPromotionUpdatesChecked ?? false; set => GameSession.Current.VideoPromotionUpdatesChecked = value; }
    /// <summary>The instance whose descriptor download runs, so two on one screen fetch it once.</summary>
    static VideoCrossPromotionHandler? fetching { get => GameSession.Running?.VideoPromotionFetching; set => GameSession.Current.VideoPromotionFetching = value; }

    /// <summary>
    /// Null until a descriptor has been read from the cache or accepted from a download; until then
    /// draws find nothing and the home and loading panels fall back to the default account.
    /// </summary>
    public VideoCrossPromoDescriptor? _currentDesc { get; private set; }
    public int randomNumberofApps;
    public string id = "";
    public bool isSkipEnable;
    public bool isFullScreenPlaying;
    /// <summary>
    /// Still image of the app on the full screen, put in place of the video's texture when playback
    /// stops.
    /// </summary>
    public Texture? FullScreenTexture;

    RoutineHandle? descriptorRoutine, imagesRoutine, videosRoutine;
    /// <summary>
    /// One slot per button, passed by ref to PromoJson.SetLink with the new action, so that a
    /// redrawn promotion replaces the button's link instead of adding a second one.
    /// </summary>
    Action? homeLink, loadingLink, fullScreenLink;

    /// <summary>A descriptor or media download of this component is still running.</summary>
    public bool IsDownloading => Running(descriptorRoutine) || Running(imagesRoutine) || Running(videosRoutine);

    static bool Running(RoutineHandle? h) => h is { IsRunning: true };

    protected override void OnFirstFrame()
    {
        // The handlers are attached before UpdateHomeCrossPromotion below calls Prepare, because
        // playback starts from PrepareCompleted.
        if (LoadingPromoVideoPlayer != null)
        {
            LoadingPromoVideoPlayer.LoopPointReached += LoadingVideoPlayerCompleted;
            LoadingPromoVideoPlayer.PrepareCompleted += LoadingVideoPlayerPrepared;
        }
        if (CrossPromoVideoPlayer != null)
        {
            CrossPromoVideoPlayer.LoopPointReached += HomeVideoPlayerCompleted;
            CrossPromoVideoPlayer.PrepareCompleted += HomePlayerPrepared;
        }
        // A video that cannot be played would leave the panel up with no way out: it ends like a skip.
        if (FullScreenPromoPlayer != null) FullScreenPromoPlayer.ErrorReceived += FullScreenVideoFailed;

        if (configFileUrl.Length > 0)
        {
            if (VideoCrossPromoUtils.ConfigFileExists()) loadConfig();
            // A damaged cached descriptor was set aside by loadConfig: fetch a fresh one. Once a download has
            // finished in this run, a later start does not try again (even after a failure).
            if (!VideoCrossPromoUtils.ConfigFileExists() && !_updatesChecked) checkForUpdates();
            if (logOn) EngineLog.Write("Ravelin: data path: " + VideoCrossPromoUtils.GetSettingsFilePath());
        }
        else EngineLog.Error("VideoCrossPromotion Disabled......................................");
        UpdateHomeCrossPromotion();
    }

    // A left screen's handler must not be kept alive by the guard.
    protected override void OnDestroyed()
    {
        // Another instance may have taken the guard since, and its entry must stay.
        if (fetching == this) fetching = null;
    }

    protected override void FrameStep()
    {
        if (!isFullScreenPlaying || FullScreenPromoPlayer == null) return;
        // isSkipEnable makes this happen once per showing: with the default of 5, the first frame
        // whose Time is above 5 shows the button and later frames pass by.
        if (FullScreenPromoPlayer.Time > TimeToShowSkip && !isSkipEnable)
        {
            isSkipEnable = true;
            FullScreenPromoSkipButton?.Owner.SetActive(true);
        }
        if (FullScreenPromoPlayer.Frame > FullScreenPromoPlayer.FrameCount) VideoCompleted();
    }

    // ---- descriptor ----

    public VideoCrossPromoDescriptor.AppItem parseItem(System.Text.Json.JsonElement node) => new()
    {
        AppTitle = PromoJson.Text(node, "AppTitle"),
        VideoURL = PromoJson.Text(node, "VideoURL"),
        IconURL = PromoJson.Text(node, "IconURL"),
        LoadingImageURL = PromoJson.Text(node, "LoadingImageURL"),
        Id = PromoJson.Text(node, "Id"),
        AccountName = PromoJson.Text(node, "AccountName"),
        IsFullScreen = PromoJson.Text(node, "IsFullScreen"),
        IsLoading = PromoJson.Text(node, "IsLoading"),
    };

    /// <summary>
    /// Items are collected by the callback while PromoJson.TryRead works through the text; if it
    /// reports failure, the half-filled descriptor is dropped and the result is null. AppsCount is
    /// not compared with Items.Count here, which is why the download loops test both limits.
    /// </summary>
    public VideoCrossPromoDescriptor? parseResponse(string? text)
    {
        var d = new VideoCrossPromoDescriptor();
        if (!PromoJson.TryRead(text, out var version, out var count, e => d.Items.Add(parseItem(e)))) return null;
        d.Version = version;
        d.AppsCount = count;
        return d;
    }

    public void loadConfig()
    {
        _currentDesc = PromoJson.LoadCached(VideoCrossPromoUtils.GetSettingsFilePath(), parseResponse);
    }

    public void updateMoreAppsPage(string text)
    {
        var desc = parseResponse(text);
        // Judge gets the new and the current descriptor and a callback that deletes the three
        // media files of position i. Files are named by position, so one left behind would be
        // shown for whatever app now has that place. The force result is handed on to both
        // download routines.
        var verdict = PromoJson.Judge(text, desc, _currentDesc, VideoCrossPromoUtils.SettingsFileName, logOn, i =>
        {
            PromoJson.Delete(VideoCrossPromoUtils.GetVideoPath(i));
            PromoJson.Delete(VideoCrossPromoUtils.GetImagesPath(i, ImageType.Icon)!);
            PromoJson.Delete(VideoCrossPromoUtils.GetImagesPath(i, ImageType.Promo)!);
        }, out bool force);
        // An unreadable answer leaves _currentDesc as it is and starts no media download.
        if (verdict == PromoJson.Verdict.Unreadable) return;
        // A descriptor that is not new still fills in what the cache misses.
        if (verdict == PromoJson.Verdict.Accepted) _currentDesc = desc;
        // Both routines read _currentDesc when they start, so it has to be assigned before this.
        imagesRoutine = StartRoutine(DownloadImages(force));
        videosRoutine = StartRoutine(DownloadVideos(force));
    }

    // ---- downloads ----

    public void checkForUpdates()
    {
        // Returning here leaves _updatesChecked false, so a later call can still fetch once there
        // is a connection.
        if (!Device.InternetReachable) return;
        // A live instance with a running download holds the guard; a destroyed one, or one whose
        // routine has ended, is replaced.
        if (fetching is { IsDestroyed: false } f && Running(f.descriptorRoutine)) return;
        fetching = this;
        descriptorRoutine = StartRoutine(DownloadJsonDescriptor());
    }

    public IEnumerator DownloadJsonDescriptor()
    {
        if (configFileUrl.Length == 0) yield break;
        var www = Web.Get(configFileUrl);
        yield return www;
        // Checked once the answer is in: a screen left while the download ran tries again on the next one.
        _updatesChecked = true;
        if (www.Error != null)
        {
            PromoJson.WwwError(www);
            yield break;
        }
        if (logOn) EngineLog.Write("Ravelin: Descriptor downloaded");
        updateMoreAppsPage(www.Text);
    }

    /// <summary>
    /// Fetches promo image and icon one after the other for apps marked "Yes" for full screen or
    /// loading; the home panel shows no images. With isForceReplace false, files already present
    /// are kept, so a pass cut short is completed by the next one.
    /// </summary>
    public IEnumerator DownloadImages(bool isForceReplace)
    {
        var desc = _currentDesc;
        if (desc == null) yield break;
        // Both limits count: with AppsCount 5 and three items the loop covers positions 0 to 2,
        // with AppsCount 2 it covers 0 and 1.
        for (int i = 0; i < desc.AppsCount && i < desc.Items.Count; i++)
        {
            var item = desc.Items[i];
            if (item.IsFullScreen != "Yes" && item.IsLoading != "Yes") continue;
            if (isForceReplace || !DataFiles.Exists(VideoCrossPromoUtils.GetImagesPath(i, ImageType.Promo)))
            {
                var promo = new RoutineWithData(this, DownloadPromos(i));
                yield return promo.routine;
                if (promo.result is not true)
                {
                    EngineLog.Error("Ravelin: Failded to load image");
                    continue;
                }
            }
            if (isForceReplace || !DataFiles.Exists(VideoCrossPromoUtils.GetImagesPath(i, ImageType.Icon)))
            {
                var icon = new RoutineWithData(this, DownloadIcons(i));
                yield return icon.routine;
                if (icon.result is not true) EngineLog.Error("Ravelin: Failded to load image");
            }
        }
    }

    /// <summary>
    /// Unlike the images, videos are fetched for every position in range whatever its flags, since
    /// the home panel needs the video of unflagged apps. A failed one is logged and the loop goes
    /// on.
    /// </summary>
    public IEnumerator DownloadVideos(bool isForceReplace)
    {
        var desc = _currentDesc;
        if (desc == null)
        {
            EngineLog.Error("Ravelin: desciptor is NULL");
            yield break;
        }
        for (int i = 0; i < desc.AppsCount && i < desc.Items.Count; i++)
        {
            if (!isForceReplace && DataFiles.Exists(VideoCrossPromoUtils.GetVideoPath(i))) continue;
            var video = new RoutineWithData(this, DownloadVideo(i));
            yield return video.routine;
            if (video.result is not true) EngineLog.Error("Ravelin: Failded to load videos");
        }
    }

    public IEnumerator DownloadVideo(int index) => Media(Item(index)?.VideoURL, VideoCrossPromoUtils.VideoName(index));
    public IEnumerator DownloadIcons(int index) => Media(Item(index)?.IconURL, VideoCrossPromoUtils.ImageName(index, ImageType.Icon)!);

    public IEnumerator DownloadPromos(int index)
    {
        var url = Item(index)?.LoadingImageURL;
        // A dash stands for no promo image: the routine ends without yielding a result and
        // requests nothing.
        if (url == "-") yield break;
        // Stepped here rather than nested, so the wrapper sees the value it produces.
        var media = Media(url, VideoCrossPromoUtils.ImageName(index, ImageType.Promo)!);
        while (media.MoveNext()) yield return media.Current;
    }

    /// <summary>
    /// Reads _currentDesc at the time of the call; no descriptor or a position out of range gives
    /// null, which Media turns into an empty address.
    /// </summary>
    VideoCrossPromoDescriptor.AppItem? Item(int index) =>
        _currentDesc is { } d && index >= 0 && index < d.Items.Count ? d.Items[index] : null;

    /// <summary>One media file: fetched whole, then written; true when the file was written.</summary>
    static IEnumerator Media(string? url, string fileName)
    {
        // Yields the request first and a bool last; the download loops take that last value as the
        // outcome.
        var www = Web.Get(url ?? "");
        yield return www;
        if (www.Error != null)
        {
            PromoJson.WwwError(www);
            yield return false;
            yield break;
        }
        yield return PromoJson.Write(fileName, www.Bytes);
    }

    // ---- which app ----

    static bool IsSelf(string? appId) => (appId ?? "") == Device.PackageId;

    /// <summary>
    /// The flags are compared as text. An app other than the running game with both flags missing
    /// passes all three tests, because null is neither "Yes" nor "No".
    /// </summary>
    static bool ForHome(VideoCrossPromoDescriptor.AppItem a) => a.IsFullScreen != "Yes" && a.IsLoading != "Yes" && !IsSelf(a.Id);
    static bool ForLoading(VideoCrossPromoDescriptor.AppItem a) => a.IsLoading != "No" && !IsSelf(a.Id);
    static bool ForFullScreen(VideoCrossPromoDescriptor.AppItem a) => a.IsFullScreen != "No";

    /// <summary>A position drawn uniformly among those that qualify, or -1 when none does (so a draw never loops without end).</summary>
    int Draw(Func<VideoCrossPromoDescriptor.AppItem, bool> qualifies)
    {
        var d = _currentDesc;
        if (d == null) return -1;
        int n = 0;
        foreach (var item in d.Items) if (qualifies(item)) n++;
        if (n == 0) return -1;
        // Counting first lets one random number decide. If positions 1, 3 and 4 qualify, n is 3; a
        // pick of 2 falls to 1 at position 1 and to 0 at position 3, and position 4 is returned.
        // The pick drops only at qualifying positions, because && skips its right side otherwise.
        int pick = Engine.Random.Next(n);
        for (int i = 0; i < d.Items.Count; i++)
            if (qualifies(d.Items[i]) && pick-- == 0) return i;
        return -1;
    }

    // ---- home ----

    void DefaultHome()
    {
        if (CrossPromoVideoPlayer != null && ThornquillVideo != null)
        {
            CrossPromoVideoPlayer.Clip = ThornquillVideo;
            CrossPromoVideoPlayer.Prepare();
        }
        if (HomeAdGameNameText != null) HomeAdGameNameText.Text = DefaultName;
        PromoJson.SetLink(HomePlayButton, ref homeLink, AccountLink());
    }

    public void UpdateHomeCrossPromotion()
    {
        if (_currentDesc == null)
        {
            DefaultHome();
            return;
        }
        int n = Draw(ForHome);
        if (n < 0) DefaultHome();
        else
        {
            randomNumberofApps = n;
            var item = _currentDesc.Items[n];
            id = item.Id ?? "";
            var video = VideoCrossPromoUtils.GetVideoPath(n);
            // No second draw is made when the app's video is not cached: the default account takes
            // the panel this time.
            if (DataFiles.Exists(video))
            {
                if (CrossPromoVideoPlayer != null)
                {
                    CrossPromoVideoPlayer.Url = video;
                    CrossPromoVideoPlayer.Prepare();
                }
                if (HomeAdGameNameText != null) HomeAdGameNameText.Text = item.AppTitle ?? "";
                PromoJson.SetLink(HomePlayButton, ref homeLink, getBtnAction(id));
            }
            else DefaultHome();
        }
        // When a cached descriptor was loaded, OnFirstFrame requested nothing, so the refresh for
        // this run starts here. It does not redraw the panel; new media show at a later call.
        if (!_updatesChecked) checkForUpdates();
    }

    // ---- loading overlay ----

    void DefaultLoading()
    {
        if (LoadingGameNameText != null) LoadingGameNameText.Text = DefaultName;
        if (AccountNameText != null) AccountNameText.Text = DefaultName;
        if (IconImage != null) IconImage.Texture = ThornquillIcon;
        PromoJson.SetLink(LoadingPlayButton, ref loadingLink, AccountLink());
        if (LoadingPromoVideoPlayer != null && ThornquillVideo != null)
        {
            LoadingPromoVideoPlayer.Clip = ThornquillVideo;
            LoadingPromoVideoPlayer.Prepare();
            LoadingPromoVideoPlayer.IsLooping = true;
        }
    }

    /// <summary>
    /// Tries the drawn app's video first, then its still if the icon is cached too, then the
    /// default account.
    /// </summary>
    public void PlayLoadingCrossPromotion()
    {
        CrossPromoVideoPlayer?.Stop();
        int n = Draw(ForLoading);
        if (n < 0)
        {
            DefaultLoading();
            return;
        }
        // _currentDesc cannot be null here, since Draw returns -1 without one.
        var item = _currentDesc!.Items[n];
        id = item.Id ?? "";
        Texture? icon;
        var video = VideoCrossPromoUtils.GetVideoPath(n);
        if (DataFiles.Exists(video))
        {
            EngineLog.Write("video available");
            if (LoadingVideoImage != null && LoadingPromoVideoPlayer != null) LoadingVideoImage.Texture = LoadingPromoVideoPlayer.TargetTexture;
            icon = VideoCrossPromoUtils.GetTexture(n, ImageType.Icon);
            if (LoadingPromoVideoPlayer != null)
            {
                LoadingPromoVideoPlayer.Url = video;
                LoadingPromoVideoPlayer.Prepare();
                LoadingPromoVideoPlayer.IsLooping = true;
            }
        }
        else if (DataFiles.Exists(VideoCrossPromoUtils.GetImagesPath(n, ImageType.Icon)) && DataFiles.Exists(VideoCrossPromoUtils.GetImagesPath(n, ImageType.Promo)))
        {
            icon = VideoCrossPromoUtils.GetTexture(n, ImageType.Icon);
            if (LoadingVideoImage != null) LoadingVideoImage.Texture = VideoCrossPromoUtils.GetTexture(n, ImageType.Promo);
        }
        else
        {
            DefaultLoading();
            return;
        }
        if (LoadingGameNameText != null) LoadingGameNameText.Text = item.AppTitle ?? "";
        if (IconImage != null) IconImage.Texture = icon;
        if (AccountNameText != null) AccountNameText.Text = item.AccountName ?? "";
        PromoJson.SetLink(LoadingPlayButton, ref loadingLink, getBtnAction(id));
    }

    public void StopLoadingCrossPromotion() => LoadingPromoVideoPlayer?.Stop();

    // ---- full screen ----

    /// <summary>Whether the full-screen promotion has an app to show now (so its button can say so).</summary>
    public bool HasFullScreenPromo
    {
        get
        {
            // Uses the same test as the draw in PlayFullScreenPromoVideo but looks at the
            // descriptor alone, not at whether the media are cached.
            if (_currentDesc == null) return false;
            foreach (var item in _currentDesc.Items) if (ForFullScreen(item)) return true;
            return false;
        }
    }

    public void PlayFullScreenPromoVideo()
    {
        int n = Draw(ForFullScreen);
        if (n < 0 || FullScreenVideoPromoImage == null || FullScreenPromoPlayer == null) return;
        var item = _currentDesc!.Items[n];
        // One listener, the app on screen: after several showings a tap still opens one store page.
        PromoJson.SetLink(FullScreenVideoPromoImage.GetComponent<UiButton>(), ref fullScreenLink, getBtnAction(item.Id ?? ""));
        FullScreenVideoPromoImage.Owner.SetActive(true);
        FullScreenPromoPlayer.Url = VideoCrossPromoUtils.GetVideoPath(n);
        FullScreenVideoPromoImage.Texture = FullScreenPromoPlayer.TargetTexture;
        FullScreenTexture = VideoCrossPromoUtils.GetTexture(n, ImageType.Promo);
        FullScreenPromoPlayer.Prepare();
        // Clears the skip state of the last showing, so FrameStep waits for TimeToShowSkip again;
        // the second flag turns FrameStep's checks on.
        isSkipEnable = false;
        isFullScreenPlaying = true;
    }

    public void VideoCompleted()
    {
        isSkipEnable = false;
        isFullScreenPlaying = false;
        FullScreenPromoSkipButton?.Owner.SetActive(false);
        FullScreenAdCloseButton?.Owner.SetActive(true);
        StopFullScreenVideoPromo();
    }

    /// <summary>
    /// Ends playback but leaves the panel up: the skip button gives way to the close button and the
    /// still replaces the video. Completion and a playback error both end here, and
    /// CloseFullScreenAd then takes the panel away.
    /// </summary>
    public void StopFullScreenVideoPromo()
    {
        FullScreenPromoPlayer?.Stop();
        isFullScreenPlaying = false;
        FullScreenPromoSkipButton?.Owner.SetActive(false);
        FullScreenAdCloseButton?.Owner.SetActive(true);
        if (FullScreenVideoPromoImage != null) FullScreenVideoPromoImage.Texture = FullScreenTexture;
    }

    /// <summary>
    /// Hides the panel and its close button without touching the player or isFullScreenPlaying, so
    /// playback has to be stopped first.
    /// </summary>
    public void CloseFullScreenAd()
    {
        FullScreenVideoPromoImage?.Owner.SetActive(false);
        FullScreenAdCloseButton?.Owner.SetActive(false);
    }

    void FullScreenVideoFailed(VideoPlayer vp, string reason)
    {
        // An error reported after playback was stopped is ignored, which keeps the close button
        // from coming back on a closed panel.
        if (isFullScreenPlaying) StopFullScreenVideoPromo();
    }

    // ---- players ----

    public void LoadingVideoPlayerCompleted(VideoPlayer vp) => Again(vp);
    public void HomeVideoPlayerCompleted(VideoPlayer vp) => Again(vp);
    /// <summary>
    /// Prepare leads here through PrepareCompleted, so code that sets a Url or Clip on these two
    /// players need not call Play.
    /// </summary>
    public void LoadingVideoPlayerPrepared(VideoPlayer vp) => vp.Play();
    public void HomePlayerPrepared(VideoPlayer vp) => vp.Play();

    /// <summary>
    /// Restarts a video at its loop point: after Stop, Prepare raises PrepareCompleted again and
    /// that handler calls Play.
    /// </summary>
    static void Again(VideoPlayer vp)
    {
        vp.Stop();
        vp.Prepare();
    }

    // ---- links ----

    public Action getBtnAction(string appId)
    {
        // The link is built when the action is made, so later changes to the store addresses
        // affect new actions alone; AccountLink instead reads AccountURL at the tap.
        var link = PromoJson.StoreLinkForPhone(StoreUrl, AppStoreUrl, appId);
        return () => Device.OpenLink(link);
    }

    public Action AccountLink() => () => Device.OpenLink(AccountURL);
}
