namespace Rookery.Runtime;

/// <summary>Marks the runtime assembly, whose components the app registers for scene files.</summary>
public static class RuntimeAssembly
{
}
