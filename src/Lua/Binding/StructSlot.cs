namespace Rookery.Lua.Binding;

/// <summary>The converter of T, found by a static field read: the typed marshalling paths neither box nor look up.</summary>
internal static class StructSlot<T>
{
    /// <summary>Null while T is not a registered value type.</summary>
    public static StructConverterOf<T>? Converter;
}
