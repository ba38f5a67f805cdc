/*
 * Boots an engine with or without its own interface style and checks that kit-built captions and
 * bar tracks take their colours from it, while button faces and bar fills keep the colour passed
 * in.
 */
using System.Numerics;

namespace Lifeline.Runtime.Tests.Interface;

[Collection("Engine")]
public sealed class UiKitTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Captions_and_bar_tracks_take_the_run_s_style(bool own)
    {
        var style = new UiStyle(Color.Hex("#F4F7FB"), Color.Hex("#1F3563"));
        TestEngine.Boot(configure: o => { if (own) o.UiStyle = style; });
        var want = own ? style : UiStyle.Neutral;
        var canvas = UiKit.Canvas("Canvas");
        var button = UiKit.Button(canvas, "Go", "GO", UiKit.Center, Vector2.Zero, new Vector2(200, 60), Color.Green);
        var fill = UiKit.FillBar(canvas, "Track", "Bar", UiKit.Bottom, Vector2.Zero, new Vector2(300, 20), Color.Red);

        Assert.Equal(want.Text, button.Owner.GetComponentInChildren<UiText>()!.Color);
        Assert.Equal(Color.Green, button.Owner.GetComponent<UiImage>()!.Color);
        // FillBar returns the fill image, so the track is reached through the fill's parent
        // object.
        Assert.Equal(want.Track, fill.Owner.Transform.Parent!.Owner.GetComponent<UiImage>()!.Color);
        Assert.Equal(Color.Red, fill.Color);
        TestEngine.End();
    }
}
