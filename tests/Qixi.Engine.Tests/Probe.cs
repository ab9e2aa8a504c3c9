/*
 * Supplies two components for the engine tests: one turns lifecycle callbacks into text entries,
 * the other carries fields of many shapes to be stored and copied. Every Probe appends to the same
 * static list in call order, so entries from several objects interleave there and stay until a
 * test clears them.
 */
using System.Collections;
using Qixi.Engine;

namespace Qixi.Engine.Tests;

/// <summary>A component that records its lifecycle calls into a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    public Action<Probe>? OnUpdateDo;

    /// <summary>
    /// A non-empty Tag replaces Name as the prefix: with Tag "a", Awake is logged as "a.Awake".
    /// </summary>
    void Note(string what) => Journal.Add($"{(Tag.Length > 0 ? Tag : Name)}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        // Logged before the callback runs, so anything the callback adds to the journal follows
        // this entry.
        Note("Update");
        OnUpdateDo?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public FrameRoutine Run(IEnumerator e) => StartRoutine(e);
}

/// <summary>A component with stored fields of every kind, for template and copy tests.</summary>
public class Holder : Component
{
    public int Number;
    public float Amount = 1.5f;
    public string Text = "";
    public System.Numerics.Vector3 Offset;
    public Color Tint = Color.White;
    public SceneObject? Target;
    public Holder? Other;
    public List<Transform> Points = new();
    public Data Record = new();
    [SerializeField] int _hidden = 3;
    public int Hidden => _hidden;
    public int NotStoredBecauseProperty { get; set; }
    public TextAsset? Asset;

    [Serializable]
    public class Data
    {
        public int A;
        public List<int> Values = new();
    }
}
