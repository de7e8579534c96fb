namespace Desktop.Rendering;

/// <summary>What <see cref="HeapUpkeep"/> asks for on a frame.</summary>
[Flags]
enum HeapWork
{
    None = 0,
    /// <summary>Hand the C heap's free pages back to the system.</summary>
    GiveBackNative = 1,
    /// <summary>Collect and compact the managed heap and hand its free regions back, then the C heap's pages too.</summary>
    CompactManaged = 2,
}

/// <summary>
/// Gives memory back at moments that free a lot. The managed heap: once a burst of allocation (a level build, a new
/// screen) is garbage, a compacting collection returns the regions the collector took on for it, which it would
/// otherwise keep for the whole race, as a race allocates nothing that would make it collect again. The C heap: a while
/// after a level is built, as its first frames compile the shaders it needs and the compiler frees its scratch memory
/// only once they are done.
/// </summary>
sealed class HeapUpkeep
{
    /// <summary>Frames after a rebuild by which a new level's shaders have been compiled.</summary>
    public const int SettleFrames = 180;

    /// <summary>
    /// Managed bytes allocated since the last compaction that make the next quiet moment worth one; a collection the
    /// allocation set off does too (it is what makes the collector take on more regions).
    /// </summary>
    public const long BurstBytes = 4L << 20;

    /// <summary>A frame that allocates less than this counts as quiet (a race's frames allocate nothing).</summary>
    public const long QuietBytesPerFrame = 1024;

    /// <summary>Quiet frames in a row after a burst before its garbage is compacted away.</summary>
    public const int QuietFrames = 30;

    /// <summary>
    /// Fewest frames between two compactions at quiet moments: collections that other threads' allocation sets off
    /// while this one is quiet (a video decoding, a save being written) must not turn into a pause every second.
    /// </summary>
    public const int MinFramesBetween = 600;

    int _rebuildsSeen, _frame, _due = -1, _quiet, _collectionsAt, _compactedFrame = -MinFramesBetween;
    long _lastAllocated = -1, _compactedAt;

    /// <summary>
    /// Counts a frame. <paramref name="rebuilds"/> is how many times the level's meshes were built so far and
    /// <paramref name="allocatedBytes"/> the managed bytes the frame's thread allocated since start-up, and
    /// <paramref name="collections"/> the collections so far.
    /// </summary>
    public HeapWork Frame(int rebuilds, long allocatedBytes, int collections)
    {
        _frame++;
        // Start-up's allocations are counted from the first frame on: a compaction before the start screen shows would only delay it.
        if (_lastAllocated < 0)
        {
            _lastAllocated = _compactedAt = allocatedBytes;
            _collectionsAt = collections;
        }
        long thisFrame = allocatedBytes - _lastAllocated;
        _lastAllocated = allocatedBytes;
        _quiet = thisFrame < QuietBytesPerFrame ? _quiet + 1 : 0;
        bool burst = allocatedBytes - _compactedAt >= BurstBytes || collections != _collectionsAt;

        var work = HeapWork.None;
        if (rebuilds != _rebuildsSeen)
        {
            _rebuildsSeen = rebuilds;
            _due = _frame + SettleFrames;
            // The level build's frame is a long one already: its garbage goes at once rather than in a race frame later.
            if (burst) work = HeapWork.CompactManaged;
        }
        else if (burst && _quiet >= QuietFrames && _frame - _compactedFrame >= MinFramesBetween) work = HeapWork.CompactManaged;

        if (work == HeapWork.CompactManaged)
        {
            _compactedFrame = _frame;
            _compactedAt = allocatedBytes;
            // The compaction is one more collection.
            _collectionsAt = collections + 1;
        }
        if (_frame == _due)
        {
            _due = -1;
            work |= HeapWork.GiveBackNative;
        }
        return work;
    }

    /// <summary>Does what <see cref="Frame"/> asked for.</summary>
    public static void Run(HeapWork work)
    {
        if (work == HeapWork.None) return;
        if ((work & HeapWork.CompactManaged) != 0) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBack();
    }
}
