using System.Collections;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Tasks;

namespace Empire.City;

/// <summary>
/// One flying icon. Each time it is activated it waits a frame, then flies for 1.5 s from its
/// manager's present place to the counter's present place (following both as they move), lands:
/// the counter rolls and jumps, and the icon goes back and hides. Reactivating an icon that is
/// still flying does not restart it.
/// </summary>
public sealed class FlyingResourceItem : Component
{
    public const float FlightSeconds = 1.5f;

    public FlyingResourcesManager flyingResourcesManager = null!;
    public Vector3 initialPosition;
    public float journey;
    public float percent;
    public int animIndex;

    private TaskHandle? _flight;

    protected override void OnEnable()
    {
        _flight?.Kill();
        _flight = Scheduler.Current.Start(C_Fly(), new TaskOptions { Owner = GameObject, Late = true, Name = "flying resource" });
    }

    protected override void OnDisable() => _flight?.Kill();

    private IEnumerator C_Fly()
    {
        yield return null;
        var manager = flyingResourcesManager;
        var rt = RectTransform;
        var curves = manager.curves;
        var start = manager.LayerPosition() ?? Vector2.Zero;
        initialPosition = new Vector3(start, 0);
        journey = 0;
        animIndex = curves.movementCurves.Count > 0 ? GameRandom.Current.Next(curves.movementCurves.Count) : 0;
        rt.AnchoredPosition = start;
        while (journey <= FlightSeconds)
        {
            journey += Empire.Engine.Hosting.GameHost.Current?.Time.DeltaTime ?? 0f;
            percent = Math.Clamp(journey / FlightSeconds, 0f, 1f);
            if (manager.TargetLayerPosition() is { } end)
            {
                var p = Vector2.Lerp(start, end, curves.speedCurve.Evaluate(percent));
                var k = curves.movementCurves.Count > 0 ? curves.movementCurves[animIndex].Evaluate(percent) : 1f;
                rt.AnchoredPosition = p * k;
            }
            yield return null;
        }
        rt.AnchoredPosition = start;
        manager.Landed();
        GameObject.SetActive(false);
    }
}
