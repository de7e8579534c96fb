/// <summary>Ownership of one skin in the "SkinInfo" save file.</summary>
[Serializable]
public class SkinInfo
{
    public int _skinId;
    public bool _isGet;

    [Serializable]
    public class SkinInfoList
    {
        public List<SkinInfo> _infoList = new();
    }
}

/// <summary>Ownership of one victory action in the "WinActInfo" save file.</summary>
[Serializable]
public class WinActInfo
{
    public int _actId;
    public bool _isGet;

    [Serializable]
    public class WinActInfoList
    {
        public List<WinActInfo> _infoList = new();
    }
}
