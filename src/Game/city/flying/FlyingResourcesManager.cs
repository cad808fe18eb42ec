using System.Collections;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.Tasks;
using Empire.Engine.UI;
using Empire.Foundation;
using Empire.Foundation.Seams;
using Empire.Services;
using Empire.Screens;

namespace Empire.City;

/// <summary>
/// Lets up to five resource icons fly from where a resource was gained (a building, a shop item,
/// the gold machine) to its counter in the resource bar, 0.16 s apart; each landing icon rolls the
/// counter to the ledger's value. One manager per place that emits icons; its icons are drawn in
/// the flying layer above the interface and belong to it (destroyed with it).
/// </summary>
public sealed class FlyingResourcesManager : Component
{
    public const int MaxIcons = 5;
    public const float LaunchInterval = 0.16f;
    public const float IconSize = 96;

    public bool signToScaler = true;
    public E_ResourceType resourceType;
    public List<GameObject> resourcesIconList = new();
    public ResourceRollAnimation? resourceAnimation;
    public Transform? target;
    public Transform myTransform = null!;
    public TaskHandle? flyingResourcesHandle;
    public FlyingResourceAnimationCurves curves = FlyingResourceAnimationCurves.Default;

    private GameObject? _iconGroup;
    private bool _registered;

    /// <summary>A manager of <paramref name="type"/> under <paramref name="parent"/>, <paramref name="offset"/> from its origin.</summary>
    public static FlyingResourcesManager Create(GameObject parent, E_ResourceType type, Vector3 offset = default, bool signToScaler = true)
    {
        var go = parent.RectTransform != null ? GameObject.CreateUI("FlyingResources", parent) : new GameObject("FlyingResources", parent);
        go.Transform.LocalPosition = offset;
        var manager = go.AddComponent<FlyingResourcesManager>();
        manager.resourceType = type;
        manager.signToScaler = signToScaler;
        return manager;
    }

    protected override void Awake() => myTransform = Transform;

    private void EnsureIcons()
    {
        if (_iconGroup is { IsDestroyed: false } && resourcesIconList.Count >= MaxIcons) return;
        var layer = FlyingResourcesLayer.Canvas;
        _iconGroup = GameObject.CreateUI($"FlyingResources[{resourceType}]", layer.GameObject);
        _iconGroup.RectTransform!.Stretch();
        resourcesIconList.Clear();
        var sprite = ResourceSprites.Of(resourceType);
        for (var i = 0; i < MaxIcons; i++)
        {
            var icon = UIBuilder.CreateImage(_iconGroup, $"Icon{i}", new Vector2(IconSize, IconSize), Color.White, sprite: sprite);
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            var item = icon.GameObject.AddComponent<FlyingResourceItem>();
            item.flyingResourcesManager = this;
            icon.GameObject.SetActive(false);
            resourcesIconList.Add(icon.GameObject);
        }
    }

    protected override void Start()
    {
        EnsureIcons();
        if (signToScaler)
        {
            OverlayCamera.Current.SubscribeFlyingCurrenciesToScaler(myTransform);
            _registered = true;
        }
        FindTarget();
    }

    protected override void OnDestroy()
    {
        if (_registered) OverlayCamera.Current.RemoveFlyingCurrenciesFromScaler(myTransform);
        _registered = false;
        if (_iconGroup != null) Destroy(_iconGroup);
    }

    /// <summary>Takes the counter and its landing spot from the resource bar (none for mafia power).</summary>
    private void FindTarget()
    {
        var bar = PlayerInfoUIManager.Instance;
        if (bar == null) return;
        (target, resourceAnimation) = resourceType switch
        {
            E_ResourceType.Cash => (bar.cashTarget, bar.cashRollAnim),
            E_ResourceType.Weed => (bar.weedTarget, bar.weedRollAnim),
            E_ResourceType.Concrete => (bar.concreteTarget, bar.concreteRollAnim),
            E_ResourceType.Steel => (bar.steelTarget, bar.steelRollAnim),
            E_ResourceType.Gold => (bar.goldTarget, bar.goldRollAnim),
            _ => ((Transform?)null, (ResourceRollAnimation?)null),
        };
    }

    /// <summary>Launches min(max(<paramref name="quantity"/>, 1), 5) icons, replacing a launch still under way.</summary>
    public void ShowFlyingResources(int quantity)
    {
        quantity = Math.Clamp(quantity, 1, MaxIcons);
        EnsureIcons();
        // the bar may have been built after this manager started (or rebuilt with a new scene)
        if (target == null || target.GameObject.IsDestroyed || resourceAnimation == null || resourceAnimation.IsDestroyed) FindTarget();
        Scheduler.Current.Start(ref flyingResourcesHandle, C_LaunchResources(quantity), StartMode.Replace,
            new TaskOptions { Owner = GameObject, Name = "flying resources launch" });
    }

    private IEnumerator C_LaunchResources(int quantity)
    {
        if (CollectSound(resourceType) is { } sound) AudioManager.Instance?.PlaySound(sound);
        for (var i = 0; i < quantity && i < resourcesIconList.Count; i++)
        {
            resourcesIconList[i].SetActive(true);
            yield return new WaitSeconds(LaunchInterval);
        }
    }

    public static string? CollectSound(E_ResourceType type) => type switch
    {
        E_ResourceType.Cash => "CashCollect",
        E_ResourceType.Weed => "WeedCollect",
        E_ResourceType.Concrete => "ConcreteCollect",
        E_ResourceType.Steel => "SteelCollect",
        E_ResourceType.Gold => "GoldCollect",
        _ => null,
    };

    /// <summary>Icons in flight now.</summary>
    public int FlyingCount => resourcesIconList.Count(i => i.ActiveSelf);

    /// <summary>This manager's present place in the flying layer.</summary>
    public Vector2? LayerPosition() => FlyingResourcesLayer.LayerPointOf(myTransform);

    /// <summary>The counter's present place in the flying layer.</summary>
    public Vector2? TargetLayerPosition() => FlyingResourcesLayer.LayerPointOf(target);

    /// <summary>An icon landed: the counter rolls to the ledger's value and jumps.</summary>
    internal void Landed()
    {
        if (resourceAnimation == null || resourceAnimation.IsDestroyed) return;
        resourceAnimation.ModifyValue();
        resourceAnimation.JumpAnimation();
    }
}
