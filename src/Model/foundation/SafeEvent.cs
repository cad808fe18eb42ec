using Empire.Engine.Logging;

namespace Empire.Foundation;

/// <summary>
/// Raises a parameterless event listener by listener, so that one failing view cannot stop the
/// rest of a server answer from being applied.
/// </summary>
internal static class SafeEvent
{
    public static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Error($"[Events] A listener of {name} failed: {ex}"); }
        }
    }
}
