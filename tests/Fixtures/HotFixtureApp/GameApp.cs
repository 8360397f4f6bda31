using System.Reflection;
using HotFixtureBase;
using Plat.Engine;

/// <summary>Entry type found by full name, the way the launcher finds the game's.</summary>
public static class GameApp
{
    public static object?[]? LastArgs;

    public static void Entrance(object[] args) => LastArgs = args;

    public static Assembly BaseAssembly => typeof(BaseInfo).Assembly;

    public static int NextFromBase() => BaseInfo.Next();

    public static Type EngineObjectType => typeof(EngineObject);

    public static SceneObject MakeObject(string name) => new(name);
}
