using Plat.Engine;

namespace Plat.Framework;

/// <summary>
/// The framework's module registry, a facade over the running world's <see cref="ModuleRegistry"/>.
/// <see cref="Get{T}"/> creates a module the first time it is asked for and hands out that one
/// instance, per interface, until the world is disposed. Layers above the framework tell it how to
/// create their modules with <see cref="RegisterFactory{T}"/>.
/// </summary>
public static class Modules
{
    internal static readonly Dictionary<Type, Func<object>> Factories = new();

    static Modules() => RegisterBuiltIns();

    private static ModuleRegistry Registry => World.Current.Get<ModuleRegistry>();

    /// <summary>The module of <typeparamref name="T"/>, created on the first request.</summary>
    /// <exception cref="InvalidOperationException">No factory is known for <typeparamref name="T"/>.</exception>
    public static T Get<T>() where T : class => Registry.Get<T>();

    /// <summary>Whether the module of <typeparamref name="T"/> exists already.</summary>
    public static bool Has<T>() where T : class => Registry.Has<T>();

    /// <summary>
    /// Tells the registry how to create the module of <typeparamref name="T"/>. Factories outlive a world
    /// reset; the instances do not. A module that exists already is kept until the next reset.
    /// </summary>
    public static void RegisterFactory<T>(Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        Factories[typeof(T)] = factory;
    }

    private static void RegisterBuiltIns()
    {
        RegisterFactory<IUpdateDriver>(static () => new UpdateDriver());
        RegisterFactory<IDebuggerModule>(static () => new DebuggerModule());
        RegisterFactory<IFsmModule>(static () => new FsmModule());
        RegisterFactory<IProcedureModule>(static () => new ProcedureModule(Get<IFsmModule>()));
        RegisterFactory<IAudioModule>(static () => new AudioModule());
        RegisterFactory<ILocalizationModule>(static () => new LocalizationModule());
    }

}
