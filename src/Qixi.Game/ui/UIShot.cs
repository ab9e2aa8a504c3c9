using System.Numerics;
using Qixi.Engine;
using Qixi.Engine.Rendering;
using Qixi.Engine.UI;

namespace Qixi.Game;

/// <summary>
/// The screenshot panel of the play scene: renders every camera into a picture the window's size,
/// saves it as "Screenshot.png" in the data folder and shows it full screen with close and share.
/// </summary>
public sealed class UIShot : Component
{
    public const string FileName = "Screenshot.png";

    SceneObject? _gameObject;
    Transform? _transform;
    Transform? _wrapperTrans;
    Button? _btnClose;
    Button? _btnWX;
    Image? _bgImage;
    string _captureFilePath = "";
    Texture2D? _picture;

    /// <summary>Full path of the last saved picture; empty before the first.</summary>
    public string CaptureFilePath => _captureFilePath;

    /// <summary>The picture shown by the panel (the last capture).</summary>
    public Image? BgImage => _bgImage;

    protected override void Awake()
    {
        _gameObject = SceneObject;
        _transform = Transform;
        _wrapperTrans = _transform.ChildCount > 0 ? _transform.GetChild(0) : null;
        InitComponent();
        _gameObject.SetActive(false);
        Log.Warning("UIShot Awake");
    }

    void InitComponent()
    {
        if (_wrapperTrans == null) return;
        foreach (var child in _wrapperTrans.Children)
        {
            switch (child.SceneObject.Name)
            {
                case "Close":
                    _btnClose = child.SceneObject.GetComponent<Button>();
                    _btnClose?.OnClick.AddListener(Close);
                    break;
                case "ShareWX":
                    _btnWX = child.SceneObject.GetComponent<Button>();
                    _btnWX?.OnClick.AddListener(ShareWX);
                    break;
                case "BGImage":
                    _bgImage = child.SceneObject.GetComponent<Image>();
                    break;
            }
        }
    }

    /// <summary>Takes the picture and shows it; false (with one error in the log) when it could not be saved.</summary>
    public bool Shot()
    {
        // the panel of an earlier shot is not part of the new picture
        _gameObject?.SetActive(false);
        var picture = CaptureCamera(new RectangleF(0, 0, Screen.Width, Screen.Height));
        if (picture == null) return false;
        if (_bgImage != null)
        {
            _bgImage.Sprite = Sprite.Create(picture, pivot: Vector2.Zero, name: "Screenshot");
            _bgImage.SetVerticesDirty();
        }
        _gameObject?.SetActive(true);
        return true;
    }

    /// <summary>
    /// Every camera into an off-screen picture of the rectangle's size, saved as a 24-bit PNG without
    /// alpha; the picture, or none when the file could not be written.
    /// </summary>
    public Texture2D? CaptureCamera(RectangleF rect)
    {
        int w = (int)rect.Width, h = (int)rect.Height;
        if (w <= 0 || h <= 0)
        {
            Log.Error($"screenshot of {w}×{h} pixels cannot be taken");
            return null;
        }
        var rgba = CameraCapture.Capture(w, h);
        // the picture has no alpha: what the window shows is opaque
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var png = Png.Encode(w, h, rgba, alpha: false);
        _captureFilePath = Path.Combine(Platform.PersistentDataPath, FileName);
        Log.Info("ScreenShot:" + _captureFilePath);
        try
        {
            CameraCapture.WriteFile(_captureFilePath, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {_captureFilePath} could not be written: {e.Message}");
            return null;
        }
        // one picture for the panel's life: a new capture of the same size replaces its pixels (and its GPU copy)
        if (_picture != null && _picture.Width == w && _picture.Height == h) _picture.SetPixels(rgba);
        else _picture = Texture2D.FromPixels(w, h, rgba);
        return _picture;
    }

    public void Close()
    {
        _gameObject?.SetActive(false);
        UIMainGame.I?.EnableDrawLine();
    }

    /// <summary>Sharing is not part of the desktop game: the button names the file in the log.</summary>
    public void ShareWX() => Log.Warning("ShareWX:" + _captureFilePath);

    public void AuthCallback() { }

    public void ShareCallback() { }
}
