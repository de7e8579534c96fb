namespace CUtil
{
    /// <summary>Placeholder component kept on the services object of the scene.</summary>
    public class KorvaneObject : MonoBehaviour
    {
        protected override void Start() { }
        protected override void Update() { }
    }
}
