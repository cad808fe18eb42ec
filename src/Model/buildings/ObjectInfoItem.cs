namespace Empire.Buildings;

/// <summary>One label/value row of an information or upgrade screen.</summary>
public sealed class ObjectInfoItem
{
    public string objectInfoPrefix;
    public string objectInfoValue;

    public ObjectInfoItem(string p_objectInfoPrefix, string p_objectInfoValue)
    {
        objectInfoPrefix = p_objectInfoPrefix;
        objectInfoValue = p_objectInfoValue;
    }

    public override string ToString() => $"{objectInfoPrefix}: {objectInfoValue}";
}
