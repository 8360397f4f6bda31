/*
 * Builds a fresh array or list at full length, lets each item plan fill its own slot, then hands
 * the collection to the caller.
 */
using System.Collections;

namespace Plat.Engine;

/// <summary>A list or array; each copy gets its own collection so copies never share mutable state.</summary>
internal sealed class CollectionValue(Type collectionType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override bool HasReferences => items.Any(static i => i.HasReferences);

    public override void Apply(BuildContext ctx, Action<object?> assign)
    {
        IList list;
        if (collectionType.IsArray)
        {
            list = Array.CreateInstance(elementType, items.Length);
        }
        else
        {
            list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            // A list of value types rejects null, so its slots are padded with the default value.
            var placeholder = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
            for (var i = 0; i < items.Length; i++)
                list.Add(placeholder);
        }
        for (var i = 0; i < items.Length; i++)
        {
            // Copied per iteration because a callback run after the loop would otherwise see the
            // final i.
            var index = i;
            items[i].Apply(ctx, v => list[index] = v);
        }
        assign(list);
    }
}
