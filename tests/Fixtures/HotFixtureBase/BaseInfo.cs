namespace HotFixtureBase;

/// <summary>Lets a test see which copy of this module a caller bound to.</summary>
public static class BaseInfo
{
    public static int Counter;

    public static string Greeting => "base";

    public static int Next() => ++Counter;
}
