using System.Collections;
using System.Numerics;
using Empire.Engine.Art;
using Empire.Engine.Core;
using Empire.Engine.Platform;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Engine.World;

namespace Empire.Engine.Benchmarks;

/// <summary>
/// The engine's stand-in for a busy city: 1,000 world sprites on a grid (one atlas of icons), a
/// world-space canvas over every sprite (background, bar and a timer label, following its
/// building), a screen canvas of about 300 nodes (resource bar with icons and counters, five menu
/// buttons, a panel of rows with rich text), looping tweens and countdown and watcher tasks. The
/// camera pans a little every frame (<see cref="EveryFrame"/>), so the overlays move.
/// </summary>
public sealed class CityScene
{
    /// <summary>World units per canvas unit of the overlays.</summary>
    public const float OverlayScale = 0.005f;

    private CityScene(int uiNodes, Action everyFrame)
    {
        UiNodes = uiNodes;
        EveryFrame = everyFrame;
    }

    public int UiNodes { get; }

    /// <summary>The scripted change of one frame (run it inside the frame, after input).</summary>
    public Action EveryFrame { get; }

    public static CityScene Build(EngineApp app, int sprites = 1000, int worldCanvases = 1000, int uiNodes = 300, int tweens = 50, int tasks = 200)
    {
        var icons = new SpriteAtlasBuilder();
        foreach (var (name, picture) in BenchPictures.Set(64)) icons.Add(name, picture, pixelsPerUnit: 64);
        var atlas = icons.Build("bench-icons");
        var spriteList = atlas.Values.ToArray();

        var cameraObject = new GameObject("Main Camera") { Tag = Camera2D.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = 12;
        camera.Background = Color.FromBytes(30, 40, 30);

        // the city: a grid of buildings, each a sprite; overlays are world-space canvases above them
        var city = new GameObject("City");
        var buildings = new List<GameObject>();
        var cols = (int)Math.Ceiling(Math.Sqrt(sprites));
        for (var i = 0; i < sprites; i++)
        {
            var b = new GameObject($"Building{i}", city);
            b.Transform.LocalPosition = new Vector3((i % cols - cols / 2f) * 1.6f, (i / cols - cols / 2f) * 1.6f, 0);
            var r = b.AddComponent<SpriteRenderer>();
            r.Sprite = spriteList[i % spriteList.Length];
            r.SortingOrder = -(i / cols);
            buildings.Add(b);
        }
        var labels = new List<Label>();
        for (var i = 0; i < worldCanvases; i++)
        {
            var b = buildings[i * buildings.Count / Math.Max(1, worldCanvases)];
            // 120 canvas units above the building; the offset is in the parent's (world) units
            var canvas = UIBuilder.CreateWorldCanvas("Overlay", b, new Vector2(240, 80), OverlayScale, new Vector2(0, 120 * OverlayScale));
            canvas.FollowTarget = b.Transform;
            var bg = UIBuilder.CreateImage(canvas.GameObject, "Bg", new Vector2(240, 80), Color.Black.WithAlpha(0.6f), cornerRadius: 20);
            var bar = UIBuilder.CreateImage(bg.GameObject, "Bar", new Vector2(200, 16), Color.FromBytes(90, 200, 90), cornerRadius: 8);
            bar.RectTransform.AnchoredPosition = new Vector2(0, -22);
            var label = UIBuilder.CreateLabel(bg.GameObject, "Timer", "00:00", new Vector2(220, 50), 36);
            label.RectTransform.AnchoredPosition = new Vector2(0, 10);
            labels.Add(label);
        }

        // the screen interface: a resource bar, a side list of panels and a bottom menu
        var ui = UIBuilder.CreateCanvas("Hud");
        var nodes = 1;
        var top = UIBuilder.CreateImage(ui.GameObject, "TopBar", new Vector2(1242, 160), Color.Black.WithAlpha(0.5f));
        top.RectTransform.SetAnchors(new Vector2(0.5f, 1));
        top.RectTransform.Pivot = new Vector2(0.5f, 1);
        nodes++;
        var counters = new List<Label>();
        for (var i = 0; i < 5; i++)
        {
            var icon = UIBuilder.CreateImage(top.GameObject, $"Icon{i}", new Vector2(80, 80), Color.White, sprite: spriteList[i]);
            icon.RectTransform.AnchoredPosition = new Vector2(-500 + i * 240, 0);
            var value = UIBuilder.CreateLabel(top.GameObject, $"Value{i}", "0", new Vector2(140, 60), 40, TextAnchor.MiddleLeft);
            value.RectTransform.AnchoredPosition = new Vector2(-380 + i * 240, 0);
            counters.Add(value);
            nodes += 2;
        }
        var menu = UIBuilder.CreateImage(ui.GameObject, "BottomMenu", new Vector2(1242, 220), Color.Black.WithAlpha(0.6f));
        menu.RectTransform.SetAnchors(new Vector2(0.5f, 0));
        menu.RectTransform.Pivot = new Vector2(0.5f, 0);
        nodes++;
        for (var i = 0; i < 5; i++)
        {
            UIBuilder.CreateButton(menu.GameObject, $"Tab{i}", $"Tab {i}", new Vector2(220, 170), Color.FromBytes(60, 60, 80), 24, 36)
                .RectTransform.AnchoredPosition = new Vector2(-496 + i * 248, 0);
            nodes += 3; // button, its image and label
        }
        var panel = UIBuilder.CreateImage(ui.GameObject, "Panel", new Vector2(1000, 1800), Color.FromBytes(20, 20, 30, 200), cornerRadius: 30);
        nodes++;
        var row = 0;
        while (nodes < uiNodes)
        {
            var item = UIBuilder.CreateImage(panel.GameObject, $"Row{row}", new Vector2(940, 60), Color.FromBytes(50, 50, 70), cornerRadius: 12);
            item.RectTransform.AnchoredPosition = new Vector2(0, 860 - (row % 28) * 64);
            UIBuilder.CreateLabel(item.GameObject, "Text", $"Row {row}: <color=#90E0F9>info</color>", new Vector2(900, 50), 30, TextAnchor.MiddleLeft);
            nodes += 2;
            row++;
        }

        // tweens: looping pulses on buildings and interface items
        var manager = TweenManager.Current;
        for (var i = 0; i < tweens; i++)
        {
            if (i % 2 == 0) buildings[i * 7 % buildings.Count].Transform.TweenScale(1.15f, 0.6f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).Play();
            else counters[i % counters.Count].RectTransform.TweenAnchoredPositionY(10, 0.5f).SetLoops(-1, LoopType.Yoyo).Play();
        }

        // tasks: countdowns that tick once a second, and per-frame watchers
        var host = app.Host;
        for (var i = 0; i < tasks; i++)
        {
            var owner = buildings[i % buildings.Count];
            if (i % 2 == 0) host.Tasks.Start(Countdown(labels.Count > 0 ? labels[i % labels.Count] : null, 3600 + i), new TaskOptions { Owner = owner });
            else host.Tasks.Start(Watcher(owner), new TaskOptions { Owner = owner });
        }

        var t = 0f;
        return new CityScene(nodes, () =>
        {
            // the player pans slowly, so overlays move every frame
            t += 1f / 60;
            camera.Transform.LocalPosition = new Vector3(MathF.Sin(t * 0.5f) * 6, MathF.Cos(t * 0.3f) * 4, -100);
        });
    }

    private static IEnumerator Countdown(Label? label, int seconds)
    {
        var wait = new WaitSeconds(1);
        while (seconds-- > 0)
        {
            if (label != null) label.Text = $"{seconds / 60:00}:{seconds % 60:00}";
            yield return wait;
        }
    }

    private static IEnumerator Watcher(GameObject owner)
    {
        var frames = 0;
        while (owner.ActiveInHierarchy)
        {
            frames++;
            yield return null;
        }
    }

}
