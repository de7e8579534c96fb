/// <summary>The saved progress record; every field has its own stored-settings key.</summary>
[Serializable]
public class PlayerInfo
{
    /// <summary>Name typed on the start panel; empty when none was ever typed.</summary>
    public string _name = "";
    /// <summary>Main level counted from 0 (the menus show it plus 1).</summary>
    public int _mainLevel;
    /// <summary>Sub-levels already won inside the current main level.</summary>
    public int _subLevel;
    /// <summary>Level layout the race manager loads.</summary>
    public int _levelIndex;
    public int _winCount;
    /// <summary>Races finished, won or lost.</summary>
    public int _gameCount;
    public int _coin;
    public int _skinId;
    public int _winActId;
}
