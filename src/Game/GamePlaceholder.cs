/// <summary>
/// Declares an empty static class that holds no state or behaviour.
/// </summary>
public static class GamePlaceholder {}
