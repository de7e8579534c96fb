/// <summary>Shows a tile's price only while the item is not owned.</summary>
public class TilePriceTag : MonoBehaviour
{
    public ItemUIInfo _tile;
    public GameObject _price;

    protected override void LateUpdate()
    {
        bool show = !_tile._isGet;
        if (_price.activeSelf != show) _price.SetActive(show);
    }
}
