using System.Collections;
using Empire.Engine.Core;
using Empire.Engine.Tasks;
using Empire.Engine.Tweening;
using Empire.Engine.UI;
using Empire.Foundation;

namespace Empire.City;

/// <summary>
/// A resource counter: a label that rolls from the value it shows to the ledger's present value
/// in at most 60 steps, with a little jump of its group. It rolls for every live write of its
/// resource (the ledger's change event) and whenever a flying icon lands on it (roll writes).
/// </summary>
public sealed class ResourceRollAnimation : Component
{
    public const string JumpTweenId = "ResourcesJumpAnimation";

    public E_ResourceType resourceType;
    /// <summary>The value shown; the ledger's counter of <see cref="resourceType"/> when not set.</summary>
    public IntReference? resourceValue;
    public e_ValueTrimType trimType;
    /// <summary>What jumps (the counter's pill); the label's own object when not set.</summary>
    public Transform? groupTransform;

    private Sequence? _jumpGroupSequence;
    private int _cachedValue;
    private Label? _resourceLabel;
    public TaskHandle? modifyResourceHandle;
    private ResourcesData? _subscribed;
    private bool _initialised;

    /// <summary>The value the label stands on now.</summary>
    public int CachedValue => _cachedValue;

    /// <summary>The text shown.</summary>
    public string Text => Label?.Text ?? "";

    /// <summary>True while a roll is under way.</summary>
    public bool IsRolling => modifyResourceHandle is { IsRunning: true };

    public Sequence? JumpSequence => _jumpGroupSequence;

    private Label? Label => _resourceLabel ??= GetComponent<Label>();

    /// <summary>The present value: the set reference, or the ledger's counter.</summary>
    public int Value
    {
        get
        {
            if (resourceValue != null) return resourceValue.Value;
            var ledger = ResourcesData.Instance;
            if (ledger == null) return 0;
            return resourceType switch
            {
                E_ResourceType.Cash => ledger.Cash,
                E_ResourceType.Weed => ledger.Weed,
                E_ResourceType.Concrete => ledger.Concrete,
                E_ResourceType.Steel => ledger.Steel,
                E_ResourceType.Gold => ledger.Gold,
                _ => ledger.MafiaPower,
            };
        }
    }

    // the counter's kind is set after the component is added, so the first subscription waits for Start
    protected override void OnEnable()
    {
        if (_initialised) Subscribe();
    }

    private void Subscribe()
    {
        var ledger = ResourcesData.Instance;
        if (ledger == null || _subscribed == ledger) return;
        Unsubscribe();
        _subscribed = ledger;
        switch (resourceType)
        {
            case E_ResourceType.Cash: ledger.OnCashModify += ModifyValue; break;
            case E_ResourceType.Weed: ledger.OnWeedModify += ModifyValue; break;
            case E_ResourceType.Concrete: ledger.OnConcreteModify += ModifyValue; break;
            case E_ResourceType.Steel: ledger.OnSteelModify += ModifyValue; break;
            case E_ResourceType.Gold: ledger.OnGoldModify += ModifyValue; break;
            default: ledger.OnMafiaPowerModify += ModifyValue; break;
        }
    }

    protected override void OnDisable() => Unsubscribe();

    private void Unsubscribe()
    {
        var ledger = _subscribed;
        _subscribed = null;
        if (ledger == null) return;
        ledger.OnCashModify -= ModifyValue;
        ledger.OnWeedModify -= ModifyValue;
        ledger.OnConcreteModify -= ModifyValue;
        ledger.OnSteelModify -= ModifyValue;
        ledger.OnGoldModify -= ModifyValue;
        ledger.OnMafiaPowerModify -= ModifyValue;
    }

    protected override void Start()
    {
        Initialise();
        Subscribe();
    }

    /// <summary>Builds the jump once and shows the present value.</summary>
    private void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        var group = groupTransform ?? Transform;
        var jump = Tweens.Sequence().SetId(JumpTweenId);
        jump.Append(group.TweenScale(1.2f, 0.065f).SetEase(Ease.Linear).ChangeStartValue(System.Numerics.Vector3.One));
        jump.Append(group.TweenScale(1f, 0.065f).SetEase(Ease.Linear).ChangeStartValue(new System.Numerics.Vector3(1.2f)));
        jump.SetLink(GameObject);
        _jumpGroupSequence = jump;
        var value = Value;
        _cachedValue = value;
        SetLabel(trimType != e_ValueTrimType.None && value > 999_999
            ? Notation.TrimNumber(value, trimType)
            : value == 0 ? "0" : Notation.SpacedNumberOverMillon(value));
    }

    protected override void OnDestroy()
    {
        _jumpGroupSequence?.Kill();
        (_subscribed ?? ResourcesData.Instance)?.NullAllEvents();
        _subscribed = null;
    }

    /// <summary>(Re)starts the roll towards the present value, from the value shown now.</summary>
    public void ModifyValue()
    {
        if (IsDestroyed) return;
        Initialise();
        Scheduler.Current.Start(ref modifyResourceHandle, C_ModifyResourceValue(), StartMode.Replace,
            new TaskOptions { Owner = GameObject, Name = "resource roll" });
    }

    /// <summary>Replays the jump from its start.</summary>
    public void JumpAnimation()
    {
        Initialise();
        _jumpGroupSequence?.Restart();
    }

    private IEnumerator C_ModifyResourceValue()
    {
        var v = Value;
        if ((trimType == e_ValueTrimType.Over1M && v > 1_000_000 && _cachedValue > 1_000_000)
            || (trimType == e_ValueTrimType.Over100k && v > 100_000 && _cachedValue > 100_000))
        {
            SetLabel(Notation.TrimNumber(v, trimType));
            yield break;
        }
        var target = Math.Max(0, v);
        var d = Math.Abs((long)target - _cachedValue);
        var step = d < 60 ? 1 : (int)(d / 60);
        var count = d < 60 ? (int)d : 60;
        var down = target < _cachedValue;
        for (var i = 0; i < count; i++)
        {
            _cachedValue += down ? -step : step;
            if (down && _cachedValue <= 0)
            {
                SetLabel("0");
                break;
            }
            SetLabel(Notation.SpacedNumberOverMillon(_cachedValue));
            yield return new WaitSeconds(0.01);
            if (count < 60) yield return new WaitSeconds(0.01);
        }
        SetLabel(target <= 0 ? "0" : Notation.SpacedNumberOverMillon(target));
        _cachedValue = target;
    }

    private void SetLabel(string text)
    {
        if (Label is { } label) label.Text = text;
    }
}
