namespace Empire.Foundation.Seams;

/// <summary>The ground selection's class-wide block flag.</summary>
public interface ISimpleGroundSelection
{
    bool blockInteraction { get; set; }
}
