/*
 * Holds constant path prefixes, each ending in a slash so names append directly.
 */
namespace Qixi.Game;

/// <summary>Resource folder prefixes.</summary>
public static class GlobalConfig
{
    public const string ConfigPath = "Configs/";
    public const string MusicPath = "Music/";
    public const string PrefabPath = "UIPrefab/";
}
