namespace Plat.Rendering;

/// <summary>How a draw of visible renderers draws: which shader passes (by tag), in what order, with what material.</summary>
public struct DrawDesc
{
    private readonly PassTag _tag;
    private readonly List<PassTag>? _tags;

    internal DrawDesc(PassTag tag, List<PassTag>? tags, SortFlags sort)
    {
        _tag = tag;
        _tags = tags;
        Sort = sort;
        OverrideMaterial = null;
        OverrideMaterialPass = 0;
        DynamicBatching = false;
    }

    public SortFlags Sort;

    /// <summary>When set, every renderer is drawn with this material's <see cref="OverrideMaterialPass"/> instead of its own.</summary>
    public Material? OverrideMaterial;

    public int OverrideMaterialPass;

    /// <summary>A hint; the devices here draw every renderer separately.</summary>
    public bool DynamicBatching;

    public readonly int TagCount => _tags?.Count ?? (_tag.IsValid ? 1 : 0);

    public readonly PassTag GetTag(int index) => _tags is not null ? _tags[index] : _tag;
}
