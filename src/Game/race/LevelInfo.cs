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

    /// <summary>
    /// Builds the level's objects for a race to copy, for a template read from its file; null for one built whole.
    /// A level file's template holds only this, so the levels not in play keep no objects alive.
    /// </summary>
    public Func<LevelInfo>? buildObjects;

    /// <summary>The whole template to copy into the race: built now from its file, or this one.</summary>
    public LevelInfo Whole()
    {
        if (buildObjects is null) return this;
        LevelInfo whole = buildObjects();
        whole._levelId = _levelId;
        return whole;
    }

    public GameObject GetCurTarget(int index) => _targetList[index];

    public void ArrivedCurTarget(PlayerManager player)
    {
        player._curTargetId = (player._curTargetId + 1) % _targetList.Count;
        player._curTarget = _targetList[player._curTargetId];
    }
}
