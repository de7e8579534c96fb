using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Lists made for a runtime element type (a record's field, a copied component's list). Naming the generic list
/// here lets a natively compiled build keep the list's constructor for every element type it was built with;
/// a type taken from an object's own field is always among those.
/// </summary>
static class ReflectedLists
{
    [UnconditionalSuppressMessage("AotAnalysis", "IL3050", Justification = "Element types come from fields of compiled types, so their lists are compiled too.")]
    public static IList Create(Type element, int capacity) =>
        (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), capacity)!;
}
