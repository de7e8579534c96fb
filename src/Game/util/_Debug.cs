/*
 * Passes each message unchanged to the Debug method of the same name, adding no filter or prefix.
 */
namespace CUtil
{
    /// <summary>Forwards to the engine log.</summary>
    public static class _Debug
    {
        public static void Log(object? message) => Debug.Log(message);
        public static void LogWarning(object? message) => Debug.LogWarning(message);
        public static void LogError(object? message) => Debug.LogError(message);
    }
}
