/*
 * Builds fixed demonstration scenes from code and saves each as a PNG, so that a change in drawing
 * shows up as a change in a picture. Run reads the arguments, starts the engine, registers Build
 * once per page name, then loads, steps and captures the pages in order. Zoom is a separate path
 * that needs no engine and only enlarges part of an existing PNG. The page builders share small
 * helpers that place things from the top-left corner, and each sets the global
 * UIDefaults.InlineSprites, so the list in force belongs to the page built last.
 */
using System.Globalization;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Input;
using Empire.Engine.Platform;
using Empire.Engine.Platform.Headless;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Engine.World;
using Color = Empire.Engine.Rendering.Color;

namespace Empire.Engine.Benchmarks;

/// <summary>
/// A picture book of what the engine draws, for looking at both renderers side by side: rich
/// text, accents, wrapping and alignment, images (rounded, nine-slice, filled), canvas-group
/// alpha, button looks, input fields, a clipped scroll view, a recycling list; and a world page
/// with sorted sprites, sorting groups, a world-space canvas over a sprite and particles.
///
///   xvfb-run -a -s "-screen 0 1400x2600x24" dotnet run --project benchmarks/Engine.Benchmarks -- --gallery out/gallery.png
///   dotnet run --project benchmarks/Engine.Benchmarks -- --gallery out/gallery.png --headless
///
/// Writes, per page (ui, world, toolkit: the themed widgets, dialog: a themed dialogue), "NAME.PAGE.png" from the backend (the window's framebuffer, or
/// the software renderer when headless) and, with a window, "NAME.PAGE.software.png": the same
/// frame's draw list drawn by the software renderer.
/// </summary>
public static partial class Gallery
{
    /// <summary>
    /// Each name serves three times: as the scene name, as the key Build chooses by, and as the
    /// middle part of the output file name. The array order is the order in which pages are loaded
    /// and written. A name added here without a branch in Build gets the user-interface page.
    /// </summary>
    public static readonly string[] Pages = { "ui", "world", "toolkit", "dialog" };

    /// <summary>
    /// Returns 0 when the loop ends, 64 when no output path was given, 1 when a screenshot could
    /// not be saved, or the engine's own code when it does not start.
    /// </summary>
    public static int Run(string[] args)
    {
        // "--zoom" wins over the other options wherever it stands: what follows it becomes Zoom's
        // arguments, and what precedes it is ignored.
        var zoom = Array.IndexOf(args, "--zoom");
        if (zoom >= 0) return Zoom(args.Skip(zoom + 1).ToArray());
        string? output = null;
        var headless = false;
        var width = 540;
        var height = 1170;
        for (var i = 0; i < args.Length; i++)
        {
            // The guards make an option that lacks its value match no case, so a trailing
            // "--gallery" leaves output null and ends in the usage error below. Unknown arguments
            // are skipped the same way. "++i" consumes the value so that it is not read as an
            // option itself.
            switch (args[i])
            {
                case "--gallery" when i + 1 < args.Length: output = args[++i]; break;
                case "--headless": headless = true; break;
                case "--size" when i + 1 < args.Length:
                {
                    // Expects WIDTHxHEIGHT with a lower-case x, such as 540x1170; anything that is
                    // not two whole numbers throws here, before the engine is started.
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                }
            }
        }
        if (output == null)
        {
            Console.Error.WriteLine("--gallery needs the path of the PNG to write.");
            return 64;
        }
        var options = new EngineOptions
        {
            Headless = headless,
            UseDeviceStorage = false,
            LogToFile = false,
            WindowWidth = width,
            WindowHeight = height,
            WindowTitle = "Empire gallery",
        };
        var app = EngineApp.TryStart(options, out var failure, out var code);
        if (app == null)
        {
            Console.Error.WriteLine(failure);
            return code;
        }
        using (app)
        {
            app.Textures.KeepPixelsAfterUpload = true; // the software copy of each page samples them too
            // The foreach variable is a new one on each pass, so each registered builder keeps its
            // own page name.
            foreach (var page in Pages)
                app.RegisterScene(page, scene => Build(page, scene));
            // The path is made absolute first because a bare "gallery.png" has an empty directory
            // part, which could not be created. The stem then drops the extension:
            // "out/gallery.png" leads to "gallery.ui.png", "gallery.world.png" and so on in that
            // folder.
            var dir = Path.GetDirectoryName(Path.GetFullPath(output))!;
            Directory.CreateDirectory(dir);
            var stem = Path.Combine(dir, Path.GetFileNameWithoutExtension(output));
            foreach (var page in Pages)
            {
                app.LoadScene(page);
                // The page must be stepped between loading and capture: the screenshot and the
                // software copy both show what the last step left in the renderer, and
                // GalleryDriver needs running frames to press its button and focus its field.
                app.Step(40);
                // A quit request ends the loop before this page is saved; files already written
                // stay, and the method still returns 0.
                if (app.Host.QuitRequested) break;
                var path = $"{stem}.{page}.png";
                if (!app.SaveScreenshot(path)) return 1;
                Console.WriteLine(path);
                if (!app.Backend.IsHeadless)
                {
                    var size = app.ScreenSize;
                    // Reuses the draw list of the frame just saved, without stepping again, so
                    // both pictures describe the same moment and differ only through the renderer.
                    var software = new SoftwareRenderer(app.Textures, app.Fonts).Render(app.Renderer.List, (int)size.X, (int)size.Y);
                    var swPath = $"{stem}.{page}.software.png";
                    software.SavePng(swPath);
                    Console.WriteLine(swPath);
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// "--zoom IN X Y W H FACTOR OUT": cuts a rectangle out of a PNG and enlarges it without
    /// smoothing, to look at single pixels (glyph edges, seams, clip borders).
    /// </summary>
    private static int Zoom(string[] a)
    {
        // The seven values are counted after "--zoom" itself, and the output path comes last, at
        // index 6.
        if (a.Length < 7)
        {
            Console.Error.WriteLine("--zoom IN.png X Y W H FACTOR OUT.png");
            return 64;
        }
        var (width, height, rgba) = Art.Png.Read(a[0]);
        int x = int.Parse(a[1], CultureInfo.InvariantCulture), y = int.Parse(a[2], CultureInfo.InvariantCulture);
        int w = int.Parse(a[3], CultureInfo.InvariantCulture), h = int.Parse(a[4], CultureInfo.InvariantCulture);
        var k = int.Parse(a[5], CultureInfo.InvariantCulture);
        // Four bytes per pixel, and the factor applies to both sides: a 10 × 5 cut at factor 8
        // gives 80 × 40 pixels, or 12,800 bytes.
        var outPixels = new byte[w * k * h * k * 4];
        for (var oy = 0; oy < h * k; oy++)
        for (var ox = 0; ox < w * k; ox++)
        {
            // Integer division maps each run of k output pixels to one source pixel: with k = 8,
            // ox 0 to 7 read column x and 8 to 15 read column x + 1. The clamp repeats the border
            // pixels where the rectangle reaches outside the picture, instead of reading out of
            // range.
            var sx = Math.Clamp(x + ox / k, 0, width - 1);
            var sy = Math.Clamp(y + oy / k, 0, height - 1);
            Array.Copy(rgba, (sy * width + sx) * 4, outPixels, (oy * w * k + ox) * 4, 4);
        }
        Art.Png.Write(a[6], w * k, h * k, outPixels);
        return 0;
    }

    /// <summary>
    /// Fills the scene for one page name. "ui" has no test of its own: it is the fallback, so an
    /// unknown name also builds that page.
    /// </summary>
    public static void Build(string page, Scene scene)
    {
        if (page == "world") BuildWorld(scene);
        else if (page == "toolkit") BuildToolkit(scene);
        else if (page == "dialog") BuildDialog(scene);
        else BuildUI(scene);
    }

    // ---- the user-interface page ----------------------------------------------------------

    private static readonly Color Panel = Color.FromBytes(32, 36, 48);
    /// <summary>
    /// The colour Text gives its labels; callers that want another one set it on the returned
    /// label.
    /// </summary>
    private static readonly Color Ink = Color.FromBytes(235, 236, 240);
    private static readonly Color Muted = Color.FromBytes(140, 146, 162);
    private static readonly Color Accent = Color.FromBytes(232, 180, 60);
    /// <summary>
    /// The same colour as the #90E0F9 written in the rich-text tags, so change both together.
    /// </summary>
    private static readonly Color Sky = Color.FromBytes(0x90, 0xE0, 0xF9);

    private static void BuildUI(Scene scene)
    {
        // Array order matters: <sprite=0> in a label is the coin and <sprite=1> the star. Set
        // yields its pictures lazily and First stops at "star0", the second one, so only two of
        // the fifteen are drawn.
        UIDefaults.InlineSprites = new[] { BenchPictures.Disc(64).ToSprite("gallery-coin"), BenchPictures.Set(64).First(p => p.name == "star0").picture.ToSprite("gallery-weed") };
        var canvas = UIBuilder.CreateCanvas("GalleryCanvas");
        var root = canvas.GameObject;
        var bg = UIBuilder.CreateImage(root, "Background", Vector2.Zero, Color.FromBytes(16, 18, 24));
        bg.RectTransform.Stretch();

        // column of sections from the top; y is the top edge of a section in canvas units from the top
        var y = 40f;
        // Heading moves y itself, while the content below it is followed by a manual step that has
        // to exceed its height. Here y goes from 40 to 102, the text takes 130, and adding 140
        // leaves a gap of 10. Changing a height without its step makes sections overlap.
        Heading(root, "Rich text", ref y);
        var rich = Text(root, "Rich", "<b>Bold</b> and plain, <color=white>white</color>, <color=#90E0F9>sky blue</color>, coin <sprite=0> and leaf <sprite=1> inline: <b><color=#90E0F9>1,250</color></b> <sprite=0>",
            40, y, 1162, 130, 46, TextAnchor.UpperLeft);
        rich.Color = Muted;
        y += 140;
        Text(root, "Accents", "España «Ñandú» café Straße Łódź — Ærøskøbing, Şişli, Čapek, 25 € … Ωμέγα Жук", 40, y, 1162, 130, 46, TextAnchor.UpperLeft);
        y += 150;

        Heading(root, "Wrapping and alignment", ref y);
        const string words = "The quick brown fox jumps over the lazy dog near the harbour.";
        var anchors = new[] { TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight };
        // Three columns with a pitch of 395 and a width of 372 start at 40, 435 and 830, so the
        // last ends at 1202, the same right edge as the full-width rows (40 + 1162). The button
        // and canvas-group rows use the same grid.
        for (var i = 0; i < 3; i++)
        {
            var box = Box(root, $"AlignBox{i}", 40 + i * 395, y, 372, 250, Panel, 18);
            var label = UIBuilder.CreateLabel(box.GameObject, "Label", words, Vector2.Zero, 38, anchors[i]);
            label.RectTransform.Stretch(14, 14, 14, 14);
            label.Color = Ink;
            Text(root, $"AlignName{i}", anchors[i].ToString(), 40 + i * 395, y + 256, 372, 44, 30, TextAnchor.UpperCenter).Color = Muted;
        }
        y += 320;

        Heading(root, "Images: rounded, sprite, nine-slice", ref y);
        var radii = new[] { 0f, 16f, 40f, 75f };
        // The last radius, 75, is half the side of 150 and turns the square into a circle. Green
        // rises by 30 per box up to 220, so the cast to byte does not overflow.
        for (var i = 0; i < radii.Length; i++)
            Box(root, $"Rounded{i}", 40 + i * 170, y, 150, 150, Color.FromBytes(70, (byte)(130 + i * 30), 200), radii[i]);
        var coin = Box(root, "SpriteImage", 720, y, 150, 150, Color.White);
        coin.Sprite = BenchPictures.Disc(128).ToSprite("gallery-coin-big");
        // One sprite serves both sliced boxes here and the radial fill further down, so its
        // corners can be compared at widths of 120, 162 and 402.
        var frame = NineSliceSprite();
        var small = Box(root, "NineSliceSmall", 900, y, 120, 150, Color.White);
        small.Sprite = frame; small.Type = ImageType.Sliced;
        var wide = Box(root, "NineSliceWide", 1040, y, 162, 150, Color.White);
        wide.Sprite = frame; wide.Type = ImageType.Sliced;
        y += 170;
        // white pictures with transparent surroundings on a light panel: their edges must not darken
        Box(root, "LightPanel", 40, y, 1162, 110, Color.FromBytes(235, 236, 240), 18);
        // One 40-pixel picture is shown at 26, 52 and 90 units, so it is scaled by different
        // amounts. The first three discs are white and the last three repeat the sizes in the
        // accent colour.
        var disc = new RgbaImage(40, 40).FillCircle(20, 20, 17, Color.White).ToSprite("gallery-disc");
        var sizes = new[] { 26f, 52f, 90f };
        for (var i = 0; i < 6; i++)
        {
            var d = sizes[i % 3];
            // Half of (90 - d) centres each disc in a cell of 90: a 26-unit disc is shifted by 32,
            // the 90-unit one by 0.
            var im = Box(root, $"Disc{i}", 80 + i * 180 + (90 - d) / 2, y + 10 + (90 - d) / 2, d, d, i < 3 ? Color.White : Accent);
            im.Sprite = disc;
        }
        y += 130;

        Heading(root, "Fills: horizontal, vertical, radial", ref y);
        var amounts = new[] { 0.25f, 0.6f, 1f };
        for (var i = 0; i < amounts.Length; i++)
        {
            // The full-length track is made before its fill in the same rectangle, so the
            // uncovered part stays visible. Three rows of 40 at a pitch of 56 take 152 units,
            // which is the height of the vertical bar beside them.
            Box(root, $"FillTrack{i}", 40, y + i * 56, 520, 40, Panel, 20);
            var fill = Box(root, $"HFill{i}", 40, y + i * 56, 520, 40, Accent, 20);
            fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = amounts[i];
            // Only the middle bar uses origin 1, so the row shows both fill origins.
            fill.FillOrigin = i == 1 ? 1 : 0;
        }
        var vtrack = Box(root, "VTrack", 590, y, 60, 152, Panel);
        var vfill = Box(root, "VFill", 590, y, 60, 152, Sky);
        vfill.Type = ImageType.Filled; vfill.FillMethod = FillMethod.Vertical; vfill.FillAmount = 0.4f;
        // Each entry holds amount, origin and clockwise flag, in the order of the tuple assignment
        // at the end of the loop. The second and third share the amount 0.6, so they differ by
        // origin and direction alone.
        var radial = new[] { (0.25f, 2, true), (0.6f, 2, true), (0.6f, 0, false), (0.9f, 1, true) };
        for (var i = 0; i < radial.Length; i++)
        {
            Box(root, $"RadialTrack{i}", 680 + i * 132, y + 20, 112, 112, Panel, 56);
            var r = Box(root, $"Radial{i}", 680 + i * 132, y + 20, 112, 112, i % 2 == 0 ? Accent : Sky);
            r.Type = ImageType.Filled; r.FillMethod = FillMethod.Radial360;
            (r.FillAmount, r.FillOrigin, r.FillClockwise) = radial[i];
        }
        y += 170;
        // the same fills of a picture: the picture is cut, not replaced by a plain shape
        var coinSprite = BenchPictures.Disc(128).ToSprite("gallery-coin-fill");
        // Each entry holds method, amount and rotation. The second and third differ only in the
        // rotation of 25, which shows whether the cut turns together with the picture.
        var pictureFills = new[] { (FillMethod.Radial360, 0.3f, 0f), (FillMethod.Radial360, 0.7f, 0f), (FillMethod.Radial360, 0.7f, 25f), (FillMethod.Vertical, 0.5f, 0f), (FillMethod.Horizontal, 0.5f, 0f) };
        for (var i = 0; i < pictureFills.Length; i++)
        {
            var (method, amount, rotation) = pictureFills[i];
            Box(root, $"PictureFillBack{i}", 40 + i * 150, y, 120, 120, Panel, 60);
            var pf = Box(root, $"PictureFill{i}", 40 + i * 150, y, 120, 120, Color.White);
            pf.Sprite = coinSprite;
            pf.Type = ImageType.Filled; pf.FillMethod = method; pf.FillAmount = amount; pf.FillOrigin = method == FillMethod.Radial360 ? 2 : 0;
            pf.Transform.LocalRotation = rotation;
        }
        var wideFill = Box(root, "PictureFillWide", 800, y, 402, 120, Color.White);
        wideFill.Sprite = frame; wideFill.Type = ImageType.Filled; wideFill.FillMethod = FillMethod.Radial360; wideFill.FillAmount = 0.62f; wideFill.FillOrigin = 2;
        y += 150;

        Heading(root, "Canvas group alpha", ref y);
        for (var i = 0; i < 3; i++)
        {
            var card = Box(root, $"GroupCard{i}", 40 + i * 395, y, 372, 110, Color.FromBytes(60, 110, 190), 20);
            // The group sits on the card, and the label with its inline coin is a child, so one
            // alpha value should fade box, text and picture alike. The label prints the value it
            // is shown with.
            var group = card.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = new[] { 1f, 0.6f, 0.25f }[i];
            var l = UIBuilder.CreateLabel(card.GameObject, "Label", $"alpha {group.Alpha:0.##} <sprite=0>", Vector2.Zero, 40);
            l.RectTransform.Stretch();
        }
        y += 140;

        Heading(root, "Buttons: normal, pressed, disabled", ref y);
        var looks = new[] { "Normal", "Pressed", "Disabled" };
        // Set in the second pass of the loop, which always runs; that is why the null-forgiving
        // mark at the Setup call holds.
        Button? pressed = null;
        for (var i = 0; i < 3; i++)
        {
            var b = UIBuilder.CreateButton(root, $"Button{looks[i]}", looks[i], new Vector2(372, 110), Color.FromBytes(46, 160, 90), 24, 44);
            Place(b.RectTransform, 40 + i * 395, y, 372, 110);
            if (i == 1) pressed = b;
            if (i == 2) b.Interactable = false;
        }
        y += 140;

        Heading(root, "Input fields: placeholder, text and caret", ref y);
        var empty = UIBuilder.CreateInputField(root, "FieldEmpty", new Vector2(570, 100), "E-mail address", 40);
        Place(empty.RectTransform, 40, y, 570, 100);
        var filled = UIBuilder.CreateInputField(root, "FieldFilled", new Vector2(570, 100), "Name", 40);
        Place(filled.RectTransform, 632, y, 570, 100);
        filled.Text = "Don Corleone";
        filled.CaretBlinkRate = 1000f; // keep the caret on for the picture
        y += 130;

        Heading(root, "Scroll view (clipped) and recycling list", ref y);
        var scroll = UIBuilder.CreateScrollView(root, "Scroll", new Vector2(570, 470), background: Panel);
        Place(scroll.RectTransform, 40, y, 570, 470);
        // Twenty rows at a pitch of 90 need 1800 units, far more than the 470 visible, so there is
        // something to clip. The row count and pitch recur in the loop and in the scroll offset
        // below.
        scroll.Content!.SizeDelta = new Vector2(0, 20 * 90);
        for (var i = 0; i < 20; i++)
        {
            var row = UIBuilder.CreateImage(scroll.Content.GameObject, $"Row{i}", new Vector2(-20, 80), i % 2 == 0 ? Color.FromBytes(60, 70, 95) : Color.FromBytes(80, 60, 95), 14);
            var rt = row.RectTransform;
            // Anchors spanning the top edge make the row as wide as the content, and the size of
            // -20 takes 10 off each side. With a pitch of 90 and a height of 80, the last row ends
            // at 10 + 19 × 90 + 80 = 1800, exactly the content height.
            rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -10 - i * 90);
            UIBuilder.CreateLabel(row.GameObject, "Label", $"Row {i + 1} «clipped»", new Vector2(500, 80), 38).Color = Ink;
        }
        // The offset of 315 falls inside the fourth row (280 to 360), and the lower edge at 315 +
        // 470 = 785 falls inside the ninth (730 to 810).
        scroll.Content.AnchoredPosition = new Vector2(0, 3.5f * 90); // rows cut by the top and bottom edges

        var rows = new GalleryRows(100_000);
        var list = UIBuilder.CreateRecyclingList(root, "Ranking", new Vector2(570, 470), rows);
        Place(list.RectTransform, 632, y, 570, 470);
        list.GetComponent<Image>()!.Color = Panel;
        list.Spacing = 8;
        list.ReloadData();
        // Comes after ReloadData and the spacing, since it positions rows the list has to know
        // already. Index 49,999 is the row GalleryRows highlights as "You"; the number is repeated
        // there and must be changed in both places.
        list.JumpToDataIndex(49_999, listOffset: 0.5f, cellOffset: 0.5f);
        y += 500;

        var footer = Text(root, "Footer", "Empire engine gallery · <color=#90E0F9>ui</color> page", 40, y, 1162, 60, 34, TextAnchor.MiddleCenter);
        footer.Color = Muted;

        // Added last because the driver needs both the button and the field to exist.
        root.AddComponent<GalleryDriver>().Setup(pressed!, filled);
    }

    /// <summary>Holds the pointer on the pressed button and keeps the filled field focused.</summary>
    private sealed class GalleryDriver : Component
    {
        /// <summary>
        /// Null before Setup and again after OnDestroy; Press then returns at once, so a callback
        /// still held by the host does nothing for a page that is gone.
        /// </summary>
        private Button? _button;
        private InputField? _field;

        /// <summary>
        /// Must be called while a GameHost is current, because it registers Press with that host.
        /// Press runs as a system of the input phase, whereas the focus check runs in the
        /// component's own Update.
        /// </summary>
        public void Setup(Button button, InputField field)
        {
            _button = button;
            _field = field;
            GameHost.Current!.AddSystem(FramePhase.Input, Press, order: -500);
        }

        private void Press()
        {
            // The centre is computed anew on each call, so the pointer follows the button if
            // layout moves it. When no centre can be found, the input state is left untouched.
            if (_button == null || _button.IsDestroyed || !_button.TryGetScreenCenter(out var centre)) return;
            var input = InputState.Current;
            // Has to be read before PointerDown is set below: only a pointer that was up counts as
            // newly pressed, while one already down is a continued hold. In the other order the
            // press would never be reported.
            if (!input.PointerDown) input.PointerPressedThisFrame = true;
            input.PointerPosition = centre;
            input.PointerDown = true;
            // Leaves the scripted pointer as the only contact.
            input.Touches.Clear();
        }

        protected override void Update()
        {
            // Activates the field only when focus is missing, so lost focus returns on the next
            // update without activating it again on every one.
            if (_field != null && !_field.IsFocused) _field.ActivateInputField();
        }

        protected override void OnDestroy() => _button = null;
    }

    /// <summary>
    /// Takes the middle of the component's rectangle in its own coordinates and carries it through
    /// the canvas's local-to-screen matrix. It returns false, with a zero centre, when there is no
    /// canvas or no matrix, so callers must test the result before using the point.
    /// </summary>
    private static bool TryGetScreenCenter(this Component c, out Vector2 centre)
    {
        centre = default;
        var canvas = Canvas.Of(c.Transform);
        if (canvas == null || !canvas.TryGetLocalToScreen(c.Transform, out var m)) return false;
        centre = Vector2.Transform(c.RectTransform.LocalRect.Center, m);
        return true;
    }

    private sealed class RowCell : RecyclingCellView
    {
        /// <summary>
        /// Assigned in GalleryRows.Make right after the component is added; GetCellView relies on
        /// all three being set.
        /// </summary>
        public Label Rank = null!, Name = null!, Power = null!;
    }

    private sealed class GalleryRows : IRecyclingListDataSource
    {
        private readonly int _count;
        /// <summary>
        /// Make can be named in a field initializer only because it is static. The one template is
        /// passed to the list on every request for a cell.
        /// </summary>
        private readonly CellTemplate _template = new("row", Make);

        public GalleryRows(int count) => _count = count;

        /// <summary>
        /// Builds only the empty shape of a row; GetCellView supplies its contents. The columns
        /// span 10 to 140, 150 to 350 and 355 to 555, which fits the list's width of 570.
        /// </summary>
        private static RecyclingCellView Make(RectTransform parent)
        {
            var go = GameObject.CreateUI("RankRow", parent.GameObject);
            var bg = go.AddComponent<Image>();
            bg.Color = Color.FromBytes(52, 58, 76);
            bg.CornerRadius = 14;
            var cell = go.AddComponent<RowCell>();
            cell.Rank = Cell(go, "Rank", 10, 130, TextAnchor.MiddleLeft);
            cell.Name = Cell(go, "Name", 150, 200, TextAnchor.MiddleLeft);
            cell.Power = Cell(go, "Power", 355, 200, TextAnchor.MiddleRight);
            return cell;
        }

        /// <summary>
        /// Anchored to the row's left edge over its full height, so the same cell suits both row
        /// heights. A text wider than the column is cut with an ellipsis instead of wrapping.
        /// </summary>
        private static Label Cell(GameObject row, string name, float x, float w, TextAnchor a)
        {
            var l = UIBuilder.CreateLabel(row, name, "", new Vector2(w, 0), 30, a);
            var rt = l.RectTransform;
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1); rt.Pivot = new Vector2(0, 0.5f);
            rt.SizeDelta = new Vector2(w, 0);
            rt.AnchoredPosition = new Vector2(x, 0);
            l.WordWrap = false;
            // The full name is needed because inside Gallery the simple name Text means the helper
            // method, not the namespace.
            l.Overflow = Empire.Engine.Text.TextOverflow.Ellipsis;
            return l;
        }

        public int GetNumberOfCells(RecyclingListView list) => _count;
        /// <summary>
        /// Every fifth row, starting with index 0, is taller, so the list has to find positions
        /// with unequal sizes rather than by one multiplication.
        /// </summary>
        public float GetCellViewSize(RecyclingListView list, int dataIndex) => dataIndex % 5 == 0 ? 96 : 72;

        /// <summary>
        /// A cell may come back with the contents of another row, so every text and the background
        /// are written each time, the ordinary colour included; otherwise the highlight could stay
        /// on a reused cell. Index 49,999 shows rank 50,000 and power 50,001 × 37 = 1,850,037.
        /// </summary>
        public RecyclingCellView GetCellView(RecyclingListView list, int dataIndex, int cellIndex)
        {
            var cell = (RowCell)list.GetCellView(_template);
            cell.Rank.Text = (dataIndex + 1).ToString("N0", CultureInfo.InvariantCulture);
            cell.Name.Text = dataIndex == 49_999 ? "<color=#90E0F9><b>You</b></color>" : $"Player {dataIndex + 1} Łódź";
            cell.Power.Text = $"{(100_000 - dataIndex) * 37:N0} <sprite=0>";
            cell.GetComponent<Image>()!.Color = dataIndex == 49_999 ? Color.FromBytes(40, 90, 120) : Color.FromBytes(52, 58, 76);
            return cell;
        }
    }

    private static Sprite NineSliceSprite()
    {
        // a 48 × 48 frame: gold rim, dark inside, red corner marks that must stay square
        var img = new RgbaImage(48, 48);
        // Painted from back to front: the inner rectangle starts 5 pixels in and leaves that much
        // of the accent colour as the rim, and the marks come last.
        img.FillRoundedRect(0, 0, 48, 48, 14, Accent);
        img.FillRoundedRect(5, 5, 38, 38, 10, Color.FromBytes(40, 30, 20));
        img.FillCircle(8, 8, 3, Color.FromBytes(220, 60, 60));
        img.FillCircle(40, 8, 3, Color.FromBytes(220, 60, 60));
        img.FillCircle(8, 40, 3, Color.FromBytes(220, 60, 60));
        img.FillCircle(40, 40, 3, Color.FromBytes(220, 60, 60));
        // Borders of 16 leave a middle of 16 out of 48. Both corner curves (14, and 5 + 10 = 15)
        // and the marks (pixels 5 to 11 from each edge) lie inside the corner pieces, so
        // stretching the middle does not distort them.
        return img.ToSprite("gallery-nine-slice", border: new Vector4(16, 16, 16, 16));
    }

    /// <summary>
    /// Advances the caller's y by 62: 54 for the label and a gap of 8. Content placed right after
    /// the call can therefore use y as it stands.
    /// </summary>
    private static void Heading(GameObject root, string text, ref float y)
    {
        var l = Text(root, "Heading " + text, $"<b>{text}</b>", 40, y, 1162, 54, 36, TextAnchor.LowerLeft);
        l.Color = Accent;
        y += 62;
    }

    /// <summary>Places a rectangle by its top-left corner, in canvas units from the canvas's top-left.</summary>
    private static void Place(RectTransform rt, float x, float top, float w, float h)
    {
        // Anchor and pivot share the top-left corner, so the position is the offset between the
        // two. The vertical axis points up, hence the minus sign: a top of 102 becomes -102. This
        // replaces the size and anchoring the element was created with.
        rt.SetAnchors(new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -top);
    }

    private static Image Box(GameObject parent, string name, float x, float top, float w, float h, Color color, float radius = 0)
    {
        var image = UIBuilder.CreateImage(parent, name, new Vector2(w, h), color, radius);
        Place(image.RectTransform, x, top, w, h);
        return image;
    }

    private static Label Text(GameObject parent, string name, string text, float x, float top, float w, float h, float size, TextAnchor alignment)
    {
        var label = UIBuilder.CreateLabel(parent, name, text, new Vector2(w, h), size, alignment);
        Place(label.RectTransform, x, top, w, h);
        label.Color = Ink;
        return label;
    }

    // ---- the world page -------------------------------------------------------------------

    private static void BuildWorld(Scene scene)
    {
        // Replaces the list the user-interface page installed; after this only <sprite=0> has a
        // picture.
        UIDefaults.InlineSprites = new[] { BenchPictures.Disc(64).ToSprite("gallery-coin") };
        var cameraObject = new GameObject("Main Camera") { Tag = Camera2D.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = 10;
        camera.Background = Color.FromBytes(40, 70, 50);

        // ground tiles: a checker of plain rectangles behind everything
        var ground = new GameObject("Ground");
        // Lays 13 × 23 tiles centred on the origin. The pitch of 1.5 against a tile of 1.46 leaves
        // a thin line of background between them.
        for (var gx = -6; gx <= 6; gx++)
        for (var gy = -11; gy <= 11; gy++)
        {
            var tile = new GameObject($"Tile {gx},{gy}", ground);
            tile.Transform.LocalPosition = new Vector3(gx * 1.5f, gy * 1.5f, 0);
            var sr = tile.AddComponent<SpriteRenderer>();
            sr.Size = new Vector2(1.46f, 1.46f);
            // Comparing with 0 keeps the checker regular across negative coordinates, where an odd
            // sum leaves -1 and not 1.
            sr.Color = (gx + gy) % 2 == 0 ? Color.FromBytes(56, 96, 62) : Color.FromBytes(62, 104, 68);
            // Lower than any other order used on this page, so the ground stays behind.
            sr.SortingOrder = -100;
        }

        var house = HouseSprite();
        // two overlapping buildings in sorting groups: the whole front group draws above the back one,
        // although its parts have lower orders than the back group's roof
        var back = Building("Back group", new Vector2(-1.2f, 2.2f), house, groupOrder: 0, bodyOrder: 5, roofOrder: 9, Color.FromBytes(255, 200, 200));
        // Kept in a variable because the overlay canvas follows this building.
        var front = Building("Front group", new Vector2(0.6f, 0.8f), house, groupOrder: 1, bodyOrder: 0, roofOrder: 1, Color.White);

        // sprites without groups sorted by order: 3 drawn over 2 over 1 whatever the creation order
        for (var i = 3; i >= 1; i--)
        {
            // Created from 3 down to 1, so drawing by creation order would give the reverse
            // stacking. The squares are 2 units wide and only 0.9 and 0.6 apart, so they overlap
            // and the order can be seen.
            var o = new GameObject($"Order {i}");
            o.Transform.Position = new Vector3(-5 + i * 0.9f, -5 + i * 0.6f, 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Size = new Vector2(2, 2);
            sr.CornerRadius = 0.3f;
            sr.Color = new[] { Color.FromBytes(220, 80, 80), Color.FromBytes(80, 200, 90), Color.FromBytes(80, 120, 230) }[i - 1];
            sr.SortingOrder = i;
        }
        var rotated = new GameObject("Rotated coin");
        rotated.Transform.Position = new Vector3(4, -5, 0);
        rotated.Transform.LocalRotation = 30;
        var coin = rotated.AddComponent<SpriteRenderer>();
        coin.Sprite = BenchPictures.Disc(128).ToSprite("gallery-world-coin", pixelsPerUnit: 48);
        coin.SortingOrder = 5;

        // a world-space canvas over the front building, following it
        var overlay = UIBuilder.CreateWorldCanvas("Front overlay", null, new Vector2(300, 120), 0.01f);
        overlay.FollowTarget = front.Transform;
        // The canvas covers 3 × 1.2 world units (300 × 120 at 0.01). The roof's top lies 1.7 +
        // 0.35 = 2.05 above the building's origin, so an offset of 2.6 holds the plate at roof
        // level and above.
        overlay.FollowOffset = new Vector3(0, 2.6f, 0);
        var plate = UIBuilder.CreateImage(overlay.GameObject, "Plate", Vector2.Zero, Color.Black.WithAlpha(0.6f), 30);
        plate.RectTransform.Stretch();
        var name = UIBuilder.CreateLabel(overlay.GameObject, "Name", "<b>Villa</b> Lv 3", Vector2.Zero, 40, TextAnchor.UpperCenter);
        name.RectTransform.Stretch(10, 40, 10, 8);
        var bar = UIBuilder.CreateImage(overlay.GameObject, "Bar", new Vector2(260, 22), Accent, 11);
        bar.RectTransform.AnchoredPosition = new Vector2(0, -30);
        bar.Type = ImageType.Filled; bar.FillAmount = 0.65f;

        // particles: a seeded fountain of coins' sparkle
        var sparkle = new GameObject("Sparkle");
        sparkle.Transform.Position = new Vector3(3.5f, 4.5f, 0);
        var emitter = sparkle.AddComponent<ParticleEmitter>();
        // A fixed seed makes the random values repeat from run to run, so pictures can be
        // compared.
        emitter.SetSeed(7);
        emitter.Burst = 40;
        emitter.RateOverTime = 30;
        emitter.MinLifetime = 0.8f; emitter.MaxLifetime = 1.6f;
        emitter.MinSpeed = 3; emitter.MaxSpeed = 6;
        emitter.Spread = 70;
        emitter.Gravity = new Vector2(0, -6);
        emitter.StartSize = 0.45f; emitter.EndSize = 0.1f;
        emitter.StartColor = Color.FromBytes(255, 220, 110);
        // Ending at alpha 0 lets a particle fade out instead of vanishing at full strength.
        emitter.EndColor = Color.FromBytes(255, 120, 40).WithAlpha(0);
        emitter.Shape = ParticleShape.Circle;
        emitter.SortingOrder = 50;

        var canvas = UIBuilder.CreateCanvas("WorldPageCanvas", sortOrder: 10);
        var title = UIBuilder.CreateLabel(canvas.GameObject, "Title", "<b>World</b> · sorting groups · world canvas · particles", new Vector2(1162, 80), 40);
        var rt = title.RectTransform;
        rt.SetAnchors(new Vector2(0.5f, 1)); rt.Pivot = new Vector2(0.5f, 1); rt.AnchoredPosition = new Vector2(0, -30);
        var strip = UIBuilder.CreateImage(canvas.GameObject, "Strip", new Vector2(0, 140), Color.Black.WithAlpha(0.45f));
        strip.RectTransform.AnchorMin = new Vector2(0, 1); strip.RectTransform.AnchorMax = Vector2.One;
        strip.RectTransform.Pivot = new Vector2(0.5f, 1); strip.RectTransform.SizeDelta = new Vector2(0, 140);
        // The strip is created after the title and would be drawn over it; moving it to the first
        // place among its siblings puts it behind. It is 140 high and the title takes 30 to 110
        // from the top, so the text lies wholly on it.
        strip.Transform.SetAsFirstSibling();
    }

    /// <summary>
    /// Returns the root that carries the SortingGroup; body and roof are children, so moving the
    /// root moves both. The two part orders rank only within this group, and groupOrder ranks the
    /// building against the rest.
    /// </summary>
    private static GameObject Building(string name, Vector2 at, Sprite house, int groupOrder, int bodyOrder, int roofOrder, Color tint)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<SortingGroup>().SortingOrder = groupOrder;
        var body = new GameObject("Body", go).AddComponent<SpriteRenderer>();
        body.Sprite = house;
        body.Color = tint;
        body.SortingOrder = bodyOrder;
        var roof = new GameObject("Roof", go);
        roof.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var r = roof.AddComponent<SpriteRenderer>();
        r.Size = new Vector2(3.6f, 0.7f);
        r.CornerRadius = 0.2f;
        r.Color = Color.FromBytes(150, 50, 40);
        r.SortingOrder = roofOrder;
        return go;
    }

    /// <summary>
    /// At 50 pixels per unit the picture is 3.2 units wide and its wall 2.88, so the 3.6-unit roof
    /// overhangs. The lower windows end at row 116, where the door begins, and the door ends at 152
    /// with the wall; moving one means checking the others.
    /// </summary>
    private static Sprite HouseSprite()
    {
        var img = new RgbaImage(160, 160);
        img.FillRoundedRect(8, 20, 144, 132, 12, Color.FromBytes(225, 205, 170));
        for (var wx = 0; wx < 3; wx++)
        for (var wy = 0; wy < 2; wy++)
            img.FillRoundedRect(24 + wx * 44, 36 + wy * 50, 26, 30, 4, Color.FromBytes(80, 130, 190));
        img.FillRect(66, 116, 28, 36, Color.FromBytes(110, 70, 40));
        return img.ToSprite("gallery-house", pixelsPerUnit: 50);
    }
}
