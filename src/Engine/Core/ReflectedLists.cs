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
    /// <summary>
    /// Why reflection over the engine's and the game's own types is safe in the natively compiled build: it trims the
    /// framework only and keeps every type and member of the game's own assemblies (TrimMode partial).
    /// </summary>
    public const string OwnTypesKept = "Records and components are the game's own types, which the native build keeps whole (TrimMode partial).";

    [UnconditionalSuppressMessage("AotAnalysis", "IL3050", Justification = "Element types come from fields of compiled types, so their lists are compiled too.")]
    public static IList Create(Type element, int capacity) =>
        (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), capacity)!;
}
