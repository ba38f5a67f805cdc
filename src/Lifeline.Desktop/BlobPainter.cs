using System.Numerics;
using Lifeline.Runtime;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Lifeline.Desktop;

/// <summary>
/// Blob shadows as one batch of flat quads with a soft round picture: laid on the ground after the opaque scenery,
/// depth-tested but writing no depth, so they darken the road and never cover the car above them.
/// </summary>
internal sealed class BlobPainter : IDisposable
{
    Texture2D texture;
    bool loaded;

    public void Load()
    {
        const int size = 64;
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A rounded square (a superellipse): a car's footprint more than a person's, who is small anyway.
                float dx = MathF.Abs((x + 0.5f) / size * 2 - 1), dz = MathF.Abs((y + 0.5f) / size * 2 - 1);
                float d = MathF.Pow(MathF.Pow(dx, 3) + MathF.Pow(dz, 3), 1 / 3f);
                // Solid over the middle seven tenths (the footprint), then a soft rim.
                float a = Math.Clamp((1 - d) / 0.3f, 0, 1);
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        texture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        loaded = true;
    }

    public void Draw(List<BlobShadow> blobs)
    {
        if (!loaded) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            var c = b.Centre;
            var f = b.Heading;
            var along = new Vector3(f.X, 0, f.Y) * (b.Size.Y * 0.5f);
            var across = new Vector3(f.Y, 0, -f.X) * (b.Size.X * 0.5f);
            Rlgl.Color4ub(6, 8, 14, (byte)(Math.Clamp(b.Opacity, 0, 1) * 255));
            Corner(c - across - along, 0, 0);
            Corner(c + across - along, 1, 0);
            Corner(c + across + along, 1, 1);
            Corner(c - across + along, 0, 1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    public void Dispose()
    {
        if (!loaded) return;
        loaded = false;
        Raylib.UnloadTexture(texture);
    }
}
