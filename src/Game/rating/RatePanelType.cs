/// <summary>The page of the rate panel that is showing.</summary>
public enum RatePanelType
{
    RatePanel = 0,
    Suggestion = 1,
}
