using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Removes its object once it has lived for a while (effects: fog, debris).</summary>
public sealed class DestroyAfter : Component
{
    public float lifetime = 1f;
    float _age;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= lifetime) SceneObject.Destroy(SceneObject);
    }
}
