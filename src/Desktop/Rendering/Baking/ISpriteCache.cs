using System.Numerics;
using Brickshot.Engine;

namespace Brickshot.Desktop.Rendering.Baking;

/// <summary>Textures of sprites, made ahead of a frame and drawn in place of their shapes.
/// A sprite is named by its name, its size in canvas units and the transform from its centre
/// to the window.</summary>
public interface ISpriteCache
{
    /// <summary>Starts the round of <see cref="Prepare"/> calls before a frame, for a window of
    /// <paramref name="pixelsPerUnit"/>.</summary>
    void BeginPrepare(float pixelsPerUnit);

    /// <summary>Makes the sprite's texture if it has none for this size and scale yet.</summary>
    void Prepare(string name, Vector2 size, in Matrix3x2 centreToWindow);

    /// <summary>Ends the round: the textures asked for are made by the time it returns.</summary>
    void EndPrepare();

    /// <summary>Draws the sprite from its texture, tinted; false when it has none.</summary>
    bool TryDraw(string name, Vector2 size, in Matrix3x2 centreToWindow, Color tint);
}
