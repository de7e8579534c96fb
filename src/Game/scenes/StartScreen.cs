/// <summary>Whether the start screen is up as the player sees it and takes a press on START.</summary>
public static class StartScreen
{
    /// <summary>
    /// The game scene has started (the menus are filled in from the progress and the level is built behind them), the
    /// start panel with its START button is up and no advertisement covers it. A frame drawn in this state shows the
    /// real start screen, and a press in it starts the race on the next frame.
    /// </summary>
    public static bool IsInteractive()
    {
        if (UIManager.Instance is not { } ui || !ui || !ui.Initialised) return false;
        if (MapManager.Instance is not { } map || !map || !map._curlevelInfo) return false;
        if (AdNetwork.showing is not null) return false;
        return ui._startPanel.activeInHierarchy && StartButton(ui) is { } button && button.IsInteractable() && button.gameObject.activeInHierarchy;
    }

    /// <summary>The start panel's START button.</summary>
    public static Button? StartButton(UIManager ui) =>
        ui._startPanel.transform.Find(MenuBuilder.StartButtonName)?.GetComponent<Button>();
}
