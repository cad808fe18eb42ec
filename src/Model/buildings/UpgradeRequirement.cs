namespace Empire.Buildings;

/// <summary>One condition of a building's next upgrade (a value: copied, never shared).</summary>
public struct UpgradeRequirement
{
    /// <summary>A building type name such as "headquarter", or "mafia_power".</summary>
    public string requirementName;
    /// <summary>The level, or the amount of mafia power, needed.</summary>
    public int requirementValue;
    /// <summary>The localised sentence shown by the upgrade screen.</summary>
    public string requirementMessage;

    public UpgradeRequirement(string p_requirementName, int p_requirementValue, string p_requirementMessage)
    {
        requirementName = p_requirementName;
        requirementValue = p_requirementValue;
        requirementMessage = p_requirementMessage;
    }
}
