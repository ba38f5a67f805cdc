using System.Globalization;
using System.Numerics;
using Lifeline.Runtime;

namespace Lifeline.Samples;

/// <summary>
/// Plays check.mp4 from the data folder, looping, on a raw image that fills the window with black bars to
/// keep the video's shape, under a read-out of time, frame and loops, so anyone can try a file
/// ("lifeline --start-scene \"Video Check\""). Without the file it says where to put one.
/// </summary>
public static class VideoCheckScene
{
    public const string Name = "Video Check";
    public const string FileName = "check.mp4";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("VideoCheckCanvas");
        var letterbox = UiKit.Backdrop(canvas, "Letterbox", Color.Black);
        var picture = UiKit.Node(canvas, "VideoPicture", UiKit.Center, Vector2.Zero, new(16, 9));
        var raw = picture.AddComponent<UiRawImage>(r => { r.TakesPointer = false; r.Enabled = false; });
        var bar = UiKit.Panel(canvas, "VideoReadoutBar", UiKit.TopLeft, new(10, 8), new(700, 34), SampleColors.Shade, 8);
        var readout = UiKit.Label(bar, "VideoReadout", "", 20, SampleColors.Text, UiKit.Left, new(10, 0), new(680, 30), TextAlign.MiddleLeft, bold: true);
        var message = UiKit.Label(canvas, "VideoMessage", "", 26, SampleColors.Text, UiKit.Center, Vector2.Zero, new(900, 120));
        var player = canvas.AddComponent<VideoPlayer>(p => { p.Url = FileName; p.IsLooping = true; p.PlayWhenPrepared = true; });
        canvas.AddComponent<VideoCheck>(c => { c.Player = player; c.Area = letterbox.GetComponent<UiRect>()!; c.Picture = raw; c.Readout = readout; c.Message = message; });
    }
}

/// <summary>Starts the video, fits the picture to the window and keeps the read-out current.</summary>
public sealed class VideoCheck : Component
{
    public VideoPlayer Player = null!;
    public UiRect Area = null!;
    public UiRawImage Picture = null!;
    public UiText Readout = null!;
    public UiText Message = null!;
    RectF fittedIn;
    int shownTenths = -1;
    int shownLoops = -1;

    protected override void OnFirstFrame()
    {
        var dir = Engine.Current.Options.DataDir;
        if (!File.Exists(Path.Combine(dir, VideoCheckScene.FileName)))
        {
            Message.Text = $"Put a {VideoCheckScene.FileName} in {dir} to try it";
            Readout.Transform.Parent!.Owner.SetActive(false);
            EngineLog.Write($"Video Check: no {VideoCheckScene.FileName} in {dir}");
            return;
        }
        Player.ErrorReceived += (_, reason) =>
        {
            Message.Text = $"{VideoCheckScene.FileName} can't be played: {reason}";
            Readout.Transform.Parent!.Owner.SetActive(false);
        };
        Player.LoopPointReached += p => EngineLog.Write($"Video Check: loop {p.LoopCount}");
        Player.PrepareCompleted += _ => { Picture.Enabled = true; fittedIn = default; };
        Picture.Texture = Player.TargetTexture;
        Player.Prepare();
    }

    protected override void FrameStep()
    {
        if (!Player.IsPrepared) return;
        Fit();
        int tenths = (int)(Player.Time * 10);
        if (tenths == shownTenths && Player.LoopCount == shownLoops) return;
        shownTenths = tenths; shownLoops = Player.LoopCount;
        Readout.Text = string.Create(CultureInfo.InvariantCulture,
            $"{VideoCheckScene.FileName}  {Player.Width}×{Player.Height} at {Player.FrameRate:0.##} fps  {Player.Time:0.0} s  frame {Player.Frame + 1}/{Player.FrameCount}  loops {Player.LoopCount}");
    }

    /// <summary>The largest rect of the video's shape inside the window, centred.</summary>
    void Fit()
    {
        var area = Area.LayoutRect;
        if (area == fittedIn) return;
        fittedIn = area;
        float aspect = Player.Width / (float)Math.Max(1, Player.Height);
        float w = area.Width, h = w / aspect;
        if (h > area.Height) { h = area.Height; w = h * aspect; }
        Picture.GetComponent<UiRect>()!.SizeDelta = new Vector2(w, h);
    }
}
