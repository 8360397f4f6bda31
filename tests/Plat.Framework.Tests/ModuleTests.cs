using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.Framework.Tests;

public interface ITestResourceModule
{
    int Serial { get; }
}

public interface IUnknownModule;

public sealed class ModuleTests : IDisposable
{
    /// <summary>
    /// Static so that the nested Ticking modules can reach it. It outlives a test instance, so the
    /// constructor clears it.
    /// </summary>
    private static readonly List<string> Updates = new();

    public ModuleTests()
    {
        TestWorld.Fresh();
        Updates.Clear();
    }

    public void Dispose() => TestWorld.Fresh();

    private sealed class TestResourceModule(int serial) : ITestResourceModule
    {
        public int Serial => serial;
    }

    private interface ILow;

    private interface IHigh;

    private sealed class Ticking(string name, int priority) : IUpdatableModule, ILow, IHigh
    {
        public int Priority => priority;

        /// <summary>
        /// The invariant culture keeps the decimal point, so the expected text also matches on a
        /// machine that writes 0,125.
        /// </summary>
        public void Update(float elapsed, float realElapsed) =>
            Updates.Add($"{name} {elapsed.ToString(System.Globalization.CultureInfo.InvariantCulture)} {realElapsed.ToString(System.Globalization.CultureInfo.InvariantCulture)} {GameLoop.CurrentPhase}");
    }

    [Fact]
    public void The_first_request_creates_the_module_and_later_ones_get_the_same_instance_until_a_reset()
    {
        var created = 0;
        Modules.RegisterFactory<ITestResourceModule>(() => new TestResourceModule(++created));

        var first = Modules.Get<ITestResourceModule>();
        Assert.Same(first, Modules.Get<ITestResourceModule>());
        Assert.Same(Modules.Get<IUpdateDriver>(), Modules.Get<IUpdateDriver>());
        Assert.NotNull(Modules.Get<IDebuggerModule>());
        Assert.NotNull(Modules.Get<IFsmModule>());
        Assert.Equal(1, created);

        TestWorld.Fresh();
        Assert.False(Modules.Has<ITestResourceModule>());
        Assert.Equal(2, Modules.Get<ITestResourceModule>().Serial);
    }

    [Fact]
    public void An_unknown_module_is_an_error_naming_the_type()
    {
        var ex = Assert.Throws<InvalidOperationException>(Modules.Get<IUnknownModule>);
        Assert.Contains("Plat.Framework.Tests.IUnknownModule", ex.Message);
    }

    [Fact]
    public void Ticking_modules_update_in_the_modules_phase_by_priority_with_scaled_and_real_time()
    {
        // The low module is registered and requested first, so "high" can only come first in the
        // result through its priority, 10 against -5.
        Modules.RegisterFactory<ILow>(() => new Ticking("low", -5));
        Modules.RegisterFactory<IHigh>(() => new Ticking("high", 10));
        Modules.Get<ILow>();
        Modules.Get<IHigh>();
        // Scaled time is 0.25 * 0.5 = 0.125 while real time stays 0.25. These values are exact in
        // binary, so comparing them as text is stable.
        FrameTime.Scale = 0.5f;

        GameLoop.Tick(0.25f);

        Assert.Equal(["high 0.125 0.25 Modules", "low 0.125 0.25 Modules"], Updates);
    }

    [Fact]
    public void Audio_and_localization_modules_keep_their_values()
    {
        var audio = Modules.Get<IAudioModule>();
        Assert.True(audio.MusicEnabled && audio.SoundEnabled && audio.UISoundEnabled);
        Assert.Equal(1f, audio.UISoundVolume);
        audio.MusicVolume = 0.3f;
        Assert.Equal(0.3f, Modules.Get<IAudioModule>().MusicVolume);

        var loc = Modules.Get<ILocalizationModule>();
        loc.CurrentLanguage = Language.French;
        Assert.Equal(Language.French, Modules.Get<ILocalizationModule>().CurrentLanguage);
        // Pins the numeric values: English must stay 14, and the digits "9" must parse to
        // ChineseTraditional.
        Assert.Equal(14, (int)Enum.Parse<Language>("English"));
        Assert.Equal(Language.ChineseTraditional, Enum.Parse<Language>("9"));
    }
}
