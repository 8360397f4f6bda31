using System.Text;
using System.Text.Json;
using Plat.Engine.Tests.Fixtures;
using Quorvel.TestSupport;

namespace Plat.Engine.Tests;

/// <summary>Asset kinds registered by other layers, and templates written out inside the file that uses them.</summary>
public sealed class DataAssetKindTests : IDisposable
{
    private const string PaletteType = "Plat.Engine.Tests.Palette";

    /// <summary>
    /// The reader has two ways to refuse a value. Returning null is reported as "no swatch" with
    /// the value quoted, and the text of a FormatException becomes the error message itself.
    /// </summary>
    static DataAssetKindTests() =>
        DataAssets.Register("swatch", typeof(Swatch), e => e.ValueKind != JsonValueKind.String
            ? throw new FormatException("expected a swatch name")
            : e.GetString() == "none" ? null : new Swatch { Name = e.GetString()! });

    public DataAssetKindTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// Reads no file; "pkg:T" is the source name that opens each error message.
    /// </summary>
    private static Template Parse(string json) => TemplateText.Parse("T", Encoding.UTF8.GetBytes(json), "pkg:T");

    /// <summary>
    /// Both copies must hold the same Swatch object, as the value is read once when the template is
    /// parsed, not once per copy.
    /// </summary>
    [Fact]
    public void A_registered_kind_gives_one_shared_asset_and_does_not_take_over_records_with_a_field_of_that_name()
    {
        var t = Parse($$"""{ "components": [ { "type": "{{PaletteType}}", "fields": { "swatch": { "swatch": "Teal" }, "settings": { "Label": "x" } } } ] }""");

        var a = Scene.Instantiate(t).GetComponent<Palette>()!;
        var b = Scene.Instantiate(t).GetComponent<Palette>()!;

        Assert.Equal("Teal", a.swatch!.Name);
        Assert.Same(a.swatch, b.swatch);
        Assert.Equal("x", a.settings.Label);
    }

    /// <summary>
    /// Failures inside the kind's reader are reported at the inner "swatch" key. A known kind that
    /// does not fit the field, or an unknown one, is reported at the field, so the path is one step
    /// shorter. Either way Parse throws, before anything is instantiated.
    /// </summary>
    [Theory]
    [InlineData("""{ "swatch": "none" }""", "pkg:T: $.components[0].fields.swatch.swatch: no swatch \"none\"")]
    [InlineData("""{ "swatch": 3 }""", "pkg:T: $.components[0].fields.swatch.swatch: expected a swatch name")]
    [InlineData("""{ "sprite": "Art/x.png" }""", "pkg:T: $.components[0].fields.swatch: a Sprite cannot be stored")]
    [InlineData("""{ "colour": "Teal" }""", "pkg:T: $.components[0].fields.swatch: expected an asset")]
    public void A_value_the_kind_refuses_fails_the_file_with_the_field_named(string value, string expected)
    {
        var ex = Assert.Throws<DataFileException>(() => Parse($$"""{ "components": [ { "type": "{{PaletteType}}", "fields": { "swatch": {{value}} } } ] }"""));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_engine_kinds_cannot_be_registered_again()
    {
        Assert.Throws<ArgumentException>(() => DataAssets.Register("template", typeof(Swatch), _ => null));
    }

    [Fact]
    public void An_inline_template_is_shared_by_the_copies_and_each_of_its_copies_resolves_its_own_references()
    {
        var t = Parse("""
            { "name": "Box", "components": [ { "type": "Plat.Engine.Tests.Fixtures.Holder", "fields": {
                "prefab": { "template": { "name": "Spark", "components": [ { "type": "Plat.Engine.Tests.Fixtures.Holder", "fields": { "_target": "@Tip" } } ],
                                          "children": [ { "name": "Tip", "position": [0, 1, 0] } ] } } } } ] }
            """);
        var a = Scene.Instantiate(t).GetComponent<Holder>()!;
        var b = Scene.Instantiate(t).GetComponent<Holder>()!;
        Assert.Same(a.prefab, b.prefab);
        Assert.Equal("Spark", a.prefab!.Name);

        var first = Scene.Instantiate(a.prefab);
        var second = Scene.Instantiate(a.prefab);

        Assert.Equal("Spark", first.Name);
        Assert.Same(first.Transform.Find("Tip")!.Owner, first.GetComponent<Holder>()!.Target);
        Assert.Same(second.Transform.Find("Tip")!.Owner, second.GetComponent<Holder>()!.Target);
    }

    /// <summary>
    /// An inline template is parsed together with its holder, so the error path runs on from the
    /// outer field into the inner record.
    /// </summary>
    [Fact]
    public void A_broken_inline_template_fails_the_file_that_holds_it()
    {
        var ex = Assert.Throws<DataFileException>(() => Parse("""
            { "components": [ { "type": "Plat.Engine.Tests.Fixtures.Holder", "fields": { "prefab": { "template": { "name": "S", "colour": 1 } } } } ] }
            """));
        Assert.Contains("pkg:T: $.components[0].fields.prefab.template.colour: unknown key", ex.Message);
    }
}
