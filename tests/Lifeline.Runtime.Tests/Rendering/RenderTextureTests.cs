using System.Numerics;

namespace Lifeline.Runtime.Tests.Rendering;

public sealed class RenderTextureTests
{
    static int DrawsOver(RenderTexture t, double frameSeconds, int frames)
    {
        int draws = 0;
        for (int i = 0; i < frames; i++) if (t.TakeDue(i * frameSeconds)) draws++;
        return draws;
    }

    [Theory]
    [InlineData(0f, 60, 120, 120)]     // every frame
    [InlineData(30f, 60, 120, 60)]     // every other frame
    [InlineData(20f, 60, 120, 40)]     // every third frame
    [InlineData(10f, 60, 120, 20)]
    [InlineData(60f, 30, 60, 60)]      // faster than the frames: every frame, no catching up
    [InlineData(-5f, 60, 60, 60)]      // nonsense rates draw every frame
    [InlineData(float.NaN, 60, 60, 60)]
    public void Pictures_are_drawn_at_their_rate(float rate, int fps, int frames, int expected)
    {
        var t = new RenderTexture(64, 64, rate);
        Assert.Equal(expected, DrawsOver(t, 1.0 / fps, frames));
        Assert.Equal(expected, t.DrawCount);
    }

    [Fact]
    public void A_rate_keeps_its_beat_through_jittery_frame_times()
    {
        var t = new RenderTexture(64, 64, 30);
        var rng = new Random(3);
        double now = 0;
        int draws = 0;
        for (int i = 0; i < 600; i++)
        {
            if (t.TakeDue(now)) draws++;
            now += (1.0 / 60) * (0.85 + 0.3 * rng.NextDouble());
        }
        // Ten seconds at 30 a second, give or take a few.
        Assert.InRange(draws, 290, 310);
    }

    [Fact]
    public void A_change_asks_for_a_draw_on_the_next_frame_whatever_the_rate()
    {
        var t = new RenderTexture(64, 64, 1);
        Assert.True(t.TakeDue(0));       // the first frame always draws
        Assert.False(t.TakeDue(0.1));
        t.MarkDirty();
        Assert.True(t.TakeDue(0.2));
        Assert.False(t.TakeDue(0.3));
        t.Resize(128, 64);               // a new size is a new picture
        Assert.True(t.TakeDue(0.4));
    }

    [Theory]
    [InlineData(0, -3, 1, 1)]
    [InlineData(99999, 512, RenderTexture.MaxSize, 512)]
    public void Sizes_are_kept_between_one_pixel_and_the_limit(int w, int h, int ew, int eh)
    {
        var t = new RenderTexture(w, h);
        Assert.Equal((ew, eh), (t.Width, t.Height));
    }

    [Fact]
    public void Only_a_real_change_of_size_bumps_the_version()
    {
        var t = new RenderTexture(256, 128);
        t.Resize(256, 128);
        Assert.Equal(0, t.Version);
        t.Resize(512, 128);
        Assert.Equal(1, t.Version);
        Assert.Equal(4f, t.Aspect);
    }
}

public sealed class WorldCanvasSizeTests
{
    [Theory]
    [InlineData(4f, 1f, 100f, 1f, 400, 100)]
    [InlineData(4f, 1f, 100f, 2f, 800, 200)]
    [InlineData(30f, 3f, 100f, 2f, 2048, 205)]   // 6000 × 600 shrinks evenly to the limit
    [InlineData(0f, -1f, 100f, 1f, 1, 1)]        // no size at all is the smallest picture, not a crash
    public void The_picture_is_the_design_size_times_the_resolution_within_the_limit(float w, float h, float ppu, float res, int tw, int th)
    {
        var wc = new WorldCanvas { Size = new Vector2(w, h), PixelsPerUnit = ppu, ResolutionScale = res };
        Assert.Equal((tw, th), (wc.Texture.Width, wc.Texture.Height));
        // Widgets keep their shape: one scale for both axes.
        Assert.Equal(tw / wc.DesignSize.X, wc.PixelScale, 3);
    }
}
