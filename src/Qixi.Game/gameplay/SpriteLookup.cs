using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>Finds the picture of an object: its first sprite, on itself or a child.</summary>
internal static class SpriteLookup
{
    public static SpriteRenderer? FirstSprite(SceneObject o) => o.GetComponentInChildren<SpriteRenderer>();

    /// <summary>Empties the sprite of the object's own sprite renderer, if it has one.</summary>
    public static void ClearOwnSprite(SceneObject o)
    {
        if (o.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = null;
    }
}
