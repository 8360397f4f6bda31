/*
 * Tests how AutoBindComponent finds bound objects by name and takes over entries from a parent
 * table. The constructor puts an empty table on a host object and makes three Marker components
 * under the keys X, Y and Z. Tests write entries as short "name=key" texts, which Entries turns
 * into BindInfo lists with the help of Obj. Describe turns a list back into that notation, so
 * tables can be compared as texts. Lookups run under a log capture, because a null result alone
 * does not tell an unknown name from an entry without a reference.
 */
using Plat.Engine;
using Quorvel.TestSupport;
using Tools.AutoBind;
using static Tools.AutoBind.AutoBindComponent;

namespace Scene.Tests;

public sealed class AutoBindComponentTests : IDisposable
{
    /// <summary>
    /// An own type lets the tests ask for an object by its exact type, by its bases Component and
    /// EngineObject, and by the unrelated Transform.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    private readonly SceneObject _host;
    private readonly AutoBindComponent _table;
    private readonly Dictionary<string, EngineObject> _objects = new();

    public AutoBindComponentTests()
    {
        // Comes before any object is made, so the host and the markers are created in the new
        // world.
        TestWorld.Fresh();
        _host = new SceneObject("View");
        _table = _host.AddComponent<AutoBindComponent>();
        foreach (var key in new[] { "X", "Y", "Z" })
            _objects[key] = new SceneObject(key).AddComponent<Marker>();
    }

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// A key other than X, Y or Z throws, so a mistyped spec fails the test instead of binding
    /// nothing.
    /// </summary>
    private EngineObject? Obj(string? key) => key is null ? null : _objects[key];

    // Entries are "name=objectKey"; an empty key means an entry with no reference.
    private static List<BindInfo> Entries(Func<string?, EngineObject?> obj, params string[] specs) =>
        specs.Select(s =>
        {
            // "b=" splits into "b" and an empty text, giving a null component; "=X" gives an empty
            // name. A spec without "=" fails at parts[1].
            var parts = s.Split('=');
            return new BindInfo { name = parts[0], component = obj(parts[1].Length == 0 ? null : parts[1]) };
        }).ToList();

    /// <summary>
    /// The rows pin three rules: the first entry of a name wins, names differ by case ("Btn" does
    /// not serve "btn"), and an empty name is looked up like any other.
    /// </summary>
    public static TheoryData<string[], string, string?, bool> Lookups => new()
    {
        // entries, name asked for, key of the object expected (null: none), error line expected
        { ["a=X", "a=Y"], "a", "X", false },
        { ["b=Y", "a=X", "a=Z"], "a", "X", false },
        { ["Btn=X"], "btn", null, true },
        { ["Btn=X", "btn=Y"], "btn", "Y", false },
        { ["=X"], "", "X", false },
        { ["a=X"], "", null, true },
        { ["a="], "a", null, false },
        { [], "a", null, true },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Get_finds_the_first_entry_of_the_exact_name(string[] entries, string name, string? expected, bool error)
    {
        _table.bindings = Entries(Obj, entries);
        using var log = LogHub.Capture();

        // Obj(null) is null, so this one check covers both a hit, compared by identity, and a
        // miss.
        Assert.Same(Obj(expected), _table.Get<Marker>(name));

        var errors = log.Lines(LogLevel.Error).ToList();
        // An entry without a reference ("a=") returns null silently, while an unknown name must
        // write exactly one line.
        Assert.Equal(error ? ["Component " + name + " not found!"] : [], errors);
    }

    [Fact]
    public void A_wrong_type_gives_none_and_the_cached_object_serves_the_right_type_later()
    {
        var marker = (Marker)_objects["X"];
        _table.bindings = Entries(Obj, "m=X");
        using var log = LogHub.Capture();

        // The entry exists but is no Transform: the result is null without an error line, and the
        // object is cached all the same.
        Assert.Null(_table.Get<Transform>("m"));
        // With the list empty a new search would find nothing, so the hits below can only come
        // from the cache.
        _table.bindings.Clear();

        Assert.Same(marker, _table.Get<Marker>("m"));
        Assert.Same(marker, _table.Get<Component>("m"));
        Assert.Same(marker, _table.Get<EngineObject>("m"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_found_name_keeps_its_object_whatever_is_done_to_the_list_later()
    {
        _table.bindings = Entries(Obj, "a=X", "n=");
        // These two lookups fill the cache, "a" with X and "n" with null, before the list is
        // changed.
        Assert.Same(_objects["X"], _table.Get<Marker>("a"));
        Assert.Null(_table.Get<Marker>("n"));

        _table.bindings[0].component = _objects["Y"];
        // A new search for "a" would now meet Z first, and the edited old entry would give Y. Only
        // the cache still gives X.
        _table.bindings.Insert(0, new BindInfo { name = "a", component = _objects["Z"] });
        _table.bindings.Single(b => b.name == "n").component = _objects["Y"];

        Assert.Same(_objects["X"], _table.Get<Marker>("a"));
        // A name bound to nothing was cached too.
        Assert.Null(_table.Get<Marker>("n"));
    }

    [Fact]
    public void A_failed_name_is_searched_again_and_found_after_a_merge()
    {
        var parent = new SceneObject("Parent").AddComponent<AutoBindComponent>();
        parent.bindings = Entries(Obj, "late=Y");
        using var log = LogHub.Capture();

        // A miss is not cached: both calls search and log, and the lookup after the merge can
        // still succeed.
        Assert.Null(_table.Get<Marker>("late"));
        Assert.Null(_table.Get<Marker>("late"));
        _table.MergeParentBindings(parent);

        Assert.Same(_objects["Y"], _table.Get<Marker>("late"));
        Assert.Equal(["Component late not found!", "Component late not found!"], log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_missing_name_is_an_argument_error_before_any_search_or_log_line()
    {
        _table.bindings = Entries(Obj, "a=X");
        using var log = LogHub.Capture();

        // ThrowsAny also accepts derived types such as ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => _table.Get<Marker>(null!));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// In the third row the first "d" is added, the table then has that name, and the second "d" is
    /// skipped. "A" and "a" count as different names.
    /// </summary>
    public static TheoryData<string[], string[], string[]> Merges => new()
    {
        // own entries, parent entries, resulting own table ("name=key" with "*" for inherited)
        { ["a=X"], ["b=Y"], ["a=X", "b=Y*"] },
        { ["a=X"], ["a=Y", "b=Z"], ["a=X", "b=Z*"] },
        { [], ["d=X", "d=Y", "e=Z"], ["d=X*", "e=Z*"] },
        { ["A=X"], ["a=Y"], ["A=X", "a=Y*"] },
        { [], ["=X", "=Y"], ["=X*"] },
        { ["a=X"], [], ["a=X"] },
        { [], ["n="], ["n=*"] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Merge_appends_the_parents_first_entries_of_names_this_table_lacks(string[] own, string[] parentEntries, string[] expected)
    {
        var parent = new SceneObject("Parent").AddComponent<AutoBindComponent>();
        parent.bindings = Entries(Obj, parentEntries);
        // A parent entry's own flag is not copied: inherited ones come out true, and the parent stays as it was.
        parent.bindings.ForEach(b => b.isInherited = false);
        // Describe includes the inherited flag, so a merge that marked the parent's own entries
        // would show up against this snapshot.
        var parentBefore = Describe(parent.bindings);
        _table.bindings = Entries(Obj, own);

        _table.MergeParentBindings(parent);

        Assert.Equal(expected, Describe(_table.bindings));
        Assert.Equal(parentBefore, Describe(parent.bindings));
    }

    [Fact]
    public void Merge_copies_the_reference_not_the_parent_entry()
    {
        var parent = new SceneObject("Parent").AddComponent<AutoBindComponent>();
        parent.bindings = Entries(Obj, "p=X");
        parent.bindings[0].isInherited = true;

        _table.MergeParentBindings(parent);
        // Redirecting the parent's entry after the merge shows that the table holds a BindInfo of
        // its own, still pointing at X.
        parent.bindings[0].component = _objects["Y"];

        Assert.NotSame(parent.bindings[0], _table.bindings[0]);
        Assert.Same(_objects["X"], _table.bindings[0].component);
    }

    [Fact]
    public void Merging_into_itself_or_from_a_missing_or_destroyed_parent_changes_nothing()
    {
        // The repeated name and the empty reference would reveal a self-merge that drops, adds or
        // marks entries.
        _table.bindings = Entries(Obj, "a=X", "a=Y", "b=");
        var before = Describe(_table.bindings);
        var destroyed = new SceneObject("Gone").AddComponent<AutoBindComponent>();
        destroyed.bindings = Entries(Obj, "c=Z");
        // The full name is needed because inside the namespace Scene.Tests a plain Scene means the
        // namespace. The destroyed table still lists "c=Z", which would be appended if it were not
        // refused.
        Plat.Engine.Scene.DestroyNow(destroyed.Owner);

        _table.MergeParentBindings(_table);
        _table.MergeParentBindings(null);
        _table.MergeParentBindings(destroyed);

        Assert.Equal(before, Describe(_table.bindings));
    }

    [Fact]
    public void The_class_name_is_stored_as_given()
    {
        Assert.Null(_table.ClassName);
        _table.SetClassName("UILoginView");
        Assert.Equal("UILoginView", _table.ClassName);
        // An empty text replaces the earlier name and is not turned into null.
        _table.SetClassName("");
        Assert.Equal("", _table.ClassName);
    }

    /// <summary>
    /// Finds the key by object identity; a null component matches none, and the default pair's null
    /// key becomes an empty text. An inherited "d" bound to X reads "d=X*".
    /// </summary>
    private string[] Describe(List<BindInfo> entries) =>
        entries.Select(b => b.name + "=" + (_objects.FirstOrDefault(kv => ReferenceEquals(kv.Value, b.component)).Key ?? "") + (b.isInherited ? "*" : "")).ToArray();
}
