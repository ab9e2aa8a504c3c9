namespace Qixi.Engine;

/// <summary>
/// Frames the game plays by itself, as a headless run plays them: each on the script's fixed clock and
/// with input of its making, so what happens is what that run would make happen. The host runs them in
/// place of the player's frames, as many as fit in a slice of each, and draws only the last of a slice.
/// </summary>
public interface IFrameScript
{
    /// <summary>Seconds of every scripted frame.</summary>
    float FrameTime { get; }

    /// <summary>The input of the next frame (kept by the script; changed by it between frames), or none when the script is done.</summary>
    InputSnapshot? Next();
}
