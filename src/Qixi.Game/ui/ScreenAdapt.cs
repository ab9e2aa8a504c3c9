using Qixi.Engine;
using Qixi.Engine.Rendering;

namespace Qixi.Game;

/// <summary>
/// Keeps its camera's picture at 16:9 with bars beside or above and below it: at the start, when
/// the game is put away or comes back, and, since a window can be resized at any time, whenever the
/// window's size changed.
/// </summary>
public sealed class ScreenAdapt : Component
{
    public float standardProportion = 16f / 9f;
    public float standardBias = 0.02f;
    [NonSerialized] public float screenWidth;
    [NonSerialized] public float screenHeight;

    protected override void OnEnable() => Platform.PauseChanged += OnApplicationPause;

    protected override void OnDisable() => Platform.PauseChanged -= OnApplicationPause;

    protected override void Start() => UpdateCamera();

    protected override void Update()
    {
        if (Screen.Width != screenWidth || Screen.Height != screenHeight) UpdateCamera();
    }

    /// <summary>The platform paused or resumed the game.</summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        Log.Warning("OnApplicationPause: " + pauseStatus);
        UpdateCamera();
    }

    public void UpdateCamera()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        if (GetComponent<Camera>() is not { } cam) return;
        // the fitted viewport is this component's: the camera's own fitting stands aside
        cam.FixedAspect = 0;
        cam.Rect = Fit(screenWidth, screenHeight);
    }

    /// <summary>The viewport, in fractions of the screen, for a screen of w × h pixels.</summary>
    public RectangleF Fit(float w, float h) => Camera.FitViewport(w, h, standardProportion, standardBias);
}
