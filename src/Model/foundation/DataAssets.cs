using Empire.Engine.Core;
using Empire.Engine.Logging;
using Empire.Engine.Rendering;

namespace Empire.Foundation;

/// <summary>
/// An event asset shared between scene objects. Listeners run from the last registered to the
/// first, so a listener may unregister itself while the event runs.
/// </summary>
public sealed class GameEvent
{
    private readonly List<GameEventListener> _listeners = new();

    public string eventDescription = "";

    public IReadOnlyList<GameEventListener> Listeners => _listeners;

    public void RegisterListener(GameEventListener listener) => _listeners.Add(listener);

    public void UnregisterListener(GameEventListener listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (i >= _listeners.Count) continue; // an earlier listener removed several
            _listeners[i].OnEventInvoke();
        }
    }
}

/// <summary>A scene component that runs its response when its <see cref="GameEvent"/> is invoked.</summary>
public sealed class GameEventListener : Component
{
    public GameEvent? gameEvent;
    public List<Action> response = new();

    protected override void OnEnable()
    {
        if (gameEvent == null)
        {
            Log.Error("Game event not added on " + GameObject.Name);
            return;
        }
        gameEvent.RegisterListener(this);
    }

    protected override void OnDisable() => gameEvent?.UnregisterListener(this);

    public void OnEventInvoke()
    {
        foreach (var action in response.ToArray()) action();
    }
}

/// <summary>A shared integer value (the resource counters are these).</summary>
public sealed class IntVariable
{
    public int value;
}

/// <summary>A shared float value.</summary>
public sealed class FloatVariable
{
    public float value;
}

/// <summary>An integer that is either a constant or read from an <see cref="IntVariable"/>.</summary>
public sealed class IntReference
{
    public bool useConstant = true;
    public int constantValue;
    public IntVariable? variable;

    public IntReference() { }
    public IntReference(int value) => constantValue = value;
    public IntReference(IntVariable variable)
    {
        useConstant = false;
        this.variable = variable;
    }

    public int Value => useConstant ? constantValue : variable?.value ?? 0;
}

/// <summary>A float that is either a constant or read from a <see cref="FloatVariable"/>.</summary>
public sealed class FloatReference
{
    public bool useConstant = true;
    public float constantValue;
    public FloatVariable? variable;

    public FloatReference() { }
    public FloatReference(float value) => constantValue = value;
    public FloatReference(FloatVariable variable)
    {
        useConstant = false;
        this.variable = variable;
    }

    public float Value => useConstant ? constantValue : variable?.value ?? 0f;
}

public static class CustomColor
{
    /// <summary>198, 41, 48, 255.</summary>
    public static readonly Color softRed = Color.FromBytes(198, 41, 48, 255);
}
