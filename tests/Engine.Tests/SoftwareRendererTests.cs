using System.Drawing;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Platform.Headless;
using Empire.Engine.Rendering;
using Color = Empire.Engine.Rendering.Color;

namespace Empire.Engine.Tests;

public sealed class SoftwareRendererTests
{
    private static (SoftwareRenderer renderer, int white) Renderer()
    {
        var store = new TextureStore();
        var white = store.Add("white", 4, 4, Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray());
        return (new SoftwareRenderer(store, FontLibrary.CreateFallback()), white);
    }

    [Theory]
    [InlineData(10.4f)]
    [InlineData(10.5f)]
    [InlineData(7.25f)]
    public void Textured_quads_that_share_an_edge_meet_without_a_seam(float edge)
    {
        var (renderer, white) = Renderer();
        var list = new DrawList { Background = Color.Black };
        ref var left = ref list.Add(DrawKind.Texture);
        left.Texture = white;
        left.Dest = new RectangleF(0, 0, edge, 10);
        ref var right = ref list.Add(DrawKind.Texture);
        right.Texture = white;
        right.Dest = new RectangleF(edge, 0, 20 - edge, 10);

        var image = renderer.Render(list, 20, 10);

        for (var x = 0; x < 20; x++)
            Assert.Equal(Color.White, image.GetPixel(x, 5));
    }

    [Fact]
    public void A_picture_drawn_much_smaller_averages_its_texels_instead_of_picking_some()
    {
        // a checkerboard of single texels drawn at one seventh of its size must come out an even grey
        var store = new TextureStore();
        var pixels = new byte[70 * 70 * 4];
        for (var y = 0; y < 70; y++)
        for (var x = 0; x < 70; x++)
        {
            var v = (byte)((x + y) % 2 == 0 ? 255 : 0);
            var i = (y * 70 + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
            pixels[i + 3] = 255;
        }
        var renderer = new SoftwareRenderer(store, FontLibrary.CreateFallback());
        var list = new DrawList { Background = Color.Black };
        ref var quad = ref list.Add(DrawKind.Texture);
        quad.Texture = store.Add("checker", 70, 70, pixels);
        quad.Dest = new RectangleF(0, 0, 10, 10);

        var image = renderer.Render(list, 10, 10);

        for (var y = 0; y < 10; y++)
        for (var x = 0; x < 10; x++)
            Assert.InRange(image.GetPixel(x, y).R, 0.35f, 0.65f);
    }
}
