/*
 * Checks how ProcedurePreload loads the assets tagged for preloading, reports progress and moves
 * on, using real packages and a local patch server. Enter configures a play mode, wraps the
 * resource module so that requested loads are recorded, updates the package and starts the
 * procedure. The next procedure, LoadAssembly, is not in the configured list, so the attempt to
 * change to it leaves an error line and the state machine stays where it is. That line is the
 * signal of completion that the tests wait for.
 */
using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Procedure;
using Quorvel.Tools.PatchServer;

namespace Launcher.Tests;

public sealed class PreloadTests : PackageLaunchWorld
{
    private const string LoadAssembly = "Procedure.ProcedureLoadAssembly";
    private const string RefreshVersion = "UILoadUpdate.RefreshVersion";
    /// <summary>
    /// Addresses of the three files under AssetRaw/Preload, in the order in which their loads are
    /// expected. The note under AssetRaw/Misc has no tag and must never appear.
    /// </summary>
    private static readonly string[] Tagged = ["a_first", "b_slow", "c_last"];

    private AlteredResourceModule? _module;
    private int _refreshSent;

    public PreloadTests()
    {
        BuildBuiltIn("1.0.0");
        BuildServed("1.0.0");
        EventBus.AddListener(RefreshVersion, () => _refreshSent++);
    }

    /// <summary>
    /// The order matters: Configure registers the factory before Prepare first asks for the module,
    /// which is also when _module gets its value. The beforeStart hook runs once the package is up
    /// to date but before any preload, so it can break the server for the bundle downloads alone.
    /// </summary>
    private void Enter(PlayMode mode, Func<AssetRecord[], AssetRecord[]>? tagList = null, Action? beforeStart = null)
    {
        Configure(mode, wrap: inner => _module = new AlteredResourceModule(inner) { TagListOverride = tagList });
        Prepare(update: true);
        beforeStart?.Invoke();
        Start<ProcedurePreload>();
    }

    private static void Tick() => GameLoop.Tick(1f / 60);

    private IEnumerable<string> Successes => Log.Lines(LogLevel.Debug).Where(l => l.StartsWith("Success preload asset from '", StringComparison.Ordinal));

    private IEnumerable<string> Failures => Log.Lines(LogLevel.Warning).Where(l => l.StartsWith("Can not preload asset from '", StringComparison.Ordinal));

    /// <summary>
    /// Preloading moves the target from 0.55 to 0.65. The current state is still ProcedurePreload
    /// because the change to the unlisted procedure was refused.
    /// </summary>
    private void AssertCompleted()
    {
        Assert.Equal("载入完成", WindowText);
        Assert.Equal(0.65f, Target, 5);
        Assert.True(TriedToEnter(LoadAssembly));
        Assert.IsType<ProcedurePreload>(Current);
    }

    [Theory]
    [InlineData(PlayMode.EditorSimulation)]
    [InlineData(PlayMode.Offline)]
    public void Local_modes_load_nothing_and_complete_on_the_first_update(PlayMode mode)
    {
        Enter(mode);
        Assert.Equal("正在载入...0%", WindowText);
        Assert.Equal(0.55f, Target);

        Tick();

        AssertCompleted();
        Assert.Empty(_module!.LoadsAsked);
        Assert.Equal(0, _refreshSent);
    }

    [Theory]
    [InlineData(PlayMode.Host)]
    [InlineData(PlayMode.Web)]
    public void Updatable_modes_load_every_tagged_asset_and_complete_when_all_have_reported(PlayMode mode)
    {
        Enter(mode);
        Assert.Equal(1, _refreshSent);
        // All loads are requested on entering, before any frame has run.
        Assert.Equal(Tagged, _module!.LoadsAsked);
        Assert.Equal("正在载入...0%", WindowText);

        RunUntil(() => TriedToEnter(LoadAssembly));

        AssertCompleted();
        Assert.Equal(Tagged.Length, Successes.Count());
        Assert.All(Tagged, a => Assert.Contains(Successes, l => l.StartsWith("Success preload asset from '" + a + "' duration '", StringComparison.Ordinal)));
        Assert.Empty(Failures);
    }

    [Theory]
    [InlineData(PlayMode.Host)]
    [InlineData(PlayMode.Web)]
    public void Without_a_tagged_asset_the_first_update_completes(PlayMode mode)
    {
        // Replaces the collection rules with ones that define no tag. Rules take effect only in a
        // build, so both packages are built again under a new version.
        WriteAsset("Settings/collect.json", """{ "bundles": [ { "name": "all", "include": ["AssetRaw/**"] } ] }""");
        BuildBuiltIn("1.0.1");
        BuildServed("1.0.1");
        Enter(mode);
        Assert.Equal(1, _refreshSent);

        Tick();

        AssertCompleted();
        Assert.Empty(_module!.LoadsAsked);
    }

    [Fact]
    public void Loads_that_report_out_of_order_count_only_up_to_the_earliest_outstanding_one()
    {
        // b_slow has a bundle of its own, so leaving that one request unanswered holds back
        // neither a_first nor c_last.
        Server.Faults[BundleOf(ServedRoot, "1.0.0", "b_slow")] = FileFault.NoAnswer;
        Enter(PlayMode.Web);

        // a_first and c_last arrive; b_slow, added between them, waits for its bundle until the bundle timeout.
        RunUntil(() => Successes.Count() == 2);
        Tick();
        // Two of three loads have arrived, but counting stops at the outstanding b_slow, so only
        // a_first counts: 1/3 gives 33% and a target of 0.55 + 0.1/3, about 0.583.
        Assert.Equal("正在载入...33%", WindowText);
        Assert.Equal(0.55f + 0.1f / 3, Target, 5);
        Assert.False(TriedToEnter(LoadAssembly));

        // The configured bundle timeout of 2 seconds turns the missing answer into a failure. A
        // failed load counts as reported, so the next frame reaches 3 of 3.
        RunUntil(() => Failures.Any());
        Tick();

        AssertCompleted();
        Assert.StartsWith("Can not preload asset from 'b_slow' with error message '", Assert.Single(Failures));
    }

    [Fact]
    public void Every_load_failing_still_completes_with_a_warning_each()
    {
        Enter(PlayMode.Web, beforeStart: () => Server.Stop());

        RunUntil(() => TriedToEnter(LoadAssembly));

        AssertCompleted();
        Assert.Empty(Successes);
        // The address is the text between the first pair of quotes in each warning. Failures may
        // come in any order, so they are sorted before the comparison.
        Assert.Equal(Tagged, Failures.Select(l => l.Split('\'')[1]).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_address_listed_twice_is_loaded_once_and_counted_once()
    {
        // The altered list is a_first, a_first, b_slow, c_last, c_last. Counting its five entries
        // instead of three distinct addresses would leave the progress short of complete.
        Enter(PlayMode.Web, tagList: found => [found[0], .. found, found[2]]);

        RunUntil(() => TriedToEnter(LoadAssembly));

        Assert.Equal(Tagged, _module!.LoadsAsked);
        Assert.Equal(Tagged.Length, Successes.Count());
        AssertCompleted();
    }
}
