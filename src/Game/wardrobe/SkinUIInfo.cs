/// <summary>A skin tile: carries the template of the skin's model.</summary>
public class SkinUIInfo : ItemUIInfo
{
    /// <summary>Template of the skin's model; assigned by the wardrobe build.</summary>
    public GameObject _skinModelObj;

    public SkinInfo UIInfoToData() => new() { _skinId = _Id, _isGet = _isGet };

    public void GetButtonClick()
    {
        if (!OneTouch) return;
        ClickManager.Click(ClickManager.SkinSelect);
        UIManager.Instance.SkinSelect(this);
        PlayerInfoManager.Instance.SetSkin(this);
        UIManager.Instance.SetAndCreateSkinModel(this);
    }

    public void CanBuyButtonClick()
    {
        if (!OneTouch) return;
        UIManager.Instance.SkinSelect(this);
        UIManager.Instance._curSelectCanBuySkin = this;
    }

    public void UsingButtonClick()
    {
        if (!OneTouch) return;
        UIManager.Instance.SkinSelect(this);
    }

    public void LockButtonClick()
    {
        if (!OneTouch) return;
        UIManager.Instance.SkinSelect(this);
    }
}
