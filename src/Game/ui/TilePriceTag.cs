/// <summary>Shows a tile's price only while coins can buy the item.</summary>
public class TilePriceTag : MonoBehaviour
{
    public ItemUIInfo _tile;
    public GameObject _price;

    protected override void LateUpdate()
    {
        bool show = _tile.IsOnSale;
        if (_price.activeSelf != show) _price.SetActive(show);
    }
}
