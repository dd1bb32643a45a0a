namespace Brandelwick;

/// <summary>One screen's eligible banner slots during a main selection.</summary>
public class IAS_Grouping
{
    public int ScreenID { get; set; }
    public List<string> SlotIDs { get; set; } = new();
}
