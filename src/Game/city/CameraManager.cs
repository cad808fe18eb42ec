/*
 * Turns touches into camera moves and keeps world-space overlays in step with the zoom. Update
 * passes the first one or two touches to OneTouch, which drags and may start a glide, or to
 * TwoTouches, which zooms through SetOrthographicSize. Both end in ClampCamera, which derives the
 * bounds from the current zoom, so a size change must come before the clamp. Beside them run three
 * coroutines: the glide, the delayed release of the movement flags, and the pan to a new building,
 * which blocks touches through canMove. Start records the base size that overlay ratios divide by.
 */
using System.Collections;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.Input;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.World;
using Empire.Foundation.Seams;

namespace Empire.City;

/// <summary>
/// Drives the city's orthographic camera from touches: one finger pans (with a short momentum
/// glide after the pan), two fingers pinch-zoom, and the camera stays inside bounds that shrink as
/// it zooms out. Glides to a newly bought building and keeps the building overlays and flying
/// resources at a constant size on screen. Publishes the flags that tell a tap from a pan or zoom.
/// </summary>
public sealed class CameraManager : Component, ICameraManager, IOverlayCamera
{
    /// <summary>
    /// Distance in screen units from the first press, tested with a strict greater-than: a finger
    /// 30 away does not yet count as panning, one 31 away does.
    /// </summary>
    public const float PanThreshold = 30f;
    /// <summary>
    /// Local scale of a building canvas at zoom ratio 1; at ratio 1.5 the canvas gets 0.0375.
    /// </summary>
    public const float CanvasScale = 0.025f;

    public static CameraManager? Instance { get; private set; }
    public static Camera2D? mainCamera;
    public static bool canMove = true;
    public static bool isMoving;
    public static bool isZooming;
    public static TaskHandle? panToSpawnPointHandle;

    // ---- scene settings ----
    public Camera2D? secondaryCamera;
    public ClampFloatValues zoomLevels = new(12f, 40f);
    /// <summary>
    /// World edges before the inset; ClampCamera moves them inwards by half the orthographic size.
    /// </summary>
    public ClampFloatValues xClamp = new(-44f, 40f);
    public ClampFloatValues yClamp = new(-34f, 34f);
    public AnimationCurve elasticSpeedCurve = AnimationCurve.Smooth((0f, 0f), (0.35f, 0.75f), (1f, 1f));
    public AnimationCurve speedCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    // ---- fixed values ----
    public float elasticLongitudeMagnitude = 0.16f;
    /// <summary>
    /// Reference width for the glide length: on a screen 750 wide the same finger travel counts
    /// 1125 / 750 = 1.5 times as much.
    /// </summary>
    public float iPhoneXwidth = 1125f;
    public float _zoomSpeed = 2f;
    public float _duration = 0.6f;
    public float panDuration = 1f;

    // ---- working values ----
    private float _canvasScalerRatio = 1f;
    /// <summary>
    /// Stays zero until Start runs; until then SetOrthographicSize falls back to a ratio of 1.
    /// </summary>
    private float _orthographicBaseSize;
    private readonly List<Transform> _buildingCanvasScalerList = new();
    private readonly List<Transform> _flyingCurrenciesScalerList = new();
    private Touch touchZero, touchOne;
    /// <summary>
    /// zoomSecondTouchDistance is the vector from the second finger to the first, kept after a
    /// pinch so that OneTouch can carry on with the finger that stays down.
    /// </summary>
    private Vector2 touchZeroInitialPosition, touchZeroLastPosition, panRawCurrentPosition, zoomSecondTouchDistance;
    private Vector3 panInitalPosition, panCurrentPosition;
    private float previousTouchDeltaMagnitude, touchDeltaMagnitude, deltaMagnitudeDifference;
    private Vector3 _elasticOffset, _elasticTarget;
    private Vector3 elasticInitialPosition;
    private float journey, percent;
    private float ortographicOffset, minXclamp, maxXclamp, minYclamp, maxYclamp;
    private Vector3 newBuildingPosition;
    private float panJourney, panPercent;
    private TaskHandle? elasticSwipeHandle, panMoveHandle;

    /// <summary>The camera's orthographic size when the manager started (the zoom of ratio 1).</summary>
    public float OrthographicBaseSize => _orthographicBaseSize;

    /// <summary>The building overlay and placement canvases kept at a constant size on screen.</summary>
    public IReadOnlyList<Transform> RegisteredCanvases => _buildingCanvasScalerList;

    private Camera2D Camera => mainCamera ??= GetComponent<Camera2D>()!;

    /// <summary>
    /// Zero when no host is running, in which case the timed loops below make no progress.
    /// </summary>
    private static float DeltaTime => GameHost.Current?.Time.DeltaTime ?? 0f;

    // ---- lifecycle ----

    protected override void Awake()
    {
        mainCamera = GetComponent<Camera2D>();
        Views.CameraManager = this;
        OverlayCamera.Current = this;
    }

    protected override void OnEnable() => canMove = true;

    protected override void Start()
    {
        Instance = this;
        _orthographicBaseSize = Camera.OrthographicSize;
        Camera.BaseOrthographicSize = _orthographicBaseSize;
        if (secondaryCamera != null) secondaryCamera.OrthographicSize = _orthographicBaseSize;
        ClampCamera();
    }

    protected override void OnDestroy()
    {
        // The shared slots are emptied only if they still point here, so another manager that has
        // already registered keeps its place.
        if (Instance == this) Instance = null;
        if (Views.CameraManager == this) Views.CameraManager = null;
        if (OverlayCamera.Current == this) OverlayCamera.Reset();
        if (mainCamera == GetComponent<Camera2D>()) mainCamera = null;
        isMoving = false;
        isZooming = false;
        canMove = true;
    }

    /// <summary>Forgets the class-wide flags (tests).</summary>
    public static void ResetForTests()
    {
        Instance = null;
        mainCamera = null;
        canMove = true;
        isMoving = false;
        isZooming = false;
        panToSpawnPointHandle = null;
    }

    // ---- touches ----

    protected override void Update()
    {
        if (!canMove) return;
        var events = Engine.EventSystem.EventSystem.Current;
        // A selected UI object takes the input, so the camera ignores touches until it is
        // deselected. Without an event system this test passes and touches go through.
        if (events?.SelectedObject != null) return;
        var input = InputState.Current;
        if (input.TouchCount == 1)
        {
            touchZero = input.GetTouch(0);
            if (events is { PressIsOverUI: true } && touchZero.Phase == TouchPhase.Began) return;
            OneTouch(touchZero);
        }
        else if (input.TouchCount >= 2)
        {
            touchZero = input.GetTouch(0);
            touchOne = input.GetTouch(1);
            TwoTouches();
        }
    }

    private void OneTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // A new press stops a glide in progress, otherwise the glide would keep pulling
                // the camera away from the finger.
                elasticSwipeHandle?.Kill();
                touchZeroInitialPosition = touch.Position;
                touchZeroLastPosition = touch.Position;
                // This is the world point grabbed by the finger. MoveCamera shifts the camera
                // until that point is under the finger again, so it stays valid for the whole drag
                // and is not updated on each move.
                panInitalPosition = Camera.ScreenToWorldPoint(new Vector3(touch.Position, 0));
                isMoving = false;
                break;
            case TouchPhase.Moved:
                // After a pinch the finger left down may be the second one. Adding the stored
                // offset maps it to where the first finger was: with fingers at (100, 200) and
                // (300, 200) the offset is (-200, 0), so the second finger reads as (100, 200) and
                // the camera does not jump.
                var raw = touch.Position + (touch.FingerId != 0 ? zoomSecondTouchDistance : Vector2.Zero);
                panRawCurrentPosition = raw;
                panCurrentPosition = Camera.ScreenToWorldPoint(new Vector3(raw, 0));
                MoveCamera(touch);
                // Set after MoveCamera has run, so the next move measures its length from the
                // position before this one. With moves at 100, 110 and 125 the third sees 125 -
                // 100 = 25, which evens out the glide length over two steps.
                touchZeroLastPosition = touch.Position - touch.DeltaPosition;
                if (Vector2.Distance(touchZeroInitialPosition, raw) > PanThreshold) isMoving = true;
                break;
            case TouchPhase.Ended:
                isZooming = false;
                if (isMoving)
                {
                    // Runs late in the frame, matching the WaitLate in the coroutine; Replace
                    // keeps a single glide in the handle.
                    Scheduler.Current?.Start(ref elasticSwipeHandle, C_ElasticSwipe(), StartMode.Replace,
                        new TaskOptions { Owner = GameObject, Late = true, Name = "camera glide" });
                    StartAllowPan();
                }
                break;
        }
    }

    private void MoveCamera(Touch touch)
    {
        var t = Camera.Transform;
        // The world distance between the grabbed point and the point now under the finger is
        // exactly how far the camera has to move.
        var delta = panInitalPosition - panCurrentPosition;
        t.Position += new Vector3(delta.X, delta.Y, 0);
        var movement = -touch.DeltaPosition;
        // A zero vector cannot be normalised without giving NaN, so a move without a delta yields
        // no glide direction.
        var direction = movement.LengthSquared() > 0 ? Vector2.Normalize(movement) : Vector2.Zero;
        var width = Math.Max(1f, Screen.Width);
        // Glide length in world units: 50 screen units of travel at ratio 1 on a screen 1125 wide
        // give 50 * 0.16 = 8. Zooming out lengthens it in proportion, and the width is held at 1
        // or more to avoid dividing by zero.
        var length = (touch.Position - touchZeroLastPosition).Length() * elasticLongitudeMagnitude * _canvasScalerRatio * (iPhoneXwidth / width);
        _elasticOffset = new Vector3(direction * length, 0);
        // Taken before the clamp, so the target may lie outside the bounds; the glide clamps its
        // own steps.
        _elasticTarget = t.Position + _elasticOffset;
        ClampCamera();
    }

    private IEnumerator C_ElasticSwipe()
    {
        journey = 0;
        elasticInitialPosition = Camera.Transform.Position;
        // The step that takes journey past the duration still runs, with percent held at 1, so the
        // glide ends on its target. The default curve covers three quarters of the way in the
        // first 35 percent of the time.
        while (journey <= _duration)
        {
            journey += DeltaTime;
            percent = Math.Clamp(journey / _duration, 0f, 1f);
            Camera.Transform.Position = Vector3.Lerp(elasticInitialPosition, _elasticTarget, elasticSpeedCurve.Evaluate(percent));
            if (IsCameraAtBorder) ModifyBorderElasticTarget();
            ClampCamera();
            yield return WaitLate.Instance;
        }
        isMoving = false;
    }

    /// <summary>
    /// Exact comparison works for a camera that ClampCamera has pinned, because it writes the bound
    /// itself. The bounds are those of the latest ClampCamera call.
    /// </summary>
    public bool IsCameraAtBorder
    {
        get
        {
            var p = Camera.Transform.Position;
            return p.X == minXclamp || p.X == maxXclamp || p.Y == minYclamp || p.Y == maxYclamp;
        }
    }

    /// <summary>
    /// Pulls the target onto the border on the axis that touches it, so the glide stops pushing
    /// outwards there but can slide on along the other axis.
    /// </summary>
    public void ModifyBorderElasticTarget()
    {
        var p = Camera.Transform.Position;
        if (p.X == minXclamp) _elasticTarget = new Vector3(minXclamp, _elasticTarget.Y, p.Z);
        if (p.X == maxXclamp) _elasticTarget = new Vector3(maxXclamp, _elasticTarget.Y, p.Z);
        if (p.Y == minYclamp) _elasticTarget = new Vector3(_elasticTarget.X, minYclamp, p.Z);
        if (p.Y == maxYclamp) _elasticTarget = new Vector3(_elasticTarget.X, maxYclamp, p.Z);
    }

    /// <summary>
    /// Both axes are inset by half the orthographic size. With the default edges, size 12 allows x
    /// from -38 to 34 and y from -28 to 28, while size 40 allows x from -24 to 20 and y from -14 to
    /// 14. The y bounds would cross above size 68, beyond the default zoom limit. Z is reset to
    /// -100 on each call.
    /// </summary>
    public void ClampCamera()
    {
        var size = Camera.OrthographicSize;
        ortographicOffset = size * 0.5f;
        minXclamp = xClamp.minValue + ortographicOffset;
        maxXclamp = xClamp.maxValue - ortographicOffset;
        minYclamp = yClamp.minValue + ortographicOffset;
        maxYclamp = yClamp.maxValue - ortographicOffset;
        var p = Camera.Transform.Position;
        // bounds narrower than the view meet in the middle instead of crossing
        var x = minXclamp <= maxXclamp ? Math.Clamp(p.X, minXclamp, maxXclamp) : (minXclamp + maxXclamp) / 2f;
        var y = minYclamp <= maxYclamp ? Math.Clamp(p.Y, minYclamp, maxYclamp) : (minYclamp + maxYclamp) / 2f;
        Camera.Transform.Position = new Vector3(x, y, -100f);
    }

    private void TwoTouches()
    {
        if (touchZero.Phase == TouchPhase.Began || touchOne.Phase == TouchPhase.Began)
        {
            // Both flags go up as soon as a second finger lands, before any zoom has happened, so
            // the gesture is not read as a tap.
            isMoving = true;
            isZooming = true;
            elasticSwipeHandle?.Kill();
        }
        var zeroPrev = touchZero.Position - touchZero.DeltaPosition;
        var onePrev = touchOne.Position - touchOne.DeltaPosition;
        previousTouchDeltaMagnitude = (zeroPrev - onePrev).Length();
        touchDeltaMagnitude = (touchZero.Position - touchOne.Position).Length();
        deltaMagnitudeDifference = previousTouchDeltaMagnitude - touchDeltaMagnitude;
        // Fingers closing from 200 to 190 apart give +10, and over a 0.02 second frame that adds
        // 10 * 2 * 0.02 = 0.4 to the size, zooming out. Spreading them gives a negative difference
        // and zooms in.
        SetOrthographicSize(Camera.OrthographicSize + deltaMagnitudeDifference * _zoomSpeed * DeltaTime);
        if (touchZero.Phase == TouchPhase.Moved || touchOne.Phase == TouchPhase.Moved)
            zoomSecondTouchDistance = touchZero.Position - touchOne.Position;
        // When a finger lifts, the drag is anchored afresh at the first touch, after the zoom
        // above, since the world point under a finger depends on the size. The pan threshold is
        // measured from here as well.
        if (touchZero.Phase is TouchPhase.Ended or TouchPhase.Canceled || touchOne.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            panInitalPosition = Camera.ScreenToWorldPoint(new Vector3(touchZero.Position, 0));
            touchZeroInitialPosition = touchZero.Position;
            StartAllowPan();
        }
    }

    /// <summary>Sets the zoom (clamped to the zoom levels), clamps the camera and rescales the overlays.</summary>
    public void SetOrthographicSize(float size)
    {
        Camera.OrthographicSize = zoomLevels.Clamp(size);
        if (secondaryCamera != null) secondaryCamera.OrthographicSize = Camera.OrthographicSize;
        // Needs the new size, as the bounds depend on it.
        ClampCamera();
        _canvasScalerRatio = _orthographicBaseSize > 0 ? Camera.OrthographicSize / _orthographicBaseSize : 1f;
        // Destroyed transforms are skipped but stay listed until their owner removes them.
        foreach (var rect in _buildingCanvasScalerList)
            if (!rect.GameObject.IsDestroyed) rect.LocalScale = Vector3.One * (_canvasScalerRatio * CanvasScale);
        foreach (var holder in _flyingCurrenciesScalerList)
            if (!holder.GameObject.IsDestroyed) holder.LocalScale = Vector3.One * _canvasScalerRatio;
    }

    private void StartAllowPan() =>
        Scheduler.Current?.Start(ref panMoveHandle, C_AllowPan(), StartMode.Replace, new TaskOptions { Owner = GameObject, Name = "camera pan release" });

    private IEnumerator C_AllowPan()
    {
        // isMoving drops on the first step, while isZooming holds for another 0.2 seconds unless a
        // one-finger release clears it sooner.
        isMoving = false;
        yield return new WaitSeconds(0.2);
        isZooming = false;
    }

    // ---- the pan to a bought building ----

    public void PanCameraToNewBuilding()
    {
        // A request made while a pan is running is ignored, so that pan keeps its original target.
        if (panToSpawnPointHandle is { IsRunning: true }) return;
        panToSpawnPointHandle = Scheduler.Current?.Start(C_PanCameraToNewBuilding(), new TaskOptions { Owner = GameObject, Name = "camera pan to new building" });
    }

    private IEnumerator C_PanCameraToNewBuilding()
    {
        canMove = false;
        var target = GridManager.Instance?.GetNewBuildingLocalPosition() ?? Vector2.Zero;
        newBuildingPosition = new Vector3(target, Camera.Transform.Position.Z);
        yield return null;
        panJourney = 0;
        while (panJourney <= panDuration)
        {
            panJourney += DeltaTime;
            panPercent = Math.Clamp(panJourney / panDuration, 0f, 1f);
            // Interpolates from the current position rather than a fixed start, so the steps
            // compound and the camera closes in faster than the curve alone suggests. At percent 1
            // it lands on the target.
            Camera.Transform.Position = Vector3.Lerp(Camera.Transform.Position, newBuildingPosition, speedCurve.Evaluate(panPercent));
            yield return null;
        }
        // A glide still running reads this field on each step, so it now heads for the new spot
        // instead of its old target.
        _elasticTarget = Camera.Transform.Position;
        canMove = true;
    }

    // ---- overlays kept at their size on screen ----

    public void SubscribeCanvasToScaler(Transform rect)
    {
        _buildingCanvasScalerList.Add(rect);
        // Scaled at once, because the next rescale comes only with the next zoom change.
        rect.LocalScale = Vector3.One * (_canvasScalerRatio * CanvasScale);
    }

    /// <summary>
    /// Matches by reference and drops repeated entries too; an unknown transform changes nothing.
    /// </summary>
    public void RemoveCanvasFromScaler(Transform rect) => _buildingCanvasScalerList.RemoveAll(r => ReferenceEquals(r, rect));

    public void SubscribeFlyingCurrenciesToScaler(Transform holder)
    {
        _flyingCurrenciesScalerList.Add(holder);
        // Uses the bare ratio without CanvasScale, so a holder has scale 1 at the base zoom.
        holder.LocalScale = Vector3.One * _canvasScalerRatio;
    }

    public void RemoveFlyingCurrenciesFromScaler(Transform holder) => _flyingCurrenciesScalerList.RemoveAll(r => ReferenceEquals(r, holder));

    Camera2D? IOverlayCamera.mainCamera => mainCamera;
    bool IOverlayCamera.isMoving => isMoving;
    void IOverlayCamera.SubscribeCanvasToScaler(RectTransform rect) => SubscribeCanvasToScaler(rect);
    void IOverlayCamera.RemoveCanvasFromScaler(RectTransform rect) => RemoveCanvasFromScaler(rect);
}
