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
}
