/// <summary>The kinds of support-service endpoint; only the test and release ones have an address.</summary>
public enum UrlType
{
    Test = 0,
    PreRelease = 1,
    Release = 2,
}
