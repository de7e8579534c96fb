namespace Desktop.Host;

/// <summary>Who the executable is: the names it reports and the folder its data lives in.</summary>
static class Product
{
    public const string Name = "Parkour Laps";
    public const string Identifier = "com.parkourlaps.game";
    public const string Company = "Parkour Laps Studio";
    /// <summary>Folder under $XDG_DATA_HOME (or ~/.local/share) that holds saves, settings and the log.</summary>
    public const string DataFolderName = "ParkourLaps";

    /// <summary>Tells the runtime the app's names and its default data folder (before --data-dir is read).</summary>
    public static void Apply()
    {
        Application.productName = Name;
        Application.identifier = Identifier;
        Application.companyName = Company;
        Application.persistentDataPath = DataFolder.Resolve(null, DataFolderName);
    }
}
