using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.CodeModules.Tests;

public sealed class ModuleLoadingTests : IDisposable
{
    public ModuleLoadingTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private static object? Get(Assembly module, string property) =>
        module.GetType("GameApp")!.GetProperty(property)!.GetValue(null);

    private static object? Call(Assembly module, string method) =>
        module.GetType("GameApp")!.GetMethod(method)!.Invoke(null, null);

    [Fact]
    public void A_module_binds_to_the_copy_loaded_last_before_it_even_when_resolved_later()
    {
        var base1 = HotRuntime.LoadModule(Images.Fixture("HotFixtureBase"));
        var app1 = HotRuntime.LoadModule(Images.Fixture("HotFixtureApp"));
        var base2 = HotRuntime.LoadModule(Images.Fixture("HotFixtureBase"));
        var app2 = HotRuntime.LoadModule(Images.Fixture("HotFixtureApp"));

        Assert.NotSame(base1, base2);
        Assert.Equal("HotFixtureBase", base2.GetName().Name);
        // app1's reference is first resolved only now, after base2 exists; it still gets base1.
        Assert.Same(base1, Get(app1, "BaseAssembly"));
        Assert.Same(base2, Get(app2, "BaseAssembly"));
        // Each copy has its own static state.
        Assert.Equal(1, Call(app1, "NextFromBase"));
        Assert.Equal(2, Call(app1, "NextFromBase"));
        Assert.Equal(1, Call(app2, "NextFromBase"));

        var loaded = HotRuntime.LoadedModules;
        Assert.Equal([base1, app1, base2, app2], loaded.Skip(loaded.Count - 4));
    }

    [Fact]
    public void Engine_types_seen_by_a_module_are_the_clients_own()
    {
        HotRuntime.LoadModule(Images.Fixture("HotFixtureBase"));
        var app = HotRuntime.LoadModule(Images.Fixture("HotFixtureApp"));
        var gameApp = app.GetType("GameApp")!;

        Assert.Same(typeof(EngineObject), Get(app, "EngineObjectType"));
        var made = gameApp.GetMethod("MakeObject")!.Invoke(null, ["from-module"]);
        var asClient = Assert.IsType<SceneObject>(made);
        Assert.Same(asClient, Scene.FindByPath("from-module"));
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(app));
    }

    [Fact]
    public void The_entry_call_by_name_receives_the_module_list()
    {
        HotRuntime.LoadModule(Images.Fixture("HotFixtureBase"));
        var app = HotRuntime.LoadModule(Images.Fixture("HotFixtureApp"));
        var list = new List<Assembly> { app };
        var type = app.GetType("GameApp")!;
        Assert.Null(app.GetType("Missing"));

        type.GetMethod("Entrance")!.Invoke(type, [new object[] { list }]);

        var args = (object?[])type.GetField("LastArgs")!.GetValue(null)!;
        Assert.Same(list, Assert.Single(args));
    }

    [Fact]
    public void Loaded_modules_list_the_process_assemblies_first_then_later_loads_in_order()
    {
        var loaded = HotRuntime.LoadedModules;
        Assert.Equal("System.Private.CoreLib", loaded[0].GetName().Name);
        Assert.Contains(typeof(HotRuntime).Assembly, loaded);
        Assert.Contains(typeof(EngineObject).Assembly, loaded);
        Assert.Equal(loaded.Count, loaded.Distinct().Count());

        // A developer build that links the game logic loads it into the default context: it is listed too, after.
        var linked = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(Images.Managed()));
        var fromBytes = HotRuntime.LoadModule(Images.Managed());
        var now = HotRuntime.LoadedModules;
        Assert.True(now.ToList().IndexOf(linked) >= loaded.Count);
        Assert.Equal(fromBytes, now[^1]);
        Assert.True(now.ToList().IndexOf(linked) < now.Count - 1);
    }

    public static TheoryData<string, Func<byte[]>> Bad_images => new()
    {
        { "random bytes", () => Images.Random(2048, 3) },
        { "empty", () => [] },
        { "native image", Images.Native },
        { "truncated module", () => { var m = Images.Managed(); return m[..(m.Length - 100)]; } },
    };

    [Theory]
    [MemberData(nameof(Bad_images))]
    public void Bytes_that_are_not_a_module_throw_and_are_not_listed(string what, Func<byte[]> image)
    {
        var bytes = image();
        var before = HotRuntime.LoadedModules.Count(IsByteLoaded);
        Assert.Throws<BadImageFormatException>(() => HotRuntime.LoadModule(bytes));
        Assert.Equal(before, HotRuntime.LoadedModules.Count(IsByteLoaded));
    }

    [Fact]
    public void A_verified_load_takes_bytes_that_match_and_refuses_others()
    {
        var bytes = Images.Managed();
        var hash = Convert.ToHexString(SHA256.HashData(bytes));
        var wrong = Convert.ToHexStringLower(SHA256.HashData(Images.Managed()));
        var before = HotRuntime.LoadedModules.Count(IsByteLoaded);

        var error = Assert.Throws<ModuleIntegrityException>(() => HotRuntime.LoadModuleVerified(bytes, wrong));
        Assert.Equal(wrong, error.ExpectedSha256);
        Assert.Equal(hash.ToLowerInvariant(), error.ActualSha256);
        Assert.Contains(wrong, error.Message);
        Assert.Throws<ArgumentException>(() => HotRuntime.LoadModuleVerified(bytes, "not-a-hash"));
        Assert.Equal(before, HotRuntime.LoadedModules.Count(IsByteLoaded));

        // Upper-case hex, as some manifests write it, is accepted.
        var module = HotRuntime.LoadModuleVerified(bytes, hash);
        Assert.Equal(module, HotRuntime.LoadedModules[^1]);
        Assert.NotNull(module.GetType("Gen.Marker"));
    }

    private static bool IsByteLoaded(Assembly a) => AssemblyLoadContext.GetLoadContext(a) != AssemblyLoadContext.Default;
}
