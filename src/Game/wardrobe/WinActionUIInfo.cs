/// <summary>A victory-action tile: names the animation state played after a win.</summary>
public class WinActionUIInfo : ItemUIInfo
{
    /// <summary>Animation state of this victory action; assigned by the wardrobe build.</summary>
    public string _actionName = "";

    public WinActInfo UIInfoToData() => new() { _actId = _Id, _isGet = _isGet };

    public void GetButtonClick()
    {
        if (!OneTouch) return;
        // Victory actions report the same selection event as skins.
        ClickManager.Click(ClickManager.SkinSelect);
        UIManager.Instance.ActSelect(this);
        PlayerInfoManager.Instance.SetWinAct(this);
        UIManager.Instance.PlayCurWinActAnim(PlayerInfoManager.Instance._curWinActionUIInfo._actionName);
    }

    public void CanBuyButtonClick()
    {
        if (!OneTouch) return;
        UIManager.Instance.ActSelect(this);
        UIManager.Instance._curSelectCanBuyAct = this;
    }

    public void UsingButtonClick()
    {
        if (!OneTouch) return;
        UIManager.Instance.ActSelect(this);
    }

    public void LockButtonClick()
    {
        if (!OneTouch) return;
        UIManager.Instance.ActSelect(this);
    }
}
