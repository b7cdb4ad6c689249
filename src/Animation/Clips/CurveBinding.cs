namespace Rookery.Animation.Clips;

/// <summary>
/// What a curve drives: the object at <paramref name="Path"/> below the animated one ("" for itself), a component by
/// class name (or "SceneObject" for the object's active switch) and a property, with ".x"-style channels for vectors
/// and colours and "material.NAME" for a float of the component's material.
/// </summary>
public readonly record struct CurveBinding(string Path, string Component, string Property);
