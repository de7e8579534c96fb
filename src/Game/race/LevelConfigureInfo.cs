/// <summary>How many won races make up one main level. Read from the level configuration text.</summary>
[Serializable]
public class LevelConfigureInfo
{
    /// <summary>Informative only: entries apply to main levels by their position in the list.</summary>
    public int mainLevelId;
    public int subLevelCount;

    /// <summary>The document root: {"levelInfos": [...]}.</summary>
    [Serializable]
    public class LevelConfigureInfoList
    {
        public List<LevelConfigureInfo> levelInfos = new();
    }
}
