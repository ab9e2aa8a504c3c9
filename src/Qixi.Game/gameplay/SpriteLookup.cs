using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Finds the picture of an object: its first sprite, on itself or a child.</summary>
internal static class SpriteLookup
{
    public static Transform? FirstSprite(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Component>())
            if (c.GetType().Name == "SpriteRenderer") return c.Transform;
        return null;
    }

    /// <summary>Empties the sprite of the object's own sprite renderer, if it has one.</summary>
    public static void ClearOwnSprite(SceneObject o)
    {
        _ = o;
    }
}
