namespace Qixi.ContentGen;

static class Fonts
{
    public const string SystemDir = "/usr/share/fonts/opentype/noto";
}
