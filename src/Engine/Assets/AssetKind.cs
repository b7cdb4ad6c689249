namespace Rookery.Engine.Assets;

/// <summary>The kind byte of an asset in a bundle file's index.</summary>
public enum AssetKind : byte
{
    /// <summary>An object template: scene-file JSON of one hierarchy.</summary>
    Template = 1,

    /// <summary>A PNG image.</summary>
    Texture = 2,

    /// <summary>A sprite: JSON naming a texture of the same bundle, a rectangle, a border and a pivot.</summary>
    Sprite = 3,

    /// <summary>A TrueType font file.</summary>
    Font = 4,

    /// <summary>A WAV or OGG sound file.</summary>
    Audio = 5,

    /// <summary>Text or raw bytes.</summary>
    Text = 6,

    /// <summary>A material: JSON naming a shader and its property values.</summary>
    Material = 7,

    /// <summary>The bundle manifest: JSON listing every bundle and its dependencies.</summary>
    Manifest = 8,

    /// <summary>A shader: JSON holding its GLSL fragment (and optional vertex) source.</summary>
    Shader = 9,

    /// <summary>A mesh in its compact binary form.</summary>
    Mesh = 10,

    /// <summary>An animation clip (JSON, read by the library that registers the kind).</summary>
    AnimationClip = 20,

    /// <summary>An animator controller (JSON naming clips of the same bundle).</summary>
    AnimatorController = 21,

    /// <summary>A particle effect (JSON).</summary>
    ParticleEffect = 22,
}
