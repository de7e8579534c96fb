/// <summary>How a wardrobe item unlocks by progress.</summary>
public enum GetCondition
{
    None = 0,
    /// <summary>Unlocked on reaching a main level.</summary>
    Level = 1,
}
