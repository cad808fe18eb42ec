using System.Numerics;
using Empire.Api;
using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Rendering;
using Empire.Engine.UI;
using Empire.Foundation.Seams;
using Empire.Services;

namespace Empire.City;

/// <summary>
/// The confirm and cancel buttons over a bought building while the player places it. Confirm
/// accepts the spot, buys the building at the node it stands on at that moment, unblocks the city
/// and plays "UpgradeStart"; cancel drops the building, unblocks the city and plays "ButtonTap".
/// The confirm button is blocked (grey, taps ignored) while the spot is not allowed.
/// The two buttons stand side by side just below the footprint's front corner, so they never hide
/// the building being placed, and are pushed back inside the screen's safe area, clear of the
/// resource bar above and the menu below, when the building is near an edge.
/// </summary>
public sealed class BuildingPlacementCanvasManager : Component
{
    public Canvas canvas = null!;
    public RectTransform myRectTransform = null!;
    public BuildingCanvasButton confirmPlacementButton = null!;
    public BuildingCanvasButton cancelPlacementButton = null!;
    public Image confirmButtonImage = null!;
    public Sprite? confirmButtonOnSprite;
    public Sprite? confirmButtonOffSprite;

    private bool _registered;
    private Vector2 _footprintFront;

    public static readonly Vector2 CanvasSize = new(420, 200);

    /// <summary>Screen pixels between the footprint's front corner (or the safe area's edge) and the buttons.</summary>
    public const float Margin = 8f;

    /// <summary>
    /// Builds the placement canvas of <paramref name="building"/>; <paramref name="footprintFront"/> is the
    /// footprint's lowest corner on screen, in the building's local units.
    /// </summary>
    public static BuildingPlacementCanvasManager Create(GameObject building, Vector2 footprintFront)
    {
        var holder = new GameObject("BuildingPlacementCanvas", building);
        holder.Transform.LocalPosition = new Vector3(footprintFront, 0);
        var manager = holder.AddComponent<BuildingPlacementCanvasManager>();
        manager._footprintFront = footprintFront;
        manager.Build(holder);
        return manager;
    }

    /// <summary>Where the two buttons are on screen (pixels, origin bottom-left).</summary>
    public Rect ButtonsScreenRect()
    {
        var a = RectTransformUtility.ScreenRect(confirmButtonImage.RectTransform);
        var b = RectTransformUtility.ScreenRect(cancelPlacementButton.GameObject.RectTransform!);
        return Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));
    }

    /// <summary>Puts the buttons below the footprint, then shifts them into the safe area; follows the building and the zoom.</summary>
    protected override void LateUpdate()
    {
        var camera = OverlayCamera.Current.mainCamera;
        if (camera == null) return;
        Transform.LocalPosition = new Vector3(_footprintFront, Transform.LocalPosition.Z);
        var front = camera.WorldToScreen(new Vector2(Transform.Position.X, Transform.Position.Y));
        var buttons = ButtonsScreenRect();
        if (buttons.Height <= 0) return;
        var shift = new Vector2(front.X - buttons.Center.X, front.Y - Margin - buttons.YMax);
        var safe = FreeArea();
        shift.X = Math.Clamp(shift.X, safe.XMin + Margin - buttons.XMin, Math.Max(safe.XMin + Margin - buttons.XMin, safe.XMax - Margin - buttons.XMax));
        shift.Y = Math.Clamp(shift.Y, safe.YMin + Margin - buttons.YMin, Math.Max(safe.YMin + Margin - buttons.YMin, safe.YMax - Margin - buttons.YMax));
        var world = camera.ScreenToWorld(front + shift) - camera.ScreenToWorld(front);
        Transform.Position += new Vector3(world, 0);
    }

    private void Build(GameObject holder)
    {
        canvas = UIBuilder.CreateWorldCanvas("Canvas", holder, CanvasSize, OverlayCamera.CanvasScale);
        myRectTransform = canvas.RectTransform;
        confirmButtonOnSprite = OverlayArt.ConfirmOn;
        confirmButtonOffSprite = OverlayArt.ConfirmOff;
        var content = UIBuilder.CreateRect(canvas.GameObject, "Content", CanvasSize);
        content.LocalScale = new Vector3(BuildingCanvasManager.ContentScale, BuildingCanvasManager.ContentScale, 1);

        confirmButtonImage = UIBuilder.CreateImage(content.GameObject, "ConfirmButton", new Vector2(150, 150), Color.White, sprite: confirmButtonOnSprite);
        confirmButtonImage.GameObject.RectTransform!.AnchoredPosition = new Vector2(-95, 0);
        confirmPlacementButton = confirmButtonImage.GameObject.AddComponent<BuildingCanvasButton>();

        var cancel = UIBuilder.CreateImage(content.GameObject, "CancelButton", new Vector2(150, 150), Color.White, sprite: OverlayArt.CancelButton);
        cancel.GameObject.RectTransform!.AnchoredPosition = new Vector2(95, 0);
        cancelPlacementButton = cancel.GameObject.AddComponent<BuildingCanvasButton>();
    }

    /// <summary>The part of the safe area the city shows: below the resource bar and above the menu, where they are shown.</summary>
    public static Rect FreeArea()
    {
        var safe = Engine.World.Screen.SafeArea;
        var (bottom, top) = (safe.YMin, safe.YMax);
        if (Screens.PlayerInfoUIManager.Instance is { bar: { } bar } && bar.GameObject.ActiveInHierarchy)
            top = Math.Min(top, RectTransformUtility.ScreenRect(bar).YMin);
        if (Screens.ScreensManager.mainMenu?.GameObject.Find("SafeArea/Bar") is { ActiveInHierarchy: true, RectTransform: { } menu })
            bottom = Math.Max(bottom, RectTransformUtility.ScreenRect(menu).YMax);
        return top > bottom ? new Rect(safe.X, bottom, safe.Width, top - bottom) : safe;
    }

    protected override void Start()
    {
        var camera = OverlayCamera.Current;
        canvas.WorldCamera = camera.mainCamera;
        camera.SubscribeCanvasToScaler(myRectTransform);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (_registered) OverlayCamera.Current.RemoveCanvasFromScaler(myRectTransform);
        _registered = false;
    }

    /// <summary>Gives the two buttons their callbacks (the behaviour's accept and cancel first).</summary>
    public void InitPlacementCanvas(Action? confirmAction, Action? cancelAction)
    {
        confirmPlacementButton.OnPointerClick.RemoveAllListeners();
        if (confirmAction != null) confirmPlacementButton.OnPointerClick.AddListener(confirmAction);
        confirmPlacementButton.OnPointerClick.AddListener(BuySelectedBuilding);
        confirmPlacementButton.OnPointerClick.AddListener(UnblockInteraction);
        confirmPlacementButton.OnPointerClick.AddListener(() => PlaySound("UpgradeStart"));

        cancelPlacementButton.OnPointerClick.RemoveAllListeners();
        if (cancelAction != null) cancelPlacementButton.OnPointerClick.AddListener(cancelAction);
        cancelPlacementButton.OnPointerClick.AddListener(UnblockInteraction);
        cancelPlacementButton.OnPointerClick.AddListener(() => PlaySound("ButtonTap"));
    }

    /// <summary>True: confirm not interactable and grey; false: interactable and green. The cancel button is never blocked.</summary>
    public void BlockConfirmButton(bool state)
    {
        confirmPlacementButton.interactable = !state;
        confirmButtonImage.Sprite = state ? confirmButtonOffSprite : confirmButtonOnSprite;
    }

    /// <summary>Buys the selected building at the node the grid stands on now.</summary>
    private static void BuySelectedBuilding()
    {
        var building = BuilderSystem.CurrentBuildingSelected;
        var node = Views.Expect(GridManager.Instance, "GridManager")?.CurrentNode;
        if (building == null || node == null)
        {
            Log.Warning("[BuildingPlacement] No building or grid node is selected; the purchase is not sent.");
            return;
        }
        GameAPI.Instance?.ShopBuyBuilding(building.buildingType, node.gridNodePosition);
    }

    private static void UnblockInteraction() => BuilderSystem.Instance?.UnblockGeneralInteraction();

    private static void PlaySound(string name) => AudioManager.Instance?.PlaySound(name);
}
