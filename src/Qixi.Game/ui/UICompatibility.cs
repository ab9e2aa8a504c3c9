using Qixi.Engine;

namespace Qixi.Game;

/// <summary>Lets scene controls switch whether gestures are also reported over the user interface.</summary>
public sealed class UICompatibility : Component
{
    public void SetCompatibility(bool value) => Gestures.UICompatibility = value;
}
