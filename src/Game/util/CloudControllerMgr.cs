namespace CUtil
{
    /// <summary>Placeholder component kept on the services object of the scene.</summary>
    public class CloudControllerMgr : MonoBehaviour
    {
        protected override void Start() { }
        protected override void Update() { }
    }
}
