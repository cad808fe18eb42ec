using System.Collections;
using Empire.Api;
using Empire.Engine.Tasks;
using Empire.Foundation;

namespace Empire.Buildings;

// Production of producers and cash collectors, the city block's selling, weapon storage capacity.
public partial class BaseBuilding
{
    // ---- fields in declaration order ----

    /// <summary>Minutes of the current or last production (an <see cref="E_ProduceType"/> value).</summary>
    public int produceType;
    /// <summary>Backing value of <see cref="ProducedStack"/>.</summary>
    public int _producedStack = 5;
    /// <summary>Backing value of <see cref="ProduceTimeLeft"/>: above 0 producing, 0 ready, below 0 idle.</summary>
    public int _produceTimeLeft = -1;
    public event Action? OnProduceStart;
    public event Action? OnProduceCancel;
    public event Action? OnProduceInstant;
    public event Action? OnProduceFinished;
    public event Action? OnProduceCollected;
    /// <summary>The production countdown.</summary>
    public TaskHandle? _produceTimeLeftHandle;
    public int currentLevelProduceTierZero;
    public int currentLevelProduceTierOne;
    public int currentLevelProduceTierTwo;
    public int currentLevelProduceTierThree;
    public int currentLevelProduceTierFour;
    public int currentLevelProduceTierFive;
    public int nextLevelProduceTierZero;
    public int nextLevelProduceTierOne;
    public int nextLevelProduceTierTwo;
    public int nextLevelProduceTierThree;
    public int nextLevelProduceTierFour;
    public int nextLevelProduceTierFive;
    /// <summary>The six tier durations of a producer, tier Zero first.</summary>
    public List<E_ProduceType> produceTierTypeList = new();
    /// <summary>The current yields of the six tiers.</summary>
    public int[] produceTierValueList = new int[6];
    /// <summary><see cref="ProduceTierZero"/> … <see cref="ProduceTierFive"/>, for the produce screen's buttons.</summary>
    public Action?[] produceActionList = new Action?[6];
    public int currentLevelCashBonus;
    public int nextLevelCashBonus;
    public int currentLevelHourlyDemand;
    public int currentLevelSellPrice;
    public int currentLevelCashCapacity;
    public int nextLevelHourlyDemand;
    public int nextLevelSellPrice;
    public int nextLevelCashCapacity;
    /// <summary>Backing value of <see cref="NextSellTimeLeft"/>; -1 while the city block waits for weed.</summary>
    public int _nextSellTimeLeft;
    /// <summary>Backing value of <see cref="CashToCollect"/>.</summary>
    public int _cashToCollect;
    /// <summary>Cash that the last city block collection gave.</summary>
    public int collectedStack;
    public event Action? OnCanCollect;
    public event Action? OnResourceCollected;
    /// <summary>The city block's sale countdown.</summary>
    public TaskHandle? nextSellTimerHandle;
    /// <summary>Template: the player's weapon inventory (the run's inventory when not configured).</summary>
    public UserStoredWeaponsData? userStoredWeaponList;
    public int currentLevelStorageCapacity;
    public int nextLevelStorageCapacity;

    /// <summary>The inventory this record reads: its template reference, else the run's inventory.</summary>
    public UserStoredWeaponsData? WeaponInventory => userStoredWeaponList ?? SharedData.userStoredWeaponsData;

    // ---- properties ----

    public int ProduceTimeLeft
    {
        get => _produceTimeLeft;
        set
        {
            _produceTimeLeft = value;
            if (value > 0)
            {
                StartProduceTimeLeftTimer();
                SafeEvent.Raise(OnProduceStart, nameof(OnProduceStart));
            }
            else if (value == 0)
            {
                // The server says ready (finished for gold, or read again): a countdown still running is stale.
                _produceTimeLeftHandle?.Kill();
                _produceTimeLeftHandle = null;
                SafeEvent.Raise(OnProduceFinished, nameof(OnProduceFinished));
            }
        }
    }

    public int ProducedStack
    {
        get => _producedStack;
        set
        {
            _producedStack = value;
            if (value > 0) SafeEvent.Raise(OnProduceCollected, nameof(OnProduceCollected));
        }
    }

    public int NextSellTimeLeft
    {
        get => _nextSellTimeLeft;
        set
        {
            _nextSellTimeLeft = value;
            if (value > 0) StartCountdown(ref nextSellTimerHandle, C_NextSellTimer(), "sale countdown");
        }
    }

    public int CashToCollect
    {
        get => _cashToCollect;
        set
        {
            if (value > 0) SafeEvent.Raise(OnCanCollect, nameof(OnCanCollect));
            _cashToCollect = value;
        }
    }

    public bool IsProducing => ProduceTimeLeft > 0;
    /// <summary>
    /// Ready, and its countdown over: started with N seconds left it shows 0 from N-1 seconds on, a second before
    /// the server's end, when a collect would be refused as not ready.
    /// </summary>
    public bool CanCollect => ProduceTimeLeft == 0 && _produceTimeLeftHandle is not { IsRunning: true };
    public bool CanCollectCash => CashToCollect > 0;

    /// <summary>Weapon entries stored (not their amounts) below the storage's capacity.</summary>
    public bool HasStorageSpace => (WeaponInventory?.weaponList.Count ?? 0) < currentLevelStorageCapacity;

    // ---- operations ----

    public void ProduceTierZero() => ProduceTier(0);
    public void ProduceTierOne() => ProduceTier(1);
    public void ProduceTierTwo() => ProduceTier(2);
    public void ProduceTierThree() => ProduceTier(3);
    public void ProduceTierFour() => ProduceTier(4);
    public void ProduceTierFive() => ProduceTier(5);

    private void ProduceTier(int tier)
    {
        if (ProduceTimeLeft > 0) return;
        if (tier >= produceTierTypeList.Count) InitializeProduceTierTypes();
        if (tier >= produceTierTypeList.Count) return; // not a producer
        GameAPI.Instance?.BuildingProduce(this, produceTierTypeList[tier]);
        _producedStack = CurrentTierYield(tier);
    }

    private int CurrentTierYield(int tier) => tier switch
    {
        0 => currentLevelProduceTierZero,
        1 => currentLevelProduceTierOne,
        2 => currentLevelProduceTierTwo,
        3 => currentLevelProduceTierThree,
        4 => currentLevelProduceTierFour,
        _ => currentLevelProduceTierFive,
    };

    public void ProduceCollect()
    {
        if (!CanCollect) return;
        GameAPI.Instance?.BuildingProduceCollect(this);
    }

    public void ProduceCancel()
    {
        if (ProduceTimeLeft <= 0) return;
        GameAPI.Instance?.BuildingProduceCancel(this);
    }

    /// <summary>Finishes the production for gold (the gold check is the produce screen's).</summary>
    public void ProduceInstant()
    {
        if (ProduceTimeLeft <= 0) return;
        GameAPI.Instance?.BuildingProduceInstant(this);
    }

    /// <summary>City block: collects the cash of the sales.</summary>
    public void CollectCashFromSell()
    {
        if (CashToCollect <= 0) return;
        GameAPI.Instance?.BuildingProduceCollect(this);
    }

    /// <summary>Starts the production countdown, replacing one of this building that still runs.</summary>
    public void StartProduceTimeLeftTimer() => StartCountdown(ref _produceTimeLeftHandle, C_ProduceTimeLeftTimer(), "production countdown");

    public void SetCurrentProduceTimeValues()
    {
        produceTierValueList[0] = currentLevelProduceTierZero;
        produceTierValueList[1] = currentLevelProduceTierOne;
        produceTierValueList[2] = currentLevelProduceTierTwo;
        produceTierValueList[3] = currentLevelProduceTierThree;
        produceTierValueList[4] = currentLevelProduceTierFour;
        produceTierValueList[5] = currentLevelProduceTierFive;
    }

    public void SetProduceActions()
    {
        produceActionList[0] = ProduceTierZero;
        produceActionList[1] = ProduceTierOne;
        produceActionList[2] = ProduceTierTwo;
        produceActionList[3] = ProduceTierThree;
        produceActionList[4] = ProduceTierFour;
        produceActionList[5] = ProduceTierFive;
    }

    /// <summary>Sets a producer's six tier durations, then binds the tier actions (every kind).</summary>
    public void InitializeProduceTierTypes()
    {
        if (BuildingKinds.Of(buildingType)?.Producer is { } producer)
        {
            produceTierTypeList.Clear();
            produceTierTypeList.AddRange(producer.Tiers);
        }
        SetProduceActions();
    }

    /// <summary>Cash collector: info row 2 shows the time to the next bonus.</summary>
    public void UpdateCashCollectorProduceTimeInfo()
    {
        if (buildingInfoList.Count > 2) buildingInfoList[2].objectInfoValue = Notation.ShortDate(ProduceTimeLeft);
    }

    /// <summary>City block: info rows 3 (cash waiting / capacity) and 4 (weed in stock).</summary>
    public void UpdateCityBlockInfo()
    {
        if (buildingInfoList.Count > 3)
            buildingInfoList[3].objectInfoValue = Notation.SpacedNumber(CashToCollect) + " / " + Notation.SpacedNumber(currentLevelCashCapacity);
        if (buildingInfoList.Count > 4)
            buildingInfoList[4].objectInfoValue = Notation.SpacedNumberOverMillon(Ledger?.Weed ?? 0);
    }

    // ---- countdowns ----

    private IEnumerator C_ProduceTimeLeftTimer()
    {
        var clock = new SecondsCountdown(_produceTimeLeft);
        while (ProduceTimeLeft > 0)
        {
            _produceTimeLeft = clock.Left(_produceTimeLeft);
            if (clock.Over) break; // a long frame took the rest of the time
            yield return clock.NextTick();
        }
        if (ProduceTimeLeft != 0) yield break;
        _produceTimeLeftHandle = null; // over: what the finish wakes finds the production ready
        SafeEvent.Raise(OnProduceFinished, nameof(OnProduceFinished));
    }

    private IEnumerator C_NextSellTimer()
    {
        var clock = new SecondsCountdown(_nextSellTimeLeft);
        while (NextSellTimeLeft > 0)
        {
            _nextSellTimeLeft = clock.Left(_nextSellTimeLeft);
            if (clock.Over) break; // a long frame took the rest of the time
            yield return clock.NextTick();
        }
        GameAPI.Instance?.CityBlockSell();
    }

    // ---- raising events for the answer handlers ----

    internal void RaiseProduceCancel() => SafeEvent.Raise(OnProduceCancel, nameof(OnProduceCancel));
    internal void RaiseProduceInstant() => SafeEvent.Raise(OnProduceInstant, nameof(OnProduceInstant));
    internal void RaiseCanCollect() => SafeEvent.Raise(OnCanCollect, nameof(OnCanCollect));
    internal void RaiseResourceCollected() => SafeEvent.Raise(OnResourceCollected, nameof(OnResourceCollected));
}
