namespace Desktop.Rendering;

/// <summary>
/// Gives the C heap's free pages back a while after a level is built: its first frames compile the shaders it needs,
/// and the compiler frees its scratch memory only once they are done.
/// </summary>
sealed class HeapUpkeep
{
    /// <summary>Frames after a rebuild by which a new level's shaders have been compiled.</summary>
    public const int SettleFrames = 180;

    int _rebuildsSeen, _frame, _due = -1;

    /// <summary>Counts a frame; <paramref name="rebuilds"/> is how many times the level's meshes were built so far.</summary>
    /// <returns>True on the frame the heap is given back.</returns>
    public bool Frame(int rebuilds)
    {
        _frame++;
        if (rebuilds != _rebuildsSeen)
        {
            _rebuildsSeen = rebuilds;
            _due = _frame + SettleFrames;
        }
        if (_frame != _due) return false;
        _due = -1;
        NativeHeap.GiveBack();
        return true;
    }
}
