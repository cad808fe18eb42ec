/*
 * Checks the pixels that the software renderer produces from a draw list, using textures
 * registered in a TextureStore. Two tests write the list by hand, while the radial one lets a UI
 * rig lay out an image and then renders the list the rig collected. A command names its texture by
 * the number the store returned, so the renderer must be built on that same store. Backgrounds are
 * black, which makes gaps and unfilled parts visible.
 */
using System.Drawing;
using Empire.Engine.Core;
using Empire.Engine.Platform.Fonts;
using Empire.Engine.Platform.Headless;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Color = Empire.Engine.Rendering.Color;

namespace Empire.Engine.Tests;

public sealed class SoftwareRendererTests
{
    /// <summary>
    /// Returns the renderer with the number of a white 4 × 4 texture, whose 64 bytes are all 255.
    /// </summary>
    private static (SoftwareRenderer renderer, int white) Renderer()
    {
        var store = new TextureStore();
        var white = store.Add("white", 4, 4, Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray());
        return (new SoftwareRenderer(store, FontLibrary.CreateFallback()), white);
    }

    /// <summary>
    /// The edge falls inside a pixel column. At 10.4 it is left of the centre of column 10, at 10.5
    /// exactly on it, and at 7.25 left of the centre of column 7.
    /// </summary>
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
        // The width is reduced by the edge, so the right quad always ends at 20.
        right.Dest = new RectangleF(edge, 0, 20 - edge, 10);

        var image = renderer.Render(list, 20, 10);

        // A column covered by neither quad, or only partly by both, would let the black background
        // darken it.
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
            // Neighbouring texels alternate between white and black, so a renderer that picks
            // single texels gives pixels of 0 or 1.
            var v = (byte)((x + y) % 2 == 0 ? 255 : 0);
            var i = (y * 70 + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
            pixels[i + 3] = 255;
        }
        var renderer = new SoftwareRenderer(store, FontLibrary.CreateFallback());
        var list = new DrawList { Background = Color.Black };
        ref var quad = ref list.Add(DrawKind.Texture);
        // Added after the renderer was built, which works because the renderer looks textures up
        // in the store when it draws.
        quad.Texture = store.Add("checker", 70, 70, pixels);
        quad.Dest = new RectangleF(0, 0, 10, 10);

        var image = renderer.Render(list, 10, 10);

        // Each pixel covers 7 × 7 = 49 texels, 25 of one colour and 24 of the other, so the true
        // average is about 0.49 or 0.51. The wider range leaves room for the filter's own
        // weighting.
        for (var y = 0; y < 10; y++)
        for (var x = 0; x < 10; x++)
            Assert.InRange(image.GetPixel(x, y).R, 0.35f, 0.65f);
    }

    [Theory]
    [InlineData(2, true, 0.5f, "green yellow")]    // from twelve o'clock clockwise: the right half
    [InlineData(2, false, 0.5f, "red blue")]       // anticlockwise: the left half
    [InlineData(0, true, 0.25f, "blue")]           // from six o'clock clockwise: the lower-left quarter
    [InlineData(2, true, 0.75f, "green yellow blue")]
    public void A_radially_filled_picture_shows_its_own_texels_in_the_swept_part(int origin, bool clockwise, float amount, string visible)
    {
        using var rig = new UIRig();
        // quarters of the picture: red upper-left, green upper-right, blue lower-left, yellow lower-right
        var store = new TextureStore();
        var texels = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++)
        {
            // Texel rows count from the top, so y < 2 is the upper half.
            var c = (x < 2, y < 2) switch { (true, true) => Color.Red, (false, true) => Color.Green, (true, false) => Color.Blue, _ => Color.FromBytes(255, 255, 0) };
            var (r, g, b, a) = c.ToBytes();
            texels[(y * 4 + x) * 4] = r; texels[(y * 4 + x) * 4 + 1] = g; texels[(y * 4 + x) * 4 + 2] = b; texels[(y * 4 + x) * 4 + 3] = a;
        }
        var sprite = new Sprite("quarters", store.Add("quarters", 4, 4, texels), new RectangleF(0, 0, 4, 4));
        var dial = UIRig.Box(UIRig.Canvas().GameObject, "dial", 0, 0, 100, 100);
        dial.Sprite = sprite;
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = origin;
        dial.FillClockwise = clockwise;
        dial.FillAmount = amount;
        rig.Frame();
        rig.List.Background = Color.Black;
        // The partial fill must arrive as one polygon.
        Assert.Single(rig.Commands(DrawKind.Polygon));

        var image = new SoftwareRenderer(store, FontLibrary.CreateFallback()).Render(rig.List, 1242, 2688);

        // the quarters' middles in window pixels (the image fills the canvas's lower-left 100 × 100)
        var expected = new Dictionary<string, (int x, int y, Color c)>
        {
            // The canvas counts y from the bottom and the image from the top, so a middle 75 units
            // up is read at row 2688 - 75 = 2613.
            ["red"] = (25, 2688 - 75, Color.Red), ["green"] = (75, 2688 - 75, Color.Green),
            ["blue"] = (25, 2688 - 25, Color.Blue), ["yellow"] = (75, 2688 - 25, Color.FromBytes(255, 255, 0)),
        };
        // Quarters that are not named must be black, so a fill that sweeps too far fails as well
        // as one that stops short.
        foreach (var (name, (x, y, c)) in expected)
            Assert.Equal(visible.Split(' ').Contains(name) ? c : Color.Black, image.GetPixel(x, y));
    }
}
