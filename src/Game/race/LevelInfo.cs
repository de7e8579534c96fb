/// <summary>The root of a level: where the runners start and the loop of targets they run.</summary>
public class LevelInfo : MonoBehaviour
{
    /// <summary>Position of this level's template in the race manager's list; copies keep the value.</summary>
    public int _levelId;
    public GameObject _startPos;
    /// <summary>Every runner's starting facing; only the sign of x counts.</summary>
    public Vector3 _startMoveDir = new(1, 0, 0);
    /// <summary>Targets in running order, a closed loop; the lap line ("StartPoint") comes last.</summary>
    public List<GameObject> _targetList = new();

    public GameObject GetCurTarget(int index) => _targetList[index];

    public void ArrivedCurTarget(PlayerManager player)
    {
        player._curTargetId = (player._curTargetId + 1) % _targetList.Count;
        player._curTarget = _targetList[player._curTargetId];
    }
}
