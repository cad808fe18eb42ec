namespace Empire.Foundation.Seams;

/// <summary>The gold machine screen as the endpoint answers use it.</summary>
public interface IGoldMachineScreenManager
{
    void ActivateSpinButton(bool p_canSkipAd);
    int GoldMachinePrizeValue { set; }

    /// <summary>Starts a spin (the spin button, or an advertisement watched to its end).</summary>
    void SpinGold();
}
