namespace Desktop.Host;

/// <summary>
/// The small notice the window shows about saving: while the storage writer cannot land a save (a locked or
/// full disk), and for a moment once it can again, so the player knows the progress was kept.
/// </summary>
sealed class SaveNotice(int recoveriesSoFar)
{
    public const string FailingText = "Saving failed: retrying, your progress is kept";
    public const string SavedText = "Progress saved";
    const float SavedSeconds = 3f;

    int _recoveries = recoveriesSoFar;
    float _savedLeft;

    /// <summary>The text to show this frame (null: none), given the writer's state and the frame's seconds.</summary>
    public string? Update(bool failing, int recoveries, float dt)
    {
        if (recoveries != _recoveries)
        {
            _recoveries = recoveries;
            _savedLeft = SavedSeconds;
        }
        if (failing)
        {
            _savedLeft = 0f;
            return FailingText;
        }
        if (_savedLeft <= 0f) return null;
        _savedLeft -= dt;
        return SavedText;
    }
}
