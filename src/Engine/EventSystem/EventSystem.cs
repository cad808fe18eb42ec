using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Input;
using Empire.Engine.Logging;

namespace Empire.Engine.EventSystem;

/// <summary>
/// The one pointer-event path for the user interface and the world. Each frame (input phase) it
/// reads <see cref="InputState.Current"/>: on a press it hit-tests the canvases top-most first
/// and, only when no user-interface graphic is hit, the world raycasters; the press goes to the
/// nearest object (the hit object or an ancestor) with a press handler, a drag to the nearest with
/// a drag handler once the pointer has moved <see cref="DragThreshold"/> pixels (scaled by
/// <see cref="DpiScale"/>), and a click to the pressed object if the release is over it and no
/// drag started. Delivery stops at the first object with a handler; it does not bubble further. It also keeps the selected user-interface object.
/// </summary>
public sealed class EventSystem
{
    private readonly List<GameObject> _hits = new();
    private readonly PointerEventData _data = new() { PointerId = 0 };
    private readonly Func<Vector2, List<GameObject>, bool>? _uiRaycast;
    private bool _wasDown;
    private bool _pressActive;
    private bool _eligibleForClick;
    private Vector2 _lastPosition;

    public EventSystem(Func<Vector2, List<GameObject>, bool>? uiRaycast = null) => _uiRaycast = uiRaycast;

    public static EventSystem? Current { get; set; }

    /// <summary>Distance in (DPI-independent) pixels the pointer must move from the press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Device pixels per logical pixel; the drag threshold grows with it.</summary>
    public float DpiScale { get; set; } = 1f;

    /// <summary>The drag threshold in screen pixels.</summary>
    public float EffectiveDragThreshold => DragThreshold * (DpiScale > 0 ? DpiScale : 1f);

    /// <summary>Finders of world objects under the pointer, asked in order after the user interface.</summary>
    public List<IWorldRaycaster> WorldRaycasters { get; } = new();

    /// <summary>The selected user-interface object (the last pressed control), or null.</summary>
    public GameObject? SelectedObject { get; private set; }

    /// <summary>The pointer is held down.</summary>
    public bool IsPointerDown => _pressActive;

    /// <summary>A drag is under way.</summary>
    public bool IsDragging => _pressActive && _data.Dragging;

    /// <summary>The object that received the current press (null when none has a handler).</summary>
    public GameObject? PressedObject { get; private set; }

    /// <summary>The object that receives the current (or potential) drag.</summary>
    public GameObject? DragObject { get; private set; }

    /// <summary>The current press landed on the user interface (not on the world or nothing).</summary>
    public bool PressIsOverUI { get; private set; }

    /// <summary>The pointer event being delivered (reused for every event).</summary>
    public PointerEventData Pointer => _data;

    /// <summary>Makes <paramref name="obj"/> the selected object, telling the old and the new one.</summary>
    public void SetSelectedGameObject(GameObject? obj)
    {
        if (obj == SelectedObject) return;
        var old = SelectedObject;
        SelectedObject = obj;
        if (old != null) Send<IDeselectHandler>(old, static (h, _) => h.OnDeselect(), null, requireActive: false);
        if (obj != null && SelectedObject == obj) Send<ISelectHandler>(obj, static (h, _) => h.OnSelect(), null);
    }

    /// <summary>
    /// Objects under <paramref name="screenPosition"/>, top-most first: user-interface graphics,
    /// or (only when none is hit) world objects. True when the first hit is a user-interface one.
    /// </summary>
    public bool RaycastAll(Vector2 screenPosition, List<GameObject> hits, out bool isWorld)
    {
        hits.Clear();
        isWorld = false;
        if (_uiRaycast != null && _uiRaycast(screenPosition, hits) && hits.Count > 0) return true;
        hits.Clear();
        foreach (var raycaster in WorldRaycasters)
        {
            _scratch.Clear();
            try
            {
                if (!raycaster.Raycast(screenPosition, _scratch)) continue;
            }
            catch (Exception ex) when (CatchExceptions)
            {
                Log.Error($"[Engine] World raycaster failed: {ex}");
                continue;
            }
            hits.AddRange(_scratch);
        }
        isWorld = hits.Count > 0;
        return false;
    }

    private readonly List<GameObject> _scratch = new();

    /// <summary>True when a user-interface graphic that catches the pointer is at <paramref name="screenPosition"/>.</summary>
    public bool IsPointerOverUI(Vector2 screenPosition)
    {
        _hits.Clear();
        return _uiRaycast != null && _uiRaycast(screenPosition, _hits) && _hits.Count > 0;
    }

    /// <summary>Reads one frame of input and delivers the pointer events.</summary>
    public void Process(InputState input)
    {
        if (SelectedObject != null && (SelectedObject.IsDestroyed || !SelectedObject.ActiveInHierarchy))
            SetSelectedGameObject(null);

        var pos = input.PointerPosition;
        var pressed = input.PointerPressedThisFrame || (input.PointerDown && !_wasDown);
        var released = input.PointerReleasedThisFrame || (!input.PointerDown && (_wasDown || _pressActive));
        _wasDown = input.PointerDown;

        if (pressed && _pressActive) Release(_lastPosition); // a press we never saw end
        if (pressed) Press(pos);
        if (_pressActive) Move(pos);
        if (released && _pressActive) Release(pos);
        if (input.Wheel != 0) Scroll(pos, input.Wheel);

        if (SelectedObject != null)
            Send<IUpdateSelectedHandler>(SelectedObject, static (h, i) => h.OnUpdateSelected((InputState)i!), input);
    }

    private void Press(Vector2 pos)
    {
        RaycastAll(pos, _hits, out var isWorld);
        var target = _hits.Count > 0 ? _hits[0] : null;
        PressIsOverUI = target != null && !isWorld;

        var selectable = GetEventHandler<ISelectHandler>(target);
        if (selectable != SelectedObject) SetSelectedGameObject(null);

        _data.Position = pos;
        _data.PressPosition = pos;
        _data.Delta = Vector2.Zero;
        _data.Dragging = false;
        _data.IsWorld = isWorld;
        _data.Used = false;
        _data.PressTarget = null;
        _lastPosition = pos;
        _pressActive = true;
        _eligibleForClick = true;

        var pressObj = GetEventHandler<IPointerDownHandler>(target);
        _data.PressTarget = pressObj ?? GetEventHandler<IPointerClickHandler>(target);
        PressedObject = _data.PressTarget;
        if (pressObj != null) Send<IPointerDownHandler>(pressObj, static (h, d) => h.OnPointerDown((PointerEventData)d!), _data);

        DragObject = GetEventHandler<IDragHandler>(target);
        if (DragObject != null)
        {
            _data.Used = false;
            Send<IInitializePotentialDragHandler>(DragObject, static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d!), _data);
        }
    }

    private void Move(Vector2 pos)
    {
        var delta = pos - _lastPosition;
        _lastPosition = pos;
        _data.Position = pos;
        _data.Delta = delta;
        if (DragObject == null) return;

        if (!_data.Dragging)
        {
            var threshold = EffectiveDragThreshold;
            if (Vector2.DistanceSquared(pos, _data.PressPosition) < threshold * threshold) return;
            _data.Used = false;
            Send<IBeginDragHandler>(DragObject, static (h, d) => h.OnBeginDrag((PointerEventData)d!), _data);
            _data.Dragging = true;
            _eligibleForClick = false; // a drag is never also a click
            if (PressedObject != null && PressedObject != DragObject)
            {
                // the drag takes the press over: the pressed control is released now
                _data.Used = false;
                Send<IPointerUpHandler>(PressedObject, static (h, d) => h.OnPointerUp((PointerEventData)d!), _data);
                PressedObject = null;
                _data.PressTarget = null;
            }
        }
        if (_data.Dragging && delta != Vector2.Zero)
        {
            _data.Used = false;
            Send<IDragHandler>(DragObject, static (h, d) => h.OnDrag((PointerEventData)d!), _data);
        }
    }

    private void Release(Vector2 pos)
    {
        _data.Position = pos;
        _data.Delta = Vector2.Zero;
        var pressed = PressedObject;
        if (pressed != null)
        {
            _data.Used = false;
            Send<IPointerUpHandler>(pressed, static (h, d) => h.OnPointerUp((PointerEventData)d!), _data);
        }

        RaycastAll(pos, _hits, out _);
        var over = _hits.Count > 0 ? _hits[0] : null;
        var clickHandler = GetEventHandler<IPointerClickHandler>(over);
        if (pressed != null && pressed == clickHandler && _eligibleForClick)
        {
            _data.Used = false;
            Send<IPointerClickHandler>(pressed, static (h, d) => h.OnPointerClick((PointerEventData)d!), _data);
        }

        if (_data.Dragging && DragObject != null)
        {
            _data.Used = false;
            Send<IEndDragHandler>(DragObject, static (h, d) => h.OnEndDrag((PointerEventData)d!), _data);
        }

        _pressActive = false;
        _data.Dragging = false;
        _data.PressTarget = null;
        PressedObject = null;
        DragObject = null;
    }

    private void Scroll(Vector2 pos, float wheel)
    {
        RaycastAll(pos, _hits, out var isWorld);
        var target = GetEventHandler<IScrollHandler>(_hits.Count > 0 ? _hits[0] : null);
        if (target == null) return;
        var comps = target.Components;
        _data.Position = pos;
        _data.IsWorld = isWorld;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IScrollHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { h.OnScroll(_data, wheel); }
            catch (Exception ex) when (CatchExceptions) { Log.Error($"[Engine] {comps[i].GetType().Name}.OnScroll on '{target.Name}': {ex}"); }
        }
    }

    private static bool CatchExceptions => ComponentRegistry.Current?.CatchExceptions ?? true;

    /// <summary>The object itself or its nearest ancestor that has an enabled component of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? obj) where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
            if (HasHandler<T>(o)) return o;
        return null;
    }

    private static bool HasHandler<T>(GameObject o) where T : class
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled component of <paramref name="obj"/> implementing <typeparamref name="T"/>.</summary>
    private static void Send<T>(GameObject obj, Action<T, object?> call, object? arg, bool requireActive = true) where T : class
    {
        if (obj.IsDestroyed || (requireActive && !obj.ActiveInHierarchy)) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c.IsDestroyed || (requireActive ? !c.IsActiveAndEnabled : !c.Enabled)) continue;
            try { call(h, arg); }
            catch (Exception ex) when (CatchExceptions) { Log.Error($"[Engine] {c.GetType().Name} on '{obj.Name}': {ex}"); }
        }
    }
}
