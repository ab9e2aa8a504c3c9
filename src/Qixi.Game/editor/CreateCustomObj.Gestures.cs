namespace Qixi.Game;

public sealed partial class CreateCustomObj
{
    // the touch and drag handlers come with the engine's gestures
    partial void AttachGestures();
}
